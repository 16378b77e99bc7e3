using Kerbly.Game.Tests.Fixtures;
using Kerbly.Game.Tests.Garage;
using Kerbly.Platform;
using Kerbly.Platform.Desktop;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.Storage;

namespace Kerbly.Game.Tests.Playable;

/// <summary>
/// The bay's hint as a player sees it in a real window: with the car half a bay to the right the banner under the
/// clock reads in the accent colour; parked straight in the middle it is gone. The pictures are kept in the temp
/// folder's kerbly-level-shots for a look.
/// </summary>
[Collection(Kerbly.Game.Tests.Garage.WindowCollection.Name)]
public sealed class BayHintWindowTests
{
    public static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "kerbly-level-shots");

    /// <summary>Pixels of the accent colour inside the hint banner's rectangle (1280 × 720, under the clock).</summary>
    private static int AccentPixelsInBanner(DesktopHost host, string name)
    {
        Directory.CreateDirectory(ShotFolder);
        string path = Path.Combine(ShotFolder, name + ".png");
        if (File.Exists(path)) File.Delete(path);
        host.Renderer.PendingScreenshot = path;
        host.RunFrame();
        var image = ImageDecoder.Decode(File.ReadAllBytes(path)).Image!;
        int count = 0;
        for (int y = 98; y < 146; y++)
            for (int x = 370; x < 910; x++)
            {
                int i = (y * image.Width + x) * 4;
                byte r = image.Pixels[i], g = image.Pixels[i + 1], b = image.Pixels[i + 2];
                if (r > 200 && g > 150 && g < 230 && b < 110) count++;
            }
        return count;
    }

    [GarageWindowFact]
    public void The_hint_under_the_clock_says_which_side_is_out_and_goes_when_the_car_is_parked() => Kerbly.Game.Tests.Garage.WindowCollection.OnWindowThread(The_hint_under_the_clock_says_which_side_is_out_and_goes_when_the_car_is_parked_body);

    private void The_hint_under_the_clock_says_which_side_is_out_and_goes_when_the_car_is_parked_body()
    {
        using var window = Kerbly.Game.Tests.Garage.WindowCollection.OpenWindow();
        using var engine = new Engine(new PreferenceStore(null));
        engine.Physics = new Kerbly.Platform.Physics.PhysicsWorld(engine);
        engine.Quality.SetLevel(2);
        engine.IsHeadless = false;
        {
            GameContent.Register(engine);
            using var host = DesktopHost.Attach(engine, window, new DesktopHostOptions { FixedFrameTime = true, MaxFrames = 1 });
            engine.LoadSceneImmediately(SceneNames.MainLevel);
            void Frames(int n) { for (int i = 0; i < n; i++) host.RunFrame(); }
            Frames(30);
            var manager = engine.FindObjectOfType<ParkingManager>()!;
            var car = engine.FindObjectOfType<PlayerCarSpawner>()!.Car!;
            var bay = engine.FindWithTag(Tags.ParkPlace)!.Transform;
            Assert.Equal(0, AccentPixelsInBanner(host, "level-start"));

            BayPlacement.Place(car, bay, right: 1.5f);
            Frames(60);
            Assert.Equal(ParkingManager.HintRight, manager.Hint);
            int lit = AccentPixelsInBanner(host, "level-hint-right");
            Assert.True(lit > 400, $"the hint banner shows {lit} pixels of text");

            BayPlacement.Place(car, bay);
            Frames(60);
            Assert.True(manager.IsParked);
            Assert.Equal(0, AccentPixelsInBanner(host, "level-parked"));
        }
    }
}
