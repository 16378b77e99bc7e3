using System.Numerics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Platform.UI;

/// <summary>
/// A rectangle of the user interface, laid out inside its parent element (or the canvas): anchors are fractions of
/// the parent rectangle (0,0 bottom-left, 1,1 top-right), the pivot a fraction of this element, and
/// <see cref="AnchoredPosition"/> / <see cref="Size"/> are in reference pixels. With anchors apart (stretching),
/// <see cref="Size"/> is added to the anchored span, so 0,0 fills it exactly.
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

    /// <summary>The rectangle on the current screen, in pixels (0,0 bottom-left).</summary>
    public Rect ScreenRect => UILayout.ScreenRect(this, new Vector2(Screen.Width, Screen.Height));

    /// <summary>The four corners on the current screen: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        var r = ScreenRect;
        corners[0] = new Vector2(r.X, r.Y);
        corners[1] = new Vector2(r.X, r.YMax);
        corners[2] = new Vector2(r.XMax, r.YMax);
        corners[3] = new Vector2(r.XMax, r.Y);
    }

    /// <summary>Whether a screen point (pixels) hits this element, given its screen rectangle.</summary>
    public virtual bool HitTest(Vector2 screenPoint, Rect screenRect) => screenRect.Contains(screenPoint);
}
