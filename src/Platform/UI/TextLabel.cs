using Kerbly.Platform.Rendering;

namespace Kerbly.Platform.UI;

/// <summary>A line or block of text.</summary>
public sealed class TextLabel : UIElement
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 28f;
    public Color Color { get; set; } = Color.White;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Bold { get; set; }

    /// <summary>A drop shadow behind the text (clear: none), keeping light text readable over a bright scene.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>Offset of the shadow in reference pixels (x right, y up).</summary>
    public System.Numerics.Vector2 ShadowOffset { get; set; } = new(1.5f, -1.5f);
}
