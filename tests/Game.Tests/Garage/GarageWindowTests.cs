/*
 * Draws the garage and a bus level in a real desktop window and checks that the pictures are
 * bright and varied enough to show a rendered scene. GarageWindowFact skips a test when there is
 * no display. The nested Window joins a desktop window, an engine and a host, and offers frames,
 * clicks and screenshots to the garage's window tests. The test body runs through
 * WindowCollection.OnWindowThread, and its steps build on one another. Shot reduces a picture to
 * mean and variance, which LooksLit holds against fixed limits.
 */
using Kerbly.Platform;
using Kerbly.Platform.Desktop;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.Storage;
using Kerbly.Platform.UI;

namespace Kerbly.Game.Tests.Garage;

/// <summary>A test that needs a real window: skipped, saying why, when there is no display (run it under xvfb-run).</summary>
public sealed class GarageWindowFactAttribute : FactAttribute
{
    public GarageWindowFactAttribute()
    {
        // xUnit reports a test as skipped when Skip holds a text, and leaving it null lets the
        // test run.
        if (!DisplayCheck.IsDisplayAvailable(out var why)) Skip = "Window test skipped: no display. " + why;
    }
}

/// <summary>
/// The garage as a player sees it: every class's showroom, the paint and rim choices, the settings panel and a bus
/// level, drawn in a real window. The pictures are kept in the temp folder's kerbly-garage-shots for a look.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GarageWindowTests
{
    public static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "kerbly-garage-shots");

    internal sealed class Window : IDisposable
    {
        public readonly Engine Engine;
        public readonly DesktopHost Host;
        private readonly DesktopWindow window;

        /// <summary>A returning player's game (the first-run controls screen was closed long ago) unless <paramref name="firstRun"/>.</summary>
        public Window(bool firstRun = false)
        {
            window = Kerbly.Game.Tests.Garage.WindowCollection.OpenWindow();
            Engine = new Engine(new PreferenceStore(null));
            // Marked as seen before a scene is loaded, so the controls screen does not cover the
            // garage in the pictures.
            if (!firstRun) Engine.Preferences.SetInt(ControlsScreen.SeenKey, ProgressKeys.Yes);
            Engine.Physics = new Kerbly.Platform.Physics.PhysicsWorld(Engine);
            GameContent.Register(Engine);
            // With a fixed frame time, a number of frames stands for the same stretch of game time
            // on slow and fast machines.
            Host = DesktopHost.Attach(Engine, window, new DesktopHostOptions { FixedFrameTime = true, MaxFrames = 1 });
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Host.RunFrame();
        }

        public void Click(string path)
        {
            foreach (var b in Engine.FindObjectsOfType<Button>())
                if (b.GameObject.ActiveInHierarchy && GarageRig.PathOf(b.GameObject).EndsWith(path, StringComparison.Ordinal))
                {
                    // The first active match takes the click, and two frames then run so that its
                    // effect is in place before the next step.
                    Assert.True(b.Click());
                    Frames(2);
                    return;
                }
            throw new Xunit.Sdk.XunitException("no active button " + path);
        }

        /// <summary>Draws a frame into <paramref name="name"/>.png and gives the picture.</summary>
        public ImageData Picture(string name)
        {
            Directory.CreateDirectory(ShotFolder);
            string path = Path.Combine(ShotFolder, name + ".png");
            // An old picture of the same name is removed first, so the check below proves that
            // this run wrote the file.
            if (File.Exists(path)) File.Delete(path);
            // The request has to be set before RunFrame, because the file is expected as soon as
            // that one frame is done.
            Host.Renderer.PendingScreenshot = path;
            Host.RunFrame();
            Assert.True(File.Exists(path), "no screenshot " + name);
            return ImageDecoder.Decode(File.ReadAllBytes(path)).Image!;
        }

        /// <summary>Draws a frame into <paramref name="name"/>.png and gives the mean and spread of its brightness.</summary>
        public (double Mean, double Variance) Shot(string name)
        {
            var image = Picture(name);
            double sum = 0, sq = 0;
            int n = image.Width * image.Height;
            for (int i = 0; i < n; i++)
            {
                double l = 0.299 * image.Pixels[i * 4] + 0.587 * image.Pixels[i * 4 + 1] + 0.114 * image.Pixels[i * 4 + 2];
                sum += l;
                sq += l * l;
            }
            double mean = sum / n;
            // Variance is the mean of the squares minus the square of the mean. One flat grey
            // gives 0, while half black and half 100 gives 5000 - 2500 = 2500.
            return (mean, sq / n - mean * mean);
        }

        public void Dispose()
        {
            // Taken down in the reverse order of building: the host works with both the engine and
            // the window, so it goes first.
            Host.Dispose();
            Engine.Dispose();
            window.Dispose();
        }
    }

    private static void LooksLit((double Mean, double Variance) shot, string what)
    {
        Assert.True(shot.Mean > 45, $"{what} is too dark (mean brightness {shot.Mean:F0})");
        // A variance of 400 is a standard deviation of 20, so a picture of one flat colour fails
        // even when it is bright.
        Assert.True(shot.Variance > 400, $"{what} is nearly blank (variance {shot.Variance:F0})");
    }

    [GarageWindowFact]
    public void The_garage_its_shops_settings_and_a_bus_level_are_drawn_lit_and_readable() => Kerbly.Game.Tests.Garage.WindowCollection.OnWindowThread(The_garage_its_shops_settings_and_a_bus_level_are_drawn_lit_and_readable_body);

    private void The_garage_its_shops_settings_and_a_bus_level_are_drawn_lit_and_readable_body()
    {
        using var w = new Window();
        // The rim chosen below may have to be paid for, and these coins let the click fit it
        // instead of opening the shop.
        w.Engine.Preferences.SetInt("Coins", 5000);
        w.Engine.LoadSceneImmediately(SceneNames.GarageBus);
        w.Frames(40);
        LooksLit(w.Shot("garage-car"), "the car garage");

        w.Click("CarSelectMenu/PaintButton");
        w.Click("PaintPanel/Paint7");
        w.Click("PaintPanel/Neon1");
        w.Frames(10);
        var before = w.Shot("garage-paint");
        LooksLit(before, "the paint choice");
        // Brightness cannot tell one paint from another, so the chosen index is read from the
        // vehicle itself.
        Assert.Equal(7, w.Engine.FindWithTag(Tags.Player)!.GetComponent<CarPaint>()!.Paint);

        w.Click("CarSelectMenu/RimButton");
        w.Click("RimPanel/Rim2");
        w.Frames(10);
        LooksLit(w.Shot("garage-rims"), "the rim choice");
        Assert.Equal(2, w.Engine.FindWithTag(Tags.Player)!.GetComponent<CarRings>()!.FittedStyle);

        w.Click("SettingsButton");
        LooksLit(w.Shot("garage-settings"), "the settings panel");
        w.Click("SettingsPanel/Close");

        w.Click("TabBUS");
        w.Frames(20);
        LooksLit(w.Shot("garage-bus"), "the bus garage");
        w.Click("TabTRUCK");
        w.Frames(20);
        LooksLit(w.Shot("garage-truck"), "the truck garage");

        // The truck was shown last, so the bus tab is opened again before its levels are chosen.
        w.Click("TabBUS");
        w.Click("BusMenu/CarSelectMenu/Bar/Levels");
        LooksLit(w.Shot("garage-bus-levels"), "the bus level list");
        w.Click("BusMenu/LevelSelectMenu/Level0");
        // Drive is found only while it is active, so choosing the level tile must have brought the
        // vehicle menu back.
        w.Click("BusMenu/CarSelectMenu/Bar/Drive");
        w.Frames(60);
        Assert.Equal(SceneNames.MainLevel, w.Engine.ActiveScene.Name);
        Assert.Equal("City Bus", w.Engine.FindObjectOfType<PlayerCarSpawner>()!.Car!.VehicleName);
        LooksLit(w.Shot("bus-level"), "the bus level");

        // V twice: the top view of the bus in its lot, the sea beyond.
        for (int i = 0; i < 2; i++)
        {
            w.Engine.InputState.TapKey(Kerbly.Platform.Input.KeyCode.V);
            w.Frames(2);
        }
        w.Frames(40);
        // Assert.Single fails on no enabled camera as well as on several, so the key must switch
        // the old view off, and the tag tells which view is left.
        var on = Assert.Single(w.Engine.FindObjectsOfType<Camera>(), c => c.Enabled);
        Assert.Equal(Tags.Camera2, on.GameObject.Tag);
        LooksLit(w.Shot("bus-level-top"), "the top view of the bus level");
    }
}
