using System.Numerics;
using Kerbly.Platform.Rendering;

namespace Zarvex;

/// <summary>
/// The pictures of the touch controls, drawn in white and grey with soft edges so images can tint them: a
/// three-spoke steering wheel, a ridged pedal, a round button face and an arrow.
/// </summary>
public static class TouchGraphics
{
    private const int Samples = 3;

    /// <summary>A steering wheel seen from the driver's seat: leather rim, three spokes, a hub, a marker at the top.</summary>
    public static Texture2D CreateWheel() => Draw(256, 256, "SteeringWheel", WheelPixel);

    /// <summary>A pedal face with grip ridges across it.</summary>
    public static Texture2D CreatePedal() => Draw(96, 160, "Pedal", PedalPixel);

    /// <summary>A round button face with a lighter ring.</summary>
    public static Texture2D CreateDisc() => Draw(128, 128, "Disc", DiscPixel);

    /// <summary>An arrow pointing right.</summary>
    public static Texture2D CreateArrow() => Draw(96, 96, "Arrow", ArrowPixel);

    private static Texture2D Draw(int w, int h, string name, Func<Vector2, Color> pixel)
    {
        var tex = new Texture2D(w, h) { Name = name };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // Normalised position, -1..1 on both axes, +y up (rows run top first).
                        var p = new Vector2((x + (sx + 0.5f) / Samples) / w * 2f - 1f, 1f - (y + (sy + 0.5f) / Samples) / h * 2f);
                        var c = pixel(p);
                        r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                    }
                tex.SetPixel(x, y, a > 0f ? new Color(r / a, g / a, b / a, a / (Samples * Samples)) : Color.Clear);
            }
        tex.Apply();
        return tex;
    }

    private static Color Grey(float v, float a = 1f) => new(v, v, v, a);

    private static Color WheelPixel(Vector2 p)
    {
        float d = p.Length();
        float angle = MathF.Atan2(p.X, p.Y) * (180f / MathF.PI); // 0 at the top, clockwise
        // The rim: a dark grip with a lighter bevel on its outer and inner edges.
        if (d <= 0.98f && d >= 0.74f)
        {
            if (MathF.Abs(angle) < 7f) return new Color(1f, 0.78f, 0.2f); // marker at twelve o'clock
            float t = (d - 0.74f) / 0.24f;
            float bevel = 1f - MathF.Abs(t * 2f - 1f);
            float stitch = MathF.Abs(MathF.Sin(angle * 0.35f * MathF.PI)) < 0.08f && t > 0.3f && t < 0.7f ? 0.08f : 0f;
            return Grey(0.16f + 0.22f * (1f - bevel) + stitch);
        }
        // Hub with a horn pad.
        if (d <= 0.30f) return d <= 0.22f ? Grey(0.30f + 0.12f * (0.22f - d) / 0.22f) : Grey(0.55f);
        // Three spokes: left, right and down.
        if (d < 0.76f)
        {
            bool spoke = MathF.Abs(p.Y + 0.02f) < 0.12f - 0.04f * d || (p.Y < 0f && MathF.Abs(p.X) < 0.10f);
            if (spoke) return Grey(0.42f + 0.18f * (1f - d));
        }
        return Color.Clear;
    }

    private static Color PedalPixel(Vector2 p)
    {
        // Rounded plate.
        var q = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y)) - new Vector2(0.72f, 0.82f);
        float outside = new Vector2(MathF.Max(q.X, 0f), MathF.Max(q.Y, 0f)).Length() - 0.22f;
        if (outside > 0f) return Color.Clear;
        float edge = outside > -0.08f ? 0.85f : 0.65f;
        // Ridges across the plate.
        bool ridge = MathF.Abs(p.X) < 0.7f && MathF.Abs(p.Y) < 0.85f && (p.Y * 7f - MathF.Floor(p.Y * 7f)) < 0.42f;
        return Grey(ridge ? 0.92f : edge);
    }

    private static Color DiscPixel(Vector2 p)
    {
        float d = p.Length();
        if (d > 0.98f) return Color.Clear;
        return d > 0.86f ? Grey(0.95f) : Grey(0.55f, 0.85f);
    }

    private static Color ArrowPixel(Vector2 p)
    {
        // A right-pointing arrow head with a short shaft.
        bool head = p.X > -0.05f && p.X < 0.75f && MathF.Abs(p.Y) < (0.75f - p.X) * 0.9f;
        bool shaft = p.X > -0.7f && p.X <= 0f && MathF.Abs(p.Y) < 0.22f;
        return head || shaft ? Grey(1f) : Color.Clear;
    }
}
