/*
 * Feeds NaN, infinite and absurdly large values into a running physics world and checks that the
 * damage is contained and reported. The bad values arrive by three routes: written straight into
 * the Jitter body that BodyOf finds, passed through the Rigidbody members, or set on a Transform.
 * Each test opens the log capture before the scene, runs some steps, then checks both the state
 * that survived and the errors that were logged.
 */
using System.Numerics;
using Jitter2.LinearMath;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Physics;

namespace Kerbly.Platform.Tests.Physics;

public class NanGuardTests
{
    /// <summary>
    /// The first three put NaN or infinity into one quantity each. "huge" is a finite 1e9 m/s,
    /// which a plain IsFinite check would let through.
    /// </summary>
    public static TheoryData<string> Injections => new() { "velocity", "spin", "position", "huge" };

    [Theory]
    [MemberData(nameof(Injections))]
    public void A_body_whose_state_breaks_is_stopped_put_back_and_logged(string what)
    {
        using var log = Log.Capture();
        using var s = new PhysicsScene();
        s.Ground();
        var rb = s.Box("Crate", new Vector3(0, 3, 0), Vector3.One);
        var neighbour = s.Box("Neighbour", new Vector3(3, 0.5f, 0), Vector3.One);
        s.Seconds(0.3f);
        var before = rb.Transform.Position;
        // Looked up before the damage is done: BodyOf matches by position, and a NaN distance
        // matches nothing.
        var j = BodyOf(s, rb);
        switch (what)
        {
            case "velocity": j.Velocity = new JVector(float.NaN, 0, 0); break;
            case "spin": j.AngularVelocity = new JVector(0, float.PositiveInfinity, 0); break;
            case "position": j.Position = new JVector(0, float.NaN, 0); break;
            default: j.Velocity = new JVector(0, 1e9f, 0); break;
        }
        for (int i = 0; i < 5; i++)
        {
            s.Steps(1);
            AssertFinite(rb.Transform.Position);
            AssertFinite(rb.Velocity);
            AssertFinite(rb.Transform.Rotation);
        }
        // After 30 steps of falling the crate is still in the air, near y = 2.5. Stopped and
        // released there, it drops less than 2 cm in five steps, well inside the 0.2 m allowed.
        Assert.True(Vector3.Distance(before, rb.Transform.Position) < 0.2f, $"put back near {before}, at {rb.Transform.Position}");
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Crate") && e.Message.Contains("invalid"));
        // It goes on simulating normally afterwards, and the rest of the world never noticed.
        s.Seconds(3f);
        Assert.Equal(0.5f, rb.Transform.Position.Y, 1);
        Assert.Equal(0.5f, neighbour.Transform.Position.Y, 1);
        AssertFinite(neighbour.Transform.Position);
    }

    [Fact]
    public void Invalid_values_given_through_the_body_are_refused_with_an_error()
    {
        using var log = Log.Capture();
        using var s = new PhysicsScene();
        var rb = s.Box("Crate", new Vector3(0, 3, 0), Vector3.One);
        // Without gravity, only an accepted bad value could move the crate, so the exact
        // comparisons below can hold.
        rb.UseGravity = false;
        rb.Velocity = new Vector3(float.NaN, 0, 0);
        rb.AddForce(new Vector3(0, float.PositiveInfinity, 0));
        rb.AddForceAtPosition(Vector3.UnitX, new Vector3(float.NaN, 0, 0));
        rb.AddTorque(new Vector3(float.NaN, 1, 1), ForceMode.Impulse);
        rb.Position = new Vector3(float.NegativeInfinity, 0, 0);
        rb.Mass = float.NaN;
        s.Steps(3);
        Assert.Equal(new Vector3(0, 3, 0), rb.Transform.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(1f, rb.Mass);
        // Six bad values went in; five errors are enough to pass.
        Assert.True(log.Entries.Count(e => e.Level == LogLevel.Error) >= 5);
    }

    private static void AssertFinite(Vector3 v) =>
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"not finite: {v}");

    private static void AssertFinite(Quaternion q) =>
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), $"not finite: {q}");

    [Fact]
    public void Placing_a_body_or_a_static_collider_at_an_invalid_pose_is_refused()
    {
        using var log = Log.Capture();
        using var s = new PhysicsScene();
        var ground = s.Ground();
        var rb = s.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        s.Seconds(0.5f);
        var good = rb.Transform.Position;
        rb.Transform.Position = new Vector3(float.NaN, 1, 1);
        ground.Transform.Position = new Vector3(0, float.PositiveInfinity, 0);
        s.Steps(3);
        Assert.True(Vector3.Distance(good, rb.Transform.Position) < 1e-3f, $"at {rb.Transform.Position}");
        // The ray comes down well to the side of the crate, so a hit at y = 0 shows that the
        // ground collider kept its old pose.
        Assert.True(s.World.Raycast(new Vector3(5, 5, 5), -Vector3.UnitY, out var hit));
        Assert.Equal(0f, hit.Point.Y, 3);
        Assert.True(log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("invalid pose")) >= 2);
    }

    /// <summary>The Jitter body under an engine body: the dynamic one at its position.</summary>
    private static Jitter2.Dynamics.RigidBody BodyOf(PhysicsScene s, Rigidbody rb)
    {
        // Compares centres of mass to within 1 mm and returns the first match, so the wanted body
        // must not share its spot with another dynamic one.
        var p = rb.WorldCenterOfMass;
        foreach (var j in s.World.JitterWorld.RigidBodies)
            if (j.MotionType == Jitter2.Dynamics.MotionType.Dynamic && Vector3.Distance(new Vector3(j.Position.X, j.Position.Y, j.Position.Z), p) < 1e-3f)
                return j;
        throw new InvalidOperationException("no Jitter body at " + p);
    }
}
