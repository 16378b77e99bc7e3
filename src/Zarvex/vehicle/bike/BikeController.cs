using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;

namespace Zarvex;

/// <summary>
/// A motorbike: a car on two wheels (the first of <see cref="VehicleController.Wheels"/> the front, the second the
/// rear) that keeps itself upright. Every physics step it sets the body's roll rate so that the bike leans to the
/// angle its turn asks for (tan(lean) = v·ω / g, the lean at which gravity and the turn's pull balance, no more than
/// the speed allows), moves its centre of mass as the rider leans forward or back, gives the rider pitch and yaw in
/// the air, backs up by setting its speed directly, and falls into a crash on a hard impact, after which it neither
/// balances nor heeds its rider until reset. At rest it stands on its side stand.
/// </summary>
public class BikeController : CarController
{
    /// <summary>Bike settings.</summary>
    public sealed class BikeConfig
    {
        /// <summary>Speed (m/s) → largest lean angle, degrees.</summary>
        public FloatCurve SpeedRollAngle = new(new Keyframe(0f, 0f), new Keyframe(3f, 25f), new Keyframe(8f, 45f), new Keyframe(20f, 52f));
        /// <summary>Lean error (degrees) → roll rate, rad/s.</summary>
        public FloatCurve RollAngualrLimit = new(new Keyframe(0f, 0f), new Keyframe(2f, 0.4f), new Keyframe(10f, 1.5f), new Keyframe(45f, 3f));
        /// <summary>Sideways shift of both wheels at a 90-degree lean, m.</summary>
        public float WheelOffsetInMaxRoll = 0.1f;
        public float MaxHeightDiffWheelsForChangeCom = 1f;
        public float MaxPitchAngularInAir = 2f;
        public float MaxYawAngularInAir = 2f;
        public float MaxReverseSpeedForCrash = 5f;
        /// <summary>A change of local velocity between two steps whose squared length exceeds this is a crash, (m/s)².</summary>
        public float MaxSqrGForceForCrash = 100f;
        public float TargetReverseSpeed = 3f;
        /// <summary>The lean (degrees, to the left) the bike rests at on its side stand.</summary>
        public float StandLean = 6f;
    }

    public BikeConfig Bike = new();
    /// <summary>Handlebar model, turned by the steer angle.</summary>
    public Transform? Handlebar;
    /// <summary>Side stand model (optional): swung down while the bike stands.</summary>
    public Transform? SideStand;
    /// <summary>Centre-of-mass positions for leaning forward and back (local positions are used).</summary>
    public Transform? FrontComPosition, RearComPosition;

    private Quaternion HandlebarAwakeRotation = Quaternion.Identity;
    private Quaternion SideStandAwakeRotation = Quaternion.Identity;
    private Vector3 PrevVelocity;
    private float AdditionalPitchAngular, AdditionalYawAngular;
    private float lastHeading;
    private bool headingKnown;
    private float standTimer;
    private float[] wheelAwakeX = Array.Empty<float>();

    public bool InCrash { get; private set; }
    /// <summary>The lean of the last step, degrees, positive to the right.</summary>
    public float Lean { get; private set; }
    /// <summary>The lean the balance aimed at in the last step, degrees.</summary>
    public float TargetLean { get; private set; }
    /// <summary>The bike stands on its side stand.</summary>
    public bool StandDown { get; private set; }
    public event Action? OnCrashAction;

    public Wheel? FrontWheel => Wheels.Length > 0 ? Wheels[0] : null;
    public Wheel? RearWheel => Wheels.Length > 1 ? Wheels[1] : null;

    protected override void Awake()
    {
        base.Awake();
        if (Handlebar != null) HandlebarAwakeRotation = Handlebar!.LocalRotation;
        if (SideStand != null) SideStandAwakeRotation = SideStand!.LocalRotation;
        wheelAwakeX = new float[Wheels.Length];
        for (int i = 0; i < Wheels.Length; i++)
            if (Wheels[i] != null) wheelAwakeX[i] = Wheels[i].Transform.LocalPosition.X;
    }

    public override void ResetVehicle()
    {
        base.ResetVehicle();
        InCrash = false;
        BlockControl = false;
        PrevVelocity = Vector3.Zero;
        headingKnown = false;
        if (COM != null) RB.CenterOfMass = COM!.LocalPosition;
    }

    private static float HeadingOf(Vector3 forward) => MathF.Atan2(forward.X, forward.Z);

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        float dt = Time.FixedDeltaTime;
        var local = Transform.InverseTransformDirection(RB.Velocity);
        var previous = PrevVelocity;
        PrevVelocity = local;

        float heading = HeadingOf(Transform.Forward);
        float yawRate = 0f;
        if (headingKnown && dt > 0f)
        {
            float d = heading - lastHeading;
            if (d > MathF.PI) d -= 2f * MathF.PI;
            if (d < -MathF.PI) d += 2f * MathF.PI;
            yawRate = d / dt;
        }
        lastHeading = heading;
        headingKnown = true;

        var front = FrontWheel;
        var rear = RearWheel;
        if (InCrash || front == null || rear == null || front.IsDead || rear.IsDead) return;

        if ((previous - local).LengthSquared() > Bike.MaxSqrGForceForCrash || (VehicleIsGrounded && local.Z < -Bike.MaxReverseSpeedForCrash))
        {
            InCrash = true;
            BlockControl = true;
            if (COM != null) RB.CenterOfMass = COM!.LocalPosition;
            StandDown = false;
            OnCrashAction.SafeInvoke();
            return;
        }

        // The ground under the wheels, and the lean from it about the bike's forward axis (positive to the right).
        var n = Vector3.Zero;
        if (front.IsGrounded) n += front.GetHit.Normal;
        if (rear.IsGrounded) n += rear.GetHit.Normal;
        n = n.LengthSquared() > 1e-6f ? Vector3.Normalize(n) : Vector3.UnitY;
        var nl = Transform.InverseTransformDirection(n);
        Lean = MathF.Atan2(-nl.X, nl.Y) * Mathx.Rad2Deg;

        float speed = CurrentSpeed;
        float largest = Bike.SpeedRollAngle.Evaluate(speed);
        var control = CarControl;
        bool driven = control is not null && (control is not EngineObject o || o) && !BlockControl;
        float target;
        if (front.IsGrounded)
        {
            // Gravity and the turn's pull balance at tan(lean) = v ω / g.
            float balance = MathF.Atan(MathF.Abs(local.Z) * yawRate / 9.81f) * Mathx.Rad2Deg;
            target = Math.Clamp(balance, -largest, largest);
        }
        else target = driven ? -control!.Horizontal * largest : 0f;

        // At a standstill with nothing asked of it the bike goes onto its side stand.
        bool idle = speed < 0.3f && (!driven || (control!.Acceleration < 0.05f && control.BrakeReverse < 0.05f));
        standTimer = idle ? standTimer + dt : 0f;
        StandDown = standTimer > 0.5f && VehicleIsGrounded;
        if (StandDown) target = -Bike.StandLean;
        TargetLean = target;

        if (driven)
        {
            AdditionalYawAngular = front.IsGrounded ? 0f : Bike.MaxYawAngularInAir * dt * control!.Horizontal;
            if (VehicleIsGrounded)
            {
                float r = (front.Transform.Position.Y - rear.Transform.Position.Y) / MathF.Max(Bike.MaxHeightDiffWheelsForChangeCom, 1e-3f);
                var com = COM != null ? COM!.LocalPosition : RB.CenterOfMass;
                if (control!.Pitch > 0f && FrontComPosition != null) RB.CenterOfMass = Vector3.Lerp(FrontComPosition!.LocalPosition, com, Mathx.Clamp01(-r));
                else if (control.Pitch < 0f && RearComPosition != null) RB.CenterOfMass = Vector3.Lerp(RearComPosition!.LocalPosition, com, Mathx.Clamp01(r));
                else RB.CenterOfMass = com;
                AdditionalPitchAngular = 0f;
            }
            else AdditionalPitchAngular = Bike.MaxPitchAngularInAir * dt * control!.Pitch;
        }
        else
        {
            AdditionalYawAngular = 0f;
            AdditionalPitchAngular = 0f;
        }

        if (CurrentGear == -1 && driven)
        {
            // Backing up: the rider walks it back; the speed is set, not driven.
            rear.SetMotorTorque(rear.RPM == 0f ? -0.001f : 0f, true);
            float want = -Bike.TargetReverseSpeed * Mathx.Clamp01(control!.BrakeReverse);
            var v = Transform.InverseTransformDirection(RB.Velocity);
            v.Z += Math.Clamp(want - v.Z, -5f * dt, 5f * dt);
            RB.Velocity = Transform.TransformDirection(v);
        }

        // The balance: a roll rate toward the target lean (a positive turn about the forward axis leans left).
        float error = target - Lean;
        var w = Transform.InverseTransformDirection(RB.AngularVelocity);
        w.X += AdditionalPitchAngular;
        w.Z = -MathF.Sign(error) * Bike.RollAngualrLimit.Evaluate(MathF.Abs(error));
        for (int i = 0; i < Wheels.Length && i < wheelAwakeX.Length; i++)
        {
            var wheel = Wheels[i];
            if (wheel == null) continue;
            var p = wheel.Transform.LocalPosition;
            wheel.Transform.LocalPosition = new Vector3(wheelAwakeX[i] + Bike.WheelOffsetInMaxRoll * Math.Clamp(Lean / 90f, -1f, 1f), p.Y, p.Z);
        }
        RB.AngularVelocity = Transform.TransformDirection(w) + Vector3.UnitY * AdditionalYawAngular;
    }

    protected override void LateUpdate()
    {
        if (Handlebar != null) Handlebar!.LocalRotation = HandlebarAwakeRotation * QuaternionMath.AngleAxis(CurrentSteerAngle, Vector3.UnitY);
        if (SideStand != null)
        {
            var down = SideStandAwakeRotation;
            var up = SideStandAwakeRotation * QuaternionMath.AngleAxis(-80f, Vector3.UnitZ);
            SideStand!.LocalRotation = Quaternion.Slerp(SideStand.LocalRotation, StandDown ? down : up, 0.2f);
        }
    }
}
