using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kerbly.Platform.Physics.Internal;

/// <summary>A convex primitive placed on its body, remembering its collider.</summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public ColliderShape(Collider collider, RigidBodyShape shape, JVector translation, JMatrix rotation)
        : base(shape, in translation, in rotation)
    {
        Collider = collider;
    }

    public Collider Collider { get; }
}
