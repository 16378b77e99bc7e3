/*
 * Drives the level's car into a block, repairs it and compares pictures of its front, to show that
 * the damage is visible and that the repair removes it. The test takes three shots from one fixed
 * camera: whole, dented and repaired. SetBack runs before each of them and returns the car to its
 * starting pose, so that the pictures differ by the bodywork and not by where the car stands.
 * Difference then compares the block round the projected nose, first whole against dented, then
 * whole against repaired.
 */
using System.Numerics;
using Kerbly.Game;
using Kerbly.Platform.Input;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;
using Xunit.Abstractions;
using Zarvex;

namespace Kerbly.Platform.Desktop.Tests.Level;

/// <summary>
/// The default car of the first level seen from ahead and to its right: whole, after a 50 km/h hit on a concrete
/// block (set back to the same spot so the front is in view), and after F2. Saves levelwin-crash-*.png.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CrashWindowTests(WindowFixture window, ITestOutputHelper output)
{
    [WindowFact]
    public void A_wall_hit_shows_on_the_front_and_F2_takes_it_away()
    {
        window.Run(w =>
        {
            using var level = new LevelWindow(w);
            var car = level.Car;
            var t = car.Transform;
            // Position and rotation are copied here because t follows the car as it moves.
            var pose = (t.Position, t.Rotation);
            var f = t.Forward;
            var right = t.Right;
            var damage = car.GetComponent<VehicleDamageController>()!;

            var block = new GameObject("Concrete block");
            // The block is 1 m thick and centred 12 m ahead, so its near face is 11.5 m from the
            // car's origin. The camera stands between the two looking back at the car, which
            // leaves the block out of the picture.
            block.Transform.SetPositionAndRotation(pose.Position + f * 12f + Vector3.UnitY, pose.Rotation);
            block.AddComponent<BoxCollider>(c => c.Size = new Vector3(6f, 2f, 1f));
            block.AddComponent<CollisionItem>();
            block.AddComponent<MeshFilter>(m => m.Mesh = Kerbly.Game.MeshFactory.Box(new Vector3(6f, 2f, 1f)));
            block.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material("Standard") { Color = new Color(0.55f, 0.55f, 0.52f) });

            var eye = new GameObject("Crash camera");
            eye.Transform.Position = pose.Position + f * 4.6f + right * 2.4f + Vector3.UnitY * 1.3f;
            eye.Transform.LookAt(pose.Position + f * 1.5f + Vector3.UnitY * 0.55f);
            var cam = eye.AddComponent<Camera>(c => { c.Depth = 50f; c.FieldOfView = 50f; });

            void SetBack()
            {
                car.RB.Velocity = Vector3.Zero;
                car.RB.AngularVelocity = Vector3.Zero;
                car.RB.Position = pose.Position;
                car.RB.Rotation = pose.Rotation;
                // Space stays down after this returns, holding the car for the shot; the key must
                // be released before the car is launched again.
                level.Input.PressKey(KeyCode.Space);
                level.Seconds(1.5f);
            }

            SetBack();
            var before = level.Shot("crash-before");

            level.Input.ReleaseKey(KeyCode.Space);
            // 50 km/h in metres per second, about 13.9.
            car.RB.Velocity = f * (50f / 3.6f);
            int hits = 0;
            float speed = 0f;
            damage.OnDamageAction += _ => hits++;
            // The speed is noted while no hit has been counted, so it keeps the value from the
            // last check before the impact.
            Assert.True(level.Until(() => { if (hits == 0) speed = car.CurrentSpeed; return hits > 0; }, 120), "the car reached the block");
            output.WriteLine($"hit at {speed * 3.6f:F1} km/h");
            level.Seconds(0.5f);
            SetBack();
            var after = level.Shot("crash-after");
            Assert.Equal(1, level.Manager.CollisionCount);

            level.Input.PressKey(KeyCode.F2);
            level.Frames(1);
            level.Input.ReleaseKey(KeyCode.F2);
            Assert.True(level.Until(() => !damage.IsRestoring, 240), "the repair finished");
            SetBack();
            var repaired = level.Shot("crash-repaired");

            // The car's nose on screen (y from the top), and how much each picture differs from the whole car there.
            var nose = cam.WorldToScreenPoint(pose.Position + f * 2f + Vector3.UnitY * 0.6f);
            int cx = (int)nose.X, cy = (int)(Screen.Height - nose.Y);
            double dented = Difference(before, after, cx, cy);
            double mended = Difference(before, repaired, cx, cy);
            output.WriteLine($"nose at ({cx}, {cy}); difference after the hit {dented:F2}, after F2 {mended:F2}");
            Assert.True(dented > 1.0, $"the dent does not show: {dented:F2}");
            // The limit is relative: a dent measuring 8.0 must fall below 2.0 after the repair.
            Assert.True(mended < dented * 0.25, $"the repaired car still differs: {mended:F2} against {dented:F2}");
        });
    }

    /// <summary>Mean absolute colour difference in a 240 × 200 block round (x, y).</summary>
    private static double Difference(Picture a, Picture b, int x, int y)
    {
        // Near an edge the block is shifted inwards instead of cut, so the fixed divisor below
        // holds: x 50 would start at -70 and starts at 0. The picture must be at least 240 by 200,
        // or Clamp throws.
        int x0 = Math.Clamp(x - 120, 0, a.Width - 240), y0 = Math.Clamp(y - 100, 0, a.Height - 200);
        double sum = 0;
        for (int j = y0; j < y0 + 200; j++)
            for (int i = x0; i < x0 + 240; i++)
            {
                var (r1, g1, b1) = a.At(i, j);
                var (r2, g2, b2) = b.At(i, j);
                sum += Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2);
            }
        return sum / (240 * 200 * 3);
    }
}
