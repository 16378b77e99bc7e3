using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;

namespace Zarvex;

/// <summary>
/// Follows a route aiming between two look-ahead points and throws the car into tight low-speed turns with the
/// hand brake; one ray along its line of travel watches for a car ahead.
/// </summary>
public class DriftAIControl : PositioningAIControl
{
    /// <summary>Above this speed (m/s) the driver takes turns without the hand brake.</summary>
    public const float DriftSpeed = 15f;

    public DriftAIConfig DriftAIConfig = new();
    public Vector3 TargetPointResult;
    public AIPath.RoutePoint TargetPoint;
    public AIPath.RoutePoint TurnPredictionPoint;
    public Rigidbody? AheadRB;
    public float DistanceToAheadRB = float.MaxValue;
    public AIRayResult MainHit;
    protected float LastMainHitTime = float.NegativeInfinity;
    protected float StartPointDistance;

    protected override bool StartUp()
    {
        if (!base.StartUp()) return false;
        DriftAIConfig = AIConfigAsset is DriftAIConfigAsset drift && drift.DriftAIConfig is not null ? drift.DriftAIConfig : new DriftAIConfig();
        StartPointDistance = Car!.Size * 0.5f + 0.5f;
        // A drifter drives with the stability help off, as a real one switches it off: the yaw damping beyond the
        // drift limit would straighten every slide this driver starts on purpose.
        Car.Steer.DriftLimitAngle = 0f;
        return true;
    }

    protected override void FixedUpdate()
    {
        if (Finished)
        {
            HandBrake = true;
            Horizontal = 0f;
            Vertical = 0f;
            return;
        }
        PositioningStep();
        if (Reverse)
        {
            ReverseStep();
            return;
        }
        ForwardDriving();
        ObstacleRay();
    }

    private void ForwardDriving()
    {
        var path = AIPath!;
        float speed = CurrentSpeed;
        TargetPoint = path.GetRoutePoint(ProgressDistance + OffsetToTargetPoint + SpeedFactorToTargetPoint * speed);
        TurnPredictionPoint = path.GetRoutePoint(ProgressDistance + OffsetTurnPrediction + SpeedFactorToTurnPrediction * speed);
        TargetPointResult = (TargetPoint.Position + TurnPredictionPoint.Position) * 0.5f;

        float s = SignedAngleTo(TargetPointResult);
        float look = LookAngleSppedFactor;
        float f = look > 0f ? MathF.Min(MathF.Abs(1f - MathF.Abs(s) / look), 1f) : 1f;
        float desired = Mathx.Clamp(MinSpeed + f * (MaxSpeed - MinSpeed), MinSpeed, MaxSpeed);
        if (AheadRB != null || DistanceToAheadRB < float.MaxValue)
        {
            // A car at its speed, or a standing obstacle (no body of its own) at 0.
            float w = AheadRB != null ? AheadRB!.Velocity.Length() : 0f;
            float u = w + (desired - w) * Mathx.Clamp01(DistanceToAheadRB / DriftAIConfig.ObstacleHitDistance);
            desired = MathF.Min(desired, u);
        }
        desired = MathF.Min(desired, BendSpeed(path, ProgressDistance, OffsetTurnPrediction + SpeedFactorToTurnPrediction * speed));
        float v = PedalFor(MathF.Min(desired, SpeedLimit), speed);

        if (MathF.Abs(s) > look && speed < DriftSpeed)
        {
            HandBrake = v < -0.1f;
            Vertical = Mathx.Clamp01(v);
        }
        else
        {
            HandBrake = false;
            Vertical = v;
        }
        Horizontal = SteerFor(s);
        StuckStep(MathF.Min(desired, SpeedLimit), -1f);
    }

    /// <summary>
    /// The fastest the car may go now to take the bends in the next <paramref name="reach"/> metres: at each bend the
    /// speed its curvature allows at <see cref="Zarvex.DriftAIConfig.BendGrip"/>, plus what braking at
    /// <see cref="Zarvex.DriftAIConfig.BendBraking"/> takes off on the way there.
    /// </summary>
    private float BendSpeed(AIPath path, float from, float reach)
    {
        float grip = DriftAIConfig.BendGrip, braking = MathF.Max(DriftAIConfig.BendBraking, 0.1f);
        if (grip <= 0f) return float.MaxValue;
        const float Step = 2f;
        float best = float.MaxValue;
        var previous = path.GetRoutePoint(from).Direction;
        for (float x = Step; x <= reach + Step; x += Step)
        {
            var direction = path.GetRoutePoint(from + x).Direction;
            float cos = Mathx.Clamp(Vector3.Dot(previous, direction), -1f, 1f);
            previous = direction;
            float curvature = MathF.Acos(cos) / Step;
            if (curvature < 1e-4f) continue;
            float ahead = MathF.Max(x - Step, 0f);
            best = MathF.Min(best, MathF.Sqrt(grip / curvature + 2f * braking * ahead));
        }
        return best;
    }

    private void ObstacleRay()
    {
        float now = Time.GameTime;
        if (now - LastMainHitTime < DriftAIConfig.HitDellayTime) return;
        LastMainHitTime = now;
        AheadRB = null;
        DistanceToAheadRB = float.MaxValue;
        var velocity = Car!.RB.Velocity;
        var unitVelocity = velocity.LengthSquared() > 1e-6f ? Vector3.Normalize(velocity) : Vector3.Zero;
        var d = (Transform.Forward + unitVelocity) * 0.5f;
        if (d.LengthSquared() < 1e-6f) d = Transform.Forward;
        var origin = Transform.TransformPoint(new Vector3(0f, DriftAIConfig.HitPointHeight, 0f)) + d * StartPointDistance;
        MainHit.Hit = PhysicsQuery.Raycast(origin, Vector3.Normalize(d), out MainHit.Info, DriftAIConfig.ObstacleHitDistance,
            AiDetectionMask, QueryTriggerInteraction.Collide);
        if (MainHit.Hit && !ReferenceEquals(MainHit.Info.Rigidbody, Car.RB))
        {
            DistanceToAheadRB = MainHit.Info.Distance;
            AheadRB = MainHit.Info.Rigidbody;
        }
    }
}
