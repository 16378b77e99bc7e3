namespace Kerbly.Platform.Physics;

/// <summary>A spring with damper pulling towards a target position (suspensions, hinge springs).</summary>
public struct JointSpring
{
    /// <summary>N/m (or N·m/degree for hinges).</summary>
    public float Spring;
    /// <summary>N·s/m.</summary>
    public float Damper;
    /// <summary>0..1 along a suspension; degrees for a hinge.</summary>
    public float TargetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}
