using System.Numerics;
using Kerbly.Platform.Diagnostics;

namespace Kerbly.Platform.Input;

/// <summary>
/// Everything the player pressed, moved and touched, as seen in the current frame. The engine holds one; its
/// <see cref="IInputSource"/> (the desktop sampler) writes the raw state at the start of a frame, tests write the
/// same raw state through the same calls, and <see cref="Update"/> (run by the engine right after sampling) turns
/// it into this frame's edges, touch phases and named axis values.
///
/// Screen positions are pixels from the bottom-left corner of the window, +Y up.
/// </summary>
public sealed partial class InputState
{
    public const int MaxGamepads = 4;
    public const int MouseButtonCount = 5;

    private static readonly int KeyCount = (int)Enum.GetValues<KeyCode>().Max() + 1;

    private readonly ButtonSet keys = new(KeyCount);
    private readonly ButtonSet mouseButtons = new(MouseButtonCount);
    private readonly Gamepad[] gamepads = new Gamepad[MaxGamepads];

    private Vector2 rawMousePosition;
    private Vector2 pendingMouseDelta;
    private Vector2 pendingWheel;

    private readonly List<Contact> contacts = new(10);
    private readonly List<Touch> touches = new(10);
    private bool mouseTouchActive;

    private InputConfiguration configuration;
    private int configurationVersion = -1;
    private readonly Dictionary<string, InputAxis[]> lookup = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> axisOverrides = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedUnknown = new(StringComparer.Ordinal);

    private string[] joystickNames = Array.Empty<string>();

    private struct Contact
    {
        public int Id;
        public Vector2 Position;
        public Vector2 ReportedPosition;
        public bool Reported;
        public bool Released;
        public bool Finished;
    }

    public InputState(InputConfiguration? configuration = null)
    {
        this.configuration = configuration ?? InputConfiguration.CreateDefault();
        for (int i = 0; i < gamepads.Length; i++) gamepads[i] = new Gamepad(i);
    }

    /// <summary>The named axes and buttons. Replacing it (or adding entries) takes effect at the next update.</summary>
    public InputConfiguration Configuration
    {
        get => configuration;
        set
        {
            configuration = value ?? InputConfiguration.CreateDefault();
            configurationVersion = -1;
        }
    }

    /// <summary>Frames this state has been updated for.</summary>
    public int FrameCount { get; private set; }

    // ---------------------------------------------------------------- what the frame sees

    public bool GetKey(KeyCode key) => keys.Held((int)key);
    public bool GetKeyDown(KeyCode key) => keys.Down((int)key);
    public bool GetKeyUp(KeyCode key) => keys.Up((int)key);

    public bool AnyKey => keys.AnyHeld || mouseButtons.AnyHeld;
    public bool AnyKeyDown => keys.AnyDown || mouseButtons.AnyDown;

    /// <summary>Mouse buttons: 0 left, 1 right, 2 middle.</summary>
    public bool GetMouseButton(int button) => mouseButtons.Held(button);
    public bool GetMouseButtonDown(int button) => mouseButtons.Down(button);
    public bool GetMouseButtonUp(int button) => mouseButtons.Up(button);

    public Vector2 MousePosition { get; private set; }
    /// <summary>Mouse movement since the previous frame, pixels (+Y up).</summary>
    public Vector2 MouseDelta { get; private set; }
    /// <summary>Wheel steps of this frame (+Y away from the player).</summary>
    public Vector2 MouseScrollDelta { get; private set; }

    /// <summary>Set by the device layer when a mouse is there.</summary>
    public bool MousePresent { get; set; }

    /// <summary>Whether the device has a touch screen. Without one, the left mouse button acts as finger 0.</summary>
    public bool TouchSupported { get; set; }

    /// <summary>When set (the default) and <see cref="TouchSupported"/> is not, the mouse is reported as one touch.</summary>
    public bool MouseSimulatesTouch { get; set; } = true;

    public IReadOnlyList<Touch> Touches => touches;
    public int TouchCount => touches.Count;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touches.Count)
        {
            Log.Error("Touch index {0} is out of range ({1} touches)", index, touches.Count);
            return default;
        }
        return touches[index];
    }

    /// <summary>Device acceleration in g; (0, 0, 0) where the device has no accelerometer (desktop).</summary>
    public Vector3 Acceleration { get; set; }

    public IReadOnlyList<Gamepad> Gamepads => gamepads;

    public Gamepad GetGamepad(int index) => gamepads[Math.Clamp(index, 0, MaxGamepads - 1)];

    /// <summary>Names of the gamepad slots up to the last connected one; empty strings for empty slots.</summary>
    public string[] GetJoystickNames() => joystickNames;

    // ---------------------------------------------------------------- named axes and buttons

    /// <summary>The smoothed value of a named axis. Unknown names are reported once and read as 0.</summary>
    public float GetAxis(string name)
    {
        if (axisOverrides.Count > 0 && axisOverrides.TryGetValue(name, out float forced)) return forced;
        var group = Find(name);
        if (group is null) return 0f;
        float best = 0f;
        foreach (var a in group)
        {
            float v = a.Type == InputAxisType.Button && MathF.Abs(a.value) < a.DeadZone ? 0f : a.value;
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }
        return best;
    }

    /// <summary>The value of a named axis without smoothing: -1, 0 or 1 for keys; dead zone applied for pads.</summary>
    public float GetAxisRaw(string name)
    {
        if (axisOverrides.Count > 0 && axisOverrides.TryGetValue(name, out float forced)) return forced;
        var group = Find(name);
        if (group is null) return 0f;
        float best = 0f;
        foreach (var a in group)
            if (MathF.Abs(a.rawValue) > MathF.Abs(best)) best = a.rawValue;
        return best;
    }

    public bool GetButton(string name)
    {
        var group = Find(name);
        if (group is null) return false;
        foreach (var a in group)
            if (Held(a.PositiveButton) || Held(a.AltPositiveButton)) return true;
        return false;
    }

    public bool GetButtonDown(string name)
    {
        var group = Find(name);
        if (group is null) return false;
        foreach (var a in group)
            if (Down(a.PositiveButton) || Down(a.AltPositiveButton)) return true;
        return false;
    }

    public bool GetButtonUp(string name)
    {
        var group = Find(name);
        if (group is null) return false;
        bool anyUp = false;
        foreach (var a in group)
        {
            if (Held(a.PositiveButton) || Held(a.AltPositiveButton)) return false; // another binding still holds it
            anyUp |= Up(a.PositiveButton) || Up(a.AltPositiveButton);
        }
        return anyUp;
    }

    /// <summary>Whether the configuration defines the name (no error is reported).</summary>
    public bool HasAxis(string name)
    {
        RefreshLookup();
        return lookup.ContainsKey(name);
    }

    /// <summary>Sets every named axis back to 0 (they then follow their controls again).</summary>
    public void ResetAxes()
    {
        foreach (var a in configuration.Axes) a.value = a.rawValue = 0f;
    }

    private InputAxis[]? Find(string name)
    {
        RefreshLookup();
        if (lookup.TryGetValue(name, out var group)) return group;
        if (reportedUnknown.Add(name))
            Log.Error("Input axis \"{0}\" is not set up in the input configuration", name);
        return null;
    }

    private void RefreshLookup()
    {
        if (configurationVersion == configuration.Version) return;
        configurationVersion = configuration.Version;
        lookup.Clear();
        var grouped = new Dictionary<string, List<InputAxis>>(StringComparer.Ordinal);
        foreach (var a in configuration.Axes)
        {
            if (!grouped.TryGetValue(a.Name, out var list)) grouped[a.Name] = list = new List<InputAxis>(2);
            list.Add(a);
        }
        foreach (var (name, list) in grouped) lookup[name] = list.ToArray();
    }
}
