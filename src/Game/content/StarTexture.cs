/*
 * Draws the star by point sampling: Create lays out a ten-cornered outline, then gives each pixel
 * an alpha equal to the share of its sample points that Inside finds within it.
 */
using System.Numerics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>A white five-pointed star on a clear ground, point up, with soft edges; images tint it.</summary>
internal static class StarTexture
{
    public static Texture2D Create(int size = 96)
    {
        var tex = new Texture2D(size, size) { Name = "Star" };
        Span<Vector2> points = stackalloc Vector2[10];
        // The lower tips reach down only about 0.81 of the outer radius, so the centre sits below
        // the middle to even the margins: at size 96 the star spans rows 3.8 to 88.9.
        var centre = new Vector2(size * 0.5f, size * 0.53f);
        float outer = size * 0.49f, inner = outer * 0.42f;
        for (int i = 0; i < 10; i++)
        {
            // Rows run top first, so "up" is -y; the first point is the top one.
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outer : inner;
            points[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        const int Samples = 4;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                        if (Inside(points, new Vector2(x + (sx + 0.5f) / Samples, y + (sy + 0.5f) / Samples))) hits++;
                // With 16 samples, an edge pixel with 8 hits gets alpha 0.5.
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, hits / (float)(Samples * Samples)));
            }
        tex.Apply();
        return tex;
    }

    private static bool Inside(ReadOnlySpan<Vector2> polygon, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            // The first test passes only when the edge's ends lie on opposite sides of p's row,
            // which also keeps the divisor from being zero. An odd number of crossings to the
            // right means inside.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
