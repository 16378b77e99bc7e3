using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Mathematics;

namespace Zarvex;

/// <summary>
/// A route for computer-driven cars: waypoints with room to overtake on either side and a speed limit, optionally
/// closed into a loop. A distance along the route gives a smooth position on a Catmull-Rom curve through the
/// waypoints, the driving direction there and the interpolated lane and speed data. Every path of the running
/// scene registers in <see cref="AIPaths"/>; the first one is the route of drivers that were given none.
/// </summary>
public class AIPath : Behaviour
{
    /// <summary>One waypoint: its scene object, the room to overtake left and right (m) and the speed limit (m/s).</summary>
    public record struct WaypointData(Transform? Point, float OvertakeZoneLeft, float OvertakeZoneRight, float SpeedLimit)
    {
        public readonly Vector3 position => Point != null ? Point!.Position : Vector3.Zero;
        public readonly Vector3 localPosition => Point != null ? Point!.LocalPosition : Vector3.Zero;
    }

    /// <summary>A point of the route: where, which way, and the lane and speed data there.</summary>
    public record struct RoutePoint(Vector3 Position, Vector3 Direction, float OvertakeZoneLeft, float OvertakeZoneRight, float SpeedLimit);

    public bool LoopedPath = true;
    public float MaxSpeedLimit = 150f;
    public BaseAIConfigAsset? AIConfigAsset;
    public List<WaypointData> Waypoints = new();

    // One engine runs per thread, so the scene's shared list lives per thread.
    [ThreadStatic] private static List<AIPath>? aiPaths;
    [ThreadStatic] private static AIPath? firstPath;

    /// <summary>Every path registered in the running scene (destroyed ones are purged when the next registers).</summary>
    public static List<AIPath> AIPaths => aiPaths ??= new List<AIPath>();

    /// <summary>The path registered first in the running engine, or null when it is gone.</summary>
    public static AIPath? FirstPath => firstPath.IsAlive() && ReferenceEquals(firstPath.Engine, Engine.Current) ? firstPath : null;

    public int PointsCount { get; private set; }
    public List<Vector3> Points { get; } = new();
    public List<float> Distances { get; } = new();
    public float Length { get; private set; }

    // Scratch state of the last position query.
    protected int P0n, P1n, P2n, P3n;
    protected float I;
    protected Vector3 P0, P1, P2, P3;

    /// <summary>The point of the last waypoint.</summary>
    public Transform? GetLastPoint => Waypoints.Count > 0 ? Waypoints[^1].Point : null;

    /// <summary>Whether the route has geometry to drive along (at least two waypoints, a length above 0).</summary>
    public bool HasGeometry => Distances.Count >= 2 && Length > 0f;

    protected override void Awake()
    {
        var list = AIPaths;
        for (int i = list.Count - 1; i >= 0; i--)
            if (!list[i].IsAlive() || !ReferenceEquals(list[i].Engine, Engine)) list.RemoveAt(i);
        if (list.Count == 0) firstPath = this;
        list.Add(this);

        if (Waypoints.Count >= 2) Cache();
        else Log.Warning("[{0}] AIPath with {1} waypoint(s) has no route to follow", Name, Waypoints.Count);
        PointsCount = Waypoints.Count;
        for (int i = 0; i < Waypoints.Count; i++)
        {
            var w = Waypoints[i];
            w.SpeedLimit = Mathx.Clamp(w.SpeedLimit, 0f, MaxSpeedLimit);
            Waypoints[i] = w;
        }
    }

    private void Cache()
    {
        Points.Clear();
        Distances.Clear();
        int n = Waypoints.Count;
        float s = 0f;
        for (int i = 0; i < n; i++)
        {
            var p = Waypoints[i].position;
            Points.Add(p);
            Distances.Add(s);
            s += Vector3.Distance(p, Waypoints[(i + 1) % n].position);
        }
        if (LoopedPath)
        {
            Distances.Add(s);
            Points.Add(Waypoints[0].position);
        }
        Length = Distances[^1];
    }

    /// <summary>
    /// The world position <paramref name="dist"/> metres along the route, with the lane and speed data there. A looped
    /// route wraps the distance; an open one holds at its ends. A route without geometry answers its only waypoint
    /// (or the path's own position when it has none).
    /// </summary>
    public Vector3 GetRoutePosition(float dist, out float overtakeZoneLeft, out float overtakeZoneRight, out float speedLimit)
    {
        if (!HasGeometry)
        {
            if (Waypoints.Count > 0)
            {
                var w = Waypoints[0];
                overtakeZoneLeft = w.OvertakeZoneLeft;
                overtakeZoneRight = w.OvertakeZoneRight;
                speedLimit = w.SpeedLimit;
                return w.position;
            }
            overtakeZoneLeft = overtakeZoneRight = speedLimit = 0f;
            return Transform.Position;
        }

        float d;
        if (LoopedPath) d = Mathx.Clamp(dist - Length * MathF.Floor(dist / Length), 0f, Length);
        else d = MathF.Min(dist, Length);

        var distances = Distances;
        int count = distances.Count;
        int i = SegmentEnd(distances, d);

        int n = PointsCount;
        P1n = (n + i - 1) % n;
        P2n = i % n;
        float a = distances[P1n], b = distances[i % count];
        I = a == b ? 0f : Mathx.Clamp01((d - a) / (b - a));

        var w1 = Waypoints[P1n];
        var w2 = Waypoints[P2n];
        overtakeZoneLeft = Mathx.LerpUnclamped(w1.OvertakeZoneLeft, w2.OvertakeZoneLeft, I);
        overtakeZoneRight = Mathx.LerpUnclamped(w1.OvertakeZoneRight, w2.OvertakeZoneRight, I);
        speedLimit = Mathx.LerpUnclamped(w1.SpeedLimit, w2.SpeedLimit, I);

        if (LoopedPath)
        {
            P0n = (n + i - 2) % n;
            P3n = (i + 1) % n;
        }
        else
        {
            P0n = (n + Math.Max(i, 2) - 2) % n;
            P3n = Math.Min(i + 1, Points.Count - 1);
        }
        var points = Points;
        P0 = points[P0n];
        P1 = points[P1n];
        P2 = points[P2n];
        P3 = points[P3n];
        return CatmullRom(P0, P1, P2, P3, I);
    }

    /// <summary>
    /// The index of the first of the ascending <paramref name="distances"/> beyond <paramref name="d"/> (their count
    /// when none is): the waypoint that ends the stretch <paramref name="d"/> lies on. The last stretch looked up is
    /// tried first, as a driver asks about the stretch it is on step after step; else a binary search.
    /// </summary>
    private int SegmentEnd(List<float> distances, float d)
    {
        int count = distances.Count;
        int hint = lastSegmentEnd;
        if (hint > 0 && hint < count && distances[hint - 1] <= d && distances[hint] > d) return hint;
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (distances[mid] > d) hi = mid;
            else lo = mid + 1;
        }
        lastSegmentEnd = lo;
        return lo;
    }

    private int lastSegmentEnd;

    /// <summary>The route point <paramref name="dist"/> metres along, its direction taken 0.1 m further on.</summary>
    public RoutePoint GetRoutePoint(float dist)
    {
        var p = GetRoutePosition(dist, out float left, out float right, out float limit);
        var q = GetRoutePosition(dist + 0.1f, out _, out _, out _);
        var delta = q - p;
        float length = delta.Length();
        var direction = length < 1e-5f ? Vector3.Zero : delta / length;
        return new RoutePoint(p, direction, left, right, limit);
    }

    /// <summary>The uniform Catmull-Rom point between <paramref name="p1"/> and <paramref name="p2"/> at <paramref name="t"/>.</summary>
    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
