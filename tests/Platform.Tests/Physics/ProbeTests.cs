/*
 * Drops a ball on the ground and prints its motion, its contact messages and three query results
 * to the test output. It asserts nothing, so it fails only if something throws. The nested
 * Recorder hides the namespace's class of the same name and prints instead of storing.
 */
using System.Numerics;
using Kerbly.Platform.Physics;
using Xunit.Abstractions;

namespace Kerbly.Platform.Tests.Physics;

public class ProbeTests(ITestOutputHelper output)
{
    private sealed class Recorder : Behaviour
    {
        public ITestOutputHelper? Out;
        protected override void OnCollisionEnter(Collision c) => Out!.WriteLine($"enter imp={c.Impulse} rel={c.RelativeVelocity} n={c.ContactCount} p={(c.ContactCount>0?c.GetContact(0):default)}");
        protected override void OnCollisionStay(Collision c) => Out!.WriteLine($"stay imp={c.Impulse} n={c.ContactCount}");
    }

    [Fact]
    public void Probe()
    {
        using var s = new PhysicsScene();
        output.WriteLine($"dt={s.FixedDt}");
        s.Ground();
        var ball = s.Sphere("Ball", new Vector3(0, 2, 0), 0.5f, 2f);
        // Out is set while the component is added, before any step, because the handlers use it
        // without a null check.
        ball.GameObject.AddComponent<Recorder>(r => r.Out = output);
        for (int i = 0; i < 80; i++)
        {
            s.Steps(1);
            if (i % 10 == 0 || (i > 40 && i < 50)) output.WriteLine($"{i} y={ball.Transform.Position.Y} v={ball.Velocity.Y}");
        }
        bool h = s.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit);
        output.WriteLine($"ray {h} {hit.Point} {hit.Normal} {hit.Distance} {hit.Collider}");
        // Cast 3 m to the side, so it passes the ball and meets the ground.
        h = s.World.SphereCast(new Vector3(3, 5, 0), 0.5f, -Vector3.UnitY, out hit);
        output.WriteLine($"sphere {h} {hit.Point} {hit.Normal} {hit.Distance} {hit.Collider}");
        // Starts near the centre of the resting ball, to show what a ray from inside a collider
        // reports.
        h = s.World.Raycast(new Vector3(0, 0.5f, 0), -Vector3.UnitY, out hit);
        output.WriteLine($"inside {h} {hit.Point} {hit.Normal} {hit.Distance} {hit.Collider}");
    }
}
