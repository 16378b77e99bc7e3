using System.Numerics;

namespace Kerbly.Platform.Physics;

/// <summary>
/// A simulated body. Its colliders are the ones on its object and its children. A kinematic body is moved only by
/// its transform (the level freezes the player's vehicle this way).
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float mass = 1f;

    public float Mass
    {
        get => mass;
        set => mass = float.IsFinite(value) && value > 0f ? value : mass;
    }

    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
}
