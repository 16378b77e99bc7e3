/*
 * Pins down how a keyframe curve is built, edited and evaluated. Expected values come from the
 * cubic Hermite form, where a segment depends on its two end keys and the tangents facing it, and
 * outside the keys the end values are held. The editing tests follow AddKey through ordering,
 * replacement and the automatic tangents it reworks on neighbouring keys. The rest cover steps,
 * jumps at a shared time, rejected keys and allocation.
 */
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Mathematics;
using static Kerbly.Platform.Tests.Mathematics.MathAssert;

namespace Kerbly.Platform.Tests.Mathematics;

public class FloatCurveTests
{
    [Theory]
    [InlineData(-1f)]
    [InlineData(0f)]
    [InlineData(3f)]
    [InlineData(float.NaN)]
    public void Empty_curve_is_zero_and_one_key_is_constant(float t)
    {
        Assert.Equal(0f, new FloatCurve().Evaluate(t));
        // The tangents of 3 must not extrapolate: one key gives its value 4 on both sides of its
        // time, and even for a NaN time.
        Assert.Equal(4f, new FloatCurve(new Keyframe(1f, 4f, 3f, 3f)).Evaluate(t));
    }

    /// <summary>
    /// The slope is (5 - 1) / (2 - 0) = 2, so t = 0.25 gives 1 + 0.5 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(-5f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(0.25f, 1.5f)]
    [InlineData(1f, 3f)]
    [InlineData(1.5f, 4f)]
    [InlineData(2f, 5f)]
    [InlineData(9f, 5f)]
    public void Linear_is_a_straight_line_held_at_the_ends(float t, float expected) =>
        Near(expected, FloatCurve.Linear(0f, 1f, 2f, 5f).Evaluate(t));

    [Fact]
    public void Hermite_with_matching_tangents_reproduces_a_line_over_uneven_keys()
    {
        // y = 3 - 2t, keys at uneven spacing so the tangents must be scaled by each segment's length.
        var curve = new FloatCurve(
            new Keyframe(-1f, 5f, -2f, -2f),
            new Keyframe(0.5f, 2f, -2f, -2f),
            new Keyframe(4f, -5f, -2f, -2f));
        // The segments are 1.5 and 3.5 long. A step of 0.125 is exact in binary, so the loop also
        // lands precisely on the keys at -1, 0.5 and 4.
        for (float t = -1f; t <= 4f; t += 0.125f) Near(3f - 2f * t, curve.Evaluate(t), 1e-4f);
    }

    [Theory]
    [InlineData(0.5f, 0.25f)]
    [InlineData(0.25f, 0.1875f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0f)]
    public void Segment_uses_left_out_tangent_and_right_in_tangent(float t, float expected)
    {
        // The unused tangents are wild so that reading the wrong one shows.
        var curve = new FloatCurve(new Keyframe(0f, 0f, 100f, 1f), new Keyframe(1f, 0f, -1f, -100f));
        // With an out tangent of 1 and an in tangent of -1 between two zeros, the Hermite cubic
        // reduces to t - t², so 0.25 gives 0.25 - 0.0625 = 0.1875.
        Near(expected, curve.Evaluate(t));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0.3125f)]   // 2 * smoothstep(0.25)
    [InlineData(2f, 1f)]
    [InlineData(3f, 1.6875f)]
    [InlineData(4f, 2f)]
    public void EaseInOut_starts_and_ends_flat(float t, float expected)
    {
        // The segment is 4 long and rises by 2, so t = 3 is u = 0.75 and gives 2 * (3u² - 2u³) = 2
        // * 0.84375 = 1.6875.
        var curve = FloatCurve.EaseInOut(0f, 0f, 4f, 2f);
        Near(expected, curve.Evaluate(t));
        Assert.Equal(0f, curve.Keys[0].OutTangent);
        Assert.Equal(0f, curve.Keys[1].InTangent);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Constant_is_flat(float t) => Assert.Equal(7f, FloatCurve.Constant(0f, 1f, 7f).Evaluate(t));

    [Fact]
    public void Keys_are_sorted_by_time_whatever_the_order_given()
    {
        var curve = new FloatCurve(new Keyframe(2f, 20f), new Keyframe(0f, 0f), new Keyframe(1f, 10f));
        Assert.Equal(new[] { 0f, 1f, 2f }, curve.Keys.Select(k => k.Time));
        Assert.Equal(3, curve.Length);
        Near(10f, curve.Evaluate(1f));
    }

    [Fact]
    public void AddKey_keeps_order_and_replaces_a_key_at_the_same_time()
    {
        var curve = new FloatCurve();
        // AddKey returns the index where the key ends up: 5 lands at 0, 1 goes in front of it at
        // 0, and 3 goes between them at 1. Replacing a key returns the index it already had and
        // leaves the length alone.
        Assert.Equal(0, curve.AddKey(5f, 50f));
        Assert.Equal(0, curve.AddKey(1f, 10f));
        Assert.Equal(1, curve.AddKey(3f, 30f));
        Assert.Equal(1, curve.AddKey(3f, 33f));
        Assert.Equal(new[] { 1f, 3f, 5f }, curve.Keys.Select(k => k.Time));
        Assert.Equal(33f, curve.Keys[1].Value);
        Assert.Equal(2, curve.AddKey(new Keyframe(5f, -1f, 2f, 2f)));
        Assert.Equal(3, curve.Length);
        Assert.Equal(-1f, curve.Keys[2].Value);
    }

    [Fact]
    public void Smooth_AddKey_reworks_smoothed_neighbours()
    {
        var curve = new FloatCurve();
        curve.AddKey(0f, 0f);
        curve.AddKey(1f, 1f);
        // This gives the middle key a second neighbour, and its tangent becomes the slope between
        // the two: (0 - 0) / (2 - 0) = 0.
        curve.AddKey(2f, 0f);
        // The middle key had the slope 1 while it was last; with a key on each side it is a peak.
        Assert.Equal(0f, curve.Keys[1].InTangent);
        Assert.Equal(0f, curve.Keys[1].OutTangent);
        // An end key has one neighbour and takes the slope towards it: (1 - 0) / 1 = 1 on the left
        // and (0 - 1) / 1 = -1 on the right.
        Assert.Equal(1f, curve.Keys[0].OutTangent);
        Assert.Equal(-1f, curve.Keys[2].InTangent);
        // A leftover slope of 1 at the middle key would lift the curve above 1 just after it.
        Assert.True(curve.Evaluate(0.95f) < 1f && curve.Evaluate(1.05f) < 1f);
    }

    [Fact]
    public void Smooth_AddKey_leaves_hand_made_tangents_alone()
    {
        // Tangents passed to the constructor count as hand made, so adding a neighbour must not
        // recompute the 5.
        var curve = new FloatCurve(new Keyframe(0f, 0f, 5f, 5f));
        curve.AddKey(1f, 1f);
        Assert.Equal(5f, curve.Keys[0].OutTangent);
        Assert.Equal(1f, curve.Keys[1].InTangent);

        curve.AddKey(2f, 9f, smoothTangents: false);
        Assert.Equal(0f, curve.Keys[2].InTangent);
        Assert.Equal(0f, curve.Keys[2].OutTangent);
        // The slope from key 0 to key 2 is (9 - 0) / (2 - 0) = 4.5.
        Assert.Equal(4.5f, curve.Keys[1].OutTangent); // the smoothed neighbour still follows its neighbours
        Assert.Equal(5f, curve.Keys[0].OutTangent);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Infinite_tangent_holds_the_left_value(bool leftOutInfinite, bool rightInInfinite)
    {
        // One infinite tangent facing the segment, of either sign, is enough to turn it into a
        // step; the right value takes over exactly at its own key time.
        var curve = new FloatCurve(
            new Keyframe(0f, 1f, 0f, leftOutInfinite ? float.PositiveInfinity : 0f),
            new Keyframe(1f, 5f, rightInInfinite ? float.NegativeInfinity : 0f, 0f));
        Assert.Equal(1f, curve.Evaluate(0.5f));
        Assert.Equal(1f, curve.Evaluate(0.999f));
        Assert.Equal(5f, curve.Evaluate(1f));
    }

    [Fact]
    public void Keys_sharing_a_time_make_a_jump()
    {
        // Unlike AddKey, the constructor keeps both keys at time 1, in the order given: the first
        // ends the segment on the left, and the second supplies the value from time 1 on.
        var curve = new FloatCurve(new Keyframe(0f, 0f), new Keyframe(1f, 0f), new Keyframe(1f, 10f), new Keyframe(2f, 10f));
        Assert.Equal(0f, curve.Evaluate(0.999f));
        Assert.Equal(10f, curve.Evaluate(1f));
        Assert.Equal(10f, curve.Evaluate(1.5f));
        // Equal start and end times leave no width to divide the rise of 10 by, so Linear must
        // yield a jump and not NaN.
        Assert.Equal(0f, FloatCurve.Linear(1f, 0f, 1f, 10f).Evaluate(0.5f));
        Assert.Equal(10f, FloatCurve.Linear(1f, 0f, 1f, 10f).Evaluate(1f));
    }

    [Fact]
    public void Keys_with_non_finite_time_or_value_are_rejected_and_logged()
    {
        using var cap = Log.Capture();
        var curve = new FloatCurve(new Keyframe(float.NaN, 1f), new Keyframe(0f, 2f), new Keyframe(1f, float.PositiveInfinity));
        Assert.Equal(1, curve.Length);
        Assert.Equal(-1, curve.AddKey(float.NegativeInfinity, 3f));
        // A NaN tangent is refused, whereas an infinite one is legal and means a step.
        Assert.Equal(-1, curve.AddKey(new Keyframe(2f, 3f, float.NaN, 0f)));
        Assert.Equal(1, curve.Length);
        // Two warnings come from the constructor, which drops the bad keys and keeps (0, 2), and
        // two from the AddKey calls that returned -1.
        Assert.Equal(4, cap.Count(LogLevel.Warning));
        Assert.True(cap.Contains(LogLevel.Warning, "ignored"));
    }

    [Fact]
    public void Evaluate_does_not_allocate()
    {
        var curve = new FloatCurve(new Keyframe(0f, 0f), new Keyframe(1f, 2f, 1f, 1f), new Keyframe(3f, -1f), new Keyframe(4f, 0f));
        float sum = 0f;
        SteadyAllocation.AssertSettlesToZero(() =>
        {
            // Times run from -0.5 to 4.495, which covers both held ends and the three segments
            // between them.
            for (int i = 0; i < 1000; i++) sum += curve.Evaluate(i * 0.005f - 0.5f);
        }, "evaluating the curve");
        Assert.True(float.IsFinite(sum));
    }
}
