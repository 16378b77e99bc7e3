using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;

namespace Zarvex;

/// <summary>
/// Aims its object at <see cref="TargetTransform"/> after every frame's updates: it looks along the direction to the
/// target (in the parent's space) plus <see cref="LocalPositionOffset"/>, world up, then turns by
/// <see cref="RotationOffset"/> (degrees).
/// </summary>
public class LookAtTransform : Behaviour
{
    public Transform? TargetTransform;
    public Vector3 LocalPositionOffset;
    public Vector3 RotationOffset;

    protected override void LateUpdate()
    {
        if (TargetTransform == null) return;
        var direction = TargetTransform!.Position - Transform.Position;
        var parent = Transform.Parent;
        if (parent is not null) direction = parent.InverseTransformDirection(direction);
        var look = direction + LocalPositionOffset;
        if (look.LengthSquared() < 1e-12f) return;
        Transform.LocalRotation = QuaternionMath.LookRotation(look, Vector3.UnitY) * QuaternionMath.Euler(RotationOffset);
    }
}
