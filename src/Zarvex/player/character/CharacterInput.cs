using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Input;

namespace Zarvex;

/// <summary>
/// What the player on foot asks for this frame: walking (x sideways, y forward), turning and looking (degrees), and
/// getting into a car (F or the gamepad's north button, or the on-screen button). On a touch screen two thumb
/// sticks walk and look.
/// </summary>
public class CharacterInput : Behaviour
{
    public string HorizontalMoveAxis = "Horizontal";
    public string VerticalMoveAxis = "Vertical";
    public string HorizontalViewAxis = "Mouse X";
    public string VerticalViewAxis = "Mouse Y";
    public KeyCode EnterExitKeyboardKey = KeyCode.F;

    /// <summary>Button 3 of the pad (the north face button).</summary>
    public GamepadButton EnterExitGamepadKey = GamepadButton.North;

    /// <summary>The on-screen sticks and button; shown only on touch screens.</summary>
    public GameObject? PfrentForUI;
    public MobileStickUI? MoveStick;
    public MobileStickUI? ViewStick;
    public float MobileViewMultiplier = 10f;
    public ButtonCustom? EntrerInCarBtn;

    public event Action? OnEntrerInCar;

    public Vector2 MoveInput { get; private set; }
    public Vector2 ViewInput { get; private set; }

    private ButtonCustom? wiredButton;

    protected override void Start()
    {
        if (EntrerInCarBtn.IsAlive())
        {
            // The click raises the event as it is then, so characters that subscribe later are reached too.
            wiredButton = EntrerInCarBtn;
            wiredButton!.Clicked += RaiseEnter;
        }
        if (PfrentForUI.IsAlive()) PfrentForUI!.SetActive(GameSettings.IsMobilePlatform);
    }

    protected override void OnDestroy()
    {
        if (wiredButton.IsAlive()) wiredButton!.Clicked -= RaiseEnter;
    }

    private void RaiseEnter() => OnEntrerInCar.SafeInvoke();

    protected override void Update()
    {
        if (Input.GetKeyDown(EnterExitKeyboardKey) || Input.GetGamepad(0).GetButtonDown(EnterExitGamepadKey)) RaiseEnter();

        MoveInput = MoveStick.IsAlive() && MoveStick!.IsPressed
            ? MoveStick.InputValue
            : new Vector2(Input.GetAxis(HorizontalMoveAxis), Input.GetAxis(VerticalMoveAxis));

        var stickView = ViewStick.IsAlive() ? ViewStick!.InputValue * MobileViewMultiplier : Vector2.Zero;
        if (ViewStick.IsAlive() && ViewStick!.IsPressed) ViewInput = stickView;
        else if (Input.TouchCount == 0) ViewInput = new Vector2(Input.GetAxis(HorizontalViewAxis), Input.GetAxis(VerticalViewAxis));
        else ViewInput = stickView;
    }
}
