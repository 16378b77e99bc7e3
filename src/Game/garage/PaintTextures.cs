using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>
/// The body paints the garage offers, as small procedural textures (the body's texture coordinates run along its
/// length and height, so stripes and patterns wrap the flanks): index 0 is the car's factory colour (no texture),
/// then metallic, pearl, two-tone, racing-stripe, carbon, camouflage and flame finishes. Also the neon colours.
/// </summary>
public static class PaintTextures
{
    public const int Size = 64;

    public static readonly string[] Names =
    {
        "FACTORY", "RED", "BLUE", "BLACK", "PEARL", "LIME", "TWO-TONE", "STRIPES", "CARBON", "CAMO", "FLAMES",
    };

    /// <summary>Swatch colour of each paint (the factory swatch is drawn grey).</summary>
    public static readonly Color[] Swatches =
    {
        new(0.55f, 0.55f, 0.58f), new(0.78f, 0.06f, 0.06f), new(0.08f, 0.25f, 0.75f), new(0.05f, 0.05f, 0.06f),
        new(0.93f, 0.92f, 0.88f), new(0.45f, 0.85f, 0.1f), new(0.9f, 0.45f, 0.05f), new(0.1f, 0.2f, 0.6f),
        new(0.15f, 0.15f, 0.17f), new(0.35f, 0.4f, 0.25f), new(0.9f, 0.3f, 0.05f),
    };

    /// <summary>Neon colours; index 0 is off.</summary>
    public static readonly Color[] NeonColors =
    {
        Color.Clear, new(0.1f, 0.9f, 1f), new(1f, 0.2f, 0.7f), new(0.2f, 1f, 0.3f), new(1f, 0.55f, 0.1f), new(0.6f, 0.25f, 1f),
    };

    public static int Count => Names.Length;

    /// <summary>The paint textures (entry 0 is null: the factory colour), made fresh for the current engine.</summary>
    public static List<Texture2D?> Create()
    {
        var list = new List<Texture2D?>(Count) { null };
        list.Add(Metallic(new Color(0.78f, 0.06f, 0.06f), 11));
        list.Add(Metallic(new Color(0.08f, 0.25f, 0.75f), 12));
        list.Add(Metallic(new Color(0.05f, 0.05f, 0.06f), 13));
        list.Add(Metallic(new Color(0.93f, 0.92f, 0.88f), 14));
        list.Add(Metallic(new Color(0.45f, 0.85f, 0.1f), 15));
        list.Add(Pattern((u, v) => v > 0.5f ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.9f, 0.45f, 0.05f)));
        list.Add(Pattern((u, v) => MathF.Abs(v - 0.3f) < 0.035f || MathF.Abs(v - 0.4f) < 0.035f ? new Color(0.95f, 0.95f, 0.97f) : new Color(0.1f, 0.2f, 0.6f)));
        list.Add(Pattern((u, v) =>
        {
            int cx = (int)(u * 16), cy = (int)(v * 16);
            bool weave = ((cx + cy) & 1) == 0;
            return weave ? new Color(0.2f, 0.2f, 0.22f) : new Color(0.1f, 0.1f, 0.11f);
        }));
        list.Add(Pattern((u, v) =>
        {
            float n = MathF.Sin(u * 19f + MathF.Sin(v * 11f) * 2f) + MathF.Sin(v * 17f + MathF.Cos(u * 13f) * 2f);
            return n > 0.8f ? new Color(0.2f, 0.24f, 0.14f) : n > -0.4f ? new Color(0.35f, 0.4f, 0.25f) : new Color(0.55f, 0.5f, 0.35f);
        }));
        list.Add(Pattern((u, v) =>
        {
            // Flames licking back from the nose: tongues along the length, red above, yellow where they start.
            float edge = 0.35f + 0.18f * MathF.Abs(MathF.Sin(u * MathF.Tau * 3f));
            if (v > edge + 0.12f) return new Color(0.06f, 0.06f, 0.07f);
            return v > edge ? new Color(0.95f, 0.3f, 0.05f) : new Color(1f, 0.8f, 0.1f);
        }));
        return list;
    }

    private static Texture2D Metallic(Color c, int seed)
    {
        var rand = new Random(seed);
        var t = new Texture2D(Size, Size) { Name = "Paint" };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float flake = 0.92f + (float)rand.NextDouble() * 0.16f;
                float sheen = 1f + 0.08f * MathF.Sin(y / (float)Size * MathF.PI);
                t.SetPixel(x, y, new Color(Math.Min(1f, c.R * flake * sheen), Math.Min(1f, c.G * flake * sheen), Math.Min(1f, c.B * flake * sheen), 1f));
            }
        t.Apply();
        return t;
    }

    private static Texture2D Pattern(Func<float, float, Color> at)
    {
        var t = new Texture2D(Size, Size) { Name = "Paint" };
        // The top row of the texture is the top of the body (v = 1).
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                t.SetPixel(x, y, at((x + 0.5f) / Size, 1f - (y + 0.5f) / Size));
        t.Apply();
        return t;
    }
}
