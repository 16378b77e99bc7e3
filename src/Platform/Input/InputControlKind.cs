/*
 * Selects how an InputControl's Code is read; None, the default, reads as never pressed.
 */
namespace Kerbly.Platform.Input;

public enum InputControlKind
{
    None, Key, MouseButton, GamepadButton,
}
