using System.Numerics;

namespace Kerbly.Platform.Physics;

/// <summary>
/// Shares a body's mass among its wheels so that, resting on them, the wheels carry the body's weight and its
/// moment about the centre of mass: the smallest even share (least squares) with Σm = M and Σm·p = 0, where p is each
/// wheel's position relative to the centre of mass in the body's ground plane. Wheels in a line (a motorbike) share
/// along that line; a wheel on the far side of the centre of mass from the rest gets nothing.
/// </summary>
public static class SprungMassDistribution
{
    /// <summary>Fills <paramref name="masses"/> from the wheel positions (x, z in the body's frame, relative to its centre of mass).</summary>
    public static void Distribute(ReadOnlySpan<Vector2> positions, float mass, Span<float> masses)
    {
        int n = positions.Length;
        if (n == 0) return;
        if (!(mass > 0f) || !float.IsFinite(mass)) { masses[..n].Clear(); return; }
        if (n == 1) { masses[0] = mass; return; }

        if (!Solve3(positions, mass, masses) && !SolveAlongLine(positions, mass, masses))
            masses[..n].Fill(mass / n);

        // Negative shares (centre of mass outside the wheels) become 0; the rest carry the whole mass.
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            if (!(masses[i] > 0f)) masses[i] = 0f;
            sum += masses[i];
        }
        if (!(sum > 0f)) { masses[..n].Fill(mass / n); return; }
        float scale = mass / sum;
        for (int i = 0; i < n; i++) masses[i] *= scale;
    }

    private static bool Solve3(ReadOnlySpan<Vector2> p, float mass, Span<float> m)
    {
        double sx = 0, sz = 0, sxx = 0, sxz = 0, szz = 0;
        int n = p.Length;
        for (int i = 0; i < n; i++)
        {
            sx += p[i].X; sz += p[i].Y;
            sxx += p[i].X * p[i].X; sxz += p[i].X * p[i].Y; szz += p[i].Y * p[i].Y;
        }
        // Normal equations [n sx sz; sx sxx sxz; sz sxz szz] λ = [M 0 0], solved by Cramer's rule.
        double a = n, b = sx, c = sz, d = sxx, e = sxz, f = szz;
        double det = a * (d * f - e * e) - b * (b * f - e * c) + c * (b * e - d * c);
        double scale = Math.Max(1e-9, (d + f) * (d + f)) * n;
        if (Math.Abs(det) < 1e-6 * scale) return false;
        double l0 = mass * (d * f - e * e) / det;
        double l1 = -mass * (b * f - c * e) / det;
        double l2 = mass * (b * e - c * d) / det;
        for (int i = 0; i < n; i++) m[i] = (float)(l0 + l1 * p[i].X + l2 * p[i].Y);
        return true;
    }

    private static bool SolveAlongLine(ReadOnlySpan<Vector2> p, float mass, Span<float> m)
    {
        int n = p.Length;
        var mean = Vector2.Zero;
        for (int i = 0; i < n; i++) mean += p[i];
        mean /= n;
        // The wheels' line: the direction of largest spread about their mean.
        double cxx = 0, cxz = 0, czz = 0;
        for (int i = 0; i < n; i++)
        {
            var q = p[i] - mean;
            cxx += q.X * q.X; cxz += q.X * q.Y; czz += q.Y * q.Y;
        }
        if (cxx + czz < 1e-10) return false;
        double angle = 0.5 * Math.Atan2(2 * cxz, cxx - czz);
        var dir = new Vector2((float)Math.Cos(angle), (float)Math.Sin(angle));
        double st = 0, stt = 0;
        for (int i = 0; i < n; i++)
        {
            double t = Vector2.Dot(p[i], dir);
            st += t; stt += t * t;
        }
        double det = n * stt - st * st;
        if (Math.Abs(det) < 1e-10) return false;
        double l0 = mass * stt / det, l1 = -mass * st / det;
        for (int i = 0; i < n; i++) m[i] = (float)(l0 + l1 * Vector2.Dot(p[i], dir));
        return true;
    }
}
