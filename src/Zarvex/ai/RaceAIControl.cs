using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;

namespace Zarvex;

/// <summary>
/// Drives a route at the speed the road allows: slows for turns ahead and for cars ahead, moves out to pass them
/// inside the route's overtaking zones and back to the line once clear, backs out when stuck and resets the car
/// when that fails. On an open route it stops at the end with the hand brake on.
/// </summary>
public class RaceAIControl : PositioningAIControl
{
    /// <summary>Below this wanted speed (m/s) a nearly stopped car holds still on the hand brake.</summary>
    public const float HoldSpeed = 0.5f;

    public RaceAIConfig RaceAIConfig = new();

    public AIPath.RoutePoint TargetPoint;
    public AIPath.RoutePoint TurnPredictionPoint;
    public float CurrentHorizontalOffset;
    public Vector3 HorizontalOffset;
    public Rigidbody? AheadRB;
    public float DistanceToAheadCollider = float.MaxValue;

    public readonly AIRayResult[] MainHits = new AIRayResult[3];
    public readonly AIRayResult[] AdditionalHits = new AIRayResult[2];
    public readonly Vector3[] MainHitPoints = new Vector3[3];
    public readonly Vector3[] AdditionalHitPoints = new Vector3[2];
    protected float LastMainHitsTime = float.NegativeInfinity;
    protected float LastAdditionalHitsTime = float.NegativeInfinity;
    /// <summary>
    /// Where in their period (0 to 1) this driver's rays fall after the first look: drivers spaced along a route look
    /// in different steps instead of all in one.
    /// </summary>
    protected float RayPhase;

    /// <summary>Times the front rays have looked ahead so far.</summary>
    public int FrontLooks { get; private set; }

    /// <summary>The speed the driver aims for this step (m/s).</summary>
    public float DesiredSpeed { get; private set; }

    protected override bool StartUp()
    {
        if (!base.StartUp()) return false;
        RaceAIConfig = AIConfigAsset is RaceAIConfigAsset race && race.RaceAIConfig is not null ? race.RaceAIConfig : new RaceAIConfig();
        var bounds = Car!.Bounds;
        var c = bounds.Center;
        var e = bounds.Extents;
        float h = RaceAIConfig.HitPointHeight;
        MainHitPoints[0] = new Vector3(-(e.X + RaceAIConfig.OffsetForMainHitPoints), h, e.Z);
        MainHitPoints[1] = new Vector3(e.X + RaceAIConfig.OffsetForMainHitPoints, h, e.Z);
        MainHitPoints[2] = new Vector3(c.X, h, e.Z + 1f);
        AdditionalHitPoints[0] = new Vector3(-(e.X + RaceAIConfig.OffsetForAdditionalHitPoints), h, -e.Z);
        AdditionalHitPoints[1] = new Vector3(e.X + RaceAIConfig.OffsetForAdditionalHitPoints, h, -e.Z);
        RayPhase = AIPath!.Length > 0f ? Mathx.Clamp01(ProgressDistance / AIPath.Length) : 0f;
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
        HandBrake = false;
        PositioningStep();
        if (Reverse)
        {
            ReverseStep();
            return;
        }
        ForwardDriving();
        FrontRays();
        RearSideRays();
    }

    private void ForwardDriving()
    {
        var path = AIPath!;
        float speed = CurrentSpeed;
        TargetPoint = path.GetRoutePoint(ProgressDistance + OffsetToTargetPoint + SpeedFactorToTargetPoint * speed);
        TurnPredictionPoint = path.GetRoutePoint(ProgressDistance + OffsetTurnPrediction + SpeedFactorToTurnPrediction * speed);

        float a = MathF.Abs(SignedAngleTo(TurnPredictionPoint.Position));
        float look = LookAngleSppedFactor;
        float f = look > 0f ? MathF.Min(MathF.Abs(1f - a / look), 1f) : 1f;
        float desired = Mathx.Clamp(MinSpeed + f * (SpeedLimit - MinSpeed), MinSpeed, MaxSpeed);

        if (AheadRB != null || DistanceToAheadCollider < float.MaxValue)
        {
            // Something ahead: a car at its speed, or a standing obstacle (no body of its own) at 0.
            float u = AheadRB != null ? AheadRB!.Velocity.Length() : 0f;
            u += (desired - u) * Mathx.Clamp01(RaceAIConfig.Aggressiveness);
            u += (desired - u) * Mathx.Clamp01((DistanceToAheadCollider - 2f) / RaceAIConfig.ObstacleHitDistance);
            desired = MathF.Min(desired, u);
        }
        DesiredSpeed = MathF.Min(SpeedLimit, desired);
        // Nearly stopped and meant to stand (behind a standing car, or at a limit of 0): hold on the hand brake.
        // The brake pedal would not do: at a standstill an automatic gearbox takes it as reverse throttle.
        if (DesiredSpeed < HoldSpeed && speed < 1.5f)
        {
            Vertical = 0f;
            HandBrake = true;
        }
        else Vertical = PedalFor(DesiredSpeed, speed);

        // The lateral goal, from the front rays and the overtaking room at the target point.
        bool left = MainHits[0].Hit, right = MainHits[1].Hit, centre = MainHits[2].Hit;
        float z;
        if (left && right)
        {
            if (OffsetToTargetPoint != 0f)
                z = MainHits[0].Info.Distance < MainHits[1].Info.Distance ? TargetPoint.OvertakeZoneRight : -TargetPoint.OvertakeZoneLeft;
            else z = -TargetPoint.OvertakeZoneLeft;
        }
        else if (left) z = TargetPoint.OvertakeZoneRight;
        else if (right) z = -TargetPoint.OvertakeZoneLeft;
        else if (centre) z = CurrentHorizontalOffset > 0f ? TargetPoint.OvertakeZoneRight : -TargetPoint.OvertakeZoneLeft;
        else if ((!AdditionalHits[0].Hit && CurrentHorizontalOffset > 0f) || (!AdditionalHits[1].Hit && CurrentHorizontalOffset < 0f)) z = 0f;
        else z = CurrentHorizontalOffset;

        float rate = DistanceToAheadCollider < float.MaxValue ? 1f - DistanceToAheadCollider / RaceAIConfig.ObstacleHitDistance : 0.2f;
        CurrentHorizontalOffset = Mathx.MoveTowards(CurrentHorizontalOffset, z, MathF.Max(rate, 0f) * Time.FixedDeltaTime * RaceAIConfig.ChangeHorizontalOffsetSpeed);
        CurrentHorizontalOffset = Mathx.Clamp(CurrentHorizontalOffset, -TargetPoint.OvertakeZoneLeft, TargetPoint.OvertakeZoneRight);

        var dir = TargetPoint.Direction;
        if (dir.LengthSquared() > 1e-10f) dir = Vector3.Normalize(dir);
        HorizontalOffset = Vector3.Cross(dir, Transform.Up) * -CurrentHorizontalOffset;

        Horizontal = SteerFor(SignedAngleTo(TargetPoint.Position + HorizontalOffset));
        StuckStep(DesiredSpeed);
    }

    /// <summary>
    /// The time a look at <paramref name="now"/> counts as, for rays cast every <paramref name="period"/> seconds: the
    /// first look (at the first step) is put back by the driver's phase, so the next ones fall in its own steps.
    /// </summary>
    private float NextLook(float last, float now, float period) =>
        float.IsNegativeInfinity(last) ? now - period * RayPhase : now;

    private void FrontRays()
    {
        float now = Time.GameTime;
        if (now - LastMainHitsTime < RaceAIConfig.MainHitDellayTime) return;
        LastMainHitsTime = NextLook(LastMainHitsTime, now, RaceAIConfig.MainHitDellayTime);
        FrontLooks++;
        AheadRB = null;
        DistanceToAheadCollider = float.MaxValue;
        float range = RaceAIConfig.ObstacleHitDistance;
        for (int i = 0; i < 3; i++)
        {
            var p = MainHitPoints[i];
            var localDir = Vector3.Normalize(new Vector3(-p.X * RaceAIConfig.OffsetForMainHitDirections, 0f, range));
            float length = i == 2 ? range * 0.5f : range;
            ref var result = ref MainHits[i];
            result.Hit = PhysicsQuery.Raycast(Transform.TransformPoint(p), Transform.TransformDirection(localDir), out result.Info,
                length, AiDetectionMask, QueryTriggerInteraction.Collide);
            if (result.Hit && ReferenceEquals(result.Info.Rigidbody, Car!.RB)) result.Hit = false;
            if (result.Hit && result.Info.Distance < DistanceToAheadCollider)
            {
                DistanceToAheadCollider = result.Info.Distance;
                AheadRB = result.Info.Rigidbody;
            }
        }
    }

    private void RearSideRays()
    {
        float now = Time.GameTime;
        if (now - LastAdditionalHitsTime < RaceAIConfig.AdditionalHitDellayTime) return;
        LastAdditionalHitsTime = NextLook(LastAdditionalHitsTime, now, RaceAIConfig.AdditionalHitDellayTime);
        float length = RaceAIConfig.ObstacleHitDistance + 2f * Car!.Bounds.Extents.Z;
        var forward = Transform.Forward;
        for (int i = 0; i < 2; i++)
        {
            ref var result = ref AdditionalHits[i];
            result.Hit = PhysicsQuery.Raycast(Transform.TransformPoint(AdditionalHitPoints[i]), forward, out result.Info,
                length, AiDetectionMask, QueryTriggerInteraction.Collide);
        }
    }
}
