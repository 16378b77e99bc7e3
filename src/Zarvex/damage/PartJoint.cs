using System.Numerics;

namespace Zarvex;

/// <summary>
/// One hinge a detachable part may swing on once it is loose (one of the part's list is picked at random). A hinge
/// with limits 0..0 holds the part rigidly (a bumper on its clips) until its break force tears it off.
/// </summary>
public struct PartJoint
{
    /// <summary>Template: hinge point in the part's local space.</summary>
    public Vector3 hingeAnchor;

    /// <summary>Template: hinge axis in the part's local space.</summary>
    public Vector3 hingeAxis;

    /// <summary>Template: limit the swing to <see cref="minLimit"/>..<see cref="maxLimit"/> degrees.</summary>
    public bool useLimits;

    public float minLimit;
    public float maxLimit;

    /// <summary>Bounce at the limits.</summary>
    public float bounciness;

    /// <summary>Template: spring towards <see cref="springTargetPosition"/> from the moment the part comes loose.</summary>
    public bool useSpring;

    /// <summary>Spring target (degrees) while the car drives against <see cref="carDirection"/>.</summary>
    public float springTargetPosition;

    /// <summary>Spring force at rest (N·m per degree).</summary>
    public float springForce;

    /// <summary>Spring damper (N·m·s per degree).</summary>
    public float springDamper;

    /// <summary>Template: speed works on the part (spring stiffens, tears off after <see cref="DetachTime"/> above <see cref="maxDetachSpeed"/>).</summary>
    public bool UseDetachSpeed;

    /// <summary>Spring target (degrees) while the car drives in <see cref="carDirection"/> or stands.</summary>
    public float springTargetPositionMaxSpeed;

    /// <summary>Spring force at <see cref="maxDetachSpeed"/>.</summary>
    public float springForceMaxSpeed;

    /// <summary>Speed (m/s) above which the part tears off over time.</summary>
    public float maxDetachSpeed;

    /// <summary>Driving direction in which speed works on the part: +1 forward (a bonnet), −1 backward (a boot lid).</summary>
    public int carDirection;

    /// <summary>Seconds above <see cref="maxDetachSpeed"/> before the part tears off.</summary>
    public float DetachTime;
}
