using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kerbly.Platform.Physics.Internal;

/// <summary>
/// Keeps triggers, ignored pairs, masked layers and jointed bodies out of the solver, and holds back the push-out
/// of contacts that start deep inside something (see <see cref="Rigidbody.MaxDepenetrationVelocity"/>).
/// </summary>
internal sealed class CollisionFilter : IBroadPhaseFilter, INarrowPhaseFilter
{
    private readonly PhysicsWorld world;
    private readonly INarrowPhaseFilter? next;

    public CollisionFilter(PhysicsWorld world, INarrowPhaseFilter? next)
    {
        this.world = world;
        this.next = next;
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
        if (!world.ShouldCollide(a.Collider, b.Collider)) return false;
        // A swept body's bounds are grown by its whole step in every direction (a car's then reach the road it drives
        // on): only the pairs that its actual path can bring together are worth sweeping.
        if (proxyA is RigidBodyShape sa && proxyB is RigidBodyShape sb && (sa.RigidBody.EnableCcd || sb.RigidBody.EnableCcd))
            return MayMeetThisStep(sa, sb);
        return true;
    }

    /// <summary>
    /// Whether the two shapes' tight bounds meet this step, the first one's swept along the bodies' relative
    /// motion (and grown by how far turning moves their surfaces, and the touching gap).
    /// </summary>
    private bool MayMeetThisStep(RigidBodyShape sa, RigidBodyShape sb)
    {
        var ja = sa.RigidBody;
        var jb = sb.RigidBody;
        float dt = world.WorldStepDt;
        sa.CalculateBoundingBox(ja.Orientation, ja.Position, out var boxA);
        sb.CalculateBoundingBox(jb.Orientation, jb.Position, out var boxB);
        var move = (ja.Velocity - jb.Velocity) * dt;
        float margin = (ja.AngularVelocity.Length() * ReachOf(ja) + jb.AngularVelocity.Length() * ReachOf(jb)) * dt + PhysicsWorld.TouchingGap;
        var min = JVector.Min(boxA.Min, boxA.Min + move);
        var max = JVector.Max(boxA.Max, boxA.Max + move);
        return min.X - margin <= boxB.Max.X && max.X + margin >= boxB.Min.X
            && min.Y - margin <= boxB.Max.Y && max.Y + margin >= boxB.Min.Y
            && min.Z - margin <= boxB.Max.Z && max.Z + margin >= boxB.Min.Z;
    }

    private static float ReachOf(Jitter2.Dynamics.RigidBody j) => j.Tag is PhysicsBody pb ? pb.Reach : 0f;

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is not IColliderShape a || shapeB is not IColliderShape b)
            return next is null || next.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        // Rules may change while a pair is already known to the broad phase.
        if (!world.ShouldCollide(a.Collider, b.Collider)) return false;
        if (next is not null && !next.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
        float depth = JVector.Dot(pointA - pointB, normal);
        // A contact made ahead of time (a fast body's sweep) stops the bodies where they meet and cannot bounce:
        // bouncy pairs are left to the overlap test.
        if (depth < 0f) return !(MathF.Max(shapeA.RigidBody.Restitution, shapeB.RigidBody.Restitution) > 0f);
        if (!(depth > ContactData.Contact.AllowedPenetration)) return true;
        float limit = MathF.Min(LimitOf(a.Collider), LimitOf(b.Collider));
        if (float.IsPositiveInfinity(limit) || !(depth > AllowedDepth(limit))) return true;
        // Too deep for the solver to clear within the limit. It still keeps the bodies from closing in (the points
        // are registered as if just touching, so it pushes nothing out), and the world moves them apart itself.
        RegisterAsTouching(shapeA, shapeB, pointA, pointB, normal);
        world.QueueDeepOverlap(shapeA.RigidBody, shapeB.RigidBody, normal, depth, limit);
        return false;
    }

    /// <summary>
    /// Registers the contact the way the world would (with the extra points between touching faces), each point
    /// moved out to the depth at which the solver starts to push. Points kept from earlier steps are dropped: they
    /// are anchored where the shapes were then, and inside a deep overlap they would push at their old depth.
    /// </summary>
    private void RegisterAsTouching(RigidBodyShape shapeA, RigidBodyShape shapeB, in JVector pointA, in JVector pointB, in JVector normal)
    {
        var jitter = world.world;
        jitter.GetOrCreateArbiter(shapeA.ShapeId, shapeB.ShapeId, shapeA.RigidBody, shapeB.RigidBody, out var arbiter);
        arbiter.Handle.Data.UsageMask = 0;
        if (!jitter.EnableAuxiliaryContactPoints)
        {
            Touching(pointA, pointB, normal, out var a, out var b);
            jitter.RegisterContact(arbiter, in a, in b, in normal);
            return;
        }
        CollisionManifold manifold = default;
        manifold.BuildManifold(shapeA, shapeB, in pointA, in pointB, in normal);
        var onA = manifold.ManifoldA;
        var onB = manifold.ManifoldB;
        for (int i = 0; i < manifold.Count; i++)
        {
            Touching(onA[i], onB[i], normal, out var a, out var b);
            jitter.RegisterContact(arbiter, in a, in b, in normal);
        }
    }

    /// <summary>Moves the two points of a contact towards each other along the normal until they are just touching.</summary>
    private static void Touching(in JVector pointA, in JVector pointB, in JVector normal, out JVector a, out JVector b)
    {
        float excess = JVector.Dot(pointA - pointB, normal) - ContactData.Contact.AllowedPenetration;
        if (excess <= 0f)
        {
            a = pointA;
            b = pointB;
            return;
        }
        var half = normal * (excess * 0.5f);
        a = pointA - half;
        b = pointB + half;
    }

    /// <summary>
    /// The deepest overlap the solver may push out itself. It pushes an overlap apart at
    /// <see cref="ContactData.Contact.BiasFactor"/> of its depth (beyond <see cref="ContactData.Contact.AllowedPenetration"/>)
    /// per step, so up to allowed + limit × dt / factor its push-out speed stays within the limit.
    /// </summary>
    private float AllowedDepth(float limit) =>
        ContactData.Contact.AllowedPenetration + limit * world.WorldStepDt / ContactData.Contact.BiasFactor;

    private static float LimitOf(Collider c) =>
        c.body?.Owner is { IsKinematic: false } rb ? rb.MaxDepenetrationVelocity : float.PositiveInfinity;
}
