using BenchmarkDotNet.Attributes;
using Kerbly.Game;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Storage;

namespace Kerbly.Bench;

/// <summary>
/// One 60 Hz frame of car level 0 headless while the player's car circles the open lot at a held 4 m/s: the
/// level's rules, the driver input, the camera rig, the dashboard, the car and the physics world, with the null
/// renderer and audio output (the render plan and the audio mix, no device). The set-up drives a minute first and
/// stops with an error if the car is not under way after it, so the frames measured are those of a moving car.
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
        car = engine.FindObjectOfType<Zarvex.CarController>()!;
        // A minute on its circle (the measured frames come after it): still under way at the end.
        for (int i = 0; i < 3600; i++) Frame();
        if (car.CurrentSpeed < 2f) throw new InvalidOperationException($"the car is not under way ({car.CurrentSpeed} m/s)");
    }

    private Zarvex.CarController car = null!;
    private const float CircleSpeed = 4f;

    /// <summary>The player's hands: full left lock and the throttle that holds the circle's speed.</summary>
    private void Drive()
    {
        var input = engine.InputState;
        float speed = car.CurrentSpeed;
        input.SetAxis("Acceleration", Math.Clamp((CircleSpeed - speed) * 0.3f, 0f, 0.6f));
        input.SetAxis("Steer", 1f);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void Frame()
    {
        Drive();
        host.RunFrame();
    }
}
