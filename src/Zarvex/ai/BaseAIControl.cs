using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;

namespace Zarvex;

/// <summary>
/// What every AI driver shares: it takes the place of the player's input on the car it sits on, keeps the pedal,
/// steering, hand-brake and boost outputs the car reads every physics step, reads its configuration asset and lets
/// trigger volumes grant boost. The drivers also share the stuck handling: wait, back out with mirrored steering,
/// and reset the car when it is stuck again soon after backing out.
/// </summary>
public class BaseAIControl : Behaviour, ICarControl
{
    public BaseAIConfigAsset? AIConfigAsset;

    protected BaseAIConfig BaseAIConfig = new();

    public float Acceleration { get; protected set; }
    public float BrakeReverse { get; protected set; }
    public float Horizontal { get; protected set; }
    public float Pitch { get; protected set; }
    public bool HandBrake { get; protected set; }
    public bool Boost { get; protected set; }

    public CarController? Car { get; private set; }
    public int AiDetectionMask { get; private set; }
    protected AITrigger? ActiveTrigger;

    /// <summary>Backing out of a place where the car got stuck.</summary>
    public bool Reverse { get; protected set; }
    /// <summary>Seconds spent waiting to back out, or backing out.</summary>
    public float ReverseTimer { get; protected set; }
    /// <summary>Game time when the last reversal ended (minus infinity before the first).</summary>
    public float LastReverseTime { get; protected set; } = float.NegativeInfinity;
    /// <summary>Times this driver put its car back on its wheels because it stayed stuck.</summary>
    public int ResetCount { get; private set; }

    /// <summary>Pedal: setting stores throttle or brake; reading gives the pedal magnitude.</summary>
    protected float Vertical
    {
        get => Acceleration + BrakeReverse;
        set
        {
            Acceleration = MathF.Max(value, 0f);
            BrakeReverse = MathF.Max(-value, 0f);
        }
    }

    protected float MaxSpeed => BaseAIConfig.MaxSpeed;
    protected float MinSpeed => BaseAIConfig.MinSpeed;
    protected float ReverseWaitTime => BaseAIConfig.ReverseWaitTime;
    protected float ReverseTime => BaseAIConfig.ReverseTime;
    protected float BetweenReverseTimeForReset => BaseAIConfig.BetweenReverseTimeForReset;
    protected float OffsetToTargetPoint => BaseAIConfig.OffsetToTargetPoint;
    protected float SpeedFactorToTargetPoint => BaseAIConfig.SpeedFactorToTargetPoint;
    protected float OffsetTurnPrediction => BaseAIConfig.OffsetTurnPrediction;
    protected float SpeedFactorToTurnPrediction => BaseAIConfig.SpeedFactorToTurnPrediction;
    protected float LookAngleSppedFactor => BaseAIConfig.LookAngleSppedFactor;
    protected float SetSteerAngleMultiplayer => BaseAIConfig.SetSteerAngleMultiplayer;

    /// <summary>The car's speed, m/s (0 without a car).</summary>
    protected float CurrentSpeed => Car != null ? Car!.CurrentSpeed : 0f;

    protected override void Start()
    {
        if (!StartUp()) DisableDriver();
    }

    /// <summary>Binds the car and reads the configuration; false when the driver cannot drive.</summary>
    protected virtual bool StartUp()
    {
        Car = GetComponent<CarController>();
        if (Car is null)
        {
            Log.Error("[{0}] {1} without a CarController", Name, GetType().Name);
            return false;
        }
        Car.CarControl = this;
        AiDetectionMask = 1 << B.GameSettings.LayerForAiDetection;
        if (AIConfigAsset is null)
        {
            Log.Error("AIConfigAsset is Null");
            return false;
        }
        BaseAIConfig = AIConfigAsset.AIConfig ?? new BaseAIConfig();
        return true;
    }

    /// <summary>Lets go of every control and switches the driver off.</summary>
    protected void DisableDriver()
    {
        Release();
        Enabled = false;
    }

    protected void Release()
    {
        Acceleration = BrakeReverse = Horizontal = Pitch = 0f;
        HandBrake = false;
    }

    protected override void OnDisable() => Release();

    protected override void OnTriggerEnter(Collider other)
    {
        var trigger = other.GetComponent<AITrigger>();
        if (trigger is not null && !ReferenceEquals(trigger, ActiveTrigger)) SetActiveTrigger(trigger);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var trigger = other.GetComponent<AITrigger>();
        if (trigger is not null && ReferenceEquals(trigger, ActiveTrigger)) SetActiveTrigger(null);
    }

    protected void SetActiveTrigger(AITrigger? trigger)
    {
        if (ActiveTrigger != null && Boost && ActiveTrigger!.BoostProbability > 0f) Boost = false;
        ActiveTrigger = trigger;
        if (trigger != null && trigger!.BoostProbability > 0f && Rand.Value < trigger.BoostProbability) Boost = true;
    }

    // ------------------------------------------------------------------ shared driving helpers

    /// <summary>
    /// The pedal that brings the car from <paramref name="speed"/> to <paramref name="target"/>: full throttle from
    /// standstill when the target is above 0, nothing at standstill when it is 0.
    /// </summary>
    public static float PedalFor(float target, float speed)
    {
        if (speed < 1e-3f) return target > 0f ? 1f : 0f;
        return Mathx.Clamp(target / speed - 1f, -1f, 1f);
    }

    /// <summary>Degrees from the car's nose to <paramref name="worldPoint"/> about its vertical axis, positive to the right.</summary>
    protected float SignedAngleTo(Vector3 worldPoint)
    {
        var local = Transform.InverseTransformPoint(worldPoint);
        local.Y = 0f;
        if (local.LengthSquared() < 1e-8f) return 0f;
        return MathF.Atan2(local.X, local.Z) * Mathx.Rad2Deg;
    }

    /// <summary>The steering for an aim <paramref name="angle"/> degrees off the nose; a car that cannot steer gets full lock.</summary>
    protected float SteerFor(float angle)
    {
        float max = Car != null ? Car!.Steer.MaxSteerAngle : 0f;
        if (max <= 0f) return angle > 0f ? 1f : angle < 0f ? -1f : 0f;
        return Mathx.Clamp(angle / max * SetSteerAngleMultiplayer, -1f, 1f);
    }

    /// <summary>Below this speed (m/s) a car that pushes forward counts as stuck.</summary>
    public const float StuckSpeed = 1f;

    /// <summary>Counts the reversal up to its time and ends it; call while <see cref="Reverse"/>.</summary>
    protected void ReverseStep()
    {
        if (ReverseTimer < ReverseTime) ReverseTimer += Time.FixedDeltaTime;
        else
        {
            LastReverseTime = Time.GameTime;
            ReverseTimer = 0f;
            Reverse = false;
        }
    }

    /// <summary>
    /// Stuck handling after forward driving set the controls. A car that pushes forward but moves slower than 1 m/s
    /// waits <see cref="ReverseWaitTime"/>, then backs out for <see cref="ReverseTime"/> with mirrored steering
    /// (at <paramref name="reversePedal"/>, or minus the pedal magnitude when null); stuck again within
    /// <see cref="BetweenReverseTimeForReset"/> of the last reversal, the car is reset instead. A car braking to a
    /// stop, or creeping up to a car ahead (<paramref name="wantedSpeed"/> below 1 m/s), is not stuck.
    /// </summary>
    protected void StuckStep(float wantedSpeed, float? reversePedal = null)
    {
        if (Acceleration > 0.1f && CurrentSpeed < StuckSpeed && wantedSpeed > StuckSpeed)
        {
            if (ReverseTimer < ReverseWaitTime)
            {
                ReverseTimer += Time.FixedDeltaTime;
                return;
            }
            if (Time.GameTime - LastReverseTime > BetweenReverseTimeForReset)
            {
                Horizontal = -Horizontal;
                Vertical = reversePedal ?? -Vertical;
                ReverseTimer = 0f;
                Reverse = true;
            }
            else
            {
                Horizontal = 0f;
                Vertical = 0f;
                ReverseTimer = 0f;
                LastReverseTime = float.NegativeInfinity;
                ResetCount++;
                if (Car != null) Car!.ResetVehicle();
            }
            return;
        }
        ReverseTimer = 0f;
    }
}
