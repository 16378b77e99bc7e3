using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>A tiling texture of ripples for water that <see cref="WaterScroll"/> slides: light crests on a mid tone.</summary>
public static class WaterTexture
{
    public static Texture2D Create(int size = 64)
    {
        var tex = new Texture2D(size, size) { Name = "Ripples" };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size * MathF.PI * 2f, v = y / (float)size * MathF.PI * 2f;
                // Whole periods in both directions, so the texture tiles without a seam.
                float w = 0.5f * MathF.Sin(u * 2f + MathF.Sin(v) * 1.5f) + 0.3f * MathF.Sin(v * 3f + u) + 0.2f * MathF.Sin(u * 5f - v * 2f);
                float g = 0.78f + 0.22f * MathF.Max(0f, w);
                tex.SetPixel(x, y, new Color(g * 0.92f, g * 0.97f, g));
            }
        }
        tex.Apply();
        return tex;
    }
}
