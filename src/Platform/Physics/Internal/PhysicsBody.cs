using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kerbly.Platform.Physics.Internal;

/// <summary>
/// One Jitter body: a rigid body with every collider of its hierarchy, or one static collider. The Jitter body sits
/// at the centre of mass; the scene object's pose is derived from it.
/// </summary>
internal sealed class PhysicsBody
{
    public readonly RigidBody J;
    public readonly Rigidbody? Owner;
    public readonly Transform Transform;
    public readonly List<Collider> Colliders = new(2);
    public bool NeedsRebuild = true;
    public int Index = -1; // slot in the world's list
    public int Depth; // bodies above this one in the hierarchy
    /// <summary>Steps the body is kept awake for after losing its support (a joint or a body it rested on went away).</summary>
    public int KeepAwakeSteps;

    /// <summary>Centre of mass in the object's local (unscaled) frame.</summary>
    public Vector3 CenterOfMassLocal;
    public JSymmetricMatrix LocalInertia = JSymmetricMatrix.Identity;
    /// <summary>How far the solid shapes reach from the centre of mass, metres (how fast its surface moves when it turns).</summary>
    public float Reach;

    // The object pose last written to or read from the transform.
    public Vector3 LastPosition;
    public Quaternion LastRotation = Quaternion.Identity;

    // The last pose and velocity known to be valid.
    public JVector GoodPosition;
    public JQuaternion GoodOrientation = JQuaternion.Identity;

    // The velocity change the forces gave the body in the world step under way, and in its last awake step (the
    // support of what holds it up apart from contacts, its wheels among them). A body that sleeps through the
    // forces but is woken by the world within the step gets that support back after the step.
    public Vector3 StepForceDv, StepForceDw, RestForceDv, RestForceDw;
    public bool ForcesApplied, AsleepThroughStep;
    /// <summary>Asked to wake in this step (it is still asleep until the world steps).</summary>
    public bool WakeRequested;

    // Velocity at the start of the step, for the relative velocity of new contacts.
    public Vector3 StepStartVelocity;

    // The damping factors last given to Jitter.
    public float DampingLinear = -1f;
    public float DampingAngular = -1f;

    // A kinematic sweep in progress (MovePosition): the velocity to clear after the step.
    public bool KinematicSweep;

    public PhysicsBody(RigidBody j, Rigidbody? owner, Transform transform)
    {
        J = j;
        Owner = owner;
        Transform = transform;
        j.Tag = this;
    }

    public bool IsStatic => Owner is null;
    public Quaternion BodyRotation => J.Orientation.ToN();

    /// <summary>The object's position derived from the body's centre of mass.</summary>
    public Vector3 BodyPosition => J.Position.ToN() - Vector3.Transform(CenterOfMassLocal, BodyRotation);

    public Vector3 LocalInertiaDiagonal => new(LocalInertia.M11, LocalInertia.M22, LocalInertia.M33);

    public Vector3 WorldInertiaTimes(Vector3 v)
    {
        var q = BodyRotation;
        var local = Vector3.Transform(v, Quaternion.Conjugate(q));
        return Vector3.Transform(JitterMath.Mul(LocalInertia, local), q);
    }

    /// <summary>Places the Jitter body so the object sits at the given pose.</summary>
    public void PlaceAt(Vector3 position, Quaternion rotation)
    {
        J.Orientation = rotation.ToJ();
        J.Position = (position + Vector3.Transform(CenterOfMassLocal, rotation)).ToJ();
        LastPosition = position;
        LastRotation = rotation;
        GoodPosition = J.Position;
        GoodOrientation = J.Orientation;
    }

    public static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }
}
