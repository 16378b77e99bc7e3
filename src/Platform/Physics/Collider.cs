using System.Numerics;

namespace Kerbly.Platform.Physics;

/// <summary>
/// A collision shape on a scene object. Colliders on a body's object and on its children (without a body of their
/// own) belong to that body; colliders with no body above them are static. A trigger reports overlaps instead of
/// colliding.
/// </summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }

    /// <summary>Sliding friction (0 = ice).</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>Restitution (0 = no bounce, 1 = full bounce).</summary>
    public float Bounciness { get; set; }

    /// <summary>The body this collider moves with: the nearest rigid body on this object or above it, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var rb = t.GameObject.GetComponent<Rigidbody>();
                if (rb is not null) return rb;
            }
            return null;
        }
    }

    /// <summary>Centre of the shape in the collider's local space.</summary>
    public Vector3 Center { get; set; }
}
