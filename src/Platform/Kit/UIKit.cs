using System.Numerics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.UI;

namespace Kerbly.Platform.Kit;

/// <summary>
/// The pieces interface builders put screens together with: elements, labels, images, panels and buttons, each on
/// a child object of its own. Positions and sizes are in reference pixels (see <see cref="UIElement"/>). Builders
/// import it with <c>using static Kerbly.Platform.Kit.UIKit;</c>.
/// </summary>
public static class UIKit
{
    /// <summary>
    /// A child named <paramref name="name"/> holding a <typeparamref name="T"/> at <paramref name="anchor"/>;
    /// with <paramref name="stretch"/> it spans its parent (anchors 0,0 to 1,1) and <paramref name="size"/> is added to that span.
    /// </summary>
    public static T Element<T>(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot, bool stretch = false)
        where T : UIElement, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go.AddComponent<T>(e =>
        {
            e.AnchorMin = stretch ? Vector2.Zero : anchor;
            e.AnchorMax = stretch ? Vector2.One : anchor;
            e.AnchoredPosition = position;
            e.Size = size;
            e.Pivot = pivot;
        });
    }

    /// <summary>A bold label in a child named <paramref name="name"/>; the pointer passes through it.</summary>
    public static TextLabel Label(GameObject parent, string name, string text, float fontSize, Vector2 position, Vector2 size)
    {
        var go = SceneKit.Child(parent, name);
        return go.AddComponent<TextLabel>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.AnchoredPosition = position;
            l.Size = size;
            l.Bold = true;
            l.RaycastTarget = false;
        });
    }

    /// <summary>
    /// A decorative image on <paramref name="go"/> itself (the pointer passes through it), at the middle of its
    /// parent unless <paramref name="anchor"/> says otherwise.
    /// </summary>
    public static Image Image(GameObject go, Vector2 position, Vector2 size, Color color, float cornerRadius, Vector2? anchor = null) =>
        go.AddComponent<Image>(i =>
        {
            i.AnchorMin = anchor ?? new Vector2(0.5f, 0.5f);
            i.AnchorMax = anchor ?? new Vector2(0.5f, 0.5f);
            i.AnchoredPosition = position;
            i.Size = size;
            i.Color = color;
            i.CornerRadius = cornerRadius;
            i.RaycastTarget = false;
        });

    /// <summary>
    /// A child named <paramref name="name"/> with a rounded backing image that catches the pointer, so clicks on it
    /// do not reach what lies behind; the panel's elements go under the returned object.
    /// </summary>
    public static GameObject Panel(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float cornerRadius)
    {
        var go = SceneKit.Child(parent, name);
        go.AddComponent<Image>(i =>
        {
            i.AnchorMin = anchor;
            i.AnchorMax = anchor;
            i.AnchoredPosition = position;
            i.Size = size;
            i.Color = color;
            i.CornerRadius = cornerRadius;
        });
        return go;
    }

    /// <summary>
    /// A button in a child named <paramref name="name"/>: a rounded image of <paramref name="color"/> with the
    /// caption <paramref name="text"/> over it in a child "Text". With <paramref name="tintButton"/> the button
    /// shows <paramref name="color"/> at rest too; otherwise it keeps its default resting colour.
    /// </summary>
    public static Button Button(GameObject parent, string name, string text, Vector2 position, Vector2 size, Color color, float fontSize,
        bool tintButton = true) =>
        Button(parent, name, text, position, size, color, fontSize, new Vector2(0.5f, 0.5f), tintButton);

    /// <summary>As above, hung from <paramref name="anchor"/> of the parent's rectangle (0,0 lower left, 1,1 upper right).</summary>
    public static Button Button(GameObject parent, string name, string text, Vector2 position, Vector2 size, Color color, float fontSize,
        Vector2 anchor, bool tintButton = true)
    {
        var go = SceneKit.Child(parent, name);
        go.AddComponent<Image>(i => { i.AnchorMin = anchor; i.AnchorMax = anchor; i.AnchoredPosition = position; i.Size = size; i.Color = color; i.CornerRadius = 10; });
        var button = go.AddComponent<Button>(b =>
        {
            b.AnchorMin = anchor;
            b.AnchorMax = anchor;
            b.AnchoredPosition = position;
            b.Size = size;
            if (tintButton) b.TintFrom(color);
        });
        Label(go, "Text", text, fontSize, Vector2.Zero, size);
        return button;
    }

    /// <summary>
    /// A colour swatch in a child named <paramref name="name"/>: an image of <paramref name="color"/> (or
    /// <paramref name="texture"/>) that a button over it rings, never recolours, under the pointer.
    /// </summary>
    public static Button Swatch(GameObject parent, string name, Vector2 position, Vector2 size, Color color, Texture2D? texture = null,
        string caption = "", float fontSize = 14)
    {
        var button = Button(parent, name, caption, position, size, color, fontSize);
        button.KeepsColor = true;
        var image = button.GameObject.GetComponent<Image>()!;
        image.Texture = texture;
        // A texture shows its own colours (the swatch colour still names it).
        if (texture is not null) image.Color = Color.White;
        return button;
    }
}
