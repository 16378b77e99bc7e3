namespace Kerbly.Platform.Input;

/// <summary>Gamepad axes. Sticks run -1..1 with +Y up; triggers 0..1; the d-pad axes are -1, 0 or 1.</summary>
public enum GamepadAxis
{
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, DpadX, DpadY,
}
