using System.Numerics;

namespace Kerbly.Platform.UI;

/// <summary>
/// A rectangle of the user interface, laid out inside its parent element (or the canvas): anchors are fractions of
/// the parent rectangle (0,0 bottom-left, 1,1 top-right), the pivot a fraction of this element, and
/// <see cref="AnchoredPosition"/> / <see cref="Size"/> are in reference pixels.
/// </summary>
public abstract class UIElement : Behaviour
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Elements that ignore the pointer let clicks through to what lies below.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The canvas this element is drawn on, or null.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>(true);

    /// <summary>Shown: enabled on an active object.</summary>
    public bool IsShown => Enabled && GameObject.ActiveInHierarchy;
}
