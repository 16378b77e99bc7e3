using Kerbly.Platform.Rendering;

namespace Kerbly.Platform.UI;

/// <summary>A coloured or textured rectangle, optionally filled only partly (bars, dials).</summary>
public sealed class Image : UIElement
{
    private float fillAmount = 1f;

    public Color Color { get; set; } = Color.White;
    public Texture2D? Texture { get; set; }

    /// <summary>A camera's picture; wins over <see cref="Sprite"/> and <see cref="Texture"/> when set.</summary>
    public RenderTexture? RenderTexture { get; set; }

    /// <summary>Shows the picture mirrored left to right (a reversing camera shows the view as a mirror would).</summary>
    public bool Mirrored { get; set; }

    /// <summary>A part of a texture; wins over <see cref="Texture"/> when set.</summary>
    public Sprite? Sprite { get; set; }
    public ImageFill Fill { get; set; } = ImageFill.Simple;

    /// <summary>Horizontal fills grow from the left (or the right when set), vertical ones from the bottom (or the top), radial ones clockwise from the top (or anticlockwise).</summary>
    public bool FillReversed { get; set; }

    /// <summary>Filled share 0..1 for horizontal, vertical and radial fills.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : fillAmount;
    }

    /// <summary>Rounded corner radius in reference pixels (panels).</summary>
    public float CornerRadius { get; set; }
}
