/*
 * Turns the raw input gathered since the last update into the state that queries read for the
 * whole frame. Update first advances the button sets and publishes the pending mouse values, since
 * the touches and axes computed afterwards read them. Contacts then become touches, custom devices
 * apply their queued states, and each configured axis stores its value and rawValue. Held, Down
 * and Up resolve a control binding against the same button sets; the axes use Held here, and the
 * named button queries use all three.
 */
using System.Numerics;
using Kerbly.Platform.Diagnostics;

namespace Kerbly.Platform.Input;

/// <summary>The frame update: raw state into this frame's edges, touch phases and named axis values.</summary>
public sealed partial class InputState
{
    // ---------------------------------------------------------------- the frame update

    /// <summary>Turns the raw state into this frame's view; the engine runs it right after sampling.</summary>
    public void Update(float deltaTime)
    {
        // A negative or non-finite step counts as 0, so axis smoothing and the device clock never
        // run backwards or turn into NaN.
        if (!float.IsFinite(deltaTime) || deltaTime < 0f) deltaTime = 0f;
        FrameCount++;
        keys.Update();
        mouseButtons.Update();
        foreach (var pad in gamepads) pad.Buttons.Update();

        MousePosition = rawMousePosition;
        MouseDelta = pendingMouseDelta;
        MouseScrollDelta = pendingWheel;
        // Cleared once published, so each movement counts in one frame only.
        pendingMouseDelta = Vector2.Zero;
        pendingWheel = Vector2.Zero;

        UpdateTouches(deltaTime);
        UpdateDevices(deltaTime);
        UpdateJoystickNames();
        RefreshLookup();
        var axes = configuration.Axes;
        for (int i = 0; i < axes.Count; i++) UpdateAxis(axes[i], deltaTime);
    }

    private void UpdateTouches(float deltaTime)
    {
        touches.Clear();
        // Compacts the list in place, keeping its order. A contact marked Finished was reported as
        // Ended by the previous update, so it goes only now.
        int w = 0;
        for (int r = 0; r < contacts.Count; r++)
            if (!contacts[r].Finished) contacts[w++] = contacts[r];
        if (w < contacts.Count) contacts.RemoveRange(w, contacts.Count - w);

        for (int i = 0; i < contacts.Count; i++)
        {
            var c = contacts[i];
            TouchPhase phase;
            Vector2 delta = c.Position - c.ReportedPosition;
            // Tested before Released, so a finger put down and lifted between two updates still
            // gives Began in this frame and Ended in the next.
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

        // Real contacts take precedence over the simulated finger. Clearing the flag means a mouse
        // button still held afterwards starts no touch until it is pressed again.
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

    /// <summary>
    /// Builds a new array only when a name or the count changed, so steady frames allocate nothing.
    /// With pads in slots 0 and 2 there are three names, the middle one empty.
    /// </summary>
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
                // Opposite buttons held together cancel to 0, so the axis falls back at its
                // Gravity rate.
                float target = (pos ? 1f : 0f) - (neg ? 1f : 0f);
                if (a.Invert) target = -target;
                float v = a.value;
                if (target != 0f)
                {
                    // Snap drops the old value on reversal: at 0.6 with target -1, Sensitivity 3
                    // and dt 0.1, the result is -0.3 instead of 0.3.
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
                // The movement is already per frame, so dt is not applied. The dead zone is
                // compared after scaling, and the result is not clamped.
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
                // Rescales what lies beyond the dead zone so the output starts from 0 without a
                // jump: with 0.2 dead, 0.6 gives 0.4 / 0.8 = 0.5 and 1 stays 1. The 0.99 cap above
                // keeps the divisor above zero.
                float v = mag <= dead ? 0f : MathF.Sign(m) * (mag - dead) / (1f - dead);
                if (a.Invert) v = -v;
                a.rawValue = v;
                a.value = Math.Clamp(v * a.Sensitivity, -1f, 1f);
                break;
            }
        }
    }

    /// <summary>
    /// A rate that is zero, negative or not finite means no smoothing and jumps to the target.
    /// Otherwise the last step lands exactly on it, without overshoot.
    /// </summary>
    private static float MoveTowards(float from, float to, float step, float rate)
    {
        if (rate <= 0f || !float.IsFinite(rate)) return to;
        float d = to - from;
        return MathF.Abs(d) <= step ? to : from + MathF.Sign(d) * step;
    }

    /// <summary>
    /// Pads count from 1, so pad 1 is slot 0. A number outside 1 to MaxGamepads reads all connected
    /// pads and keeps the largest deflection with its sign: -0.8 wins over 0.5.
    /// </summary>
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

    /// <summary>
    /// Follows the same pad numbering as ReadPadAxis; for any pad, one match is enough.
    /// Disconnected pads read as false.
    /// </summary>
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
