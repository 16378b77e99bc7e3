using Kerbly.Platform.Diagnostics;

namespace Kerbly.Platform.Input;

/// <summary>Devices made from registered layouts (<see cref="InputDeviceLayouts"/>), updated with the input state.</summary>
public sealed partial class InputState
{
    private readonly List<InputDevice> devices = new(2);
    private double deviceTime;

    public IReadOnlyList<InputDevice> Devices => devices;

    /// <summary>Set by the device layer when the machine has an accelerometer (phones); desktops have none.</summary>
    public bool AccelerometerPresent { get; set; }

    /// <summary>The input state's own clock (unscaled seconds of updates), which stamps device state events.</summary>
    public double DeviceTime => deviceTime;

    /// <summary>Adds a device reporting an interface name; null with a log line when no layout matches it.</summary>
    public InputDevice? AddDevice(string interfaceName)
    {
        var device = InputDeviceLayouts.Create(interfaceName);
        if (device is null)
        {
            Log.Warning("No input device layout matches the interface \"{0}\": the device is not added", interfaceName);
            return null;
        }
        device.State = this;
        devices.Add(device);
        Log.Info("Input device added: {0} ({1})", device.LayoutName, interfaceName);
        return device;
    }

    /// <summary>The first device of a type, or null.</summary>
    public T? GetDevice<T>() where T : InputDevice
    {
        foreach (var d in devices)
            if (d is T t) return t;
        return null;
    }

    public bool RemoveDevice(InputDevice device)
    {
        if (!devices.Remove(device)) return false;
        device.OnRemoved();
        device.State = null;
        return true;
    }

    private void UpdateDevices(float deltaTime)
    {
        deviceTime += deltaTime;
        for (int i = 0; i < devices.Count; i++) devices[i].RunUpdate();
    }
}
