/*
 * Feeds raylib's keyboard, mouse, touch and gamepad state into the engine's InputState by polling,
 * one Sample call per frame. Sample checks that a window is ready and passes control to SampleNow,
 * which reads the keys and mouse itself, then calls SampleTouches when enabled and SamplePad for
 * each gamepad slot. RaylibKeyMap supplies the key and button pairs to loop over. Fields carry the
 * previous frame's touches and gamepad connections, because ended touches and plugged or unplugged
 * pads are found by comparing two frames. Positions are flipped from raylib's top-left origin to a
 * bottom-left one.
 */
using System.Numerics;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Input;
using Raylib_cs;
using PadAxis = Kerbly.Platform.Input.GamepadAxis;
using PadButton = Kerbly.Platform.Input.GamepadButton;
using RlAxis = Raylib_cs.GamepadAxis;

namespace Kerbly.Platform.Desktop.Input;

/// <summary>
/// Samples raylib's keyboard, mouse, touch points and gamepads into the engine's input state at the start of each
/// frame. Does nothing until a window is open (raylib keeps no input without one).
///
/// raylib's desktop backend mirrors the left mouse button as touch point 0, so touch points are only read when
/// <c>readTouchPoints</c> is set (a device with a real touch screen); otherwise the input state's own
/// mouse-as-touch stands in for them.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private const int MaxTouchPoints = 10;

    private readonly bool readTouchPoints;
    /// <summary>
    /// Indexed by gamepad slot. A null entry differs from both true and false, so the first look at
    /// a slot sets its connection state either way.
    /// </summary>
    private readonly bool?[] padConnected = new bool?[InputState.MaxGamepads]; // null: not yet seen
    /// <summary>
    /// Only the first touchCount entries are valid; later ones may hold stale ids from a frame with
    /// more touches.
    /// </summary>
    private readonly int[] touchIds = new int[MaxTouchPoints];
    private readonly int[] previousTouchIds = new int[MaxTouchPoints];
    private int touchCount;
    private int previousTouchCount;
    /// <summary>
    /// Once set it stays set, so a missing native library is logged once instead of on each frame.
    /// </summary>
    private bool failed;
    private bool first = true;

    public RaylibInputSource(bool readTouchPoints = false) => this.readTouchPoints = readTouchPoints;

    /// <summary>
    /// Returning before the window is ready leaves "first" true, so the mouse warp still happens on
    /// the first real sample. Only failures to load the native library are caught; other exceptions
    /// reach the caller.
    /// </summary>
    public void Sample(Engine engine)
    {
        if (failed) return;
        try
        {
            if (!Raylib.IsWindowReady()) return;
            SampleNow(engine.InputState);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            failed = true;
            Log.Error("Input sampling is off: raylib could not be loaded ({0})", e.Message);
        }
    }

    private void SampleNow(InputState state)
    {
        var keys = RaylibKeyMap.All;
        for (int i = 0; i < keys.Length; i++)
        {
            var (key, rl) = keys[i];
            bool down = Raylib.IsKeyDown(rl);
            // A key that reports a press but is no longer down goes to TapKey, because SetKey with
            // false would record only that it is up. The raw-pressed check avoids tapping a key
            // whose press is already registered.
            if (!down && Raylib.IsKeyPressed(rl) && !state.IsKeyPressedRaw(key)) state.TapKey(key);
            else state.SetKey(key, down);
        }

        float height = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        // raylib measures y from the top: in a window 720 high, y = 100 becomes 620.
        var position = new Vector2(m.X, height - m.Y);
        if (first) state.WarpMouse(position); // no jump from the origin in the first frame
        else state.SetMousePosition(position);
        first = false;
        state.MousePresent = true;
        state.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        state.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        state.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        state.SetMouseButton(3, Raylib.IsMouseButtonDown(MouseButton.Side));
        state.SetMouseButton(4, Raylib.IsMouseButtonDown(MouseButton.Extra));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) state.AddMouseWheel(wheel);

        if (readTouchPoints) SampleTouches(state, height);
        for (int pad = 0; pad < InputState.MaxGamepads; pad++) SamplePad(state.GetGamepad(pad), pad);
    }

    private void SampleTouches(InputState state, float height)
    {
        state.TouchSupported = true;
        // The old ids must be saved before the loop below overwrites them, and touchCount still
        // holds last frame's count here.
        Array.Copy(touchIds, previousTouchIds, touchCount);
        previousTouchCount = touchCount;
        touchCount = Math.Min(Raylib.GetTouchPointCount(), MaxTouchPoints);
        for (int i = 0; i < touchCount; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var p = Raylib.GetTouchPosition(i);
            touchIds[i] = id;
            state.SetTouch(id, new Vector2(p.X, height - p.Y));
        }
        // A touch seen last frame but absent now has ended. With previous ids 3 and 5 and only 5
        // present now, touch 3 is ended; with no touches now, both are.
        for (int i = 0; i < previousTouchCount; i++)
        {
            int id = previousTouchIds[i];
            if (Array.IndexOf(touchIds, id, 0, touchCount) < 0) state.EndTouch(id);
        }
    }

    private void SamplePad(Gamepad pad, int index)
    {
        bool available = Raylib.IsGamepadAvailable(index);
        if (available != padConnected[index])
        {
            // False for a slot seen for the first time, so pads absent at startup do not log a
            // disconnection.
            bool wasSeen = padConnected[index] == true;
            padConnected[index] = available;
            if (available)
            {
                string name = Raylib.GetGamepadName_(index) ?? "Gamepad";
                pad.SetConnected(true, name);
                Log.Info("Gamepad {0} connected: {1}", index + 1, name);
            }
            else
            {
                pad.SetConnected(false);
                if (wasSeen) Log.Info("Gamepad {0} disconnected", index + 1);
            }
        }
        if (!available) return;

        // raylib's stick Y runs downward and its triggers rest at -1.
        pad.SetAxis(PadAxis.LeftX, Raylib.GetGamepadAxisMovement(index, RlAxis.LeftX));
        pad.SetAxis(PadAxis.LeftY, -Raylib.GetGamepadAxisMovement(index, RlAxis.LeftY));
        pad.SetAxis(PadAxis.RightX, Raylib.GetGamepadAxisMovement(index, RlAxis.RightX));
        pad.SetAxis(PadAxis.RightY, -Raylib.GetGamepadAxisMovement(index, RlAxis.RightY));
        pad.SetAxis(PadAxis.LeftTrigger, TriggerValue(Raylib.GetGamepadAxisMovement(index, RlAxis.LeftTrigger)));
        pad.SetAxis(PadAxis.RightTrigger, TriggerValue(Raylib.GetGamepadAxisMovement(index, RlAxis.RightTrigger)));

        // The D-pad arrives as buttons, and its axes are built from them. Opposite directions
        // cancel: left and right together give 0.
        int dx = 0, dy = 0;
        var buttons = RaylibKeyMap.Buttons;
        for (int i = 0; i < buttons.Length; i++)
        {
            var (ours, rl) = buttons[i];
            bool down = Raylib.IsGamepadButtonDown(index, rl);
            pad.SetButton(ours, down);
            if (!down) continue;
            if (ours == PadButton.DpadRight) dx++;
            else if (ours == PadButton.DpadLeft) dx--;
            else if (ours == PadButton.DpadUp) dy++;
            else if (ours == PadButton.DpadDown) dy--;
        }
        pad.SetAxis(PadAxis.DpadX, dx);
        pad.SetAxis(PadAxis.DpadY, dy);
    }

    /// <summary>A trigger as raylib reports it (-1 released .. 1 fully pressed) as the game reads it (0 .. 1).</summary>
    internal static float TriggerValue(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);
}
