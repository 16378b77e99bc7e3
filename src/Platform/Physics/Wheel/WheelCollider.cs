using System.Numerics;
using Kerbly.Platform.Diagnostics;

namespace Kerbly.Platform.Physics;

/// <summary>
/// A physics wheel on an object inside a rigid body's hierarchy. <see cref="Center"/> (in this object's space) is
/// the wheel's centre with the suspension fully compressed; the wheel hangs up to <see cref="SuspensionDistance"/>
/// below it along this object's down axis. Every world step a sphere of <see cref="Radius"/> is swept down the
/// suspension (the own body excluded, triggers ignored); where it lands the spring and damper press the tyre on the
/// ground, the two friction curves give the tyre's grip at its slips times the load, and the wheel's spin follows
/// motor, brake and tyre torque in sub-steps. Forces go to the body at the contact point, raised by
/// <see cref="ForceAppPointDistance"/>.
///
/// The spring carries the wheel's share of the body's weight (<see cref="SprungMass"/>) at
/// <see cref="JointSpring.TargetPosition"/> of the travel (0 fully extended, 1 fully compressed) and adds
/// <see cref="JointSpring.Spring"/> N/m for every metre away from it, plus <see cref="JointSpring.Damper"/> N·s/m
/// of compression speed; the ground is never pulled. Forward slip is (spin speed − ground speed) / the larger of the
/// two (at least 0.5 m/s); sideways slip is the sideways speed over the rolling speed (at least 0.5 m/s), so both
/// read in the friction curves' units. Near standstill the tyre holds the ground like a stiff spring, which lets a
/// braked car stand on a slope and a parked car rest still.
/// </summary>
public sealed class WheelCollider : Behaviour
{
    private float radius = 0.5f;
    private float mass = 20f;
    private float suspensionDistance = 0.3f;
    private JointSpring suspensionSpring = new(35000f, 4500f, 0.5f);
    private float wheelDampingRate = 0.25f;
    private float motorTorque;
    private float brakeTorque;
    private float steerAngle;

    internal TyreSolver tyre;
    internal WheelGroup? group;
    internal float sprungMass;
    private float speedThreshold = DefaultSpeedThreshold;
    private int stepsBelow = DefaultStepsBelow, stepsAbove = DefaultStepsAbove;
    private bool substepsConfigured;

    // The last step's state, read by the pose and hit queries.
    internal bool grounded;
    internal float hubDistance;           // how far below the top the hub sits, 0..SuspensionDistance
    internal float spinAngle;             // radians
    internal WheelHit hit;

    // Filled by the group during a step.
    internal Vector3 stepUp, stepTop, stepForward, stepSide, stepNormal, stepPoint, stepVelocity;
    internal float stepLoad;
    internal Rigidbody? stepGround;
    private Collider? lastGroundCollider;
    private Rigidbody? lastGroundBody;

    public const float DefaultSpeedThreshold = 5f;
    public const int DefaultStepsBelow = 8;
    public const int DefaultStepsAbove = 4;

    /// <summary>Tyre radius, m.</summary>
    public float Radius
    {
        get => radius;
        set => radius = Positive(value, radius, nameof(Radius));
    }

    /// <summary>Wheel mass, kg; with the radius it gives the wheel's inertia (a solid disc).</summary>
    public float Mass
    {
        get => mass;
        set => mass = Positive(value, mass, nameof(Mass));
    }

    /// <summary>Suspension travel, m (0 = a rigid axle).</summary>
    public float SuspensionDistance
    {
        get => suspensionDistance;
        set => suspensionDistance = float.IsFinite(value) && value >= 0f ? value : Rejected(suspensionDistance, nameof(SuspensionDistance), value);
    }

    /// <summary>Spring (N/m), damper (N·s/m) and rest point (0..1 of the travel, 0 fully extended).</summary>
    public JointSpring SuspensionSpring
    {
        get => suspensionSpring;
        set
        {
            if (!float.IsFinite(value.Spring) || !float.IsFinite(value.Damper) || !float.IsFinite(value.TargetPosition))
            {
                Rejected(0f, nameof(SuspensionSpring), value.Spring);
                return;
            }
            suspensionSpring = new JointSpring(MathF.Max(0f, value.Spring), MathF.Max(0f, value.Damper), Math.Clamp(value.TargetPosition, 0f, 1f));
        }
    }

    /// <summary>Height above the bottom of the wheel at which suspension and tyre forces act, m (higher = less body roll and pitch).</summary>
    public float ForceAppPointDistance { get; set; }

    /// <summary>The wheel's centre at full compression, in this object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Spin damping, N·m per rad/s.</summary>
    public float WheelDampingRate
    {
        get => wheelDampingRate;
        set => wheelDampingRate = float.IsFinite(value) && value >= 0f ? value : Rejected(wheelDampingRate, nameof(WheelDampingRate), value);
    }

    public WheelFrictionCurve ForwardFriction { get; set; } = new(0.4f, 1f, 0.8f, 0.5f, 1f);
    public WheelFrictionCurve SidewaysFriction { get; set; } = new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>Drive torque on the wheel, N·m (negative drives backwards).</summary>
    public float MotorTorque
    {
        get => motorTorque;
        set
        {
            if (float.IsFinite(value)) SetInput(ref motorTorque, value);
        }
    }

    /// <summary>Brake torque, N·m (≥ 0).</summary>
    public float BrakeTorque
    {
        get => brakeTorque;
        set => SetInput(ref brakeTorque, float.IsFinite(value) && value > 0f ? value : 0f);
    }

    /// <summary>
    /// Anti-lock valve: the slip ratio (0..1) past which the brake lets the wheel spin back up, checked in every
    /// tyre sub-step; 0 for none.
    /// </summary>
    public float AntiLockSlip
    {
        get => antiLockSlip;
        set => SetInput(ref antiLockSlip, float.IsFinite(value) && value > 0f ? MathF.Min(value, 1f) : 0f);
    }
    private float antiLockSlip;

    /// <summary>Stores a driver input and tells the wheel group when it changed (the group keeps its inputs in step).</summary>
    private void SetInput(ref float field, float value)
    {
        if (value == field) return;
        field = value;
        group?.InputChanged();
    }


    /// <summary>
    /// Traction valve: the slip ratio (0..1) past which the motor torque is let down so that the wheel cannot spin
    /// up further, checked in every tyre sub-step; 0 for none.
    /// </summary>
    public float TractionSlip
    {
        get => tractionSlip;
        set => SetInput(ref tractionSlip, float.IsFinite(value) && value > 0f ? MathF.Min(value, 1f) : 0f);
    }
    private float tractionSlip;

    /// <summary>
    /// The spin (rad/s) the engine turns this wheel at through the gearbox: past it the motor torque turns into
    /// engine braking, checked in every tyre sub-step; 0 for none.
    /// </summary>
    public float MotorSpinLimit
    {
        get => motorSpinLimit;
        set => SetInput(ref motorSpinLimit, float.IsFinite(value) && value > 0f ? value : 0f);
    }
    private float motorSpinLimit;

    /// <summary>Steer angle, degrees about this object's up axis (positive turns right).</summary>
    public float SteerAngle
    {
        get => steerAngle;
        set
        {
            if (float.IsFinite(value)) SetInput(ref steerAngle, value);
        }
    }

    /// <summary>Wheel spin, revolutions per minute, positive rolling forward.</summary>
    public float Rpm => tyre.AngularVelocity * (60f / (2f * MathF.PI));

    /// <summary>Whether the wheel touched the ground in the last step.</summary>
    public bool IsGrounded => grounded && IsActiveAndEnabled;

    /// <summary>The share of the body's mass this wheel carries at rest, kg.</summary>
    public float SprungMass => sprungMass;

    /// <summary>The body this wheel belongs to: the nearest rigid body on this object or above it.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var rb = t.GameObject.GetComponent<Rigidbody>();
                if (rb != null) return rb;
            }
            return null;
        }
    }

    /// <summary>The last step's ground contact; false (and an empty record) when the wheel is in the air.</summary>
    public bool GetGroundHit(out WheelHit groundHit)
    {
        if (IsGrounded)
        {
            groundHit = hit;
            return true;
        }
        groundHit = default;
        return false;
    }

    /// <summary>Where the wheel's model goes: the hub on the suspension, turned by the steer angle and the spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var rot = t.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        float down = grounded ? hubDistance : suspensionDistance;
        position = t.TransformPoint(Center) - up * down;
        rotation = rot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * (MathF.PI / 180f))
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinAngle);
    }

    /// <summary>
    /// Sub-steps of the tyre and spin integration for every wheel of this wheel's body: <paramref name="stepsBelowThreshold"/>
    /// while the body is slower than <paramref name="speedThreshold"/> m/s, else <paramref name="stepsAboveThreshold"/>.
    /// However few are asked for, no sub-step is longer than 2.5 ms.
    /// </summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelowThreshold, int stepsAboveThreshold)
    {
        this.speedThreshold = float.IsFinite(speedThreshold) && speedThreshold >= 0f ? speedThreshold : DefaultSpeedThreshold;
        stepsBelow = Math.Clamp(stepsBelowThreshold, 1, 1000);
        stepsAbove = Math.Clamp(stepsAboveThreshold, 1, 1000);
        substepsConfigured = true;
        group?.Configure(this.speedThreshold, stepsBelow, stepsAbove);
    }

    internal (float Threshold, int Below, int Above) Substeps => (speedThreshold, stepsBelow, stepsAbove);

    /// <summary>Whether <see cref="ConfigureVehicleSubsteps"/> was called on this wheel (its settings then win when it joins its body's wheels).</summary>
    internal bool SubstepsConfigured => substepsConfigured;

    protected override void OnEnable() => Join();

    protected override void OnDisable() => Leave();

    protected override void OnDestroy() => Leave();

    // A body or world that appears after this wheel was switched on is picked up here.
    protected override void FixedUpdate()
    {
        if (group is null) Join();
        else if (group.Body == null) Rejoin();
        else if (BodyMayHaveChanged())
        {
            if (ReferenceEquals(group.Body, AttachedRigidbody)) RememberPath();
            else Rejoin();
        }
    }

    private void Rejoin()
    {
        Leave();
        Join();
    }

    // The objects from this wheel up to its body's when it last found it, and the world's count of bodies added
    // then: while neither changes its body is the same, without looking for it up the hierarchy every step.
    private Transform[] path = [];
    private int pathLength, pathBodiesAdded;

    private bool BodyMayHaveChanged()
    {
        if (pathLength == 0 || group is null || group.World.BodiesAdded != pathBodiesAdded) return true;
        for (int i = 0; i + 1 < pathLength; i++)
            if (!ReferenceEquals(path[i].Parent, path[i + 1])) return true;
        return !ReferenceEquals(path[0], Transform) || !ReferenceEquals(path[pathLength - 1], group.Body.Transform);
    }

    private void RememberPath()
    {
        if (group is null) return;
        pathLength = 0;
        var top = group.Body.Transform;
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (pathLength == path.Length) Array.Resize(ref path, Math.Max(4, path.Length * 2));
            path[pathLength++] = t;
            if (ReferenceEquals(t, top)) break;
        }
        if (!ReferenceEquals(path[pathLength - 1], top)) pathLength = 0;
        pathBodiesAdded = group.World.BodiesAdded;
    }

    private void Join()
    {
        if (group is not null || AttachedObject is null) return;
        var world = PhysicsWorld.Of(Engine);
        var body = AttachedRigidbody;
        if (world is null || body == null) return;
        group = WheelGroup.Join(world, body, this);
        RememberPath();
    }

    private void Leave()
    {
        var g = group;
        if (g is null) return;
        group = null;
        g.Leave(this);
        grounded = false;
        tyre.ForwardDeflection = 0f;
        tyre.SideDeflection = 0f;
    }

    internal TyreSetup Setup() => new()
    {
        Radius = radius,
        Inertia = TyreSolver.InertiaOf(mass, radius),
        DampingRate = wheelDampingRate,
        MotorTorque = motorTorque,
        BrakeTorque = brakeTorque,
        AntiLockSlip = antiLockSlip,
        TractionSlip = tractionSlip,
        MotorSpinLimit = motorSpinLimit,
        Forward = ForwardFriction,
        Sideways = SidewaysFriction,
    };

    internal Rigidbody? GroundBodyOf(Collider? collider)
    {
        if (collider == null) return null;
        if (!ReferenceEquals(collider, lastGroundCollider))
        {
            lastGroundCollider = collider;
            lastGroundBody = collider.AttachedRigidbody;
        }
        return lastGroundBody;
    }

    private float Positive(float value, float current, string name) =>
        float.IsFinite(value) && value > 0f ? value : Rejected(current, name, value);

    private float Rejected(float current, string name, float value)
    {
        Log.Warning("[{0}] WheelCollider.{1} cannot be {2}", Name, name, value);
        return current;
    }
}
