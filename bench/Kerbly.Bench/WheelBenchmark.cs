using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kerbly.Platform;
using Kerbly.Platform.Physics;

namespace Kerbly.Bench;

/// <summary>
/// One 100 Hz world step with 1 or 30 wheeled bodies (1,200 kg boxes on four physics wheels) driving circles over
/// kerbs on a flat ground. Divide the step time by <see cref="Bodies"/> for the cost per body.
/// </summary>
[MemoryDiagnoser]
public class WheelBenchmark
{
    private const float Dt = 0.01f;
    private const float CircleSpeed = 5f;

    private Engine engine = null!;
    private PhysicsWorld world = null!;
    private Rigidbody[] bodies = [];
    private WheelCollider[][] wheels = [];

    [Params(1, 30)]
    public int Bodies { get; set; }

    /// <summary>Tyre sub-steps below the speed threshold: the wheel's default, or what the vehicle package asks for.</summary>
    [Params(WheelCollider.DefaultStepsBelow, 100)]
    public int Substeps { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine();
        world = new PhysicsWorld(engine);
        engine.Physics = world;
        engine.Clock.FixedDeltaTime = Dt;

        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(400f, 1f, 400f));

        bodies = new Rigidbody[Bodies];
        wheels = new WheelCollider[Bodies][];
        for (int i = 0; i < Bodies; i++)
        {
            // Each car circles clockwise (radius ≈ 10.5 m, centre 10.5 m to its right) in its own 30 m cell and
            // crosses a kerb on the far side of the circle once a lap.
            var cell = new Vector3((i % 6 - 2.5f) * 30f, 0f, (i / 6 - 2.5f) * 30f);
            var kerb = new GameObject("Kerb");
            kerb.Transform.Position = cell + new Vector3(21f, 0.06f, -10f);
            kerb.AddComponent<BoxCollider>(c => c.Size = new Vector3(6f, 0.12f, 0.3f));
            (bodies[i], wheels[i]) = Car(cell + new Vector3(0f, 0.55f, -10f));
        }
        float highest = 0f;
        for (int i = 0; i < 1600; i++) // the wheels find their bodies; up to speed and once round, over the kerb
        {
            Frame();
            if (i > 300) highest = MathF.Max(highest, bodies[0].Position.Y);
        }
        Console.WriteLine($"// {Bodies} bodies: speed {bodies[0].Velocity.Length():F2} m/s, highest over the kerb {highest:F3} m (0.5 resting)");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        engine.Dispose();
    }

    [Benchmark]
    public void WorldStep() => Step();

    private void Frame()
    {
        Drive();
        engine.RunFrame(Dt);
    }

    private void Step()
    {
        Drive();
        world.Step(Dt);
    }

    private void Drive()
    {
        for (int i = 0; i < bodies.Length; i++)
        {
            var body = bodies[i];
            float speed = Vector3.Dot(body.Velocity, body.Transform.Forward);
            float torque = Math.Clamp((CircleSpeed - speed) * 400f, -300f, 300f);
            wheels[i][2].MotorTorque = torque;
            wheels[i][3].MotorTorque = torque;
        }
    }

    private (Rigidbody, WheelCollider[]) Car(Vector3 position)
    {
        var root = new GameObject("Car");
        root.Transform.Position = position;
        var chassis = new GameObject("Chassis");
        chassis.Transform.SetParent(root.Transform, false);
        chassis.Transform.LocalPosition = new Vector3(0f, 0.35f, 0f);
        chassis.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.8f, 0.5f, 4.2f));
        var set = new WheelCollider[4];
        for (int i = 0; i < 4; i++)
        {
            var w = new GameObject("Wheel");
            w.Transform.SetParent(root.Transform, false);
            w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0f, i < 2 ? 1.35f : -1.35f);
            set[i] = w.AddComponent<WheelCollider>(c =>
            {
                c.Radius = 0.35f;
                c.ForceAppPointDistance = 0.1f;
                if (i < 2) c.SteerAngle = 15f;
            });
        }
        var body = root.AddComponent<Rigidbody>(r =>
        {
            r.Mass = 1200f;
            r.CenterOfMass = new Vector3(0f, 0.1f, 0f);
        });
        set[0].ConfigureVehicleSubsteps(40f, Substeps, Math.Max(1, Substeps / 5));
        return (body, set);
    }
}
