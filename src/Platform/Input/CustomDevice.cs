using Kerbly.Platform.Diagnostics;

namespace Kerbly.Platform.Input;

/// <summary>
/// A device that turns keys into a two-axis stick and three buttons: A and D move x, W and S move y, keys 1, 2
/// and 3 are the buttons. Each input update it reads the keyboard and queues its state record
/// (<see cref="CustomDeviceState"/>) as a state event, time-stamped with the input clock.
/// </summary>
public sealed class CustomDevice : InputDevice
{
    public const string InterfaceNameCustom = "Custom";
    public const string LayoutNameCustom = "CustomDevice";

    private const string StickAxis = "normalize,normalizeMin=0,normalizeMax=1,normalizeZero=0.5";
    private const string StickPositive = StickAxis + ",clamp=2,clampMin=0,clampMax=1";
    private const string StickNegative = StickAxis + ",clamp=2,clampMin=-1,clampMax=0,invert";

    [ThreadStatic] private static CustomDevice? currentDevice;

    private readonly byte[] record = new byte[CustomDeviceState.SizeInBytes];

    public CustomDevice()
    {
        AddControl("firstButton", "First Button", "Button", "BIT", 0, 0);
        AddControl("secondButton", "Second Button", "Button", "BIT", 0, 1);
        AddControl("thirdButton", "Third Button", "Button", "BIT", 0, 2);
        var stick = AddControl("stick", "Main Stick", "Stick", "VC2B", 2);
        var x = AddControl("stick/x", "Stick X", "Axis", "BYTE", 2, parameters: StickAxis);
        var y = AddControl("stick/y", "Stick Y", "Axis", "BYTE", 3, parameters: StickAxis);
        AddControl("stick/up", "Stick Up", "Button", "BYTE", 3, parameters: StickPositive);
        AddControl("stick/down", "Stick Down", "Button", "BYTE", 3, parameters: StickNegative);
        AddControl("stick/left", "Stick Left", "Button", "BYTE", 2, parameters: StickNegative);
        AddControl("stick/right", "Stick Right", "Button", "BYTE", 2, parameters: StickPositive);
        stick.X = x;
        stick.Y = y;
    }

    /// <summary>The keys that move the stick (left, right, up, down); the player's steering and pedal keys.</summary>
    public KeyCode LeftKey { get; set; } = KeyCode.A;
    public KeyCode RightKey { get; set; } = KeyCode.D;
    public KeyCode UpKey { get; set; } = KeyCode.W;
    public KeyCode DownKey { get; set; } = KeyCode.S;

    /// <summary>The last device of this type made current, or null.</summary>
    public static CustomDevice? current => currentDevice;

    public DeviceControl? firstButton { get; private set; }
    public DeviceControl? secondButton { get; private set; }
    public DeviceControl? thirdButton { get; private set; }
    public DeviceControl? stick { get; private set; }

    public override string StateFormat => CustomDeviceState.format;
    public override int StateSizeInBytes => CustomDeviceState.SizeInBytes;

    /// <summary>Registers the layout, matched to any device that reports the interface name "Custom".</summary>
    public static void Initialize() =>
        InputDeviceLayouts.Register(LayoutNameCustom, InterfaceNameCustom, static () => new CustomDevice(), CustomDeviceState.Default.ToBytes());

    /// <summary>The input state's custom device, added (and made current) when it has none.</summary>
    public static CustomDevice? EnsureAdded(InputState state)
    {
        var existing = state.GetDevice<CustomDevice>();
        if (existing is null)
        {
            if (!InputDeviceLayouts.IsRegistered(InterfaceNameCustom)) Initialize();
            existing = state.AddDevice(InterfaceNameCustom) as CustomDevice;
        }
        if (existing is not null && !ReferenceEquals(currentDevice, existing)) existing.MakeCurrent();
        return existing;
    }

    public override void FinishSetup()
    {
        firstButton = GetControl("firstButton");
        secondButton = GetControl("secondButton");
        thirdButton = GetControl("thirdButton");
        stick = GetControl("stick");
        if (firstButton is null || secondButton is null || thirdButton is null || stick is null)
            Log.Error("Custom device layout lacks one of its controls");
    }

    public override void MakeCurrent() => currentDevice = this;

    public override void OnRemoved()
    {
        if (ReferenceEquals(currentDevice, this)) currentDevice = null;
    }

    public override void OnUpdate()
    {
        var s = State;
        if (s is null) return;
        Read(s, LeftKey, RightKey, UpKey, DownKey).WriteTo(record);
        QueueStateEvent(record, s.DeviceTime);
    }

    /// <summary>The state the keys give: x from A/D, y from W/S, buttons from 1, 2 and 3.</summary>
    public static CustomDeviceState Read(InputState keys) => Read(keys, KeyCode.A, KeyCode.D, KeyCode.W, KeyCode.S);

    /// <summary>The state the keys give with the stick on the given keys.</summary>
    public static CustomDeviceState Read(InputState keys, KeyCode left, KeyCode right, KeyCode up, KeyCode down)
    {
        int x = CustomDeviceState.Centre, y = CustomDeviceState.Centre;
        if (keys.GetKey(left)) x -= 127;
        if (keys.GetKey(right)) x += 127;
        if (keys.GetKey(up)) y += 127;
        if (keys.GetKey(down)) y -= 127;
        ushort buttons = 0;
        if (keys.GetKey(KeyCode.Alpha1)) buttons |= 1;
        if (keys.GetKey(KeyCode.Alpha2)) buttons |= 2;
        if (keys.GetKey(KeyCode.Alpha3)) buttons |= 4;
        return new CustomDeviceState { buttons = buttons, x = (byte)x, y = (byte)y };
    }
}
