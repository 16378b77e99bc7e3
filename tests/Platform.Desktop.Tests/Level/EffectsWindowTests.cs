/*
 * Proves that skid marks, sparks and exhaust smoke can be seen, by comparing two pictures taken
 * one frame apart. Each test works the car through Pedals until the effect is there, places its
 * own camera with Eye, takes a shot, removes the effect and takes another. Shot itself runs a
 * frame, so whatever could bring the effect back has to be stopped or allowed for between the two.
 * The camera must stay still from the first shot on, because both pictures are read at the same
 * pixels.
 */
using System.Numerics;
using Kerbly.Game;
using Kerbly.Platform.Input;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;
using Xunit.Abstractions;
using Zarvex;

namespace Kerbly.Platform.Desktop.Tests.Level;

/// <summary>
/// What a player sees of the car's effects in car level 0: the skid marks of a hand-brake turn, sparks on a wall
/// scrape and exhaust smoke pulling away. Each is shot with the effect and again the next frame with it cleared;
/// the pixels where it is must differ. Saves levelwin-fx-*.png.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class EffectsWindowTests(WindowFixture window, ITestOutputHelper output)
{
    /// <summary>
    /// WorldToScreenPoint counts y from the bottom and pictures from the top, hence the flip: on a
    /// screen 720 high, y 700 becomes row 20.
    /// </summary>
    private static (int X, int Y) ScreenOf(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return ((int)s.X, (int)(Screen.Height - s.Y));
    }

    /// <summary>
    /// Reads the 3 × 3 pixels round the point, so one odd pixel weighs less. The clamp moves the
    /// block inwards at an edge: x 0 reads columns 0 to 2, and the last start allowed is Width - 3.
    /// </summary>
    private static double LumaAt(Picture p, int x, int y) => p.Luma(Math.Clamp(x - 1, 0, p.Width - 3), Math.Clamp(y - 1, 0, p.Height - 3), 3, 3);

    private static Camera Eye(Vector3 position, Vector3 target, float fov = 50f)
    {
        var eye = new GameObject("Effects camera");
        eye.Transform.Position = position;
        eye.Transform.LookAt(target);
        return eye.AddComponent<Camera>(c => { c.Depth = 50f; c.FieldOfView = fov; });
    }

    /// <summary>
    /// Sets the three controls together, so a call also replaces what the one before left on: the
    /// hand-brake turn drops the throttle to 0 in the same step.
    /// </summary>
    private static void Pedals(LevelWindow level, float throttle, float steer, bool handBrake)
    {
        level.Input.SetAxis("Acceleration", throttle);
        level.Input.SetAxis("Steer", steer);
        level.Input.SetKey(KeyCode.Space, handBrake);
    }

    [WindowFact]
    public void A_hand_brake_turn_leaves_dark_skid_marks_on_the_road()
    {
        window.Run(w =>
        {
            using var level = new LevelWindow(w);
            var car = level.Car;
            var vfx = car.GetComponentInChildren<CarVFX>()!;
            Pedals(level, 1f, 0f, false);
            Assert.True(level.Until(() => car.CurrentSpeed > 9f, 400), "the car got up to speed");
            Pedals(level, 0f, -1f, true);
            // The car has to stand still before the shots, or its own movement would change the
            // picture along with the marks.
            Assert.True(level.Until(() => car.CurrentSpeed < 0.3f, 400), "the car stopped");
            level.Seconds(0.3f);

            var marks = vfx.ParentForEffects!.GetComponentsInChildren<TrailRenderer>();
            var points = new List<Vector3>();
            foreach (var m in marks)
                if (m.GameObject.ActiveSelf)
                    for (int i = 0; i < m.PositionCount; i++) points.Add(m.GetPosition(i));
            Assert.True(points.Count >= 10, $"{points.Count} mark points");
            var centre = Vector3.Zero;
            foreach (var p in points) centre += p;
            centre /= points.Count;
            var cam = Eye(centre + new Vector3(0f, 9f, -6f), centre, 60f);
            var with = level.Shot("fx-skid-marks");
            // Switching the trails off hides the marks, while their positions remain in points,
            // copied out above.
            foreach (var m in marks) m.GameObject.SetActive(false);
            var without = level.Shot("fx-skid-marks-cleared");

            double darker = 0;
            int seen = 0;
            foreach (var p in points)
            {
                var (x, y) = ScreenOf(cam, p);
                // Points off the picture are left out, because LumaAt would clamp them to the edge
                // and read a pixel that is not theirs.
                if (x < 2 || y < 2 || x >= with.Width - 2 || y >= with.Height - 2) continue;
                darker += LumaAt(without, x, y) - LumaAt(with, x, y);
                seen++;
            }
            // With nothing on screen the divisor is 1 and the average 0; the check on seen below
            // then fails the test.
            darker /= Math.Max(seen, 1);
            output.WriteLine($"{points.Count} points, {seen} on screen, darker by {darker:F1} on average");
            Assert.True(seen >= 10);
            Assert.True(darker > 12, $"the marks darken the road by only {darker:F1}");
        });
    }

    [WindowFact]
    public void Scraping_along_a_wall_throws_bright_sparks()
    {
        window.Run(w =>
        {
            using var level = new LevelWindow(w);
            var car = level.Car;
            var t = car.Transform;
            var f = t.Forward;
            var right = t.Right;
            var start = t.Position;
            // A waist-high concrete barrier along the car's right, a hand's breadth from its flank.
            var wall = new GameObject("Concrete wall");
            // The wall is 0.4 m thick and centred 1.35 m to the right, so its near face is 1.15 m
            // from the car's origin. It is 30 m long and centred 14 m ahead, so it begins 1 m
            // behind the start.
            wall.Transform.SetPositionAndRotation(start + right * 1.35f + f * 14f + Vector3.UnitY * 0.45f, t.Rotation);
            wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.4f, 0.9f, 30f));
            wall.AddComponent<MeshFilter>(m => m.Mesh = Kerbly.Game.MeshFactory.Box(new Vector3(0.4f, 0.9f, 30f)));
            wall.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material("Standard") { Color = new Color(0.5f, 0.5f, 0.48f) });

            var vfx = car.GetComponentInChildren<CarVFX>()!;
            var sparks = new List<ParticleSystem>();
            foreach (var p in vfx.GetComponentsInChildren<ParticleSystem>(true))
                if (p.Blend == ShaderBlend.Additive && p.GameObject.Name.Contains("Sparks")) sparks.Add(p);
            Assert.NotEmpty(sparks);
            int Count() { int n = 0; foreach (var p in sparks) n += p.ParticleCount; return n; }

            Pedals(level, 0.6f, 0.35f, false);
            // The 1.5 m/s to the right pushes the car against the wall while it moves along it at
            // 9 m/s.
            car.RB.Velocity = f * 9f + right * 1.5f;
            Assert.True(level.Until(() => Count() >= 30, 240), $"too few sparks on the scrape: {Count()}");
            var tail = t.Position - f * 2.5f;
            // From behind and above, looking down the gap between the car's flank and the barrier.
            var cam = Eye(tail + right * 0.7f + Vector3.UnitY * 2.2f - f * 3f, t.Position + right * 0.9f + Vector3.UnitY * 0.5f - f * 1.0f, 60f);
            var with = level.Shot("fx-wall-sparks");
            foreach (var p in sparks) p.Clear();
            var without = level.Shot("fx-wall-sparks-cleared");

            // Accepts bright orange to yellow: (255, 200, 120) passes, while white fails because
            // its red and blue are equal.
            static bool Spark((int R, int G, int B) c) => c.R > 225 && c.G > 140 && c.R - c.B > 60;
            // Holds the spark pixels gained over the cleared picture; those that pass in both
            // cancel out, so other bright things in view do not count.
            int bright = 0;
            for (int y = 0; y < with.Height; y++)
                for (int x = 0; x < with.Width; x++)
                    bright += (Spark(with.At(x, y)) ? 1 : 0) - (Spark(without.At(x, y)) ? 1 : 0);
            output.WriteLine($"{Count()} sparks after clearing, {bright} bright spark pixels more with the sparks than without");
            Assert.True(bright >= 30, $"only {bright} spark pixels");
        });
    }

    [WindowFact]
    public void Pulling_away_shows_exhaust_smoke_behind_the_car()
    {
        window.Run(w =>
        {
            using var level = new LevelWindow(w);
            var car = level.Car;
            var vfx = car.GetComponentInChildren<CarVFX>()!;
            var exhaust = vfx.ExhaustParticles[0];
            Pedals(level, 0.7f, 0f, false);
            level.Seconds(1.2f);
            Assert.True(exhaust.ParticleCount > 10, $"{exhaust.ParticleCount} puffs");
            var t = car.Transform;
            var pipe = exhaust.Transform.Position;
            var cam = Eye(pipe - t.Forward * 3.2f - t.Right * 1.4f + Vector3.UnitY * 0.9f, pipe - t.Forward * 0.8f + Vector3.UnitY * 0.2f, 55f);
            var with = level.Shot("fx-exhaust");
            exhaust.Clear();
            // The second shot runs another frame, in which the component could emit again, so it
            // is disabled as well as the smoke cleared.
            vfx.Enabled = false;
            var without = level.Shot("fx-exhaust-cleared");

            // Smoke particles currently behind the pipe, and how much lighter the picture is there.
            double lighter = 0;
            int seen = 0;
            var (px, py) = ScreenOf(cam, pipe - t.Forward * 0.6f);
            // Samples a fixed grid of 20 rows by 30 columns, at most 600 points, reaching 60
            // pixels above the projected point but less than 20 below it.
            for (int y = py - 60; y < py + 20; y += 4)
                for (int x = px - 60; x < px + 60; x += 4)
                {
                    if (x < 2 || y < 2 || x >= with.Width - 2 || y >= with.Height - 2) continue;
                    lighter += LumaAt(with, x, y) - LumaAt(without, x, y);
                    seen++;
                }
            lighter /= Math.Max(seen, 1);
            output.WriteLine($"pipe at ({px}, {py}); smoke lightens the block by {lighter:F2} on average");
            Assert.True(lighter > 2, $"no smoke to see: {lighter:F2}");
        });
    }
}
