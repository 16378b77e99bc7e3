using Kerbly.Platform;
using Kerbly.Platform.Audio;
using Kerbly.Platform.Diagnostics;

namespace Zarvex;

/// <summary>
/// Switches a car's lamps: head lights, brake and reverse lamps (which follow the car by themselves) and the turn
/// signals, which also blink together as hazard lights. Every command is repeated on <see cref="AdditionalLighting"/>
/// (a coupled trailer's lighting), which always ends in the same state as this one.
/// </summary>
public sealed class CarLighting : Behaviour
{
    /// <summary>On time and off time of one blink, seconds.</summary>
    public float TurnsSwitchHalfRepeatTime = 0.5f;

    public List<LightObject> MainLights = new();
    public List<LightObject> LeftTurnLights = new();
    public List<LightObject> RightTurnLights = new();
    public List<LightObject> BrakeLights = new();
    public List<LightObject> ReverseLights = new();

    /// <summary>Template: the source the relay ticks on while the signals blink (optional).</summary>
    public AudioSource? TickSource;

    /// <summary>Template: the relay's tick, played as each blink goes on and off.</summary>
    public AudioClip? TickClip;

    public float TickVolume = 0.6f;

    /// <summary>Set before the first frame to have the head lights on from the start (a night level).</summary>
    public bool SwitchOnMainLightsAtStart;

    private CarController? _Car;
    private CarLighting? additionalLighting;
    private readonly List<LightObject> alarmTurns = new();
    private List<LightObject> ActiveTurns;
    private bool started;
    private CarLighting? mirrorAtStart;

    // The blink, stepped each frame: whether the lamps are lit now and the time into the current half.
    private bool blinkLit;
    private float blinkTime;

    // What the groups were last switched to, so a lighting coupled later can be brought to the same picture.
    private bool mainActive, reverseActive;

    public CarLighting() => ActiveTurns = alarmTurns;

    /// <summary>Brake lamps currently requested.</summary>
    public bool InBrake { get; private set; }

    /// <summary>Head-light state as toggled by <see cref="SwitchMainLights"/>.</summary>
    public bool MainLightsIsOn { get; private set; }

    public TurnsStates CurrentTurnsState { get; private set; } = TurnsStates.Off;

    /// <summary>True while the signal lamps of the running blink are lit.</summary>
    public bool TurnsLit => CurrentTurnsState != TurnsStates.Off && blinkLit;

    /// <summary>Number of relay ticks played since start.</summary>
    public int TickCount { get; private set; }

    /// <summary>A lamp group was switched on or off.</summary>
    public event Action<CarLightType, bool>? OnSetActiveLight;

    /// <summary>The car: replacing it switches the reverse lamps off and moves the gear subscription.</summary>
    public CarController? Car
    {
        get => _Car;
        set
        {
            if (_Car.IsAlive())
            {
                _Car!.OnChangeGearAction -= OnChangeGear;
                SetActiveReverse(false);
            }
            _Car = value;
            if (_Car.IsAlive()) _Car!.OnChangeGearAction += OnChangeGear;
        }
    }

    /// <summary>
    /// The lighting that mirrors every command (a coupled trailer's). Coupling brings it to this car's picture at
    /// once, the blink in step; uncoupling leaves it as it is (the coupling switches it off).
    /// </summary>
    public CarLighting? AdditionalLighting
    {
        get => additionalLighting;
        set
        {
            if (ReferenceEquals(value, this) || (value is not null && value.Chains(this)))
            {
                Log.Warning("[{0}] a lighting cannot mirror itself; the coupling is left out", Name);
                return;
            }
            additionalLighting = value;
            if (value.IsAlive()) value!.MirrorFrom(this);
        }
    }

    private bool Chains(CarLighting target)
    {
        for (var l = additionalLighting; l is not null; l = l.additionalLighting)
            if (ReferenceEquals(l, target)) return true;
        return false;
    }

    protected override void Start()
    {
        started = true;
        var lamps = GetComponentsInChildren<LightObject>();
        for (int i = 0; i < lamps.Length; i++)
        {
            var lamp = lamps[i];
            switch (lamp.CarLightType)
            {
                case CarLightType.Main: MainLights.Add(lamp); break;
                case CarLightType.Brake: BrakeLights.Add(lamp); break;
                case CarLightType.TurnLeft: LeftTurnLights.Add(lamp); break;
                case CarLightType.TurnRight: RightTurnLights.Add(lamp); break;
                case CarLightType.Reverse: ReverseLights.Add(lamp); break;
            }
        }
        Car = GetComponent<CarController>();
        InitSoft(MainLights);
        InitSoft(ReverseLights);
        InitSoft(BrakeLights);
        InitSoft(LeftTurnLights);
        InitSoft(RightTurnLights);
        if (SwitchOnMainLightsAtStart && !MainLightsIsOn) SwitchMainLights();
        if (mirrorAtStart.IsAlive() && ReferenceEquals(mirrorAtStart!.additionalLighting, this)) MirrorFrom(mirrorAtStart);
        mirrorAtStart = null;
    }

    private static void InitSoft(List<LightObject> lamps)
    {
        for (int i = 0; i < lamps.Count; i++)
            if (lamps[i].IsAlive()) lamps[i].TryInitSoftSwitch();
    }

    protected override void OnDestroy()
    {
        if (_Car.IsAlive()) _Car!.OnChangeGearAction -= OnChangeGear;
    }

    /// <summary>Reverse lamps on exactly in a reverse gear.</summary>
    public void OnChangeGear(int gear) => SetActiveReverse(gear < 0);

    /// <summary>Main beam chosen with <see cref="SwitchMainBeam"/>; it shows only while the head lights are on.</summary>
    public bool MainBeamIsOn { get; private set; }

    /// <summary>
    /// The driver's beam switch: between dipped and main beam (nothing on a car without head lights). The choice is
    /// kept while the head lights are off, as a car's stalk stays where it was put.
    /// </summary>
    public void SwitchMainBeam()
    {
        if (MainLights.Count == 0) return;
        MainBeamIsOn = !MainBeamIsOn;
        ShowMainBeams();
    }

    /// <summary>Each head lamp's main beam lit exactly when the lamp is lit, whole, and main beam is chosen.</summary>
    private void ShowMainBeams()
    {
        for (int i = 0; i < MainLights.Count; i++)
        {
            var lamp = MainLights[i];
            if (!lamp.IsAlive() || !lamp.MainBeamGO.IsAlive()) continue;
            bool on = MainBeamIsOn && lamp.LightIsOn && !lamp.IsDead;
            var go = lamp.MainBeamGO!.GameObject;
            if (go.ActiveSelf != on) go.SetActive(on);
        }
    }

    /// <summary>The driver's light switch: toggles the head lights (nothing on a car without them).</summary>
    public void SwitchMainLights()
    {
        if (MainLights.Count == 0) return;
        MainLightsIsOn = !MainLightsIsOn;
        SetActiveMainLights(MainLightsIsOn);
    }

    public void SetActiveMainLights(bool value)
    {
        for (var l = this; l is not null; l = l.additionalLighting) l.SetGroup(l.MainLights, CarLightType.Main, value);
    }

    public void SetActiveBrake(bool value)
    {
        for (var l = this; l is not null; l = l.additionalLighting) l.SetGroup(l.BrakeLights, CarLightType.Brake, value);
    }

    public void SetActiveReverse(bool value)
    {
        for (var l = this; l is not null; l = l.additionalLighting) l.SetGroup(l.ReverseLights, CarLightType.Reverse, value);
    }

    private void SetGroup(List<LightObject> lamps, CarLightType type, bool value)
    {
        if (type == CarLightType.Main) mainActive = value;
        else if (type == CarLightType.Reverse) reverseActive = value;
        for (int i = 0; i < lamps.Count; i++)
            if (lamps[i].IsAlive()) lamps[i].Switch(value, false);
        OnSetActiveLight.SafeInvoke(type, value);
    }

    /// <summary>
    /// The turn-signal and hazard controls: the same control again switches the signals off, another one switches
    /// straight to it. A mirroring lighting is brought to this car's resulting state, not toggled on its own.
    /// </summary>
    public void TurnsEnable(TurnsStates state)
    {
        var result = state == CurrentTurnsState ? TurnsStates.Off : state;
        for (var l = this; l is not null; l = l.additionalLighting) l.ApplyTurns(result, blinkTime: 0f);
    }

    /// <summary>Brings this lighting's signals to <paramref name="state"/>, <paramref name="blinkTime"/> into the first lit half.</summary>
    private void ApplyTurns(TurnsStates state, float blinkTime)
    {
        SwitchTurns(false);
        var previous = CurrentTurnsState;
        CurrentTurnsState = state;
        this.blinkTime = blinkTime;
        blinkLit = false;
        if (state == TurnsStates.Off)
        {
            ActiveTurns = alarmTurns;
            alarmTurns.Clear();
            if (previous != TurnsStates.Off) OnSetActiveLight.SafeInvoke(TypeOf(previous), false);
            return;
        }
        if (state == TurnsStates.Left) ActiveTurns = LeftTurnLights;
        else if (state == TurnsStates.Right) ActiveTurns = RightTurnLights;
        else
        {
            alarmTurns.Clear();
            alarmTurns.AddRange(LeftTurnLights);
            alarmTurns.AddRange(RightTurnLights);
            ActiveTurns = alarmTurns;
        }
        OnSetActiveLight.SafeInvoke(TypeOf(state), true);
        blinkLit = true;
        SwitchTurns(true);
        Tick();
    }

    private static CarLightType TypeOf(TurnsStates state) => state == TurnsStates.Left ? CarLightType.TurnLeft : CarLightType.TurnRight;

    /// <summary>Head lights, brake, reverse and signals all off (the coupling does this on an uncoupled trailer).</summary>
    public void SwithOffAllLights()
    {
        SetActiveMainLights(false);
        SetActiveBrake(false);
        SetActiveReverse(false);
        TurnsEnable(TurnsStates.Off);
    }

    protected override void Update()
    {
        ShowMainBeams();
        bool brake = _Car.IsAlive() && _Car!.CurrentBrake > 0f;
        if (brake != InBrake)
        {
            InBrake = brake;
            SetActiveBrake(brake);
        }
        if (CurrentTurnsState == TurnsStates.Off) return;
        float half = MathF.Max(TurnsSwitchHalfRepeatTime, 0.02f);
        blinkTime += Time.DeltaTime;
        while (blinkTime >= half)
        {
            blinkTime -= half;
            blinkLit = !blinkLit;
            SwitchTurns(blinkLit);
            Tick();
        }
    }

    private void SwitchTurns(bool value)
    {
        var lamps = ActiveTurns;
        for (int i = 0; i < lamps.Count; i++)
            if (lamps[i].IsAlive()) lamps[i].Switch(value, false);
    }

    private void Tick()
    {
        if (TickClip is null || !TickSource.IsAlive()) return;
        TickCount++;
        TickSource!.PlayOneShot(TickClip, TickVolume);
    }

    /// <summary>Takes over the picture of <paramref name="source"/>: head lights, brake, reverse and the blink in step.</summary>
    private void MirrorFrom(CarLighting source)
    {
        if (!started)
        {
            // Its lamps are gathered when it starts; it takes the picture then.
            mirrorAtStart = source;
            return;
        }
        SetGroup(MainLights, CarLightType.Main, source.mainActive);
        SetGroup(BrakeLights, CarLightType.Brake, source.InBrake);
        SetGroup(ReverseLights, CarLightType.Reverse, source.reverseActive);
        if (source.CurrentTurnsState == CurrentTurnsState && CurrentTurnsState == TurnsStates.Off) return;
        ApplyTurns(source.CurrentTurnsState, 0f);
        if (source.CurrentTurnsState == TurnsStates.Off) return;
        // In step with the car: the same half of the blink, the same time into it.
        if (blinkLit != source.blinkLit)
        {
            blinkLit = source.blinkLit;
            SwitchTurns(blinkLit);
        }
        blinkTime = source.blinkTime;
    }
}
