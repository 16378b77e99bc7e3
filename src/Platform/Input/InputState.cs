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
public sealed class InputState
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

    // ---------------------------------------------------------------- writing the raw state (devices and tests)

    public void SetKey(KeyCode key, bool pressed) => keys.Set((int)key, pressed);
    public void PressKey(KeyCode key) => keys.Set((int)key, true);
    public void ReleaseKey(KeyCode key) => keys.Set((int)key, false);

    /// <summary>A press and release before the next frame: down and held in that frame, up in the one after.</summary>
    public void TapKey(KeyCode key)
    {
        keys.Set((int)key, true);
        keys.Set((int)key, false);
    }

    /// <summary>Whether the raw state (as last written) has the key pressed.</summary>
    public bool IsKeyPressedRaw(KeyCode key) => keys.Raw((int)key);

    public void SetMouseButton(int button, bool pressed) => mouseButtons.Set(button, pressed);

    /// <summary>Moves the pointer to a position; the movement counts toward this frame's mouse delta.</summary>
    public void SetMousePosition(Vector2 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) return;
        pendingMouseDelta += position - rawMousePosition;
        rawMousePosition = position;
    }

    /// <summary>Puts the pointer at a position without counting it as movement.</summary>
    public void WarpMouse(Vector2 position)
    {
        if (float.IsFinite(position.X) && float.IsFinite(position.Y)) rawMousePosition = position;
    }

    /// <summary>Moves the pointer by a delta (also used for relative movement while the cursor is locked).</summary>
    public void MoveMouse(Vector2 delta)
    {
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y)) return;
        pendingMouseDelta += delta;
        rawMousePosition += delta;
    }

    /// <summary>Adds a movement without moving the pointer (locked cursor).</summary>
    public void AddMouseDelta(Vector2 delta)
    {
        if (float.IsFinite(delta.X) && float.IsFinite(delta.Y)) pendingMouseDelta += delta;
    }

    public void AddMouseWheel(Vector2 steps)
    {
        if (float.IsFinite(steps.X) && float.IsFinite(steps.Y)) pendingWheel += steps;
    }

    /// <summary>Puts a finger down at a position, or moves a finger that is already down.</summary>
    public void SetTouch(int fingerId, Vector2 position)
    {
        for (int i = 0; i < contacts.Count; i++)
        {
            var c = contacts[i];
            if (c.Id != fingerId || c.Released) continue;
            c.Position = position;
            contacts[i] = c;
            return;
        }
        contacts.Add(new Contact { Id = fingerId, Position = position, ReportedPosition = position });
    }

    /// <summary>Lifts a finger; it is reported once more with the phase Ended.</summary>
    public void EndTouch(int fingerId)
    {
        for (int i = 0; i < contacts.Count; i++)
        {
            var c = contacts[i];
            if (c.Id != fingerId || c.Released) continue;
            c.Released = true;
            contacts[i] = c;
            return;
        }
    }

    /// <summary>Whether a finger is down in the raw state.</summary>
    public bool IsTouchDownRaw(int fingerId)
    {
        foreach (var c in contacts)
            if (c.Id == fingerId && !c.Released) return true;
        return false;
    }

    /// <summary>Forces a named axis to a value (GetAxis and GetAxisRaw) until cleared.</summary>
    public void SetAxis(string name, float value) => axisOverrides[name] = value;
    public void ClearAxis(string name) => axisOverrides.Remove(name);
    public void ClearAxisOverrides() => axisOverrides.Clear();

    // ---------------------------------------------------------------- the frame update

    /// <summary>Turns the raw state into this frame's view; the engine runs it right after sampling.</summary>
    public void Update(float deltaTime)
    {
        if (!float.IsFinite(deltaTime) || deltaTime < 0f) deltaTime = 0f;
        FrameCount++;
        keys.Update();
        mouseButtons.Update();
        foreach (var pad in gamepads) pad.Buttons.Update();

        MousePosition = rawMousePosition;
        MouseDelta = pendingMouseDelta;
        MouseScrollDelta = pendingWheel;
        pendingMouseDelta = Vector2.Zero;
        pendingWheel = Vector2.Zero;

        UpdateTouches(deltaTime);
        UpdateJoystickNames();
        RefreshLookup();
        var axes = configuration.Axes;
        for (int i = 0; i < axes.Count; i++) UpdateAxis(axes[i], deltaTime);
    }

    private void UpdateTouches(float deltaTime)
    {
        touches.Clear();
        int w = 0;
        for (int r = 0; r < contacts.Count; r++)
            if (!contacts[r].Finished) contacts[w++] = contacts[r];
        if (w < contacts.Count) contacts.RemoveRange(w, contacts.Count - w);

        for (int i = 0; i < contacts.Count; i++)
        {
            var c = contacts[i];
            TouchPhase phase;
            Vector2 delta = c.Position - c.ReportedPosition;
            if (!c.Reported)
            {
                phase = TouchPhase.Began;
                delta = Vector2.Zero;
                c.Reported = true;
            }
            else if (c.Released)
            {
                phase = TouchPhase.Ended;
                c.Finished = true;
            }
            else phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            c.ReportedPosition = c.Position;
            contacts[i] = c;
            touches.Add(new Touch(c.Id, phase, c.Position, delta, deltaTime));
        }

        if (TouchSupported || !MouseSimulatesTouch || contacts.Count > 0)
        {
            mouseTouchActive = false;
            return;
        }
        if (mouseButtons.Down(0))
        {
            mouseTouchActive = true;
            touches.Add(new Touch(0, TouchPhase.Began, MousePosition, Vector2.Zero, deltaTime));
        }
        else if (mouseTouchActive && mouseButtons.Held(0))
        {
            var phase = MouseDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            touches.Add(new Touch(0, phase, MousePosition, MouseDelta, deltaTime));
        }
        else if (mouseTouchActive)
        {
            mouseTouchActive = false;
            touches.Add(new Touch(0, TouchPhase.Ended, MousePosition, MouseDelta, deltaTime));
        }
    }

    private void UpdateJoystickNames()
    {
        int count = 0;
        for (int i = 0; i < gamepads.Length; i++)
            if (gamepads[i].IsConnected) count = i + 1;
        bool same = joystickNames.Length == count;
        for (int i = 0; same && i < count; i++)
            same = joystickNames[i] == (gamepads[i].IsConnected ? gamepads[i].Name : "");
        if (same) return;
        var names = new string[count];
        for (int i = 0; i < count; i++) names[i] = gamepads[i].IsConnected ? gamepads[i].Name : "";
        joystickNames = names;
    }

    private void UpdateAxis(InputAxis a, float dt)
    {
        switch (a.Type)
        {
            case InputAxisType.Button:
            {
                bool pos = Held(a.PositiveButton) || Held(a.AltPositiveButton);
                bool neg = Held(a.NegativeButton) || Held(a.AltNegativeButton);
                float target = (pos ? 1f : 0f) - (neg ? 1f : 0f);
                if (a.Invert) target = -target;
                float v = a.value;
                if (target != 0f)
                {
                    if (a.Snap && v != 0f && MathF.Sign(v) != MathF.Sign(target)) v = 0f;
                    v = MoveTowards(v, target, a.Sensitivity * dt, a.Sensitivity);
                }
                else v = MoveTowards(v, 0f, a.Gravity * dt, a.Gravity);
                a.value = v;
                a.rawValue = target;
                break;
            }
            case InputAxisType.MouseMovement:
            {
                float m = a.MouseAxis switch
                {
                    MouseAxis.X => MouseDelta.X,
                    MouseAxis.Y => MouseDelta.Y,
                    _ => MouseScrollDelta.Y,
                };
                float v = m * a.Sensitivity;
                if (a.Invert) v = -v;
                if (MathF.Abs(v) < a.DeadZone) v = 0f;
                a.value = a.rawValue = v;
                break;
            }
            case InputAxisType.GamepadAxis:
            {
                float m = ReadPadAxis(a.GamepadAxis, a.Gamepad);
                float dead = Math.Clamp(a.DeadZone, 0f, 0.99f);
                float mag = MathF.Abs(m);
                float v = mag <= dead ? 0f : MathF.Sign(m) * (mag - dead) / (1f - dead);
                if (a.Invert) v = -v;
                a.rawValue = v;
                a.value = Math.Clamp(v * a.Sensitivity, -1f, 1f);
                break;
            }
        }
    }

    private static float MoveTowards(float from, float to, float step, float rate)
    {
        if (rate <= 0f || !float.IsFinite(rate)) return to;
        float d = to - from;
        return MathF.Abs(d) <= step ? to : from + MathF.Sign(d) * step;
    }

    private float ReadPadAxis(GamepadAxis axis, int pad)
    {
        if (pad >= 1 && pad <= MaxGamepads)
        {
            var g = gamepads[pad - 1];
            return g.IsConnected ? g.GetAxis(axis) : 0f;
        }
        float best = 0f;
        foreach (var g in gamepads)
        {
            if (!g.IsConnected) continue;
            float v = g.GetAxis(axis);
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }
        return best;
    }

    private bool Held(InputControl c) => c.Kind switch
    {
        InputControlKind.Key => keys.Held(c.Code),
        InputControlKind.MouseButton => mouseButtons.Held(c.Code),
        InputControlKind.GamepadButton => PadButton(c, static (g, b) => g.Buttons.Held(b)),
        _ => false,
    };

    private bool Down(InputControl c) => c.Kind switch
    {
        InputControlKind.Key => keys.Down(c.Code),
        InputControlKind.MouseButton => mouseButtons.Down(c.Code),
        InputControlKind.GamepadButton => PadButton(c, static (g, b) => g.Buttons.Down(b)),
        _ => false,
    };

    private bool Up(InputControl c) => c.Kind switch
    {
        InputControlKind.Key => keys.Up(c.Code),
        InputControlKind.MouseButton => mouseButtons.Up(c.Code),
        InputControlKind.GamepadButton => PadButton(c, static (g, b) => g.Buttons.Up(b)),
        _ => false,
    };

    private bool PadButton(InputControl c, Func<Gamepad, int, bool> read)
    {
        if (c.Gamepad >= 1 && c.Gamepad <= MaxGamepads)
        {
            var g = gamepads[c.Gamepad - 1];
            return g.IsConnected && read(g, c.Code);
        }
        foreach (var g in gamepads)
            if (g.IsConnected && read(g, c.Code)) return true;
        return false;
    }
}
