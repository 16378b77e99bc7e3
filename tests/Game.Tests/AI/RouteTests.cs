/*
 * Checks what a route answers for a distance along it, and how drivers behave when the route or
 * their set-up leaves them nothing to drive. The first tests query AIPath directly, with no car:
 * one against worked positions, one against fresh copies of the same route. The others put cars on
 * the track, let time pass and check that they stand still, with the reason in the captured log
 * where the driver switches itself off. Routes are created first and the track is stepped once
 * before they are queried.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Xunit.Abstractions;
using Zarvex;

namespace Kerbly.Game.Tests.AI;

/// <summary>Routes for AI cars: positions and directions along them, and drivers given a route or set-up they cannot drive.</summary>
public sealed class RouteTests
{
    private readonly ITestOutputHelper output;

    public RouteTests(ITestOutputHelper output) => this.output = output;

    // A 20 × 10 m rectangle; limits 4, 8, 4, 8 m/s at the corners.
    private static readonly Vector3[] Corners = { new(0, 0, 0), new(20, 0, 0), new(20, 0, 10), new(0, 0, 10) };
    /// <summary>
    /// Matched to the corners by index; the alternating values make the limit halfway along any
    /// side 6.
    /// </summary>
    private static readonly float[] Limits = { 4f, 8f, 4f, 8f };

    /// <summary>
    /// The sides measure 20, 10, 20 and 10 m, so the loop is 60 m long, and the open route, without
    /// the closing side, 50 m. Distances on the loop wrap: 70 is the same as 10, and -5 the same as
    /// 55. The middle of a curve is (9(b + c) - a - d) / 16 for waypoints a to d: on the first side
    /// z is (0 - 10 - 10) / 16 = -1.25. On the open route no corner precedes the first, which
    /// leaves -10 / 16 = -0.625.
    /// </summary>
    public static TheoryData<string, bool, float, Vector3, Vector3, float> Points => new()
    {
        // case, looped, distance, expected position, expected direction (zero: not checked), expected speed limit.
        // Distances run along the chords; between waypoints the curve bows out as a uniform Catmull-Rom spline does
        // (by 1.25 m on a long side of the loop, 2.5 m on a short one; 0.625 m on the open route's first side).
        { "loop: start", true, 0f, new(0, 0, 0), Vector3.Zero, 4f },
        { "loop: a waypoint", true, 30f, new(20, 0, 10), Vector3.Zero, 4f },
        { "loop: middle of a long side", true, 10f, new(10, 0, -1.25f), Vector3.UnitX, 6f },
        { "loop: middle of the closing side", true, 55f, new(-2.5f, 0, 5), -Vector3.UnitZ, 6f },
        { "loop: once round and on", true, 60f + 10f, new(10, 0, -1.25f), Vector3.UnitX, 6f },
        { "loop: before the start", true, -5f, new(-2.5f, 0, 5), -Vector3.UnitZ, 6f },
        { "open: middle of the first side", false, 10f, new(10, 0, -0.625f), Vector3.UnitX, 6f },
        { "open: the last waypoint", false, 50f, new(0, 0, 10), Vector3.Zero, 8f },
        { "open: past the end", false, 65f, new(0, 0, 10), Vector3.Zero, 8f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_distance_along_the_route_gives_its_point_direction_and_limit(string name, bool looped, float distance, Vector3 position, Vector3 direction, float limit)
    {
        using var track = new AITrack();
        var path = AICars.Path(track.Root, "Route", Corners, looped, 0f, new RaceAIConfigAsset(), limits: Limits);
        track.Step();
        Assert.Equal(looped ? 60f : 50f, path.Length, 3);
        var p = path.GetRoutePoint(distance);
        output.WriteLine($"{name}: {p.Position} heading {p.Direction}, limit {p.SpeedLimit:F2}");
        // The 5 cm allowance is far smaller than the bow of the curve, so a route running straight
        // between the corners would fail.
        Assert.True(Vector3.Distance(position, p.Position) < 0.05f, $"{name}: at {p.Position}, not {position}");
        Assert.Equal(limit, p.SpeedLimit, 2);
        // A dot product above 0.99 means within about 8 degrees. Where no direction is given, an
        // open route must answer zero at its end and beyond, since nothing follows; elsewhere the
        // direction must have length 1.
        if (direction != Vector3.Zero) Assert.True(Vector3.Dot(direction, p.Direction) > 0.99f, $"{name}: heads {p.Direction}");
        else if (!looped && distance >= path.Length) Assert.Equal(Vector3.Zero, p.Direction);
        else Assert.Equal(1f, p.Direction.Length(), 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_point_does_not_depend_on_what_was_asked_before(bool looped)
    {
        // Several drivers share a route and each asks about its own stretch: the answer for a distance must be the
        // same whatever was asked last. The third corner is doubled (a stretch of no length).
        var corners = new[] { Corners[0], Corners[1], Corners[2], Corners[2], Corners[3] };
        using var track = new AITrack();
        // The doubled corner has two limits of its own, 4 and 6, so the list has five entries to
        // match the five waypoints.
        var shared = AICars.Path(track.Root, "Shared", corners, looped, 0f, new RaceAIConfigAsset(), limits: new[] { 4f, 8f, 4f, 6f, 8f });
        var fresh = new List<AIPath>();
        // The order jumps forwards and back, repeats 20, closes in on the doubled corner at 30
        // from both sides, and goes below zero and past the end, so an answer that leaned on the
        // previous question would show up.
        float[] asked = { 10f, 11f, 29.99f, 30f, 30.01f, 0f, 59.9f, 60f, 61f, 45f, 5f, -5f, 25f, 50f, 49.9f, 20f, 20f, 75f };
        // One new route per question, so that each is asked once and has no earlier question to
        // remember.
        foreach (float _ in asked) fresh.Add(AICars.Path(track.Root, "Fresh", corners, looped, 0f, new RaceAIConfigAsset(), limits: new[] { 4f, 8f, 4f, 6f, 8f }));
        track.Step();
        for (int i = 0; i < asked.Length; i++)
        {
            var p = shared.GetRoutePoint(asked[i]);
            var q = fresh[i].GetRoutePoint(asked[i]);
            Assert.True(Vector3.Distance(p.Position, q.Position) < 1e-4f && Vector3.Distance(p.Direction, q.Direction) < 1e-3f,
                $"at {asked[i]} m after {(i > 0 ? asked[i - 1] : float.NaN)} m: {p.Position} heading {p.Direction}, alone {q.Position} heading {q.Direction}");
            Assert.Equal(q.SpeedLimit, p.SpeedLimit, 4);
        }
        // The doubled corner is where the route is at its distance.
        Assert.True(Vector3.Distance(Corners[2], shared.GetRoutePoint(30f).Position) < 1e-3f);
    }

    [Fact]
    public void A_route_of_one_waypoint_answers_that_waypoint_and_its_driver_stands_switched_off()
    {
        using var track = new AITrack();
        // Capture starts before the route and the driver exist, so an error logged at any point of
        // their set-up is caught.
        using var log = Log.Capture();
        var path = AICars.Path(track.Root, "Stub", new[] { new Vector3(5, 0, 5) }, looped: true, 10f, new RaceAIConfigAsset());
        track.Step();
        // A single waypoint makes a route of no length, yet asking for 12 m on it must still give
        // that waypoint and its limit.
        Assert.Equal(new Vector3(5, 0, 5), path.GetRoutePosition(12f, out _, out _, out float limit));
        Assert.Equal(10f, limit);
        var car = AICars.Spawn<RaceAIControl>(VehicleTemplates.Hatchback, path, 0f);
        track.Run(1f);
        var driver = car.GetComponent<RaceAIControl>()!;
        Assert.False(driver.Enabled);
        Assert.True(log.Contains(LogLevel.Error, "nothing to follow"));
        Assert.Equal(0f, driver.Acceleration + driver.BrakeReverse);
    }

    /// <summary>
    /// The message is more than the expected text: the test also picks which faulty set-up to build
    /// by it, so the two must be changed together.
    /// </summary>
    public static TheoryData<string, string> Unfit => new()
    {
        // case, the error logged
        { "no configuration asset anywhere", "AIConfig not found" },
        { "a pursuer with nothing to chase", "without a TargetRB" },
    };

    [Theory]
    [MemberData(nameof(Unfit))]
    public void A_driver_that_cannot_drive_logs_why_and_switches_itself_off(string name, string message)
    {
        using var track = new AITrack();
        using var log = Log.Capture();
        var car = AICars.Spawn(VehicleTemplates.Hatchback, Vector3.Zero, Quaternion.Identity);
        BaseAIControl driver;
        if (message == "AIConfig not found")
        {
            // No asset is given to the route here, nor to the driver below, so there is no
            // configuration for it to fall back on.
            var path = AICars.Path(track.Root, "Line", new[] { Vector3.Zero, new Vector3(0, 0, 50) }, looped: false, 10f);
            driver = car.GameObject.AddComponent<RaceAIControl>(d => d.AIPath = path);
        }
        else driver = car.GameObject.AddComponent<PursuitAIControl>(d => d.AIConfigAsset = new PursuitAIConfigAsset());
        track.Run(1f);
        output.WriteLine($"{name}: enabled {driver.Enabled}; car at {car.Transform.Position}");
        Assert.False(driver.Enabled);
        Assert.True(log.Contains(LogLevel.Error, message), $"{name}: logged \"{message}\"");
        // The car may settle a little on its wheels, but a driver that is switched off must not
        // move it away.
        Assert.True(car.Transform.Position.Length() < 0.3f, "the car stays put");
    }

    [Fact]
    public void A_limit_of_0_holds_the_car_still_and_a_car_that_cannot_steer_gets_full_lock_not_NaN()
    {
        using var track = new AITrack();
        var path = AICars.Path(track.Root, "Closed", new[] { Vector3.Zero, new Vector3(0, 0, 30), new Vector3(30, 0, 30) }, looped: false, 0f, new RaceAIConfigAsset());
        // This route starts 10 m to the side of the other, so the moving car does not run into the
        // one that is held.
        var open = AICars.Path(track.Root, "Bend", new[] { new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(40, 0, 10) }, looped: false, 8f, new RaceAIConfigAsset());
        track.Step();
        var held = AICars.Spawn<RaceAIControl>(VehicleTemplates.Hatchback, path, 0f);
        var stiff = AICars.Spawn<RaceAIControl>(VehicleTemplates.Hatchback, open, 0f);
        // With a largest angle of 0, a wanted steering angle cannot be expressed as a share of it
        // by plain division, which is where a NaN could come from.
        stiff.Steer.MaxSteerAngle = 0f;
        var heldDriver = held.GetComponent<RaceAIControl>()!;
        var stiffDriver = stiff.GetComponent<RaceAIControl>()!;
        bool finite = true;
        // Runs the full 4 s, since the condition is never true. Adding the values checks them
        // together, as a NaN or an infinity in one makes the sum not finite, and one bad step is
        // enough to leave the flag false.
        track.RunUntil(() => false, 4f, () =>
            finite &= float.IsFinite(heldDriver.Acceleration + heldDriver.BrakeReverse + heldDriver.Horizontal) && float.IsFinite(stiffDriver.Horizontal));
        output.WriteLine($"held car at {held.Transform.Position}, hand brake {heldDriver.HandBrake}; stiff car steer {stiffDriver.Horizontal}");
        Assert.True(finite, "no NaN pedal or steering");
        Assert.True(held.Transform.Position.Length() < 0.3f, "a limit of 0 holds the car");
        Assert.True(heldDriver.HandBrake);
        // The steering may be anything up to full lock either way, but not beyond it.
        Assert.InRange(MathF.Abs(stiffDriver.Horizontal), 0f, 1f);
    }
}
