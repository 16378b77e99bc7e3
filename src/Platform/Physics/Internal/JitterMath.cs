/*
 * Copies vectors and quaternions component by component between System.Numerics and Jitter2, and
 * adds finiteness tests and inertia products. Nothing is normalised or checked on the way. The
 * inertia helpers convert a body's orientation with ToN, then rotate and multiply in
 * System.Numerics types.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Kerbly.Platform.Physics.Internal;

/// <summary>Conversions between the engine's System.Numerics types and Jitter2's.</summary>
internal static class JitterMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToN(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToN(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// One NaN or infinite component is enough to give false.
    /// </summary>
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(in JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(in JQuaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public static JMatrix ToMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    /// <summary>The body's world-space inverse inertia times a world vector (Jitter keeps the inverse inertia in body space).</summary>
    public static Vector3 InverseInertiaWorldTimes(Jitter2.Dynamics.RigidBody body, Vector3 v)
    {
        // The conjugate undoes the rotation only for a unit quaternion. The vector goes world to
        // body, is multiplied there, and the result is turned back by q.
        var q = body.Orientation.ToN();
        var local = Vector3.Transform(v, Quaternion.Conjugate(q));
        return Vector3.Transform(Mul(body.InverseInertia, local), q);
    }

    /// <summary>
    /// The matrix is symmetric, so M12, M13 and M23 each serve two rows in place of M21, M31 and
    /// M32.
    /// </summary>
    public static Vector3 Mul(in JSymmetricMatrix m, Vector3 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
        m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
        m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);
}
