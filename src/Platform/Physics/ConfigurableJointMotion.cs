namespace Kerbly.Platform.Physics;

/// <summary>How a configurable joint treats one axis.</summary>
public enum ConfigurableJointMotion
{
    Locked,
    Limited,
    Free,
}
