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
        public FloatCurve RollAngualrLimit = new(new Keyframe(0f, 0f), new Keyframe(1f, 0.5f), new Keyframe(5f, 1.5f), new Keyframe(45f, 3.5f));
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
        /// <summary>
        /// The engine speed a rider holds while slipping the clutch to pull away, rpm (0: none): until the rear
        /// wheel turns the engine that fast in first gear, the clutch passes the engine's torque at that speed.
        /// </summary>
        public float ClutchLaunchRPM = 0f;
        /// <summary>Share of the front brake kept while the rear wheel lifts under braking.</summary>
        public float RearLiftBrakeShare = 0.6f;
        /// <summary>How fast the trail turns the nose back along the path, per second of slip (1/s).</summary>
        public float TrailAlignRate = 1f;
        /// <summary>The time (s) over which the rider takes in the path's turn rate that the lean balances.</summary>
        public float TurnFeelTime = 0.7f;
    }

    /// <summary>How far (degrees) the balanced lean may stray from what the steering asks for.</summary>
    public const float LeanSlack = 3f;
    /// <summary>Slip (degrees) the trail's alignment leaves alone: a bike's tyres run a few degrees in a turn.</summary>
    public const float SlipDeadband = 3f;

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
    private float pathTurn;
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
        pathTurn = 0f;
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

        // The turn is the path's: the heading of the velocity (a sliding rear swings the body, not the path).
        var flat = new Vector3(RB.Velocity.X, 0f, RB.Velocity.Z);
        float heading = flat.LengthSquared() > 0.04f ? HeadingOf(flat) : HeadingOf(Transform.Forward);
        float yawRate = 0f;
        if (headingKnown && dt > 0f)
        {
            float d = heading - lastHeading;
            if (d > MathF.PI) d -= 2f * MathF.PI;
            if (d < -MathF.PI) d += 2f * MathF.PI;
            yawRate = d / dt;
        }
        // The rider feels the turn over the better part of a second, not from one step's change of heading: the
        // step-to-step heading carries the tyres' quick yaw wobble, which fed straight into the lean would make the
        // bike weave through a steady turn. The smoothing is a time constant, the same at any step rate.
        if (dt > 0f) pathTurn += (yawRate - pathTurn) * (1f - MathF.Exp(-dt / Bike.TurnFeelTime));
        yawRate = pathTurn;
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
            // Gravity and the turn's pull balance at tan(lean) = v ω / g, ω the turn rate of the path. The rider
            // balances by the bars: the lean is kept near what the steering asks for (v tan(steer) / wheelbase,
            // which the tyres' slip makes a little more than the path's), so a path the bike is knocked off (a
            // sliding rear, a bump) cannot feed its own lean.
            float wheelbase = MathF.Abs(Transform.InverseTransformPoint(front.Transform.Position).Z - Transform.InverseTransformPoint(rear.Transform.Position).Z);
            float steerTurn = wheelbase > 0.1f ? local.Z * MathF.Tan(CurrentSteerAngle * Mathx.Deg2Rad) / wheelbase : yawRate;
            float asked = MathF.Atan(local.Z * steerTurn / 9.81f) * Mathx.Rad2Deg;
            float balance = MathF.Atan(speed * yawRate / 9.81f) * Mathx.Rad2Deg;
            balance = Math.Clamp(balance, MathF.Min(asked, 0f) - LeanSlack, MathF.Max(asked, 0f) + LeanSlack);
            target = Math.Clamp(balance, -largest, largest);
        }
        else target = driven ? -control!.Horizontal * largest : 0f;

        // At a standstill with nothing asked of it the bike goes onto its side stand.
        bool idle = MathF.Abs(local.Z) < 0.3f && (!driven || (control!.Acceleration < 0.05f && control.BrakeReverse < 0.05f));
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

        if (driven && CurrentBrake > 0f && front.IsGrounded && !rear.IsGrounded)
        {
            // Rear-wheel lift mitigation: with the rear tyre off the road the front brake is eased until it is back.
            front.SetBrakeTorque(CurrentBrake * Bike.RearLiftBrakeShare);
        }

        if (driven && CurrentGear == 1 && Bike.ClutchLaunchRPM > 0f && CurrentAcceleration > 0f && !InChangeGear
            && Engine.MotorTorqueFromRpmCurve is { } torqueCurve)
        {
            // Pulling away on a slipping clutch: the engine is held at the launch speed and the clutch passes its
            // torque there, until the wheel turns the engine that fast.
            float engineFromWheel = MathF.Abs(rear.RPM * CurrentGearRatio);
            if (engineFromWheel < Bike.ClutchLaunchRPM)
            {
                float torque = CurrentAcceleration * torqueCurve.Evaluate(Bike.ClutchLaunchRPM * 0.001f) * TCSMultiplayer * Engine.MaxMotorTorque * CurrentGearRatio;
                rear.SetMotorTorque(torque, Bike.ClutchLaunchRPM / MathF.Max(MathF.Abs(CurrentGearRatio), 1e-3f));
            }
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
        w.Z = -BalanceRollRate(error, dt);
        if (VehicleIsGrounded && speed > 2f)
        {
            // The front end's trail turns the bike back along its path when the tail steps out (a light rear under
            // hard braking): the nose swings toward the direction of travel beyond a few degrees of slip.
            float slip = VelocityAngle;
            if (MathF.Abs(slip) < 90f && MathF.Abs(slip) > SlipDeadband)
                w.Y += (slip - MathF.Sign(slip) * SlipDeadband) * Mathx.Deg2Rad * Bike.TrailAlignRate * dt * 50f;
        }
        for (int i = 0; i < Wheels.Length && i < wheelAwakeX.Length; i++)
        {
            var wheel = Wheels[i];
            if (wheel == null) continue;
            var p = wheel.Transform.LocalPosition;
            wheel.Transform.LocalPosition = new Vector3(wheelAwakeX[i] + Bike.WheelOffsetInMaxRoll * Math.Clamp(Lean / 90f, -1f, 1f), p.Y, p.Z);
        }
        RB.AngularVelocity = Transform.TransformDirection(w) + Vector3.UnitY * AdditionalYawAngular;
    }

    /// <summary>
    /// The roll rate (rad/s, toward the target) that moves the lean over one step of <paramref name="dt"/> seconds as
    /// far as the balance law dλ/dt = <see cref="BikeConfig.RollAngualrLimit"/>(|error|) does: the curve's gain at
    /// this error, k(|e|) / |e|, taken as an exponential approach, so a long step does not overshoot and the lean
    /// settles the same way at any step rate.
    /// </summary>
    internal float BalanceRollRate(float errorDeg, float dt)
    {
        float e = MathF.Abs(errorDeg);
        if (e < 1e-4f || dt <= 0f) return 0f;
        float rate = Bike.RollAngualrLimit.Evaluate(e);
        float eRad = e * Mathx.Deg2Rad;
        float gain = rate / eRad;
        return MathF.Sign(errorDeg) * eRad * (1f - MathF.Exp(-gain * dt)) / dt;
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
