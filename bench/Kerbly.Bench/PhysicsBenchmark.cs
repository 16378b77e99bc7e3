using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kerbly.Platform;
using Kerbly.Platform.Physics;

namespace Kerbly.Bench;

/// <summary>
/// One 100 Hz physics step of boxes resting on a ground with kerbs (each box beside a kerb and inside a trigger zone,
/// like a car in a parking bay), with sleeping allowed (the usual case for parked things) or kept awake (the worst
/// case: every contact solved every step). Contact and trigger stay messages go out every step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmark
{
    private Engine engine = null!;
    private PhysicsWorld world = null!;

    [Params(1, 30)]
    public int Bodies;

    [Params(false, true)]
    public bool KeepAwake;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine();
        world = new PhysicsWorld(engine);
        engine.Physics = world;
        var ground = engine.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.1f, 0);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(80, 0.2f, 80));
        for (int i = 0; i < Bodies; i++)
        {
            float x = (i % 6) * 3f - 7.5f;
            float z = (i / 6) * 3f - 7.5f;
            var kerb = engine.CreateObject("Kerb " + i);
            kerb.Transform.Position = new Vector3(x + 1.1f, 0.075f, z);
            kerb.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.3f, 0.15f, 2.5f));
            var zone = engine.CreateObject("Zone " + i);
            zone.Transform.Position = new Vector3(x, 0.5f, z);
            zone.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2, 1, 2); c.IsTrigger = true; });
            var box = engine.CreateObject("Box " + i);
            box.Transform.Position = new Vector3(x, 0.5f, z);
            box.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
            box.AddComponent<Rigidbody>(r => r.Mass = 50f);
        }
        world.JitterWorld.AllowDeactivation = !KeepAwake;
        // Settle (and fall asleep when allowed) before measuring.
        for (int i = 0; i < 400; i++) world.Step(0.01f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        engine.Dispose();
    }

    [Benchmark]
    public void Step() => world.Step(0.01f);

    /// <summary>Jitter's own step of the same world, for telling our share from the engine's.</summary>
    [Benchmark]
    public void RawJitter() => world.JitterWorld.Step(0.01f, false);
}
