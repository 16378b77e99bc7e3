namespace Kerbly.Platform.Physics;

/// <summary>How the contacts of a rigid body are found.</summary>
public enum CollisionDetectionMode
{
    /// <summary>
    /// Only where the body's shapes overlap others at the end of a step. A body that moves further in one step
    /// than a thin object is thick can pass through it.
    /// </summary>
    Discrete,
    /// <summary>
    /// In a step in which the body moves fast (more than <see cref="PhysicsWorld.ContinuousTravel"/>, turning
    /// included) and something lies within that step's reach, its shapes are also swept along their path and a
    /// contact is made ahead of time where they would meet it, so the body stops at a thin wall or a pole instead of
    /// passing through or slipping past it. Otherwise the body is handled as <see cref="Discrete"/>, at no extra cost.
    /// </summary>
    Continuous,
}
