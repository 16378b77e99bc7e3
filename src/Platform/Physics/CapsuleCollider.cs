/*
 * Describes a capsule by radius, end-to-end height and local axis, and builds one Jitter capsule
 * from them. The stored height may be less than the diameter; the bounds, the shape and the
 * closest-point search each treat that case as a sphere. Setters ignore invalid values and mark
 * the collider for rebuilding on a change.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Kerbly.Platform.Physics.Internal;

namespace Kerbly.Platform.Physics;

/// <summary>
/// A capsule collider: two half spheres of <see cref="Radius"/> joined by a cylinder, <see cref="Height"/> from end to
/// end along the local axis given by <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    public float Radius
    {
        get => radius;
        set { if (float.IsFinite(value) && radius != value) { radius = MathF.Abs(value); Changed(); } }
    }

    public float Height
    {
        get => height;
        set { if (float.IsFinite(value) && height != value) { height = MathF.Abs(value); Changed(); } }
    }

    public int Direction
    {
        get => direction;
        set { if (value is >= 0 and <= 2 && direction != value) { direction = value; Changed(); } }
    }

    private Vector3 Axis => direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };

    internal override Bounds LocalBounds
    {
        get
        {
            float h = MathF.Max(height, radius * 2f);
            // A cube around one sphere, stretched along the axis: radius 0.5 and height 2 give (1,
            // 2, 1).
            var size = new Vector3(radius * 2f) + Axis * (h - radius * 2f);
            return new Bounds(Center, size);
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> output)
    {
        var s = frame.AbsScale;
        float axisScale = direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        // The cross-section must stay round, so the larger of the two sideways scales wins.
        float radialScale = direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        float r = MathF.Max(radius * radialScale, 1e-3f);
        // Jitter takes the cylinder's length without the caps. With the default sizes and scale
        // (1, 2, 3), r is 1.5 and the length 4 - 3 = 1.
        float length = MathF.Max(height * axisScale - 2f * r, 0f);
        var capsule = new CapsuleShape(r, length);
        // Jitter's capsule runs along its Y axis.
        var toAxis = direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        // The right-hand factor acts first: Y is turned onto the chosen axis, then into the frame.
        var rotation = frame.Rotation * toAxis;
        output.Add(new ColliderShape(this, capsule, frame.Point(Center).ToJ(), JitterMath.ToMatrix(rotation)));
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var t = Transform;
        var local = t.InverseTransformPoint(point) - Center;
        float half = MathF.Max(height * 0.5f - radius, 0f);
        var axis = Axis;
        float along = Math.Clamp(Vector3.Dot(local, axis), -half, half);
        var onAxis = axis * along;
        var d = local - onAxis;
        float len = d.Length();
        // Distance is measured from the nearest point on the segment between the cap centres. The
        // first branch also covers a zero length, so the division never sees it.
        var closest = len <= radius ? local : onAxis + d * (radius / len);
        return t.TransformPoint(closest + Center);
    }
}
