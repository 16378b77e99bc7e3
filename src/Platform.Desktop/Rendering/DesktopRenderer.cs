using System.Numerics;
using Kerbly.Platform.Desktop.UI;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.UI;
using Raylib_cs;
using Color = Kerbly.Platform.Rendering.Color;
using RlColor = Raylib_cs.Color;
using Shader = Kerbly.Platform.Rendering.Shader;
using Material = Kerbly.Platform.Rendering.Material;
using Texture2D = Kerbly.Platform.Rendering.Texture2D;

namespace Kerbly.Platform.Desktop.Rendering;

/// <summary>
/// Draws an engine's cameras and canvases with raylib: a shadow pass for the sun, then per camera (by depth) the
/// sky, the opaque meshes (runs of one material on one mesh as single instanced draws), the transparent ones back
/// to front, particles, trails and world texts; the user interface last. Visibility per camera is published to the
/// renderers. What to draw comes from a <see cref="RenderPlan"/> (camera order, culling, light picking, shadow
/// casters); this class only turns it into GL calls. Needs an open window.
/// </summary>
public sealed unsafe partial class DesktopRenderer : IRenderer, IDisposable
{
    private const int CullFaceFront = 0;
    private const int CullFaceBack = 1;

    private readonly GpuResourceCache cache = new();
    private readonly UiPainter ui;
    private readonly GradingPass grading = new();
    private readonly FontLibrary fonts;
    // Lit programs by feature set (single, then instanced), compiled the first time a set is drawn.
    private readonly LitProgram?[] litPrograms = new LitProgram?[LitFeatures.Count * 2];
    private int frameUniformStamp;
    private Camera? frameCamera;
    private Light? frameSun;
    private float frameFar;
    private readonly LitProgram depth;
    private readonly LitProgram depthInstanced;
    private Matrix4x4[] instances = new Matrix4x4[64];
    private readonly RenderPlan plan = new();
    private CameraView? frameView;
    private RenderTexture2D shadowTarget;
    private int shadowSize;
    private bool shadowSoft;
    private Raylib_cs.Texture2D particleTexture;
    private bool disposed;

    private readonly Vector4[] drawPos = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] drawColor = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] drawSpot = new Vector4[ShaderSources.MaxLights];
    private Matrix4x4 lightViewProj = Matrix4x4.Identity;
    private bool shadowsThisFrame;
    private int frame;

    /// <summary>Where to save the next frame as PNG (taken after the user interface is drawn), or null.</summary>
    public string? PendingScreenshot { get; set; }

    /// <summary>Raised with the path after a screenshot was written (or with null when writing failed).</summary>
    public event Action<string?>? ScreenshotTaken;

    public int FrameCount => frame;

    /// <summary>The plan of the last frame drawn.</summary>
    public RenderPlan Plan => plan;
    internal GpuResourceCache Cache => cache;
    public FontLibrary Fonts => fonts;

    /// <summary>Renderers drawn in the last frame (all cameras), for diagnostics.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Logs each draw call of the frames drawn while set (timed one by one, so slower than usual).</summary>
    public bool ReportDraws { get; set; }

    /// <summary>GL draw calls of the last frame: the sun's shadow map, and the cameras.</summary>
    public int LastShadowDrawCalls { get; private set; }
    public int LastSceneDrawCalls { get; private set; }

    /// <summary>Seconds the renderer spent on the last frame, planning included.</summary>
    public double LastRenderSeconds { get; private set; }
    private int drawCalls;
    private long drawTriangles;

    /// <summary>Triangles sent to GL in the last frame, both passes.</summary>
    public long LastTriangles { get; private set; }

    /// <summary>Names of the renderer's phases, in order, for <see cref="LastPhaseSeconds"/>.</summary>
    public static readonly string[] PhaseNames = { "plan", "shadow", "cameras", "grading", "interface", "sweep" };

    /// <summary>Seconds of each phase of the last frame.</summary>
    public double[] LastPhaseSeconds { get; } = new double[6];
    private long phaseMark;

    private void EndPhase(int phase)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        LastPhaseSeconds[phase] += System.Diagnostics.Stopwatch.GetElapsedTime(phaseMark, now).TotalSeconds;
        phaseMark = now;
    }

    public DesktopRenderer()
    {
        depth = new LitProgram(ShaderSources.DepthVertex, ShaderSources.DepthFragment, false, "shadow depth");
        depthInstanced = new LitProgram(ShaderSources.DepthInstancedVertex, ShaderSources.DepthFragment, true, "instanced shadow depth");
        particleTexture = MakeParticleTexture();
        fonts = new FontLibrary();
        ui = new UiPainter(fonts, cache);
        EnsureShadowTarget(QualitySettings.Current.ShadowMapSize, QualitySettings.Current.SoftShadows);
    }

    // ------------------------------------------------------------------ frame

    public void Render(Engine engine)
    {
        if (disposed) return;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        frame++;
        drawCalls = 0;
        drawTriangles = 0;
        Array.Clear(LastPhaseSeconds);
        phaseMark = started;
        int screenW = Raylib.GetScreenWidth(), screenH = Raylib.GetScreenHeight();
        plan.Build(engine, screenW, screenH);
        var scene = plan.Scene;
        var quality = plan.Quality;
        EndPhase(0);

        Raylib.ClearBackground(new RlColor(18, 20, 26, 255));
        Light? sun = plan.Sun;
        shadowsThisFrame = false;

        for (int ci = 0; ci < plan.CameraCount; ci++)
        {
            var view = plan.GetCamera(ci);
            if (ci == 0)
            {
                ShadowPass(plan.Shadow);
                EndPhase(1);
                LastShadowDrawCalls = drawCalls;
                drawCalls = 0;
            }
            if (view.Target is { } target)
            {
                // A camera with a picture of its own draws into that picture's buffers, not the screen.
                Raylib.BeginTextureMode(cache.RenderTarget(target, frame));
                DrawCamera(scene, view, sun, quality);
                Raylib.EndTextureMode();
            }
            else DrawCamera(scene, view, sun, quality);
        }
        LastDrawCount = plan.DrawCount;
        LastSceneDrawCalls = drawCalls;
        LastTriangles = drawTriangles;
        EndPhase(2);

        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        grading.Apply(screenW, screenH, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        EndPhase(3);
        ui.Paint(engine, screenW, screenH, frame);
        EndPhase(4);

        if (PendingScreenshot is { } path)
        {
            PendingScreenshot = null;
            SaveScreenshot(path);
        }
        cache.Sweep(frame, scene: scene.Renderers);
        EndPhase(5);
        LastRenderSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
    }

    // ------------------------------------------------------------------ helpers

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
    private static void Col(Color c) => Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));
    internal static RlColor ToRl(Color c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        ui.Dispose();
        grading.Dispose();
        fonts.Dispose();
        cache.Dispose();
        FreeShadowTarget();
        if (particleTexture.Id != 0) Raylib.UnloadTexture(particleTexture);
        foreach (var p in litPrograms) p?.Dispose();
        depth.Dispose();
        depthInstanced.Dispose();
    }
}
