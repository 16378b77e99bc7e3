using BenchmarkDotNet.Attributes;
using Kerbly.Game;
using Kerbly.Platform;
using Kerbly.Platform.Desktop;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Storage;

namespace Kerbly.Bench;

/// <summary>
/// One whole windowed frame at quality High, 1280×720, as a player gets it: the engine's frame, the shadow map, the
/// camera passes, the interface and the present, in the real window with the real renderer. Needs a display: run
/// it under <c>xvfb-run -a -s "-screen 0 1280x720x24"</c> with <c>LIBGL_ALWAYS_SOFTWARE=1</c> for the software GL
/// figures, in process (<c>--inProcess</c>): the window belongs to the process that opened it.
/// </summary>
[MemoryDiagnoser]
public class RendererBenchmark
{
    private Engine engine = null!;
    private DesktopHost host = null!;
    private DesktopWindow window = null!;

    /// <summary>The scene, and for "MainLevel" the class, level and night switch: "MainLevel:Car:5:night".</summary>
    [Params("Garage Bus", "MainLevel:Car:0", "MainLevel:Car:5", "MainLevel:Car:5:night", "MainLevel:Bus:1", "MainLevel:Truck:1", "Sandbox", "Chase")]
    public string Scene { get; set; } = "MainLevel:Car:0";

    [GlobalSetup]
    public void Setup()
    {
        Log.MinimumLevel = LogLevel.Warning;
        window = DesktopWindow.Open(new WindowOptions { Width = 1280, Height = 720, Hidden = true })
                 ?? throw new InvalidOperationException("no display: run the renderer benchmark under xvfb-run");
        engine = new Engine(new PreferenceStore(null));
        engine.Physics = new PhysicsWorld(engine);
        GameContent.Register(engine);
        var parts = Scene.Split(':');
        if (parts.Length > 1)
        {
            var type = Enum.Parse<VehicleType>(parts[1]);
            engine.Preferences.SetInt(ProgressKeys.PlayedClass, (int)type);
            engine.Preferences.SetInt(ProgressKeys.ChosenLevel(type)!, int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
            engine.Preferences.SetInt(ProgressKeys.NightMode, parts.Length > 3 ? ProgressKeys.Yes : ProgressKeys.No);
        }
        host = DesktopHost.Attach(engine, window, new DesktopHostOptions { FixedFrameTime = true, MaxFrames = 1 });
        engine.LoadSceneImmediately(parts[0]);
        for (int i = 0; i < 120; i++) host.RunFrame();
        if (host.Renderer.Plan.DrawCount == 0) throw new InvalidOperationException($"{Scene} draws nothing");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        window.Dispose();
    }

    [Benchmark]
    public void Frame() => host.RunFrame();
}
