using Kerbly.Platform;
using Kerbly.Platform.UI;

namespace Zarvex;

/// <summary>Hierarchy and layout helpers.</summary>
public static class TransformExtensions
{
    /// <summary>True when <paramref name="parent"/> is the transform's parent or any further ancestor.</summary>
    public static bool CheckParent(this Transform transform, Transform? parent)
    {
        if (transform is null || parent is null) return false;
        for (var t = transform.Parent; t is not null; t = t.Parent)
            if (ReferenceEquals(t, parent)) return true;
        return false;
    }

    /// <summary>The T of the highest ancestor that has one (the transform itself is not examined), or null.</summary>
    public static T? GetTopmostParentComponent<T>(this Transform transform) where T : class
    {
        T? found = null;
        if (transform is null) return null;
        for (var t = transform.Parent; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) found = c;
        }
        return found;
    }

    /// <summary>Sets the y of the element's anchored position, keeping x.</summary>
    public static void SetAnchoredY(this UIElement rect, float y)
    {
        var p = rect.AnchoredPosition;
        rect.AnchoredPosition = new System.Numerics.Vector2(p.X, y);
    }
}
