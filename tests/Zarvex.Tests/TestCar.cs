/*
 * Provides the world and the car that the vehicle tests run in. VehicleScene sets up an engine,
 * physics, a frame runner, settings and ground detection, then builds cars and flat ground on
 * request. A ScriptedDriver handed to a car supplies its inputs: the test sets them, calls Step or
 * Seconds, and reads the car afterwards. Nothing moves between those calls, so results depend on
 * the number of steps and not on real time. Dispose the scene at the end of the test, because it
 * owns the engine.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;
using Zarvex;

namespace Kerbly.Zarvex.Tests;

/// <summary>A driver whose pedals and wheel the test sets.</summary>
internal sealed class ScriptedDriver : ICarControl
{
    /// <summary>
    /// Values are stored as given, without clamping, and hold over all following steps until the
    /// test changes them or calls Release.
    /// </summary>
    public float Acceleration { get; set; }
    public float BrakeReverse { get; set; }
    public float Horizontal { get; set; }
    public float Pitch { get; set; }
    public bool HandBrake { get; set; }
    public bool Boost { get; set; }

    public void Release()
    {
        Acceleration = BrakeReverse = Horizontal = Pitch = 0f;
        HandBrake = Boost = false;
    }
}

/// <summary>A headless engine with a physics world, a ground-detection service and helpers to build a small car.</summary>
internal sealed class VehicleScene : IDisposable
{
    public Engine Engine { get; }
    public PhysicsWorld World { get; }
    public HeadlessHost Host { get; }
    /// <summary>
    /// Property initialisers run before the constructor body, so both configurations exist when
    /// they are handed to the ground detection there. Sand has half the stiffness of asphalt, which
    /// lets tests tell the two apart.
    /// </summary>
    public GroundConfig Asphalt { get; } = new() { Caption = "Asphalt", GroundType = GroundType.Asphalt, WheelStiffness = 1f };
    public GroundConfig Sand { get; } = new() { Caption = "Sand", GroundType = GroundType.Sand, WheelStiffness = 0.5f };

    /// <summary>
    /// The order matters: the physics world needs the engine, the host takes its frame length from
    /// the engine's clock, and the settings are registered before the first component is added.
    /// Passing false for gravity leaves cars hanging where they are placed, so a velocity set by a
    /// test is not altered by falling or by the ground.
    /// </summary>
    public VehicleScene(bool gravity = true)
    {
        Engine = new Engine();
        World = new PhysicsWorld(Engine);
        Engine.Physics = World;
        if (!gravity) World.Gravity = Vector3.Zero;
        // Using the fixed step as the frame length is what makes one frame equal one physics step.
        Host = new HeadlessHost(Engine, Engine.Clock.FixedDeltaTime);
        B.Register(Engine, new Settings { GameSettings = new GameSettings(), ResourcesSettings = new ResourcesSettings() });
        new GameObject("Ground detection").AddComponent<GroundDetection>(g => g.Configs = new List<GroundConfig> { Asphalt, Sand });
    }

    public float Dt => Engine.Clock.FixedDeltaTime;

    /// <summary>One frame holding exactly one fixed step.</summary>
    public void Step(int count = 1) => Host.RunFrames(count);

    /// <summary>
    /// Rounds to the nearest whole step, so the time that passes can differ from the request by up
    /// to half a step. A request below half a step runs no frame at all.
    /// </summary>
    public void Seconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    /// <summary>A flat static ground whose top is at y = 0.</summary>
    public GameObject Ground(float size = 400f)
    {
        var go = new GameObject("Ground");
        go.Transform.Position = new Vector3(0, -0.5f, 0);
        go.AddComponent<BoxCollider>(c => c.Size = new Vector3(size, 1f, size));
        return go;
    }

    public void Dispose() => Engine.Dispose();

    /// <summary>
    /// Builds a box centred on the origin, with eight shared corners and two triangles for each of
    /// its six sides.
    /// </summary>
    internal static Mesh BoxMesh(Vector3 size)
    {
        var h = size * 0.5f;
        var v = new List<Vector3>();
        // The bits of the index choose the corner: bit 0 picks the side in X, bit 1 in Y, bit 2 in
        // Z. Index 5 is binary 101, giving +X, -Y, +Z. The triangle list below relies on this
        // numbering, so the two must change together.
        for (int i = 0; i < 8; i++) v.Add(new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z));
        var m = new Mesh { Vertices = v.ToArray(), Triangles = new[] { 0, 1, 2, 1, 3, 2, 4, 6, 5, 5, 6, 7, 0, 4, 1, 1, 4, 5, 2, 3, 6, 3, 7, 6, 0, 2, 4, 2, 6, 4, 1, 5, 3, 3, 5, 7 } };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// A 1200 kg front-drive car, 4 m long, its wheels 0.3 m in radius; <paramref name="configure"/> runs on the car
    /// before its creation step, the way a scene sets fields.
    /// </summary>
    public CarController Car(Vector3 position, Quaternion rotation, Action<CarController>? configure = null,
        ICarControl? driver = null, bool frontDrive = true, bool rearDrive = false, bool withBaseView = true)
    {
        // The wheels are added before the CarController, and a Wheel that finds no controller
        // above it logs an error and removes itself. The build scope holds creation back until the
        // tree is complete. It closes on return, before the caller gets the car.
        using (Engine.BeginBuild())
        {
            var root = new GameObject("Test car");
            root.Transform.SetPositionAndRotation(position, rotation);
            root.AddComponent<Rigidbody>(rb => rb.Mass = 1200f);
            var com = new GameObject("COM");
            com.Transform.SetParent(root.Transform, false);
            com.Transform.LocalPosition = new Vector3(0, 0.45f, 0.1f);
            var body = new GameObject("Body");
            body.Transform.SetParent(root.Transform, false);
            body.Transform.LocalPosition = new Vector3(0, 0.75f, 0);
            // The body box is larger than the roof box in each dimension, and the test for empty
            // base views depends on the body being the largest renderer.
            body.AddComponent<MeshFilter>().Mesh = BoxMesh(new Vector3(1.7f, 0.8f, 4f));
            var bodyRenderer = body.AddComponent<MeshRenderer>();
            body.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.7f, 0.8f, 4f));
            var roof = new GameObject("Roof");
            roof.Transform.SetParent(root.Transform, false);
            roof.Transform.LocalPosition = new Vector3(0, 1.35f, -0.3f);
            roof.AddComponent<MeshFilter>().Mesh = BoxMesh(new Vector3(1.5f, 0.4f, 2f));
            roof.AddComponent<MeshRenderer>();

            var wheels = new Wheel[4];
            for (int i = 0; i < 4; i++)
            {
                // Wheels 0 and 1 are in front, 2 and 3 behind; even numbers are left, odd ones
                // right. Wheel 2, for example, sits at (-0.75, 0.4, -1.25). Tests pick wheels by
                // these indices.
                bool front = i < 2;
                int side = i % 2 == 0 ? -1 : 1;
                var w = new GameObject("Wheel " + i);
                w.Transform.SetParent(root.Transform, false);
                w.Transform.LocalPosition = new Vector3(side * 0.75f, 0.4f, front ? 1.25f : -1.25f);
                w.AddComponent<WheelCollider>(wc =>
                {
                    wc.Radius = 0.3f;
                    wc.SuspensionDistance = 0.2f;
                    wc.Mass = 15f;
                    wc.SuspensionSpring = new JointSpring(30000f, 3000f, 0.5f);
                    wc.ForwardFriction = new WheelFrictionCurve(0.2f, 1.1f, 0.6f, 0.85f, 1f);
                    wc.SidewaysFriction = new WheelFrictionCurve(0.2f, 1.0f, 0.5f, 0.8f, 1f);
                });
                var view = new GameObject("View " + i);
                view.Transform.SetParent(w.Transform, false);
                // The tyre must stay the first child of the view, because the damage test fetches
                // it as child 0.
                var tyre = new GameObject("Tyre");
                tyre.Transform.SetParent(view.Transform, false);
                tyre.AddComponent<MeshFilter>().Mesh = BoxMesh(new Vector3(0.2f, 0.6f, 0.6f));
                tyre.AddComponent<MeshRenderer>();
                var hull = new GameObject("Loose collider");
                hull.Transform.SetParent(view.Transform, false);
                // Disabled, so it adds no contacts of its own beside the WheelCollider.
                hull.AddComponent<MeshCollider>(c => { c.SharedMesh = BoxMesh(new Vector3(0.2f, 0.6f, 0.6f)); c.Convex = true; c.Enabled = false; });
                bool drive = front ? frontDrive : rearDrive;
                wheels[i] = w.AddComponent<Wheel>(x =>
                {
                    // Only the front wheels steer and only the rear ones obey the hand brake. The
                    // wheel tests calculate with these roles and with the 900 brake torque at the
                    // rear.
                    x.SteerPercent = front ? 1f : 0f;
                    x.DriveWheel = drive;
                    x.MaxBrakeTorque = front ? 1500f : 900f;
                    x.HandBrakeWheel = !front;
                    x.WheelView = view.Transform;
                    x.AntiRollBar = 0.5f;
                });
            }
            // Done after the loop because both wheels of an axle must exist first. Each one points
            // to its partner on the other side of the same axle.
            wheels[0].AntiRollWheel = wheels[1];
            wheels[1].AntiRollWheel = wheels[0];
            wheels[2].AntiRollWheel = wheels[3];
            wheels[3].AntiRollWheel = wheels[2];

            return root.AddComponent<CarController>(car =>
            {
                car.VehicleName = "Test car";
                car.Wheels = wheels;
                car.COM = com.Transform;
                // When this is skipped, the controller has to choose a base view itself.
                if (withBaseView) car.BaseViews = new[] { bodyRenderer };
                car.CarControl = driver;
                car.Engine.MaxMotorTorque = 160f;
                car.Gearbox.GearsRatio = new[] { 3.5f, 2.2f, 1.5f, 1.1f, 0.9f };
                car.Gearbox.MainRatio = 3.9f;
                car.Gearbox.ReversGearRatio = 3.2f;
                car.Steer.MaxSteerAngle = 30f;
                // Runs last, so a test can override any value set above.
                configure?.Invoke(car);
            });
        }
    }

    /// <summary>
    /// Puts the car 0.05 m above the flat ground, facing +Z. The driver comes before the callback
    /// here, the reverse of the full overload.
    /// </summary>
    public CarController Car(ICarControl? driver = null, Action<CarController>? configure = null) =>
        Car(new Vector3(0, 0.05f, 0), Quaternion.Identity, configure, driver);
}
