using Kerbly.Platform.Diagnostics;

namespace Kerbly.Platform.Input;

/// <summary>
/// A device of the input layer that keeps its state as a small byte record: it is updated once per input update
/// (<see cref="OnUpdate"/> may queue the next state), and the queued state events are applied in order, so the
/// last one of an update is the device's state in that frame. Controls read the record; see
/// <see cref="DeviceControl"/>. Devices are made from the layouts registered with <see cref="InputDeviceLayouts"/>.
/// </summary>
public abstract class InputDevice
{
    private readonly List<DeviceControl> controls = new();
    private readonly Queue<(byte[] Record, double Time)> queued = new();
    private readonly Stack<byte[]> spare = new(); // applied records, reused so a steady update allocates nothing
    private byte[] current = Array.Empty<byte>();
    private byte[] previous = Array.Empty<byte>();

    /// <summary>The input state the device lives in (set when it is added).</summary>
    public InputState? State { get; internal set; }

    public string InterfaceName { get; internal set; } = "";
    public string LayoutName { get; internal set; } = "";

    /// <summary>The four-character format code of the state record.</summary>
    public abstract string StateFormat { get; }
    public abstract int StateSizeInBytes { get; }

    public IReadOnlyList<DeviceControl> Controls => controls;

    /// <summary>Time stamp of the last applied state event (the input state's own clock, seconds).</summary>
    public double LastUpdateTime { get; private set; }

    internal ReadOnlySpan<byte> CurrentState => current;
    internal ReadOnlySpan<byte> PreviousState => previous;

    /// <summary>A copy of the current state record.</summary>
    public byte[] GetStateBytes() => (byte[])current.Clone();

    /// <summary>A control by name ("stick", "stick/x", "firstButton"), or null.</summary>
    public DeviceControl? GetControl(string name)
    {
        foreach (var c in controls)
            if (c.Name == name) return c;
        return null;
    }

    protected DeviceControl AddControl(string name, string displayName, string layout, string format, int byteOffset,
        int bit = 0, string? parameters = null)
    {
        var c = new DeviceControl(this, name, displayName, layout, format, byteOffset, bit, parameters);
        controls.Add(c);
        return c;
    }

    /// <summary>Called once the device is added: the controls are there; subclasses keep the ones they read.</summary>
    public virtual void FinishSetup() { }

    /// <summary>Called at every input update before the queued state events are applied.</summary>
    public virtual void OnUpdate() { }

    public virtual void MakeCurrent() { }

    public virtual void OnRemoved() { }

    /// <summary>Queues a state record for the next update; a record of the wrong size is refused with a log line.</summary>
    public bool QueueStateEvent(ReadOnlySpan<byte> record, double time)
    {
        if (record.Length != StateSizeInBytes)
        {
            Log.Error("State event of {0} bytes for the {1}-byte \"{2}\" device {3} is dropped",
                record.Length, StateSizeInBytes, StateFormat, LayoutName);
            return false;
        }
        var copy = spare.Count > 0 ? spare.Pop() : new byte[StateSizeInBytes];
        record.CopyTo(copy);
        queued.Enqueue((copy, time));
        return true;
    }

    internal void Setup(byte[] defaultState)
    {
        current = (byte[])defaultState.Clone();
        previous = (byte[])defaultState.Clone();
        FinishSetup();
    }

    internal void RunUpdate()
    {
        try { OnUpdate(); }
        catch (Exception e) { Log.Error("Input device {0} failed to update: {1}", LayoutName, e.Message); }
        Buffer.BlockCopy(current, 0, previous, 0, current.Length);
        while (queued.Count > 0)
        {
            var (record, time) = queued.Dequeue();
            Buffer.BlockCopy(record, 0, current, 0, current.Length);
            LastUpdateTime = time;
            spare.Push(record);
        }
    }
}
