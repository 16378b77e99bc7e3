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
}
