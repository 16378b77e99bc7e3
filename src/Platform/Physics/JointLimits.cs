/*
 * Plain value holder for a hinge's range; the constructor stores its arguments unchecked, even Min
 * above Max.
 */
namespace Kerbly.Platform.Physics;

/// <summary>Angle limits of a hinge, degrees.</summary>
public struct JointLimits
{
    public float Min;
    public float Max;
    public float Bounciness;

    public JointLimits(float min, float max, float bounciness = 0f)
    {
        Min = min;
        Max = max;
        Bounciness = bounciness;
    }
}
