/*
 * Plays the first car level from the driver's seat. DriveTo and DriveFrame steer the spawned car
 * towards a point in front of the bay centre, and the zones, hits, coins and saved results that
 * follow come from the running level. Cones placed on the line produce a known number of hits,
 * which decides the stars and the pay or, at the fourth, the failure. Two more tests interrupt or
 * watch the drive to check the pause and the dashboard. Coins and records are read from the
 * level's preferences, which a test may seed before the level is built.
 */
using System.Numerics;
using Kerbly.Platform.Input;
using Kerbly.Platform.Physics;
using Xunit.Abstractions;

namespace Kerbly.Game.Tests.Playable;

/// <summary>
/// Car level 0 played as a player would: the spawned default car is driven through the named pedal and steering axes along the
/// lot into the bay and held there on the hand brake, with real physics deciding the zones and the hits.
/// </summary>
public sealed class ParkingDriveTests
{
    private readonly ITestOutputHelper output;

    public ParkingDriveTests(ITestOutputHelper output) => this.output = output;

    [Theory]
    [InlineData(0, 60, "Stars3")]
    [InlineData(1, 40, "Stars2")]
    [InlineData(2, 20, "Stars1")]
    public void Driving_into_the_bay_finishes_the_level_and_pays_by_the_hits_on_the_way(int conesOnPath, int coins, string stars)
    {
        // Starting with 10 coins shows that the reward is added to the balance: the three cases
        // must end at 70, 50 and 30.
        using var level = new PlayableLevel(seed: p => p.SetInt("Coins", 10));
        for (int i = 0; i < conesOnPath; i++)
            level.AddLooseCone(new Vector3(i % 2 == 0 ? 0.55f : -0.55f, 0.5f, 7f + 5f * i));

        // The car runs on a little once the driver holds it: aim short of the bay centre.
        var stop = level.Bay.Position - new Vector3(0, 0, 0.25f);
        bool arrived = level.DriveTo(stop);
        var p = level.Car.Transform.Position;
        output.WriteLine($"arrived {arrived} at {p} heading {level.Heading:F1} after {level.DrivingTime:F1} s; hits {level.Manager.CollisionCount}");
        Assert.True(arrived, $"the car stopped at {p}");
        level.Park();
        Assert.True(level.Host.RunUntil(() => level.Manager.IsFinished, 400), "the level finished after four seconds in the bay");

        // Exact equality means that each cone counts once, however often the car touches it, and
        // that nothing else on the way was hit.
        Assert.Equal(conesOnPath, level.Manager.CollisionCount);
        Assert.True(level.Manager.FinishMenu!.ActiveSelf);
        Assert.Equal(10 + coins, level.Prefs.GetInt("Coins"));
        Assert.True(level.Manager.FinishMenu.Transform.Find(stars)!.GameObject.ActiveSelf);
        Assert.Equal(2, level.Prefs.GetInt("CarLevelNum"));
        // The best result is the clock's time left: 1:59 less the drive and the four seconds in the bay.
        Assert.Equal(1f, level.Prefs.GetFloat("CarMinutes0"));
        float left = level.Prefs.GetFloat("CarSeconds0");
        // With a drive of 15 s the saved seconds must lie between 38.5 and 55. The lower bound
        // allows 4.5 s for the bay plus 1 s of slack; the upper one takes off just the four
        // seconds that must be spent parked.
        Assert.InRange(left, 59f - level.DrivingTime - 4.5f - 1f, 59f - 4f);
        Assert.True(level.Car.RB.IsKinematic, "the finished level freezes the car");
    }

    [Fact]
    public void The_fourth_hit_on_the_way_fails_the_level_and_pays_nothing()
    {
        using var level = new PlayableLevel(seed: p => p.SetInt("Coins", 10));
        // Both menus are fetched now because the fourth hit destroys the manager that leads to
        // them.
        var failedMenu = level.Manager.FailedMenu!;
        var finishMenu = level.Manager.FinishMenu!;
        var stop = level.Bay.Position - new Vector3(0, 0, 0.25f);

        // One cone at a time rolls onto the line ahead of the car; each one that is hit is cleared away.
        int placed = 0;
        Kerbly.Platform.GameObject? cone = null;
        // At 50 frames a second this allows 30 s of driving, so a car that never collects four
        // hits ends the loop and fails the assertion below.
        for (int i = 0; i < 1500 && !failedMenu.ActiveSelf; i++)
        {
            // The destroyed manager stands for the fourth hit, as its count is no longer read
            // then.
            int hits = level.Manager.IsDestroyed ? 4 : level.Manager.CollisionCount;
            // A new cone is due once all earlier ones have been hit. With placed 1 and hits 0 the
            // loop just drives on; at hits 1 the struck cone is removed and the second is placed.
            // The limit of four stops any further ones.
            if (placed == hits && placed < 4)
            {
                if (cone != null) Kerbly.Platform.EngineObject.Destroy(cone);
                var ahead = level.Car.Transform.Position + new Vector3(0.4f, 0.5f, 3.5f);
                cone = level.AddLooseCone(ahead).GameObject;
                placed++;
            }
            level.DriveFrame(stop, cruise: 3f);
        }

        Assert.True(failedMenu.ActiveSelf, "the failure menu is shown");
        Assert.True(level.Manager.IsDestroyed, "the level's rules are gone");
        Assert.True(level.Car.RB.IsKinematic, "the car is frozen where it failed");
        // Longer than the four seconds a parked car needs to finish, so a late finish or payment
        // would show up here.
        level.RunSeconds(5f);
        Assert.False(finishMenu.ActiveSelf);
        Assert.Equal(10, level.Prefs.GetInt("Coins"));
        Assert.Equal(0, level.Prefs.GetInt("CarLevelNum"));
        Assert.False(level.Prefs.HasKey("CarMinutes0"));
    }

    [Fact]
    public void Escape_pauses_the_level_clock_and_the_car_and_P_resumes_them()
    {
        using var level = new PlayableLevel();
        var stop = level.Bay.Position - new Vector3(0, 0, 0.25f);
        for (int i = 0; i < 100; i++) level.DriveFrame(stop); // two seconds under way
        var pauseMenu = level.Engine.FindObjectOfType<PauseMen>()!;

        level.Input.TapKey(KeyCode.Escape);
        level.Host.RunFrame();
        Assert.True(pauseMenu.PauseMenu!.ActiveSelf);
        Assert.Equal(0f, level.Engine.Clock.TimeScale);
        // Read after the frame that handled Escape, so the paused clock and position can be
        // compared for exact equality.
        float clock = level.Manager.seconds;
        var position = level.Car.Transform.Position;
        level.RunSeconds(1.5f);
        Assert.Equal(clock, level.Manager.seconds);
        Assert.Equal(position, level.Car.Transform.Position);

        level.Input.TapKey(KeyCode.P);
        level.Host.RunFrame();
        Assert.False(pauseMenu.PauseMenu.ActiveSelf);
        Assert.Equal(1f, level.Engine.Clock.TimeScale);
        level.RunSeconds(1.2f);
        // The clock counts down, so 1.2 s of running must take more than one second off it. Only a
        // few seconds have gone from 1:59, so the seconds do not wrap into the next minute here.
        Assert.True(level.Manager.seconds < clock - 1f, "the clock runs again");
        Assert.NotEqual(position, level.Car.Transform.Position);
    }

    [Fact]
    public void The_dashboard_shows_the_state_of_the_car_being_driven()
    {
        using var level = new PlayableLevel();
        var ui = level.Engine.FindObjectOfType<Zarvex.CarStateUI>()!;
        var speed = ui.CurrentSpeedText!;
        var gear = ui.CurrentGearText!;
        Assert.Equal("0", speed.Text);
        Assert.Equal("N", gear.Text);
        Assert.Equal("kmh", ui.MeasurementUnits!.Text);
        Assert.Equal(4, ui.WheelIcons.Count);

        // A target 50 m beyond the bay cannot be reached in the 2.5 s driven here, so the car is
        // still moving when the dashboard is read.
        var far = level.Bay.Position + new Vector3(0, 0, 50f);
        for (int i = 0; i < 125; i++) level.DriveFrame(far, cruise: 12f);
        Assert.True(level.Car.CurrentSpeed > 3f);
        // The same rounding as the dashboard's is applied to the speed; another conversion could
        // be off by one.
        Assert.Equal(Zarvex.MathExtentions.ToInt(level.Car.SpeedInHour), int.Parse(speed.Text));
        Assert.Equal(Zarvex.CarStateUI.GearText(level.Car.CurrentGear), gear.Text);
        Assert.NotEqual("N", gear.Text);
        Assert.True(ui.FillTachometrImage!.FillAmount > 0.05f, "the rev bar shows the engine's speed");
        // The icon is shown and hidden through its alpha, so 0 means the hand brake is off and 1
        // means it is on.
        Assert.Equal(0f, ui.HandbrakeIcon!.Color.A);

        level.Pedals(0f);
        level.Input.SetKey(KeyCode.Space, true);
        level.Host.RunFrame();
        Assert.Equal(1f, ui.HandbrakeIcon.Color.A);
        level.Input.SetKey(KeyCode.Space, false);
        level.RunSeconds(0.12f);
        Assert.Equal(0f, ui.HandbrakeIcon.Color.A);
    }
}
