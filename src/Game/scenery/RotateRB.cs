using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;

namespace Kerbly.Game;

/// <summary>Turns its rigid body by <see cref="RotateVelocity"/> (degrees a second, per axis) every physics step.</summary>
public sealed class RotateRB : Behaviour
{
    public Vector3 RotateVelocity;

    private Rigidbody? RB;

    protected override void Start() => RB = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (RB == null) return;
        RB!.MoveRotation(RB.Rotation * QuaternionMath.Euler(RotateVelocity * Time.FixedDeltaTime));
    }
}
