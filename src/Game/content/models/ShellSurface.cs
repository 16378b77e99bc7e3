using System.Numerics;

namespace Kerbly.Game;

/// <summary>One cross-section of a shell at a z: a rounded rectangle of a width, bottom and top, a corner radius,
/// and how much the top is drawn in (tumblehome: 0 straight sides, 0.2 a fifth narrower at the top).</summary>
public readonly record struct ShellRing(float Z, float Width, float Bottom, float Top, float Radius, float Inset = 0f);

/// <summary>
/// A smooth shell lofted through rounded-rectangle rings listed from back to front. A point on it is found by
/// (z, u): u runs once round a ring by arc length, 0 at the middle of the right (+X) side, a quarter turn up over
/// the roof, so every ring has its points spread evenly and panels cut from it line up with the shell.
/// </summary>
public sealed class ShellSurface
{
    private readonly ShellRing[] keys;

    public ShellSurface(IReadOnlyList<ShellRing> rings)
    {
        if (rings.Count < 2) throw new ArgumentException("a shell needs two rings at least", nameof(rings));
        keys = rings.ToArray();
        for (int i = 1; i < keys.Length; i++)
            if (keys[i].Z <= keys[i - 1].Z) throw new ArgumentException("rings must be listed from back to front", nameof(rings));
    }

    public float Back => keys[0].Z;
    public float Front => keys[^1].Z;

    /// <summary>The ring at <paramref name="z"/>: each measure follows a monotone cubic through the key rings.</summary>
    public ShellRing At(float z)
    {
        z = Math.Clamp(z, Back, Front);
        int i = 0;
        while (i + 2 < keys.Length && z > keys[i + 1].Z) i++;
        return new ShellRing(z,
            Smooth(i, z, r => r.Width), Smooth(i, z, r => r.Bottom), Smooth(i, z, r => r.Top),
            Smooth(i, z, r => r.Radius), Smooth(i, z, r => r.Inset));
    }

    private float Smooth(int i, float z, Func<ShellRing, float> f)
    {
        var a = keys[i];
        var b = keys[i + 1];
        float h = b.Z - a.Z, t = (z - a.Z) / h;
        float fa = f(a), fb = f(b);
        float slope = (fb - fa) / h;
        float ma = i > 0 ? Tangent(f(keys[i - 1]), fa, fb, a.Z - keys[i - 1].Z, h) : slope;
        float mb = i + 2 < keys.Length ? Tangent(fa, fb, f(keys[i + 2]), h, keys[i + 2].Z - b.Z) : slope;
        float t2 = t * t, t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * fa + (t3 - 2 * t2 + t) * h * ma + (-2 * t3 + 3 * t2) * fb + (t3 - t2) * h * mb;
    }

    private static float Tangent(float p, float c, float n, float h0, float h1)
    {
        float s0 = (c - p) / h0, s1 = (n - c) / h1;
        if (s0 * s1 <= 0f) return 0f; // a peak or a flat: no overshoot
        return 2f / (1f / s0 + 1f / s1);
    }

    /// <summary>The point at (<paramref name="z"/>, <paramref name="u"/>), u in turns (wraps).</summary>
    public Vector3 Point(float z, float u) => PointOn(At(z), u);

    public static Vector3 PointOn(ShellRing r, float u)
    {
        float hw = MathF.Max(0.005f, r.Width * 0.5f);
        float hh = MathF.Max(0.005f, (r.Top - r.Bottom) * 0.5f);
        float rad = Math.Clamp(r.Radius, 0.001f, MathF.Min(hw, hh) * 0.98f);
        float sx = hw - rad, sy = hh - rad;
        // Lengths of the pieces from the right middle going up: half side, corner, top, corner, side, corner, bottom, corner, half side.
        float arc = MathF.PI * 0.5f * rad;
        float total = 4f * sx + 4f * sy + 4f * arc;
        float d = (u - MathF.Floor(u)) * total;
        float mid = (r.Top + r.Bottom) * 0.5f;
        Vector2 p;
        if ((d -= sy) < 0f) p = new Vector2(hw, sy + d);
        else if ((d -= arc) < 0f) p = Corner(sx, sy, rad, 0f, 1f + d / arc);
        else if ((d -= 2 * sx) < 0f) p = new Vector2(sx - (2 * sx + d), hh);
        else if ((d -= arc) < 0f) p = Corner(-sx, sy, rad, 1f, 1f + d / arc);
        else if ((d -= 2 * sy) < 0f) p = new Vector2(-hw, sy - (2 * sy + d));
        else if ((d -= arc) < 0f) p = Corner(-sx, -sy, rad, 2f, 1f + d / arc);
        else if ((d -= 2 * sx) < 0f) p = new Vector2(-sx + (2 * sx + d), -hh);
        else if ((d -= arc) < 0f) p = Corner(sx, -sy, rad, 3f, 1f + d / arc);
        else p = new Vector2(hw, -sy + MathF.Min(d, sy));
        float topness = Math.Clamp((p.Y + hh) / (2f * hh), 0f, 1f);
        p.X *= 1f - r.Inset * topness * topness;
        return new Vector3(p.X, mid + p.Y, r.Z);
    }

    private static Vector2 Corner(float cx, float cy, float rad, float quarter, float f)
    {
        float a = (quarter + Math.Clamp(f, 0f, 1f)) * MathF.PI * 0.5f;
        return new Vector2(cx + MathF.Cos(a) * rad, cy + MathF.Sin(a) * rad);
    }

    /// <summary>The u on the right side of ring <paramref name="r"/> at height <paramref name="y"/> (the left side is 0.5 − u).</summary>
    public static float SideU(ShellRing r, float y)
    {
        // Bisection on the right half (u from −0.25 under the car to 0.25 over it), where y rises with u.
        float lo = -0.25f, hi = 0.25f;
        for (int k = 0; k < 30; k++)
        {
            float m = (lo + hi) * 0.5f;
            if (PointOn(r, m).Y < y) lo = m; else hi = m;
        }
        return (lo + hi) * 0.5f;
    }

    /// <summary>The u on the top of ring <paramref name="r"/> at x (from the right side across to the left).</summary>
    public static float TopU(ShellRing r, float x)
    {
        float lo = 0f, hi = 0.5f;
        for (int k = 0; k < 30; k++)
        {
            float m = (lo + hi) * 0.5f;
            if (PointOn(r, m).X > x) lo = m; else hi = m;
        }
        return (lo + hi) * 0.5f;
    }

    /// <summary>Length round ring <paramref name="r"/>.</summary>
    public static float Perimeter(ShellRing r)
    {
        var (sx, sy, rad) = Pieces(r);
        return 4f * sx + 4f * sy + 2f * MathF.PI * rad;
    }

    /// <summary>The u of the middle of the top right corner of ring <paramref name="r"/> (the top left one is 0.5 − u).</summary>
    public static float CornerU(ShellRing r)
    {
        var (sx, sy, rad) = Pieces(r);
        float total = 4f * sx + 4f * sy + 2f * MathF.PI * rad;
        return (sy + MathF.PI * 0.25f * rad) / total;
    }

    private static (float Sx, float Sy, float Rad) Pieces(ShellRing r)
    {
        float hw = MathF.Max(0.005f, r.Width * 0.5f);
        float hh = MathF.Max(0.005f, (r.Top - r.Bottom) * 0.5f);
        float rad = Math.Clamp(r.Radius, 0.001f, MathF.Min(hw, hh) * 0.98f);
        return (hw - rad, hh - rad, rad);
    }

    /// <summary>Outward normal at (z, u), by differences.</summary>
    public Vector3 Normal(float z, float u)
    {
        const float e = 0.002f;
        var du = Point(z, u + e) - Point(z, u - e);
        var dz = Point(Math.Min(z + e, Front), u) - Point(Math.Max(z - e, Back), u);
        var n = Vector3.Cross(du, dz);
        if (n.LengthSquared() < 1e-14f)
        {
            var r = At(z);
            n = Point(z, u) - new Vector3(0, (r.Top + r.Bottom) * 0.5f, z);
        }
        return Vector3.Normalize(n);
    }
}
