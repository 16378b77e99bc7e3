using System.Numerics;
using System.Runtime.CompilerServices;
using Kerbly.Platform.Physics.Internal;

namespace Kerbly.Platform.Physics;

/// <summary>
/// The wheels of one rigid body, stepped together inside the world step: first every wheel senses its ground and
/// suspension load, then each tyre gets its share of the body (by sprung mass, among the wheels on the ground) and
/// the group applies the forces.
/// </summary>
internal sealed class WheelGroup : IPhysicsStepContributor
{
    private static readonly ConditionalWeakTable<Rigidbody, WheelGroup> groups = new();

    private readonly List<WheelCollider> wheels = new(4);
    private readonly PhysicsWorld world;
    private float[] sprung = new float[4];
    private Vector2[] layout = new Vector2[4];
    private bool layoutDirty = true;
    private float layoutMass;
    private Vector3 layoutCenter;
    private float speedThreshold = WheelCollider.DefaultSpeedThreshold;
    private int stepsBelow = WheelCollider.DefaultStepsBelow, stepsAbove = WheelCollider.DefaultStepsAbove;
    private bool inputChanged = true;

    /// <summary>Contacts whose normal is closer than this (cosine) to the suspension's sideways plane are walls, not ground.</summary>
    internal const float SteepestGround = 0.3f;

    public Rigidbody Body { get; }

    public PhysicsWorld World => world;

    private WheelGroup(PhysicsWorld world, Rigidbody body)
    {
        this.world = world;
        Body = body;
    }

    public int Count => wheels.Count;

    public static WheelGroup Join(PhysicsWorld world, Rigidbody body, WheelCollider wheel)
    {
        if (!groups.TryGetValue(body, out var group) || !ReferenceEquals(group.world, world))
        {
            group = new WheelGroup(world, body);
            groups.AddOrUpdate(body, group);
        }
        if (!group.wheels.Contains(wheel))
        {
            if (group.wheels.Count == 0) world.AddStepContributor(group);
            if (group.wheels.Count == 0 || wheel.SubstepsConfigured)
            {
                var (threshold, below, above) = wheel.Substeps;
                group.Configure(threshold, below, above);
            }
            group.wheels.Add(wheel);
            group.layoutDirty = true;
            group.inputChanged = true;
        }
        return group;
    }

    public void Leave(WheelCollider wheel)
    {
        if (!wheels.Remove(wheel)) return;
        layoutDirty = true;
        inputChanged = true;
        if (wheels.Count == 0)
        {
            world.RemoveStepContributor(this);
            groups.Remove(Body);
        }
    }

    public void Configure(float threshold, int below, int above)
    {
        speedThreshold = threshold;
        stepsBelow = below;
        stepsAbove = above;
    }

    public void InputChanged() => inputChanged = true;

    public void BeforeWorldStep(PhysicsWorld physics, float deltaTime)
    {
        var body = Body;
        if (body == null || !body.IsActiveAndEnabled || wheels.Count == 0 || !(deltaTime > 0f)) return;

        // A body asleep with nothing new to do stays asleep: the wheels hold what they had.
        if (body.SleepsThroughStep && !inputChanged && !AnyMotor()) return;
        inputChanged = false;

        var bodyTransform = body.Transform;
        var bodyPos = body.Position;
        var bodyRot = body.Rotation;
        var objectRot = bodyTransform.Rotation;
        var objectPos = bodyTransform.Position;
        var toBody = Quaternion.Conjugate(objectRot);
        var gravity = body.UseGravity ? physics.Gravity : Vector3.Zero;
        float bodyMass = body.Mass;
        bool kinematic = body.IsKinematic;

        RefreshSprungMasses(body, bodyMass);

        // Pass 1: ground and suspension load of every wheel.
        float groundedSprung = 0f, brakedSprung = 0f;
        for (int i = 0; i < wheels.Count; i++)
        {
            var wheel = wheels[i];
            var t = wheel.Transform;
            // The wheel's pose relative to the body object, carried onto the body's live pose.
            var relRot = toBody * t.Rotation;
            var relTop = Vector3.Transform(t.TransformPoint(wheel.Center) - objectPos, toBody);
            var rot = bodyRot * relRot;
            wheel.stepTop = bodyPos + Vector3.Transform(relTop, bodyRot);
            wheel.stepUp = Vector3.Transform(Vector3.UnitY, rot);
            var forward = Vector3.Transform(Vector3.UnitZ, rot);
            float steer = wheel.SteerAngle * (MathF.PI / 180f);
            if (steer != 0f)
            {
                var s = Vector3.Transform(Vector3.UnitX, rot);
                forward = forward * MathF.Cos(steer) + s * MathF.Sin(steer);
            }
            wheel.stepForward = forward;
            Sense(physics, body, wheel, gravity, deltaTime, sprung[i]);
            if (wheel.stepLoad > 0f)
            {
                groundedSprung += sprung[i];
                if (wheel.BrakeTorque > 0f) brakedSprung += sprung[i];
            }
        }

        float speed = body.Velocity.Length();
        int substeps = speed < speedThreshold ? stepsBelow : stepsAbove;

        // Pass 2: tyres and forces.
        for (int i = 0; i < wheels.Count; i++)
        {
            var wheel = wheels[i];
            // The wheels on the ground share the body by their sprung masses. (Sharing by the present load would
            // let load transfer and the tyre forces' own tilt feed each other from step to step.)
            bool onGround = wheel.stepLoad > 0f && groundedSprung > 0f;
            float share = onGround ? sprung[i] / groundedSprung : sprung[i] / bodyMass;
            // Along the rolling direction only braked wheels can hold the body against its pull; when some are
            // braked they share it among themselves and the free-rolling ones carry none.
            float holdShare = share, pullShare = share;
            if (onGround && brakedSprung > 0f)
            {
                if (wheel.BrakeTorque > 0f) holdShare = pullShare = sprung[i] / brakedSprung;
                else pullShare = 0f;
            }
            Drive(body, wheel, share, holdShare, pullShare, gravity, deltaTime, substeps, kinematic);
        }
    }

    private bool AnyMotor()
    {
        for (int i = 0; i < wheels.Count; i++)
            if (wheels[i].MotorTorque != 0f) return true;
        return false;
    }

    private static void Sense(PhysicsWorld physics, Rigidbody body, WheelCollider wheel, Vector3 gravity, float dt, float sprungMass)
    {
        float r = wheel.Radius;
        float travel = wheel.SuspensionDistance;
        var up = wheel.stepUp;
        // Start one radius above the top so a wheel pressed past full compression still finds its ground.
        var start = wheel.stepTop + up * r;
        wheel.stepLoad = 0f;
        wheel.stepGround = null;
        // Something the start sphere already touches (a wall beside the tyre) is not ground.
        bool found = physics.SphereCast(start, r, -up, out var cast, travel + r, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore, body);
        if (found && Vector3.Dot(cast.Normal, up) < SteepestGround)
        {
            // The sphere met a wall or a steep face side-on: the ground is what lies under the wheel's centre.
            found = physics.Raycast(start, -up, out cast, travel + 2f * r, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore, body)
                    && Vector3.Dot(cast.Normal, up) >= SteepestGround;
            if (found) cast.Distance -= r; // where the sphere's centre would stop above that point
        }
        if (!found)
        {
            wheel.grounded = false;
            wheel.hubDistance = travel;
            return;
        }

        float down = cast.Distance - r;                    // hub below the top
        float compression = travel - down;                 // may pass the travel when pressed hard
        wheel.grounded = true;
        wheel.hubDistance = Math.Clamp(down, 0f, travel);

        var normal = cast.Normal;
        var point = cast.Point;
        var ground = wheel.GroundBodyOf(cast.Collider);
        var velocity = body.GetPointVelocity(point);
        if (ground != null && !ReferenceEquals(ground, body)) velocity -= ground.GetPointVelocity(point);

        var spring = wheel.SuspensionSpring;
        float weight = sprungMass * MathF.Max(0f, -Vector3.Dot(gravity, up));
        float rate = -Vector3.Dot(velocity, up);
        // The damper never pushes harder than stops the compression within the step (stable with stiff dampers).
        float damper = MathF.Min(spring.Damper, sprungMass > 0f ? sprungMass / dt : spring.Damper);
        float load = weight + spring.Spring * (compression - spring.TargetPosition * travel) + damper * rate;
        wheel.stepLoad = load > 0f ? load : 0f;
        wheel.stepNormal = normal;
        wheel.stepPoint = point;
        wheel.stepVelocity = velocity;
        wheel.stepGround = ground;

        var f = wheel.stepForward - normal * Vector3.Dot(wheel.stepForward, normal);
        float fl = f.Length();
        f = fl > 1e-5f ? f / fl : Vector3.Normalize(Mathematics.VectorMath.Perpendicular(normal));
        wheel.stepForward = f;
        wheel.stepSide = Vector3.Cross(normal, f);
        wheel.hit.Collider = cast.Collider;
    }

    private static void Drive(Rigidbody body, WheelCollider wheel, float share, float holdShare, float pullShare, Vector3 gravity, float dt,
        int substeps, bool kinematic)
    {
        var setup = wheel.Setup();
        if (!wheel.grounded)
        {
            var air = new TyreContact();
            wheel.tyre.Step(air, setup, dt, substeps, out _);
            wheel.hit = default;
            Spin(wheel, dt);
            return;
        }

        var f = wheel.stepForward;
        var side = wheel.stepSide;
        var at = wheel.stepPoint + wheel.stepUp * wheel.ForceAppPointDistance;
        float bodyMass = body.Mass;
        var arm = at - body.WorldCenterOfMass;
        var contact = new TyreContact
        {
            Grounded = true,
            Load = wheel.stepLoad,
            // The wheel's share of the body, less what turning the body about its centre of mass takes away.
            ForwardMass = holdShare / Mobility(body, bodyMass, arm, f),
            SideMass = share / Mobility(body, bodyMass, arm, side),
            ForwardSpeed = Vector3.Dot(wheel.stepVelocity, f),
            SideSpeed = Vector3.Dot(wheel.stepVelocity, side),
            // Gravity on the wheel's share, and the part of the suspension force that lies in the ground plane
            // (the body tilted on its springs): both push the contact along the ground unless the tyre holds it.
            ForwardPull = pullShare * bodyMass * Vector3.Dot(gravity, f) + wheel.stepLoad * Vector3.Dot(wheel.stepUp, f),
            SidePull = share * bodyMass * Vector3.Dot(gravity, side) + wheel.stepLoad * Vector3.Dot(wheel.stepUp, side),
        };

        TyreResult result;
        if (kinematic)
        {
            // A frozen body: the wheel just rolls with it.
            wheel.tyre.Reset();
            wheel.tyre.AngularVelocity = contact.ForwardSpeed / wheel.Radius;
            result = default;
        }
        else
        {
            wheel.tyre.Step(contact, setup, dt, substeps, out result);
            var force = wheel.stepUp * wheel.stepLoad + f * result.ForwardForce + side * result.SideForce;
            body.AddForceAtPosition(force, at);
            var ground = wheel.stepGround;
            if (ground != null && !ReferenceEquals(ground, body) && !ground.IsKinematic) ground.AddForceAtPosition(-force, wheel.stepPoint);
        }

        var collider = wheel.hit.Collider;
        wheel.hit = new WheelHit
        {
            Point = wheel.stepPoint,
            Normal = wheel.stepNormal,
            ForwardDir = f,
            SidewaysDir = side,
            ForwardSlip = result.ForwardSlip,
            SidewaysSlip = result.SideSlip,
            Force = wheel.stepLoad,
            Collider = collider,
        };
        Spin(wheel, dt);
    }

    /// <summary>Velocity change per newton·second along <paramref name="direction"/> of the body point at <paramref name="arm"/> from its centre of mass.</summary>
    private static float Mobility(Rigidbody body, float bodyMass, Vector3 arm, Vector3 direction)
    {
        var axis = Vector3.Cross(arm, direction);
        var turned = body.body is { } b ? JitterMath.InverseInertiaWorldTimes(b.J, axis) : axis * (6f / bodyMass);
        float w = 1f / bodyMass + Vector3.Dot(axis, turned);
        return w > 0f && float.IsFinite(w) ? w : 1f / bodyMass;
    }

    private static void Spin(WheelCollider wheel, float dt)
    {
        float a = wheel.spinAngle + wheel.tyre.AngularVelocity * dt;
        const float Turn = 2f * MathF.PI;
        if (a >= Turn || a < 0f) a -= MathF.Floor(a / Turn) * Turn;
        wheel.spinAngle = float.IsFinite(a) ? a : 0f;
    }

    private void RefreshSprungMasses(Rigidbody body, float bodyMass)
    {
        var center = body.CenterOfMass;
        if (!layoutDirty && layoutMass == bodyMass && layoutCenter == center) return;
        layoutDirty = false;
        layoutMass = bodyMass;
        layoutCenter = center;
        int n = wheels.Count;
        if (sprung.Length < n)
        {
            sprung = new float[n * 2];
            layout = new Vector2[n * 2];
        }
        var bodyTransform = body.Transform;
        for (int i = 0; i < n; i++)
        {
            var wheel = wheels[i];
            var local = bodyTransform.InverseTransformPoint(wheel.Transform.TransformPoint(wheel.Center)) - center;
            layout[i] = new Vector2(local.X, local.Z);
        }
        SprungMassDistribution.Distribute(layout.AsSpan(0, n), bodyMass, sprung.AsSpan(0, n));
        for (int i = 0; i < n; i++) wheels[i].sprungMass = sprung[i];
    }
}
