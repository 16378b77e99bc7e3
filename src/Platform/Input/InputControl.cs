namespace Kerbly.Platform.Input;

/// <summary>
/// A single pressable control a named axis or button is bound to: a key, a mouse button (0 left, 1 right,
/// 2 middle) or a gamepad button (<see cref="Gamepad"/> 0 = any pad, 1..4 one pad).
/// </summary>
public readonly record struct InputControl(InputControlKind Kind, int Code, int Gamepad = 0)
{
    public static readonly InputControl None = default;

    public static InputControl Key(KeyCode key) => new(InputControlKind.Key, (int)key);
    public static InputControl Mouse(int button) => new(InputControlKind.MouseButton, button);
    public static InputControl Pad(GamepadButton button, int gamepad = 0) => new(InputControlKind.GamepadButton, (int)button, gamepad);

    public static implicit operator InputControl(KeyCode key) => Key(key);
    public static implicit operator InputControl(GamepadButton button) => Pad(button);

    public bool IsNone => Kind == InputControlKind.None;

    public override string ToString() => Kind switch
    {
        InputControlKind.Key => ((KeyCode)Code).ToString(),
        InputControlKind.MouseButton => "mouse " + Code,
        InputControlKind.GamepadButton => (Gamepad == 0 ? "pad " : "pad" + Gamepad + " ") + (GamepadButton)Code,
        _ => "none",
    };
}
