namespace Kerbly.Platform.Physics;

/// <summary>
/// A tyre's friction as a function of slip: rises from 0 to the extremum, then falls to the asymptote and stays
/// there. The value is a friction coefficient (force per unit load) before <see cref="Stiffness"/> scales it.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }
}
