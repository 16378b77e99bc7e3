using System.Numerics;
using Kerbly.Game;
using Kerbly.Platform.Input;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.Storage;
using Kerbly.Platform.UI;
using Zarvex;

namespace Kerbly.Platform.Desktop.Tests.Level;

/// <summary>
/// The "MainLevel" scene with the chosen car level, real physics and the spawned default car, drawn in the shared
/// test window through a desktop host at a fixed 60 frames a second. Runs on the window thread only.
/// </summary>
public sealed class LevelWindow : IDisposable
{
    /// <summary>Where the screenshots are kept after the run: in the test output, and copied to /tmp for a look.</summary>
    public static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");

    public Engine Engine { get; }
    public DesktopHost Host { get; }
    public InputState Input => Engine.InputState;
    public PlayerCarSpawner Spawner { get; }
    public ParkingManager Manager { get; }
    public CarController Car => Spawner.Car!;
    public CarStateUI Dashboard { get; }
    public Transform Bay { get; }

    public LevelWindow(DesktopWindow window, int level = 0, Action<PreferenceStore>? seed = null)
    {
        Engine = new Engine(new PreferenceStore(null));
        Engine.Physics = new PhysicsWorld(Engine);
        GameContent.Register(Engine);
        Engine.Preferences.SetInt(ProgressKeys.PlayedClass, 0);
        Engine.Preferences.SetInt("CarLevelID", level);
        seed?.Invoke(Engine.Preferences);
        Host = DesktopHost.Attach(Engine, window, new DesktopHostOptions { FixedFrameTime = true, MaxFrames = 1 });
        Engine.LoadSceneImmediately(SceneNames.MainLevel);
        Frames(3);
        Spawner = Engine.FindObjectOfType<PlayerCarSpawner>()!;
        Manager = Engine.FindObjectOfType<ParkingManager>()!;
        Dashboard = Engine.FindObjectOfType<CarStateUI>()!;
        Bay = Engine.FindWithTag(Tags.ParkPlace)!.Transform;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds * 60f));

    /// <summary>Runs frames until <paramref name="done"/> holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool Until(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Host.RunFrame();
        }
        return done();
    }

    /// <summary>The car set down standing in the bay, facing the bay's way, with the hand brake held.</summary>
    public void PutCarInBay()
    {
        var body = Car.RB;
        var p = Bay.Position;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.Rotation = Bay.Rotation;
        body.Position = new Vector3(p.X, Car.Transform.Position.Y + 0.05f, p.Z);
        Input.ReleaseKey(KeyCode.W);
        Input.PressKey(KeyCode.Space);
    }

    /// <summary>Runs one frame, saves what it drew as "levelwin-NAME.png" in <see cref="ShotFolder"/> and /tmp.</summary>
    public Picture Shot(string name)
    {
        Directory.CreateDirectory(ShotFolder);
        string path = Path.Combine(ShotFolder, "levelwin-" + name + ".png");
        File.Delete(path);
        Host.Renderer.PendingScreenshot = path;
        Host.RunFrame();
        Assert.True(File.Exists(path), "the screenshot was not written");
        try { File.Copy(path, Path.Combine(Path.GetTempPath(), "levelwin-" + name + ".png"), overwrite: true); }
        catch (IOException) { }
        return Picture.Load(path);
    }

    /// <summary>An element's rectangle in screenshot pixels (y from the top).</summary>
    public static (int X, int Y, int W, int H) PixelRect(UIElement e)
    {
        var r = e.ScreenRect;
        return ((int)r.X, (int)(Screen.Height - r.YMax), (int)r.Width, (int)r.Height);
    }

    public T Find<T>(string objectName) where T : Component =>
        Engine.Find(objectName)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on \"{objectName}\"");

    public void Dispose()
    {
        Host.Dispose();
        Engine.Dispose();
    }
}
