/*
 * Puts the race driver through a clean lap, an overtaking move, a collision with a wall and a
 * drive through boost volumes. Each test builds its own AITrack, lays a route, steps once, adds a
 * car and steps again before reading the driver. RunUntil then moves the world on until a
 * condition holds or time runs out, while its callback records extremes such as top speed and
 * distance off the line. Its result tells whether the event came in time, and the recorded values
 * tell how well the car drove.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Physics;
using Xunit.Abstractions;
using Zarvex;

namespace Kerbly.Game.Tests.AI;

/// <summary>The race driver in the default car on a test loop with real physics.</summary>
public sealed class RaceDriverTests
{
    private readonly ITestOutputHelper output;

    public RaceDriverTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void A_race_driver_laps_the_loop_without_leaving_it()
    {
        using var track = new AITrack();
        var path = track.Loop();
        track.Step();
        var car = AICars.Spawn<RaceAIControl>(VehicleTemplates.Hatchback, path, 5f);
        track.Step();
        var driver = car.GetComponent<RaceAIControl>()!;
        // The lap is counted from the car's own starting progress, since it is spawned 5 m along
        // and not at zero.
        float start = driver.ProgressDistance, worst = 0f, top = 0f;
        bool lapped = track.RunUntil(() => driver.ProgressDistance >= start + path.Length, 60f, () =>
        {
            worst = MathF.Max(worst, AITrack.DistanceToRoute(path, car.Transform.Position));
            top = MathF.Max(top, car.CurrentSpeed);
        });
        output.WriteLine($"lap {path.Length:F0} m in {track.Time:F1} s, top {top:F1} m/s, widest {worst:F2} m off the line, resets {driver.ResetCount}");
        Assert.True(lapped, $"the car got {driver.ProgressDistance - start:F0} m of {path.Length:F0} m round");
        Assert.True(worst < 2.5f, $"the car ran {worst:F2} m off the line");
        // The loop's limit is 12 m/s: the upper bound allows half a metre per second of overshoot,
        // and the lower one fails a car that laps by crawling.
        Assert.InRange(top, 8f, 12.5f);
        Assert.Equal(0, driver.ResetCount);
    }

    [Fact]
    public void A_race_driver_overtakes_a_slower_car_inside_the_zones_without_touching_it()
    {
        using var track = new AITrack();
        // The zones give the cars 4 m beside the line to move into; with the default width of 0
        // there would be none for overtaking.
        var path = track.Loop(zone: 4f, limit: 14f);
        track.Step();
        // This car gets its own settings, capped at 5 m/s, while the route allows 14, so the car
        // behind must catch it.
        var slowAsset = new RaceAIConfigAsset { AIConfig = new BaseAIConfig { MaxSpeed = 5f, MinSpeed = 3f } };
        var slow = AICars.Spawn<RaceAIControl>(VehicleTemplates.Hatchback, path, 40f, configure: d => d.AIConfigAsset = slowAsset);
        var fast = AICars.Spawn<RaceAIControl>(VehicleTemplates.Hatchback, path, 12f);
        int contacts = 0;
        // Contacts are counted by rigid body, so touching the ground or anything else but the slow
        // car does not count.
        fast.CollisionAction += (_, c) => { if (c.Rigidbody == slow.RB) contacts++; };
        track.Step();
        var slowDriver = slow.GetComponent<RaceAIControl>()!;
        var fastDriver = fast.GetComponent<RaceAIControl>()!;
        // The fast car starts 28 m behind (12 against 40) and must end more than 15 m ahead, so it
        // has to gain over 43 m within 40 s; drawing level does not pass.
        float widest = 0f;
        bool passed = track.RunUntil(() => fastDriver.ProgressDistance > slowDriver.ProgressDistance + 15f, 40f,
            () => widest = MathF.Max(widest, MathF.Abs(fastDriver.CurrentHorizontalOffset)));
        output.WriteLine($"passed {passed} after {track.Time:F1} s; fast at {fastDriver.ProgressDistance:F0} m, slow at {slowDriver.ProgressDistance:F0} m; widest offset {widest:F2} m; contacts {contacts}");
        Assert.True(passed, "the fast car got past the slow one");
        // At least 1 m shows that the car did pull out to pass, and at most 4 m that it stayed
        // inside the zone.
        Assert.InRange(widest, 1f, 4f);
        Assert.Equal(0, contacts);
    }

    [Fact]
    public void A_car_against_a_wall_waits_backs_out_with_mirrored_steering_and_is_reset_when_stuck_again_soon()
    {
        using var track = new AITrack();
        // A straight open route into a wall.
        var path = AICars.Path(track.Root, "Line", new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 30), new Vector3(0, 0, 60) }, looped: false, 10f,
            new RaceAIConfigAsset { AIConfig = new BaseAIConfig { ReverseTime = 0.6f } });
        var wall = new GameObject("Wall");
        // The box is 1 m thick, so its near face is at z = 11.5, and the route's last two
        // waypoints lie beyond it.
        wall.Transform.Position = new Vector3(0, 1f, 12f);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(20f, 2f, 1f));
        track.Step();
        // Off the line and turned away from it, so the driver steers when it meets the wall.
        var car = AICars.Spawn(VehicleTemplates.Hatchback, new Vector3(-3f, 0, 4f), Kerbly.Platform.Mathematics.QuaternionMath.Euler(0, -25f, 0));
        var driver = car.GameObject.AddComponent<RaceAIControl>(d => d.AIPath = path);
        track.Step();

        // The timer alone could also run while the car is still pulling away, so the car must have
        // come past z = 7 as well.
        Assert.True(track.RunUntil(() => car.Transform.Position.Z > 7f && driver.ReverseTimer > 0f, 10f), "the car pushed against the wall");
        float pushing = track.Time;
        float steerBefore = 0f;
        // The callback runs before the condition is tested, so the check inside it keeps the first
        // reversing step from overwriting the last forward steering value.
        Assert.True(track.RunUntil(() => driver.Reverse, 5f, () => { if (!driver.Reverse) steerBefore = driver.Horizontal; }), "the car began to back out");
        float waited = track.Time - pushing;
        output.WriteLine($"waited {waited:F2} s; steer {steerBefore:F2} -> {driver.Horizontal:F2}, reverse pedal {driver.BrakeReverse:F2}");
        // The wait runs from the first step on which the timer was seen running to the one on
        // which reversing began.
        Assert.InRange(waited, 1.9f, 2.2f);
        Assert.True(MathF.Abs(steerBefore) > 0.2f, "the driver was steering back to the line");
        // Compared to three decimals: the steering while backing out is the last forward value
        // with its sign turned, so a lock of 0.5 becomes -0.5.
        Assert.Equal(-steerBefore, driver.Horizontal, 3);
        Assert.True(driver.BrakeReverse > 0.1f && driver.Acceleration == 0f, "backing out works the reverse pedal");
        float z0 = car.Transform.Position.Z;
        Assert.True(track.RunUntil(() => !driver.Reverse, 3f), "the reversal ended");
        Assert.True(car.Transform.Position.Z < z0 - 0.5f, "the car backed away from the wall");
        float backedOut = track.Time;

        // A short reversal brings it back to the wall within 6 s: the car is reset instead.
        bool reset = track.RunUntil(() => driver.ResetCount > 0, 8f);
        Assert.True(reset, "the car stuck again was reset");
        output.WriteLine($"reset {track.Time - backedOut:F1} s after backing out");
        Assert.True(track.Time - backedOut < 6f);
        Assert.False(driver.Reverse);
    }

    [Fact]
    public void A_trigger_volume_grants_boost_while_the_car_is_inside_it_and_takes_it_back_on_leaving()
    {
        using var track = new AITrack();
        var path = AICars.Path(track.Root, "Line", new[] { Vector3.Zero, new Vector3(0, 0, 60), new Vector3(0, 0, 120) }, looped: false, 8f, new RaceAIConfigAsset());
        // A boost volume across the line 20..30 m along, and a volume that never grants it 40..50 m along.
        foreach (var (z, chance) in new[] { (25f, 1f), (45f, 0f) })
        {
            var volume = new GameObject("Boost" + chance);
            volume.Transform.Position = new Vector3(0, 1f, z);
            volume.AddComponent<Kerbly.Platform.Physics.BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(8f, 2f, 10f); });
            volume.AddComponent<AITrigger>(t => t.BoostProbability = chance);
        }
        track.Step();
        var car = AICars.Spawn<RaceAIControl>(VehicleTemplates.Hatchback, path, 0f);
        track.Step();
        var driver = car.GetComponent<RaceAIControl>()!;
        // NaN stands for no boost seen yet. If none ever comes it remains, and the range checks
        // below fail on it.
        float firstBoost = float.NaN, lastBoost = float.NaN;
        track.RunUntil(() => car.Transform.Position.Z > 60f, 30f, () =>
        {
            if (!driver.Boost) return;
            float z = car.Transform.Position.Z;
            if (float.IsNaN(firstBoost)) firstBoost = z;
            lastBoost = z;
        });
        output.WriteLine($"boost from {firstBoost:F1} m to {lastBoost:F1} m along; car at {car.Transform.Position.Z:F1} m");
        Assert.True(car.Transform.Position.Z > 60f, "the car drove through both volumes");
        // Boost may begin up to 4 m before the volume's edge at z = 20, because the position is
        // the car's own and its front gets there first.
        Assert.InRange(firstBoost, 16f, 22f);
        // The same margin holds on the way out at z = 30. The upper bound of 34 also proves that
        // the second volume, from z = 40, gave no boost, since that would have moved the last
        // reading further on.
        Assert.InRange(lastBoost, 28f, 34f);
    }
}
