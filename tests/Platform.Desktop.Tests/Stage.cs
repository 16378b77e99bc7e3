using System.Numerics;
using Kerbly.Game;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Platform.Desktop.Tests;

/// <summary>
/// A small scene drawn in the shared window: build objects, run frames through a desktop host, grab the frame.
/// Everything here runs on the window thread (inside <see cref="WindowFixture.Run"/>).
/// </summary>
public sealed class Stage : IDisposable
{
    private readonly TempDir dir = new();
    private int shots;

    public Engine Engine { get; }
    public DesktopHost Host { get; }

    public Stage(DesktopWindow window)
    {
        Engine = new Engine();
        Engine.RenderSettings.Fog = false;
        Host = DesktopHost.Attach(Engine, window, new DesktopHostOptions { FixedFrameTime = true, MaxFrames = 1 });
    }

    public GameObject Object(string name, Vector3 position, Vector3? euler = null)
    {
        var go = Engine.CreateObject(name);
        go.Transform.Position = position;
        if (euler is { } e) go.Transform.Rotation = QuaternionMath.Euler(e);
        return go;
    }

    public MeshRenderer Mesh(string name, Mesh mesh, Material material, Vector3 position, Vector3? scale = null)
    {
        var go = Object(name, position);
        if (scale is { } s) go.Transform.LocalScale = s;
        go.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        return go.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
    }

    /// <summary>A camera looking straight down from <paramref name="height"/> (world +Z is up on screen, +X right).</summary>
    public Camera TopDownCamera(float height = 20f, float fov = 60f)
    {
        var go = Object("Camera", new Vector3(0, height, 0), new Vector3(90, 0, 0));
        go.Tag = Camera.MainCameraTag;
        return go.AddComponent<Camera>(c => { c.FieldOfView = fov; c.ClearFlags = CameraClearFlags.SolidColor; c.ClearColor = Color.Black; });
    }

    public Light Sun(Vector3 euler, float intensity = 1f, bool shadows = true)
    {
        var go = Object("Sun", new Vector3(0, 30, 0), euler);
        return go.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Intensity = intensity; l.Shadows = shadows; });
    }

    public static Material Lit(Color c) => new("Standard") { Color = c };
    public static Material Unlit(Color c) => new("Unlit/Color") { Color = c };
    public static Mesh Box => MeshFactory.Box(Vector3.One);
    public static Mesh Ground(float size) => MeshFactory.Quad(size, size);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    /// <summary>
    /// Runs one frame and returns what it drew. With KERBLY_TEST_SHOTS set to a folder, a copy of every shot is kept
    /// there under the test's name, to look at.
    /// </summary>
    public Picture Shot([System.Runtime.CompilerServices.CallerMemberName] string test = "")
    {
        string path = dir.File($"shot{shots++}.png");
        Host.Renderer.PendingScreenshot = path;
        Host.RunFrame();
        Assert.True(File.Exists(path), "the screenshot was not written");
        if (Environment.GetEnvironmentVariable("KERBLY_TEST_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, System.IO.Path.Combine(keep, $"{test}-{shots - 1}.png"), overwrite: true);
        }
        return Picture.Load(path);
    }

    /// <summary>Top-left pixel of a world point as the camera sees it.</summary>
    public static (int X, int Y) Pixel(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return ((int)MathF.Round(s.X), (int)MathF.Round(Screen.Height - s.Y));
    }

    public void Dispose()
    {
        Host.Dispose();
        Engine.Dispose();
        dir.Dispose();
    }
}
