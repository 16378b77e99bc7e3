using System.Numerics;

namespace Kerbly.Platform.Physics;

/// <summary>A box collider: <see cref="Collider.Center"/> and full <see cref="Size"/> in local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}
