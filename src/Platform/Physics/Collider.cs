using System.Numerics;
using Jitter2.Collision.Shapes;
using Kerbly.Platform.Physics.Internal;

namespace Kerbly.Platform.Physics;

/// <summary>
/// A collision shape on a scene object. Colliders on a body's object and on its children (without a body of their
/// own) belong to that body; colliders with no body above them are static and follow their object when it moves.
/// A trigger reports overlaps instead of colliding. Switching the component off takes the shape out of the world.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool isTrigger;
    private float friction = 0.6f;
    private float bounciness;
    private Vector3 center;

    // Set by the physics world while the collider is registered with it.
    internal PhysicsWorld? world;
    internal PhysicsBody? body;
    internal readonly List<RigidBodyShape> shapes = new(1);
    // The collider object's pose relative to its body's object when the shapes were built.
    internal Vector3 builtRelPosition;
    internal Quaternion builtRelRotation = Quaternion.Identity;
    internal Vector3 builtScale = Vector3.One;

    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger != value) { isTrigger = value; Changed(); } }
    }

    /// <summary>Sliding friction (0 = ice).</summary>
    public float Friction
    {
        get => friction;
        set { if (float.IsFinite(value) && friction != value) { friction = MathF.Max(0f, value); Changed(); } }
    }

    /// <summary>Restitution (0 = no bounce, 1 = full bounce).</summary>
    public float Bounciness
    {
        get => bounciness;
        set { if (float.IsFinite(value) && bounciness != value) { bounciness = Math.Clamp(value, 0f, 1f); Changed(); } }
    }

    /// <summary>Centre of the shape in the collider's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { if (JitterMath.IsFinite(value) && center != value) { center = value; Changed(); } }
    }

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

    /// <summary>The world-space box around the shape.</summary>
    public Bounds Bounds
    {
        get
        {
            var local = LocalBounds;
            var m = Transform.LocalToWorldMatrix;
            var c = Vector3.Transform(local.Center, m);
            var e = local.Extents;
            // Extents of a transformed box: sum of the absolute basis vectors scaled by the half sizes.
            var ax = new Vector3(m.M11, m.M12, m.M13) * e.X;
            var ay = new Vector3(m.M21, m.M22, m.M23) * e.Y;
            var az = new Vector3(m.M31, m.M32, m.M33) * e.Z;
            var ext = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
            return new Bounds(c, ext * 2f);
        }
    }

    /// <summary>The point of the shape nearest to <paramref name="point"/> (the point itself when inside). Exact for boxes and spheres, the bounds otherwise.</summary>
    public virtual Vector3 ClosestPoint(Vector3 point) => Bounds.ClosestPoint(point);

    /// <summary>The shape's box in the collider's local (unscaled) space.</summary>
    internal abstract Bounds LocalBounds { get; }

    /// <summary>
    /// Makes the collision shapes in the frame of the body they go on: <paramref name="frame"/> maps collider-local
    /// points (already scaled by the object's scale) into that frame.
    /// </summary>
    internal abstract void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> output);

    /// <summary>True when the shape may sit on a moving body (triangle meshes may not).</summary>
    internal virtual bool SupportsDynamicBody => true;

    /// <summary>Tells the world the shape must be rebuilt.</summary>
    protected void Changed() => world?.MarkDirty(this);

    protected override void OnEnable()
    {
        var go = AttachedObject;
        if (go is not null) PhysicsWorld.Of(go.Engine)?.AddCollider(this);
    }

    protected override void OnDisable() => world?.RemoveCollider(this);
}
