using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Kerbly.Platform.Physics.Internal;

namespace Kerbly.Platform.Physics;

/// <summary>Holds the body rigidly to the connected body (or the world) as they were when the joint was made.</summary>
public sealed class FixedJoint : Joint
{
    private BallSocket? socket;
    private FixedAngle? angle;

    internal override void CreateConstraints(World jw, RigidBody body1, RigidBody body2, Vector3 anchor1, Vector3 anchor2, Vector3 worldAxis)
    {
        socket = Add<BallSocket>(jw, body1, body2);
        socket.Initialize(anchor2.ToJ());
        socket.Anchor1 = anchor1.ToJ();
        angle = Add<FixedAngle>(jw, body1, body2);
        angle.Initialize();
    }

    internal override void ReadImpulses(out Vector3 linear, out Vector3 angular)
    {
        linear = socket is { IsValid: true } s ? V(s.Impulse) : Vector3.Zero;
        angular = angle is { IsValid: true } a ? V(a.Impulse) : Vector3.Zero;
    }
}
