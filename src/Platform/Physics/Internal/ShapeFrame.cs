using System.Numerics;

namespace Kerbly.Platform.Physics.Internal;

/// <summary>Where a collider's shape goes on its body: rotation and translation into the body frame, and the collider object's scale.</summary>
internal readonly struct ShapeFrame
{
    public readonly Quaternion Rotation;
    public readonly Vector3 Translation;
    public readonly Vector3 Scale;

    public ShapeFrame(Quaternion rotation, Vector3 translation, Vector3 scale)
    {
        Rotation = rotation;
        Translation = translation;
        Scale = scale;
    }

    public Vector3 AbsScale => Vector3.Abs(Scale);

    public float MaxAbsScale
    {
        get
        {
            var s = AbsScale;
            return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    /// <summary>A collider-local point (unscaled) in the body frame.</summary>
    public Vector3 Point(Vector3 local) => Translation + Vector3.Transform(local * Scale, Rotation);
}
