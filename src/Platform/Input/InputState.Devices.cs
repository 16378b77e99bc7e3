using System.Numerics;
using Kerbly.Platform.Diagnostics;

namespace Kerbly.Platform.Input;

/// <summary>The devices' write side: raw keys, mouse, touches and axis overrides, set by the input source and by tests.</summary>
public sealed partial class InputState
{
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
}
