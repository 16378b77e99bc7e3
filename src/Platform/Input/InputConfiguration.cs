namespace Kerbly.Platform.Input;

/// <summary>
/// The named axes and buttons of the game, like an input manager's table. <see cref="CreateDefault"/> holds every
/// name the driver, the menus and the camera read, bound for keyboard, mouse and gamepad.
/// </summary>
public sealed class InputConfiguration
{
    private readonly List<InputAxis> axes = new();

    public IReadOnlyList<InputAxis> Axes => axes;

    /// <summary>Changes whenever entries are added or removed, so the input state can rebuild its look-up.</summary>
    public int Version { get; private set; }

    public InputAxis Add(InputAxis axis)
    {
        axes.Add(axis);
        Version++;
        return axis;
    }

    public int RemoveAll(string name)
    {
        int n = axes.RemoveAll(a => a.Name == name);
        if (n > 0) Version++;
        return n;
    }

    public bool Contains(string name)
    {
        foreach (var a in axes)
            if (a.Name == name) return true;
        return false;
    }

    // ---------------------------------------------------------------- builders

    /// <summary>A smoothed axis driven by two controls and their alternates.</summary>
    public InputAxis AddKeyAxis(string name, InputControl positive, InputControl negative,
        InputControl altPositive = default, InputControl altNegative = default,
        float gravity = 3f, float sensitivity = 3f, bool snap = true) =>
        Add(new InputAxis(name)
        {
            Type = InputAxisType.Button,
            PositiveButton = positive,
            NegativeButton = negative,
            AltPositiveButton = altPositive,
            AltNegativeButton = altNegative,
            Gravity = gravity,
            Sensitivity = sensitivity,
            Snap = snap,
        });

    /// <summary>A named button (also readable as an axis that jumps between 0 and 1).</summary>
    public InputAxis AddButton(string name, InputControl positive, InputControl altPositive = default) =>
        Add(new InputAxis(name)
        {
            Type = InputAxisType.Button,
            PositiveButton = positive,
            AltPositiveButton = altPositive,
            Gravity = 1000f,
            Sensitivity = 1000f,
        });

    public InputAxis AddGamepadAxis(string name, GamepadAxis axis, float deadZone = 0.19f, bool invert = false, float sensitivity = 1f, int gamepad = 0) =>
        Add(new InputAxis(name)
        {
            Type = InputAxisType.GamepadAxis,
            GamepadAxis = axis,
            DeadZone = deadZone,
            Invert = invert,
            Sensitivity = sensitivity,
            Gamepad = gamepad,
        });

    public InputAxis AddMouseAxis(string name, MouseAxis axis, float sensitivity = 0.1f) =>
        Add(new InputAxis(name)
        {
            Type = InputAxisType.MouseMovement,
            MouseAxis = axis,
            Sensitivity = sensitivity,
            DeadZone = 0f,
        });

    /// <summary>The game's bindings: keyboard first, the gamepad as a second entry of the same name.</summary>
    public static InputConfiguration CreateDefault()
    {
        var c = new InputConfiguration();

        // Steering and pedals.
        c.AddKeyAxis("Horizontal", KeyCode.RightArrow, KeyCode.LeftArrow, KeyCode.D, KeyCode.A);
        c.AddGamepadAxis("Horizontal", GamepadAxis.LeftX);
        c.AddKeyAxis("Vertical", KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.W, KeyCode.S);
        c.AddGamepadAxis("Vertical", GamepadAxis.LeftY);
        c.AddKeyAxis("Steer", KeyCode.RightArrow, KeyCode.LeftArrow, KeyCode.D, KeyCode.A);
        c.AddGamepadAxis("Steer", GamepadAxis.LeftX);
        c.AddKeyAxis("Acceleration", KeyCode.UpArrow, InputControl.None, KeyCode.W);
        c.AddGamepadAxis("Acceleration", GamepadAxis.RightTrigger, deadZone: 0.05f);
        c.AddKeyAxis("BrakeReverse", KeyCode.DownArrow, InputControl.None, KeyCode.S);
        c.AddGamepadAxis("BrakeReverse", GamepadAxis.LeftTrigger, deadZone: 0.05f);
        c.AddKeyAxis("Pitch", KeyCode.Keypad8, KeyCode.Keypad2);

        // Held driver buttons.
        c.AddButton("HandBrake", KeyCode.Space, GamepadButton.East);
        c.AddButton("Boost", KeyCode.LeftAlt, GamepadButton.South);

        // Driver commands.
        c.AddButton("NextGear", KeyCode.LeftShift, GamepadButton.RightBumper);
        c.AddButton("PrevGear", KeyCode.RightShift, GamepadButton.LeftBumper);
        c.AddButton("SwitchLights", KeyCode.L, GamepadButton.North);
        c.AddButton("SwitchMainBeam", KeyCode.B);
        c.AddButton("SwitchLeftTurnLights", KeyCode.Q);
        c.AddButton("SwitchRightTurnLights", KeyCode.E);
        c.AddButton("SwitchAlarm", KeyCode.X);
        c.AddButton("ConnectTrailer", KeyCode.T);
        c.AddButton("ResetCar", KeyCode.R, GamepadButton.Back);
        c.AddButton("RestoreCar", KeyCode.F2, GamepadButton.LeftStick);
        c.AddButton("ChangeView", KeyCode.C, GamepadButton.West);
        c.AddButton("EnterExit", KeyCode.F, GamepadButton.RightStick);

        // The d-pad as two axes (turn signals, hazard lights and trailer read its edges).
        c.AddGamepadAxis("DpadX", GamepadAxis.DpadX, deadZone: 0.1f);
        c.AddGamepadAxis("DpadY", GamepadAxis.DpadY, deadZone: 0.1f);

        // Looking around: mouse, or the right stick.
        c.AddMouseAxis("Mouse X", MouseAxis.X);
        c.AddGamepadAxis("Mouse X", GamepadAxis.RightX);
        c.AddMouseAxis("Mouse Y", MouseAxis.Y);
        c.AddGamepadAxis("Mouse Y", GamepadAxis.RightY);
        c.AddMouseAxis("Mouse ScrollWheel", MouseAxis.Wheel);

        // Menus.
        c.AddButton("Submit", KeyCode.Return, GamepadButton.South);
        c.AddButton("Cancel", KeyCode.Escape, GamepadButton.East);
        c.AddButton("Fire1", KeyCode.LeftControl, InputControl.Mouse(0));
        c.AddButton("Jump", KeyCode.Space, GamepadButton.South);
        return c;
    }
}
