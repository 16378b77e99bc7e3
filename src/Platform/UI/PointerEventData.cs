using System.Numerics;

namespace Kerbly.Platform.UI;

/// <summary>
/// One pointer (the mouse or a finger) as the user interface sees it: positions in screen pixels, 0,0 at the
/// bottom-left. The same object is handed to every handler of one pointer, updated before each event.
/// </summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public PointerButton Button { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool IsDragging { get; internal set; }
    public int ClickCount { get; internal set; }
    public float ClickTime { get; internal set; }

    /// <summary>Handlers of a press may turn this off to get drag events from the first pixel (sliders, sticks).</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The object under the pointer that received the last enter event, or null.</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The object that received the press, or null.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object receiving drag events, or null.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>The element hit by the pointer at its current position, or null.</summary>
    public UIElement? Hovered { get; internal set; }

    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void ResetUsed() => Used = false;

    public PointerEventData(int pointerId) => PointerId = pointerId;
}
