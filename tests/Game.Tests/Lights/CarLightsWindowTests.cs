using Kerbly.Game.Tests.Garage;
using Kerbly.Platform;
using Kerbly.Platform.Desktop;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.Storage;
using Zarvex;

namespace Kerbly.Game.Tests.Lights;

/// <summary>
/// The lamps as a player sees them in a real window, in the night level behind the default car: the head lights
/// light the road ahead, the brake lamps flare when braking, the indicators blink amber. The pictures are kept in the
/// temp folder's kerbly-lights-shots for a look.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CarLightsWindowTests
{
    public static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "kerbly-lights-shots");

    private sealed class NightWindow : IDisposable
    {
        private readonly DesktopWindow window;
        public readonly Engine Engine;
        public readonly DesktopHost Host;
        public readonly CarController Car;
        public readonly CarLighting Lighting;
        public readonly CarControllerInput Driver;

        public NightWindow()
        {
            window = WindowCollection.OpenWindow();
            Engine = new Engine(new PreferenceStore(null));
            Engine.Physics = new Kerbly.Platform.Physics.PhysicsWorld(Engine);
            Engine.Quality.SetLevel(2);
            Engine.IsHeadless = false;
            GameContent.Register(Engine);
            Host = DesktopHost.Attach(Engine, window, new DesktopHostOptions { FixedFrameTime = true, MaxFrames = 1 });
            Engine.Preferences.SetInt("CarLevelID", 7);
            Engine.LoadSceneImmediately(SceneNames.MainLevel);
            Frames(40);
            Car = Engine.FindObjectOfType<PlayerCarSpawner>()!.Car!;
            Lighting = Car.GetComponent<CarLighting>()!;
            Driver = Engine.FindObjectOfType<CarControllerInput>()!;
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Host.RunFrame();
        }

        public bool Until(Func<bool> condition, int maxFrames)
        {
            for (int i = 0; i < maxFrames; i++)
            {
                if (condition()) return true;
                Host.RunFrame();
            }
            return condition();
        }

        public ImageData Picture(string name)
        {
            Directory.CreateDirectory(ShotFolder);
            string path = Path.Combine(ShotFolder, name + ".png");
            if (File.Exists(path)) File.Delete(path);
            Host.Renderer.PendingScreenshot = path;
            Host.RunFrame();
            Assert.True(File.Exists(path), "no screenshot " + name);
            return ImageDecoder.Decode(File.ReadAllBytes(path)).Image!;
        }

        public void Dispose()
        {
            Host.Dispose();
            Engine.Dispose();
            window.Dispose();
        }
    }

    private static double MeanLight(ImageData image, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * image.Width + x) * 4;
                sum += 0.299 * image.Pixels[i] + 0.587 * image.Pixels[i + 1] + 0.114 * image.Pixels[i + 2];
            }
        return sum / ((x1 - x0) * (y1 - y0));
    }

    private static int Count(ImageData image, Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        for (int i = 0; i < image.Width * image.Height; i++)
            if (match(image.Pixels[i * 4], image.Pixels[i * 4 + 1], image.Pixels[i * 4 + 2])) n++;
        return n;
    }

    private static bool Red(byte r, byte g, byte b) => r > 170 && g < 80 && b < 80;
    private static bool Amber(byte r, byte g, byte b) => r > 170 && g > 70 && g < 200 && b < 90 && r > g + 40;

    [GarageWindowFact]
    public void At_night_the_beams_light_the_road_ahead_brake_lamps_flare_and_indicators_blink_amber() =>
        WindowCollection.OnWindowThread(NightLampsBody);

    private static void NightLampsBody()
    {
        using var w = new NightWindow();
        var failures = new List<string>();

        // Head lights: on from the start of a night level. The road between the car and the bay is lit by them.
        Assert.True(w.Lighting.MainLightsIsOn);
        var on = w.Picture("night-headlights-on");
        w.Driver.SwitchLights();
        w.Frames(2);
        var off = w.Picture("night-headlights-off");
        w.Driver.SwitchLights();
        w.Frames(2);
        double roadOn = MeanLight(on, 480, 330, 800, 390), roadOff = MeanLight(off, 480, 330, 800, 390);
        if (!(roadOn > roadOff * 1.5)) failures.Add($"road ahead: {roadOn:F1} lit against {roadOff:F1} dark");

        // Indicators (hazard lights, both sides): amber while lit, gone in the dark half.
        w.Driver.SwitchAlarm();
        Assert.True(w.Until(() => w.Lighting.TurnsLit, 100));
        w.Frames(8);
        var lit = w.Picture("night-hazard-lit");
        Assert.True(w.Until(() => !w.Lighting.TurnsLit, 100));
        w.Frames(12);
        var dark = w.Picture("night-hazard-dark");
        int amberLit = Count(lit, Amber), amberDark = Count(dark, Amber);
        if (!(amberLit > amberDark + 60)) failures.Add($"indicators: {amberLit} amber pixels lit, {amberDark} dark");
        w.Driver.SwitchAlarm();

        // The left signal (Q) blinks on the left of the car as seen from behind it.
        w.Driver.SwitchLeftTurnSignal();
        Assert.True(w.Until(() => w.Lighting.TurnsLit, 100));
        w.Frames(8);
        var left = w.Picture("night-left-signal");
        int leftHalf = 0, rightHalf = 0;
        // Only the rows of the car's tail (the cones beyond it are orange too).
        for (int i = left.Width * (left.Height * 7 / 10); i < left.Width * (left.Height * 17 / 20); i++)
            if (Amber(left.Pixels[i * 4], left.Pixels[i * 4 + 1], left.Pixels[i * 4 + 2]))
            {
                if (i % left.Width < left.Width / 2) leftHalf++;
                else rightHalf++;
            }
        if (!(leftHalf > 30 && leftHalf > rightHalf * 3)) failures.Add($"left signal: {leftHalf} amber pixels on the left half, {rightHalf} on the right");
        w.Driver.SwitchLeftTurnSignal();

        // Brake lamps: drive off, let go (tail lamps only), then brake hard.
        w.Engine.InputState.SetAxis("Acceleration", 1f);
        w.Frames(90);
        w.Engine.InputState.SetAxis("Acceleration", 0f);
        w.Frames(10);
        Assert.False(w.Lighting.InBrake);
        var coasting = w.Picture("night-coasting");
        w.Engine.InputState.SetAxis("BrakeReverse", 1f);
        w.Frames(12);
        Assert.True(w.Lighting.InBrake);
        var braking = w.Picture("night-braking");
        w.Engine.InputState.SetAxis("BrakeReverse", 0f);
        int redCoast = Count(coasting, Red), redBrake = Count(braking, Red);
        if (!(redBrake > redCoast * 1.4 + 80)) failures.Add($"brake lamps: {redBrake} bright red pixels braking, {redCoast} coasting");

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
