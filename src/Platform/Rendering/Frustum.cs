/*
 * Extracts six clip planes from a view-projection matrix and rejects a box that lies wholly behind
 * any one of them; a box outside near a corner can still pass.
 */
using System.Numerics;

namespace Kerbly.Platform.Rendering;

/// <summary>The six planes of a view-projection (column-vector form, stored row by row); tests boxes against them.</summary>
public struct Frustum
{
    private Vector4 p0, p1, p2, p3, p4, p5;

    public static Frustum From(Matrix4x4 m)
    {
        var r1 = new Vector4(m.M11, m.M12, m.M13, m.M14);
        var r2 = new Vector4(m.M21, m.M22, m.M23, m.M24);
        var r3 = new Vector4(m.M31, m.M32, m.M33, m.M34);
        var r4 = new Vector4(m.M41, m.M42, m.M43, m.M44);
        return new Frustum { p0 = r4 + r1, p1 = r4 - r1, p2 = r4 + r2, p3 = r4 - r2, p4 = r4 + r3, p5 = r4 - r3 };
    }

    public readonly bool Intersects(Vector3 center, Vector3 size)
    {
        var e = size * 0.5f;
        return Inside(p0, center, e) && Inside(p1, center, e) && Inside(p2, center, e) &&
               Inside(p3, center, e) && Inside(p4, center, e) && Inside(p5, center, e);
    }

    private static bool Inside(Vector4 p, Vector3 c, Vector3 e)
    {
        // The planes stay unnormalised because d and r scale alike: plane (2, 0, 0, 2), centre x
        // -1.5 and half size 1 give -1 + 2 = 1, so the box passes.
        float d = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
        float r = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
        return d + r >= 0f;
    }
}
