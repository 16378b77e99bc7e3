using System.Numerics;
using Kerbly.Platform.Physics;

namespace Zarvex;

/// <summary>
/// How a trailer's coupling joint is set up: the joint's primary axis (up: the articulation turns about it), the
/// freedom along and about its three axes, the angular limits and what breaks it.
/// </summary>
public sealed class ConfigurableJointConfig
{
    public Vector3 Axis = new(0f, 1f, 0f);
    public ConfigurableJointMotion XMotion = ConfigurableJointMotion.Locked;
    public ConfigurableJointMotion YMotion = ConfigurableJointMotion.Limited;
    public ConfigurableJointMotion ZMotion = ConfigurableJointMotion.Locked;
    public ConfigurableJointMotion AngularXMotion = ConfigurableJointMotion.Limited;
    public ConfigurableJointMotion AngularYMotion = ConfigurableJointMotion.Limited;
    public ConfigurableJointMotion AngularZMotion = ConfigurableJointMotion.Limited;
    /// <summary>Upper twist limit (the articulation one way), degrees.</summary>
    public float HighAngularXLimit = 100f;
    /// <summary>Lower twist limit (the articulation the other way), degrees.</summary>
    public float LowAngularXLimit = -100f;
    /// <summary>Swing limit about y, degrees.</summary>
    public float AngularYLimit = 20f;
    /// <summary>Swing limit about z, degrees.</summary>
    public float AngularZLimit = 13f;
    /// <summary>Force that breaks the joint, N.</summary>
    public float BrakeForce = 5000000f;
    /// <summary>Torque that breaks the joint, N·m.</summary>
    public float BreakTorque = 5000000f;
}
