/*
 * Pins down the conventions of QuaternionMath: angles in degrees, Z forward, X right, Y up, and
 * Euler triples ordered pitch, yaw, roll. Tables of vectors feed the axis-angle, Euler, look and
 * from-to tests, which rotate known directions and compare where they land; later tests compare
 * whole rotations instead. AngleAxis is the base, because many expected rotations further down are
 * built with it, so a failure there can show up in several other tests. The tests share nothing
 * but the three unit axes and can run in any order. Tolerances are wider where a rotation is
 * turned back into angles, which costs float precision.
 */
using System.Numerics;
using Kerbly.Platform.Mathematics;
using static Kerbly.Platform.Tests.Mathematics.MathAssert;

namespace Kerbly.Platform.Tests.Mathematics;

public class QuaternionMathTests
{
    private static readonly Vector3 X = Vector3.UnitX, Y = Vector3.UnitY, Z = Vector3.UnitZ;

    /// <summary>
    /// Columns are degrees, axis, input vector and expected vector. In the first row a 90° turn
    /// about Y sends (0, 0, 1) to (sin 90°, 0, cos 90°), which is X. The zero axis names no
    /// direction, so that row expects the vector back unchanged.
    /// </summary>
    public static TheoryData<float, Vector3, Vector3, Vector3> AxisTurns => new()
    {
        { 90f, Y, Z, X },   // a positive turn about up is a right turn: forward goes to right
        { 90f, Y, X, -Z },
        { -90f, Y, Z, -X },
        { 90f, X, Z, -Y },  // positive pitch tips the nose down
        { 90f, X, Y, Z },
        { 90f, Z, X, Y },   // positive roll lifts the right side
        { 180f, Y, Z, -Z },
        { 90f, 3f * Y, Z, X }, // the axis need not be unit
        { 90f, Vector3.Zero, Z, Z },
    };

    [Theory, MemberData(nameof(AxisTurns))]
    public void AngleAxis_follows_the_right_hand_rule(float degrees, Vector3 axis, Vector3 v, Vector3 expected)
    {
        Quaternion q = QuaternionMath.AngleAxis(degrees, axis);
        Near(expected, q.Rotate(v));
        // The length is checked apart from the direction: the rows with an axis of length 3 or 0
        // must still yield a unit quaternion.
        Near(1f, q.Length());
    }

    /// <summary>
    /// Columns are the Euler triple, a local vector and where it must end up. For (90, 0, 90) and
    /// X, roll takes X to Y and pitch then takes Y to Z; the opposite order would leave X alone in
    /// the pitch and end at Y.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> EulerAxes => new()
    {
        { V(0f, 90f, 0f), Z, X },
        { V(90f, 0f, 0f), Z, -Y },
        { V(0f, 0f, 90f), X, Y },
        // Pitch is applied before yaw: the nose goes down and stays down whatever the yaw.
        { V(90f, 90f, 0f), Z, -Y },
        { V(90f, 90f, 0f), X, -Z },
        // Roll is applied before yaw: the right side goes up and stays up.
        { V(0f, 90f, 90f), X, Y },
        // Roll before pitch: the right side goes up, then the pitch tips it forward.
        { V(90f, 0f, 90f), X, Z },
    };

    [Theory, MemberData(nameof(EulerAxes))]
    public void Euler_applies_roll_then_pitch_then_yaw(Vector3 euler, Vector3 local, Vector3 expected) =>
        Near(expected, QuaternionMath.Euler(euler).Rotate(local));

    [Theory]
    [InlineData(30f, 45f, 60f)]
    [InlineData(-70f, 200f, 10f)]
    [InlineData(89f, -30f, 170f)]
    public void Euler_is_yaw_times_pitch_times_roll(float x, float y, float z)
    {
        // A quaternion product applies its right-hand factor first, so this rolls about Z, then
        // pitches about X, then yaws about Y. Reordering the factors changes the rotation.
        Quaternion composed = QuaternionMath.AngleAxis(y, Y) * QuaternionMath.AngleAxis(x, X) * QuaternionMath.AngleAxis(z, Z);
        SameRotation(composed, QuaternionMath.Euler(x, y, z));
        SameRotation(composed, QuaternionMath.Euler(V(x, y, z)));
    }

    /// <summary>
    /// The first three numbers are the input angles and the last three the expected reading.
    /// Negative angles come back with 360 added, so -30 reads as 330. With pitch at 90 just yaw
    /// minus roll matters, hence 40 - 30 = 10; with pitch at -90 it is their sum, 40 + 30 = 70, and
    /// roll reads as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f, 30f, 45f, 60f)]
    [InlineData(-30f, 200f, -10f, 330f, 200f, 350f)]
    [InlineData(0f, -90f, 0f, 0f, 270f, 0f)]
    [InlineData(10f, 370f, 0f, 10f, 10f, 0f)]
    [InlineData(0f, 0f, 180f, 0f, 0f, 180f)]
    [InlineData(180f, 0f, 0f, 0f, 180f, 180f)] // the same rotation, read with pitch kept within ±90
    [InlineData(90f, 40f, 0f, 90f, 40f, 0f)]
    [InlineData(90f, 40f, 30f, 90f, 10f, 0f)] // looking straight down: roll folds into yaw
    [InlineData(-90f, 40f, 30f, 270f, 70f, 0f)]
    public void ToEuler_reads_angles_back_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        Vector3 e = QuaternionMath.Euler(x, y, z).ToEuler();
        // The difference is taken with DeltaAngle and compared with zero, so a reading just under
        // 360 is not judged by plain subtraction from an expected 0.
        Near(0f, Mathx.DeltaAngle(ex, e.X), 2e-3f);
        Near(0f, Mathx.DeltaAngle(ey, e.Y), 2e-3f);
        Near(0f, Mathx.DeltaAngle(ez, e.Z), 2e-3f);
    }

    /// <summary>
    /// The pitches crowd around 90 and -90, where yaw and roll turn about nearly the same line and
    /// are hard to tell apart. The value 135 lies beyond the pitch range that ToEuler reports.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(-45f)]
    [InlineData(89f)]
    [InlineData(89.9f)]
    [InlineData(89.99f)]
    [InlineData(89.999f)]
    [InlineData(90f)]
    [InlineData(90.001f)]
    [InlineData(-89.99f)]
    [InlineData(-90f)]
    [InlineData(-89.9999f)]
    [InlineData(135f)]
    public void ToEuler_round_trips_through_Euler(float pitch)
    {
        // The same five values serve for yaw and roll, giving 25 combinations for each pitch.
        float[] others = { 0f, 25f, -60f, 179f, 300f };
        foreach (float yaw in others)
        foreach (float roll in others)
        {
            Quaternion q = QuaternionMath.Euler(pitch, yaw, roll);
            Vector3 e = q.ToEuler();
            // InRange includes its upper end, so the limit is the largest float below 360. A
            // reading of exactly 360 fails.
            foreach (float a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, MathF.BitDecrement(360f));
            // Rotations are compared, not angles, because a different triple can describe the same
            // turn: (135, 0, 0) is also (45, 180, 180).
            SameRotation(q, QuaternionMath.Euler(e), 2e-3f);
        }
    }

    [Fact]
    public void ToEuler_round_trips_random_rotations()
    {
        // The fixed seed makes a failing rotation turn up again at the same iteration.
        var random = new RandomSource(7);
        for (int i = 0; i < 2000; i++)
        {
            // Drawing all four components from both sides of zero also yields quaternions with
            // negative W, which the angle constructors above rarely give.
            var q = Quaternion.Normalize(new Quaternion(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f)));
            SameRotation(q, QuaternionMath.Euler(q.ToEuler()), 2e-3f);
        }
    }

    [Fact]
    public void ToEuler_of_an_unnormalised_or_zero_quaternion_is_finite()
    {
        // Tripling the components leaves the rotation the same, so the length has to be divided
        // out before angles are read. The all-zero quaternion has no length to divide by and must
        // give exact zeros instead of NaN.
        Near(V(0f, 90f, 0f), (QuaternionMath.AngleAxis(90f, Y) * 3f).ToEuler(), 1e-3f);
        Assert.Equal(Vector3.Zero, default(Quaternion).ToEuler());
    }

    /// <summary>
    /// Pairs of forward and up. In several rows they are not perpendicular, so up can be followed
    /// only in part.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Looks => new()
    {
        { Z, Y },
        { X, Y },
        { -Z, Y },
        { V(1f, 1f, 0f), Y },
        { V(0f, 0f, 5f), V(1f, 1f, 0f) },   // rolled: up tilted toward the right
        { V(3f, -2f, 1f), V(0.2f, 1f, -0.4f) },
        { V(0f, 0f, 1f), V(0f, 3f, 0f) },   // up need not be unit
    };

    [Theory, MemberData(nameof(Looks))]
    public void LookRotation_points_forward_with_up_as_close_as_possible(Vector3 forward, Vector3 up)
    {
        Quaternion q = QuaternionMath.LookRotation(forward, up);
        Vector3 f = Vector3.Normalize(forward);
        Near(f, q.Forward());
        // Forward is met exactly and up gives way: what remains is the part of up perpendicular to
        // forward. For forward (1, 1, 0) and up Y that part is (-0.5, 0.5, 0), normalised.
        Near(Vector3.Normalize(up.ProjectOnPlane(f)), q.Up());
        // The order of the cross product matters: up × forward is Y × Z = X, the right side.
        // Swapped, it would point left.
        Near(Vector3.Normalize(Vector3.Cross(up, f)), q.Right());
    }

    [Fact]
    public void LookRotation_defaults_to_world_up_and_agrees_with_a_yaw()
    {
        SameRotation(Quaternion.Identity, QuaternionMath.LookRotation(Z));
        SameRotation(QuaternionMath.AngleAxis(90f, Y), QuaternionMath.LookRotation(X));
        // A direction alone cannot carry roll, so the full rotation can be recovered from its
        // forward vector here because the roll is zero.
        SameRotation(QuaternionMath.Euler(-30f, 120f, 0f), QuaternionMath.LookRotation(QuaternionMath.Euler(-30f, 120f, 0f).Forward()));
    }

    /// <summary>
    /// With forward along up, or up zero, their cross product vanishes and gives no right side.
    /// Only forward and unit length are checked, which leaves the roll open.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 2f, 0f, 0f, -1f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 0f)]   // zero up
    [InlineData(0f, 1f, 1e-7f, 0f, 1f, 0f)] // as good as parallel
    public void LookRotation_with_forward_along_up_still_points_forward(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        Quaternion q = QuaternionMath.LookRotation(V(fx, fy, fz), V(ux, uy, uz));
        Near(Vector3.Normalize(V(fx, fy, fz)), q.Forward(), 1e-5f);
        Near(1f, q.Length(), 1e-5f);
    }

    [Fact]
    public void LookRotation_straight_up_tips_back_from_forward()
    {
        // The shortest turn from +Z: looking up leaves the head's top pointing backwards.
        Quaternion q = QuaternionMath.LookRotation(Y);
        // The turn from Z to Y is 90° about -X. It carries the old up, Y, to -Z and leaves X in
        // place.
        Near(-Z, q.Up());
        Near(X, q.Right());
    }

    [Fact]
    public void LookRotation_of_zero_forward_is_identity() =>
        Assert.Equal(Quaternion.Identity, QuaternionMath.LookRotation(Vector3.Zero, Y));

    /// <summary>
    /// Lengths differ on purpose, since only direction counts. Exactly opposite pairs have no
    /// unique turning axis, so one has to be chosen.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FromTos => new()
    {
        { X, Y },
        { Z, X },
        { V(1f, 2f, 3f), V(-2f, 0.5f, 1f) },
        { V(0f, 0f, 2f), V(0f, 0f, 7f) },
        { Z, -Z },
        { Y, -Y },
        { V(1f, 1f, 1f), V(-1f, -1f, -1f) },
        { Z, V(1e-3f, 0f, -1f) },  // nearly opposite: 1 + dot cancels in float
        { Z, V(0f, 1e-4f, 1f) },   // nearly the same
    };

    [Theory, MemberData(nameof(FromTos))]
    public void FromToRotation_takes_the_shortest_turn(Vector3 from, Vector3 to)
    {
        Quaternion q = QuaternionMath.FromToRotation(from, to);
        Near(Vector3.Normalize(to), q.Rotate(Vector3.Normalize(from)), 1e-6f);
        // The size of the turn must equal the angle between the vectors, which rules out detours.
        // A 120° turn about (1, 1, 1) also takes X to Y, yet the shortest one is 90°.
        Near(VectorMath.Angle(from, to), QuaternionMath.Angle(Quaternion.Identity, q), 2e-3f);
        Near(1f, q.Length(), 1e-6f);
    }

    [Fact]
    public void FromToRotation_half_turn_of_a_level_vector_is_about_up()
    {
        Quaternion q = QuaternionMath.FromToRotation(Z, -Z);
        // Any axis perpendicular to Z would take it to -Z. Up staying put while right flips shows
        // that the axis chosen is Y.
        Near(Y, q.Up());
        Near(-X, q.Right());
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 0f)]
    public void FromToRotation_with_a_zero_vector_is_identity(float fx, float fy, float fz, float tx, float ty, float tz) =>
        Assert.Equal(Quaternion.Identity, QuaternionMath.FromToRotation(V(fx, fy, fz), V(tx, ty, tz)));

    [Fact]
    public void Angle_between_rotations()
    {
        Near(30f, QuaternionMath.Angle(Quaternion.Identity, QuaternionMath.AngleAxis(30f, X)), 1e-4f);
        // The yaws 170 and -170 differ by 340 as numbers but by 20 the short way round.
        Near(20f, QuaternionMath.Angle(QuaternionMath.AngleAxis(170f, Y), QuaternionMath.AngleAxis(-170f, Y)), 1e-3f);
        // A quaternion and its negation are the same rotation, so the angle must be 0 and not 360.
        Near(0f, QuaternionMath.Angle(QuaternionMath.AngleAxis(40f, Z), -QuaternionMath.AngleAxis(40f, Z)), 1e-4f);
        Near(180f, QuaternionMath.Angle(Quaternion.Identity, QuaternionMath.AngleAxis(180f, V(1f, 1f, 0f))), 1e-3f);
        // Small angles, where acos of the dot product would round to zero in float.
        Near(0.01f, QuaternionMath.Angle(Quaternion.Identity, QuaternionMath.AngleAxis(0.01f, Y)), 1e-5f);
    }

    /// <summary>
    /// Outside 0 to 1, t is held at the nearer end: 2 gives the full 90° and -1 gives none of it.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 45f)]
    [InlineData(0.25f, 22.5f)]
    [InlineData(2f, 90f)]
    [InlineData(-1f, 0f)]
    public void Slerp_turns_evenly_with_clamped_t(float t, float expectedDegrees) =>
        SameRotation(QuaternionMath.AngleAxis(expectedDegrees, Y),
            QuaternionMath.Slerp(Quaternion.Identity, QuaternionMath.AngleAxis(90f, Y), t));

    /// <summary>
    /// Here t is used as given: 2 × 90 = 180 and -0.5 × 90 = -45.
    /// </summary>
    [Theory]
    [InlineData(2f, 180f)]
    [InlineData(-0.5f, -45f)]
    public void SlerpUnclamped_extrapolates(float t, float expectedDegrees) =>
        SameRotation(QuaternionMath.AngleAxis(expectedDegrees, Y),
            QuaternionMath.SlerpUnclamped(Quaternion.Identity, QuaternionMath.AngleAxis(90f, Y), t));

    [Fact]
    public void Slerp_and_Lerp_take_the_shorter_arc()
    {
        // The dot product of these two is cos 170°, about -0.98. Unless one sign is flipped, their
        // midpoint comes out as the identity instead of a 180° yaw.
        Quaternion a = QuaternionMath.AngleAxis(170f, Y), b = QuaternionMath.AngleAxis(-170f, Y);
        SameRotation(QuaternionMath.AngleAxis(180f, Y), QuaternionMath.Slerp(a, b, 0.5f));
        SameRotation(QuaternionMath.AngleAxis(180f, Y), QuaternionMath.Lerp(a, b, 0.5f));
        // The same rotation written with the opposite sign must not turn a full circle.
        SameRotation(a, QuaternionMath.Slerp(a, -a, 0.5f));
    }

    /// <summary>
    /// Halfway, a normalised linear blend lands on 45° by symmetry. Elsewhere it is uneven: at 0.25
    /// it gives about 21.6° and not 22.5°, so such a row would not match an even turn.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 45f)]
    [InlineData(3f, 90f)]
    [InlineData(-2f, 0f)]
    public void Lerp_is_normalised_with_clamped_t(float t, float expectedDegrees) =>
        SameRotation(QuaternionMath.AngleAxis(expectedDegrees, Y),
            QuaternionMath.Lerp(Quaternion.Identity, QuaternionMath.AngleAxis(90f, Y), t));

    [Theory]
    [InlineData(30f, 30f)]
    [InlineData(90f, 90f)]
    [InlineData(500f, 90f)]
    [InlineData(0f, 0f)]
    public void RotateTowards_turns_at_most_the_step(float maxDegrees, float expectedDegrees)
    {
        Quaternion from = QuaternionMath.AngleAxis(10f, X);
        // Multiplying the yaw on the left makes the two rotations differ by exactly 90° about
        // world Y, whatever the starting pitch. A step of 30 thus covers a third of the way, and
        // 500 stops at the target.
        Quaternion to = QuaternionMath.AngleAxis(90f, Y) * from;
        SameRotation(QuaternionMath.AngleAxis(expectedDegrees, Y) * from, QuaternionMath.RotateTowards(from, to, maxDegrees), 1e-2f);
    }

    /// <summary>
    /// The angle left to turn is zero, so a step taken as a fraction of that angle would divide by
    /// zero.
    /// </summary>
    [Fact]
    public void RotateTowards_identical_rotations_returns_target() =>
        SameRotation(QuaternionMath.AngleAxis(5f, Y), QuaternionMath.RotateTowards(QuaternionMath.AngleAxis(5f, Y), QuaternionMath.AngleAxis(5f, Y), 1f));

    [Fact]
    public void Axis_helpers_match_the_world_convention()
    {
        Quaternion q = QuaternionMath.AngleAxis(90f, Y);
        Near(X, q.Forward());
        Near(Y, q.Up());
        Near(-Z, q.Right());
    }

    /// <summary>
    /// Zero, NaN and infinite input have no usable length and must become the identity. The last
    /// row has length 2, so each component is halved.
    /// </summary>
    public static TheoryData<Quaternion, Quaternion> Normalizations => new()
    {
        { default(Quaternion), Quaternion.Identity },
        { new Quaternion(float.NaN, 0f, 0f, 1f), Quaternion.Identity },
        { new Quaternion(float.PositiveInfinity, 0f, 0f, 1f), Quaternion.Identity },
        { new Quaternion(0f, 0f, 0f, 2f), Quaternion.Identity },
        { new Quaternion(1f, 1f, 1f, 1f), new Quaternion(0.5f, 0.5f, 0.5f, 0.5f) },
    };

    [Theory, MemberData(nameof(Normalizations))]
    public void Normalize_is_safe_for_degenerate_input(Quaternion q, Quaternion expected)
    {
        Quaternion n = QuaternionMath.Normalize(q);
        // Components are compared one by one, so the sign of the quaternion counts as well as the
        // rotation it stands for.
        Near(expected.X, n.X); Near(expected.Y, n.Y); Near(expected.Z, n.Z); Near(expected.W, n.W);
    }
}
