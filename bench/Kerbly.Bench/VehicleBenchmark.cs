using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kerbly.Game;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Physics;
using Zarvex;

namespace Kerbly.Bench;

/// <summary>
/// One physics step (a frame holding exactly one fixed step) of a scene with <see cref="Cars"/> default cars
/// circling on a flat pad: the car, its four wheels, the physics wheels and the world step. Divide the mean by
/// the number of cars for the cost per car per step.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class VehicleBenchmark
{
    private sealed class Circling : ICarControl
    {
        public float Acceleration => 0.45f;
        public float BrakeReverse => 0f;
        public float Horizontal => 0.5f;
        public float Pitch => 0f;
        public bool HandBrake => false;
        public bool Boost => false;
    }

    private Engine engine = null!;
    private HeadlessHost host = null!;
    private readonly List<CarController> cars = new();

    [Params(1, 8)]
    public int Cars;

    [GlobalSetup]
    public void Setup()
    {
        Log.MinimumLevel = LogLevel.Warning;
        engine = new Engine();
        engine.Physics = new PhysicsWorld(engine);
        engine.Clock.FixedDeltaTime = 0.01f;
        host = new HeadlessHost(engine, 0.01f);
        VehiclePackageContent.Register(engine);
        VehiclePackageContent.GroundDetectionTemplate.Instantiate();
        var pad = new GameObject("Pad");
        pad.Transform.Position = new Vector3(0, -1, 0);
        pad.AddComponent<BoxCollider>(c => c.Size = new Vector3(600, 2, 600));
        var template = VehicleTemplates.Template(VehicleTemplates.Hatchback);
        var driver = new Circling();
        for (int i = 0; i < Cars; i++)
        {
            var car = template.Instantiate(new Vector3((i % 4) * 60f - 90f, 0.02f, (i / 4) * 60f - 30f), Quaternion.Identity).GetComponent<CarController>()!;
            car.CarControl = driver;
            car.StartEngineInAwake = true;
            cars.Add(car);
        }
        foreach (var car in cars) car.StartEngine();
        // Get every car rolling on its circle before measuring.
        for (int i = 0; i < 1000; i++) host.RunFrame();
    }

    [Benchmark]
    public void PhysicsStep() => host.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();
}
