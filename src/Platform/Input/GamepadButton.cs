namespace Kerbly.Platform.Input;

/// <summary>Gamepad buttons by position (South is the bottom face button).</summary>
public enum GamepadButton
{
    South, East, West, North,
    LeftBumper, RightBumper,
    LeftTriggerButton, RightTriggerButton,
    Back, Start, Guide,
    LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}
