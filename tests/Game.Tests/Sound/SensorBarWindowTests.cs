/*
 * Puts a wall behind a car in reverse, draws the level in a real window and reads single pixels of
 * a screenshot to see which segments of the sensor bar are lit. The sensor's distance and beeps
 * are checked before the picture, so a failure there is told apart from a drawing error. The whole
 * body runs on the window thread.
 */
using System.Numerics;
using Kerbly.Game.Tests.Garage;
using Kerbly.Platform;
using Kerbly.Platform.Desktop;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.Storage;
using Zarvex;

namespace Kerbly.Game.Tests.Sound;

/// <summary>The parking-sensor bar as the player sees it above the dashboard, drawn in a real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class SensorBarWindowTests
{
    [GarageWindowFact]
    public void Reversing_towards_a_wall_lights_the_rear_row_of_the_sensor_bar() => Kerbly.Game.Tests.Garage.WindowCollection.OnWindowThread(Reversing_towards_a_wall_lights_the_rear_row_of_the_sensor_bar_body);

    private void Reversing_towards_a_wall_lights_the_rear_row_of_the_sensor_bar_body()
    {
        using var window = WindowCollection.OpenWindow();
        var engine = new Engine(new PreferenceStore(null));
        engine.Physics = new PhysicsWorld(engine);
        GameContent.Register(engine);
        using var host = DesktopHost.Attach(engine, window, new DesktopHostOptions { FixedFrameTime = true, MaxFrames = 1 });
        try
        {
            engine.Preferences.SetInt("CarLevelID", 0);
            engine.LoadSceneImmediately(SceneNames.MainLevel);
            for (int i = 0; i < 3; i++) host.RunFrame();
            var car = engine.FindObjectOfType<PlayerCarSpawner>()!.Car!;
            // The automatic gearbox goes off first, so that it can't replace the reverse gear set
            // by hand below.
            car.Gearbox.AutomaticGearBox = false;
            car.StartEngine();
            car.CurrentGear = -1;
            var wall = new GameObject("Test wall");
            float gap = 0.8f;
            // Backwards from the car's centre: half its length to the bumper, then the gap, then
            // 0.25 m for half the wall's 0.5 m depth. The gap therefore ends at the wall's near
            // face, which is what the sensor measures.
            wall.Transform.Position = car.Transform.Position - car.Transform.Forward * (VehicleTemplates.Hatchback.Length * 0.5f + gap + 0.25f) + new Vector3(0, 1f, 0);
            wall.Transform.Rotation = car.Transform.Rotation;
            wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(4f, 2f, 0.5f));
            for (int i = 0; i < 60; i++) host.RunFrame();
            var sensors = car.GetComponentInChildren<ParkingSensors>()!;
            Assert.InRange(sensors.RearDistance, gap - 0.1f, gap + 0.1f);
            Assert.True(sensors.BeepCount > 0);

            Directory.CreateDirectory(GarageWindowTests.ShotFolder);
            string path = Path.Combine(GarageWindowTests.ShotFolder, "sensor-bar.png");
            // With the old picture gone, the read below can only succeed on one written by this
            // run.
            if (File.Exists(path)) File.Delete(path);
            host.Renderer.PendingScreenshot = path;
            host.RunFrame();
            var image = ImageDecoder.Decode(File.ReadAllBytes(path)).Image!;
            Color At(int x, int y)
            {
                int i = (y * image.Width + x) * 4;
                return new Color(image.Pixels[i] / 255f, image.Pixels[i + 1] / 255f, image.Pixels[i + 2] / 255f);
            }
            // 0.8 m of a 2 m range lights four of the six rear segments, green then amber; the front row stays dark.
            // The bar sits above the dashboard: its centre 250 px from the right and 290 px from the bottom edge.
            void Looks(Color expected, int x, int y, string what)
            {
                var c = At(x, y);
                // The three channel differences are summed, so 0.08 allows about 20 steps of 255
                // in all, not per channel.
                Assert.True(MathF.Abs(c.R - expected.R) + MathF.Abs(c.G - expected.G) + MathF.Abs(c.B - expected.B) < 0.08f, $"{what}: {c}");
            }
            // In a 1280 by 720 picture this gives x 990, front row y 414 and rear row y 446.
            // Segments are 36 px apart, so the fourth is at x 1098 and the last at 1170.
            const int X0 = 1280 - 250 - 40, Front = 720 - 290 - 16, Rear = 720 - 290 + 16;
            Looks(ParkingSensorBar.Far, X0, Rear, "first rear segment");
            Looks(ParkingSensorBar.Near, X0 + 3 * 36, Rear, "fourth rear segment");
            Looks(ParkingSensorBar.Off, X0 + 5 * 36, Rear, "last rear segment");
            Looks(ParkingSensorBar.Off, X0, Front, "first front segment");
        }
        finally
        {
            // The engine is disposed before the host and window, whose using scopes end after this
            // block.
            engine.Dispose();
        }
    }
}
