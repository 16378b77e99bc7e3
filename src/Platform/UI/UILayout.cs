using System.Numerics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Platform.UI;

/// <summary>Lays out elements: their rectangles in canvas units (reference pixels) and on the screen.</summary>
public static class UILayout
{
    /// <summary>The canvas's own rectangle in canvas units on a screen of that size.</summary>
    public static Rect CanvasRect(Canvas canvas, Vector2 screen)
    {
        float s = canvas.ScaleFactorFor(screen);
        return new Rect(0, 0, screen.X / s, screen.Y / s);
    }

    /// <summary>The element's rectangle in canvas units (the canvas's own rectangle when it has no canvas).</summary>
    public static Rect CanvasUnitsRect(UIElement element, Vector2 screen)
    {
        var parentRect = ParentRect(element, screen, out _);
        return Place(element, parentRect);
    }

    /// <summary>The element's rectangle in screen pixels, 0,0 bottom-left.</summary>
    public static Rect ScreenRect(UIElement element, Vector2 screen)
    {
        var parentRect = ParentRect(element, screen, out float scale);
        var r = Place(element, parentRect);
        return new Rect(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);
    }

    public static Rect Place(UIElement e, Rect parent)
    {
        var min = parent.Min + e.AnchorMin * parent.Size;
        var max = parent.Min + e.AnchorMax * parent.Size;
        var size = max - min + e.Size;
        size = Vector2.Max(size, Vector2.Zero);
        var pivotPoint = min + (max - min) * e.Pivot + e.AnchoredPosition;
        var lo = pivotPoint - size * e.Pivot;
        return new Rect(lo.X, lo.Y, size.X, size.Y);
    }

    private static Rect ParentRect(UIElement element, Vector2 screen, out float scale)
    {
        var parent = element.Transform.Parent;
        while (parent is not null)
        {
            var pe = parent.GameObject.GetComponent<UIElement>();
            if (pe is not null)
            {
                var pr = ParentRect(pe, screen, out scale);
                return Place(pe, pr);
            }
            var canvas = parent.GameObject.GetComponent<Canvas>();
            if (canvas is not null)
            {
                scale = canvas.ScaleFactorFor(screen);
                return new Rect(0, 0, screen.X / scale, screen.Y / scale);
            }
            parent = parent.Parent;
        }
        var own = element.GameObject.GetComponent<Canvas>();
        scale = own is null ? 1f : own.ScaleFactorFor(screen);
        return new Rect(0, 0, screen.X / scale, screen.Y / scale);
    }
}
