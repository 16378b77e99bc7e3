/*
 * Checks the angle, projection, stepping, smoothing and interpolation helpers of VectorMath, with
 * angles in degrees and Y as up. Ordinary values sit next to the inputs that break naive formulas:
 * zero, parallel and opposite vectors. Two tests lean on neighbouring code: one feeds a signed
 * angle back through QuaternionMath to see that the two agree on direction, the other runs the
 * vector SmoothDamp beside the scalar one. The SmoothDamp tests carry the velocity by reference
 * from step to step, so their iterations depend on those before.
 */
using System.Numerics;
using Kerbly.Platform.Mathematics;
using static Kerbly.Platform.Tests.Mathematics.MathAssert;

namespace Kerbly.Platform.Tests.Mathematics;

public class VectorMathTests
{
    /// <summary>
    /// For (0, 0, 2) and (0, 3, -3) the dot product is -6 and the lengths are 2 and 4.243, so the
    /// cosine is -0.707 and the angle 135°. A zero vector has no direction, and its angle is
    /// defined as 0.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> Angles => new()
    {
        { Vector3.UnitX, Vector3.UnitY, 90f },
        { Vector3.UnitX, -Vector3.UnitX, 180f },
        { Vector3.UnitX, 5f * Vector3.UnitX, 0f },
        { Vector3.UnitX, V(1f, 1f, 0f), 45f },
        { V(0f, 0f, 2f), V(0f, 3f, -3f), 135f },
        { Vector3.Zero, Vector3.UnitX, 0f },
        { Vector3.Zero, Vector3.Zero, 0f },
        // Too small for acos in float: cos(1e-4 rad) rounds to 1.
        { Vector3.UnitX, V(1f, 1e-4f, 0f), 1e-4f * (180f / MathF.PI) },
    };

    [Theory, MemberData(nameof(Angles))]
    public void Angle_is_unsigned_degrees(Vector3 from, Vector3 to, float expected)
    {
        // The tolerance grows with the angle, 0.018 at 180°, but never drops below 1e-4.
        Near(expected, VectorMath.Angle(from, to), Math.Max(1e-4f, expected * 1e-4f));
        Near(expected, VectorMath.Angle(to, from), Math.Max(1e-4f, expected * 1e-4f));
    }

    /// <summary>
    /// The sign is that of from × to measured along the axis: Z × X is Y, so that turn is positive
    /// about Y and negative about -Y. For (1, 5, 1) the cosine is 1/√27, which gives 78.904°.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, float> SignedAngles => new()
    {
        { Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 90f }, // a right turn seen from above is positive
        { Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, -90f },
        { Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitY, -90f },
        { Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, 90f },
        { Vector3.UnitZ, V(-1f, 0f, -1f), Vector3.UnitY, -135f },
        { Vector3.UnitZ, V(1f, 5f, 1f), Vector3.UnitY, 78.9042f }, // out of the plane: the full 3D angle, signed
        { Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 0f },
    };

    [Theory, MemberData(nameof(SignedAngles))]
    public void SignedAngle_sign_follows_the_axis(Vector3 from, Vector3 to, Vector3 axis, float expected) =>
        Near(expected, VectorMath.SignedAngle(from, to, axis), 1e-3f);

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, -1f, 0f, -1f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, -1f)]
    [InlineData(0.3f, 0f, -0.8f, -0.6f, 0f, 0.2f)]
    public void Turning_by_the_signed_angle_about_up_lands_on_the_target(float fx, float fy, float fz, float tx, float ty, float tz)
    {
        Vector3 from = Vector3.Normalize(V(fx, fy, fz));
        Vector3 to = Vector3.Normalize(V(tx, ty, tz));
        float angle = VectorMath.SignedAngle(from, to, Vector3.UnitY);
        // Turning by the measured angle must arrive at the target, which holds only if SignedAngle
        // and AngleAxis agree on which way is positive.
        Near(to, QuaternionMath.Rotate(QuaternionMath.AngleAxis(angle, Vector3.UnitY), from), 1e-5f);
    }

    /// <summary>
    /// From (1, 0) to (0, 1) is +90. Exactly opposite vectors could be read either way, and the
    /// expected answer is +180.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 90f)]
    [InlineData(0f, 1f, 1f, 0f, -90f)]
    [InlineData(1f, 0f, -1f, 0f, 180f)]
    [InlineData(1f, 1f, 1f, 0f, -45f)]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    public void SignedAngle_2d_is_counter_clockwise_positive(float fx, float fy, float tx, float ty, float expected)
    {
        var from = new Vector2(fx, fy);
        var to = new Vector2(tx, ty);
        Near(expected, VectorMath.SignedAngle(from, to), 1e-4f);
        Near(MathF.Abs(expected), VectorMath.Angle(from, to), 1e-4f);
    }

    /// <summary>
    /// The length and sign of the normal must cancel out. With scale 2 the dot product is 8,
    /// divided by the squared length 4 is 2, and times (0, 2, 0) is again (0, 4, 0).
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(-0.5f)]
    public void Project_and_ProjectOnPlane_split_a_vector_for_any_normal_length(float normalScale)
    {
        Vector3 v = V(3f, 4f, 5f);
        Vector3 normal = Vector3.UnitY * normalScale;
        Near(V(0f, 4f, 0f), v.Project(normal));
        Near(V(3f, 0f, 5f), v.ProjectOnPlane(normal));
    }

    /// <summary>
    /// A zero normal defines no direction, so nothing is projected onto it and nothing is removed.
    /// The comparison is exact, which also rejects NaN.
    /// </summary>
    [Fact]
    public void Project_onto_zero_is_zero_and_ProjectOnPlane_keeps_the_vector()
    {
        Vector3 v = V(3f, 4f, 5f);
        Assert.Equal(Vector3.Zero, v.Project(Vector3.Zero));
        Assert.Equal(v, v.ProjectOnPlane(Vector3.Zero));
    }

    /// <summary>
    /// The vector (3, 4) has length 5, so a limit of 2.5 halves it. A negative limit counts as zero
    /// and does not flip the vector.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 1.5f, 2f)]
    [InlineData(10f, 3f, 4f)]
    [InlineData(5f, 3f, 4f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(-1f, 0f, 0f)]
    public void ClampMagnitude_shortens_only_long_vectors(float max, float ex, float ey) =>
        Near(V(ex, ey, 0f), V(3f, 4f, 0f).ClampMagnitude(max));

    [Theory]
    [InlineData(3f, 3f)]
    [InlineData(20f, 10f)]
    [InlineData(10f, 10f)]
    public void MoveTowards_steps_without_overshoot(float maxDelta, float expectedX) =>
        Near(V(expectedX, 0f, 0f), VectorMath.MoveTowards(Vector3.Zero, V(10f, 0f, 0f), maxDelta));

    [Fact]
    public void MoveTowards_onto_itself_is_finite()
    {
        // Both the distance and the step are zero, so dividing by the distance would give NaN.
        Assert.Equal(V(1f, 2f, 3f), VectorMath.MoveTowards(V(1f, 2f, 3f), V(1f, 2f, 3f), 0f));
    }

    [Fact]
    public void SmoothDamp_along_one_axis_matches_the_scalar_version()
    {
        Vector3 value = Vector3.Zero, velocity = Vector3.Zero;
        float scalar = 0f, scalarVelocity = 0f;
        for (int i = 0; i < 30; i++)
        {
            value = VectorMath.SmoothDamp(value, V(0f, 0f, 8f), ref velocity, 0.4f, 100f, 1f / 60f);
            scalar = Mathx.SmoothDamp(scalar, 8f, ref scalarVelocity, 0.4f, 100f, 1f / 60f);
            // Along a single axis the length of the vector is the size of that one component, so a
            // speed limit on the vector acts just like the scalar one.
            Near(V(0f, 0f, scalar), value, 1e-5f);
            Near(V(0f, 0f, scalarVelocity), velocity, 1e-4f);
        }
    }

    [Fact]
    public void SmoothDamp_limits_the_speed_of_the_vector_not_each_component()
    {
        Vector3 value = Vector3.Zero, velocity = Vector3.Zero, previous = Vector3.Zero;
        const float dt = 0.02f;
        for (int i = 0; i < 500; i++)
        {
            // The target lies on a diagonal: limiting X and Z to 5 separately would allow a speed
            // of 7.07. It is so far off that ten simulated seconds end long before the approach
            // slows down.
            value = VectorMath.SmoothDamp(value, V(1000f, 0f, 1000f), ref velocity, 1f, 5f, dt);
            Assert.True((value - previous).Length() / dt <= 5f * 1.001f, $"step {i} moved at {(value - previous).Length() / dt}");
            previous = value;
        }
        Near(5f, velocity.Length(), 0.05f);
    }

    [Fact]
    public void SmoothDamp_settles_without_overshoot()
    {
        Vector3 target = V(2f, -1f, 3f), value = Vector3.Zero, velocity = Vector3.Zero;
        for (int i = 0; i < 180; i++)
        {
            value = VectorMath.SmoothDamp(value, target, ref velocity, 0.3f, float.PositiveInfinity, 1f / 60f);
            // Starting from zero at rest, the path runs straight along the target vector. A
            // negative dot product means that the value has passed the target.
            Assert.True(Vector3.Dot(target - value, target) >= 0f, $"overshot to {value}");
        }
        Near(target, value, 1e-3f);
    }

    /// <summary>
    /// A length of 1e-7 counts as zero instead of being blown up to a unit vector. Z is 0 in each
    /// row, so the same expected numbers serve the two-dimensional overload.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 0f, 0.6f, 0.8f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1e-7f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(-2f, 0f, 0f, -1f, 0f, 0f)]
    public void SafeNormalize_keeps_zero_at_zero(float x, float y, float z, float ex, float ey, float ez)
    {
        Near(V(ex, ey, ez), V(x, y, z).SafeNormalize());
        Near(new Vector2(ex, ey), new Vector2(x, y).SafeNormalize());
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(3f, 10f)]
    public void Lerp_clamps_t(float t, float expectedX) =>
        Near(V(expectedX, 0f, 0f), VectorMath.Lerp(Vector3.Zero, V(10f, 0f, 0f), t));

    [Fact]
    public void Slerp_turns_along_the_arc_and_blends_length()
    {
        Near(Vector3.Normalize(V(1f, 0f, 1f)), VectorMath.Slerp(Vector3.UnitX, Vector3.UnitZ, 0.5f));
        // A third of the 90° arc is 30°, giving cos 30° along X and sin 30° along Z.
        Near(V(MathF.Sqrt(3f) / 2f, 0f, 0.5f), VectorMath.Slerp(Vector3.UnitX, Vector3.UnitZ, 1f / 3f));

        Vector3 mid = VectorMath.Slerp(2f * Vector3.UnitX, 4f * Vector3.UnitZ, 0.5f);
        // Direction and length are blended separately: halfway between lengths 2 and 4 is 3, at
        // 45°. A straight line between the ends would give only √5.
        Near(3f, mid.Length());
        Near(45f, VectorMath.Angle(mid, Vector3.UnitX), 1e-3f);

        Near(4f * Vector3.UnitZ, VectorMath.Slerp(2f * Vector3.UnitX, 4f * Vector3.UnitZ, 7f));
        Near(2f * Vector3.UnitX, VectorMath.Slerp(2f * Vector3.UnitX, 4f * Vector3.UnitZ, -1f));
    }

    [Fact]
    public void Slerp_handles_opposite_parallel_and_zero_vectors()
    {
        // A level half turn goes round the vertical.
        Near(Vector3.UnitX, VectorMath.Slerp(Vector3.UnitZ, -Vector3.UnitZ, 0.5f));
        // Parallel vectors leave no angle to turn through, where the usual division by its sine
        // would fail.
        Near(Vector3.UnitY, VectorMath.Slerp(Vector3.UnitY, Vector3.UnitY * 1f, 0.3f));
        // Zero has no direction to turn from, so only the length grows, to half of the target.
        Near(V(0f, 0f, 0.5f), VectorMath.Slerp(Vector3.Zero, Vector3.UnitZ, 0.5f));
        Vector3 flip = VectorMath.Slerp(Vector3.UnitY, -Vector3.UnitY, 0.5f);
        Near(1f, flip.Length());
        // Turning Y to -Y about any level axis passes through the horizontal halfway. Only length
        // and height are checked, which leaves the axis open.
        Near(0f, flip.Y);
    }

    /// <summary>
    /// The rows on and near Y catch a helper that crosses with a fixed up vector, since that
    /// product vanishes there. Even the zero vector must yield a unit result.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.001f, 1f, 0f)]
    [InlineData(0f, 0f, 0f)]
    public void Perpendicular_is_unit_and_orthogonal(float x, float y, float z)
    {
        Vector3 v = V(x, y, z);
        Vector3 p = VectorMath.Perpendicular(v);
        Near(1f, p.Length());
        Near(0f, Vector3.Dot(p, v), 1e-5f);
    }

    /// <summary>
    /// Only Y is cleared; the result is not scaled back to its old length.
    /// </summary>
    [Fact]
    public void Flat_drops_height() => Assert.Equal(V(1f, 0f, 3f), V(1f, 2f, 3f).Flat());
}
