using System.Collections;
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;

namespace Zarvex;

/// <summary>
/// A car: reads its driver every physics step and turns throttle, brake, steering, hand brake and boost into motor
/// torque, brake torque and steer angle on its wheels, through the engine, the gearbox, the brakes with ABS and
/// the steering with its drift helpers.
/// </summary>
public partial class CarController : VehicleController
{
    /// <summary>Layers the trailer connector looks for trailers on.</summary>
    public int TrailerConnectorMask;
    public Transform? TrailerConnectorPosition;
    /// <summary>Turn of the cabin steering-wheel model at full steer, degrees.</summary>
    public float SteerWheelMaxAngle;
    /// <summary>The cabin steering-wheel model (optional).</summary>
    public Transform? SteerWheel;
    /// <summary>The engine runs from creation on.</summary>
    public bool StartEngineInAwake;
    /// <summary>Duration of one engine start, s.</summary>
    public float StartEngineDellay = 0.5f;
    public new EngineConfig Engine = new();
    /// <summary>The engine's damageable part: its health scales throttle and start chance (optional).</summary>
    public DamageableObject? EngineDamageableObject;
    public SteerConfig Steer = new();
    public GearboxConfig Gearbox = new();

    private float MaxMotorTorque;
    private Wheel[] DriveWheels = Array.Empty<Wheel>();
    private float[] AllGearsRatio = { 0f, 0f };
    private float ChangeGearTimer;
    private float CutOffTimer;
    private bool InCutOff;
    private Routine? startEngineRoutine;
    private int currentGear;
    private float PowerBandRpm;
    private float BelowBandTimer;
    private float BelowBandStartRpm;
    private bool KickedDown;
    private AerodynamicDrag? Drag;

    public ICarControl? CarControl { get; set; }
    public bool BlockControl { get; protected set; }
    public bool EngineIsOn { get; private set; }
    public float EngineRPM { get; private set; }
    public float TargetRPM { get; private set; }
    public float EngineLoad { get; private set; }
    public float MaxRPM => Engine.MaxRPM;
    public float MinRPM => Engine.MinRPM;
    public float CurrentAcceleration { get; private set; }
    public float CurrentBrake { get; private set; }
    public float CurrentTurbo { get; private set; }
    public float BoostAmount { get; private set; }
    public bool InBoost { get; private set; }
    public float TCSMultiplayer { get; private set; } = 1f;
    public float EngineHealth => EngineDamageableObject != null ? EngineDamageableObject!.HealthPercent : 1f;
    public bool InChangeGear => ChangeGearTimer > 0f;
    public int CurrentGearIndex => currentGear + 1;
    /// <summary>The ratio of the current gear (engine turns per wheel turn, negative in reverse).</summary>
    public float CurrentGearRatio => AllGearsRatio[Math.Clamp(currentGear + 1, 0, AllGearsRatio.Length - 1)];
    /// <summary>Number of forward gears.</summary>
    public int ForwardGearCount => AllGearsRatio.Length - 2;
    /// <summary>The drive wheels, in <see cref="VehicleController.Wheels"/> order.</summary>
    public IReadOnlyList<Wheel> DriveWheelList => DriveWheels;

    /// <summary>-1 reverse, 0 neutral, 1.. forward gears; values outside the box's gears are clamped.</summary>
    public int CurrentGear
    {
        get => currentGear;
        set
        {
            int gear = Math.Clamp(value, -1, ForwardGearCount);
            if (gear == currentGear) return;
            currentGear = gear;
            OnChangeGearAction.SafeInvoke(gear);
        }
    }

    /// <summary>Engine torque factor at the current state (curve × turbo × boost × traction control × speed limit).</summary>
    public float CurrentMotorTorque
    {
        get
        {
            float torque = Engine.MotorTorqueFromRpmCurve is null ? 0f : Engine.MotorTorqueFromRpmCurve.Evaluate(EngineRPM * 0.001f);
            torque *= 1f + CurrentTurbo * Engine.TurboAdditionalTorque;
            torque *= InBoost ? 1f + Engine.BoostAdditionalPower : 1f;
            if (Steer.TCS > 0f) torque *= TCSMultiplayer;
            return torque * SpeedLimitFactor(CurrentSpeed, Engine.SpeedLimit);
        }
    }

    public event Action<float>? OnStartEngineAction;
    public event Action? OnStopEngineAction;
    public event Action<int>? OnChangeGearAction;
    public event Action? BackFireAction;
    public event Action? OnConnectTrailer;

    /// <summary>Raises <see cref="OnConnectTrailer"/>; the trailer coupling calls it when a trailer is hitched.</summary>
    protected void RaiseConnectTrailer() => OnConnectTrailer.SafeInvoke();

    private bool HasDriver
    {
        get
        {
            var control = CarControl;
            if (control is null) return false;
            return control is not EngineObject o || o;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (CarControl is null) CarControl = GetComponent<ICarControl>();
        // The engine start and the backfires draw from this thread's random source: make it now, not mid-drive.
        _ = Rand.Source;

        AllGearsRatio = BuildGearRatios(Gearbox.GearsRatio, Gearbox.MainRatio, Gearbox.ReversGearRatio);
        currentGear = Math.Clamp(currentGear, -1, ForwardGearCount);
        var drive = new List<Wheel>();
        foreach (var w in Wheels)
            if (w != null && w.DriveWheel) drive.Add(w);
        DriveWheels = drive.ToArray();

        if (DriveWheels.Length > 0) MaxMotorTorque = Engine.MaxMotorTorque / DriveWheels.Length;
        else
        {
            MaxMotorTorque = 0f;
            Log.Error("[{0}] CarController without drive wheels: the engine drives nothing", Name);
        }
        BoostAmount = Engine.BoostAmount;
        if (StartEngineInAwake)
        {
            EngineIsOn = true;
            EngineRPM = MinRPM;
        }
        PowerBandRpm = PowerBandLow(Engine.MotorTorqueFromRpmCurve, MinRPM, Engine.CutOffRPM);
        Drag = GetComponent<AerodynamicDrag>();
        SetupSteering();
    }

    /// <summary>Load (0..1) from which the box treats the throttle as floored and may kick down.</summary>
    public const float FullLoad = 0.95f;
    /// <summary>How long (s) a floored engine must stay under its power band before the box kicks down.</summary>
    public const float KickDownDwell = 1f;

    /// <summary>
    /// The lowest engine speed (rpm) at which the engine gives 90 % of its peak power, from its torque curve
    /// (keyed in thousands of rpm) between idle and the cut-off: the bottom of its power band.
    /// </summary>
    public static float PowerBandLow(FloatCurve? torqueCurve, float minRpm, float cutOffRpm)
    {
        if (torqueCurve is null || !(cutOffRpm > minRpm)) return minRpm;
        float peak = 0f;
        for (float rpm = minRpm; rpm <= cutOffRpm; rpm += 10f) peak = MathF.Max(peak, torqueCurve.Evaluate(rpm * 0.001f) * rpm);
        float low = minRpm;
        while (low < cutOffRpm && torqueCurve.Evaluate(low * 0.001f) * low < 0.9f * peak) low += 10f;
        return low;
    }

    /// <summary>Reverse (negative), neutral (0) and the forward gears, each times the final drive.</summary>
    public static float[] BuildGearRatios(float[]? gears, float mainRatio, float reverseRatio)
    {
        gears ??= Array.Empty<float>();
        var all = new float[gears.Length + 2];
        all[0] = mainRatio * -reverseRatio;
        all[1] = 0f;
        for (int i = 0; i < gears.Length; i++) all[i + 2] = gears[i] * mainRatio;
        return all;
    }

    /// <summary>
    /// The share of the engine's drive that moves a vehicle of <paramref name="vehicleMass"/> kg: the rest spins up
    /// the engine's own rotating parts (<paramref name="drivelineInertia"/> kg·m² at the crankshaft), which turn
    /// <paramref name="ratio"/> times as fast as wheels of <paramref name="wheelRadius"/> m and so weigh on the
    /// vehicle like J·ratio²/r² kg more; 1 where either is not given.
    /// </summary>
    public static float DrivelineShare(float vehicleMass, float drivelineInertia, float ratio, float wheelRadius)
    {
        if (!(drivelineInertia > 0f) || !(vehicleMass > 0f) || !(wheelRadius > 0f)) return 1f;
        float extra = drivelineInertia * ratio * ratio / (wheelRadius * wheelRadius);
        return vehicleMass / (vehicleMass + extra);
    }

    /// <summary>Rolling resistance of tyres on asphalt as a share of the weight.</summary>
    private const float RollingResistanceShare = 0.01f;

    /// <summary>
    /// The drive (N) a gearbox controller with acceleration management lets through: of the engine's
    /// <paramref name="drive"/>, all that the <paramref name="roadLoad"/> takes (grade, rolling, air; never held back)
    /// and of the rest the share that accelerates a vehicle of <paramref name="mass"/> as much as the full drive would
    /// one of <paramref name="ladenMass"/>. Unchanged without a laden mass above the vehicle's own.
    /// </summary>
    public static float LadenDrive(float drive, float roadLoad, float mass, float ladenMass)
    {
        if (!(ladenMass > mass) || !(mass > 0f)) return drive;
        float load = MathF.Max(0f, roadLoad);
        if (!(drive > load)) return drive;
        return load + (drive - load) * mass / ladenMass;
    }

    /// <summary>
    /// The road load against travel the way the gear of <paramref name="ratio"/> drives: the grade under the body,
    /// the tyres' rolling resistance and the air drag at the present speed, N.
    /// </summary>
    private float RoadLoad(float ratio)
    {
        var g = PhysicsQuery.Gravity;
        float mass = RB.Mass;
        float dir = ratio < 0f ? -1f : 1f;
        float grade = -mass * Vector3.Dot(g, Transform.Forward) * dir;
        float air = Drag is { } d ? d.DragFactor * CurrentSpeed * CurrentSpeed : 0f;
        return grade + RollingResistanceShare * mass * g.Length() + air;
    }

    private float AverageDriveWheelRpm()
    {
        float sum = 0f;
        for (int i = 0; i < DriveWheels.Length; i++) sum += DriveWheels[i].RPM;
        return DriveWheels.Length > 0 ? sum / DriveWheels.Length : 0f;
    }

    /// <summary>
    /// Below this speed, m/s, of the body and of the drive wheels' treads traction control does not act: its wheel
    /// sensors give too few pulses at a crawl to tell slip from the tyre's creep, and pulling away on a steep slope
    /// the tyre creeps a long way in slip ratio while it holds.
    /// </summary>
    public const float TractionMinSpeed = 1.5f;

    private bool DriveWheelsSpin()
    {
        if (CurrentSpeed > TractionMinSpeed) return true;
        for (int i = 0; i < DriveWheels.Length; i++)
            if (MathF.Abs(DriveWheels[i].RPM) * (2f * MathF.PI / 60f) * DriveWheels[i].Radius > TractionMinSpeed) return true;
        return false;
    }

    /// <summary>A gear change in progress cuts the drive, except in a box that shifts under load.</summary>
    private bool DriveCut => InChangeGear && !Gearbox.PowerShift;

    /// <summary>Traction-control torque factor from the mean normalised forward slip of the drive wheels.</summary>
    public static float TcsFactor(float tcs, float meanSlip) => Mathx.Clamp01(4f - tcs - 2f * meanSlip);

    /// <summary>
    /// The slip ratio traction control's valve holds a drive wheel to, in the tyre's sub-steps (so at any step
    /// rate): the normalised slip from which <see cref="TcsFactor"/> starts to take torque away, times the slip
    /// of the tyre's grip peak; 0 without traction control.
    /// </summary>
    public static float TractionSlip(float tcs, float extremumSlip) =>
        tcs > 0f ? MathF.Max(0f, 0.5f * (3f - tcs)) * extremumSlip : 0f;

    /// <summary>Full torque up to half the limit, none at the limit; 1 without a limit.</summary>
    public static float SpeedLimitFactor(float speed, float limit) =>
        limit <= 0f ? 1f : Mathx.Clamp01((speed - limit) / (0.5f * limit - limit));

    /// <summary>Engine speed of a start in progress: a square curve up to idle.</summary>
    public static float StartCurveRpm(float elapsed, float duration, float minRpm)
    {
        float t = duration > 0f ? Mathx.Clamp01(elapsed / duration) : 0f;
        return minRpm * MathF.Min(t * t, 1f);
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        FixedUpdateEngine();
        FixedUpdateTransmition();
        FixedUpdateBrakes();
        FixedUpdateSteering();
        UpdateSteerWheel();
    }

    public override void ResetVehicle()
    {
        base.ResetVehicle();
        EngineRPM = MinRPM;
        CurrentGear = 0;
    }

    // ------------------------------------------------------------------ engine

    /// <summary>Starts the engine-start routine unless one is running.</summary>
    public void StartEngine()
    {
        if (startEngineRoutine is not null && startEngineRoutine.IsRunning) return;
        startEngineRoutine = null;
        startEngineRoutine = StartRoutine(StartEngineRoutine());
        if (!startEngineRoutine.IsRunning) startEngineRoutine = null;
    }

    public void StopEngine()
    {
        EngineIsOn = false;
        EngineRPM = 0f;
        OnStopEngineAction.SafeInvoke();
    }

    /// <summary>True while an engine start is in progress.</summary>
    public bool IsStartingEngine => startEngineRoutine is not null && startEngineRoutine.IsRunning;

    private IEnumerator StartEngineRoutine()
    {
        OnStartEngineAction.SafeInvoke(StartEngineDellay);
        float elapsed = 0f;
        EngineRPM = 0f;
        while (elapsed < StartEngineDellay)
        {
            yield return null;
            elapsed += Time.DeltaTime;
            EngineRPM = StartCurveRpm(elapsed, StartEngineDellay, MinRPM);
        }
        EngineRPM = MinRPM;
        EngineIsOn = EngineDamageableObject == null || EngineDamageableObject!.HealthPercent >= Rand.Value;
        startEngineRoutine = null;
    }

    protected override void OnDisable()
    {
        // Deactivation stops the start routine; forget its handle so the next throttle can start again.
        if (startEngineRoutine is not null && !startEngineRoutine.IsRunning) startEngineRoutine = null;
    }

    protected virtual void FixedUpdateEngine()
    {
        float dt = Time.FixedDeltaTime;
        if (!EngineIsOn)
        {
            if (startEngineRoutine is not null)
            {
                if (startEngineRoutine.IsRunning) return;
                startEngineRoutine = null;
            }
            EngineRPM = 0f;
            CurrentTurbo = 0f;
            CurrentBrake = 0f;
            CurrentAcceleration = 0f;
            InBoost = false;
            if (HasDriver && CarControl!.Acceleration > 0.5f) StartEngine();
            return;
        }

        if (!HasDriver || BlockControl)
        {
            CurrentAcceleration = 0f;
            CurrentBrake = 0f;
        }
        else if (Gearbox.AutomaticGearBox && currentGear < 0)
        {
            CurrentAcceleration = Mathx.Clamp01(CarControl!.BrakeReverse);
            CurrentBrake = Mathx.Clamp01(CarControl.Acceleration);
        }
        else
        {
            CurrentAcceleration = Mathx.Clamp01(CarControl!.Acceleration);
            CurrentBrake = Mathx.Clamp01(CarControl.BrakeReverse);
        }

        for (int i = 0; i < DriveWheels.Length; i++)
        {
            var w = DriveWheels[i];
            if (w.WheelCollider is { } wc) w.SetTractionSlip(TractionSlip(Steer.TCS, wc.ForwardFriction.ExtremumSlip));
        }
        if (Steer.TCS > 0f && CurrentAcceleration > 0.1f && DriveWheelsSpin())
        {
            float sum = 0f;
            for (int i = 0; i < DriveWheels.Length; i++) sum += DriveWheels[i].ForwardSlipNormalized;
            float mean = DriveWheels.Length > 0 ? sum / DriveWheels.Length : 0f;
            TCSMultiplayer = TcsFactor(Steer.TCS, mean);
        }
        else TCSMultiplayer = 1f;

        CurrentAcceleration *= EngineHealth;

        if (InCutOff)
        {
            if (CutOffTimer > 0f)
            {
                CutOffTimer -= dt;
                EngineRPM += (CutOffTarget - EngineRPM) * Mathx.Clamp01(Engine.RPMEngineToRPMWheelsFast * dt);
            }
            else
            {
                EngineRPM = CutOffTarget;
                InCutOff = false;
            }
        }

        float wheelSpeed = 0f;
        int enabled = 0;
        for (int i = 0; i < DriveWheels.Length; i++)
        {
            var w = DriveWheels[i];
            if (!w.Enabled) continue;
            wheelSpeed += w.RPM;
            enabled++;
        }
        wheelSpeed = enabled > 0 ? wheelSpeed / enabled : MinRPM;

        EngineLoad = 0f;
        if (!InCutOff)
        {
            float target;
            if (Gearbox.HasRGear || currentGear >= 0)
            {
                if (wheelSpeed * currentGear > 0f || InHandBrake) target = MathF.Abs(wheelSpeed) * MathF.Abs(CurrentGearRatio);
                else target = (EngineRPM + 1000f) * CurrentAcceleration;
                if (Gearbox.ConverterStallRpm > 0f && currentGear != 0) target = MathF.Max(target, Gearbox.ConverterStallRpm * CurrentAcceleration);
            }
            else target = 0f;
            TargetRPM = Mathx.Clamp(target, MinRPM, MaxRPM);
            float rate = MathF.Abs(CurrentAcceleration) > 0.1f && TargetRPM > EngineRPM ? Engine.RPMEngineToRPMWheelsFast : Engine.RPMEngineToRPMWheelsSlow;
            EngineLoad = Mathx.Clamp(TargetRPM - EngineRPM, -300f, 300f) / 300f * CurrentAcceleration;
            EngineRPM += (TargetRPM - EngineRPM) * Mathx.Clamp01(rate * dt);
        }

        if (EngineRPM >= CutOff)
        {
            RollBackfire(Engine.ProbabilityBackfire);
            InCutOff = true;
            CutOffTimer = Engine.CutOffTime;
        }

        if (Engine.EnableTurbo)
        {
            float x = Engine.CutOffRPM > 0f ? Mathx.Clamp01(EngineRPM / Engine.CutOffRPM) : 0f;
            float target = DriveCut || CurrentAcceleration < 0.2f ? 0f : x;
            float rate = target > CurrentTurbo ? x * Engine.TurboIncreaseSpeed : Engine.TurboDecreaseSpeed;
            CurrentTurbo += (target - CurrentTurbo) * Mathx.Clamp01(rate * dt);
        }

        InBoost = Engine.EnableBoost && HasDriver && CarControl!.Boost && BoostAmount > 0f && !BlockControl;
        if (InBoost) BoostAmount = MathF.Max(0f, BoostAmount - dt);
    }

    /// <summary>In reverse an engine management may hold the revs lower (<see cref="EngineConfig.ReverseCutOffRPM"/>).</summary>
    private bool ReverseLimited => currentGear < 0 && Engine.ReverseCutOffRPM > 0f && Engine.ReverseCutOffRPM < Engine.CutOffRPM;

    /// <summary>The engine speed the fuel is cut at in the present gear.</summary>
    private float CutOff => ReverseLimited ? Engine.ReverseCutOffRPM : Engine.CutOffRPM;

    /// <summary>The engine speed a fuel cut lets the engine fall to, as far under the cut-off as in the forward gears.</summary>
    private float CutOffTarget => ReverseLimited ? Engine.ReverseCutOffRPM - (Engine.CutOffRPM - Engine.TargetCutOffRPM) : Engine.TargetCutOffRPM;

    private void RollBackfire(float probability)
    {
        if (Rand.Value <= probability) BackFireAction.SafeInvoke();
    }

    // ------------------------------------------------------------------ gearbox

    protected virtual void FixedUpdateTransmition()
    {
        float dt = Time.FixedDeltaTime;
        if (CurrentAcceleration == 0f || (!Gearbox.HasRGear && currentGear < 0))
        {
            for (int i = 0; i < DriveWheels.Length; i++) DriveWheels[i].SetMotorTorque(0f, 0f);
        }
        else
        {
            float ratio = CurrentGearRatio;
            float matched = ratio != 0f ? EngineRPM / ratio : 0f;
            // A slipping torque converter leaves the engine at its own speed: only a coupled engine spins up with
            // the wheels.
            float radius = DriveWheels.Length > 0 ? DriveWheels[0].Radius : 0f;
            bool converterSlips = Gearbox.ConverterStallRpm > 0f && MathF.Abs(matched) > 1.1f * MathF.Abs(AverageDriveWheelRpm()) + 1f;
            float share = converterSlips ? 1f : DrivelineShare(RB.Mass, Engine.DrivelineInertia, ratio, radius);
            float wheelTorque = DriveCut ? 0f : CurrentAcceleration * CurrentMotorTorque * MaxMotorTorque * ratio * share;
            if (Gearbox.LadenMass > 0f && wheelTorque != 0f && radius > 0f)
            {
                float drive = MathF.Abs(wheelTorque) * DriveWheels.Length / radius;
                float held = LadenDrive(drive, RoadLoad(ratio), RB.Mass, Gearbox.LadenMass);
                wheelTorque *= held / drive;
            }
            float margin = ratio != 0f ? MathF.Abs(400f / ratio) : 0f;
            // Past the spin the engine turns it at (with a little slack) a wheel drags the engine along and the
            // torque turns into engine braking: the tyre works that out in its sub-steps, so a wheel that would
            // outrun the engine within one step is held back within it, at any step rate.
            float spin = matched != 0f ? margin + MathF.Abs(matched) : 0f;
            for (int i = 0; i < DriveWheels.Length; i++) DriveWheels[i].SetMotorTorque(wheelTorque, spin);
        }

        if (ChangeGearTimer > 0f) ChangeGearTimer -= dt;

        if (!Gearbox.AutomaticGearBox || InChangeGear) return;

        bool slipping = false, grounded = false;
        float rolling = 0f;
        for (int i = 0; i < DriveWheels.Length; i++)
        {
            var w = DriveWheels[i];
            if (w.ForwardSlipNormalized > 0.9f) slipping = true;
            if (w.IsGrounded) grounded = true;
            rolling += w.RPM;
        }

        // Only drive wheels that turn forwards fast enough make an up-shift: a car still rolling back (or just
        // stopped) with the accelerator down revs its engine freely and must not climb the gears before it moves.
        float wheelEngineRpm = DriveWheels.Length > 0 ? rolling / DriveWheels.Length * CurrentGearRatio : 0f;
        // Kick-down: a floored engine that has sat under its power band for a while without gaining speed (not
        // just passing through it after an up-shift) gets the lower gear, if that gear lands it under the up-shift speed. While the
        // throttle stays floored the box then shifts up only once the upper gear keeps the engine in its band, so
        // it cannot shift straight back up into the gear the engine could not pull.
        bool floored = CurrentAcceleration >= FullLoad;
        if (!floored) KickedDown = false;
        if (floored && currentGear >= 2 && EngineRPM < PowerBandRpm)
        {
            if (BelowBandTimer == 0f) BelowBandStartRpm = EngineRPM;
            BelowBandTimer += dt;
        }
        else BelowBandTimer = 0f;
        // An engine that is pulling itself back up (as after an up-shift) is left in its gear: only one that the
        // load holds down over the whole dwell kicks down, so the box cannot hunt.
        if (BelowBandTimer >= KickDownDwell && EngineRPM > BelowBandStartRpm)
        {
            BelowBandTimer = dt;
            BelowBandStartRpm = EngineRPM;
        }
        bool upperInBand = !KickedDown || (currentGear < ForwardGearCount && CurrentGearRatio != 0f
            && EngineRPM / CurrentGearRatio * AllGearsRatio[currentGear + 2] >= PowerBandRpm);
        if (grounded && !slipping && wheelEngineRpm > 0.5f * Engine.RPMToNextGear && EngineRPM > Engine.RPMToNextGear && upperInBand && currentGear >= 0 && currentGear < ForwardGearCount)
        {
            NextGear();
        }
        else if (currentGear >= 1 && (currentGear > 1 || EngineRPM + 10f <= MinRPM))
        {
            float ratio = CurrentGearRatio;
            float lower = AllGearsRatio[currentGear];
            float after = ratio != 0f ? EngineRPM / ratio * lower : 0f;
            if (Engine.RPMToNextGear > after + Engine.RPMToPrevGearDiff) PrevGear();
            else if (BelowBandTimer >= KickDownDwell && after < Engine.RPMToNextGear)
            {
                PrevGear();
                KickedDown = true;
                BelowBandTimer = 0f;
            }
        }

        if (currentGear == 0)
        {
            if (CurrentBrake > 0f) CurrentGear = -1;
            else if (CurrentAcceleration > 0f) CurrentGear = 1;
            return;
        }
        if (CurrentAcceleration == 0f && (CurrentSpeed < 1f || (currentGear < 0 && !TravelsBackwards(rolling)))) CurrentGear = 0;
    }

    /// <summary>
    /// Whether the car travels backwards. Drive wheels held by the brake stand still while the body rolls on, so
    /// with the brake or the hand brake on the body's own travel tells; otherwise the drive wheels' spin
    /// (<paramref name="driveWheelRpmSum"/>) does.
    /// </summary>
    private bool TravelsBackwards(float driveWheelRpmSum)
    {
        if (CurrentBrake > 0f || InHandBrake) return Vector3.Dot(RB.Velocity, Transform.Forward) < 0f;
        return driveWheelRpmSum < 0f;
    }

    /// <summary>Shifts up one gear (ignored during a change or in the top gear).</summary>
    public void NextGear()
    {
        if (InChangeGear || currentGear >= ForwardGearCount) return;
        CurrentGear = currentGear + 1;
        ChangeGearTimer = Gearbox.ChangeUpGearTime;
        RollBackfire(Engine.ProbabilityBackfire);
    }

    /// <summary>Shifts down one gear; from neutral into reverse (ignored during a change or in reverse).</summary>
    public void PrevGear()
    {
        if (InChangeGear || currentGear < 0) return;
        CurrentGear = currentGear - 1;
        ChangeGearTimer = Gearbox.ChangeDownGearTime;
    }
}
