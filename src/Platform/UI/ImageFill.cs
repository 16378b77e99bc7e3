namespace Kerbly.Platform.UI;

public enum ImageFill
{
    /// <summary>The whole image, <see cref="Image.FillAmount"/> ignored.</summary>
    Simple,
    Horizontal,
    Vertical,
    Radial,
}
