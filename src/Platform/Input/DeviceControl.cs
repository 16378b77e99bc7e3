using System.Numerics;

namespace Kerbly.Platform.Input;

/// <summary>
/// One control of an <see cref="InputDevice"/>: where its bits lie in the device's state record, how they are
/// read ("BIT" one bit, "BYTE" an unsigned byte as 0..1, "VC2B" two bytes forming a stick) and the processors
/// applied to the value. Sub-controls of a stick are named "stick/x", "stick/up" and so on.
/// </summary>
public sealed class DeviceControl
{
    private readonly InputDevice device;

    internal DeviceControl(InputDevice device, string name, string displayName, string layout, string format,
        int byteOffset, int bit, string? parameters)
    {
        this.device = device;
        Name = name;
        DisplayName = displayName;
        Layout = layout;
        Format = format;
        ByteOffset = byteOffset;
        Bit = bit;
        Parameters = parameters ?? "";
        Processors = ControlProcessors.Parse(parameters);
    }

    public string Name { get; }
    public string DisplayName { get; }
    /// <summary>"Button", "Stick" or "Axis".</summary>
    public string Layout { get; }
    public string Format { get; }
    public int ByteOffset { get; }
    public int Bit { get; }
    public string Parameters { get; }
    public ControlProcessors Processors { get; }

    /// <summary>The x and y controls of a stick (empty for other layouts).</summary>
    public DeviceControl? X { get; internal set; }
    public DeviceControl? Y { get; internal set; }

    /// <summary>The control's value in the current state: 0 or 1 for a bit, the processed value for a byte.</summary>
    public float ReadValue() => Read(device.CurrentState);

    /// <summary>The value this control had in the state before the last one.</summary>
    public float ReadPreviousValue() => Read(device.PreviousState);

    /// <summary>A stick's processed (x, y), each -1..1 with the usual parameters.</summary>
    public Vector2 ReadVector2() =>
        X is null || Y is null ? Vector2.Zero : new Vector2(X.ReadValue(), Y.ReadValue());

    public bool IsPressed => ReadValue() >= 0.5f;

    /// <summary>Pressed in the current state and not in the one before.</summary>
    public bool WasPressedThisUpdate => IsPressed && ReadPreviousValue() < 0.5f;

    private float Read(ReadOnlySpan<byte> state)
    {
        if (ByteOffset < 0 || ByteOffset >= state.Length) return 0f;
        float raw = Format switch
        {
            "BIT" => (state[ByteOffset + Bit / 8] >> (Bit % 8) & 1) != 0 ? 1f : 0f,
            "BYTE" => state[ByteOffset] / 255f,
            _ => 0f,
        };
        return Processors.Apply(raw);
    }
}
