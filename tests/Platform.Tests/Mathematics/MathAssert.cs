/*
 * Gives the mathematics tests assertions that allow for floating-point error and report both
 * values on failure. The scalar Near also serves SameRotation, which checks that the result is
 * finite and of unit length before it measures an angle. Tolerances are absolute, so callers
 * comparing large values must pass a wider one.
 */
using System.Numerics;
using Kerbly.Platform.Mathematics;

namespace Kerbly.Platform.Tests.Mathematics;

/// <summary>Tolerant comparisons for vectors and rotations, with readable failure messages.</summary>
internal static class MathAssert
{
    public static void Near(float expected, float actual, float tolerance = 1e-5f)
    {
        Assert.False(float.IsNaN(actual), $"expected {expected}, got NaN");
        // Equal infinities fail here too, because their difference is NaN and no comparison with
        // NaN holds.
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f)
    {
        Assert.True(Mathx.IsFinite(actual), $"expected {expected}, got {actual}");
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");
    }

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-5f)
    {
        // A NaN component makes the distance NaN, which fails the comparison without a separate
        // check.
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");
    }

    /// <summary>Same rotation, allowing for q and −q being the same.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 1e-3f)
    {
        Assert.True(Mathx.IsFinite(actual), $"expected {expected}, got {actual}");
        // The angle is only meaningful between unit quaternions, so a result that has drifted in
        // length fails first.
        Near(1f, actual.Length(), 1e-4f);
        float angle = QuaternionMath.Angle(expected, actual);
        Assert.True(angle <= toleranceDegrees, $"expected {expected}, got {actual}: {angle} degrees apart");
    }

    public static Vector3 V(float x, float y, float z) => new(x, y, z);
}
