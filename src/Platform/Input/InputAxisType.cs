namespace Kerbly.Platform.Input;

public enum InputAxisType
{
    /// <summary>Driven by keys, mouse buttons or gamepad buttons, smoothed by gravity and sensitivity.</summary>
    Button,
    /// <summary>Mouse movement of this frame times the sensitivity.</summary>
    MouseMovement,
    /// <summary>A gamepad axis with a dead zone.</summary>
    GamepadAxis,
}
