using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Kerbly.Platform.Physics.Internal;

namespace Kerbly.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>What the closed-form sweep makes of one shape in the sphere's way.</summary>
    private enum SweptSphereCase { Miss, Face, Unsure }

    /// <summary>
    /// A sphere cast in closed form where that is exact: the shapes near the path are gathered from the tree, and
    /// a box the sphere meets on one of its faces gives the hit straight away (a ray against the box grown by the
    /// radius). Returns false when that cannot settle it (an edge or corner of a box, or another kind of shape, could
    /// be met first): the caller then sweeps in general. <paramref name="found"/> tells whether the settled cast hit.
    /// </summary>
    private bool TrySweepSphereInClosedForm(Vector3 origin, float radius, Vector3 dir, float max, out bool found, out RaycastHit hit)
    {
        found = false;
        hit = default;
        var end = origin + dir * max;
        var grow = new Vector3(radius);
        var box = new JBoundingBox((Vector3.Min(origin, end) - grow).ToJ(), (Vector3.Max(origin, end) + grow).ToJ());
        querySink.Clear();
        var sink = querySink;
        world.DynamicTree.Query(ref sink, in box);
        float best = float.PositiveInfinity;
        float unsureFrom = float.PositiveInfinity;
        for (int i = 0; i < querySink.Count; i++)
        {
            if (querySink[i] is not RigidBodyShape shape || shape is not IColliderShape cs || !Accepts(cs.Collider)) continue;
            SweptSphereCase kind;
            float distance;
            Vector3 point = default, normal = default;
            if (shape is ColliderShape { OriginalShape: BoxShape boxShape } placed && placed.RigidBody is { } body)
                kind = SweepBox(placed, boxShape, body, origin, dir, radius, max, out distance, out point, out normal);
            else
                kind = SweepBounds(shape.WorldBoundingBox, origin, dir, radius, max, out distance);
            if (kind == SweptSphereCase.Face)
            {
                if (distance < best)
                {
                    best = distance;
                    hit = new RaycastHit { Point = point, Normal = normal, Distance = distance, Collider = cs.Collider };
                }
            }
            else if (kind == SweptSphereCase.Unsure) unsureFrom = MathF.Min(unsureFrom, distance);
        }
        querySink.Clear();
        // Something that cannot be settled here lies nearer than the nearest face: sweep in general.
        if (unsureFrom <= best) return false;
        found = best <= max;
        if (!found) hit = default;
        return true;
    }

    /// <summary>
    /// A sphere swept against one box: a miss, a face hit (exact, with the contact point on the face and the face's
    /// normal), or unsure from <paramref name="distance"/> on (it would first meet an edge or a corner).
    /// </summary>
    private static SweptSphereCase SweepBox(ColliderShape placed, BoxShape boxShape, Jitter2.Dynamics.RigidBody body, Vector3 origin, Vector3 dir,
        float radius, float max, out float distance, out Vector3 point, out Vector3 normal)
    {
        distance = 0f;
        point = default;
        normal = default;
        // Into the box's own frame: the body's pose, then the shape's place on the body.
        var bodyRot = body.Orientation;
        var relative = JVector.ConjugatedTransform(origin.ToJ() - body.Position, bodyRot) - placed.Translation;
        var o = JVector.TransposedTransform(relative, placed.Transformation).ToN();
        var d = JVector.TransposedTransform(JVector.ConjugatedTransform(dir.ToJ(), bodyRot), placed.Transformation).ToN();
        var half = boxShape.Size.ToN() * 0.5f;

        // Already touching at the start: a cast does not report what it starts in.
        var nearest = Vector3.Clamp(o, -half, half);
        if (Vector3.DistanceSquared(nearest, o) <= radius * radius) return SweptSphereCase.Miss;

        // The ray against the box grown by the radius on every side (a box that holds the rounded one).
        var grown = half + new Vector3(radius);
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int axis = -1;
        float side = 0f;
        for (int k = 0; k < 3; k++)
        {
            float ok = Component(o, k), dk = Component(d, k), g = Component(grown, k);
            if (MathF.Abs(dk) < 1e-12f)
            {
                if (ok < -g || ok > g) return SweptSphereCase.Miss;
                continue;
            }
            float inv = 1f / dk;
            float t0 = (-g - ok) * inv, t1 = (g - ok) * inv;
            float s = -1f;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
                s = 1f;
            }
            if (t0 > enter)
            {
                enter = t0;
                axis = k;
                side = s;
            }
            exit = MathF.Min(exit, t1);
        }
        if (axis < 0 || enter > exit || exit < 0f || enter > max) return SweptSphereCase.Miss;
        if (enter >= 0f && enter <= StartEpsilon) return SweptSphereCase.Miss; // touching at the start, as above
        if (enter < 0f) return SweptSphereCase.Unsure; // starts by an edge or a corner, clear of the box

        var at = o + d * enter;
        for (int k = 0; k < 3; k++)
            if (k != axis && MathF.Abs(Component(at, k)) > Component(half, k))
            {
                distance = enter;
                return SweptSphereCase.Unsure;
            }

        var faceNormal = Axis(axis) * side;
        var contact = at - faceNormal * radius;
        // Back to the world.
        var shapeRot = placed.Transformation;
        var worldContact = JVector.Transform(JVector.Transform(contact.ToJ(), shapeRot) + placed.Translation, bodyRot) + body.Position;
        var worldNormal = JVector.Transform(JVector.Transform(faceNormal.ToJ(), shapeRot), bodyRot);
        distance = enter;
        point = worldContact.ToN();
        normal = Vector3.Normalize(worldNormal.ToN());
        return SweptSphereCase.Face;
    }

    /// <summary>Any other shape: a miss when the path stays clear of its bounds grown by the radius, else unsure from where it enters them.</summary>
    private static SweptSphereCase SweepBounds(in JBoundingBox bounds, Vector3 origin, Vector3 dir, float radius, float max, out float distance)
    {
        distance = 0f;
        var min = bounds.Min.ToN() - new Vector3(radius);
        var maxCorner = bounds.Max.ToN() + new Vector3(radius);
        float enter = 0f, exit = max;
        for (int k = 0; k < 3; k++)
        {
            float ok = Component(origin, k), dk = Component(dir, k);
            float lo = Component(min, k), hi = Component(maxCorner, k);
            if (MathF.Abs(dk) < 1e-12f)
            {
                if (ok < lo || ok > hi) return SweptSphereCase.Miss;
                continue;
            }
            float inv = 1f / dk;
            float t0 = (lo - ok) * inv, t1 = (hi - ok) * inv;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
            if (enter > exit) return SweptSphereCase.Miss;
        }
        distance = enter;
        return SweptSphereCase.Unsure;
    }

    private static float Component(Vector3 v, int k) => k == 0 ? v.X : k == 1 ? v.Y : v.Z;

    private static Vector3 Axis(int k) => k == 0 ? Vector3.UnitX : k == 1 ? Vector3.UnitY : Vector3.UnitZ;
}
