/*
 * Fixes the exact contract of the scalar helpers in Mathx with tables of inputs and expected
 * results. The rows concentrate on edges: reversed or empty ranges, angles across the 0/360 seam,
 * negative inputs, halves and zero time. Exact equality is used where the arithmetic has no
 * rounding to forgive, and MathAssert.Near elsewhere. SmoothDamp carries its velocity from call to
 * call, so its tests also run it over many steps.
 */
using System.Numerics;
using Kerbly.Platform.Mathematics;

namespace Kerbly.Platform.Tests.Mathematics;

public class MathxTests
{
    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(-1f, 0f, 10f, 0f)]
    [InlineData(11f, 0f, 10f, 10f)]
    [InlineData(-3f, -5f, -2f, -3f)]
    public void Clamp_keeps_value_within_bounds(float value, float min, float max, float expected)
    {
        Assert.Equal(expected, Mathx.Clamp(value, min, max));
        // The rows hold whole numbers, so the casts lose nothing and the int overload must agree
        // with the float one.
        Assert.Equal((int)expected, Mathx.Clamp((int)value, (int)min, (int)max));
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    public void Clamp01_limits_to_unit_range(float value, float expected) => Assert.Equal(expected, Mathx.Clamp01(value));

    /// <summary>
    /// The last row runs downwards: 4 + (-4 - 4) * 0.25 = 2. With t = 2 the clamped form stops at
    /// 10 while the other carries on to 20.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0.5f, 5f, 5f)]
    [InlineData(0f, 10f, 2f, 10f, 20f)]
    [InlineData(0f, 10f, -0.5f, 0f, -5f)]
    [InlineData(4f, -4f, 0.25f, 2f, 2f)]
    public void Lerp_clamps_t_and_LerpUnclamped_does_not(float a, float b, float t, float clamped, float unclamped)
    {
        Assert.Equal(clamped, Mathx.Lerp(a, b, t));
        Assert.Equal(unclamped, Mathx.LerpUnclamped(a, b, t));
    }

    /// <summary>
    /// A reversed range works as well: (2.5 - 10) / (0 - 10) = 0.75. When both ends are equal the
    /// result is 0 whatever the value, which avoids dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    [InlineData(0f, 10f, 20f, 1f)]
    [InlineData(0f, 10f, -5f, 0f)]
    [InlineData(5f, 5f, 5f, 0f)]
    [InlineData(5f, 5f, 7f, 0f)]
    public void InverseLerp_is_clamped_and_zero_for_an_empty_range(float a, float b, float value, float expected) =>
        Assert.Equal(expected, Mathx.InverseLerp(a, b, value));

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 20f, 10f)]
    [InlineData(10f, 0f, 3f, 7f)]
    [InlineData(5f, 5f, 1f, 5f)]
    public void MoveTowards_steps_without_overshoot(float current, float target, float maxDelta, float expected) =>
        Assert.Equal(expected, Mathx.MoveTowards(current, target, maxDelta));

    /// <summary>
    /// Results lie above -180 and up to 180, so a half turn is +180 whichever way it is asked for.
    /// A target of -190 becomes -190 + 360 = 170.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(0f, 270f, -90f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(180f, 0f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(720f, 0f, 0f)]
    [InlineData(0f, -190f, 170f)]
    public void DeltaAngle_is_the_shortest_signed_turn(float current, float target, float expected) =>
        MathAssert.Near(expected, Mathx.DeltaAngle(current, target), 1e-4f);

    /// <summary>
    /// The result is not wrapped back into 0 to 360: from 350 the short turn to 10 is +20, and half
    /// of it gives 360, not 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 2f, 90f)]
    [InlineData(0f, 270f, 0.5f, -45f)]
    public void LerpAngle_goes_the_short_way_with_clamped_t(float a, float b, float t, float expected) =>
        MathAssert.Near(expected, Mathx.LerpAngle(a, b, t), 1e-4f);

    /// <summary>
    /// A step that covers the remaining turn returns the target as given: 350 to 10 is 20 degrees,
    /// so a step of 30 yields 10 and not 370.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(10f, 350f, 5f, 5f)]
    [InlineData(350f, 10f, 30f, 10f)]
    [InlineData(0f, 200f, 10f, -10f)]
    public void MoveTowardsAngle_goes_the_short_way(float current, float target, float maxDelta, float expected) =>
        MathAssert.Near(expected, Mathx.MoveTowardsAngle(current, target, maxDelta), 1e-4f);

    /// <summary>
    /// Negative input wraps upwards, so -0.5 with length 2 gives 1.5. A zero or negative length has
    /// nothing to wrap into and gives 0.
    /// </summary>
    [Theory]
    [InlineData(3.5f, 2f, 1.5f)]
    [InlineData(-0.5f, 2f, 1.5f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(-1e-9f, 1f, 0f)] // rounds to exactly 1 before the wrap fix-up
    [InlineData(5f, 0f, 0f)]
    [InlineData(5f, -1f, 0f)]
    public void Repeat_wraps_into_zero_to_length(float t, float length, float expected)
    {
        float r = Mathx.Repeat(t, length);
        MathAssert.Near(expected, r);
        // Near forgives 1e-5, so this is what enforces the half-open range: BitDecrement gives the
        // largest float below length, and length itself is not allowed.
        if (length > 0f) Assert.InRange(r, 0f, MathF.BitDecrement(length));
    }

    /// <summary>
    /// The full period is twice the length, here 4: 3 comes back as 4 - 3 = 1, 5.5 wraps to 1.5,
    /// and -1 wraps to 3 and then mirrors to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1f, 2f, 1f)]
    [InlineData(2f, 2f, 2f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(5.5f, 2f, 1.5f)]
    [InlineData(-1f, 2f, 1f)]
    [InlineData(3f, 0f, 0f)]
    public void PingPong_bounces_between_zero_and_length(float t, float length, float expected) =>
        MathAssert.Near(expected, Mathx.PingPong(t, length));

    /// <summary>
    /// For t = 0.75 the ease is 3 * 0.5625 - 2 * 0.421875 = 0.84375, so 10 to 20 gives 18.4375.
    /// Outside 0 to 1, t is clamped.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.5f, 0.5f)]
    [InlineData(0f, 1f, 0.25f, 0.15625f)]
    [InlineData(10f, 20f, 0.75f, 18.4375f)]
    [InlineData(0f, 1f, -1f, 0f)]
    [InlineData(0f, 1f, 2f, 1f)]
    public void SmoothStep_follows_the_cubic_ease(float from, float to, float t, float expected) =>
        MathAssert.Near(expected, Mathx.SmoothStep(from, to, t));

    [Fact]
    public void SmoothDamp_one_step_matches_the_critically_damped_approximation()
    {
        // omega = 2, x = 0.2, exp = 1 / (1 + x + 0.48x² + 0.235x³) = 0.818947
        float velocity = 0f;
        float next = Mathx.SmoothDamp(0f, 1f, ref velocity, 1f, float.PositiveInfinity, 0.1f);
        // The offset from the target is -1 and the intermediate term is (0 + 2 * -1) * 0.1 = -0.2,
        // so the new value is 1 + (-1 - 0.2) * exp. The velocity is (0 - 2 * -0.2) * exp = 0.4 *
        // exp.
        MathAssert.Near(1f - 1.2f * 0.818947f, next, 1e-5f);
        MathAssert.Near(0.4f * 0.818947f, velocity, 1e-5f);
    }

    [Theory]
    [InlineData(0f, 10f, 0.3f, 1f / 60f)]
    [InlineData(5f, -3f, 0.5f, 1f / 30f)]
    [InlineData(0f, 1f, 0f, 0.02f)] // smoothTime below the floor
    [InlineData(0f, 1f, 0.1f, 0.5f)] // step much longer than the smoothing time
    public void SmoothDamp_settles_on_target_without_overshoot(float start, float target, float smoothTime, float dt)
    {
        float value = start, velocity = 0f;
        float direction = MathF.Sign(target - start);
        // Simulates about three seconds whatever the step, which is only 6 calls when dt is 0.5.
        for (int i = 0; i < (int)(3f / dt); i++)
        {
            value = Mathx.SmoothDamp(value, target, ref velocity, smoothTime, float.PositiveInfinity, dt);
            // The sign makes one test serve both directions: from 5 down to -3 the direction is
            // -1, and the product stays non-negative while value is at or above -3.
            Assert.True((target - value) * direction >= 0f, $"overshot to {value}");
        }
        MathAssert.Near(target, value, 1e-3f);
    }

    [Fact]
    public void SmoothDamp_respects_max_speed_and_approaches_it()
    {
        float value = 0f, velocity = 0f, previous = 0f, dt = 0.02f;
        for (int i = 0; i < 500; i++)
        {
            // The target is so far away that the speed limit governs throughout: 500 steps of 0.02
            // are 10 seconds, about 50 units at speed 5. The factor 1.001 leaves room for
            // rounding.
            value = Mathx.SmoothDamp(value, 1000f, ref velocity, 1f, 5f, dt);
            Assert.True((value - previous) / dt <= 5f * 1.001f, $"step {i} moved at {(value - previous) / dt}");
            previous = value;
        }
        Assert.InRange(velocity, 4.9f, 5f * 1.001f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void SmoothDamp_without_elapsed_time_leaves_state_alone(float dt)
    {
        float velocity = 2f;
        Assert.Equal(3f, Mathx.SmoothDamp(3f, 3f, ref velocity, 0.5f, 10f, dt));
        // The velocity of 2 must survive a zero or negative dt, so a paused frame does not lose
        // the motion.
        Assert.Equal(2f, velocity);
    }

    /// <summary>
    /// Near zero an absolute tolerance applies, somewhere between 1e-6 and 1e-4. At a million it
    /// scales with the values, so a gap of 0.5 passes and one of 2 does not.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(0f, 1e-6f, true)]
    [InlineData(0f, 1e-4f, false)]
    [InlineData(1e6f, 1e6f + 0.5f, true)]
    [InlineData(1e6f, 1e6f + 2f, false)]
    [InlineData(-1f, 1f, false)]
    public void Approximately_uses_relative_and_absolute_tolerance(float a, float b, bool expected) =>
        Assert.Equal(expected, Mathx.Approximately(a, b));

    /// <summary>
    /// This differs from MathF.Sign, which returns 0 for zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(-0.5f, -1f)]
    public void Sign_treats_zero_as_positive(float value, float expected) => Assert.Equal(expected, Mathx.Sign(value));

    /// <summary>
    /// Adding 0.5 and flooring would turn 2.5 into 3 and -3.5 into -3; here both go to the even
    /// neighbour, 2 and -4.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(-2.5f, -2)]
    [InlineData(-3.5f, -4)]
    [InlineData(2.4f, 2)]
    [InlineData(2.6f, 3)]
    [InlineData(-2.6f, -3)]
    public void Rounding_takes_halves_to_even(float value, int expected)
    {
        Assert.Equal(expected, Mathx.RoundToInt(value));
        Assert.Equal(expected, Mathx.Round(value));
    }

    /// <summary>
    /// The negative rows tell flooring from a plain int cast, which would turn -1.5 into -1 and
    /// -0.1 into 0.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1, 2)]
    [InlineData(-1.5f, -2, -1)]
    [InlineData(2f, 2, 2)]
    [InlineData(-0.1f, -1, 0)]
    public void Floor_and_ceil_to_int(float value, int floor, int ceil)
    {
        Assert.Equal(floor, Mathx.FloorToInt(value));
        Assert.Equal(ceil, Mathx.CeilToInt(value));
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(float.NaN, false)]
    [InlineData(float.PositiveInfinity, false)]
    [InlineData(float.NegativeInfinity, false)]
    public void IsFinite_rejects_nan_and_infinity_in_any_component(float bad, bool expected)
    {
        Assert.Equal(expected, Mathx.IsFinite(bad));
        // The value under test sits in one component at a time with finite ones around it, so a
        // check that skipped that component would show.
        Assert.Equal(expected, Mathx.IsFinite(new Vector3(0f, bad, 0f)));
        Assert.Equal(expected, Mathx.IsFinite(new Vector3(0f, 0f, bad)));
        Assert.Equal(expected, Mathx.IsFinite(new Quaternion(0f, 0f, 0f, bad)));
        Assert.Equal(expected, Mathx.IsFinite(new Quaternion(bad, 0f, 0f, 1f)));
    }
}
