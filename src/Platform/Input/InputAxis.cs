namespace Kerbly.Platform.Input;

/// <summary>
/// One entry of the input configuration: a named axis or button and what feeds it. Several entries may share a
/// name (keyboard and gamepad, say); the named axis then reads the entry with the largest magnitude and the named
/// button is held when any entry's positive control is.
///
/// Button axes move toward their target (-1, 0 or 1) at <see cref="Sensitivity"/> units per second and fall back
/// to 0 at <see cref="Gravity"/> units per second (zero or less: at once); with <see cref="Snap"/> a press in the
/// opposite direction starts from 0. Gamepad axes ignore values inside <see cref="DeadZone"/> and rescale the rest so
/// they still reach ±1, then multiply by <see cref="Sensitivity"/>. Mouse axes are this frame's movement (pixels,
/// or wheel steps) times <see cref="Sensitivity"/>. Values of any kind inside the dead zone read as 0.
/// </summary>
public sealed class InputAxis
{
    public InputAxis(string name) => Name = name;

    public string Name { get; set; }
    public InputAxisType Type { get; set; } = InputAxisType.Button;

    public InputControl PositiveButton { get; set; }
    public InputControl NegativeButton { get; set; }
    public InputControl AltPositiveButton { get; set; }
    public InputControl AltNegativeButton { get; set; }

    public float Gravity { get; set; } = 3f;
    public float Sensitivity { get; set; } = 3f;
    public float DeadZone { get; set; } = 0.001f;
    public bool Snap { get; set; }
    public bool Invert { get; set; }

    /// <summary>For <see cref="InputAxisType.GamepadAxis"/>: which axis.</summary>
    public GamepadAxis GamepadAxis { get; set; }

    /// <summary>For <see cref="InputAxisType.MouseMovement"/>: which movement.</summary>
    public MouseAxis MouseAxis { get; set; }

    /// <summary>For gamepad axes: 0 reads every connected pad (largest magnitude wins), 1..4 one pad.</summary>
    public int Gamepad { get; set; }

    // Run-time state, owned by the input state that uses this configuration.
    internal float value;
    internal float rawValue;

    public override string ToString() => $"{Name} ({Type})";
}
