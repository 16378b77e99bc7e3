using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Kerbly.Platform.Physics.Internal;

namespace Kerbly.Platform.Physics;

/// <summary>
/// Lets the body turn about <see cref="Joint.Axis"/> through the anchor only. Optional angle limits (degrees from the
/// pose the joint was made in), a spring towards <see cref="JointSpring.TargetPosition"/> degrees (spring in N·m per
/// degree, damper in N·m·s per degree) and a motor driving the turning speed.
/// </summary>
public sealed class HingeJoint : Joint
{
    private BallSocket? socket;
    private HingeAngle? hinge;
    private AngularMotor? motor;
    private Vector3 worldAxisAtBuild;
    private RigidBody? body1;
    private RigidBody? body2;

    public bool UseLimits { get; set; }
    public JointLimits Limits { get; set; } = new(-180f, 180f);
    public bool UseSpring { get; set; }
    public JointSpring Spring { get; set; }
    public bool UseMotor { get; set; }
    public JointMotor Motor { get; set; }

    /// <summary>Current angle about the axis, degrees, from the pose the joint was made in.</summary>
    public float Angle => hinge is { IsValid: true } h ? h.Angle.Degree : 0f;

    /// <summary>Turning speed about the axis, degrees per second (this body relative to the connected one).</summary>
    public float Velocity
    {
        get
        {
            if (body1 is null || body2 is null) return 0f;
            var axis = CurrentAxis;
            var w = body2.AngularVelocity.ToN() - body1.AngularVelocity.ToN();
            return Vector3.Dot(w, axis) * (180f / MathF.PI);
        }
    }

    private Vector3 CurrentAxis => body2 is null ? worldAxisAtBuild : Vector3.Normalize(Transform.TransformDirection(Axis));

    internal override void CreateConstraints(World jw, RigidBody b1, RigidBody b2, Vector3 anchor1, Vector3 anchor2, Vector3 worldAxis)
    {
        body1 = b1;
        body2 = b2;
        worldAxisAtBuild = worldAxis;
        socket = Add<BallSocket>(jw, b1, b2);
        socket.Initialize(anchor2.ToJ());
        socket.Anchor1 = anchor1.ToJ();
        hinge = Add<HingeAngle>(jw, b1, b2);
        hinge.Initialize(worldAxis.ToJ(), CurrentLimit());
        motor = Add<AngularMotor>(jw, b1, b2);
        motor.Initialize(worldAxis.ToJ());
        motor.MaximumTorque = 0f;
    }

    private AngularLimit CurrentLimit()
    {
        if (!UseLimits) return AngularLimit.Full;
        var l = Limits;
        float min = Math.Clamp(MathF.Min(l.Min, l.Max), -180f, 180f);
        float max = Math.Clamp(MathF.Max(l.Min, l.Max), -180f, 180f);
        return AngularLimit.FromDegree(min, max);
    }

    internal override void BeforeStep(float dt)
    {
        if (hinge is { IsValid: true } h) h.Limit = CurrentLimit();
        if (motor is { IsValid: true } m)
        {
            var jm = Motor;
            bool on = UseMotor && jm.Force > 0f;
            m.MaximumTorque = on ? jm.Force : 0f;
            m.TargetVelocity = on ? jm.TargetVelocity * (MathF.PI / 180f) : 0f;
        }
        if (UseSpring && body2 is not null)
        {
            var s = Spring;
            float torque = s.Spring * (s.TargetPosition - Angle) - s.Damper * Velocity;
            if (torque != 0f && float.IsFinite(torque))
            {
                var t = CurrentAxis * torque;
                if (ownBody?.Owner is { } own) own.pendingTorque += t;
                if (otherBody?.Owner is { IsKinematic: false } other) other.pendingTorque -= t;
            }
        }
    }

    internal override void ReadImpulses(out Vector3 linear, out Vector3 angular)
    {
        linear = socket is { IsValid: true } s ? V(s.Impulse) : Vector3.Zero;
        angular = hinge is { IsValid: true } h ? V(h.Impulse) : Vector3.Zero;
    }
}
