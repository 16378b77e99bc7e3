using Kerbly.Platform.Physics;

namespace Kerbly.Platform.Tests.Physics.Wheel;

public class WheelFrictionCurveTests
{
    // extremum (0.4, 1), asymptote (0.8, 0.5): the default forward curve
    public static TheoryData<float, float, float> ForwardCurve => new()
    {
        { 0f, 1f, 0f },
        { 0.1f, 1f, 0.25f },      // straight rise
        { 0.2f, 1f, 0.5f },
        { 0.4f, 1f, 1f },         // the peak
        { 0.6f, 1f, 0.75f },      // half-way down the smooth step
        { 0.5f, 1f, 1f - 0.5f * 0.15625f }, // t = 0.25: smoothstep 0.15625
        { 0.8f, 1f, 0.5f },       // asymptote
        { 5f, 1f, 0.5f },         // stays there
        { -0.2f, 1f, -0.5f },     // odd in the slip
        { -5f, 1f, -0.5f },
        { 0.2f, 2f, 1f },         // stiffness scales
        { 0.6f, 0.5f, 0.375f },
        { 0.2f, 0f, 0f },         // no stiffness, no grip
        { 0.2f, -1f, 0f },        // negative stiffness reads as none
    };

    [Theory]
    [MemberData(nameof(ForwardCurve))]
    public void Evaluates_the_default_forward_curve(float slip, float stiffness, float expected)
    {
        var curve = new WheelFrictionCurve(0.4f, 1f, 0.8f, 0.5f, stiffness);
        Assert.Equal(expected, curve.Evaluate(slip), 5);
    }

    [Theory]
    [InlineData(0.3f, 0.75f)]   // asymptote slip below the extremum: drops to the asymptote past the peak
    [InlineData(0.5f, 0.75f)]
    [InlineData(0.1f, 0.5f)]
    public void A_degenerate_falling_side_drops_straight_to_the_asymptote(float slip, float expected)
    {
        var curve = new WheelFrictionCurve(0.2f, 1f, 0.2f, 0.75f, 1f);
        Assert.Equal(expected, curve.Evaluate(slip), 5);
    }

    [Fact]
    public void A_zero_extremum_slip_grips_at_once_and_bad_slips_read_zero()
    {
        var curve = new WheelFrictionCurve(0f, 1f, 0.5f, 0.5f, 1f);
        Assert.Equal(1f, curve.Evaluate(1e-6f), 4);
        Assert.Equal(0f, curve.Evaluate(float.NaN));
        Assert.Equal(0f, curve.Evaluate(float.PositiveInfinity));
    }

    [Fact]
    public void A_rising_asymptote_eases_upwards_and_the_peak_is_the_extremum_times_stiffness()
    {
        var curve = new WheelFrictionCurve(0.2f, 0.5f, 0.6f, 1f, 1.5f);
        Assert.Equal(0.75f * 1.5f, curve.Evaluate(0.4f), 5);
        Assert.Equal(0.75f, curve.Peak(), 5);
    }
}
