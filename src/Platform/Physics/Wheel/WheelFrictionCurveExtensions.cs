namespace Kerbly.Platform.Physics;

/// <summary>Reading a tyre friction curve.</summary>
public static class WheelFrictionCurveExtensions
{
    /// <summary>
    /// The friction coefficient at <paramref name="slip"/>, stiffness included, with the slip's sign. The curve
    /// rises in a straight line from 0 to the extremum, eases (smooth step) from the extremum down or up to the
    /// asymptote, and stays at the asymptote beyond it. An asymptote slip at or below the extremum slip makes the
    /// curve drop straight to the asymptote value past the extremum. Non-finite slips read 0.
    /// </summary>
    public static float Evaluate(this in WheelFrictionCurve curve, float slip)
    {
        float s = MathF.Abs(slip);
        if (!(s > 0f) || !float.IsFinite(s)) return 0f;
        float value = Magnitude(curve, s) * StiffnessOf(curve);
        return slip < 0f ? -value : value;
    }

    /// <summary>The peak coefficient (extremum value × stiffness): the most grip the tyre gives per newton of load.</summary>
    public static float Peak(this in WheelFrictionCurve curve) =>
        MathF.Max(curve.ExtremumValue, 0f) * StiffnessOf(curve);

    internal static float StiffnessOf(in WheelFrictionCurve curve) =>
        float.IsFinite(curve.Stiffness) && curve.Stiffness > 0f ? curve.Stiffness : 0f;

    /// <summary>The curve's value (no stiffness) at a non-negative slip.</summary>
    internal static float Magnitude(in WheelFrictionCurve curve, float s)
    {
        float es = curve.ExtremumSlip > 0f ? curve.ExtremumSlip : 0f;
        float ev = curve.ExtremumValue > 0f ? curve.ExtremumValue : 0f;
        float av = curve.AsymptoteValue > 0f ? curve.AsymptoteValue : 0f;
        if (s <= es) return ev * (s / es);
        float span = curve.AsymptoteSlip - es;
        if (!(span > 0f) || s >= curve.AsymptoteSlip) return av;
        float t = (s - es) / span;
        return ev + (av - ev) * (t * t * (3f - 2f * t));
    }
}
