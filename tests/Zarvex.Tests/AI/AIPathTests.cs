using System.Numerics;
using Kerbly.Platform;
using Zarvex;

namespace Kerbly.Zarvex.Tests.AI;

/// <summary>Routes: positions, directions and lane data along loops and open routes, and their bad inputs.</summary>
public sealed class AIPathTests
{
    private static AIPath Path(VehicleScene scene, bool looped, float[] limits, params Vector3[] points)
    {
        using (scene.Engine.BeginBuild())
        {
            var go = new GameObject("Path");
            var waypoints = new List<AIPath.WaypointData>();
            for (int i = 0; i < points.Length; i++)
            {
                var p = new GameObject("W" + i);
                p.Transform.SetParent(go.Transform, false);
                p.Transform.Position = points[i];
                waypoints.Add(new AIPath.WaypointData(p.Transform, i, 2 * i, limits.Length > i ? limits[i] : 10f));
            }
            return go.AddComponent<AIPath>(a => { a.LoopedPath = looped; a.Waypoints = waypoints; a.MaxSpeedLimit = 50f; });
        }
    }

    // A square of side 25: length 100 when looped, 75 when open.
    private static readonly Vector3[] Square = { new(0, 0, 0), new(25, 0, 0), new(25, 0, 25), new(0, 0, 25) };

    public static TheoryData<bool, float, float, float> SquarePositions => new()
    {
        // looped, distance, expected x, expected z
        { true, 0f, 0f, 0f },
        { true, 50f, 25f, 25f },
        { true, 250f, 25f, 25f },   // wraps to 50
        { true, 100f, 0f, 0f },     // exactly the length: the start
        { true, -25f, 0f, 25f },    // wraps back to 75
        { false, 75f, 0f, 25f },
        { false, 500f, 0f, 25f },   // past the end: the last waypoint
        { false, -10f, 0f, 0f },    // before the start: the first waypoint
    };

    [Theory]
    [MemberData(nameof(SquarePositions))]
    public void Waypoints_are_met_and_distances_wrap_on_loops_and_hold_on_open_routes(bool looped, float distance, float x, float z)
    {
        using var scene = new VehicleScene();
        var path = Path(scene, looped, Array.Empty<float>(), Square);
        Assert.Equal(looped ? 100f : 75f, path.Length, 3);
        var p = path.GetRoutePosition(distance, out _, out _, out _);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(z, p.Z, 3);
    }

    [Fact]
    public void The_direction_runs_along_the_route_and_lane_data_is_interpolated_per_segment()
    {
        using var scene = new VehicleScene();
        // Two segments of 10 and 30 m on a straight line: Catmull-Rom on a line stays on it.
        var path = Path(scene, looped: false, new[] { 10f, 20f, 40f }, new(0, 0, 0), new(0, 0, 10), new(0, 0, 40));
        var a = path.GetRoutePoint(5f);
        Assert.Equal(0f, a.Position.X, 4);
        Assert.Equal(1f, a.Direction.Z, 3);
        // Halfway along each segment the parameter is 0.5: half of that segment's zone and limit change.
        Assert.Equal(15f, a.SpeedLimit, 3);
        Assert.Equal(0.5f, a.OvertakeZoneLeft, 3);
        var b = path.GetRoutePoint(25f);
        Assert.Equal(30f, b.SpeedLimit, 3);
        Assert.Equal(3f, b.OvertakeZoneRight, 3);
        // The end of an open route has no direction.
        Assert.Equal(Vector3.Zero, path.GetRoutePoint(40f).Direction);

        // Round the square's corner the direction turns from +X to +Z.
        var loop = Path(scene, looped: true, Array.Empty<float>(), Square);
        Assert.True(loop.GetRoutePoint(12.5f).Direction.X > 0.95f);
        var corner = loop.GetRoutePoint(25f).Direction;
        Assert.True(corner.X > 0.3f && corner.Z > 0.3f, $"at the corner the route points {corner}");
        Assert.True(loop.GetRoutePoint(37.5f).Direction.Z > 0.95f);
    }

    [Fact]
    public void Limits_are_clamped_at_creation_and_the_first_path_is_the_default()
    {
        using var scene = new VehicleScene();
        var first = Path(scene, true, new[] { 80f, -5f, 20f }, Square[0], Square[1], Square[2]);
        var second = Path(scene, true, Array.Empty<float>(), Square);
        Assert.Equal(new[] { 50f, 0f, 20f }, first.Waypoints.Select(w => w.SpeedLimit));
        Assert.Same(first, AIPath.FirstPath);
        Assert.Contains(second, AIPath.AIPaths);
        Assert.Equal(Square[2], first.GetLastPoint!.Position);
    }

    [Fact]
    public void A_route_of_one_waypoint_answers_that_waypoint_without_dividing_by_its_length()
    {
        using var scene = new VehicleScene();
        var path = Path(scene, true, new[] { 7f }, new Vector3(3, 0, 4));
        Assert.False(path.HasGeometry);
        var p = path.GetRoutePoint(12f);
        Assert.Equal(new Vector3(3, 0, 4), p.Position);
        Assert.Equal(Vector3.Zero, p.Direction);
        Assert.Equal(7f, p.SpeedLimit);
    }
}
