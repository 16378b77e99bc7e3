using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Rendering;
using Zarvex;
using static Kerbly.Platform.Kit.SceneKit;

namespace Kerbly.Game;

/// <summary>
/// Routes for computer-driven cars and the cars that drive them: the same car templates the player drives, with an
/// AI driver in place of the player's input.
/// </summary>
public static class AICars
{
    /// <summary>
    /// A route through <paramref name="points"/> (on the ground), every waypoint with the same limit (m/s) and
    /// overtaking room (m); <paramref name="limits"/> overrides the limit per waypoint.
    /// </summary>
    public static AIPath Path(GameObject parent, string name, IReadOnlyList<Vector3> points, bool looped, float speedLimit,
        BaseAIConfigAsset? asset = null, float zoneLeft = 0f, float zoneRight = 0f, IReadOnlyList<float>? limits = null)
    {
        var go = Child(parent, name, Vector3.Zero);
        var waypoints = new List<AIPath.WaypointData>(points.Count);
        for (int i = 0; i < points.Count; i++)
        {
            var point = Child(go, "Waypoint" + i, points[i]);
            float limit = limits is not null && i < limits.Count ? limits[i] : speedLimit;
            waypoints.Add(new AIPath.WaypointData(point.Transform, zoneLeft, zoneRight, limit));
        }
        return go.AddComponent<AIPath>(p =>
        {
            p.LoopedPath = looped;
            p.AIConfigAsset = asset;
            p.Waypoints = waypoints;
        });
    }

    /// <summary>
    /// A closed loop round a rectangle with quarter-circle corners of <paramref name="radius"/>, driven clockwise seen
    /// from above (+X along the +Z side), or the other way round; the straights get a point every 8 m or so.
    /// </summary>
    public static List<Vector3> RoundedRectangle(float minX, float maxX, float minZ, float maxZ, float radius, bool clockwise = true)
    {
        var points = new List<Vector3>();
        (float cx, float cz)[] centres =
        {
            (maxX - radius, maxZ - radius), (maxX - radius, minZ + radius), (minX + radius, minZ + radius), (minX + radius, maxZ - radius),
        };
        for (int c = 0; c < 4; c++)
        {
            var (cx, cz) = centres[c];
            for (int k = 0; k <= 3; k++)
            {
                float a = (90f * c + 30f * k) * Mathx.Deg2Rad;
                points.Add(new Vector3(cx + radius * MathF.Sin(a), 0f, cz + radius * MathF.Cos(a)));
            }
            var last = points[^1];
            var (nx, nz) = centres[(c + 1) % 4];
            float b = 90f * (c + 1) * Mathx.Deg2Rad;
            var next = new Vector3(nx + radius * MathF.Sin(b), 0f, nz + radius * MathF.Cos(b));
            int steps = (int)MathF.Floor(Vector3.Distance(last, next) / 8f);
            for (int k = 1; k < steps; k++) points.Add(Vector3.Lerp(last, next, k / (float)steps));
        }
        if (!clockwise) points.Reverse();
        return points;
    }

    /// <summary>
    /// A car of <paramref name="design"/> painted <paramref name="paint"/>, standing on <paramref name="path"/>
    /// <paramref name="distance"/> metres along and facing along it, driven by a <typeparamref name="T"/> that
    /// <paramref name="configure"/> sets up.
    /// </summary>
    public static CarController Spawn<T>(VehicleDesign design, AIPath path, float distance, Color? paint = null, Action<T>? configure = null)
        where T : PositioningAIControl, new()
    {
        var point = RouteStart(path, distance);
        var rotation = point.Direction.LengthSquared() > 0f ? QuaternionMath.LookRotation(point.Direction, Vector3.UnitY) : Quaternion.Identity;
        var car = Spawn(design, point.Position, rotation, paint);
        car.GameObject.AddComponent<T>(d =>
        {
            d.AIPath = path;
            configure?.Invoke(d);
        });
        return car;
    }

    /// <summary>How finely traffic cars are divided compared with the player's car.</summary>
    public const float TrafficDetail = 0.8f;

    /// <summary>A car of <paramref name="design"/> at <paramref name="position"/>, with no driver yet.</summary>
    public static CarController Spawn(VehicleDesign design, Vector3 position, Quaternion rotation, Color? paint = null)
    {
        var model = paint is { } c ? design with { Name = design.Name, Paint = c } : design;
        _ = GroundDetection.GetDefaultGroundConfig;
        // Traffic is seen from outside and mostly at a distance: built coarser than the player's car.
        var root = ModelMeshes.WithDetail(TrafficDetail, () => VehicleTemplates.Template(model).Instantiate(position + new Vector3(0, 0.02f, 0), rotation));
        root.Name = "AI " + design.Name;
        return root.GetComponent<CarController>()!;
    }

    /// <summary>
    /// Takes out of a computer-driven car what only someone sitting at its wheel uses: the cockpit's gauges (needles,
    /// dials and their figures) and the parking sensors with their beep and tone sources. For a car the player can
    /// never take over: its outside, lamps, sounds and effects stay as they are.
    /// </summary>
    public static void LeaveOutCockpit(CarController car)
    {
        var gauges = car.GetComponentInChildren<DashboardInsideCar>(includeInactive: true);
        if (gauges is not null) Kerbly.Platform.EngineObject.Destroy(gauges.GameObject);
        var sensors = car.GetComponentInChildren<ParkingSensors>(includeInactive: true);
        if (sensors is not null) Kerbly.Platform.EngineObject.Destroy(sensors.GameObject);
    }

    /// <summary>
    /// Lets AI drivers see a standing obstacle: a trigger box of the car-detection layer over each solid box of
    /// <paramref name="obstacle"/> (a parked car, say), which the drivers' rays hit as they hit a car's own. Done once.
    /// </summary>
    public static void MarkForDrivers(GameObject obstacle)
    {
        if (obstacle.Transform.Find(VehicleController.AiDetectionObjectName) is not null) return;
        foreach (var box in obstacle.GetComponents<Kerbly.Platform.Physics.BoxCollider>())
        {
            if (box.IsTrigger) continue;
            var detection = new GameObject(VehicleController.AiDetectionObjectName);
            detection.Transform.SetParent(obstacle.Transform, false);
            detection.Layer = B.GameSettings.LayerForAiDetection;
            var size = box.Size;
            var centre = box.Center;
            detection.AddComponent<Kerbly.Platform.Physics.BoxCollider>(c =>
            {
                c.IsTrigger = true;
                c.Size = size;
                c.Center = centre;
            });
        }
    }

    /// <summary>The route point at <paramref name="distance"/>, read from the waypoints before the path has cached them.</summary>
    private static AIPath.RoutePoint RouteStart(AIPath path, float distance)
    {
        // The path caches at creation; a path made in the same build has not been created yet.
        if (path.HasGeometry) return path.GetRoutePoint(distance);
        var w = path.Waypoints;
        if (w.Count == 0) return default;
        if (w.Count == 1) return new AIPath.RoutePoint(w[0].position, Vector3.UnitZ, 0, 0, 0);
        float s = 0f;
        int n = w.Count;
        for (int i = 0; i < (path.LoopedPath ? n : n - 1); i++)
        {
            var a = w[i].position;
            var b = w[(i + 1) % n].position;
            float len = Vector3.Distance(a, b);
            if (s + len >= distance || i == n - 2 && !path.LoopedPath)
            {
                float t = len > 0f ? Mathx.Clamp01((distance - s) / len) : 0f;
                return new AIPath.RoutePoint(Vector3.Lerp(a, b, t), len > 0f ? (b - a) / len : Vector3.UnitZ, 0, 0, w[i].SpeedLimit);
            }
            s += len;
        }
        return new AIPath.RoutePoint(w[0].position, Vector3.UnitZ, 0, 0, 0);
    }
}
