using Jitter2.Collision.Shapes;

namespace Kerbly.Platform.Physics.Internal;

/// <summary>One triangle of a mesh collider, remembering its collider.</summary>
internal sealed class ColliderTriangle : TriangleShape, IColliderShape
{
    public ColliderTriangle(Collider collider, TriangleMesh mesh, int index) : base(mesh, index)
    {
        Collider = collider;
    }

    public Collider Collider { get; }
}
