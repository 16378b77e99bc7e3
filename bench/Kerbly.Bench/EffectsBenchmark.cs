using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kerbly.Game;
using Kerbly.Platform;
using Kerbly.Platform.Desktop;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.Storage;

namespace Kerbly.Bench;

/// <summary>
/// A whole drawn frame of car level 0 in a 1280×720 window (quality High) with the default car and none or
/// 2,000 skid-mark segments on the lot in front of the camera: 100 marks of 20 segments each, as a few hand-brake
/// turns leave them. Needs a display (run under Xvfb). The skid marks are drawn in one batch, so the frame with
/// them should cost about what the frame without does.
/// </summary>
[MemoryDiagnoser]
public class EffectsBenchmark
{
    private DesktopWindow window = null!;
    private Engine engine = null!;
    private DesktopHost host = null!;

    [Params(0, 2000)]
    public int SkidSegments { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        window = DesktopWindow.Open(new WindowOptions { Width = 1280, Height = 720, AntiAliasing = false })
                 ?? throw new InvalidOperationException("no display for the window");
        engine = new Engine(new PreferenceStore(null));
        engine.Physics = new PhysicsWorld(engine);
        GameContent.Register(engine);
        engine.Preferences.SetInt(QualitySettings.PreferenceKey, 2);
        engine.Preferences.SetInt("CarLevelID", 0);
        host = DesktopHost.Attach(engine, window, new DesktopHostOptions { FixedFrameTime = true, MaxFrames = 1 });
        engine.LoadSceneImmediately(SceneNames.MainLevel);
        for (int i = 0; i < 30; i++) host.RunFrame();

        var cam = Camera.Main!;
        var eye = cam.Transform;
        var ahead = eye.Forward with { Y = 0f };
        ahead = Vector3.Normalize(ahead);
        var side = Vector3.Cross(Vector3.UnitY, ahead);
        var holder = new GameObject("Bench skid marks");
        int marks = SkidSegments / 20;
        for (int m = 0; m < marks; m++)
        {
            // Ten rows of ten arcs spread over the lot from 4 m to 24 m ahead of the camera.
            var origin = new Vector3(eye.Position.X, 0f, eye.Position.Z) + ahead * (4f + (m / 10) * 2f) + side * ((m % 10) - 4.5f) * 1.5f;
            var go = new GameObject("Mark " + m);
            go.Transform.SetParent(holder.Transform, false);
            var trail = go.AddComponent<TrailRenderer>(t =>
            {
                t.Time = 1e6f;
                t.StartWidth = t.EndWidth = 0.18f;
                t.StartColor = new Color(0.05f, 0.05f, 0.05f, 0.6f);
                t.EndColor = new Color(0.05f, 0.05f, 0.05f, 0f);
                t.AlignNormal = Vector3.UnitY;
                t.MinVertexDistance = 0.01f;
                t.Emitting = false;
            });
            float now = Time.GameTime;
            trail.Emitting = true;
            for (int k = 0; k <= 20; k++)
            {
                float a = k * 0.05f;
                trail.Record(origin + ahead * (k * 0.1f) + side * (0.3f * a * a) + new Vector3(0f, 0.03f, 0f), now);
            }
            trail.Emitting = false;
        }
        for (int i = 0; i < 60; i++) host.RunFrame();
        int seen = 0;
        foreach (var t in holder.GetComponentsInChildren<TrailRenderer>()) if (t.IsVisibleTo(cam)) seen++;
        Console.WriteLine($"// {marks} skid marks of 20 segments, {seen} seen by the camera");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        engine.Dispose();
        window.Dispose();
    }

    [Benchmark]
    public void DrawnFrame() => host.RunFrame();
}
