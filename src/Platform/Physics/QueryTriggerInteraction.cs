namespace Kerbly.Platform.Physics;

/// <summary>Whether a cast or overlap reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="PhysicsQuery.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}
