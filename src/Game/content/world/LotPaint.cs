using System.Numerics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>
/// Road markings painted flat on the ground, into a paint batch: bay outlines, bay numbers, direction arrows and
/// hatched areas. Each mark lies at <paramref name="y"/> above its centre, in the frame of a heading (degrees
/// about +Y; +Z is the mark's forward).
/// </summary>
public static class LotPaint
{
    private static Vector3 At(Vector3 center, float heading, float x, float z, float y) =>
        center + Vector3.Transform(new Vector3(x, y, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f));

    /// <summary>A flat rectangle from (x0, z0) to (x1, z1) in the mark's frame.</summary>
    public static void Rect(MeshBatch paint, Vector3 center, float heading, float x0, float z0, float x1, float z1, Color color, float y = 0.01f) =>
        paint.Quad(At(center, heading, x0, z0, y), At(center, heading, x0, z1, y), At(center, heading, x1, z1, y), At(center, heading, x1, z0, y),
            Vector3.UnitY, color);

    /// <summary>A bay outline: both sides and the far end, and the near end unless <paramref name="openEnd"/>.</summary>
    public static void Bay(MeshBatch paint, Vector3 center, float heading, float width, float length, float line, Color color, bool openEnd)
    {
        float w = width * 0.5f, l = length * 0.5f;
        Rect(paint, center, heading, -w, -l, -w + line, l, color);
        Rect(paint, center, heading, w - line, -l, w, l, color);
        Rect(paint, center, heading, -w + line, l - line, w - line, l, color);
        if (!openEnd) Rect(paint, center, heading, -w + line, -l, w - line, -l + line, color);
    }

    /// <summary>
    /// A hatched box <paramref name="width"/> x <paramref name="depth"/>: its outline and diagonal stripes every
    /// <paramref name="spacing"/> metres, clipped to the box.
    /// </summary>
    public static void Hatch(MeshBatch paint, Vector3 center, float heading, float width, float depth, Color color, float spacing = 0.9f, float line = 0.12f)
    {
        Bay(paint, center, heading, width, depth, line, color, openEnd: false);
        float w = width * 0.5f - line, d = depth * 0.5f - line;
        // Stripes along (1, 1): the line x - z = t, clipped to the inner box, given a width across it.
        float half = line * 0.5f * MathF.Sqrt(2f);
        for (float t = -w - d + spacing * 0.5f; t < w + d; t += spacing)
        {
            float z0 = MathF.Max(-d, -w - t), z1 = MathF.Min(d, w - t);
            if (z1 - z0 < 0.05f) continue;
            float za = z0 + half, zb = z1 - half;
            if (zb <= za) continue;
            paint.Quad(At(center, heading, za + t - half, za, 0.01f), At(center, heading, za + t + half, za, 0.01f),
                At(center, heading, zb + t + half, zb, 0.01f), At(center, heading, zb + t - half, zb, 0.01f), Vector3.UnitY, color);
        }
    }

    /// <summary>A straight-ahead arrow <paramref name="length"/> long, pointing along the heading.</summary>
    public static void Arrow(MeshBatch paint, Vector3 center, float heading, float length, Color color)
    {
        float l = length * 0.5f, shaft = length * 0.07f, head = length * 0.2f, neck = l - length * 0.35f;
        Rect(paint, center, heading, -shaft, -l, shaft, neck, color);
        paint.Quad(At(center, heading, -head, neck, 0.01f), At(center, heading, -0.02f, l, 0.01f), At(center, heading, 0.02f, l, 0.01f),
            At(center, heading, head, neck, 0.01f), Vector3.UnitY, color);
    }

    // Seven segments: top, upper right, lower right, bottom, lower left, upper left, middle.
    private static readonly int[] Segments = { 0b0111111, 0b0000110, 0b1011011, 0b1001111, 0b1100110, 0b1101101, 0b1111101, 0b0000111, 0b1111111, 0b1101111 };

    /// <summary>
    /// A bay number in block figures <paramref name="height"/> tall, read from the mark's near side (standing at
    /// -Z looking along +Z).
    /// </summary>
    public static void Number(MeshBatch paint, Vector3 center, float heading, int number, float height, Color color)
    {
        var text = Math.Abs(number).ToString(System.Globalization.CultureInfo.InvariantCulture);
        float w = height * 0.5f, s = height * 0.12f, gap = height * 0.2f;
        float total = text.Length * w + (text.Length - 1) * gap;
        for (int i = 0; i < text.Length; i++)
        {
            int bits = Segments[text[i] - '0'];
            // The reader stands at -Z facing +Z: figures run along +X, their tops at +Z.
            float x0 = -total * 0.5f + i * (w + gap), x1 = x0 + w;
            float z0 = -height * 0.5f, zm = 0f, z1 = height * 0.5f;
            void Seg(int bit, float ax, float az, float bx, float bz)
            {
                if ((bits & (1 << bit)) != 0) Rect(paint, center, heading, ax, az, bx, bz, color);
            }
            Seg(0, x0, z1 - s, x1, z1);
            Seg(1, x1 - s, zm, x1, z1);
            Seg(2, x1 - s, z0, x1, zm);
            Seg(3, x0, z0, x1, z0 + s);
            Seg(4, x0, z0, x0 + s, zm);
            Seg(5, x0, zm, x0 + s, z1);
            Seg(6, x0, zm - s * 0.5f, x1, zm + s * 0.5f);
        }
    }
}
