using BenchmarkDotNet.Attributes;
using Kerbly.Game;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Storage;

namespace Kerbly.Bench;

/// <summary>
/// One 60 Hz frame of car level 0 headless while the player's car circles the open lot: the level's rules, the
/// driver input, the camera rig, the dashboard, the car and the physics world, with the null renderer and audio
/// output (the render plan and the audio mix, no device).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class PlayableLevelBenchmark
{
    private Engine engine = null!;
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.MinimumLevel = LogLevel.Warning;
        engine = new Engine(new PreferenceStore(null));
        engine.Physics = new PhysicsWorld(engine);
        GameContent.Register(engine);
        host = new HeadlessHost(engine, 1f / 60f);
        engine.Preferences.SetInt("CarLevelID", 0);
        engine.LoadSceneImmediately(SceneNames.MainLevel);
        host.RunFrames(3);
        // The level's clock would end the run: a long one keeps it going.
        var manager = engine.FindObjectOfType<ParkingManager>()!;
        manager.timeLimit = false;
        var input = engine.InputState;
        input.SetAxis("Acceleration", 1f); // a firm press starts the engine
        host.RunFrames(60);
        input.SetAxis("Acceleration", 0.35f);
        input.SetAxis("Steer", 0.6f);
        host.RunFrames(600); // under way on its circle
        var car = engine.FindObjectOfType<Zarvex.CarController>()!;
        if (car.CurrentSpeed < 2f) throw new InvalidOperationException($"the car is not under way ({car.CurrentSpeed} m/s)");
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void Frame() => host.RunFrame();
}
