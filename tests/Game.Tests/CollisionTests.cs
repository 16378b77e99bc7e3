using Kerbly.Game.Tests.Fixtures;

namespace Kerbly.Game.Tests;

/// <summary>Hits on obstacles and parked cars: the count, the cool-down, the fourth hit, the alarms.</summary>
public sealed class CollisionTests
{
    [Fact]
    public void The_fourth_collision_fails_the_level_even_during_the_finish_countdown()
    {
        // The seeded level number and coins are compared again at the end, to show that a failed
        // run earns nothing.
        using var rig = LevelRig.Start(seed: p => { p.SetInt("CarLevelNum", 1); p.SetInt("Coins", 5); });
        var m = rig.Manager;
        rig.RunFrames(2);
        // Three different obstacles, so no hit is swallowed by another's cool-down and the count
        // reaches three.
        for (int i = 0; i < 3; i++) rig.Bump(rig.Level.Obstacles[i].GameObject);
        rig.RunSeconds(3.1f); // every cool-down is over
        rig.ParkInBay();
        // Long enough to start the finish check but too short to complete it, so the fourth hit
        // lands while it is pending.
        rig.RunSeconds(2f);
        Assert.True(m.FinishCheckPending);

        rig.KnockOntoVehicle(rig.Level.Obstacles[0].GameObject);
        Assert.Equal(4, m.CollisionCount);
        Assert.True(m.IsFailed);
        Assert.True(m.IsDestroyed, "the manager is removed on the fourth collision");
        Assert.True(m.FailedMenu!.ActiveSelf);
        Assert.False(m.Controller!.ActiveSelf);
        Assert.True(rig.Vehicle.Body.IsKinematic);

        // Together with the two seconds before the hit this would outlast the countdown, so a
        // finish that had not been cancelled would show up here.
        rig.RunSeconds(4f);
        Assert.False(m.IsFinished);
        Assert.False(m.FinishMenu!.ActiveSelf);
        Assert.Equal(5, rig.Prefs.GetInt("Coins"));
        Assert.Equal(1, rig.Prefs.GetInt("CarLevelNum"));
    }

    [Fact]
    public void A_fourth_hit_on_a_parked_car_fails_but_leaves_controls_and_vehicle_alone()
    {
        using var rig = LevelRig.Start();
        var m = rig.Manager;
        rig.RunFrames(2);
        for (int i = 0; i < 3; i++) rig.Bump(rig.Level.Obstacles[i].GameObject);
        // The fourth hit is on a parked car this time. The level still fails, but the controls
        // stay active and the body stays non-kinematic, unlike after a fourth hit on an obstacle.
        rig.Bump(rig.Level.ParkedCars[0].GameObject);
        Assert.Equal(4, m.CollisionCount);
        Assert.True(m.IsDestroyed);
        Assert.True(m.FailedMenu!.ActiveSelf);
        Assert.True(m.Controller!.ActiveSelf);
        Assert.False(rig.Vehicle.Body.IsKinematic);
    }

    /// <summary>
    /// Gaps of 2.5 and 3.2 seconds lie on either side of the three-second limit; the last case
    /// shows that the limit belongs to each obstacle and not to the level.
    /// </summary>
    public static TheoryData<string, float, int> CoolDownCases => new()
    {
        { "same obstacle after 2.5 s", 2.5f, 1 },
        { "same obstacle after 3.2 s", 3.2f, 2 },
        { "another obstacle after 0.5 s", 0.5f, 2 },
    };

    [Theory]
    [MemberData(nameof(CoolDownCases))]
    public void Each_obstacle_ignores_hits_for_three_seconds(string label, float gap, int expected)
    {
        using var rig = LevelRig.Start();
        rig.RunFrames(2);
        var first = rig.Level.Obstacles[0];
        // The label also picks the target: one that does not start with "another" hits the first
        // obstacle again, so rewording it can change the case.
        var second = label.StartsWith("another") ? rig.Level.Obstacles[1] : first;
        rig.Bump(first.GameObject);
        Assert.True(first.IsCoolingDown);
        rig.RunSeconds(gap - 0.1f); // Bump itself took 0.1 s
        rig.Bump(second.GameObject);
        Assert.Equal(expected, rig.Manager.CollisionCount);
        Assert.Equal(expected, rig.Manager.AlarmSound!.PlayCount);
    }

    [Fact]
    public void Only_the_player_vehicle_counts()
    {
        using var rig = LevelRig.Start();
        rig.RunFrames(2);
        // The vehicle is recognised by the tag on its root, so removing the tag must make the same
        // hit worthless.
        rig.Vehicle.Root.Tag = "Untagged";
        rig.Bump(rig.Level.Obstacles[0].GameObject);
        Assert.True(rig.Physics.CollisionsEntered > 0, "the stand-in physics did report the hit");
        Assert.Equal(0, rig.Manager.CollisionCount);
    }

    [Fact]
    public void A_parked_car_runs_one_alarm_however_often_it_is_hit()
    {
        using var rig = LevelRig.Start();
        var car = rig.Level.ParkedCars[0];
        var lamp = car.AlarmLights[0];
        var siren = car.GetComponent<Kerbly.Platform.Audio.AudioSource>()!;
        rig.RunFrames(2);
        Assert.False(car.AlarmRunning);
        rig.Bump(car.GameObject);
        // Lets the cool-down pass so that the second hit counts and gets its chance to start a
        // second blinking routine.
        rig.RunSeconds(3.1f);
        rig.Bump(car.GameObject);
        Assert.Equal(2, rig.Manager.CollisionCount);
        Assert.Equal(2, siren.PlayCount);
        Assert.True(car.AlarmRunning);

        // One blinking routine: the lamp changes once per AlarmDelay (1 s), not twice.
        int changes = 0;
        bool last = lamp.Enabled;
        // Six seconds at 60 frames each. One change per second gives about six, and the range of 5
        // to 7 allows for where in the blink the count begins.
        for (int frame = 0; frame < 6 * 60; frame++)
        {
            rig.RunFrames(1);
            if (lamp.Enabled != last) { changes++; last = lamp.Enabled; }
        }
        Assert.InRange(changes, 5, 7);
    }

    [Fact]
    public void Hits_after_the_level_finished_are_ignored()
    {
        using var rig = LevelRig.Start();
        var m = rig.Manager;
        rig.ParkInBay();
        Assert.True(rig.RunUntil(() => m.IsFinished, 5f));
        rig.KnockOntoVehicle(rig.Level.Obstacles[0].GameObject);
        rig.KnockOntoVehicle(rig.Level.ParkedCars[0].GameObject, offsetX: 0f);
        // Proves that both knocks made contact, so the zeros below come from the finished level
        // and not from a miss.
        Assert.True(rig.Physics.CollisionsEntered >= 2);
        Assert.Equal(0, m.CollisionCount);
        Assert.Equal(0, m.AlarmSound!.PlayCount);
        Assert.False(rig.Level.ParkedCars[0].AlarmRunning);
    }

    [Fact]
    public void Hits_after_the_level_timed_out_are_ignored()
    {
        using var rig = LevelRig.Start(new LevelLayout { Minutes = 0, Seconds = 0.5f });
        var m = rig.Manager;
        // The half-second clock runs out by itself; the hit must come only after the level has
        // failed.
        Assert.True(rig.RunUntil(() => m.IsFailed, 2f));
        rig.Bump(rig.Level.Obstacles[0].GameObject);
        Assert.Equal(0, m.CollisionCount);
        Assert.Equal(0, m.AlarmSound!.PlayCount);
    }
}
