/*
 * Walks a CharacterController capsule over static boxes in a running PhysicsScene and checks where
 * it ends up. The constructor lays the ground and Dispose ends the scene; xUnit builds a new
 * instance for each test case, so obstacles do not carry over. A test places its boxes, makes the
 * capsule and calls Walk, which attaches a Walker whose Update issues the moves while the scene is
 * stepped. Positions refer to the capsule's centre, 0.9 above its feet.
 */
using System.Numerics;
using Kerbly.Platform.Physics;

namespace Kerbly.Platform.Tests.Physics;

/// <summary>The capsule mover walking on real colliders: walls stop it, low ledges are climbed, it falls and lands.</summary>
public sealed class CharacterControllerTests : IDisposable
{
    private readonly PhysicsScene scene = new();

    public CharacterControllerTests() => scene.Ground();

    public void Dispose() => scene.Dispose();

    private CharacterController Capsule(Vector3 feet)
    {
        var go = new GameObject("Walker");
        // Half of the 1.8 height is added so that the bottom of the capsule, not its centre, sits
        // at the given point.
        go.Transform.Position = feet + new Vector3(0, 0.9f, 0);
        return go.AddComponent<CharacterController>(c => { c.Radius = 0.3f; c.Height = 1.8f; });
    }

    /// <summary>Walks at <paramref name="velocity"/> for <paramref name="seconds"/>, one SimpleMove a frame.</summary>
    private void Walk(CharacterController c, Vector3 velocity, float seconds)
    {
        var walker = c.GameObject.AddComponent<Walker>(w => { w.Mover = c; w.Velocity = velocity; });
        // The quotient can land just below a whole number in float, and a plain cast would then
        // lose a step.
        scene.Steps((int)MathF.Round(seconds / scene.FixedDt));
        // Without this, a second Walk on the same capsule would leave two walkers moving it each
        // frame.
        EngineObject.Destroy(walker);
    }

    /// <summary>
    /// Mover has to be set in the AddComponent callback, because Update uses it without a null
    /// check.
    /// </summary>
    private sealed class Walker : Behaviour
    {
        public CharacterController? Mover;
        public Vector3 Velocity;
        protected override void Update() => Mover!.SimpleMove(Velocity);
    }

    [Fact]
    public void Standing_on_the_ground_stays_put_and_grounded()
    {
        var c = Capsule(Vector3.Zero);
        Walk(c, Vector3.Zero, 1f);
        Assert.True(c.IsGrounded);
        Assert.Equal(0.9f, c.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_wall_stops_the_walk_a_radius_short_and_the_walk_slides_along_it()
    {
        // Wall face at x = 3.
        scene.StaticBox("Wall", new Vector3(3.5f, 1.5f, 0), new Vector3(1f, 3f, 20f));
        var c = Capsule(Vector3.Zero);
        Walk(c, new Vector3(4f, 0, 0), 2f);
        // Unhindered, the capsule would reach x = 8. Its centre must stop at 2.7, a radius from
        // the face, or up to 5 cm short of that.
        Assert.InRange(c.Transform.Position.X, 3f - 0.3f - 0.05f, 3f - 0.3f);
        Assert.True(c.HitSides);

        // Into the wall at 45 degrees: the part along the wall goes on.
        Walk(c, new Vector3(3f, 0, 3f), 1f);
        Assert.InRange(c.Transform.Position.X, 3f - 0.3f - 0.05f, 3f - 0.3f);
        // The free part of the velocity covers 3 m in one second; the bound allows for some loss
        // along the wall.
        Assert.True(c.Transform.Position.Z > 2.5f, "slid " + c.Transform.Position.Z);
    }

    [Theory]
    [InlineData(0.12f, true)]   // a kerb
    [InlineData(0.25f, true)]   // a step
    [InlineData(0.6f, false)]   // a wall too high to step onto
    public void Ledges_up_to_the_step_height_are_climbed(float height, bool climbs)
    {
        // The box runs from x = 2 to x = 8 with its top at the given height, and the walk of up to
        // 6 m ends on it.
        scene.StaticBox("Ledge", new Vector3(5f, height * 0.5f, 0), new Vector3(6f, height, 6f));
        var c = Capsule(Vector3.Zero);
        Walk(c, new Vector3(3f, 0, 0), 2f);
        float feet = c.Transform.Position.Y - 0.9f;
        if (climbs)
        {
            Assert.True(c.Transform.Position.X > 3f, "stopped at " + c.Transform.Position.X);
            Assert.Equal(height, feet, 2);
            Assert.True(c.IsGrounded);
        }
        else
        {
            // The centre can come no closer than 1.7 to a face at x = 2; the bound adds 1 cm.
            Assert.True(c.Transform.Position.X < 2f - 0.29f, "passed " + c.Transform.Position.X);
            Assert.Equal(0f, feet, 2);
        }
    }

    [Fact]
    public void A_capsule_in_the_air_falls_under_gravity_and_lands()
    {
        var c = Capsule(new Vector3(0, 5f, 0));
        Walk(c, Vector3.Zero, 0.5f);
        Assert.False(c.IsGrounded);
        // 0.5 s of free fall: about g t^2 / 2 = 1.2 m.
        Assert.InRange(5f - (c.Transform.Position.Y - 0.9f), 1.0f, 1.4f);
        // A fall from 5 m takes about one second in all, so two more leave time to land.
        Walk(c, Vector3.Zero, 2f);
        Assert.True(c.IsGrounded);
        Assert.Equal(0.9f, c.Transform.Position.Y, 2);
    }

    [Fact]
    public void Walking_off_a_platform_drops_to_the_ground()
    {
        // The top is at y = 1 and the edge at x = 2, so a walk of 7.5 m goes well past it.
        scene.StaticBox("Platform", new Vector3(0, 0.5f, 0), new Vector3(4f, 1f, 4f));
        var c = Capsule(new Vector3(0, 1f, 0));
        Walk(c, new Vector3(3f, 0, 0), 2.5f);
        Assert.True(c.Transform.Position.X > 3f);
        Assert.True(c.IsGrounded);
        Assert.Equal(0.9f, c.Transform.Position.Y, 2);
    }
}
