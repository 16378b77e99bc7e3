/*
 * Plays a real car level through its menus and checks the scene, the clock and the stored progress
 * afterwards. Every test builds its own PlayableLevel and disposes it at the end. Tests that need
 * a won level call Finish, which sets the car in the bay and steps the host until the manager
 * reports the end. Clicks go through ButtonAt and Tap, so the event system decides who receives
 * them. After a key or a click the tests run a few frames before they assert, since the game
 * answers while frames run.
 */
using System.Numerics;
using Kerbly.Game.Tests.Playable;
using Kerbly.Platform;
using Kerbly.Platform.Input;
using Kerbly.Platform.UI;

namespace Kerbly.Game.Tests.Flow;

/// <summary>
/// The menus of a real car level (the "MainLevel" scene, the spawned car, real physics) as a player works them: the
/// pause menu and what it lets through, the tab key, the result menus and the time scale they leave behind.
/// </summary>
public sealed class LevelMenuTests
{
    /// <summary>The real car set down standing in the bay, facing its way, on the hand brake.</summary>
    private static void PutCarInBay(PlayableLevel level)
    {
        var body = level.Car.RB;
        var p = level.Bay.Position;
        // Both velocities are cleared so that motion left from the spawn does not carry the car
        // out of the bay while Finish waits.
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.Rotation = level.Bay.Rotation;
        // Only X and Z come from the bay. The height is the car's own plus 0.05, so the car
        // settles from just above its present level and the bay's own Y does not matter.
        body.Position = new Vector3(p.X, level.Car.Transform.Position.Y + 0.05f, p.Z);
        level.Park();
    }

    /// <summary>
    /// Ends the level by the ordinary route: no flag is set by hand, the manager has to recognise
    /// the parked car itself. The wait is bounded, so a car that is not accepted fails the test
    /// instead of hanging it.
    /// </summary>
    private static void Finish(PlayableLevel level)
    {
        PutCarInBay(level);
        Assert.True(level.Host.RunUntil(() => level.Manager.IsFinished, 400), "the car parked in the bay finished the level");
    }

    /// <summary>A tap through the event system at the middle of an element, as the mouse or a finger gives it.</summary>
    private static void Tap(PlayableLevel level, UIElement element)
    {
        // An element at X 100 with width 40 is tapped at X 120. The tap carries only a point, not
        // the element, which is why a covered button can be aimed at and still not get the click.
        var r = element.ScreenRect;
        UIEventSystem.For(level.Engine).Click(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f));
    }

    /// <summary>
    /// Inactive buttons are searched too, so a button can be found before its menu opens. The root
    /// is compared because the scene holds other car levels whose buttons may bear the same name. A
    /// missing name throws with that name rather than giving null to Tap.
    /// </summary>
    private static Button ButtonAt(PlayableLevel level, string name)
    {
        foreach (var b in level.Engine.FindObjectsOfType<Button>(includeInactive: true))
            if (b.GameObject.Name == name && b.GameObject.Transform.Root == level.Manager.Transform.Root) return b;
        throw new Xunit.Sdk.XunitException("no button " + name);
    }

    [Fact]
    public void While_paused_nothing_under_the_menu_takes_a_click_and_tab_does_not_run_the_clock()
    {
        using var level = new PlayableLevel();
        var pause = level.Engine.FindObjectOfType<PauseMen>()!;
        var views = level.Engine.FindObjectOfType<CameraManager>()!;
        level.RunSeconds(0.5f);
        // The active view is remembered rather than assumed, so the later check holds whichever
        // view the level starts with.
        int view = views.Active;

        level.Input.TapKey(KeyCode.Escape);
        level.Host.RunFrames(2);
        Assert.True(pause.IsPaused);
        Assert.Equal(0f, level.Engine.Clock.TimeScale);

        // The view and pause buttons in the corner, and the driving controls, lie under the dimmed screen.
        Tap(level, ButtonAt(level, "ViewButton"));
        Tap(level, ButtonAt(level, "PauseButton"));
        level.Host.RunFrames(2);
        Assert.Equal(view, views.Active);
        Assert.True(pause.IsPaused);

        // With the menu closed this same key switches to the fast scale, as the end of the test
        // shows. During a pause it has to leave the scale at 0, or the level would run on behind
        // the menu.
        level.Input.TapKey(KeyCode.Tab);
        level.Host.RunFrames(2);
        Assert.Equal(0f, level.Engine.Clock.TimeScale);

        // The menu's own buttons do take the click.
        Tap(level, ButtonAt(level, "Resume"));
        level.Host.RunFrame();
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, level.Engine.Clock.TimeScale);
        // This is the counter-check: the key does work in this level, so the 0 seen above came
        // from the pause and not from a dead key.
        level.Input.TapKey(KeyCode.Tab);
        level.Host.RunFrames(2);
        Assert.Equal(TimeScript.FastTimeScale, level.Engine.Clock.TimeScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_finished_or_failed_level_cannot_be_paused(bool finished)
    {
        using var level = new PlayableLevel();
        var pause = level.Engine.FindObjectOfType<PauseMen>()!;
        // The win comes from the parked car and the physics, the loss from a direct call, so the
        // failed case need not wait for the time to run out.
        if (finished) Finish(level);
        else level.Manager.TimeFailed();
        level.Host.RunFrame();

        // Three ways into the pause menu are tried in turn: Escape, the corner button and P. One
        // set of asserts after them covers all three, because a pause opened by one of them would
        // show as IsPaused or a changed scale.
        level.Input.TapKey(KeyCode.Escape);
        level.Host.RunFrames(2);
        Tap(level, ButtonAt(level, "PauseButton"));
        level.Input.TapKey(KeyCode.P);
        level.Host.RunFrames(2);
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, level.Engine.Clock.TimeScale);
        var menu = finished ? level.Manager.FinishMenu! : level.Manager.FailedMenu!;
        Assert.True(menu.ActiveSelf);
    }

    /// <summary>
    /// The member names double as the names of the button objects, since the test passes
    /// button.ToString() to ButtonAt. Renaming a member without its button makes the lookup throw.
    /// </summary>
    public enum Leave { Retry, Continue, Exit }

    [Theory]
    [InlineData(Leave.Retry, 0f)]
    [InlineData(Leave.Continue, 0f)]
    [InlineData(Leave.Exit, 0f)]
    [InlineData(Leave.Retry, 3f)]
    [InlineData(Leave.Continue, 3f)]
    public void The_result_menu_loads_the_next_scene_at_normal_speed(Leave button, float scaleAtFinish)
    {
        using var level = new PlayableLevel();
        Finish(level);
        // However the clock was left (stopped by a pause button, or fast from the tab key) ...
        level.Engine.Clock.TimeScale = scaleAtFinish;
        var loaded = new List<string>();
        // The builder registered here for the garage only notes the scene's name, so the Exit case
        // can count the loads without setting up a garage.
        level.Engine.SceneRegistry.Register(SceneNames.GarageBus, s => loaded.Add(s.Name));

        Tap(level, ButtonAt(level, button.ToString()));
        level.Host.RunFrames(3);

        Assert.Equal(1f, level.Engine.Clock.TimeScale);
        // The whole list is compared, so a second load of the garage would fail as well as none.
        if (button == Leave.Exit) Assert.Equal(new[] { SceneNames.GarageBus }, loaded);
        else
        {
            // Retry and Continue both end in the same scene as before, so the name alone does not
            // prove a running level; the countdown below does.
            Assert.Equal(SceneNames.MainLevel, level.Engine.ActiveScene.Name);
            // ... the new level's clock runs.
            var clock = level.Engine.FindObjectOfType<ParkingManager>()!;
            // The level clock counts down, so after a second of play its value must be lower than
            // the one noted here.
            float before = clock.seconds;
            level.RunSeconds(1f);
            Assert.True(clock.seconds < before, "the new level's clock stands still");
        }
    }

    [Fact]
    public void A_stored_level_beyond_the_list_plays_level_0_and_records_its_result()
    {
        // The stored choice is 99 while CarLevelNum is 1, so any result booked under the stored
        // index instead of the played level would show in the keys checked below.
        using var level = new PlayableLevel(seed: p =>
        {
            p.SetInt("CarLevelID", 99);
            p.SetInt("CarLevelNum", 1);
        });
        Assert.Equal("CarLevel0", level.Manager.Transform.Root.GameObject.Name);
        Finish(level);

        // The result belongs to the level that was really played: the choice is now 0, the best
        // time sits under the keys ending in 0, nothing is written for 99, and CarLevelNum has
        // moved from 1 to 2.
        Assert.Equal(0, level.Prefs.GetInt("CarLevelID"));
        Assert.True(level.Prefs.HasKey("CarMinutes0") && level.Prefs.HasKey("CarSeconds0"), "the best time of level 0 is kept");
        Assert.False(level.Prefs.HasKey("CarMinutes99"));
        Assert.Equal(2, level.Prefs.GetInt("CarLevelNum"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_failure_menu_says_why_the_level_was_lost(bool byHits)
    {
        using var level = new PlayableLevel();
        var reason = level.Manager.FailReasonText!;
        level.RunSeconds(0.2f);
        if (byHits)
        {
            // Counting and failing are separate calls, so the four hits are counted first and the
            // failure is then asked for explicitly.
            for (int i = 0; i < 4; i++) level.Manager.CountCollision();
            level.Manager.FailByCollisions(stopVehicle: true);
        }
        else level.Manager.TimeFailed();
        level.Host.RunFrame();

        // The text alone would not do: a label in a hidden menu can hold the right words without
        // the player seeing them.
        Assert.True(reason.GameObject.ActiveInHierarchy);
        Assert.Equal(byHits ? ParkingManager.FourHitsText : ParkingManager.TimeUpText, reason.Text);
    }

    [Fact]
    public void A_park_on_a_balance_near_the_largest_saturates_instead_of_wrapping()
    {
        // Only 10 coins fit below the limit. With plain int addition a reward of 50 would give
        // -2147483609, a large debt instead of a full purse.
        using var level = new PlayableLevel(seed: p => p.SetInt("Coins", int.MaxValue - 10));
        Finish(level);
        Assert.Equal(int.MaxValue, level.Prefs.GetInt("Coins"));
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: spans 0 to 10 and
    /// 10 to 20 fail the test 10 &lt; 10.
    /// </summary>
    private static bool Overlap(Kerbly.Platform.Rendering.Rect a, Kerbly.Platform.Rendering.Rect b) =>
        a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Fact]
    public void The_result_menus_keep_clear_of_the_dashboard_and_the_clock()
    {
        using var level = new PlayableLevel();
        var dashboard = level.Engine.Find("Cluster")!.GetComponent<Image>()!.ScreenRect;
        var clock = level.Manager.TimeDownMenu!.GetComponent<Image>()!.ScreenRect;
        foreach (var menu in new[] { level.Manager.FinishMenu!, level.Manager.FailedMenu! })
        {
            // Each menu is switched on just to be measured and off again at the end of its turn,
            // so the two are not shown together.
            menu.SetActive(true);
            var r = menu.GetComponent<Image>()!.ScreenRect;
            Assert.False(Overlap(r, dashboard), $"{menu.Name} {r} overlaps the dashboard {dashboard}");
            Assert.False(Overlap(r, clock), $"{menu.Name} {r} overlaps the clock {clock}");
            // Every text and button of the menu lies inside its panel.
            foreach (var e in menu.GetComponentsInChildren<UIElement>())
            {
                var inner = e.ScreenRect;
                // One unit of slack on every side allows for rounding in the layout: with the
                // panel's left edge at 100, a child at 99 passes and one at 98.5 fails.
                Assert.True(inner.X >= r.X - 1 && inner.XMax <= r.XMax + 1 && inner.Y >= r.Y - 1 && inner.YMax <= r.YMax + 1,
                    $"{e.GameObject.Name} {inner} sticks out of {menu.Name} {r}");
            }
            menu.SetActive(false);
        }
    }
}
