using System.Numerics;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Physics;

namespace Kerbly.Platform.Tests.Physics;

/// <summary>A fast body against a thin wall, and bodies placed inside each other, at the 50, 100 and 200 Hz fixed steps.</summary>
public class FastContactTests
{
    private static PhysicsScene At(float dt)
    {
        var s = new PhysicsScene();
        s.Engine.Clock.FixedDeltaTime = dt;
        return s;
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.01f)]
    [InlineData(0.005f)]
    public void A_fast_box_stops_at_a_thin_wall_and_passes_through_it_only_when_discrete(float dt)
    {
        foreach (var mode in new[] { CollisionDetectionMode.Continuous, CollisionDetectionMode.Discrete })
        {
            using var s = At(dt);
            // A 0.1 m wall whose near face is at z 4.95, and a 0.2 m box at 100 m/s: 0.5 to 2 m a step.
            s.StaticBox("Wall", new Vector3(0, 0, 5f), new Vector3(4f, 4f, 0.1f));
            var box = s.Box("Box", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), mass: 5f);
            box.UseGravity = false;
            box.CollisionDetectionMode = mode;
            box.Velocity = new Vector3(0, 0, 100f);
            float furthest = float.MinValue;
            for (int i = 0; i < (int)MathF.Round(0.3f / dt); i++)
            {
                s.Steps(1);
                furthest = MathF.Max(furthest, box.Position.Z);
            }
            if (mode == CollisionDetectionMode.Continuous)
            {
                Assert.True(furthest < 4.85f + 0.02f, $"at {1 / dt:0} Hz the swept box reached z {furthest:0.00} (its front {furthest + 0.1f:0.00}, the wall's face 4.95)");
                Assert.True(box.Velocity.Z < 1f, $"it still moves on at {box.Velocity.Z:0.0} m/s");
            }
            else
            {
                // The same scene without the sweep: the box is past the wall before a step finds them overlapping.
                Assert.True(box.Position.Z > 5.1f, $"at {1 / dt:0} Hz the discrete box stopped at z {box.Position.Z:0.00}: the scene would not show tunnelling");
            }
        }
    }

    [Theory]
    [InlineData(0.02f, 1f)]
    [InlineData(0.01f, 1f)]
    [InlineData(0.005f, 1f)]
    [InlineData(0.01f, 0.25f)]
    public void Crates_placed_inside_each_other_slide_apart_at_the_push_out_limit_and_come_to_rest(float dt, float limit)
    {
        using var s = At(dt);
        s.Ground();
        // Two car-sized crates side by side, placed 0.8 m into each other.
        var a = s.Box("A", new Vector3(0, 0.5f, 0), new Vector3(2f, 1f, 4f), mass: 1300f);
        var b = s.Box("B", new Vector3(1.2f, 0.5f, 0), new Vector3(2f, 1f, 4f), mass: 1300f);
        a.MaxDepenetrationVelocity = limit;
        b.MaxDepenetrationVelocity = limit;
        float apart = b.Position.X - a.Position.X;
        float rise = 0f, fastest = 0f;
        int steps = (int)MathF.Round((0.8f / limit + 2f) / dt);
        for (int i = 0; i < steps; i++)
        {
            s.Steps(1);
            float now = b.Position.X - a.Position.X;
            fastest = MathF.Max(fastest, (now - apart) / dt);
            apart = now;
            rise = MathF.Max(rise, MathF.Max(a.Position.Y, b.Position.Y) - 0.5f);
        }
        // The solver takes over the last few centimetres and may overshoot the limit a little there.
        Assert.True(fastest <= limit * 1.1f + 0.02f, $"they parted at up to {fastest:0.00} m/s, over the limit of {limit} m/s");
        Assert.True(rise < 0.05f, $"one was lifted {rise:0.00} m");
        Assert.InRange(apart, 1.97f, 2.1f);
        Assert.True(a.Velocity.Length() < 0.05f && b.Velocity.Length() < 0.05f, $"still moving at {a.Velocity} and {b.Velocity}");
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void An_invalid_push_out_limit_is_refused_with_a_logged_error(float value)
    {
        using var log = Log.Capture();
        using var s = new PhysicsScene();
        var box = s.Box("Box", Vector3.Zero, Vector3.One);
        box.MaxDepenetrationVelocity = value;
        Assert.Equal(Rigidbody.DefaultMaxDepenetrationVelocity, box.MaxDepenetrationVelocity);
        Assert.True(log.Contains(LogLevel.Error, "MaxDepenetrationVelocity"));
    }
}
