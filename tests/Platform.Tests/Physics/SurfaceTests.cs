/*
 * Checks what colliders and kinematic bodies do in the running world: friction sets the sliding
 * distance, bounciness the rebound, and a commanded turn is finished in one step. Friction and
 * bounciness are set alike on both touching colliders, so the results don't hang on how two unlike
 * values combine.
 */
using System.Numerics;
using Kerbly.Platform.Physics;

namespace Kerbly.Platform.Tests.Physics;

public class SurfaceTests
{
    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.8f)]
    public void A_sliding_box_stops_after_the_distance_its_friction_gives(float friction)
    {
        using var s = new PhysicsScene();
        s.Ground().Friction = friction;
        var box = s.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
        box.GetComponent<BoxCollider>()!.Friction = friction;
        s.Steps(20);
        box.Velocity = new Vector3(5, 0, 0);
        s.Seconds(4f);
        // Energy balance v² / (2µg) from 5 m/s: 6.4 m at friction 0.2 and 1.6 m at 0.8. The slower
        // stop takes about 2.5 s, well within the 4 s run.
        float expected = 25f / (2f * friction * 9.81f);
        Assert.InRange(box.Transform.Position.X, expected * 0.8f, expected * 1.2f);
        Assert.True(box.Velocity.Length() < 0.05f);
    }

    [Theory]
    [InlineData(0f, 0f, 0.05f)]
    [InlineData(0.8f, 0.35f, 0.8f)]
    public void A_bouncy_ball_rebounds_and_a_dead_one_does_not(float bounciness, float minHeight, float maxHeight)
    {
        using var s = new PhysicsScene();
        s.Ground().Bounciness = bounciness;
        var ball = s.Sphere("Ball", new Vector3(0, 1.5f, 0), 0.5f);
        ball.GetComponent<SphereCollider>()!.Bounciness = bounciness;
        // Falls 1 m, then see how high it comes back up within the next second.
        s.Seconds(0.5f);
        float highest = 0f;
        for (int i = 0; i < 100; i++)
        {
            s.Steps(1);
            // Less the radius, this is the gap under the ball, so resting reads as 0.
            highest = MathF.Max(highest, ball.Transform.Position.Y - 0.5f);
        }
        Assert.InRange(highest, minHeight, maxHeight);
    }

    [Fact]
    public void A_kinematic_body_turned_with_move_rotation_sweeps_there_in_one_step()
    {
        using var s = new PhysicsScene();
        var door = s.Box("Door", new Vector3(0, 1, 0), new Vector3(2, 2, 0.1f));
        door.IsKinematic = true;
        var target = Kerbly.Platform.Mathematics.QuaternionMath.Euler(0, 30, 0);
        door.MoveRotation(target);
        s.Steps(1);
        Assert.True(Quaternion.Dot(target, door.Transform.Rotation) > 0.9999f, $"at {door.Transform.Rotation}");
        // The sweep must leave no spin behind, and the later steps must not carry the door past
        // the target.
        Assert.Equal(Vector3.Zero, door.AngularVelocity);
        s.Steps(5);
        Assert.True(Quaternion.Dot(target, door.Transform.Rotation) > 0.9999f);
    }
}
