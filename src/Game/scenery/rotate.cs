using System.Numerics;
using Kerbly.Platform;

namespace Kerbly.Game;

/// <summary>Turns by <see cref="axis"/> degrees a second (per axis) after every frame's updates.</summary>
#pragma warning disable IDE1006, CS8981 // the scenes know this component by its lower-case name
public sealed class rotate : Behaviour
#pragma warning restore IDE1006, CS8981
{
    public Vector3 axis;

    protected override void LateUpdate() => Transform.Rotate(axis * Time.DeltaTime, Space.Self);
}
