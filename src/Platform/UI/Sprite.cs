using System.Numerics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Platform.UI;

/// <summary>A rectangle of a texture (in texture pixels, 0,0 top-left as the pixels are stored) drawn by images.</summary>
public sealed class Sprite : EngineObject
{
    public Texture2D Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }

    private Sprite(Texture2D texture, Rect rect, Vector2 pivot)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Name = texture.Name;
    }

    /// <summary>A sprite of a whole texture, or of a part of it (clamped to the texture).</summary>
    public static Sprite Create(Texture2D texture, Rect? rect = null, Vector2? pivot = null)
    {
        var r = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        float x = Math.Clamp(r.X, 0, texture.Width), y = Math.Clamp(r.Y, 0, texture.Height);
        r = new Rect(x, y, Math.Clamp(r.Width, 0, texture.Width - x), Math.Clamp(r.Height, 0, texture.Height - y));
        return new Sprite(texture, r, pivot ?? new Vector2(0.5f, 0.5f));
    }
}
