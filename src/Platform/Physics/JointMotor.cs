namespace Kerbly.Platform.Physics;

/// <summary>A hinge motor: drives the hinge to <see cref="TargetVelocity"/> (degrees per second) with at most <see cref="Force"/> (N·m).</summary>
public struct JointMotor
{
    public float TargetVelocity;
    public float Force;
    public bool FreeSpin;

    public JointMotor(float targetVelocity, float force, bool freeSpin = false)
    {
        TargetVelocity = targetVelocity;
        Force = force;
        FreeSpin = freeSpin;
    }
}
