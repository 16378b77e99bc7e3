using System.Collections;
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Mathematics;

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
        SetupSteering();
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

    /// <summary>Traction-control torque factor from the mean normalised forward slip of the drive wheels.</summary>
    public static float TcsFactor(float tcs, float meanSlip) => Mathx.Clamp01(4f - tcs - 2f * meanSlip);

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

        if (Steer.TCS > 0f && CurrentAcceleration > 0.1f)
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
            float target = InChangeGear || CurrentAcceleration < 0.2f ? 0f : x;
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
            for (int i = 0; i < DriveWheels.Length; i++) DriveWheels[i].SetMotorTorque(0f, false);
        }
        else
        {
            float ratio = CurrentGearRatio;
            float wheelTorque = InChangeGear ? 0f : CurrentAcceleration * CurrentMotorTorque * MaxMotorTorque * ratio;
            float matched = ratio != 0f ? EngineRPM / ratio : 0f;
            float margin = ratio != 0f ? MathF.Abs(400f / ratio) : 0f;
            for (int i = 0; i < DriveWheels.Length; i++)
            {
                var w = DriveWheels[i];
                float value = wheelTorque;
                float rpm = w.RPM;
                if (matched != 0f && (rpm == 0f || MathF.Sign(rpm) == MathF.Sign(matched)))
                {
                    float q = MathF.Abs(rpm) / (margin + MathF.Abs(matched));
                    if (q >= 1f) value = wheelTorque * (1f - q);
                }
                w.SetMotorTorque(value, false);
            }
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
        if (grounded && !slipping && wheelEngineRpm > 0.5f * Engine.RPMToNextGear && EngineRPM > Engine.RPMToNextGear && currentGear >= 0 && currentGear < ForwardGearCount)
        {
            NextGear();
        }
        else if (currentGear >= 1 && (currentGear > 1 || EngineRPM + 10f <= MinRPM))
        {
            float ratio = CurrentGearRatio;
            float lower = AllGearsRatio[currentGear];
            float after = ratio != 0f ? EngineRPM / ratio * lower : 0f;
            if (Engine.RPMToNextGear > after + Engine.RPMToPrevGearDiff) PrevGear();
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
