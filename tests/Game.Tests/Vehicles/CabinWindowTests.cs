/*
 * Drives the game in a real desktop window and judges it by the pixels of saved screenshots. Each
 * test builds a Level, which opens the window, starts the engine and loads the main level; the
 * test then steps frames by hand, sets pedals or gear, and takes a picture. The picture comes back
 * as a PictureProbe, whose colour shares are compared with thresholds, next to checks on the live
 * car and display objects. Pixel positions assume a 1280 by 720 frame.
 */
using Kerbly.Game.Tests.Garage;
using UVec = System.Numerics.Vector3;
using Kerbly.Platform;
using Kerbly.Platform.Desktop;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.Storage;
using Zarvex;

namespace Kerbly.Game.Tests.Vehicles;

/// <summary>
/// The cabin as the player sees it in a real window: the gauges on the car's own dashboard from the driver's seat,
/// and the reversing camera's picture on the dashboard overlay. The pictures are kept in the temp folder's
/// kerbly-garage-shots (cabin-gauges.png, cabin-rear-view.png) for a look.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CabinWindowTests
{
    private sealed class Level : IDisposable
    {
        public readonly DesktopWindow Window;
        public readonly Engine Engine;
        public readonly DesktopHost Host;
        public CarController Car = null!;

        public Level(int cameraPreset)
        {
            Window = WindowCollection.OpenWindow();
            Engine = new Engine(new PreferenceStore(null));
            Engine.Physics = new PhysicsWorld(Engine);
            GameContent.Register(Engine);
            // Fixed frame time makes a frame count stand for the same stretch of game time on a
            // fast or a slow machine.
            Host = DesktopHost.Attach(Engine, Window, new DesktopHostOptions { FixedFrameTime = true, MaxFrames = 1 });
            // Both preferences are written before the scene loads, so they are already in place
            // for whatever reads them during loading.
            Engine.Preferences.SetInt("CarLevelID", 0);
            Engine.Preferences.SetInt(CameraController.PreferenceKeyPrefix + "0", cameraPreset);
            Engine.LoadSceneImmediately(SceneNames.MainLevel);
            Frames(3);
            // Looked up only after the load and three frames, because the car comes from a spawner
            // in the scene.
            Car = Engine.FindObjectOfType<PlayerCarSpawner>()!.Car!;
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Host.RunFrame();
        }

        /// <summary>
        /// Splits one signed value over two axes and writes both, so a call also releases the
        /// opposite pedal: 0.4 gives 0.4 and 0, -0.5 gives 0 and 0.5.
        /// </summary>
        public void Pedals(float value)
        {
            Engine.InputState.SetAxis("Acceleration", MathF.Max(value, 0f));
            Engine.InputState.SetAxis("BrakeReverse", MathF.Max(-value, 0f));
        }

        /// <summary>
        /// Requests a screenshot, then runs one frame to get it written, so the game moves on by
        /// that frame. Values compared with the picture must be read after this call.
        /// </summary>
        public PictureProbe Picture(string name)
        {
            Directory.CreateDirectory(GarageWindowTests.ShotFolder);
            string path = Path.Combine(GarageWindowTests.ShotFolder, name + ".png");
            // With the old file gone, a frame that writes no screenshot fails at the read instead
            // of passing on a stale picture.
            if (File.Exists(path)) File.Delete(path);
            Host.Renderer.PendingScreenshot = path;
            Host.RunFrame();
            return new PictureProbe(ImageDecoder.Decode(File.ReadAllBytes(path)).Image!);
        }

        /// <summary>
        /// The host was attached to both engine and window, so the window it draws in goes last.
        /// </summary>
        public void Dispose()
        {
            Engine.Dispose();
            Host.Dispose();
            Window.Dispose();
        }
    }

    internal sealed class PictureProbe
    {
        private readonly ImageData image;
        public PictureProbe(ImageData image) => this.image = image;

        /// <summary>Pixel at x, y counted from the top-left of the screen.</summary>
        public Color At(int x, int y)
        {
            // Rows are stored top first with four bytes a pixel: in a 1280 wide image, x 2, y 1
            // starts at byte (1280 + 2) * 4 = 5128. The fourth byte is ignored.
            int i = (y * image.Width + x) * 4;
            return new Color(image.Pixels[i] / 255f, image.Pixels[i + 1] / 255f, image.Pixels[i + 2] / 255f);
        }

        /// <summary>Share of the pixels in the rectangle (top-left origin) that are nearly <paramref name="c"/>.</summary>
        public double Share(int x0, int y0, int w, int h, Func<Color, bool> match)
        {
            // Nothing is clipped to the image, so the caller must keep the rectangle inside it and
            // its size above zero.
            int hit = 0;
            for (int y = y0; y < y0 + h; y++)
                for (int x = x0; x < x0 + w; x++)
                    if (match(At(x, y))) hit++;
            return (double)hit / (w * h);
        }
    }

    [GarageWindowFact]
    public void The_driver_sees_the_gauges_follow_the_car_on_its_own_dashboard() => WindowCollection.OnWindowThread(The_driver_sees_the_gauges_follow_the_car_on_its_own_dashboard_body);

    private void The_driver_sees_the_gauges_follow_the_car_on_its_own_dashboard_body()
    {
        using var level = new Level(cameraPreset: 2);
        var gauges = level.Car.GetComponentInChildren<DashboardInsideCar>()!;
        Assert.NotNull(gauges);
        level.Car.StartEngine();
        level.Pedals(1f);
        level.Frames(150);
        level.Pedals(0.4f);
        level.Frames(10);
        // Guards the needle checks below: in a car that hardly moves, the speed needle would still
        // lie at its rest angle.
        Assert.True(level.Car.CurrentSpeed > 3f, $"the car only reached {level.Car.CurrentSpeed:F1} m/s");
        var moving = level.Picture("cabin-gauges");

        // The speed figure on the dashboard is the car's own.
        Assert.Equal(Math.Max(0, level.Car.SpeedInHour.ToInt()).ToString(System.Globalization.CultureInfo.InvariantCulture), gauges.SpeedText!.Text);
        // During a gear change the dashboard is expected to show the label of gear 0, not of the
        // gear being engaged.
        Assert.Equal(DashboardInsideCar.GearLabel(level.Car.InChangeGear ? 0 : level.Car.CurrentGear), gauges.GearText!.Text);

        // Both lit needles show where their pivots point them, in front of the dark dial faces the driver sees.
        var camera = Camera.Main!;
        // Bright red with some green and little blue: (1, 0.5, 0.2) passes, while white fails on
        // blue and pure red on green.
        static bool Needle(Color c) => c.R > 0.85f && c.G > 0.3f && c.B < 0.45f;
        foreach (var (pivot, what) in new[] { (gauges.SpeedArrow!, "speed"), (gauges.RPMArrow!, "rev") })
        {
            // The tip is taken in the pivot's own space, so it follows the needle's turn.
            var tip = camera.WorldToScreenPoint(pivot.TransformPoint(new UVec(0, 0.035f, 0)));
            // The same length laid out at the rest angle in the parent's space, which the needle's
            // turn does not affect; an angle of 90° would give (-0.035, 0).
            var rest = camera.WorldToScreenPoint(pivot.Parent!.TransformPoint(new UVec(-0.035f * MathF.Sin(DashboardInsideCar.RestAngle * MathF.PI / 180f), 0.035f * MathF.Cos(DashboardInsideCar.RestAngle * MathF.PI / 180f), -0.003f)));
            Assert.True(tip.Z > 0f && tip.X > 0 && tip.X < 1280 && tip.Y > 0 && tip.Y < 720, $"the {what} needle is off the screen at {tip}");
            // Screen points count y from the bottom and the picture from the top, hence the flip.
            int x = (int)tip.X, y = 720 - (int)tip.Y;
            // Of 81 pixels at least 5 must match, which leaves room for a thin needle and
            // rounding.
            Assert.True(moving.Share(x - 4, y - 4, 9, 9, Needle) > 0.05, $"no {what} needle at {x},{y}: {moving.At(x, y)}");
            int rx = (int)rest.X, ry = 720 - (int)rest.Y;
            // Of 25 pixels at most one may match, which proves the needle has left its rest
            // position.
            Assert.True(moving.Share(rx - 2, ry - 2, 5, 5, Needle) < 0.05, $"the {what} needle still shows at rest ({rx},{ry})");
        }
    }

    [GarageWindowFact]
    public void Reversing_shows_the_rear_camera_picture_with_guide_lines_and_drive_takes_it_away() => WindowCollection.OnWindowThread(Reversing_shows_the_rear_camera_picture_with_guide_lines_and_drive_takes_it_away_body);

    private void Reversing_shows_the_rear_camera_picture_with_guide_lines_and_drive_takes_it_away_body()
    {
        using var level = new Level(cameraPreset: 0);
        var display = level.Engine.FindObjectOfType<RearViewDisplay>(includeInactive: true)!;
        var car = level.Car;
        // The test sets CurrentGear itself, so the automatic gearbox must not choose gears
        // meanwhile.
        car.Gearbox.AutomaticGearBox = false;
        car.StartEngine();
        // A bright wall 2.5 m behind the bumper: the picture must show it.
        var wall = new GameObject("Test wall");
        // The rear end lies at centre minus extent along the car's length. With extent 2.1 and
        // centre 0.1 that is 2.0 behind the origin, so the wall goes 4.5 behind it.
        float behind = car.Bounds.Extents.Z - car.Bounds.Center.Z + 2.5f;
        wall.Transform.Position = car.Transform.Position - car.Transform.Forward * behind;
        wall.Transform.Rotation = car.Transform.Rotation;
        wall.AddComponent<MeshFilter>(f => f.Mesh = ModelMeshes.Block(new UVec(6f, 1.2f, 0.3f), new UVec(0, 0.6f, 0), 0.02f, 8));
        // Unlit, so the scene's lighting does not shift the colour away from what Magenta accepts.
        wall.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material("Unlit/Color") { Color = new Color(0.9f, 0.1f, 0.9f) });

        car.CurrentGear = 1;
        level.Frames(5);
        // Taken with the wall already standing, as the control: magenta missing here means the
        // rear picture is hidden, not that there is nothing to show.
        var drive = level.Picture("cabin-rear-view-drive");
        car.CurrentGear = -1;
        level.Frames(5);
        Assert.True(display.IsShowing);
        var reverse = level.Picture("cabin-rear-view");

        // The picture sits above the cluster, its centre 250 px from the right edge and 493 px above the bottom.
        const int Cx = 1280 - 250, Cy = 720 - 493;
        static bool Magenta(Color c) => c.R > 0.6f && c.B > 0.6f && c.G < 0.3f;
        static bool Red(Color c) => c.R > 0.8f && c.G < 0.4f && c.B < 0.35f;
        static bool Green(Color c) => c.G > 0.75f && c.R < 0.5f && c.B < 0.55f;
        Assert.True(reverse.Share(Cx - 190, Cy - 115, 380, 230, Magenta) > 0.1, "the wall behind the car is not in the picture");
        // The rectangle holds 100,000 pixels, so thin lines suffice: over 200 red ones here and
        // over 100 green ones below.
        Assert.True(reverse.Share(Cx - 200, Cy - 125, 400, 250, Red) > 0.002, "no red guide line near the bumper");
        Assert.True(reverse.Share(Cx - 200, Cy - 125, 400, 250, Green) > 0.001, "no green guide line further back");
        Assert.True(drive.Share(Cx - 190, Cy - 115, 380, 230, Magenta) < 0.01, "the rear picture shows in a forward gear");

        car.CurrentGear = 1;
        level.Frames(2);
        Assert.False(display.IsShowing);
    }
}
