/*
 * Ties a mesh triangle to its collider and replaces the ray test with one that solves for
 * barycentric u and v, then distance, leaving at the first miss.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kerbly.Platform.Physics.Internal;

/// <summary>One triangle of a mesh collider, remembering its collider. Rays hit it from both sides.</summary>
internal sealed class ColliderTriangle : TriangleShape, IColliderShape
{
    public ColliderTriangle(Collider collider, TriangleMesh mesh, int index) : base(mesh, index)
    {
        Collider = collider;
    }

    public Collider Collider { get; }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var t = Mesh.Indices[Index];
        var verts = Mesh.Vertices;
        var a = verts[t.IndexA];
        var b = verts[t.IndexB];
        var c = verts[t.IndexC];
        // Möller–Trumbore, two-sided.
        var e1 = b - a;
        var e2 = c - a;
        var p = JVector.Cross(direction, e2);
        float det = JVector.Dot(e1, p);
        normal = JVector.Zero;
        lambda = 0f;
        // Near zero, the ray runs parallel to the plane or the triangle has no area, so dividing
        // would blow up.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = origin - a;
        float u = JVector.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = JVector.Cross(s, e1);
        float v = JVector.Dot(direction, q) * inv;
        // With u = 0.7, v = 0.5 the sum 1.2 lies past edge b–c.
        if (v < 0f || u + v > 1f) return false;
        float l = JVector.Dot(e2, q) * inv;
        if (l < 0f) return false;
        // Counted in lengths of direction: a hit 10 away with a direction of length 2 gives 5.
        lambda = l;
        var n = JVector.Cross(e1, e2);
        // Turns the normal against the ray, whatever the winding.
        if (JVector.Dot(n, direction) > 0f) n = -n;
        normal = JVector.Normalize(n);
        return true;
    }
}
