/*
 * Chases one rigid body, and stays parked until that body has been seen. StartUp takes its tuning
 * from the config asset, or defaults, and refuses to start without a live target. Each physics
 * step then either hands over to ReverseStep alone, or drives first and looks second, so a
 * sighting takes effect on the following step. InPursuit links the two halves: VisibilityCheck
 * sets it, ForwardDriving reads it, and once true it stays true.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;

namespace Zarvex;

/// <summary>
/// Waits with the hand brake on until it sees its target (near enough, or ahead and in line of sight), then chases
/// the point where the target will be, and never gives up.
/// </summary>
public class PursuitAIControl : BaseAIControl
{
    public Rigidbody? TargetRB;
    public PursuitAIConfig PursuitAIConfig = new();
    public Vector3 TargetPoint;
    public Vector3 TurnPredictionPoint;
    protected float VisibilityAreaIgnoreObstacleSqr;
    protected float LastHitTime = float.NegativeInfinity;
    protected float StartHitPointDistance;
    public AIRayResult Hit;
    public bool InPursuit { get; private set; }

    protected override bool StartUp()
    {
        if (!base.StartUp()) return false;
        PursuitAIConfig = AIConfigAsset is PursuitAIConfigAsset pursuit && pursuit.PursuitAIConfig is not null ? pursuit.PursuitAIConfig : new PursuitAIConfig();
        // Kept squared so that the near check can compare squared lengths without a root.
        VisibilityAreaIgnoreObstacleSqr = PursuitAIConfig.VisibilityAreaIgnoreObstacle * PursuitAIConfig.VisibilityAreaIgnoreObstacle;
        StartHitPointDistance = Car!.Size * 0.5f + 0.1f;
        if (!TargetRB.IsAlive())
        {
            Log.Error("[{0}] PursuitAIControl without a TargetRB: nothing to chase", Name);
            return false;
        }
        return true;
    }

    protected override void FixedUpdate()
    {
        // The target can disappear during a chase, so this comes before anything reads its
        // position or velocity.
        if (!TargetRB.IsAlive())
        {
            Log.Error("[{0}] PursuitAIControl lost its TargetRB: the driver stops", Name);
            DisableDriver();
            HandBrake = true;
            return;
        }
        if (Reverse)
        {
            ReverseStep();
            return;
        }
        ForwardDriving();
        VisibilityCheck();
    }

    private void VisibilityCheck()
    {
        if (InPursuit) return;
        var target = TargetRB!.Position;
        var position = Transform.Position;
        if ((target - position).LengthSquared() <= VisibilityAreaIgnoreObstacleSqr)
        {
            InPursuit = true;
            return;
        }
        float now = Time.GameTime;
        // Spaces out the raycasts; LastHitTime starts at negative infinity, so the first look is
        // not delayed.
        if (now - LastHitTime < PursuitAIConfig.HitDellayTime) return;
        LastHitTime = now;
        // The near check has already returned for a zero gap, so there is a direction to
        // normalize.
        var d = Vector3.Normalize(target - position);
        var origin = position + d * StartHitPointDistance + new Vector3(0f, PursuitAIConfig.HitPointHeight, 0f);
        Hit.Hit = PhysicsQuery.Raycast(origin, d, out Hit.Info, PursuitAIConfig.VisibilityArea, PursuitAIConfig.ObstacleHitMask,
            QueryTriggerInteraction.Ignore);
        // The first thing the ray meets must be the target's own body, so an obstacle in between
        // keeps the driver waiting.
        InPursuit = Vector3.Dot(d, Transform.Forward) > 0f && Hit.Hit && ReferenceEquals(Hit.Info.Rigidbody, TargetRB);
    }

    private void ForwardDriving()
    {
        if (!InPursuit)
        {
            Horizontal = 0f;
            Vertical = 0f;
            HandBrake = true;
            return;
        }
        HandBrake = false;
        var p = TargetRB!.Position;
        var w = TargetRB.Velocity;
        // The two settings add up to seconds of the target's travel: at 20 m/s, a sum of 0.5 aims
        // 10 m ahead of it.
        TargetPoint = p + w * (OffsetToTargetPoint + SpeedFactorToTargetPoint);
        TurnPredictionPoint = p + w * (OffsetTurnPrediction + SpeedFactorToTurnPrediction);

        float a = MathF.Abs(SignedAngleTo(TurnPredictionPoint));
        float look = LookAngleSppedFactor;
        // The wider the angle to the predicted point, the lower the speed: with look 60 and an
        // angle of 15, f is 0.75, so limits of 5 and 45 give 35. A look of zero or less skips the
        // division and allows full speed.
        float f = look > 0f ? MathF.Min(MathF.Abs(1f - a / look), 1f) : 1f;
        float desired = Mathx.Clamp(MinSpeed + f * (MaxSpeed - MinSpeed), MinSpeed, MaxSpeed);
        // A local Z below zero means the aim point is behind the car, so it turns round at the
        // lowest speed.
        if (Transform.InverseTransformPoint(TargetPoint).Z < 0f) desired = MinSpeed;
        Vertical = PedalFor(desired, CurrentSpeed);
        Horizontal = SteerFor(SignedAngleTo(TargetPoint));
        StuckStep(desired);
    }
}
