using BenchmarkDotNet.Attributes;
using Kerbly.Game;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Physics;
using Zarvex;

namespace Kerbly.Bench;

/// <summary>
/// One 0.01 s step (a frame holding exactly one fixed step) of a car level with <see cref="Cars"/> AI traffic cars
/// lapping a lane round the lot: their race drivers (route progress, look-ahead, rays), the cars and wheels, the
/// physics world and the level's own behaviours. The difference to the same level without traffic (0 cars), divided by
/// the number of cars, is the cost per car per step.
/// <see cref="StepUnplanned"/> is the same frame with nothing planned for the cameras (no culling, shadow casters or
/// draw lists): the cars' physics and AI and every behaviour they carry, without the view planning that grows with
/// each car's renderers. <see cref="Drivers"/> runs only the drivers' physics-step updates of the same level, for the
/// AI's own share.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class AIBenchmark
{
    private Engine engine = null!;
    private HeadlessHost host = null!;
    private Action[] drivers = Array.Empty<Action>();
    private IRenderer planner = null!;
    private readonly IRenderer unplanned = new Unplanned();

    /// <summary>A renderer that plans and draws nothing.</summary>
    private sealed class Unplanned : IRenderer
    {
        public void Render(Engine engine) { }
    }

    [Params(0, 10)]
    public int Cars;

    [GlobalSetup]
    public void Setup()
    {
        Log.MinimumLevel = LogLevel.Warning;
        engine = new Engine();
        engine.Physics = new PhysicsWorld(engine);
        engine.Clock.FixedDeltaTime = 0.01f;
        host = new HeadlessHost(engine, 0.01f);
        GameContent.Register(engine);
        var layout = LevelCatalog.CarLevels[1] with
        {
            Traffic = new[] { TrafficRoutes.Crossing(laneZ: 7f, returnZ: -30f, cars: Cars) },
        };
        engine.SceneRegistry.Register("AIBench", _ => ParkingLevelBuilder.Build(layout));
        engine.LoadSceneImmediately("AIBench");
        // Every car under way, round its first corners, before measuring.
        for (int i = 0; i < 1500; i++) host.RunFrame();
        var spawner = engine.FindObjectOfType<TrafficSpawner>();
        if (spawner is null || spawner.Cars.Count != Cars) throw new InvalidOperationException("the traffic did not start");
        var update = typeof(RaceAIControl).GetMethod("FixedUpdate", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        drivers = engine.FindObjectsOfType<RaceAIControl>().Select(d => update.CreateDelegate<Action>(d)).ToArray();
        planner = engine.Renderer!;
    }

    [Benchmark]
    public void Step() => host.RunFrame();

    /// <summary>One frame as <see cref="Step"/> with a renderer that plans nothing.</summary>
    [Benchmark]
    public void StepUnplanned()
    {
        engine.Renderer = unplanned;
        host.RunFrame();
        engine.Renderer = planner;
    }

    /// <summary>One physics-step update of every traffic driver (route progress, look-ahead, pedals, rays), nothing else.</summary>
    [Benchmark]
    public void Drivers()
    {
        foreach (var driver in drivers) driver();
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();
}
