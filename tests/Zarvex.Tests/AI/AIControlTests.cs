/*
 * Checks the pedal formula directly, then runs AI drivers in a small vehicle scene. The scene
 * tests build a ground, a route where needed and cars whose driver is added in the car's setup
 * callback, step the simulation, and read the driver's state and the captured log. A driver that
 * lacks something must disable itself and log the reason, and one that can run must give finite,
 * full-scale commands in the extreme cases.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Zarvex;

namespace Kerbly.Zarvex.Tests.AI;

/// <summary>The AI drivers' start-up guards and their pedal and steering arithmetic at the edges.</summary>
public sealed class AIControlTests
{
    /// <summary>
    /// The rows fit (target - speed) / speed clamped to -1 and 1: (15 - 10) / 10 = 0.5, (5 - 10) /
    /// 10 = -0.5, and (40 - 10) / 10 = 3 becomes 1. Zero speed needs its own answer, because the
    /// division has none there.
    /// </summary>
    public static TheoryData<float, float, float> Pedals => new()
    {
        // target, speed, pedal
        { 5f, 0f, 1f },       // standing still with somewhere to go: full throttle
        { 0f, 0f, 0f },       // standing still with a limit of 0: nothing (not 0/0)
        { 0f, 3f, -1f },      // moving with a limit of 0: full brake
        { 15f, 10f, 0.5f },
        { 5f, 10f, -0.5f },
        { 40f, 10f, 1f },
    };

    [Theory]
    [MemberData(nameof(Pedals))]
    public void The_pedal_closes_the_gap_to_the_target_speed_and_is_never_NaN(float target, float speed, float pedal) =>
        Assert.Equal(pedal, BaseAIControl.PedalFor(target, speed), 4);

    /// <summary>
    /// Makes an open route through the given points with a speed limit of 10 at each. It carries a
    /// configuration asset, so a test that wants one missing has to clear it.
    /// </summary>
    private static AIPath Route(VehicleScene scene, params Vector3[] points)
    {
        using (scene.Engine.BeginBuild())
        {
            var go = new GameObject("Route");
            var list = new List<AIPath.WaypointData>();
            foreach (var p in points)
            {
                var w = new GameObject("W");
                w.Transform.Position = p;
                list.Add(new AIPath.WaypointData(w.Transform, 0, 0, 10f));
            }
            return go.AddComponent<AIPath>(a => { a.Waypoints = list; a.LoopedPath = false; a.AIConfigAsset = new RaceAIConfigAsset(); });
        }
    }

    [Fact]
    public void A_driver_without_a_usable_route_or_configuration_switches_itself_off_with_a_log_line()
    {
        using var scene = new VehicleScene();
        scene.Ground();
        using var log = Log.Capture();

        // One waypoint: no route to follow.
        var onePoint = Route(scene, new Vector3(0, 0, 10));
        var a = scene.Car(new Vector3(0, 0.4f, 0), Quaternion.Identity, c => c.GameObject.AddComponent<RaceAIControl>(d => d.AIPath = onePoint));
        // A base driver with no configuration asset.
        var b = scene.Car(new Vector3(10, 0.4f, 0), Quaternion.Identity, c => c.GameObject.AddComponent<BaseAIControl>());
        // A pursuer with nothing to chase.
        var c = scene.Car(new Vector3(20, 0.4f, 0), Quaternion.Identity,
            car => car.GameObject.AddComponent<PursuitAIControl>(d => d.AIConfigAsset = new PursuitAIConfigAsset()));
        // Gives the drivers time to run their start-up checks before their state is read.
        scene.Seconds(0.5f);

        var race = a.GetComponent<RaceAIControl>()!;
        Assert.False(race.Enabled);
        Assert.True(log.Contains(LogLevel.Error, "no length: nothing to follow"));
        Assert.Equal(0f, race.Acceleration + race.BrakeReverse + race.Horizontal);
        Assert.True(log.Contains(LogLevel.Error, "AIConfigAsset is Null"));
        Assert.False(b.GetComponent<BaseAIControl>()!.Enabled);
        Assert.False(c.GetComponent<PursuitAIControl>()!.Enabled);
        Assert.True(log.Contains(LogLevel.Error, "without a TargetRB"));
        scene.Seconds(1.5f);
        // The starting x of each car, in the same order as the cars array. Height is left out of
        // the comparison, since it says nothing about driving off.
        float[] startX = { 0f, 10f, 20f };
        var cars = new[] { a, b, c };
        for (int i = 0; i < 3; i++)
        {
            var p = cars[i].Transform.Position;
            Assert.True(MathF.Abs(p.X - startX[i]) < 0.1f && MathF.Abs(p.Z) < 0.1f, $"car {i} stays put, at {p}");
        }
    }

    [Fact]
    public void A_route_driver_with_no_path_in_the_scene_or_no_configuration_reports_which_is_missing()
    {
        using var scene = new VehicleScene();
        scene.Ground();
        using var log = Log.Capture();
        // This car must come before the Route call below: the case needs a scene that holds no
        // path at all.
        var a = scene.Car(new Vector3(0, 0.4f, 0), Quaternion.Identity, c => c.GameObject.AddComponent<RaceAIControl>());
        scene.Step(2);
        Assert.True(log.Contains(LogLevel.Error, "AIPath not found"));
        Assert.False(a.GetComponent<RaceAIControl>()!.Enabled);

        var route = Route(scene, new Vector3(0, 0, 0), new Vector3(0, 0, 30));
        // Cleared before the car exists, so the driver finds a path but no configuration during
        // start-up and reports the second error instead of the first.
        route.AIConfigAsset = null;
        var b = scene.Car(new Vector3(10, 0.4f, 0), Quaternion.Identity, c => c.GameObject.AddComponent<RaceAIControl>(d => d.AIPath = route));
        scene.Step(2);
        Assert.True(log.Contains(LogLevel.Error, "AIConfig not found"));
        Assert.False(b.GetComponent<RaceAIControl>()!.Enabled);
    }

    [Fact]
    public void A_car_that_cannot_steer_gets_full_lock_toward_the_route_instead_of_a_division_by_zero()
    {
        using var scene = new VehicleScene();
        scene.Ground();
        // The car starts at the origin facing +Z and the route bears off towards +X, so the way to
        // steer is right, which is positive.
        var route = Route(scene, new Vector3(0, 0, 0), new Vector3(20, 0, 30), new Vector3(40, 0, 60));
        var car = scene.Car(new Vector3(0, 0.4f, 0), Quaternion.Identity, c =>
        {
            // With a limit of 0, dividing the wanted angle by the largest angle would give
            // infinity or NaN. The driver must fall back to the sign of the turn, here 1.
            c.Steer.MaxSteerAngle = 0f;
            c.GameObject.AddComponent<RaceAIControl>(d => d.AIPath = route);
        });
        scene.Step(3);
        var driver = car.GetComponent<RaceAIControl>()!;
        Assert.True(driver.Enabled);
        Assert.Equal(1f, driver.Horizontal);
        // After three steps the car is still far slower than the limit of 10, so the pedal is
        // clamped at full throttle.
        Assert.Equal(1f, driver.Acceleration);
    }
}
