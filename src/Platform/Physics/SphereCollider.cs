/*
 * Stores a single unscaled radius from which the bounds, the physics shape and closest-point
 * answers are computed on each call, so the setter only has to store it and call Changed.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Kerbly.Platform.Physics.Internal;

namespace Kerbly.Platform.Physics;

/// <summary>A sphere collider of <see cref="Radius"/> around <see cref="Collider.Center"/>, scaled by the object's largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            // NaN and infinities are dropped, keeping the previous radius.
            if (!float.IsFinite(value) || radius == value) return;
            radius = MathF.Abs(value);
            Changed();
        }
    }

    internal override Bounds LocalBounds => new(Center, new Vector3(radius * 2f));

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> output)
    {
        // The floor keeps the shape's radius positive when the radius or scale is zero;
        // ClosestPoint applies no such floor.
        var sphere = new SphereShape(MathF.Max(radius * frame.MaxAbsScale, 1e-3f));
        output.Add(new ColliderShape(this, sphere, frame.Point(Center).ToJ(), Jitter2.LinearMath.JMatrix.Identity));
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var t = Transform;
        var c = t.TransformPoint(Center);
        var s = Vector3.Abs(t.LossyScale);
        float r = radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        var d = point - c;
        float len = d.Length();
        // Points inside come back unchanged, which also keeps len = 0 out of the division; with r
        // = 1 and len = 4, d shrinks to a quarter and ends on the surface.
        return len <= r ? point : c + d * (r / len);
    }
}
