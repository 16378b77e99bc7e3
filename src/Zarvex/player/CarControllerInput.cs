using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Input;
using Kerbly.Platform.UI;

namespace Zarvex;

/// <summary>
/// The player's driver: reads the keyboard and gamepad every frame (fixed keys, or the named axes and buttons of
/// the input configuration), smooths the steering, and turns presses into commands to the bound car. On-screen
/// controls write the same values through the setters. It also gathers the view input the camera turns with.
/// </summary>
public class CarControllerInput : InitializePlayer, ICarControl
{
    public float HorizontalChangeSpeed = 10f;
    public bool RotateCameraWithMousePressed;
    public bool UseBindingsFromInputManager;

    public string HorizontalAxis = "Horizontal";
    public string VerticalAxis = "Vertical";
    public KeyCode PichUpKey = KeyCode.Keypad8;
    public KeyCode PichDownKey = KeyCode.Keypad2;
    public KeyCode NextGearKey = KeyCode.LeftShift;
    public KeyCode PrevGearKey = KeyCode.RightShift;
    public KeyCode SwitchLightsKey = KeyCode.L;
    public KeyCode SwitchMainBeamKey = KeyCode.B;
    public KeyCode SwitchLeftTurnLightsKey = KeyCode.Q;
    public KeyCode SwitchRightTurnLightsKey = KeyCode.E;
    public KeyCode SwitchAlarmKey = KeyCode.X;
    public KeyCode ConnectTrailerKey = KeyCode.T;
    public KeyCode ResetCarKey = KeyCode.R;
    public KeyCode RestoreCarKey = KeyCode.F2;
    public KeyCode ChangeViewKey = KeyCode.C;
    public KeyCode HandBrakeKey = KeyCode.Space;
    public KeyCode BoostKey = KeyCode.LeftAlt;
    public KeyCode EnterExitKey = KeyCode.F;

    public string SteerAxis = "Steer";
    public string AccelerationAxis = "Acceleration";
    public string BrakeReverseAxis = "BrakeReverse";
    public string PitchAxis = "Pitch";
    public string NextGearButton = "NextGear";
    public string PrevGearButton = "PrevGear";
    public string SwitchLightsButton = "SwitchLights";
    public string SwitchMainBeamButton = "SwitchMainBeam";
    public string SwitchLeftTurnLightsButton = "SwitchLeftTurnLights";
    public string SwitchRightTurnLightsButton = "SwitchRightTurnLights";
    public string SwitchAlarmButton = "SwitchAlarm";
    public string ConnectTrailerButton = "ConnectTrailer";
    public string ResetCarButton = "ResetCar";
    public string RestoreCarButton = "RestoreCar";
    public string ChangeViewButton = "ChangeView";
    public string HandBrakeButton = "HandBrake";
    public string BoostButton = "Boost";
    public string EnterExitButton = "EnterExit";
    public string DpadX = "DpadX";
    public string DpadY = "DpadY";
    public string MouseX = "Mouse X";
    public string MouseY = "Mouse Y";

    /// <summary>Gamepads chosen for the two players in the package menu; the reading does not filter by pad.</summary>
    public static int GamepadP1no, GamepadP2no;

    private float TargetHorizontal;
    private int TouchCount;
    private Touch Touch;
    private int RotateTouchId;
    private (int X, int Y) PrevDpadValue;
    private bool DpadUpDown, DpadDownDown, DpadLeftDown, DpadRightDown;
    private CarLighting? CarLighting;

    public float Horizontal { get; private set; }
    public float Acceleration { get; private set; }
    public float BrakeReverse { get; private set; }
    public float Pitch { get; private set; }
    public bool HandBrake { get; private set; }
    public bool Boost { get; private set; }
    public Vector2 ViewDelta { get; private set; }
    public bool ManualCameraRotation { get; private set; }
    public bool IsFirstPlayer { get; private set; }

    /// <summary>The finger that turns the camera on touch screens, -1 for none.</summary>
    public int RotatingFingerId => RotateTouchId;

    public event Action? OnChangeViewAction;
    public event Action? OnDestroyAction;

    // ------------------------------------------------------------------ setters for on-screen controls

    public void SetSteer(float value) => TargetHorizontal = value;
    public void SetAcceleration(float value) => Acceleration = value;
    public void SetBrakeReverse(float value) => BrakeReverse = value;
    public void SetPitch(float value) => Pitch = value;
    public void SetHandBrake(bool value) => HandBrake = value;
    public void SetBoost(bool value) => Boost = value;
    public void SetViewDelta(Vector2 value) => ViewDelta = value;

    /// <summary>The steering value the input is heading for (keys, pad or an on-screen control).</summary>
    public float SteerTarget => TargetHorizontal;

    // ------------------------------------------------------------------ binding

    public override bool Initialize(VehicleController? vehicle)
    {
        base.Initialize(vehicle);
        IsFirstPlayer = true;
        CarLighting = Car != null ? Car!.GetComponent<CarLighting>() : null;
        if (Car != null) Car!.CarControl = this;
        return IsInitialized;
    }

    public override void Uninitialize()
    {
        if (Car != null && ReferenceEquals(Car!.CarControl, this)) Car!.CarControl = null;
        CarLighting = null;
        base.Uninitialize();
    }

    protected override void OnDestroy() => OnDestroyAction.SafeInvoke();

    // ------------------------------------------------------------------ commands

    public void NextGear()
    {
        if (Car != null) Car!.NextGear();
    }

    public void PrevGear()
    {
        if (Car != null) Car!.PrevGear();
    }

    /// <summary>The car's head lights; nothing while the car carries no lighting component.</summary>
    public void SwitchLights()
    {
        if (CarLighting.IsAlive()) CarLighting!.SwitchMainLights();
    }

    /// <summary>The head lights' dipped or main beam; nothing while the car carries no lighting component.</summary>
    public void SwitchMainBeam()
    {
        if (CarLighting.IsAlive()) CarLighting!.SwitchMainBeam();
    }

    /// <summary>The left signal: on, or off when it already blinks.</summary>
    public void SwitchLeftTurnSignal()
    {
        if (CarLighting.IsAlive()) CarLighting!.TurnsEnable(TurnsStates.Left);
    }

    public void SwitchRightTurnSignal()
    {
        if (CarLighting.IsAlive()) CarLighting!.TurnsEnable(TurnsStates.Right);
    }

    /// <summary>The hazard lights: all four signals together.</summary>
    public void SwitchAlarm()
    {
        if (CarLighting.IsAlive()) CarLighting!.TurnsEnable(TurnsStates.Alarm);
    }

    /// <summary>Couples or uncouples a trailer; cars without a coupling ignore it.</summary>
    public void ConnectTrailer()
    {
        if (Car != null) Car!.TryConnectDisconnectTrailer();
    }

    public void ResetCar()
    {
        if (Vehicle != null) Vehicle!.ResetVehicle();
    }

    public void RestoreCar()
    {
        if (Vehicle != null) Vehicle!.RestoreVehicle();
    }

    public void ChangeView() => OnChangeViewAction.SafeInvoke();

    public void TryExitFromCar()
    {
        var player = GetComponentInParent<PlayerController>(true);
        if (player != null) player!.ExitFromCar();
    }

    // ------------------------------------------------------------------ per frame

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        float step = HorizontalChangeSpeed * dt;
        float remaining = TargetHorizontal - Horizontal;
        Horizontal = MathF.Abs(remaining) <= step ? TargetHorizontal : Horizontal + MathF.Sign(remaining) * step;

        if (GameSettings.IsMobilePlatform) UpdateTouchView();
        else
        {
            ManualCameraRotation = RotateCameraWithMousePressed
                ? Input.GetMouseButton(0)
                : ViewDelta.LengthSquared() > 0.05f;
            ViewDelta = new Vector2(Input.GetAxis(MouseX), Input.GetAxis(MouseY));
            // A mouse drag that began on the on-screen controls (the wheel, a pedal) works them, not the view.
            if (Input.GetMouseButton(0) && UIEventSystem.For(Engine).IsPointerOverUI(UIEventSystem.MousePointerId))
            {
                ViewDelta = Vector2.Zero;
                ManualCameraRotation = false;
            }
        }

        if (GameController != null && Input.GetKeyDown(KeyCode.F3)) GameController!.RestartScene();

        // On a touch screen the on-screen controls own the values while a finger is down. On a desktop a held mouse
        // button (a click on a menu button while driving) must not freeze the pedals the keys last set.
        if (GameSettings.IsMobilePlatform && (Input.TouchCount > 0 || Input.GetMouseButton(0))) return;

        if (!UseBindingsFromInputManager) ReadKeys();
        else ReadBindings();
        ReadCustomDevice();
    }

    /// <summary>
    /// The custom key device as a further source: its stick steers and works the pedals and its buttons are the
    /// hand brake, boost and the change of view. The stronger of it and the other controls wins.
    /// </summary>
    private const float CustomStickDeadZone = 0.05f;

    private void ReadCustomDevice()
    {
        var device = CustomDevice.current;
        if (device is null || !ReferenceEquals(device.State, Input.State) || device.stick is null) return;
        // The centre byte 127 reads a hair below zero: a small dead zone keeps a resting stick from touching the
        // brake (which shifts a standing car into reverse) or the steering.
        var stick = device.stick.ReadVector2();
        if (MathF.Abs(stick.X) < CustomStickDeadZone) stick.X = 0f;
        if (MathF.Abs(stick.Y) < CustomStickDeadZone) stick.Y = 0f;
        if (MathF.Abs(stick.X) > MathF.Abs(TargetHorizontal)) TargetHorizontal = Math.Clamp(stick.X, -1f, 1f);
        if (stick.Y > Acceleration) Acceleration = Math.Clamp(stick.Y, 0f, 1f);
        if (-stick.Y > BrakeReverse) BrakeReverse = Math.Clamp(-stick.Y, 0f, 1f);
        if (device.firstButton is { IsPressed: true }) HandBrake = true;
        if (device.secondButton is { IsPressed: true }) Boost = true;
        if (device.thirdButton is { WasPressedThisUpdate: true }) ChangeView();
    }

    private void ReadKeys()
    {
        TargetHorizontal = Input.GetAxis(HorizontalAxis);
        float vertical = Input.GetAxis(VerticalAxis);
        Acceleration = Math.Clamp(vertical, 0f, 1f);
        BrakeReverse = -Math.Clamp(vertical, -1f, 0f);
        Boost = Input.GetKey(BoostKey);
        HandBrake = Input.GetKey(HandBrakeKey);
        Pitch = Input.GetKey(PichUpKey) ? 1f : Input.GetKey(PichDownKey) ? -1f : 0f;

        if (Input.GetKeyDown(NextGearKey)) NextGear();
        if (Input.GetKeyDown(PrevGearKey)) PrevGear();
        if (Input.GetKeyDown(SwitchLightsKey)) SwitchLights();
        if (Input.GetKeyDown(SwitchMainBeamKey)) SwitchMainBeam();
        if (Input.GetKeyDown(SwitchLeftTurnLightsKey)) SwitchLeftTurnSignal();
        if (Input.GetKeyDown(SwitchRightTurnLightsKey)) SwitchRightTurnSignal();
        if (Input.GetKeyDown(SwitchAlarmKey)) SwitchAlarm();
        if (Input.GetKeyDown(ConnectTrailerKey)) ConnectTrailer();
        if (Input.GetKeyDown(ResetCarKey)) ResetCar();
        if (Input.GetKeyDown(RestoreCarKey)) RestoreCar();
        if (Input.GetKeyDown(ChangeViewKey)) ChangeView();
        if (Input.GetKeyDown(EnterExitKey)) TryExitFromCar();
    }

    private void ReadBindings()
    {
        UpdateDpad();
        TargetHorizontal = Input.GetAxis(SteerAxis);
        Acceleration = Input.GetAxis(AccelerationAxis);
        BrakeReverse = Input.GetAxis(BrakeReverseAxis);
        Boost = Input.GetButton(BoostButton);
        HandBrake = Input.GetButton(HandBrakeButton);
        Pitch = Input.GetAxis(PitchAxis);

        if (Input.GetButtonDown(NextGearButton)) NextGear();
        if (Input.GetButtonDown(PrevGearButton)) PrevGear();
        if (Input.GetButtonDown(SwitchLightsButton)) SwitchLights();
        if (Input.GetButtonDown(SwitchMainBeamButton)) SwitchMainBeam();
        if (Input.GetButtonDown(SwitchLeftTurnLightsButton) || DpadLeftDown) SwitchLeftTurnSignal();
        if (Input.GetButtonDown(SwitchRightTurnLightsButton) || DpadRightDown) SwitchRightTurnSignal();
        if (Input.GetButtonDown(SwitchAlarmButton) || DpadDownDown) SwitchAlarm();
        if (Input.GetButtonDown(ConnectTrailerButton) || DpadUpDown) ConnectTrailer();
        if (Input.GetButtonDown(ResetCarButton)) ResetCar();
        if (Input.GetButtonDown(RestoreCarButton)) RestoreCar();
        if (Input.GetButtonDown(ChangeViewButton)) ChangeView();
        if (Input.GetButtonDown(EnterExitButton)) TryExitFromCar();
    }

    /// <summary>Edges of the d-pad: a full deflection from rest fires once.</summary>
    private void UpdateDpad()
    {
        int x = (int)Input.GetAxis(DpadX);
        int y = (int)Input.GetAxis(DpadY);
        DpadUpDown = y >= 1 && PrevDpadValue.Y == 0;
        DpadDownDown = y < 0 && PrevDpadValue.Y == 0;
        DpadRightDown = x >= 1 && PrevDpadValue.X == 0;
        DpadLeftDown = x < 0 && PrevDpadValue.X == 0;
        PrevDpadValue = (x, y);
    }

    /// <summary>Touch screens: a free finger (not on a control) turns the camera; it is tracked by its finger id.</summary>
    private void UpdateTouchView()
    {
        int count = Input.TouchCount;
        if (count != TouchCount)
        {
            if (count > TouchCount && !ManualCameraRotation)
            {
                RotateTouchId = -1;
                for (int i = 0; i < count; i++)
                {
                    Touch = Input.GetTouch(i);
                    if (Touch.Phase != TouchPhase.Began) continue;
                    RotateTouchId = Touch.FingerId;
                    if (!InputHelper.IsOverUserInterface(Touch.Position)) ManualCameraRotation = true;
                    break;
                }
            }
            else if (count < TouchCount && ManualCameraRotation)
            {
                ManualCameraRotation = false;
                RotateTouchId = -1;
                for (int i = 0; i < count; i++)
                {
                    Touch = Input.GetTouch(i);
                    if (Touch.Phase == TouchPhase.Ended) continue;
                    if (InputHelper.IsOverUserInterface(Touch.Position)) continue;
                    RotateTouchId = Touch.FingerId;
                    ManualCameraRotation = true;
                    break;
                }
            }
            TouchCount = count;
        }

        if (RotateTouchId < 0) return;
        for (int i = 0; i < count; i++)
        {
            Touch = Input.GetTouch(i);
            if (Touch.FingerId != RotateTouchId) continue;
            ViewDelta = Touch.DeltaPosition;
            return;
        }
        // The rotating finger is gone.
        RotateTouchId = -1;
    }
}
