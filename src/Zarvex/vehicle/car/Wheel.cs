using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;

namespace Zarvex;

/// <summary>
/// The package's side of a physics wheel: reads the contact every physics step (smoothed slips, ground record,
/// tyre heat, suspension travel), sets the tyre stiffness, ramps the brake and pushes against roll; every frame it
/// moves and spins the visible model. At zero health the model comes off as a loose body until restored.
/// </summary>
public class Wheel : MoveableDO
{
    public const float TemperatureChangeSpeed = 0.1f;
    public const float SubstepSpeedThreshold = 40f;
    public const int SubstepsBelowThreshold = 100;
    public const int SubstepsAboveThreshold = 20;

    /// <summary>Share of the car's steer angle this wheel turns by (-1..1).</summary>
    public float SteerPercent;
    public bool DriveWheel;
    /// <summary>Brake torque at full brake, N·m.</summary>
    public float MaxBrakeTorque;
    public bool HandBrakeWheel;
    /// <summary>
    /// Air brakes: the time from the pedal to the first rise of pressure in this wheel's brake chamber (the foot
    /// valve, the relay valve and the lines), s. With <see cref="BrakeBuildUpTime"/> 0 the brake is hydraulic.
    /// </summary>
    public float BrakeDeadTime;
    /// <summary>
    /// Air brakes: the time the chamber's pressure takes to rise from none to full brake, s; 0 for a hydraulic
    /// brake, which follows the pedal at once (ramped only by the pads' bite).
    /// </summary>
    public float BrakeBuildUpTime;
    /// <summary>The visible wheel model (a child of this object); its children bend under damage.</summary>
    public Transform? WheelView;
    /// <summary>A hub that follows position, steering and lean but does not spin (optional).</summary>
    public Transform? WheelHub;
    public float MaxVisualDamageAngle = 5f;
    /// <summary>Anti-roll strength, 0..1.</summary>
    public float AntiRollBar;
    /// <summary>The opposite wheel of the same axle (optional).</summary>
    public Wheel? AntiRollWheel;
    /// <summary>The angle at which the wheel leans at the extreme points of the suspension (only a visual effect).</summary>
    public float MaxSuspensionWheelAngle;
    /// <summary>If the suspension is dependent, the angle of the wheel depends on the opposite wheel (only a visual effect).</summary>
    public bool DependentSuspension;

    /// <summary>World pose of the physics wheel, refreshed every physics step and every frame.</summary>
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;

    private Transform[] ViewChilds = Array.Empty<Transform>();
    private Quaternion[] InitialChildRotations = Array.Empty<Quaternion>();
    private Transform? InitialParent;
    private Vector3 LocalPosition;
    private VehicleController? Vehicle;
    private WheelHit Hit;
    private float CurrentRotateAngle;
    private float GroundStiffness;
    private float BrakeSpeed = 2f;
    private float CurrentBrakeTorque;
    private float PedalBrakeTorque;
    private bool AbsReleased;
    private float AntiLockSlip;
    private bool HandBrakeHeld;
    private float BrakeSignalTime;
    private WheelCollider? wheelCollider;
    private GroundConfig? currentGroundConfig;

    public WheelCollider WheelCollider => wheelCollider!;

    public float RPM => wheelCollider is null ? 0f : wheelCollider.Rpm;
    public float CurrentForwardSlip { get; private set; }
    public float CurrentSidewaysSlip { get; private set; }
    public float ForwardSlipNormalized { get; private set; }
    public float SidewaysSlipNormalized { get; private set; }
    public float SlipNormalized { get; private set; }
    public float CurrentMaxSlip => MathF.Max(CurrentForwardSlip, CurrentSidewaysSlip);
    public bool HasForwardSlip => wheelCollider is not null && CurrentForwardSlip > wheelCollider.ForwardFriction.AsymptoteSlip;
    public bool HasSideSlip => wheelCollider is not null && CurrentSidewaysSlip > wheelCollider.SidewaysFriction.AsymptoteSlip;
    public float SuspensionPos { get; private set; }
    public float PrevSuspensionPos { get; private set; }
    public float SuspensionPosDiff { get; private set; }
    public float WheelTemperature { get; private set; }
    public Vector3 HitPoint { get; private set; }
    public WheelHit GetHit => Hit;
    public bool IsGrounded => !IsDead && wheelCollider is not null && wheelCollider.Enabled && wheelCollider.IsGrounded;
    public float Radius => wheelCollider is null ? 0f : wheelCollider.Radius;
    public bool IsSteeringWheel => MathF.Abs(SteerPercent) > Mathx.Epsilon;
    public Vector3 LocalPositionOnAwake { get; private set; }
    public bool StopEmitFX { get; set; }
    /// <summary>The brake torque the brake step moves towards, N·m.</summary>
    public float TargetBrakeTorque => CurrentBrakeTorque;
    /// <summary>The anti-lock system holds this wheel's brake off for the coming step.</summary>
    public bool BrakeReleasedByAbs => AbsReleased;

    /// <summary>The ground record in use; an empty record keeps the last stiffness.</summary>
    public GroundConfig? CurrentGroundConfig
    {
        get => currentGroundConfig;
        set
        {
            if (ReferenceEquals(currentGroundConfig, value)) return;
            currentGroundConfig = value;
            if (value is not null) GroundStiffness = value.WheelStiffness;
        }
    }

    protected override void Awake()
    {
        Vehicle = GetComponentInParent<VehicleController>();
        if (Vehicle is null)
        {
            Log.Error("[Wheel] Parents without CarController");
            Destroy(this);
            return;
        }
        wheelCollider = GetComponent<WheelCollider>();
        if (wheelCollider is null)
        {
            Log.Error("[{0}] Wheel without WheelCollider", Name);
            Destroy(this);
            return;
        }
        wheelCollider.ConfigureVehicleSubsteps(SubstepSpeedThreshold, SubstepsBelowThreshold, SubstepsAboveThreshold);
        LocalPositionOnAwake = Transform.LocalPosition;
        InitialPos = Transform.LocalPosition;
        InitDamageObject();

        if (WheelView is not null)
        {
            int n = WheelView.ChildCount;
            ViewChilds = new Transform[n];
            InitialChildRotations = new Quaternion[n];
            for (int i = 0; i < n; i++)
            {
                ViewChilds[i] = WheelView.GetChild(i);
                InitialChildRotations[i] = ViewChilds[i].LocalRotation;
            }
            InitialParent = WheelView.Parent;
        }
        else Log.Error("[{0}] Wheel without WheelView", Name);

        CurrentGroundConfig = GroundDetection.GetDefaultGroundConfig;
        Vehicle.AfterResetVehicleAction += OnResetVehicle;

        wheelCollider.GetWorldPose(out Position, out Rotation);
        LocalPosition = Transform.InverseTransformPoint(Position);
        SuspensionPos = SuspensionTravel();
        PrevSuspensionPos = SuspensionPos;
    }

    protected override void OnDestroy()
    {
        if (Vehicle is not null) Vehicle.AfterResetVehicleAction -= OnResetVehicle;
    }

    /// <summary>0 with the suspension fully extended, 1 fully compressed.</summary>
    private float SuspensionTravel()
    {
        var wc = wheelCollider!;
        float d = wc.SuspensionDistance;
        if (!(d > 0f)) return 0f;
        float c = wc.Center.Y;
        return Mathx.Clamp01((LocalPosition.Y - (c - d)) / d);
    }

    /// <summary>One step of slip smoothing: halves the distance to the new reading.</summary>
    public static float SmoothSlip(float previous, float reading) => (previous + MathF.Abs(reading)) * 0.5f;

    /// <summary>The time over which the smoothed slips halve their distance to the reading, s (one 100 Hz step).</summary>
    public const float SlipHalfLife = 0.01f;

    /// <summary>
    /// Slip smoothing by time: the distance to the new reading halves every <see cref="SlipHalfLife"/>, so the
    /// anti-lock and traction-control rules that read it act alike at any physics rate (one 100 Hz step is
    /// <see cref="SmoothSlip(float, float)"/>).
    /// </summary>
    public static float SmoothSlip(float previous, float reading, float dt)
    {
        float keep = dt > 0f ? MathF.Pow(0.5f, dt / SlipHalfLife) : 1f;
        return previous * keep + MathF.Abs(reading) * (1f - keep);
    }

    /// <summary>Sideways stiffness: full up to the grip peak of the forward slip, 30 % from twice the peak on.</summary>
    public static float SidewaysStiffness(float groundStiffness, float forwardSlipNormalized) =>
        groundStiffness * (0.3f + 0.7f * Mathx.Clamp01(2f - forwardSlipNormalized));

    /// <summary>
    /// Forward stiffness under the tyre's friction circle: a tyre has one grip to share between cornering and
    /// braking or driving, so with <paramref name="sideGripShare"/> (0..1) of its full side grip in use it has
    /// √(1 − share²) of its forward grip left. Cornering comes first, as on a real tyre, whose force turns toward
    /// the side as its slip angle grows: a wheel braked on full lock steers rather than stops, and a rear wheel
    /// that carries the car's side force keeps it.
    /// </summary>
    public static float ForwardStiffness(float groundStiffness, float sideGripShare)
    {
        float share = Mathx.Clamp01(sideGripShare);
        return groundStiffness * MathF.Sqrt(1f - share * share);
    }

    /// <summary>
    /// The share (0..1) of a tyre's full grip along one axis that it gives at <paramref name="slip"/> on
    /// <paramref name="curve"/>, whose stiffness is <paramref name="fullStiffness"/> when nothing takes from it.
    /// </summary>
    public static float GripShare(in WheelFrictionCurve curve, float slip, float fullStiffness)
    {
        float peak = curve.Peak();
        if (!(peak > 0f) || !(fullStiffness > 0f)) return 0f;
        return Mathx.Clamp01(MathF.Abs(curve.Evaluate(slip)) / peak * curve.Stiffness / fullStiffness);
    }

    /// <summary>Brakes build up by <paramref name="rate"/> × step of the gap and release at once.</summary>
    public static float RampBrake(float current, float target, float rate, float dt) =>
        target > current ? current + (target - current) * Mathx.Clamp01(rate * dt) : target;

    /// <summary>
    /// One step of an air brake: the pressure rises linearly, by <paramref name="fullTorque"/> over
    /// <paramref name="buildUpTime"/>, once the pedal has been down (<paramref name="signalTime"/>, this step
    /// included) for longer than <paramref name="deadTime"/>, and never past the pedal's
    /// <paramref name="target"/>; it is let out at once (the quick-release valves vent the chamber).
    /// </summary>
    public static float AirBrake(float current, float target, float fullTorque, float buildUpTime, float deadTime, float signalTime, float dt)
    {
        if (target <= current) return target;
        float building = MathF.Min(dt, signalTime - deadTime);
        if (!(building > 0f)) return current;
        float rate = buildUpTime > 0f ? fullTorque / buildUpTime : float.PositiveInfinity;
        return MathF.Min(target, current + rate * building);
    }

    private static float Ratio(float value, float over) => over != 0f ? value / over : 0f;

    /// <summary>Share of the tyre's present braking torque an anti-lock release leaves on the brake.</summary>
    public const float AbsHoldShare = 0.85f;

    /// <summary>
    /// The brake torque an anti-lock release leaves: less than the torque the tyre's grip puts on the wheel at its
    /// present slip and load, so the wheel spins back up toward its grip peak while still braking.
    /// </summary>
    private float AbsHoldTorque(WheelCollider wc) =>
        IsGrounded ? AbsHoldShare * MathF.Max(Hit.Force, 0f) * MathF.Abs(wc.ForwardFriction.Evaluate(Hit.ForwardSlip)) * wc.Radius : 0f;

    protected override void FixedUpdate()
    {
        var wc = wheelCollider!;
        float dt = Time.FixedDeltaTime;
        wc.GetWorldPose(out Position, out Rotation);
        LocalPosition = Transform.InverseTransformPoint(Position);
        float temperatureTarget;
        if (wc.GetGroundHit(out Hit))
        {
            CurrentForwardSlip = SmoothSlip(CurrentForwardSlip, Hit.ForwardSlip, dt);
            CurrentSidewaysSlip = SmoothSlip(CurrentSidewaysSlip, Hit.SidewaysSlip, dt);
            HitPoint = Hit.Point;
            ForwardSlipNormalized = Ratio(CurrentForwardSlip, wc.ForwardFriction.ExtremumSlip);
            SidewaysSlipNormalized = Ratio(CurrentSidewaysSlip, wc.SidewaysFriction.ExtremumSlip);
            SlipNormalized = MathF.Max(ForwardSlipNormalized, SidewaysSlipNormalized);

            var touched = Hit.Collider;
            var entity = touched is null ? null : GroundDetection.GetGroundEntity(touched.GameObject);
            var config = GroundDetection.GetDefaultGroundConfig;
            if (entity != null) config = entity!.GetGroundConfig(Hit.Point);

            temperatureTarget = HasForwardSlip || HasSideSlip ? 1f : 0f;
            CurrentGroundConfig = config;
            PrevSuspensionPos = SuspensionPos;
            SuspensionPos = SuspensionTravel();
            SuspensionPosDiff = SuspensionPos - PrevSuspensionPos;
        }
        else
        {
            CurrentForwardSlip = CurrentSidewaysSlip = 0f;
            ForwardSlipNormalized = SidewaysSlipNormalized = SlipNormalized = 0f;
            CurrentGroundConfig = GroundDetection.GetDefaultGroundConfig;
            temperatureTarget = 0f;
            SuspensionPos = PrevSuspensionPos = SuspensionPosDiff = 0f;
        }
        WheelTemperature = Mathx.MoveTowards(WheelTemperature, temperatureTarget, TemperatureChangeSpeed * dt);

        ApplyStiffness(wc);
        // The pressure the pedal has built up survives an anti-lock release: the valve only keeps it from the
        // brake for that step, and it comes back at once, as in a real anti-lock system.
        // A hand brake is a lever (a spring brake on a bus or a truck): it holds as soon as it is pulled.
        BrakeSignalTime = CurrentBrakeTorque > 0f ? BrakeSignalTime + dt : 0f;
        if (HandBrakeHeld) PedalBrakeTorque = CurrentBrakeTorque;
        else if (BrakeBuildUpTime > 0f)
            PedalBrakeTorque = AirBrake(PedalBrakeTorque, CurrentBrakeTorque, MaxBrakeTorque, BrakeBuildUpTime, BrakeDeadTime, BrakeSignalTime, dt);
        else PedalBrakeTorque = RampBrake(PedalBrakeTorque, CurrentBrakeTorque, BrakeSpeed, dt);
        // An anti-lock release lets the pressure out to just under what the tyre carries; from there it builds up
        // again like any brake.
        if (AbsReleased) PedalBrakeTorque = MathF.Min(PedalBrakeTorque, AbsHoldTorque(wc));
        wc.BrakeTorque = PedalBrakeTorque;
        wc.AntiLockSlip = AntiLockSlip;
        ApplyAntiRoll(wc);
    }

    private void ApplyStiffness(WheelCollider wc)
    {
        var sideways = wc.SidewaysFriction;
        var forward = wc.ForwardFriction;
        // The circle is drawn for the foot brake, whose torque the tyre alone turns into force; the drive and the
        // hand brake keep the whole forward grip.
        bool braking = !HandBrakeHeld && (CurrentBrakeTorque > 0f || PedalBrakeTorque > 0f);
        forward.Stiffness = braking ? ForwardStiffness(GroundStiffness, GripShare(sideways, CurrentSidewaysSlip, GroundStiffness)) : GroundStiffness;
        wc.ForwardFriction = forward;
        sideways.Stiffness = SidewaysStiffness(GroundStiffness, ForwardSlipNormalized);
        wc.SidewaysFriction = sideways;
    }

    private void ApplyAntiRoll(WheelCollider wc)
    {
        var other = AntiRollWheel;
        if (!IsGrounded || other == null || other!.IsDead) return;
        var body = wc.AttachedRigidbody;
        if (body is null) body = Vehicle is null ? null : Vehicle.RB;
        if (body is null) return;
        float force = 3f * AntiRollBar * (SuspensionPos - other.SuspensionPos) * body.Mass;
        if (force == 0f) return;
        body.AddForceAtPosition(Transform.Up * force, Transform.Position, ForceMode.Force);
    }

    protected override void LateUpdate()
    {
        if (Vehicle is null || !Vehicle.VehicleIsVisible || WheelView is null) return;
        var wc = wheelCollider!;
        wc.GetWorldPose(out Position, out Rotation);
        var view = WheelView;
        view.LocalPosition = Vector3.Lerp(view.LocalPosition, LocalPosition, 0.3f);
        CurrentRotateAngle += RPM * Time.DeltaTime * 6.28f;
        CurrentRotateAngle %= 360f;

        float lean;
        var opposite = AntiRollWheel;
        if (!DependentSuspension || opposite == null)
        {
            lean = (SuspensionPos - 0.5f) * MaxSuspensionWheelAngle;
            if (Transform.LocalPosition.X < 0f) lean = -lean;
        }
        else
        {
            bool thisIsLeft = Transform.LocalPosition.X < opposite!.Transform.LocalPosition.X;
            float right = thisIsLeft ? opposite.SuspensionPos : SuspensionPos;
            float left = thisIsLeft ? SuspensionPos : opposite.SuspensionPos;
            lean = MaxSuspensionWheelAngle * 0.5f * (right - left);
        }
        var leanSteer = QuaternionMath.AngleAxis(lean, Vector3.UnitZ) * QuaternionMath.AngleAxis(wc.SteerAngle, Vector3.UnitY);
        view.LocalRotation = leanSteer * QuaternionMath.AngleAxis(CurrentRotateAngle, Vector3.UnitX);
        if (WheelHub is not null)
        {
            WheelHub.LocalPosition = view.LocalPosition;
            WheelHub.LocalRotation = leanSteer;
        }
    }

    /// <summary>Motor torque for a drive wheel (or any wheel when forced), N·m.</summary>
    public void SetMotorTorque(float motorTorque, bool forceSetTroque = false)
    {
        if ((DriveWheel || forceSetTroque) && wheelCollider is not null) wheelCollider.MotorTorque = motorTorque;
    }

    /// <summary>
    /// Traction control's valve: the tyre lets the motor torque down, sub-step by sub-step, while the wheel spins
    /// past this slip ratio (0: none).
    /// </summary>
    public void SetTractionSlip(float tractionSlip)
    {
        if (wheelCollider is not null) wheelCollider.TractionSlip = tractionSlip;
    }

    /// <summary>The motor torque with the spin (rpm) the engine turns this wheel at; 0 for no such limit.</summary>
    public void SetMotorTorque(float motorTorque, float engineWheelRpm)
    {
        if (!DriveWheel || wheelCollider is null) return;
        wheelCollider.MotorTorque = motorTorque;
        wheelCollider.MotorSpinLimit = MathF.Abs(engineWheelRpm) * (2f * MathF.PI / 60f);
    }

    /// <summary>Steers a steering wheel by its share of the angle (degrees).</summary>
    public void SetSteerAngle(float steerAngle)
    {
        if (IsSteeringWheel && wheelCollider is not null) wheelCollider.SteerAngle = SteerPercent * steerAngle;
    }

    /// <summary>Target brake from a brake amount 0..1.</summary>
    public void SetBrakeTorque(float brakeTorque) => SetBrakeTorque(brakeTorque, 0f);

    /// <summary>
    /// Target brake from a brake amount 0..1 under an anti-lock valve that keeps the wheel's slip ratio at or under
    /// <paramref name="antiLockSlip"/> (0: no valve) sub-step by sub-step in the tyre.
    /// </summary>
    public void SetBrakeTorque(float brakeTorque, float antiLockSlip)
    {
        CurrentBrakeTorque = MaxBrakeTorque * brakeTorque;
        AbsReleased = false;
        HandBrakeHeld = false;
        AntiLockSlip = antiLockSlip;
    }

    /// <summary>
    /// The anti-lock system's release: the brake is off in the coming step while the pedal's target
    /// (<paramref name="brakeTorque"/>, 0..1) and the pressure built up so far are kept for the re-application.
    /// </summary>
    public void ReleaseBrakeForAbs(float brakeTorque) => ReleaseBrakeForAbs(brakeTorque, 0f);

    /// <summary>The release, with the tyre's own anti-lock valve at <paramref name="antiLockSlip"/>.</summary>
    public void ReleaseBrakeForAbs(float brakeTorque, float antiLockSlip)
    {
        CurrentBrakeTorque = MaxBrakeTorque * brakeTorque;
        AbsReleased = true;
        HandBrakeHeld = false;
        AntiLockSlip = antiLockSlip;
    }

    /// <summary>Hand brake: full brake on hand-brake wheels, release on the others.</summary>
    public void SetHandBrake(bool handBrake)
    {
        CurrentBrakeTorque = handBrake && HandBrakeWheel ? MaxBrakeTorque : 0f;
        AbsReleased = false;
        AntiLockSlip = 0f;
        HandBrakeHeld = handBrake && HandBrakeWheel;
    }

    public override void SetDamage(float damage)
    {
        float clamped = GetClampedDamage(damage);
        base.SetDamage(damage);
        float angle = Ratio(MaxVisualDamageAngle * clamped, InitHealth);
        if (angle == 0f) return;
        var turn = QuaternionMath.AngleAxis(angle, Vector3.UnitY);
        for (int i = 0; i < ViewChilds.Length; i++)
        {
            var child = ViewChilds[i];
            if (child is not null) child.LocalRotation *= turn;
        }
    }

    public override void DoDeath()
    {
        CurrentForwardSlip = CurrentSidewaysSlip = 0f;
        ForwardSlipNormalized = SidewaysSlipNormalized = SlipNormalized = 0f;
        Hit = default;
        Enabled = false;
        if (wheelCollider is not null) wheelCollider.Enabled = false;
        if (WheelView is null) return;
        WheelView.SetParent(null, true);
        var collider = WheelView.GetComponentInChildren<MeshCollider>(true);
        if (collider is not null) collider.Enabled = true;
        float mass = wheelCollider is null ? 20f : wheelCollider.Mass;
        var body = WheelView.GameObject.GetComponent<Rigidbody>();
        if (body is null) WheelView.GameObject.AddComponent<Rigidbody>(rb => rb.Mass = mass);
    }

    public override void RestoreObject()
    {
        base.RestoreObject();
        for (int i = 0; i < ViewChilds.Length; i++)
            if (ViewChilds[i] is not null) ViewChilds[i].LocalRotation = InitialChildRotations[i];
        Enabled = true;
        if (wheelCollider is not null)
        {
            wheelCollider.Enabled = true;
            wheelCollider.ConfigureVehicleSubsteps(SubstepSpeedThreshold, SubstepsBelowThreshold, SubstepsAboveThreshold);
        }
        if (WheelView is null) return;
        if (InitialParent is not null && !ReferenceEquals(WheelView.Parent, InitialParent))
        {
            WheelView.SetParent(InitialParent, false);
            WheelView.SetLocalPositionAndRotation(LocalPosition, Quaternion.Identity);
        }
        var collider = WheelView.GetComponentInChildren<MeshCollider>(true);
        if (collider is not null) collider.Enabled = false;
        var body = WheelView.GameObject.GetComponent<Rigidbody>();
        if (body is not null) Destroy(body);
    }

    private void OnResetVehicle()
    {
        CurrentForwardSlip = CurrentSidewaysSlip = 0f;
        SlipNormalized = 0f;
        CurrentGroundConfig = GroundDetection.GetDefaultGroundConfig;
    }
}
