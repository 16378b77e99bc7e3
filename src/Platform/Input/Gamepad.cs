namespace Kerbly.Platform.Input;

/// <summary>One gamepad slot of the input state: connection, name, axes and buttons with per-frame edges.</summary>
public sealed class Gamepad
{
    private static readonly int AxisCount = Enum.GetValues<GamepadAxis>().Length;
    private static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;

    private readonly float[] axes = new float[AxisCount];
    internal readonly ButtonSet Buttons = new(ButtonCount);

    internal Gamepad(int index) => Index = index;

    /// <summary>Slot number, 0..3.</summary>
    public int Index { get; }
    public bool IsConnected { get; private set; }
    public string Name { get; private set; } = "";

    public float GetAxis(GamepadAxis axis) => (uint)axis < (uint)axes.Length ? axes[(int)axis] : 0f;
    public bool GetButton(GamepadButton button) => Buttons.Held((int)button);
    public bool GetButtonDown(GamepadButton button) => Buttons.Down((int)button);
    public bool GetButtonUp(GamepadButton button) => Buttons.Up((int)button);

    /// <summary>Plugs the pad in or out; unplugging releases its buttons and centres its axes.</summary>
    public void SetConnected(bool connected, string? name = null)
    {
        if (!connected)
        {
            Buttons.ReleaseAll();
            Array.Clear(axes);
        }
        IsConnected = connected;
        if (name is not null) Name = name;
        else if (!connected) Name = "";
    }

    /// <summary>Sets an axis value (clamped to -1..1, non-finite values read as 0).</summary>
    public void SetAxis(GamepadAxis axis, float value)
    {
        if ((uint)axis >= (uint)axes.Length) return;
        axes[(int)axis] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    public void SetButton(GamepadButton button, bool pressed) => Buttons.Set((int)button, pressed);
}
