using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Input;
using Kerbly.Platform.UI;

namespace Zarvex;

/// <summary>
/// The touch-control panel: several driving schemes (buttons, a steering wheel, tilt), one shown at a time and
/// cycled with a button, the choice remembered under "MobileControlsIndex"; and the command buttons (gears,
/// lights, signals, reset, repair, view, next car, leaving the car). It is shown on phones, on a machine that
/// reports a touch screen, and wherever <see cref="ShowWithoutTouchScreen"/> is set (the player chose touch
/// controls); the keys and the pad keep working beside it. With no input set it drives the player's.
/// </summary>
public class MobileUI : Behaviour
{
    public const string MobileControlsIndexKey = "MobileControlsIndex";

    public CarControllerInput? UserInput;
    public PlayerController? PlayerController;
    public TextLabel? CurrentControlText;
    public List<BaseControls> AllControls = new();
    public Button? NextGearBtn, PrevGearBtn, SwitchLightsBtn, SwitchLeftTurnSignalBtn, SwitchRightTurnSignalBtn, SwitchAlarmBtn,
        ConnectTrailerBtn, ResetCarBtn, ChangeViewBtn, RestoreCarBtn, RestartSceneBtn, SetNextCarBtn, ExitFromCar;
    private int SelectedIndex;
    public Button? SelectNextControl;

    /// <summary>Show the panel on a machine without a touch screen (the mouse is the finger).</summary>
    public bool ShowWithoutTouchScreen;

    private bool boundToInput;

    /// <summary>The index of the scheme shown.</summary>
    public int CurrentIndex => SelectedIndex;

    /// <summary>Whether the panel belongs on this machine.</summary>
    public bool ShouldShow => GameSettings.IsMobilePlatform || Input.TouchSupported || ShowWithoutTouchScreen;

    protected override void Awake()
    {
        // A finger that goes down on a control must not turn the camera (touch screens).
        if (InputHelper.PointerOverUserInterface is null)
            InputHelper.PointerOverUserInterface = static p => UIEventSystem.Current.IsPointerOverUI(p);
        GameObject.SetActive(ShouldShow);
        if (GameObject.ActiveInHierarchy) InitSchemes();
    }

    protected override void Start()
    {
        if (!PlayerController.IsAlive()) PlayerController = GetComponentInParent<PlayerController>(true);
        if (!PlayerController.IsAlive()) PlayerController = Zarvex.PlayerController.Instance;
        if (SelectNextControl.IsAlive()) SelectNextControl.Clicked += OnSelectNextControl;

        int stored = Prefs.GetInt(MobileControlsIndexKey, 0);
        SelectedIndex = AllControls.Count == 0 ? 0 : stored.Repeat(0, AllControls.Count - 1);
        if (SelectedIndex != stored)
        {
            Log.Warning("Stored touch-control scheme {0} is not one of the {1} schemes: scheme {2} is used", stored, AllControls.Count, SelectedIndex);
            Prefs.SetInt(MobileControlsIndexKey, SelectedIndex);
        }
        SelectControl(SelectedIndex);

        Wire(NextGearBtn, static i => i.NextGear());
        Wire(PrevGearBtn, static i => i.PrevGear());
        Wire(SwitchLightsBtn, static i => i.SwitchLights());
        Wire(SwitchLeftTurnSignalBtn, static i => i.SwitchLeftTurnSignal());
        Wire(SwitchRightTurnSignalBtn, static i => i.SwitchRightTurnSignal());
        Wire(SwitchAlarmBtn, static i => i.SwitchAlarm());
        Wire(ConnectTrailerBtn, static i => i.ConnectTrailer());
        Wire(ResetCarBtn, static i => i.ResetCar());
        Wire(ChangeViewBtn, static i => i.ChangeView());
        Wire(RestoreCarBtn, static i => i.RestoreCar());
        if (SetNextCarBtn.IsAlive())
            SetNextCarBtn.Clicked += () => { if (GameController.Instance.IsAlive()) GameController.Instance.SetNextCar(); };
        if (ExitFromCar.IsAlive())
        {
            bool canExit = PlayerController.IsAlive() && PlayerController.CanExitFromCar;
            ExitFromCar.GameObject.SetActive(canExit);
            if (canExit) ExitFromCar.Clicked += () => { if (PlayerController.IsAlive()) PlayerController.ExitFromCar(); };
        }
    }

    protected override void Update()
    {
        // The player's input may come after the panel (the car is spawned when the level starts).
        if (UserInput.IsAlive() && boundToInput) return;
        if (!UserInput.IsAlive())
        {
            var player = PlayerController.IsAlive() ? PlayerController : Zarvex.PlayerController.Instance;
            if (!player.IsAlive()) return;
            PlayerController = player;
            UserInput = player.GetComponentInChildren<CarControllerInput>(true);
            if (!UserInput.IsAlive()) return;
        }
        InitSchemes();
    }

    private void InitSchemes()
    {
        boundToInput = UserInput.IsAlive();
        // The mouse is a finger here: it turns the view only while it drags free screen space.
        if (boundToInput && !GameSettings.IsMobilePlatform) UserInput!.RotateCameraWithMousePressed = true;
        for (int i = 0; i < AllControls.Count; i++)
            if (AllControls[i].IsAlive()) AllControls[i].Init(UserInput);
    }

    private void Wire(Button? button, Action<CarControllerInput> command)
    {
        if (!button.IsAlive()) return;
        button.Clicked += () => { if (UserInput.IsAlive()) command(UserInput); };
    }

    /// <summary>Shows scheme <paramref name="index"/> and hides the others; a tilt scheme without an accelerometer gives way to the next.</summary>
    public void SelectControl(int index)
    {
        int count = AllControls.Count;
        if (count == 0) return;
        index = index.Repeat(0, count - 1);
        for (int tries = 0; tries < count && AllControls[index] is AccelerometerControls && !Input.State.AccelerometerPresent; tries++)
        {
            int next = (index + 1).Repeat(0, count - 1);
            Log.Info("Tilt steering needs an accelerometer, which this machine lacks: the {0} scheme is shown instead",
                AllControls[next].IsAlive() ? AllControls[next].Name : next.ToString(System.Globalization.CultureInfo.InvariantCulture));
            index = next;
        }
        SelectedIndex = index;
        for (int i = 0; i < count; i++)
            if (AllControls[i].IsAlive()) AllControls[i].GameObject.SetActive(i == index);
        var shown = AllControls[index];
        if (shown.IsAlive() && shown.GameObject.ActiveInHierarchy && CurrentControlText.IsAlive()) CurrentControlText.Text = shown.Name;
    }

    public void OnSelectNextControl()
    {
        if (AllControls.Count == 0) return;
        int next = (SelectedIndex + 1).Repeat(0, AllControls.Count - 1);
        SelectControl(next);
        Prefs.SetInt(MobileControlsIndexKey, SelectedIndex);
    }
}
