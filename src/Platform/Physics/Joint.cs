using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Physics.Internal;

namespace Kerbly.Platform.Physics;

/// <summary>
/// Connects the rigid body on this object to <see cref="ConnectedBody"/> (or to the world when that is null).
/// <see cref="Anchor"/> is in this object's local space, <see cref="ConnectedAnchor"/> in the connected body's (world
/// space without one). A joint whose force or torque goes above <see cref="BreakForce"/> / <see cref="BreakTorque"/>
/// breaks: it stops acting at once, the behaviours on this object get <c>OnJointBreak(force)</c>, and the joint is
/// destroyed. Jointed bodies do not collide with each other unless <see cref="EnableCollision"/>.
/// </summary>
public abstract class Joint : Behaviour
{
    private Rigidbody? connectedBody;
    private Vector3 anchor;
    private Vector3 connectedAnchor;
    private bool autoConfigureConnectedAnchor = true;
    private Vector3 axis = Vector3.UnitX;
    private float breakForce = float.PositiveInfinity;
    private float breakTorque = float.PositiveInfinity;
    private bool enableCollision;

    internal PhysicsWorld? world;
    internal readonly List<Constraint> constraints = new(3);
    internal PhysicsBody? ownBody;
    internal PhysicsBody? otherBody; // null: the world
    internal bool built;
    internal bool broken;
    internal bool collisionIgnored;
    internal bool warnedNoBody;
    /// <summary>Bumped by every setting that needs the constraints made again.</summary>
    internal int version;
    internal int builtVersion = -1;

    public Rigidbody? ConnectedBody
    {
        get => connectedBody;
        set { if (!ReferenceEquals(connectedBody, value)) { connectedBody = value; Rebuild(); } }
    }

    public Vector3 Anchor
    {
        get => anchor;
        set { if (anchor != value) { anchor = value; Rebuild(); } }
    }

    public Vector3 ConnectedAnchor
    {
        get => connectedAnchor;
        set { if (connectedAnchor != value) { connectedAnchor = value; if (!autoConfigureConnectedAnchor) Rebuild(); } }
    }

    public bool AutoConfigureConnectedAnchor
    {
        get => autoConfigureConnectedAnchor;
        set { if (autoConfigureConnectedAnchor != value) { autoConfigureConnectedAnchor = value; Rebuild(); } }
    }

    /// <summary>The joint's main axis in this object's local space.</summary>
    public Vector3 Axis
    {
        get => axis;
        set { if (axis != value && value.LengthSquared() > 1e-12f) { axis = value; Rebuild(); } }
    }

    public float BreakForce
    {
        get => breakForce;
        set { if (!float.IsNaN(value)) breakForce = MathF.Max(0f, value); }
    }

    public float BreakTorque
    {
        get => breakTorque;
        set { if (!float.IsNaN(value)) breakTorque = MathF.Max(0f, value); }
    }

    public bool EnableCollision
    {
        get => enableCollision;
        set { if (enableCollision != value) { enableCollision = value; Rebuild(); } }
    }

    /// <summary>The force the joint applied in the last step, N.</summary>
    public Vector3 CurrentForce { get; internal set; }

    /// <summary>The torque the joint applied in the last step, N·m.</summary>
    public Vector3 CurrentTorque { get; internal set; }

    /// <summary>True once the joint broke.</summary>
    public bool IsBroken => broken;

    protected void Rebuild() => version++;

    /// <summary>World position of the anchor on this object.</summary>
    internal Vector3 OwnAnchorWorld => Transform.TransformPoint(anchor);

    internal Vector3 ConnectedAnchorWorld
    {
        get
        {
            var body = ConnectedBodyAlive;
            return body is null ? connectedAnchor : body.Transform.TransformPoint(connectedAnchor);
        }
    }

    internal Rigidbody? ConnectedBodyAlive => connectedBody is { } b && b ? b : null;

    /// <summary>A connected body was given and has been destroyed since: the joint holds nothing any more.</summary>
    internal bool ConnectedBodyGone => connectedBody is not null && !connectedBody;

    /// <summary>Makes the Jitter constraints; body1 is the connected body (or the world), body2 this object's body.</summary>
    internal void Build(PhysicsWorld w, World jw, RigidBody body1, RigidBody body2)
    {
        if (autoConfigureConnectedAnchor)
        {
            var own = OwnAnchorWorld;
            var other = ConnectedBodyAlive;
            connectedAnchor = other is null ? own : other.Transform.InverseTransformPoint(own);
        }
        var worldAxis = Vector3.Normalize(Transform.TransformDirection(axis));
        CreateConstraints(jw, body1, body2, ConnectedAnchorWorld, OwnAnchorWorld, worldAxis);
        builtVersion = version;
        built = true;
    }

    internal abstract void CreateConstraints(World jw, RigidBody body1, RigidBody body2, Vector3 anchor1, Vector3 anchor2, Vector3 worldAxis);

    /// <summary>Per-step updates before the world steps (limits, motors, springs).</summary>
    internal virtual void BeforeStep(float dt) { }

    /// <summary>Linear and angular impulse magnitudes of the last step.</summary>
    internal abstract void ReadImpulses(out Vector3 linear, out Vector3 angular);

    internal void RemoveConstraints(World jw)
    {
        foreach (var c in constraints)
            if (c.IsValid) jw.Remove(c);
        constraints.Clear();
        built = false;
    }

    internal T Add<T>(World jw, RigidBody body1, RigidBody body2) where T : Constraint, new()
    {
        var c = jw.CreateConstraint<T>(body1, body2);
        constraints.Add(c);
        return c;
    }

    internal void SendBreak(float force)
    {
        var go = AttachedObject;
        if (go is null || !go.ActiveInHierarchy) return;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b.awakened || b.IsPendingDestroy) continue;
            try { b.CallOnJointBreak(force); }
            catch (Exception e) { Log.Error("[{0}] {1}.OnJointBreak failed: {2}", b.Name, b.GetType().Name, e); }
        }
    }

    protected static Vector3 V(Jitter2.LinearMath.JVector v) => v.ToN();

    protected override void OnEnable()
    {
        var go = AttachedObject;
        if (go is not null) PhysicsWorld.Of(go.Engine)?.AddJoint(this);
    }

    protected override void OnDisable() => world?.RemoveJoint(this);
}
