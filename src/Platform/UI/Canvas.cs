using System.Numerics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Platform.UI;

/// <summary>
/// Root of a user interface drawn over the cameras. Element positions and sizes are in reference pixels; the
/// canvas scales them to the screen (matching the height by default, so text stays readable from 720p to 4K).
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>0 scales with the screen width, 1 with its height, values between blend the two.</summary>
    public float MatchWidthOrHeight { get; set; } = 1f;

    /// <summary>Canvases with a higher order draw on top.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per reference pixel on a screen of <paramref name="screen"/> pixels.</summary>
    public float ScaleFactorFor(Vector2 screen)
    {
        var r = ReferenceResolution;
        if (r.X <= 0 || r.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float logW = MathF.Log2(screen.X / r.X);
        float logH = MathF.Log2(screen.Y / r.Y);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }

    /// <summary>The scale on the current screen.</summary>
    public float ScaleFactor => ScaleFactorFor(new Vector2(Screen.Width, Screen.Height));

    protected override void OnEnable() => RenderScene.For(Engine).Canvases.Add(this);
    protected override void OnDisable() => RenderScene.For(Engine).Canvases.Remove(this);
}
