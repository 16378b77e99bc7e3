namespace Kerbly.Platform.Input;

/// <summary>
/// Held state and per-frame edges of a set of buttons. Devices and tests write the raw state at any time;
/// <see cref="Update"/> turns it into this frame's held / went-down / went-up view. A press and release between
/// two frames still counts: down (and held) in the next frame, up in the frame after.
/// </summary>
internal sealed class ButtonSet
{
    private readonly bool[] raw;
    private readonly bool[] pendingDown;
    private readonly bool[] pendingUp;
    private readonly bool[] held;
    private readonly bool[] down;
    private readonly bool[] up;

    public ButtonSet(int count)
    {
        raw = new bool[count];
        pendingDown = new bool[count];
        pendingUp = new bool[count];
        held = new bool[count];
        down = new bool[count];
        up = new bool[count];
    }

    public int Count => raw.Length;

    public bool AnyHeld { get; private set; }
    public bool AnyDown { get; private set; }

    public void Set(int index, bool pressed)
    {
        if ((uint)index >= (uint)raw.Length) return;
        if (pressed == raw[index]) return;
        if (pressed) pendingDown[index] = true;
        else pendingUp[index] = true;
        raw[index] = pressed;
    }

    public bool Raw(int index) => (uint)index < (uint)raw.Length && raw[index];

    public void Update()
    {
        bool anyHeld = false, anyDown = false;
        for (int i = 0; i < raw.Length; i++)
        {
            bool wentDown = pendingDown[i];
            down[i] = wentDown;
            if (wentDown && pendingUp[i] && !raw[i])
            {
                // Tapped between frames: held now, released next frame.
                held[i] = true;
                up[i] = false;
                pendingDown[i] = false;
            }
            else
            {
                up[i] = pendingUp[i] && !raw[i];
                held[i] = raw[i];
                pendingDown[i] = false;
                pendingUp[i] = false;
            }
            anyHeld |= held[i];
            anyDown |= wentDown;
        }
        AnyHeld = anyHeld;
        AnyDown = anyDown;
    }

    public void ReleaseAll()
    {
        for (int i = 0; i < raw.Length; i++) Set(i, false);
    }

    public bool Held(int index) => (uint)index < (uint)held.Length && held[index];
    public bool Down(int index) => (uint)index < (uint)down.Length && down[index];
    public bool Up(int index) => (uint)index < (uint)up.Length && up[index];
}
