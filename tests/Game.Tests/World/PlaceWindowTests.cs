using Kerbly.Game.Tests.Garage;
using Kerbly.Platform;
using Kerbly.Platform.Desktop;
using Kerbly.Platform.Storage;

namespace Kerbly.Game.Tests.World;

/// <summary>
/// What a player sees at the start of a level, in a real window at 1280 × 720: by day a blue sky with white
/// clouds over the place and a grained asphalt lot under the car; at night a dark sky and lit windows round the
/// lot. The pictures are kept in the temp folder's kerbly-level-shots for a look.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlaceWindowTests
{
    private static byte[] Shot(DesktopHost host, string name, out int width)
    {
        string folder = Path.Combine(Path.GetTempPath(), "kerbly-level-shots");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, name + ".png");
        if (File.Exists(path)) File.Delete(path);
        host.Renderer.PendingScreenshot = path;
        host.RunFrame();
        var image = ImageDecoder.Decode(File.ReadAllBytes(path)).Image!;
        width = image.Width;
        return image.Pixels;
    }

    private static byte[] LevelShot(int level, string name, out int width)
    {
        using var window = WindowCollection.OpenWindow();
        using var engine = new Engine(new PreferenceStore(null));
        engine.Physics = new Kerbly.Platform.Physics.PhysicsWorld(engine);
        engine.Quality.SetLevel(2);
        engine.IsHeadless = false;
        engine.Preferences.SetInt("CarLevelID", level);
        GameContent.Register(engine);
        using var host = DesktopHost.Attach(engine, window, new DesktopHostOptions { FixedFrameTime = true, MaxFrames = 1 });
        engine.LoadSceneImmediately(SceneNames.MainLevel);
        for (int i = 0; i < 40; i++) host.RunFrame();
        return Shot(host, name, out width);
    }

    [GarageWindowFact]
    public void By_day_the_sky_has_clouds_and_the_lot_is_grained_asphalt() => WindowCollection.OnWindowThread(() =>
    {
        var px = LevelShot(0, "place-day", out int w);
        int blue = 0, cloud = 0;
        // The sky between the interface's top bar and the buildings.
        for (int y = 95; y < 135; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                int r = px[i], g = px[i + 1], b = px[i + 2];
                if (b > r + 40) blue++;
                if (r > 195 && g > 195 && b > 195 && b - r < 30) cloud++;
            }
        Assert.True(blue > 5000, $"{blue} blue sky pixels");
        Assert.True(cloud > 300, $"{cloud} cloud pixels");

        // The lot beside the car, left of the dashboard: dark grey with grain, not one flat shade.
        double sum = 0, sum2 = 0;
        int n = 0;
        for (int y = 560; y < 700; y++)
            for (int x = 20; x < 480; x++)
            {
                int i = (y * w + x) * 4;
                double l = px[i] * 0.3 + px[i + 1] * 0.59 + px[i + 2] * 0.11;
                sum += l; sum2 += l * l; n++;
            }
        double mean = sum / n, sd = Math.Sqrt(sum2 / n - mean * mean);
        Assert.InRange(mean, 50, 150);
        Assert.True(sd > 4, $"the lot is flat: mean {mean:F0}, spread {sd:F1}");
    });

    [GarageWindowFact]
    public void At_night_the_sky_is_dark_and_windows_are_lit() => WindowCollection.OnWindowThread(() =>
    {
        int night = LevelCatalog.CarLevels.ToList().FindIndex(l => l.Night);
        var px = LevelShot(night, "place-night", out int w);
        int warm = 0;
        double sky = 0;
        int skyN = 0;
        for (int y = 95; y < 260; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                int r = px[i], g = px[i + 1], b = px[i + 2];
                if (r > 190 && g > 130 && b < 170 && r > b + 50) warm++;
                if (y < 130) { sky += r + g + b; skyN++; }
            }
        Assert.True(sky / skyN / 3 < 60, $"the night sky is at {sky / skyN / 3:F0} of 255");
        Assert.True(warm > 40, $"{warm} warm lit pixels above the lot");
    });
}
