using BenchmarkDotNet.Attributes;
using Kerbly.Game;
using Kerbly.Platform;
using Kerbly.Platform.Audio;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.Storage;

namespace Kerbly.Bench;

/// <summary>
/// The device-independent halves of drawing and sound for one frame of car level 0: the render plan (camera order,
/// culling, visibility, light picking, shadow casters) and the audio mix (voices, gain, pan, Doppler).
/// </summary>
[MemoryDiagnoser]
public class LevelPlanBenchmark
{
    private Engine engine = null!;
    private NullRenderer renderer = null!;
    private NullAudioOutput audio = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.MinimumLevel = LogLevel.Warning;
        engine = new Engine(new PreferenceStore(null));
        engine.Physics = new PhysicsWorld(engine);
        GameContent.Register(engine);
        var host = new HeadlessHost(engine, 1f / 60f);
        renderer = (NullRenderer)engine.Renderer!;
        audio = (NullAudioOutput)engine.Audio!;
        engine.Preferences.SetInt("CarLevelID", 0);
        engine.LoadSceneImmediately(SceneNames.MainLevel);
        host.RunFrames(120);
        if (renderer.Plan.CameraCount == 0 || renderer.Plan.DrawCount == 0)
            throw new InvalidOperationException("the level plans nothing to draw");
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public int Plan()
    {
        renderer.Plan.Build(engine, 1280, 720);
        return renderer.Plan.DrawCount;
    }

    [Benchmark]
    public void Mix() => audio.Update(engine);
}
