/*
 * Drives the pursuit and drift AI on an AITrack and judges them by where the cars end up and which
 * controls they work. The pursuit tests place a target and a pursuer directly, with box walls to
 * block the view or the way. The drift test lays a closed route and spawns the car on it. The
 * longer runs use RunUntil, whose callback gathers worst cases and counts after each step, so that
 * the assertions at the end cover the whole run and not just its last moment.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;
using Xunit.Abstractions;
using Zarvex;

namespace Kerbly.Game.Tests.AI;

/// <summary>The pursuit and drift drivers in the default car with real physics.</summary>
public sealed class PursuitDriftTests
{
    private readonly ITestOutputHelper output;

    public PursuitDriftTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Adds a fixed box around its centre point, so a wall 3 m high needs y = 1.5 to stand on the
    /// ground at y = 0.
    /// </summary>
    private static void Wall(Vector3 centre, Vector3 size)
    {
        var wall = new GameObject("Wall");
        wall.Transform.Position = centre;
        wall.AddComponent<BoxCollider>(c => c.Size = size);
    }

    /// <summary>
    /// The rows show the rule: at 25 m the chase starts whatever lies between and wherever the
    /// target is, while at 100 m the target must be both ahead and in clear view.
    /// </summary>
    public static TheoryData<string, float, bool, bool, bool> Sightings => new()
    {
        // case, distance to the target, target ahead, a wall between, expected to start the chase
        { "near, behind a wall", 25f, true, true, true },
        { "near, behind the pursuer", 25f, false, false, true },
        { "far, clear line ahead", 100f, true, false, true },
        { "far, behind a wall", 100f, true, true, false },
        { "far, behind the pursuer", 100f, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Sightings))]
    public void A_pursuer_waits_on_the_hand_brake_until_it_sees_the_target(string name, float distance, bool ahead, bool wall, bool starts)
    {
        using var track = new AITrack(padSize: 400f);
        // The pursuer stands at the origin facing +Z, so a positive z puts the target ahead of it
        // and a negative z behind.
        var target = AICars.Spawn(VehicleTemplates.Hatchback, new Vector3(0, 0, ahead ? distance : -distance), Quaternion.Identity);
        // The wall stands halfway to the target: for 100 m ahead it is centred on z = 50, 12 m
        // wide and 1 m thick, across the straight line between the cars.
        if (wall) Wall(new Vector3(0, 1.5f, ahead ? distance * 0.5f : -distance * 0.5f), new Vector3(12f, 3f, 1f));
        var pursuer = AICars.Spawn(VehicleTemplates.Hatchback, Vector3.Zero, Quaternion.Identity);
        var driver = pursuer.GameObject.AddComponent<PursuitAIControl>(d => { d.TargetRB = target.RB; d.AIConfigAsset = new PursuitAIConfigAsset(); });
        track.Run(6f);
        output.WriteLine($"{name}: in pursuit {driver.InPursuit}, moved to {pursuer.Transform.Position}");
        Assert.Equal(starts, driver.InPursuit);
        if (!starts)
        {
            Assert.True(driver.HandBrake);
            // The small allowance covers the car settling on its wheels, which is not driving.
            Assert.True(pursuer.Transform.Position.Length() < 0.2f, "a waiting pursuer stays put");
        }
        else Assert.True(pursuer.Transform.Position.Length() > 3f, "the pursuer set off");
    }

    [Fact]
    public void A_pursuer_closes_on_a_moving_target_and_never_gives_up()
    {
        using var track = new AITrack(padSize: 400f);
        // The target is turned 90 degrees to face +X, the way its escape route runs, so it can
        // drive off without turning first.
        var target = AICars.Spawn(VehicleTemplates.Hatchback, new Vector3(0, 0, 40f), QuaternionMath.Euler(0, 90f, 0));
        var targetPath = AICars.Path(track.Root, "Escape", new[] { new Vector3(0, 0, 40f), new Vector3(150f, 0, 40f) }, looped: false, 6f, new RaceAIConfigAsset());
        target.GameObject.AddComponent<RaceAIControl>(d => d.AIPath = targetPath);
        var pursuer = AICars.Spawn(VehicleTemplates.Hatchback, Vector3.Zero, Quaternion.Identity);
        var driver = pursuer.GameObject.AddComponent<PursuitAIControl>(d => { d.TargetRB = target.RB; d.AIConfigAsset = new PursuitAIConfigAsset(); });
        track.Step();
        // The target runs off behind a wall: the chase goes on.
        Wall(new Vector3(30f, 1.5f, 30f), new Vector3(1f, 3f, 30f));
        // Taken after one step, as the yardstick for both distance checks at the end.
        float start = Vector3.Distance(pursuer.Transform.Position, target.Transform.Position);
        bool lost = false;
        float closest = start;
        // The condition is never true, so the run lasts the full 25 s, or 2500 steps, and the
        // result is not needed.
        track.RunUntil(() => false, 25f, () =>
        {
            // The first tenth of a second is ignored to give the pursuer time to notice the
            // target; after that, one step out of pursuit is remembered for good.
            lost |= driver.InPursuit == false && track.Time > 0.1f;
            closest = MathF.Min(closest, Vector3.Distance(pursuer.Transform.Position, target.Transform.Position));
        });
        float end = Vector3.Distance(pursuer.Transform.Position, target.Transform.Position);
        output.WriteLine($"distance {start:F1} m -> closest {closest:F1} m -> {end:F1} m; resets {driver.ResetCount}");
        Assert.True(driver.InPursuit);
        Assert.False(lost, "the pursuit never ended once started");
        // The pursuer catches up with the target before both meet the wall; where the two stand after that tangle,
        // and so the gap at the end, turns on how the contacts fell out, but the pursuer never drops back past
        // where it started.
        Assert.True(closest < start * 0.5f, $"the pursuer closed in: {start:F1} -> closest {closest:F1} m");
        Assert.True(end < start, $"the pursuer fell back: {start:F1} -> {end:F1} m");
    }

    [Fact]
    public void A_drift_driver_laps_a_closed_route_with_the_hand_brake_in_the_hairpins_and_never_the_brake_pedal_there()
    {
        using var track = new AITrack();
        // A long narrow loop: two hairpins of 6 m radius joined by straights.
        var points = AICars.RoundedRectangle(-45f, 45f, -6f, 6f, 6f);
        // The limits sit well apart, 4 to 14 m/s, so the car has speed to lose between the
        // straights and the hairpins.
        var asset = new DriftAIConfigAsset { AIConfig = new BaseAIConfig { MaxSpeed = 14f, MinSpeed = 4f } };
        var path = AICars.Path(track.Root, "Drift", points, looped: true, 14f, asset);
        track.Step();
        var car = AICars.Spawn<DriftAIControl>(VehicleTemplates.Sports, path, 30f);
        track.Step();
        var driver = car.GetComponent<DriftAIControl>()!;
        float start = driver.ProgressDistance, worst = 0f;
        int handBrakeSteps = 0, pedalBrakeWithHandBrake = 0;
        // ProgressDistance keeps counting past the end of the loop, so a lap is done when it has
        // grown by one path length from where the car started, not when it returns to zero.
        bool lapped = track.RunUntil(() => driver.ProgressDistance >= start + path.Length, 90f, () =>
        {
            worst = MathF.Max(worst, AITrack.DistanceToRoute(path, car.Transform.Position));
            if (driver.HandBrake)
            {
                handBrakeSteps++;
                // The pedal is counted just while the hand brake is on; braking with the pedal
                // elsewhere on the lap is allowed.
                if (driver.BrakeReverse > 0f) pedalBrakeWithHandBrake++;
            }
        });
        output.WriteLine($"lap {path.Length:F0} m in {track.Time:F1} s, widest {worst:F2} m off the line, hand brake for {handBrakeSteps} steps, resets {driver.ResetCount}");
        Assert.True(lapped, $"the drift car got {driver.ProgressDistance - start:F0} m of {path.Length:F0} m round");
        Assert.True(handBrakeSteps > 0, "the hairpins were taken on the hand brake");
        Assert.Equal(0, pedalBrakeWithHandBrake);
        // A hand-brake turn slides wide of the line; it still comes back to it and goes on round.
        Assert.True(worst < 6f, $"the car ran {worst:F2} m off the line");
    }
}
