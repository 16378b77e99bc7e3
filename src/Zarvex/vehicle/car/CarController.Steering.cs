using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;

namespace Zarvex;

public partial class CarController
{
    protected float PrevSteerAngle;
    protected float CurrentSteerAngle;
    /// <summary>The largest |SteerPercent| among the steering wheels.</summary>
    protected float WheelMaxSteerAngle;
    protected Wheel[] SteeringWheels = Array.Empty<Wheel>();
    private float SteerWheelStartXAngle;

    /// <summary>The anti-lock system released at least one wheel in the last step.</summary>
    public bool ABSIsActive { get; private set; }

    /// <summary>A driver holds the hand brake and control is not blocked.</summary>
    public bool InHandBrake => HasDriver && CarControl!.HandBrake && !BlockControl;

    /// <summary>The driver's steering, or 0 without a driver or while control is blocked.</summary>
    protected float HorizontalControl => HasDriver && !BlockControl ? Math.Clamp(CarControl!.Horizontal, -1f, 1f) : 0f;

    /// <summary>The steer angle applied in the last step, degrees (before each wheel's share).</summary>
    public float SteerAngle => CurrentSteerAngle;

    private void SetupSteering()
    {
        var steering = new List<Wheel>();
        float max = 0f;
        foreach (var w in Wheels)
        {
            if (w == null || !w.IsSteeringWheel) continue;
            steering.Add(w);
            max = MathF.Max(max, MathF.Abs(w.SteerPercent));
        }
        SteeringWheels = steering.ToArray();
        WheelMaxSteerAngle = max;
        if (SteerWheel is not null) SteerWheelStartXAngle = SteerWheel.LocalEulerAngles.X;
    }

    /// <summary>ABS releases a braked wheel whose normalised forward slip exceeds this.</summary>
    public static float AbsReleaseSlip(float abs) => 2.8f - 1.2f * abs;

    /// <summary>
    /// The slip ratio the anti-lock valve holds a braked wheel to, in the tyre's sub-steps (so at any step rate).
    /// At full strength it is the tyre's grip peak: past the peak a tyre gives less braking and, as the forward
    /// slip eats into it, less side grip too, so that is where a real anti-lock system holds the wheel. A weaker
    /// system lets the wheel run past the peak by as much as the release rule above lets it run further.
    /// </summary>
    public static float AntiLockSlip(float abs, float extremumSlip) => AbsReleaseSlip(abs) * extremumSlip;

    protected virtual void FixedUpdateBrakes()
    {
        ABSIsActive = false;
        var wheels = Wheels;
        if (InHandBrake)
        {
            for (int i = 0; i < wheels.Length; i++) wheels[i].SetHandBrake(true);
        }
        else if (CurrentAcceleration > 0f && CurrentBrake > 0f && CurrentSpeed < 5f)
        {
            for (int i = 0; i < wheels.Length; i++) wheels[i].SetBrakeTorque(wheels[i].DriveWheel ? 0f : CurrentBrake);
        }
        else if (Steer.ABS > 0f && CurrentBrake > 0f)
        {
            float release = AbsReleaseSlip(Steer.ABS);
            for (int i = 0; i < wheels.Length; i++)
            {
                var w = wheels[i];
                float valve = AntiLockSlip(Steer.ABS, w.WheelCollider.ForwardFriction.ExtremumSlip);
                if (w.ForwardSlipNormalized > release)
                {
                    w.ReleaseBrakeForAbs(CurrentBrake, valve);
                    ABSIsActive = true;
                }
                else w.SetBrakeTorque(CurrentBrake, valve);
            }
        }
        else
        {
            for (int i = 0; i < wheels.Length; i++) wheels[i].SetBrakeTorque(CurrentBrake);
        }
    }

    protected virtual void FixedUpdateSteering()
    {
        var s = Steer;
        float dt = Time.FixedDeltaTime;
        float va = VelocityAngle;
        float speed = CurrentSpeed;
        float max = s.MaxSteerAngle;
        float h = HorizontalControl;
        float absVa = MathF.Abs(va);

        bool help = absVa > 0.001f && absVa < s.MaxVelocityAngleForHelp && speed > s.MinSpeedForHelp && CurrentGear > 0;
        float assist;
        if (help)
        {
            bool anyGrounded = false;
            for (int i = 0; i < SteeringWheels.Length; i++)
                if (SteeringWheels[i].IsGrounded) { anyGrounded = true; break; }
            if (anyGrounded) ApplyYawHelpers(va, speed, h, dt);
            assist = Math.Clamp(va * s.HelpDriftIntensity, -max, max);
        }
        else
        {
            assist = 0f;
            if (speed < s.MinSpeedForHelp && CurrentAcceleration > 0f && CurrentBrake > 0f)
            {
                var w = RB.AngularVelocity;
                float y = w.Y + dt * Evaluate(s.HandBrakeAngularHelpCurve, MathF.Abs(w.Y)) * h * 5f;
                RB.AngularVelocity = new Vector3(w.X, y, w.Z);
            }
        }

        float yawCorrection = 0f;
        if (speed >= 1f && absVa < 90f && max != 0f) yawCorrection = (va - PrevVelocityAngle) * max / 90f;

        float limit = 1f;
        if (s.EnableSteerLimit && speed >= 1f && absVa < 90f) limit = Evaluate(s.SteerLimitCurve, speed);

        float target = Math.Clamp(assist + limit * h * max, -MathF.Abs(max), MathF.Abs(max));

        bool towardVelocity = (CurrentSteerAngle < PrevSteerAngle && CurrentSteerAngle > va) ||
                              (CurrentSteerAngle > PrevSteerAngle && CurrentSteerAngle < va);
        var curve = !help || towardVelocity ? s.SteerChangeSpeedToVelocity : s.SteerChangeSpeedFromVelocity;
        float rate = Evaluate(curve, MathF.Abs(va - CurrentSteerAngle));

        PrevSteerAngle = CurrentSteerAngle;
        CurrentSteerAngle = Mathx.MoveTowards(CurrentSteerAngle, target, MathF.Max(0f, limit * rate * dt));
        CurrentSteerAngle = Math.Clamp(yawCorrection + CurrentSteerAngle, -MathF.Abs(max), MathF.Abs(max));

        for (int i = 0; i < SteeringWheels.Length; i++) SteeringWheels[i].SetSteerAngle(CurrentSteerAngle);
    }

    private void ApplyYawHelpers(float va, float speed, float h, float dt)
    {
        var s = Steer;
        var w = RB.AngularVelocity;
        float y = w.Y;
        float k = s.MaxSpeedForMaxAngularHelp > 0f ? Mathx.Clamp01(speed / s.MaxSpeedForMaxAngularHelp) : 1f;
        float baseHelp = h * k * dt;
        float absVa = MathF.Abs(va);

        float extra = 0f;
        if (h * va >= 0f && absVa < 150f)
            extra = baseHelp * Evaluate(s.DriftResistanceCurve, va < 0f ? y : -y) * Mathx.Clamp01(absVa / 60f);
        if (InHandBrake) extra += baseHelp * Evaluate(s.HandBrakeAngularHelpCurve, -MathF.Abs(y));

        float limitAngle = s.DriftLimitAngle;
        if (limitAngle > 0f && y * va < 0f)
        {
            int grounded = 0;
            var wheels = Wheels;
            for (int i = 0; i < wheels.Length; i++) if (wheels[i].IsGrounded) grounded++;
            float d = Mathx.Clamp01((absVa - limitAngle) / (0.5f * limitAngle - limitAngle));
            float f = wheels.Length > 0 ? Mathx.Clamp01(dt * grounded / wheels.Length * 10f) : 0f;
            y += (y * d - y) * f;
        }
        RB.AngularVelocity = new Vector3(w.X, y + extra, w.Z);
    }

    private void UpdateSteerWheel()
    {
        if (SteerWheel is null) return;
        float max = Steer.MaxSteerAngle;
        float turn = max != 0f ? CurrentSteerAngle / max * SteerWheelMaxAngle : 0f;
        SteerWheel.LocalRotation = QuaternionMath.AngleAxis(SteerWheelStartXAngle, Vector3.UnitX) *
                                   QuaternionMath.AngleAxis(turn, new Vector3(0f, 0f, -1f));
    }

    private static float Evaluate(FloatCurve? curve, float t) => curve is null ? 0f : curve.Evaluate(t);
}
