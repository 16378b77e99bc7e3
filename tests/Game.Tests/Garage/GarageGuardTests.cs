/*
 * Feeds the garage's components with input that does not fit, such as odd addresses, missing rims,
 * short lists and a stopped clock, and checks that nothing is charged, thrown or lost. No garage
 * scene is loaded: each test builds just the objects it needs, sets their fields in the
 * AddComponent callback and steps the shared host so that they start. Preferences are written
 * before those frames, because the components read them when they start. Most checks then compare
 * the preferences with what went in.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Storage;
using Kerbly.Platform.UI;

namespace Kerbly.Game.Tests.Garage;

/// <summary>
/// The garage's guards: the web opener, a camera move that replaces another, a rim shop with no rims to fit,
/// vehicle lists shorter than the stored index, and toggles saved after their delay.
/// </summary>
public sealed class GarageGuardTests : IDisposable
{
    /// <summary>
    /// The field initialiser runs before the constructor body, so the engine exists when the host
    /// takes it and before a test makes its first GameObject.
    /// </summary>
    private readonly Engine engine = new(new PreferenceStore(null));
    private readonly HeadlessHost host;

    public GarageGuardTests() => host = new HeadlessHost(engine);

    public void Dispose() => engine.Dispose();

    // ---- the web opener ----

    [Theory]
    [InlineData("https://kerbly.example/help", "https://kerbly.example/help")]
    [InlineData("http://kerbly.example/a b\"c'd;rm -rf ~", "http://kerbly.example/a%20b%22c'd;rm%20-rf%20~")]
    [InlineData("  https://kerbly.example/$(reboot)  ", "https://kerbly.example/$(reboot)")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("; rm -rf /", null)]
    [InlineData("--help", null)]
    [InlineData("kerbly.example", null)]
    [InlineData("ftp://kerbly.example/x", null)]
    [InlineData("", null)]
    public void Only_web_addresses_reach_the_opener_and_each_as_one_argument(string given, string? passed)
    {
        var calls = new List<string>();
        // The opener is replaced by a recorder that reports success, so no browser starts and the
        // exact string handed over can be compared.
        engine.UrlOpener = address => { calls.Add(address); return true; };
        var utility = new GameObject("Utility").AddComponent<MainUtility>();
        using var cap = Log.Capture();

        bool opened = utility.OpenURL(given);

        Assert.Equal(passed is not null, opened);
        if (passed is null)
        {
            // A refused address must not reach the opener even once, and the log has to say why.
            Assert.Empty(calls);
            Assert.True(cap.Contains(LogLevel.Warning, "only http and https"));
            return;
        }
        Assert.Equal(passed, Assert.Single(calls));
        Assert.Equal(passed, utility.LastOpened);
        // The system's opener gets it as its one argument, and is never a shell.
        var (program, args) = MainUtility.SystemCommand(calls[0]);
        Assert.Equal(MainUtility.Opener(), program);
        Assert.DoesNotContain(program, new[] { "sh", "bash", "cmd.exe", "/bin/sh" });
        Assert.Equal(new[] { passed }, args);
    }

    [Fact]
    public void An_opener_that_fails_is_reported_not_thrown()
    {
        // Starting a process whose program cannot be found throws this exception type, so OpenURL
        // has to turn it into false and a warning.
        engine.UrlOpener = _ => throw new System.ComponentModel.Win32Exception("no opener here");
        var utility = new GameObject("Utility").AddComponent<MainUtility>();
        using var cap = Log.Capture();
        Assert.False(utility.OpenURL("https://kerbly.example/"));
        Assert.True(cap.Contains(LogLevel.Warning, "no opener here"));
    }

    // ---- the garage camera ----

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + ", got " + actual);

    /// <summary>
    /// The position is set before the component is added, so the camera already stands at its
    /// starting point when GarageCamera begins.
    /// </summary>
    private static GarageCamera Camera(Vector3 at, Action<GarageCamera> configure)
    {
        var go = new GameObject("Cam");
        go.Transform.Position = at;
        return go.AddComponent(configure);
    }

    [Fact]
    public void A_new_camera_move_stops_the_one_still_running()
    {
        var a = new Vector3(0, 2, -6);
        var b = new Vector3(10, 2, 0);
        var c = new Vector3(-4, 5, 4);
        // The length of a move follows from the speed as 1 / cameraMoveSpeed: 1 / 0.5 gives 2 s,
        // and 1 / 5 gives 0.2 s.
        var cam = Camera(a, g => { g.camPosition = new List<Vector3> { a, b, c }; g.cameraMoveSpeed = 0.5f; });
        host.RunFrames(2);
        cam.GoTarget(1);                    // a slow move: 2 s
        host.RunSeconds(0.5f);
        Assert.True(cam.IsMoving);
        cam.cameraMoveSpeed = 5f;
        cam.GoTarget(2);                    // a quick one: 0.2 s
        host.RunSeconds(0.3f);
        Near(c, cam.Transform.Position);
        Assert.False(cam.IsMoving);
        // Had the slow move gone on, it would pull the camera back towards b for another 1.2 s.
        host.RunSeconds(1.5f);
        // After 0.5 s and 0.3 s the slow move would have had 2 - 0.8 = 1.2 s left. The wait of 1.5
        // s outlasts that, so any leftover pull would have moved the camera away from c by now.
        Near(c, cam.Transform.Position);
        Assert.Equal(2, cam.TargetPosition);
    }

    [Fact]
    public void The_camera_cycles_its_viewpoints_and_goes_back_only_from_the_second()
    {
        var points = new List<Vector3> { new(0, 1, -5), new(5, 1, 0), new(0, 4, 5) };
        var cam = Camera(points[0], g => { g.camPosition = points; g.cameraMoveSpeed = 10f; });
        host.RunFrames(2);
        var seen = new List<int>();
        // The target index changes within the call, so no frames are needed between steps. With
        // three viewpoints the index wraps after 2, giving 1, 2, 0, 1.
        for (int i = 0; i < 4; i++) { cam.NextTarget(); seen.Add(cam.TargetPosition); }
        Assert.Equal(new[] { 1, 2, 0, 1 }, seen);
        // The loop above ended on viewpoint 1, the one from which this call leads back to 0;
        // changing the number of steps would change what is tested here.
        cam.DeActivateTarget();
        // At speed 10 a move lasts 0.1 s, so 0.3 s is enough for the camera to arrive.
        host.RunSeconds(0.3f);
        Assert.Equal(0, cam.TargetPosition);
        Near(points[0], cam.Transform.Position);
        cam.GoTarget(2);
        cam.DeActivateTarget();             // not from viewpoint 2
        Assert.Equal(2, cam.TargetPosition);
        cam.GoTarget(7);                    // no such viewpoint: ignored
        Assert.Equal(2, cam.TargetPosition);
    }

    // ---- the rim shop without rims ----

    [Fact]
    public void The_rim_shop_sells_and_fits_without_fault_when_the_shown_vehicle_has_no_rim_sets()
    {
        engine.Preferences.SetInt("Coins", 1000);
        engine.Preferences.SetInt("CarID", 3);
        // The Player tag makes this the shown vehicle. It stands in the scene before the rim shop
        // starts, so the shop finds a vehicle but no rims on it.
        var shown = new GameObject("A bus") { Tag = Tags.Player };   // no CarRings on it
        var locks = new List<GameObject>();
        for (int i = 0; i < 4; i++) locks.Add(new GameObject("Lock" + i));
        var coins = new GameObject("Coins").AddComponent<TextLabel>();
        var shop = new GameObject("Shop");
        // The panel starts hidden, so finding it hidden after the purchase shows that the sale did
        // not open it.
        shop.SetActive(false);
        var rims = new GameObject("Rims").AddComponent<RingSport>(r =>
        {
            r.ringPrice = new List<int> { 300, 500, 800, 1200 };
            r.ringLocks = locks;
            r.ScoreText = coins;
            r.Shop = shop;
        });
        using var cap = Log.Capture();
        host.RunFrames(3);
        // Confirms the starting point of the test: the shop has looked and found no rims to work
        // on.
        Assert.Null(rims.carRings);

        rims.SelectRing(1);
        host.RunFrames(1);
        // Style 1 costs 500 of the 1000 coins, so 500 remain, both in the store and on the label.
        Assert.Equal(500, engine.Preferences.GetInt("Coins"));
        // The two threes differ: in the key it is the vehicle's number from CarID, as the value it
        // marks the style as bought. The key ending in RingID holds the chosen style.
        Assert.Equal(3, engine.Preferences.GetInt("3Ring1"));
        Assert.Equal(1, engine.Preferences.GetInt("3RingID"));
        Assert.Equal("500", coins.Text);
        Assert.False(locks[1].ActiveSelf);
        Assert.True(locks[0].ActiveSelf);
        Assert.False(shop.ActiveSelf);
        rims.SelectRing(9);                 // no such style
        rims.LoadRings();
        // Style 9 is past the four prices, so the choice stays 1, and loading the rims again with
        // none on the vehicle changes nothing either.
        Assert.Equal(1, engine.Preferences.GetInt("3RingID"));
        Assert.Equal(0, cap.Count(LogLevel.Error));
        // Keeps the bus reachable until here, since nothing after its creation reads the variable.
        GC.KeepAlive(shown);
    }

    // ---- vehicle lists shorter than the index ----

    private CarSelect Menu(int vehicles, int prices, int storedId, int coins)
    {
        // Builds a vehicle menu whose list, price list and stored index can disagree. The
        // preferences go in first because the menu reads them as it starts, and all eight vehicles
        // are marked as not owned, so a purchase would leave a trace.
        engine.Preferences.SetInt("FirstRun", 3);
        engine.Preferences.SetInt("CarID", storedId);
        engine.Preferences.SetInt("Coins", coins);
        for (int i = 0; i < 8; i++) engine.Preferences.SetInt("Car" + i, 0);
        var point = new GameObject("Point");
        var shop = new GameObject("Shop");
        shop.SetActive(false);
        var select = new GameObject("CarMenu").AddComponent<CarSelect>(s =>
        {
            for (int i = 0; i < vehicles; i++) s.cars.Add(new Template("Car" + i, _ => { }));
            // Prices run 100, 200, 300 and so on, so a price on the label tells which index it
            // came from.
            for (int i = 0; i < prices; i++) s.Values.Add(100 * (i + 1));
            s.point = point.Transform;
            s.Shop = shop;
            s.Lock = new GameObject("Lock");
            s.Buy = new GameObject("Buy");
            // The label starts as a dash, which lets a test tell "no price written" from a price
            // of any value.
            s.CarValue = new GameObject("Price").AddComponent<TextLabel>(t => t.Text = "-");
            s.TotalScore = new GameObject("Balance").AddComponent<TextLabel>();
        });
        host.RunFrames(2);
        return select;
    }

    [Theory]
    [InlineData(0, 0, 0)]   // an empty menu
    [InlineData(2, 2, 5)]   // a stored index past the end of a shortened list
    [InlineData(3, 2, 2)]   // a vehicle with no price
    public void A_vehicle_or_price_missing_for_the_index_shows_and_charges_nothing(int vehicles, int prices, int storedId)
    {
        using var cap = Log.Capture();
        var select = Menu(vehicles, prices, storedId, coins: 10_000);
        // Only the case 3, 2, 2 shows a vehicle: index 2 is within three vehicles but past two
        // prices. The other two cases have no vehicle at the index.
        bool shown = storedId < vehicles;
        Assert.Equal(shown, engine.FindWithTag(Tags.Player) is not null);
        Assert.Equal("-", select.CarValue!.Text);

        // With 10,000 coins money is no obstacle, so a refusal can only come from the missing
        // vehicle or price.
        select.BuyCar();
        select.SelectCar();
        host.RunFrames(2);
        Assert.Equal(10_000, engine.Preferences.GetInt("Coins"));
        Assert.Equal(0, engine.Preferences.GetInt("Car" + storedId));
        Assert.False(select.Shop!.ActiveSelf);
        Assert.Equal(storedId, engine.Preferences.GetInt("CarID")); // nothing repaired in the store

        // Browsing needs its own check for an empty list, since wrapping an index by a count of 0
        // would throw.
        if (vehicles == 0)
        {
            select.NextCar();
            select.PrevCar();
            host.RunFrames(1);
            Assert.Null(engine.FindWithTag(Tags.Player));
        }
        Assert.Equal(0, cap.Count(LogLevel.Error));
    }

    [Fact]
    public void Browsing_back_from_a_stored_index_past_the_end_reaches_the_list_again()
    {
        // Two vehicles have the indexes 0 and 1, so 2 is one past the end and one step back lands
        // on the last vehicle.
        var select = Menu(vehicles: 2, prices: 2, storedId: 2, coins: 0);
        Assert.Null(engine.FindWithTag(Tags.Player));
        select.PrevCar();
        host.RunFrames(1);
        Assert.Equal(1, select.Index);
        Assert.StartsWith("Car1", engine.FindWithTag(Tags.Player)!.Name);
        // The price at index 1 is 100 * (1 + 1) = 200, so vehicle and price come from the same
        // index.
        Assert.Equal("200", select.CarValue!.Text);
        Assert.True(select.Lock!.ActiveSelf);
    }

    // ---- settings switches ----

    [Theory]
    [InlineData("AmbientSound", new[] { false }, 0, 1f)]
    [InlineData("Sea", new[] { false, true }, 3, 1f)]
    [InlineData("amplifyColor", new[] { true, false, true }, 3, 1f)]
    [InlineData("Sea", new[] { false }, 0, 0f)] // a stopped clock does not hold a switch back
    public void A_switch_is_stored_the_moment_it_is_flipped(string key, bool[] flips, int stored, float timeScale)
    {
        // Two switches start as on, stored as 3, and amplifyColor has no entry, which reads as 0,
        // or off. The later checks rely on these starting values.
        engine.Preferences.SetInt("Sea", 3);
        engine.Preferences.SetInt("AmbientSound", 3);
        // The dictionary keys are also the preference keys, so one string picks both the switch to
        // flip and the value to read.
        var toggles = new Dictionary<string, Toggle>
        {
            ["AmbientSound"] = new GameObject("Ambient").AddComponent<Toggle>(),
            ["Sea"] = new GameObject("Sea").AddComponent<Toggle>(),
            ["amplifyColor"] = new GameObject("Grading").AddComponent<Toggle>(),
        };
        var settings = new GameObject("Settings").AddComponent<Settings>(s =>
        {
            s.AmbientSound = toggles["AmbientSound"];
            s.Sea = toggles["Sea"];
            s.amplifyColor = toggles["amplifyColor"];
        });
        // The handlers are attached before the first frames, so a change raised while the stored
        // values are loaded would reach the store too. The last check, that the other two keys
        // keep their starting values, would catch a wrong one.
        toggles["AmbientSound"].ValueChanged += _ => settings.Set_AmbientSound();
        toggles["Sea"].ValueChanged += _ => settings.Set_Sea();
        toggles["amplifyColor"].ValueChanged += _ => settings.amplifyColor_Sea();
        host.RunFrames(2);
        Assert.Equal(key != "amplifyColor", toggles[key].IsOn);

        engine.Clock.TimeScale = timeScale;
        foreach (bool on in flips)
        {
            toggles[key].IsOn = on;
            // No frame runs between the flip and this read, so the value has to be written inside
            // the change handler itself; a save that waited on the clock would fail, above all at
            // time scale 0.
            Assert.Equal(on ? 3 : 0, engine.Preferences.GetInt(key));
        }
        // The garage is left in the same frame as the last click: the scene goes, the choice stays.
        engine.SceneRegistry.Register("Elsewhere", _ => { });
        // The load takes effect in the following frame, when the settings object goes with its
        // scene. A save still pending at that moment would be lost.
        engine.LoadScene("Elsewhere");
        host.RunFrame();
        Assert.Equal(stored, engine.Preferences.GetInt(key));
        foreach (var other in toggles.Keys.Where(k => k != key))
            Assert.Equal(other == "amplifyColor" ? 0 : 3, engine.Preferences.GetInt(other));
    }
}
