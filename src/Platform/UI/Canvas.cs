using System.Numerics;

namespace Kerbly.Platform.UI;

/// <summary>
/// Root of a user interface drawn over the cameras. Element positions and sizes are in reference pixels; the
/// canvas scales them to the screen (matching the height by default, so text stays readable from 720p to 4K).
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>Canvases with a higher order draw on top.</summary>
    public int SortOrder { get; set; }
}
