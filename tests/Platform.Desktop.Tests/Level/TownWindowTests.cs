/*
 * Runs the town scene in a real window and judges three saved pictures: on foot, in the car and at
 * night. The single test builds an engine, attaches a host to the shared window, loads the scene
 * and drives it frame by frame through local helpers for running frames, tapping a key and taking
 * a picture. The steps depend on each other: the car view is compared with the on-foot picture,
 * and the night picture is measured against the car picture, so a step cannot be moved or dropped
 * alone.
 */
using Kerbly.Game;
using Kerbly.Platform.Input;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.Storage;
using Xunit.Abstractions;
using Zarvex;

namespace Kerbly.Platform.Desktop.Tests.Level;

/// <summary>
/// The "Town" in the window: on foot beside the chosen car, in it after F, and at night after N. Saves
/// levelwin-town-*.png.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TownWindowTests(WindowFixture window, ITestOutputHelper output)
{
    /// <summary>Mean absolute colour difference of two pictures, over every fourth pixel each way.</summary>
    private static double Difference(Picture a, Picture b)
    {
        double sum = 0;
        int n = 0;
        for (int y = 0; y < a.Height; y += 4)
            for (int x = 0; x < a.Width; x += 4)
            {
                var (r1, g1, b1) = a.At(x, y);
                var (r2, g2, b2) = b.At(x, y);
                // The three channel differences are added and not averaged, so the result runs
                // from 0 to 765. The limit of 20 used below is therefore about 7 per channel.
                sum += Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2);
                n++;
            }
        return sum / n;
    }

    [WindowFact]
    public void The_town_shows_on_foot_from_the_car_and_lit_by_its_lamps_at_night()
    {
        window.Run(w =>
        {
            var engine = new Engine(new PreferenceStore(null));
            engine.Physics = new PhysicsWorld(engine);
            GameContent.Register(engine);
            // Declared outside the try, so the finally block disposes the engine first and the
            // host goes after it.
            using var host = DesktopHost.Attach(engine, w, new DesktopHostOptions { FixedFrameTime = true, MaxFrames = 1 });
            try
            {
                engine.LoadSceneImmediately(TownScene.Name);
                void Frames(int n) { for (int i = 0; i < n; i++) host.RunFrame(); }
                Picture Shot(string name)
                {
                    Directory.CreateDirectory(LevelWindow.ShotFolder);
                    string path = Path.Combine(LevelWindow.ShotFolder, "levelwin-town-" + name + ".png");
                    // An old picture is removed first; if the frame wrote nothing, loading would
                    // then fail instead of reading the last run's file.
                    File.Delete(path);
                    // The request has to be set before the frame that fulfils it, and the file is
                    // read as soon as that frame returns.
                    host.Renderer.PendingScreenshot = path;
                    host.RunFrame();
                    // The second copy is a convenience for viewing, so a locked or unwritable
                    // target does not fail the test.
                    try { File.Copy(path, Path.Combine(Path.GetTempPath(), "levelwin-town-" + name + ".png"), overwrite: true); }
                    catch (IOException) { }
                    return Picture.Load(path);
                }
                // The key is down for one whole frame and up for another, so the game sees both
                // the press and the release before the next step.
                void Tap(KeyCode key) { engine.InputState.PressKey(key); Frames(1); engine.InputState.ReleaseKey(key); Frames(1); }

                Frames(20);
                var town = engine.FindObjectOfType<TownDirector>()!;
                var onFoot = Shot("on-foot");
                // Looking down at the chosen car's door from beside it: the paint fills the middle of the view.
                var (r, g, b) = onFoot.Mean(w.Width / 2 - 120, w.Height / 2 - 60, 240, 120);
                output.WriteLine($"on foot, middle of the view: {r:F0} {g:F0} {b:F0}");
                // The middle block above is just logged; what is asserted is that brightness
                // varies over the whole picture.
                Assert.True(onFoot.LumaVariance() > 100, "the on-foot view is not flat");

                Tap(KeyCode.F);
                Assert.Same(town.PlayerVehicle, town.Driven);
                Frames(60);
                var inCar = Shot("in-car");
                double changed = Difference(onFoot, inCar);
                output.WriteLine($"on foot to in the car: {changed:F0} per pixel");
                Assert.True(changed > 20, "the car's camera shows another view than the eyes on foot");

                Tap(KeyCode.N);
                Frames(30);
                var night = Shot("night");
                double dayLuma = inCar.Luma(0, 0, w.Width, w.Height), nightLuma = night.Luma(0, 0, w.Width, w.Height);
                // Counting stops at half height, so bright spots on the lower half of the picture
                // cannot satisfy the lamp check.
                int lit = night.CountBrighter(0, 0, w.Width, w.Height / 2, 200);
                output.WriteLine($"luma day {dayLuma:F0}, night {nightLuma:F0}; bright pixels in the upper half at night {lit}");
                Assert.True(nightLuma < dayLuma * 0.6, "night is darker");
                Assert.True(lit > 30, "lamps and their glow show at night");
            }
            finally
            {
                engine.Dispose();
            }
        });
    }
}
