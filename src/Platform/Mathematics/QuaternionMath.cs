using System.Numerics;

namespace Kerbly.Platform.Mathematics;

/// <summary>
/// Rotation helpers on System.Numerics quaternions. Angles are in degrees. Euler angles (x, y, z) apply
/// z (roll) first, then x (pitch), then y (yaw): q = qY * qX * qZ.
/// </summary>
public static class QuaternionMath
{
    /// <summary>Rotation from Euler angles in degrees: roll about Z, then pitch about X, then yaw about Y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Mathx.Deg2Rad, x * Mathx.Deg2Rad, z * Mathx.Deg2Rad);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>
    /// Euler angles in degrees, each in [0, 360), such that <see cref="Euler(Vector3)"/> gives the same rotation.
    /// At pitch ±90 the roll is folded into the yaw and reported as 0.
    /// </summary>
    public static Vector3 ToEuler(this Quaternion q)
    {
        // Worked in double so that pitches close to ±90 still come back accurately.
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        double n = Math.Sqrt(x * x + y * y + z * z + w * w);
        if (!(n > 1e-30) || !double.IsFinite(n)) return Vector3.Zero;
        x /= n; y /= n; z /= n; w /= n;

        // Elements of the rotation matrix (column vectors) that the angles are read from.
        double r00 = 1 - 2 * (y * y + z * z), r01 = 2 * (x * y - w * z), r02 = 2 * (x * z + w * y);
        double r10 = 2 * (x * y + w * z), r11 = 1 - 2 * (x * x + z * z), r12 = 2 * (y * z - w * x);
        double r22 = 1 - 2 * (x * x + y * y);

        double sinPitch = -r12;
        double cosPitch = Math.Sqrt(r10 * r10 + r11 * r11);
        double pitch = Math.Atan2(sinPitch, cosPitch);
        double yaw, roll;
        if (cosPitch > 1e-7)
        {
            yaw = Math.Atan2(r02, r22);
            roll = Math.Atan2(r10, r11);
        }
        else
        {
            // Looking straight up or down: only yaw − roll (or yaw + roll) is defined, so roll takes 0.
            roll = 0;
            yaw = sinPitch > 0 ? Math.Atan2(r01, r00) : Math.Atan2(-r01, r00);
        }
        return new Vector3(WrapDegrees(pitch), WrapDegrees(yaw), WrapDegrees(roll));
    }

    private static float WrapDegrees(double radians)
    {
        double d = radians * (180.0 / Math.PI) % 360.0;
        if (d < 0) d += 360.0;
        float f = (float)d;
        return f >= 360f ? 0f : f;
    }

    /// <summary>Rotation of degrees about axis (right-hand rule); identity for a zero axis.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        Vector3 unit = axis.SafeNormalize();
        if (unit == Vector3.Zero) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(unit, degrees * Mathx.Deg2Rad);
    }

    /// <summary>Rotation whose +Z points along forward with +Y as close to world up as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>
    /// Rotation whose +Z points along forward and whose +Y is as close to up as possible. Zero forward gives
    /// identity; forward parallel to up (or zero up) gives the shortest turn from +Z to forward.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = forward.SafeNormalize();
        if (f == Vector3.Zero) return Quaternion.Identity;

        Vector3 right = Vector3.Cross(up.SafeNormalize(), f);
        float rightLength = right.Length();
        if (rightLength < 1e-5f) return FromToRotation(Vector3.UnitZ, f);
        right /= rightLength;
        Vector3 u = Vector3.Cross(f, right);

        // Row-vector convention: each row is where the matching unit axis ends up.
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    /// <summary>
    /// Shortest rotation turning from onto to. Opposite vectors give a half turn about a perpendicular
    /// (about +Y for level vectors); a zero vector gives identity.
    /// </summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        // Double keeps nearly opposite vectors accurate, where 1 + dot cancels badly in float.
        double ax = from.X, ay = from.Y, az = from.Z;
        double bx = to.X, by = to.Y, bz = to.Z;
        double la = Math.Sqrt(ax * ax + ay * ay + az * az);
        double lb = Math.Sqrt(bx * bx + by * by + bz * bz);
        if (!(la > Mathx.Epsilon) || !(lb > Mathx.Epsilon) || !double.IsFinite(la) || !double.IsFinite(lb))
            return Quaternion.Identity;
        ax /= la; ay /= la; az /= la;
        bx /= lb; by /= lb; bz /= lb;

        double cx = ay * bz - az * by;
        double cy = az * bx - ax * bz;
        double cz = ax * by - ay * bx;
        double w = 1 + ax * bx + ay * by + az * bz;
        double crossLength = Math.Sqrt(cx * cx + cy * cy + cz * cz);
        if (crossLength < 1e-9)
        {
            if (w > 1) return Quaternion.Identity;
            Vector3 axis = VectorMath.Perpendicular(from);
            return new Quaternion(axis, 0f);
        }
        double n = Math.Sqrt(cx * cx + cy * cy + cz * cz + w * w);
        return new Quaternion((float)(cx / n), (float)(cy / n), (float)(cz / n), (float)(w / n));
    }

    /// <summary>Angle in degrees [0, 180] of the rotation that takes a to b.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        Quaternion r = Quaternion.Conjugate(a) * b;
        float vector = MathF.Sqrt(r.X * r.X + r.Y * r.Y + r.Z * r.Z);
        float scalar = MathF.Abs(r.W);
        if (vector == 0f && scalar == 0f) return 0f;
        return 2f * MathF.Atan2(vector, scalar) * Mathx.Rad2Deg;
    }

    /// <summary>Spherical interpolation along the shorter arc; t is clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathx.Clamp01(t));

    /// <summary>Spherical interpolation along the shorter arc; t outside [0, 1] extrapolates.</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t) =>
        Normalize(Quaternion.Slerp(Normalize(a), Normalize(b), t));

    /// <summary>Normalised linear interpolation along the shorter arc; t is clamped to [0, 1].</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) =>
        Normalize(Quaternion.Lerp(Normalize(a), Normalize(b), Mathx.Clamp01(t)));

    /// <summary>Turns from toward to by at most maxDegrees without overshooting.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f || maxDegrees >= angle) return Normalize(to);
        return SlerpUnclamped(from, to, maxDegrees / angle);
    }

    /// <summary>Where the rotation sends +Z.</summary>
    public static Vector3 Forward(this Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);

    /// <summary>Where the rotation sends +Y.</summary>
    public static Vector3 Up(this Quaternion q) => Vector3.Transform(Vector3.UnitY, q);

    /// <summary>Where the rotation sends +X.</summary>
    public static Vector3 Right(this Quaternion q) => Vector3.Transform(Vector3.UnitX, q);

    /// <summary>v rotated by q.</summary>
    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>Unit quaternion along q; zero or non-finite input gives identity.</summary>
    public static Quaternion Normalize(Quaternion q)
    {
        float lengthSquared = q.LengthSquared();
        if (!(lengthSquared > 1e-12f) || !float.IsFinite(lengthSquared)) return Quaternion.Identity;
        return q * (1f / MathF.Sqrt(lengthSquared));
    }
}
