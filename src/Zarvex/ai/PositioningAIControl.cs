using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;

namespace Zarvex;

/// <summary>An AI driver that keeps its progress along an <see cref="Zarvex.AIPath"/>.</summary>
public class PositioningAIControl : BaseAIControl
{
    public AIPath? AIPath;
    protected float SpeedLimit;
    public float ProgressDistance;
    public AIPath.RoutePoint ProgressPoint;

    /// <summary>Whether the end of an open route is reached (never on a looped one).</summary>
    public bool Finished => AIPath != null && !AIPath!.LoopedPath && ProgressDistance >= AIPath.Length;

    protected override bool StartUp()
    {
        if (AIPath == null) AIPath = AIPath.FirstPath;
        if (AIPath == null)
        {
            Log.Error("AIPath not found");
            return false;
        }
        if (AIConfigAsset is null) AIConfigAsset = AIPath!.AIConfigAsset;
        if (AIConfigAsset is null)
        {
            Log.Error("AIConfig not found");
            return false;
        }
        if (!base.StartUp()) return false;
        if (!AIPath!.HasGeometry)
        {
            Log.Error("[{0}] AIPath {1} has {2} waypoint(s) and no length: nothing to follow", Name, AIPath.Name, AIPath.PointsCount);
            return false;
        }

        var path = AIPath;
        var position = Transform.Position;
        float best = float.MaxValue, bestD = 0f;
        for (float d = 0f; d < path.Length; d += 0.5f)
        {
            float dist = (path.GetRoutePosition(d, out _, out _, out _) - position).LengthSquared();
            if (dist < best)
            {
                best = dist;
                bestD = d;
            }
        }
        ProgressDistance = bestD;
        ProgressPoint = path.GetRoutePoint(bestD);
        return true;
    }

    protected override void FixedUpdate() => PositioningStep();

    /// <summary>Moves the progress point past the car, then reads the speed limit there.</summary>
    protected void PositioningStep()
    {
        var path = AIPath!;
        var position = Transform.Position;
        float step = MathF.Max(CurrentSpeed * Time.FixedDeltaTime, 0.5f);
        // An open route's progress stops at its end; a bound keeps one step from walking a whole route.
        for (int guard = 0; guard < 10000 && System.Numerics.Vector3.Dot(ProgressPoint.Position - position, ProgressPoint.Direction) < 0f; guard++)
        {
            if (!path.LoopedPath && ProgressDistance >= path.Length) break;
            ProgressDistance += step;
            ProgressPoint = path.GetRoutePoint(ProgressDistance);
        }
        SpeedLimit = ProgressPoint.SpeedLimit;
    }
}
