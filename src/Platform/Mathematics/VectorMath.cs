using System.Numerics;

namespace Kerbly.Platform.Mathematics;

/// <summary>
/// Vector helpers. Angles are in degrees; signs follow the world's right-hand rule
/// (+X right, +Y up, +Z forward, so a positive angle about +Y turns +Z toward +X).
/// </summary>
public static class VectorMath
{
    /// <summary>Unsigned angle between two vectors in [0, 180]; 0 when either is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        // atan2 of |cross| and dot stays accurate for tiny and near-opposite angles, where acos does not.
        float cross = Vector3.Cross(from, to).Length();
        float dot = Vector3.Dot(from, to);
        if (cross == 0f && dot == 0f) return 0f;
        return MathF.Atan2(cross, dot) * Mathx.Rad2Deg;
    }

    /// <summary>Angle from → to, negative when the turn is clockwise looking down the axis.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    /// <summary>Unsigned angle between two 2D vectors in [0, 180]; 0 when either is zero.</summary>
    public static float Angle(Vector2 from, Vector2 to) => MathF.Abs(SignedAngle(from, to));

    /// <summary>Signed 2D angle in (−180, 180], positive counter-clockwise (from +X toward +Y).</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float cross = from.X * to.Y - from.Y * to.X;
        float dot = Vector2.Dot(from, to);
        if (cross == 0f && dot == 0f) return 0f;
        return MathF.Atan2(cross, dot) * Mathx.Rad2Deg;
    }

    /// <summary>The part of v along onNormal; zero when onNormal is zero.</summary>
    public static Vector3 Project(this Vector3 v, Vector3 onNormal)
    {
        float lengthSquared = onNormal.LengthSquared();
        if (lengthSquared < Mathx.Epsilon * Mathx.Epsilon) return Vector3.Zero;
        return onNormal * (Vector3.Dot(v, onNormal) / lengthSquared);
    }

    /// <summary>v with its component along planeNormal removed.</summary>
    public static Vector3 ProjectOnPlane(this Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>v shortened to maxLength if it is longer; a negative limit counts as zero.</summary>
    public static Vector3 ClampMagnitude(this Vector3 v, float maxLength)
    {
        if (maxLength < 0f) maxLength = 0f;
        float lengthSquared = v.LengthSquared();
        if (lengthSquared <= maxLength * maxLength) return v;
        return v * (maxLength / MathF.Sqrt(lengthSquared));
    }

    /// <summary>Moves current toward target by at most maxDistanceDelta without overshooting.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 diff = target - current;
        float distance = diff.Length();
        if (distance <= maxDistanceDelta || distance == 0f) return target;
        return current + diff * (maxDistanceDelta / distance);
    }

    /// <summary>
    /// Critically damped spring toward target (see <see cref="Mathx.SmoothDamp"/>); the speed limit applies
    /// to the vector as a whole.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0f)) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        Vector3 originalTarget = target;
        Vector3 change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        target = current - change;

        Vector3 temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        Vector3 output = target + (change + temp) * exp;

        if (Vector3.Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            output = originalTarget;
            velocity = Vector3.Zero;
        }
        return output;
    }

    /// <summary>Unit vector along v, or zero when v is shorter than <see cref="Mathx.Epsilon"/>.</summary>
    public static Vector3 SafeNormalize(this Vector3 v)
    {
        float length = v.Length();
        return length > Mathx.Epsilon ? v / length : Vector3.Zero;
    }

    /// <summary>Unit vector along v, or zero when v is shorter than <see cref="Mathx.Epsilon"/>.</summary>
    public static Vector2 SafeNormalize(this Vector2 v)
    {
        float length = v.Length();
        return length > Mathx.Epsilon ? v / length : Vector2.Zero;
    }

    /// <summary>Component-wise product.</summary>
    public static Vector3 Scale(this Vector3 v, Vector3 scale) => v * scale;

    /// <summary>Interpolates from a to b; t is clamped to [0, 1].</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Mathx.Clamp01(t));

    /// <summary>
    /// Turns a toward b along the great arc while the length goes linearly from |a| to |b|; unit vectors stay
    /// unit. t is clamped. Opposite vectors turn about a fixed perpendicular (about +Y when a is level).
    /// </summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Mathx.Clamp01(t);
        float lengthA = a.Length();
        float lengthB = b.Length();
        if (lengthA <= Mathx.Epsilon || lengthB <= Mathx.Epsilon) return Vector3.Lerp(a, b, t);

        Vector3 dirA = a / lengthA;
        Vector3 dirB = b / lengthB;
        float angle = Angle(dirA, dirB) * Mathx.Deg2Rad;
        if (angle < 1e-6f) return Vector3.Lerp(a, b, t);

        Vector3 cross = Vector3.Cross(dirA, dirB);
        float crossLength = cross.Length();
        Vector3 axis = crossLength > 1e-6f ? cross / crossLength : Perpendicular(dirA);
        Vector3 dir = Vector3.Transform(dirA, Quaternion.CreateFromAxisAngle(axis, angle * t));
        return dir * (lengthA + (lengthB - lengthA) * t);
    }

    /// <summary>v dropped onto the ground plane (y = 0).</summary>
    public static Vector3 Flat(this Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>
    /// A unit vector perpendicular to v: +Y with its part along v removed, or +X treated the same way when v
    /// is (nearly) vertical. Zero v gives +Y.
    /// </summary>
    public static Vector3 Perpendicular(Vector3 v)
    {
        Vector3 dir = SafeNormalize(v);
        if (dir == Vector3.Zero) return Vector3.UnitY;
        // Prefer up, so a half turn of a level direction is a turn about the vertical.
        Vector3 candidate = Vector3.UnitY - dir * dir.Y;
        if (candidate.LengthSquared() < 1e-4f) candidate = Vector3.UnitX - dir * dir.X;
        return Vector3.Normalize(candidate);
    }
}
