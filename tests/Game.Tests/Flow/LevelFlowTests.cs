/*
 * Checks the menu and level components one at a time on a bare engine, with scenes that do nothing
 * but write their name to a list when built. xUnit makes a new instance for each test case, so the
 * engine, its preferences and that list start fresh and are disposed afterwards. A test typically
 * stores preferences, builds the component with its references, runs a frame for its start-up
 * code, calls the method behind a button and runs another frame for the scene load. The
 * preferences have to be written before that first frame, because the start-up code reads them.
 */
using Kerbly.Platform;
using Kerbly.Platform.Storage;
using Kerbly.Platform.UI;

namespace Kerbly.Game.Tests.Flow;

/// <summary>Level list, level activation, result and pause menus across scene loads.</summary>
public sealed class LevelFlowTests : IDisposable
{
    private readonly Engine engine = new(new PreferenceStore(null));
    private readonly HeadlessHost host;
    private readonly List<string> built = new();

    public LevelFlowTests()
    {
        host = new HeadlessHost(engine);
        // The order matters: choosing a scene by index 1 is expected to give "MainLevel", the
        // second name registered here.
        foreach (var name in new[] { "Garage Bus", "MainLevel", "Garage" })
            engine.SceneRegistry.Register(name, s => built.Add(s.Name));
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Builds a level list with the given number of lock overlays and best-time labels. The two
    /// counts are independent, so a test can offer fewer overlays than unlocked levels. The vehicle
    /// menu starts hidden, so finding it active later proves that a choice was accepted.
    /// </summary>
    private LevelSelect BuildLevelList(int locks, int labels, VehicleType type = VehicleType.Car)
    {
        var go = engine.CreateObject("Levels");
        var menu = engine.CreateObject("LevelMenu");
        var carMenu = engine.CreateObject("CarMenu");
        carMenu.SetActive(false);
        var toggleObject = engine.CreateObject("Night");
        var toggle = toggleObject.AddComponent<Toggle>();
        return go.AddComponent<LevelSelect>(s =>
        {
            s.vehicleType = type;
            s.LevelSelectMenu = menu;
            s.CarSelectMenu = carMenu;
            s.nightMode = toggle;
            for (int i = 0; i < locks; i++) s.Locks.Add(engine.CreateObject("Lock" + i));
            for (int i = 0; i < labels; i++) s.bestTime.Add(engine.CreateObject("Best" + i).AddComponent<TextLabel>());
        });
    }

    [Theory]
    [InlineData(2, 5, 2)]   // two unlocked: two overlays hidden
    [InlineData(0, 5, 1)]   // nothing stored: the first level is still open
    [InlineData(9, 3, 3)]   // more unlocked than overlays: all hidden, no failure
    public void Level_list_hides_the_locks_of_unlocked_levels(int stored, int locks, int expectHidden)
    {
        engine.Preferences.SetInt("CarLevelNum", stored);
        var list = BuildLevelList(locks, 2);
        host.RunFrame();

        Assert.Equal(expectHidden, list.Locks.Count(l => !l.ActiveSelf));
        // Together with the count above, this proves that the hidden overlays are the first ones
        // in the list and not just the right number of them.
        Assert.All(list.Locks.Take(expectHidden), l => Assert.False(l.ActiveSelf));
        Assert.Equal("00:00", list.bestTime[1].Text); // the rest of the start-up still ran
    }

    [Fact]
    public void Choosing_a_level_opens_the_vehicle_menu_only_when_unlocked()
    {
        engine.Preferences.SetInt("CarLevelNum", 2);
        var list = BuildLevelList(5, 0);
        host.RunFrame();

        // A stored count of 2 opens indices 0 and 1, so index 2 is the first locked one. Refusing
        // it must also leave the chosen level unwritten.
        list.LoadLevel(2);
        Assert.False(list.CarSelectMenu!.ActiveSelf);
        Assert.False(engine.Preferences.HasKey("CarLevelID"));

        list.LoadLevel(1);
        Assert.True(list.CarSelectMenu!.ActiveSelf);
        Assert.False(list.LevelSelectMenu!.ActiveSelf);
        Assert.Equal(1, engine.Preferences.GetInt("CarLevelID"));
    }

    [Theory]
    [InlineData(VehicleType.Bus, "BusLevelID")]
    [InlineData(VehicleType.Truck, "TruckLevelID")]
    public void The_first_bus_and_truck_level_can_be_chosen_on_a_fresh_save(VehicleType type, string key)
    {
        var list = BuildLevelList(4, 0, type);
        host.RunFrame();

        list.LoadLevel(0);

        Assert.True(list.CarSelectMenu!.ActiveSelf);
        // The default of -1 tells a missing key from a stored 0, which is the very value expected
        // here.
        Assert.Equal(0, engine.Preferences.GetInt(key, -1));
        Assert.False(list.Locks[0].ActiveSelf);
        Assert.True(list.Locks[1].ActiveSelf);
    }

    /// <summary>
    /// Seconds are cut off, not rounded: 9.99 shows as 09 and 59.5 as 59, so the label cannot reach
    /// 60 seconds.
    /// </summary>
    [Theory]
    [InlineData(0f, 9.99f, "00:09")]
    [InlineData(12f, 10f, "12:10")]
    [InlineData(0f, 0f, "00:00")]
    [InlineData(3f, 59.5f, "03:59")]
    public void Best_times_show_minutes_and_whole_seconds(float minutes, float seconds, string expected)
    {
        // The digit at the end of the key is the level index, so these values belong to the label
        // at index 1.
        engine.Preferences.SetFloat("CarMinutes1", minutes);
        engine.Preferences.SetFloat("CarSeconds1", seconds);
        var list = BuildLevelList(2, 2);
        host.RunFrame();
        Assert.Equal(expected, list.bestTime[1].Text);
    }

    [Fact]
    public void Night_toggle_is_stored_at_once_and_the_last_value_wins()
    {
        // Night mode is stored as 3 for on and 0 for off, so the toggle must come up switched on.
        engine.Preferences.SetInt("NightMode", 3);
        var list = BuildLevelList(1, 0);
        host.RunFrame();
        Assert.True(list.nightMode!.IsOn);

        list.nightMode.IsOn = false;
        list.SetNightMode();
        Assert.Equal(0, engine.Preferences.GetInt("NightMode"));
        list.nightMode.IsOn = true;
        list.SetNightMode();
        Assert.Equal(3, engine.Preferences.GetInt("NightMode"));

        engine.Clock.TimeScale = 0f; // stored even while paused
        list.nightMode.IsOn = false;
        list.SetNightMode();
        Assert.Equal(0, engine.Preferences.GetInt("NightMode"));
    }

    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(3, 0, true)]   // a level this build lacks: the first is played, with a warning
    [InlineData(-1, 0, true)]
    public void Level_loader_activates_the_chosen_level(int chosen, int expectActive, bool warns)
    {
        // Capturing has to begin before the loader's first frame, or its warning would be missed.
        using var log = Kerbly.Platform.Diagnostics.Log.Capture();
        engine.Preferences.SetInt("CarLevelID", chosen);
        var loaderObject = engine.CreateObject("Loader");
        var levels = Enumerable.Range(0, 3).Select(i =>
        {
            var l = engine.CreateObject("Level" + i);
            // Every level starts inactive, so the one found active afterwards was switched on by
            // the loader.
            l.SetActive(false);
            return l;
        }).ToList();
        var loader = loaderObject.AddComponent<LevelLoader>(l => l.Levels.AddRange(levels));
        host.RunFrame();

        for (int i = 0; i < 3; i++) Assert.Equal(i == expectActive, levels[i].ActiveSelf);
        Assert.Same(levels[expectActive], loader.ActiveLevel);
        // Comparing with the flag also proves that a valid choice gives no such warning.
        Assert.Equal(warns, log.Contains(Kerbly.Platform.Diagnostics.LogLevel.Warning, "Chosen car level " + chosen + " does not exist"));
    }

    private Success BuildResultMenu(int levelCount)
    {
        // This load itself adds "MainLevel" to the list of built scenes, which is why the tests of
        // Continue clear the list before they press it.
        engine.LoadSceneImmediately("MainLevel");
        var label = engine.CreateObject("Loading").AddComponent<TextLabel>();
        return engine.CreateObject("Result").AddComponent<Success>(s =>
        {
            s.LoadingTXT = label;
            s.LevelCount = levelCount;
        });
    }

    [Fact]
    public void Continue_goes_to_the_next_level_of_the_class()
    {
        engine.Preferences.SetInt("CarLevelID", 2);
        var menu = BuildResultMenu(8);
        host.RunFrame();
        built.Clear();

        menu.Continue();
        // The text is checked before the next frame, so it must be set within the call itself; the
        // scene load is checked one frame later.
        Assert.Equal("Loading...", menu.LoadingTXT!.Text);
        host.RunFrame();

        // Level 2 is followed by 3, which is still below the level count of 8, so the level scene
        // is loaded again.
        Assert.Equal(3, engine.Preferences.GetInt("CarLevelID"));
        Assert.Equal(new[] { "MainLevel" }, built);
    }

    [Fact]
    public void Continue_after_the_last_level_returns_to_the_garage()
    {
        // Indices start at 0, so 7 is the last of 8 levels. There is no level 8 to go to, and the
        // stored choice must stay at 7.
        engine.Preferences.SetInt("CarLevelID", 7);
        var menu = BuildResultMenu(8);
        host.RunFrame();
        built.Clear();

        menu.Continue();
        host.RunFrame();

        Assert.Equal(7, engine.Preferences.GetInt("CarLevelID"));
        Assert.Equal(new[] { "Garage Bus" }, built);
    }

    [Fact]
    public void Result_menu_finds_the_manager_after_its_delay_and_toggles_the_arrow()
    {
        var menu = BuildResultMenu(8);
        var arrow = engine.CreateObject("Arrow");
        var managerObject = engine.CreateObject("Manager");
        managerObject.Tag = Tags.Manager;
        managerObject.AddComponent<ParkingManager>(m => m.Helper = arrow);

        // The manager is still missing after 0.2 seconds and present after 0.4 in total, so the
        // delay is pinned between the two without fixing its exact length.
        host.RunSeconds(0.2f);
        Assert.True(menu.manager is null);
        host.RunSeconds(0.2f);
        Assert.False(menu.manager is null);

        // The arrow starts active, so the first call hides it and the second shows it again.
        menu.ActiveHelper();
        Assert.False(arrow.ActiveSelf);
        menu.ActiveHelper();
        Assert.True(arrow.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pause_then_retry_or_exit_loads_at_normal_speed(bool retry)
    {
        engine.LoadSceneImmediately("MainLevel");
        engine.Preferences.SetInt("Coins", 1250);
        var pauseMenu = engine.CreateObject("PauseMenu");
        pauseMenu.SetActive(false);
        var menu = engine.CreateObject("Pause").AddComponent<PauseMen>(p =>
        {
            p.PauseMenu = pauseMenu;
            p.AllScore = engine.CreateObject("Score").AddComponent<TextLabel>();
            p.LoadingText = engine.CreateObject("Wait").AddComponent<TextLabel>();
        });
        host.RunFrame();

        menu.Pause();
        Assert.Equal(0f, engine.Clock.TimeScale);
        Assert.True(pauseMenu.ActiveSelf);
        Assert.Equal("Coins : 1250", menu.AllScore!.Text);
        // Frames keep running during the pause, but with a time scale of 0 they must add nothing
        // to the game time.
        float before = engine.Clock.GameTime;
        host.RunFrames(10);
        Assert.Equal(before, engine.Clock.GameTime);

        // Drops the entry from the load at the start of the test, so that the list holds just the
        // scene the button asked for.
        built.Clear();
        if (retry) menu.Retry();
        else menu.Exit();
        Assert.Equal("Please Wait...", menu.LoadingText!.Text);
        host.RunFrame();

        // The pause set the time scale to 0, and without this reset the newly loaded scene would
        // stand still.
        Assert.Equal(1f, engine.Clock.TimeScale);
        Assert.Equal(new[] { retry ? "MainLevel" : "Garage Bus" }, built);
    }

    [Fact]
    public void Pause_buttons_stop_time_and_sound()
    {
        var pause = engine.CreateObject("P").AddComponent<Pause>();
        // The two method names differ in their last letter alone: the one ending in B stops time
        // and sound, the one ending in a starts them again.
        pause.PauseGameB();
        Assert.Equal(0f, engine.Clock.TimeScale);
        Assert.True(engine.AudioPaused);
        pause.PauseGamea();
        Assert.Equal(1f, engine.Clock.TimeScale);
        Assert.False(engine.AudioPaused);
    }

    [Fact]
    public void Timer_shows_minutes_seconds_and_hundredths()
    {
        var label = engine.CreateObject("Clock").AddComponent<TextLabel>();
        engine.CreateObject("Timer").AddComponent<Timer>(t => t.timerLabel = label);
        // A second host drives the same engine in frames of 0.01 seconds, fine enough to land on a
        // given hundredth.
        var fine = new HeadlessHost(engine, 0.01f);
        fine.RunFrame(); // Start records the start time
        // 6537 frames of 0.01 seconds make 65.37 seconds, which is 1 minute, 5 seconds and 37
        // hundredths.
        fine.RunFrames(6537);
        Assert.Equal("01 : 05 : 37", label.Text);
    }

    [Fact]
    public void Panel_opener_flips_its_panel_and_menu_buttons_load_scenes()
    {
        var panel = engine.CreateObject("Panel");
        var opener = engine.CreateObject("Opener").AddComponent<PanelOpener>(p => p.Panel = panel);
        // The panel starts active, so the first call closes it.
        opener.OpenPanel();
        Assert.False(panel.ActiveSelf);
        opener.OpenPanel();
        Assert.True(panel.ActiveSelf);

        var loading = engine.CreateObject("Loading");
        loading.SetActive(false);
        var main = engine.CreateObject("Menu").AddComponent<MainMenu>(m => m.Loading = loading);
        main.LoadLevel("Garage");
        Assert.True(loading.ActiveSelf);
        host.RunFrame();
        Assert.Equal("Garage", engine.ActiveScene.Name);

        var byIndex = engine.CreateObject("Menu2").AddComponent<SceneManagerScript>();
        byIndex.ChooseScene(1);
        host.RunFrame();
        Assert.Equal("MainLevel", engine.ActiveScene.Name);

        byIndex.Exit();
        Assert.True(engine.QuitRequested);
    }

    [Theory]
    [InlineData(limiter.limits.limit90, 90)]
    [InlineData(limiter.limits.limit120, 120)]
    public void Limiter_sets_the_target_frame_rate(limiter.limits limit, int expected)
    {
        engine.CreateObject("Limit").AddComponent<limiter>(l => l.limit = limit);
        // No frame is run before this check, so the limit must be applied while the component is
        // being added.
        Assert.Equal(expected, engine.Clock.TargetFrameRate);
    }
}
