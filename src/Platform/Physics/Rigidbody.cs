using System.Numerics;
using Jitter2.Dynamics;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Physics.Internal;

namespace Kerbly.Platform.Physics;

/// <summary>
/// A simulated body. Its colliders are the ones on its object and its children. A kinematic body is moved only by
/// its transform or <see cref="MovePosition"/> (the level freezes the player's vehicle this way). Velocities are
/// world space, angular ones in radians per second. While the body is in a physics world every property reads and
/// writes the live simulation state.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float mass = 1f;
    private bool isKinematic;
    private bool useGravity = true;
    private float drag;
    private float angularDrag = 0.05f;
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private RigidbodyConstraints constraints;
    private float maxAngularVelocity = 7f;
    private bool detectCollisions = true;
    private CollisionDetectionMode collisionDetectionMode = CollisionDetectionMode.Continuous;
    private float maxDepenetrationVelocity = DefaultMaxDepenetrationVelocity;
    private Vector3 centerOfMass;
    internal bool customCenterOfMass;

    internal PhysicsWorld? world;
    internal PhysicsBody? body;

    // Forces gathered between world steps (world space, N and N·m).
    internal Vector3 pendingForce;
    internal Vector3 pendingTorque;
    internal bool hasPendingMove;
    internal Vector3 pendingMovePosition;
    internal bool hasPendingRotation;
    internal Quaternion pendingMoveRotation = Quaternion.Identity;

    private RigidBody? J => body?.J;

    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f || value == mass)
            {
                if (!(float.IsFinite(value) && value > 0f)) Log.Error("[{0}] Rigidbody.Mass rejected an invalid value {1}", Name, value);
                return;
            }
            float old = mass;
            mass = value;
            world?.OnMassChanged(this, old);
        }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            world?.OnMotionTypeChanged(this);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (J is { } j) j.AffectedByGravity = value;
        }
    }

    /// <summary>Linear drag, 1/s: the velocity shrinks by the factor 1 / (1 + drag × dt) each step.</summary>
    public float Drag
    {
        get => drag;
        set { if (float.IsFinite(value)) drag = MathF.Max(0f, value); }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set { if (float.IsFinite(value)) angularDrag = MathF.Max(0f, value); }
    }

    /// <summary>
    /// A velocity set slower than this (m/s, or rad/s when turning) does not wake the body or restart its count
    /// toward sleep: behaviours that trim a resting body's velocity every step must not keep it awake for ever.
    /// Well under the speed at which the world lets a body sleep.
    /// </summary>
    internal const float WakeSpeed = 0.05f;

    /// <summary>
    /// Whether a velocity change of <paramref name="dv"/> and <paramref name="dw"/> over <paramref name="dt"/> is a
    /// push that wakes a sleeping body: one that would reach <see cref="WakeSpeed"/> within a second.
    /// </summary>
    internal static bool Moves(Vector3 dv, Vector3 dw, float dt)
    {
        float limit = WakeSpeed * dt;
        return dv.LengthSquared() > limit * limit || dw.LengthSquared() > limit * limit;
    }

    public Vector3 Velocity
    {
        get => J is { } j ? j.Velocity.ToN() : velocity;
        set
        {
            if (!Check(value, nameof(Velocity))) return;
            velocity = value;
            if (J is { } j && !isKinematic)
            {
                j.Velocity = value.ToJ();
                if (value.LengthSquared() > WakeSpeed * WakeSpeed) WakeNow(j);
            }
        }
    }

    public Vector3 AngularVelocity
    {
        get => J is { } j ? j.AngularVelocity.ToN() : angularVelocity;
        set
        {
            if (!Check(value, nameof(AngularVelocity))) return;
            angularVelocity = value;
            if (J is { } j && !isKinematic)
            {
                j.AngularVelocity = value.ToJ();
                if (value.LengthSquared() > WakeSpeed * WakeSpeed) WakeNow(j);
            }
        }
    }

    /// <summary>World axes along which the body may not move or about which it may not turn.</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (J is { } j) j.AllowedMotion = PhysicsBody.ToMotionAxes(value);
        }
    }

    /// <summary>Radians per second the body may spin at most.</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set { if (float.IsFinite(value)) maxAngularVelocity = MathF.Max(0f, value); }
    }

    /// <summary>When false the body's colliders neither collide nor trigger (casts still see them).</summary>
    public bool DetectCollisions
    {
        get => detectCollisions;
        set => detectCollisions = value;
    }

    /// <summary>How the body's contacts are found; continuous by default, so a fast body cannot pass through thin objects.</summary>
    public CollisionDetectionMode CollisionDetectionMode
    {
        get => collisionDetectionMode;
        set
        {
            if (!Enum.IsDefined(value))
            {
                Log.Error("[{0}] Rigidbody.CollisionDetectionMode rejected an unknown value {1}", Name, (int)value);
                return;
            }
            collisionDetectionMode = value;
        }
    }

    /// <summary>
    /// The fastest a body is pushed out of an overlap, m/s (1 m/s by default: two cars placed into each other slide
    /// apart at walking pace and stop, instead of one being thrown up). Of two bodies the lower limit holds; positive
    /// infinity lifts it. Touching and colliding bodies are not affected: only an overlap deeper than one step at this
    /// speed can clear is held back. The solver then only keeps the bodies from closing in, and the world moves them
    /// apart at this speed (two free bodies side by side along the ground, away from each other).
    /// </summary>
    public float MaxDepenetrationVelocity
    {
        get => maxDepenetrationVelocity;
        set
        {
            if (!(value > 0f) || float.IsNaN(value))
            {
                Log.Error("[{0}] Rigidbody.MaxDepenetrationVelocity rejected an invalid value {1}", Name, value);
                return;
            }
            maxDepenetrationVelocity = value;
        }
    }

    public const float DefaultMaxDepenetrationVelocity = 1f;

    /// <summary>Centre of mass in the body object's local space; computed from the colliders until set.</summary>
    public Vector3 CenterOfMass
    {
        get => body is { } b && !customCenterOfMass ? b.CenterOfMassLocal : centerOfMass;
        set
        {
            if (!Check(value, nameof(CenterOfMass))) return;
            centerOfMass = value;
            customCenterOfMass = true;
            world?.OnShapeOrMassChanged(this);
        }
    }

    internal Vector3 RequestedCenterOfMass => centerOfMass;

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        customCenterOfMass = false;
        world?.OnShapeOrMassChanged(this);
    }

    public Vector3 WorldCenterOfMass => J is { } j ? j.Position.ToN() : Transform.TransformPoint(centerOfMass);

    /// <summary>Diagonal of the inertia tensor about the centre of mass, body axes, kg·m².</summary>
    public Vector3 InertiaTensor => body is { } b ? b.LocalInertiaDiagonal : new Vector3(mass / 6f);

    public bool IsSleeping => J is { } j && !isKinematic && !j.IsActive;

    /// <summary>Puts the body (and what rests on it) to sleep; the world carries it out within the next two steps.</summary>
    public void Sleep()
    {
        if (J is { } j) j.SetActivationState(false);
    }

    public void WakeUp()
    {
        if (J is { } j) WakeNow(j);
    }

    /// <summary>The body's pose; setting it teleports the body (and its object) at once.</summary>
    public Vector3 Position
    {
        get => body is { } b ? b.BodyPosition : Transform.Position;
        set
        {
            if (!Check(value, nameof(Position))) return;
            Transform.Position = value;
            world?.Teleport(this);
        }
    }

    public Quaternion Rotation
    {
        get => body is { } b ? b.BodyRotation : Transform.Rotation;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z) || !float.IsFinite(value.W) || value.LengthSquared() < 1e-12f)
            {
                Log.Error("[{0}] Rigidbody.Rotation rejected an invalid value {1}", Name, value);
                return;
            }
            Transform.Rotation = Quaternion.Normalize(value);
            world?.Teleport(this);
        }
    }

    /// <summary>Moves the body to a position in the next step: a kinematic body sweeps there (pushing others), a dynamic one is placed there.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!Check(position, nameof(MovePosition))) return;
        pendingMovePosition = position;
        hasPendingMove = true;
        if (body is null) Transform.Position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-12f) return;
        pendingMoveRotation = Quaternion.Normalize(rotation);
        hasPendingRotation = true;
        if (body is null) Transform.Rotation = pendingMoveRotation;
    }

    // ---------------------------------------------------------------- forces

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Check(force, nameof(AddForce)) || isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingForce += force * mass; break;
            case ForceMode.Impulse: ApplyVelocityChange(force / mass, Vector3.Zero); break;
            default: ApplyVelocityChange(force, Vector3.Zero); break;
        }
        // A force wakes a sleeping body at the step, if it is strong enough to move it.
        if (mode is ForceMode.Impulse or ForceMode.VelocityChange) Wake();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Check(torque, nameof(AddTorque)) || isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: pendingTorque += torque; break;
            case ForceMode.Acceleration: pendingTorque += WorldInertiaTimes(torque); break;
            case ForceMode.Impulse: ApplyVelocityChange(Vector3.Zero, WorldInverseInertiaTimes(torque)); break;
            default: ApplyVelocityChange(Vector3.Zero, torque); break;
        }
        // A force wakes a sleeping body at the step, if it is strong enough to move it.
        if (mode is ForceMode.Impulse or ForceMode.VelocityChange) Wake();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>A force at a world point: the force at the centre of mass plus the torque about it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Check(force, nameof(AddForceAtPosition)) || !Check(position, nameof(AddForceAtPosition)) || isKinematic) return;
        var r = position - WorldCenterOfMass;
        var torque = Vector3.Cross(r, force);
        switch (mode)
        {
            case ForceMode.Force:
                pendingForce += force;
                pendingTorque += torque;
                break;
            case ForceMode.Acceleration:
                pendingForce += force * mass;
                pendingTorque += torque * mass;
                break;
            case ForceMode.Impulse:
                ApplyVelocityChange(force / mass, WorldInverseInertiaTimes(torque));
                break;
            default:
                ApplyVelocityChange(force, WorldInverseInertiaTimes(torque * mass));
                break;
        }
        // A force wakes a sleeping body at the step, if it is strong enough to move it.
        if (mode is ForceMode.Impulse or ForceMode.VelocityChange) Wake();
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Velocity of a point given in the body object's local space.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    private void ApplyVelocityChange(Vector3 dv, Vector3 dw)
    {
        if (J is { } j)
        {
            j.Velocity = (j.Velocity.ToN() + dv).ToJ();
            j.AngularVelocity = (j.AngularVelocity.ToN() + dw).ToJ();
        }
        else
        {
            velocity += dv;
            angularVelocity += dw;
        }
    }

    private Vector3 WorldInverseInertiaTimes(Vector3 v)
    {
        if (J is { } j)
        {
            return JitterMath.InverseInertiaWorldTimes(j, v);
        }
        return v / MathF.Max(mass / 6f, 1e-6f);
    }

    private Vector3 WorldInertiaTimes(Vector3 v)
    {
        if (body is { } b) return b.WorldInertiaTimes(v);
        return v * (mass / 6f);
    }

    private void WakeNow(RigidBody j)
    {
        j.SetActivationState(true);
        if (body is { } pb) pb.WakeRequested = true;
    }

    /// <summary>Asleep, and not asked to wake in the step under way.</summary>
    internal bool SleepsThroughStep => IsSleeping && body is { WakeRequested: false };

    private void Wake()
    {
        if (J is { } j && !j.IsActive) WakeNow(j);
    }

    private bool Check(Vector3 v, string what)
    {
        if (JitterMath.IsFinite(v)) return true;
        Log.Error("[{0}] Rigidbody.{1} rejected an invalid value {2}", Name, what, v);
        return false;
    }

    // Values kept while the body is outside a world, handed to the world when it joins.
    internal Vector3 StoredVelocity => velocity;
    internal Vector3 StoredAngularVelocity => angularVelocity;

    internal void StoreState(Vector3 v, Vector3 w)
    {
        velocity = v;
        angularVelocity = w;
    }

    protected override void OnEnable()
    {
        var go = AttachedObject;
        if (go is not null) PhysicsWorld.Of(go.Engine)?.AddBody(this);
    }

    protected override void OnDisable() => world?.RemoveBody(this);
}
