/*
 * Keeps a box's full size in local space and turns it into one Jitter box, scaled and posed by the
 * frame it is given. A changed size marks the collider for rebuilding through Changed.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Kerbly.Platform.Physics.Internal;

namespace Kerbly.Platform.Physics;

/// <summary>A box collider: <see cref="Collider.Center"/> and full <see cref="Size"/> in local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            if (!JitterMath.IsFinite(value) || size == value) return;
            size = Vector3.Abs(value);
            Changed();
        }
    }

    internal override Bounds LocalBounds => new(Center, size);

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> output)
    {
        // Each side is at least 1 mm after scaling, so a flat or zero-scaled box still has volume.
        var s = Vector3.Max(size * frame.AbsScale, new Vector3(1e-3f));
        var box = new BoxShape(s.X, s.Y, s.Z);
        output.Add(new ColliderShape(this, box, frame.Point(Center).ToJ(), JitterMath.ToMatrix(frame.Rotation)));
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var t = Transform;
        var local = t.InverseTransformPoint(point) - Center;
        var half = size * 0.5f;
        // Clamping each axis separately gives the nearest point; a point already inside keeps its
        // place.
        var clamped = Vector3.Clamp(local, -half, half);
        return t.TransformPoint(clamped + Center);
    }
}
