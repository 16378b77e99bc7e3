using System.Numerics;

namespace Kerbly.Platform.Physics;

/// <summary>Where a ray or sphere cast met a collider.</summary>
public struct RaycastHit
{
    /// <summary>The point on the collider's surface, world space.</summary>
    public Vector3 Point;
    /// <summary>The surface normal there, pointing back towards the caster.</summary>
    public Vector3 Normal;
    /// <summary>How far the ray (or the sphere's centre) travelled to the hit.</summary>
    public float Distance;
    public Collider? Collider;

    public readonly Rigidbody? Rigidbody => Collider is { } c ? c.AttachedRigidbody : null;
    public readonly Transform? Transform => Collider is { } c ? c.Transform : null;
}
