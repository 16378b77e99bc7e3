namespace Kerbly.Platform.Physics;

/// <summary>Softens a joint limit: 0 spring means a hard limit.</summary>
public struct SoftJointLimitSpring
{
    public float Spring;
    public float Damper;

    public SoftJointLimitSpring(float spring, float damper)
    {
        Spring = spring;
        Damper = damper;
    }
}
