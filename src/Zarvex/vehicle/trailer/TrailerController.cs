using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;

namespace Zarvex;

/// <summary>
/// A trailer: a vehicle of its own (wheels, body, speed, reset) that a car couples by a configurable joint between
/// the two connector points. Coupling pulls the trailer onto the hitch by shrinking the joint's linear limit, raises
/// the support leg and hands the car's lights to the trailer; uncoupling, or the joint breaking under load, reverses
/// all of it. Uncoupled, its wheels are held by the parking brake; coupled, they brake with the car.
/// </summary>
public class TrailerController : VehicleController
{
    /// <summary>The motor torque (N·m) that keeps a coupled trailer's wheels rolling freely with the tyre model.</summary>
    public const float RollingTorque = 0.0000001f;

    /// <summary>The trailer's hitch point (kingpin or coupling head), a direct child of the trailer.</summary>
    public Transform? TrailerConnectorPosition;
    /// <summary>The support leg (landing gear or jockey wheel) model.</summary>
    public GameObject? TrailerSupportObject;
    /// <summary>Leg position while coupled (raised), local.</summary>
    public Vector3 ConnectedSupportPosition;
    /// <summary>Leg position while uncoupled (on the ground), local.</summary>
    public Vector3 DisconnectedSupportPosition;
    /// <summary>Rate at which the hitch gap is closed, 1/s.</summary>
    public float ConnectSpeed = 2f;
    public ConfigurableJointConfig JointConfig = new();
    /// <summary>The trailer's lights; the lighting on the trailer's object when not set.</summary>
    public CarLighting? CarLighting;
    /// <summary>A collider that carries the trailer while the leg is down (the leg's foot); off while coupled.</summary>
    public Collider? SupportCollider;

    public CarController? ConnectedToCar { get; private set; }
    public ConfigurableJoint? ConfigurableJoint { get; private set; }
    public Vector3 SupportTargetPos { get; private set; }
    /// <summary>The trailer is still being pulled onto the hitch.</summary>
    public bool AfterJointCreate { get; private set; }

    /// <summary>World distance between the car's and the trailer's hitch points; infinity when uncoupled.</summary>
    public float HitchGap
    {
        get
        {
            var car = ConnectedToCar;
            if (!car.IsAlive() || car!.TrailerConnectorPosition is not { } a || TrailerConnectorPosition is not { } b) return float.PositiveInfinity;
            return (a.Position - b.Position).Length();
        }
    }

    /// <summary>Degrees between the car's heading and the trailer's, positive when the trailer points right of the car.</summary>
    public float ArticulationAngle
    {
        get
        {
            var car = ConnectedToCar;
            if (!car.IsAlive()) return 0f;
            var f1 = car!.Transform.Forward;
            var f2 = Transform.Forward;
            float a1 = MathF.Atan2(f1.X, f1.Z), a2 = MathF.Atan2(f2.X, f2.Z);
            float d = (a2 - a1) * Mathx.Rad2Deg;
            while (d > 180f) d -= 360f;
            while (d < -180f) d += 360f;
            return d;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (TrailerSupportObject == null) Log.Error("[{0}] trailer without TrailerSupportObject", Name);
        SupportTargetPos = DisconnectedSupportPosition;
        if (CarLighting == null) CarLighting = GetComponent<CarLighting>();
        if (TrailerConnectorPosition == null) Log.Error("[{0}] trailer without TrailerConnectorPosition: it cannot be coupled", Name);
    }

    /// <summary>Couples to <paramref name="car"/>, or uncouples when it is null.</summary>
    public void ConnectVehicle(CarController? car)
    {
        var previous = ConnectedToCar;
        ConnectedToCar = car.IsAlive() ? car : null;
        if (previous.IsAlive())
        {
            if (previous!.GetComponent<CarLighting>() is { } carLighting && ReferenceEquals(carLighting.AdditionalLighting, CarLighting))
                carLighting.AdditionalLighting = null;
            if (CarLighting.IsAlive()) CarLighting!.SwithOffAllLights();
        }
        if (ConnectedToCar is not null)
        {
            CreateJoint();
            if (ConnectedToCar.GetComponent<CarLighting>() is { } lighting && CarLighting.IsAlive()) lighting.AdditionalLighting = CarLighting;
        }
        SupportTargetPos = ConnectedToCar is not null ? ConnectedSupportPosition : DisconnectedSupportPosition;
        if (SupportCollider.IsAlive()) SupportCollider!.Enabled = ConnectedToCar is null;
    }

    /// <summary>Builds the coupling joint to <see cref="ConnectedToCar"/>.</summary>
    public void CreateJoint()
    {
        var car = ConnectedToCar;
        if (!car.IsAlive()) return;
        if (ConfigurableJoint.IsAlive()) Destroy(ConfigurableJoint!);
        var carHitch = car!.TrailerConnectorPosition;
        var ownHitch = TrailerConnectorPosition;
        if (carHitch == null || ownHitch == null)
        {
            Log.Error("[{0}] the trailer or {1} has no connector position: no joint", Name, car.Name);
            return;
        }

        // The joint's axes are set up in the car's frame: the trailer is turned to the car's heading meanwhile.
        var remembered = Transform.Rotation;
        Transform.Rotation = car.Transform.Rotation;
        var c = JointConfig;
        var connectedAnchor = car.Transform.InverseTransformPoint(carHitch!.Position);
        var anchor = Transform.InverseTransformPoint(ownHitch!.Position);
        var joint = GameObject.AddComponent<ConfigurableJoint>(j =>
        {
            j.ConnectedBody = car.RB;
            j.AutoConfigureConnectedAnchor = false;
            j.ConnectedAnchor = connectedAnchor;
            j.Anchor = anchor;
            j.Axis = c.Axis;
            j.XMotion = c.XMotion;
            j.YMotion = c.YMotion;
            j.ZMotion = c.ZMotion;
            j.AngularXMotion = c.AngularXMotion;
            j.AngularYMotion = c.AngularYMotion;
            j.AngularZMotion = c.AngularZMotion;
            j.HighAngularXLimit = new SoftJointLimit(c.HighAngularXLimit);
            j.LowAngularXLimit = new SoftJointLimit(c.LowAngularXLimit);
            j.AngularYLimit = new SoftJointLimit(c.AngularYLimit);
            j.AngularZLimit = new SoftJointLimit(c.AngularZLimit);
        });
        Transform.Rotation = remembered;

        joint.LinearLimit = new SoftJointLimit((carHitch.Position - ownHitch.Position).Length());
        joint.LinearLimitSpring = new SoftJointLimitSpring(10000000f, 1000000f);
        joint.BreakForce = c.BrakeForce;
        joint.BreakTorque = c.BreakTorque;
        joint.EnableCollision = false;
        ConfigurableJoint = joint;
        AfterJointCreate = true;
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        float dt = Time.FixedDeltaTime;

        if (TrailerSupportObject != null)
        {
            var leg = TrailerSupportObject!.Transform;
            if (leg.LocalPosition != SupportTargetPos)
                leg.LocalPosition = MoveTowards(leg.LocalPosition, SupportTargetPos, dt);
        }

        var joint = ConfigurableJoint.IsAlive() && !ConfigurableJoint!.IsBroken ? ConfigurableJoint : null;
        var car = ConnectedToCar.IsAlive() ? ConnectedToCar : null;
        if (joint is null && ConnectedToCar is not null)
        {
            // The joint is gone (broken, or never made): the car lets go the normal way.
            ConfigurableJoint = null;
            if (car is not null && ReferenceEquals(car.ConnectedTrailer, this)) car.TryConnectDisconnectTrailer();
            else ConnectVehicle(null);
            car = null;
        }
        if (joint is not null && car is null)
        {
            Destroy(joint);
            ConfigurableJoint = null;
            joint = null;
            AfterJointCreate = false;
        }

        if (AfterJointCreate && joint is not null && car is not null)
        {
            RB.Velocity = Vector3.Zero;
            RB.AngularVelocity = Vector3.Zero;
            if (car.TrailerConnectorPosition is { } a && TrailerConnectorPosition is { } b && (a.Position - b.Position).LengthSquared() < 0.0025f)
                AfterJointCreate = false;
        }

        float motor, brake;
        if (joint is not null && joint.LinearLimit.Limit > 0f)
        {
            float limit = joint.LinearLimit.Limit;
            limit = limit < 0.01f ? 0f : limit - limit * Mathx.Clamp01(dt * ConnectSpeed);
            joint.LinearLimit = new SoftJointLimit(limit);
            motor = RollingTorque;
            brake = 0f;
        }
        else if (car is not null)
        {
            motor = car.CurrentGear == 0 ? 0f : RollingTorque;
            brake = car.CurrentBrake;
        }
        else
        {
            motor = 0f;
            brake = 1f;
        }

        var wheels = Wheels;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w == null) continue;
            w.SetMotorTorque(motor, true);
            w.SetBrakeTorque(brake);
        }
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxStep || len < 1e-6f ? to : from + d / len * maxStep;
    }
}
