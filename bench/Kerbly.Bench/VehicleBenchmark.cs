using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kerbly.Game;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Physics;
using Zarvex;

namespace Kerbly.Bench;

/// <summary>
/// One 0.01 s physics step of <see cref="Cars"/> cars on a flat pad, side by side: <see cref="RayCastCar"/> is a
/// bare Jitter2 world whose cars are a box on four one-ray wheels with a spring, a damper and a clamped grip force
/// (the least a ray-cast car can do, the yardstick), <see cref="FullCar"/> the game's hatchback with everything it
/// carries (the package's behaviours, four physics wheels, the world step with its pose sync and contacts). Both
/// circle at a held 13 m/s (<see cref="Drive.Cruise"/>), crawl at 1 m/s (<see cref="Drive.Crawl"/>), or stand braked
/// (<see cref="Drive.Braked"/>). Divide the mean by the number of cars for the cost per car per step.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class VehicleBenchmark
{
    public enum Drive { Cruise, Crawl, Braked }

    [Params(1, 8, 32, 128)]
    public int Cars;

    [Params(Drive.Cruise, Drive.Crawl, Drive.Braked)]
    public Drive Mode;

    private const float Dt = 0.01f;
    private const float CrawlSpeed = 1f;
    /// <summary>The speed both cars are held at on their circles, m/s.</summary>
    private const float CruiseSpeed = 13f;
    /// <summary>The cars stand on a grid this far apart, metres: room for each one's circle.</summary>
    private const float Spacing = 70f;
    private const int Columns = 12;

    // ------------------------------------------------------------------ the game's hatchback

    /// <summary>Throttle and steering for one car: a fixed circle, a held crawl, or the hand brake.</summary>
    private sealed class Driver(Drive mode) : ICarControl
    {
        public CarController? Car;
        private float Held => mode == Drive.Cruise ? CruiseSpeed : CrawlSpeed;
        // The speed is held (an open throttle would keep the car gaining speed until it ran off the pad).
        public float Acceleration => mode == Drive.Braked || Car is null ? 0f : Math.Clamp((Held - Car.CurrentSpeed) * 0.5f, 0f, 1f);
        public float BrakeReverse => mode != Drive.Braked && Car is not null && Car.CurrentSpeed > Held + 0.3f ? 0.2f : 0f;
        public float Horizontal => mode == Drive.Braked ? 0f : 0.5f;
        public float Pitch => 0f;
        public bool HandBrake => mode == Drive.Braked;
        public bool Boost => false;
    }

    private Engine engine = null!;
    private HeadlessHost host = null!;
    private readonly List<CarController> cars = new();

    private static Vector3 Slot(int i) => new((i % Columns) * Spacing - Columns * Spacing / 2f, 0f, (i / Columns) * Spacing - 400f);

    [GlobalSetup(Target = nameof(FullCar))]
    public void SetupFullCar()
    {
        Log.MinimumLevel = LogLevel.Warning;
        engine = new Engine();
        engine.Physics = new PhysicsWorld(engine);
        engine.Clock.FixedDeltaTime = Dt;
        host = new HeadlessHost(engine, Dt);
        VehiclePackageContent.Register(engine);
        VehiclePackageContent.GroundDetectionTemplate.Instantiate();
        var pad = new GameObject("Pad");
        pad.Transform.Position = new Vector3(0, -1, 0);
        pad.AddComponent<BoxCollider>(c => c.Size = new Vector3(1000, 2, 1000));
        var template = VehicleTemplates.Template(VehicleTemplates.Hatchback);
        for (int i = 0; i < Cars; i++)
        {
            var car = template.Instantiate(Slot(i) + new Vector3(0f, 0.02f, 0f), Quaternion.Identity).GetComponent<CarController>()!;
            car.CarControl = new Driver(Mode) { Car = car };
            car.StartEngineInAwake = true;
            cars.Add(car);
        }
        foreach (var car in cars) car.StartEngine();
        // Every car up to its speed on its circle (or settled on its brakes) before measuring.
        for (int i = 0; i < 1000; i++) host.RunFrame();
        float slowest = cars.Min(c => c.CurrentSpeed), fastest = cars.Max(c => c.CurrentSpeed);
        Console.WriteLine($"// full car, {Mode}: speed {slowest:F2} to {fastest:F2} m/s");
    }

    [Benchmark]
    public void FullCar() => host.RunFrame();

    /// <summary>The cars' speeds and the closest two of them: a long run that lost its cars (off the pad, into each other) shows here.</summary>
    public string Spread()
    {
        float near = float.MaxValue;
        for (int i = 0; i < cars.Count; i++)
            for (int j = i + 1; j < cars.Count; j++)
                near = MathF.Min(near, Vector3.Distance(cars[i].Transform.Position, cars[j].Transform.Position));
        return $"speeds {cars.Min(c => c.CurrentSpeed):F2}..{cars.Max(c => c.CurrentSpeed):F2}, nearest two {near:F1} m";
    }

    // ------------------------------------------------------------------ the bare ray-cast car

    private sealed class RayWheel
    {
        public Vector3 Mount;         // body space, the top of the suspension
        public bool Steers, Driven;
        public float Compression, LastCompression, Spin;
    }

    private sealed class RayCar
    {
        public RigidBody Body = null!;
        public readonly RayWheel[] Wheels = new RayWheel[4];
    }

    private const float RayCarMass = 1300f;
    private const float WheelRadius = 0.32f;
    private const float Travel = 0.25f;
    private const float SpringRate = 40000f;
    private const float DamperRate = 4000f;
    private const float Grip = 1f;

    private World raw = null!;
    private readonly List<RayCar> rayCars = new();
    private DynamicTree.RayCastFilterPre rayPre = null!;
    private DynamicTree.RayCastFilterPost rayPost = null!;
    private RigidBody? rayExclude;

    [GlobalSetup(Target = nameof(RayCastCar))]
    public void SetupRayCastCar()
    {
        raw = new World();
        raw.Gravity = new JVector(0f, -9.81f, 0f);
        rayPre = proxy => proxy is not RigidBodyShape s || !ReferenceEquals(s.RigidBody, rayExclude);
        rayPost = _ => true;
        var floor = raw.CreateRigidBody();
        floor.AddShape(new BoxShape(1000f, 2f, 1000f));
        floor.Position = new JVector(0f, -1f, 0f);
        floor.MotionType = MotionType.Static;
        for (int i = 0; i < Cars; i++)
        {
            var car = new RayCar { Body = raw.CreateRigidBody() };
            car.Body.AddShape(new BoxShape(1.7f, 0.7f, 4.0f));
            car.Body.SetMassInertia(RayCarMass);
            var p = Slot(i);
            car.Body.Position = new JVector(p.X, 0.75f, p.Z);
            for (int w = 0; w < 4; w++)
                car.Wheels[w] = new RayWheel
                {
                    Mount = new Vector3(w % 2 == 0 ? -0.75f : 0.75f, -0.1f, w < 2 ? 1.3f : -1.3f),
                    Steers = w < 2,
                    Driven = w < 2,
                };
            rayCars.Add(car);
        }
        for (int i = 0; i < 1000; i++) RayStep();
        Console.WriteLine($"// ray-cast car, {Mode}: speed {rayCars[0].Body.Velocity.Length():F2} m/s");
    }

    [Benchmark(Baseline = true)]
    public void RayCastCar() => RayStep();

    private void RayStep()
    {
        for (int i = 0; i < rayCars.Count; i++) DriveRayCar(rayCars[i]);
        raw.Step(Dt, false);
    }

    private void DriveRayCar(RayCar car)
    {
        var body = car.Body;
        var q = body.Orientation;
        var rot = new Quaternion(q.X, q.Y, q.Z, q.W);
        var pos = N(body.Position);
        var v = N(body.Velocity);
        var w = N(body.AngularVelocity);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var ahead = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        float speed = Vector3.Dot(v, ahead);
        float drive = Mode switch
        {
            Drive.Cruise => Math.Clamp((CruiseSpeed - speed) * 1000f, -3000f, 3000f),
            Drive.Crawl => Math.Clamp((CrawlSpeed - speed) * 3000f, -3000f, 3000f),
            _ => 0f,
        };
        float steer = Mode == Drive.Braked ? 0f : 0.12f;
        rayExclude = body;
        for (int k = 0; k < 4; k++)
        {
            var wheel = car.Wheels[k];
            var origin = pos + Vector3.Transform(wheel.Mount, rot);
            float reach = Travel + WheelRadius;
            wheel.LastCompression = wheel.Compression;
            if (!raw.DynamicTree.RayCast(J(origin), J(-up), reach, rayPre, rayPost, out _, out var normal, out var lambda))
            {
                wheel.Compression = 0f;
                continue;
            }
            wheel.Compression = reach - lambda;
            var point = origin - up * lambda;
            var pointVelocity = v + Vector3.Cross(w, point - pos);
            float load = SpringRate * wheel.Compression + DamperRate * (wheel.Compression - wheel.LastCompression) / Dt;
            if (load <= 0f) continue;
            var n = N(normal);
            var forward = wheel.Steers ? ahead * MathF.Cos(steer) + right * MathF.Sin(steer) : ahead;
            var side = Vector3.Normalize(Vector3.Cross(n, forward));
            forward = Vector3.Cross(side, n);
            // Grip: the force that stops the contact's slide within the step on a quarter of the car, at most the
            // tyre's friction; along the rolling direction only a braked wheel holds, a driven one pushes.
            float quarter = RayCarMass / 4f;
            float sideForce = -Vector3.Dot(pointVelocity, side) * quarter / Dt;
            float along = Mode == Drive.Braked ? -Vector3.Dot(pointVelocity, forward) * quarter / Dt : wheel.Driven ? drive / 2f : 0f;
            float limit = Grip * load;
            var grip = side * Math.Clamp(sideForce, -limit, limit) + forward * Math.Clamp(along, -limit, limit);
            wheel.Spin = Vector3.Dot(pointVelocity, forward) / WheelRadius;
            var force = n * load + grip;
            body.AddForce(J(force), J(point));
        }
        rayExclude = null;
    }

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    private static Vector3 N(JVector v) => new(v.X, v.Y, v.Z);

    [GlobalCleanup]
    public void Cleanup()
    {
        if (engine is not null) engine.Dispose();
        cars.Clear();
        rayCars.Clear();
    }
}
