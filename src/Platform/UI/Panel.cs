using Kerbly.Platform.Rendering;

namespace Kerbly.Platform.UI;

/// <summary>A background rectangle with rounded corners and an optional outline, holding other elements.</summary>
public sealed class Panel : UIElement
{
    public Color Color { get; set; } = new(0.08f, 0.10f, 0.14f, 0.82f);
    public float CornerRadius { get; set; } = 12f;
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
}
