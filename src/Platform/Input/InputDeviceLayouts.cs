using System.Collections.Concurrent;

namespace Kerbly.Platform.Input;

/// <summary>
/// The device layouts the input layer knows: each is matched to devices that report an interface name and makes
/// the device object with its default state record. Registering the same layout again replaces it.
/// </summary>
public static class InputDeviceLayouts
{
    private sealed record Entry(string LayoutName, Func<InputDevice> Create, byte[] DefaultState);

    private static readonly ConcurrentDictionary<string, Entry> ByInterface = new(StringComparer.Ordinal);

    public static void Register(string layoutName, string interfaceName, Func<InputDevice> create, byte[] defaultState) =>
        ByInterface[interfaceName] = new Entry(layoutName, create, (byte[])defaultState.Clone());

    public static bool IsRegistered(string interfaceName) => ByInterface.ContainsKey(interfaceName);

    internal static InputDevice? Create(string interfaceName)
    {
        if (!ByInterface.TryGetValue(interfaceName, out var entry)) return null;
        var device = entry.Create();
        device.InterfaceName = interfaceName;
        device.LayoutName = entry.LayoutName;
        device.Setup(entry.DefaultState);
        return device;
    }
}
