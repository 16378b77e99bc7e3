/*
 * Checks collider geometry, and how colliders join, leave and change inside a running physics
 * world. The first two tests query bounds and closest points without stepping; the others let
 * bodies fall or drift for a set time and then look at positions, ray hits or captured log
 * messages. Most use a PhysicsScene, while one builds the Engine and PhysicsWorld by hand to
 * control which comes first. Changes are made between steps, and time is then run before their
 * effect is checked.
 */
using System.Numerics;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Platform.Tests.Physics;

public class ColliderTests
{
    /// <summary>
    /// The first column picks the change made to the object; the other two are the expected centre
    /// and size of the bounds along the world axes.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> BoundsCases => new()
    {
        // A 2 × 1 × 4 box at (1, 2, 3): plain, turned 90° about Y (X and Z swap), scaled twice.
        { "plain", new Vector3(1, 2, 3), new Vector3(2, 1, 4) },
        { "turned", new Vector3(1, 2, 3), new Vector3(4, 1, 2) },
        { "scaled", new Vector3(1, 2, 3), new Vector3(4, 2, 8) },
    };

    [Theory]
    [MemberData(nameof(BoundsCases))]
    public void Bounds_follow_the_objects_pose_and_scale(string pose, Vector3 center, Vector3 size)
    {
        using var s = new PhysicsScene();
        var go = new GameObject("Box");
        go.Transform.Position = new Vector3(1, 2, 3);
        if (pose == "turned") go.Transform.Rotation = QuaternionMath.Euler(0, 90, 0);
        if (pose == "scaled") go.Transform.LocalScale = new Vector3(2, 2, 2);
        var box = go.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 1, 4));
        var b = box.Bounds;
        Assert.True(Vector3.Distance(center, b.Center) < 1e-4f);
        Assert.True(Vector3.Distance(size, b.Size) < 1e-4f, $"size {b.Size}");
        // The corner lies at half the size from the centre, so 0.49 falls just inside it and 0.51
        // just outside.
        Assert.True(b.Contains(center + size * 0.49f));
        Assert.False(b.Contains(center + size * 0.51f));
    }

    [Fact]
    public void Closest_points_lie_on_the_surface_or_are_the_point_itself_inside()
    {
        using var s = new PhysicsScene();
        var box = s.StaticBox("Box", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        // The box reaches 1 from its centre, so only X is pulled in, from 5 to 1, while Y and Z
        // already lie within it.
        Assert.Equal(new Vector3(1, 0.5f, 0), box.ClosestPoint(new Vector3(5, 0.5f, 0)));
        Assert.Equal(new Vector3(0.2f, 0.2f, 0.2f), box.ClosestPoint(new Vector3(0.2f, 0.2f, 0.2f)));
        var ball = new GameObject("Ball").AddComponent<SphereCollider>(c => c.Radius = 1f);
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), ball.ClosestPoint(new Vector3(0, 9, 0))) < 1e-5f);
        // Direction 2 lays the capsule along Z. Its tip is at half the height, 1.5, and its
        // straight part reaches 1.5 - 0.5 = 1 either way, so a point beside z = 0.3 maps straight
        // out to the radius.
        var pill = new GameObject("Pill").AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 3f; c.Direction = 2; });
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1.5f), pill.ClosestPoint(new Vector3(0, 0, 7))) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0, 0.3f), pill.ClosestPoint(new Vector3(3, 0, 0.3f))) < 1e-5f);
    }

    [Fact]
    public void A_convex_mesh_body_rests_on_its_lowest_vertices()
    {
        using var s = new PhysicsScene();
        s.Ground();
        // A square pyramid, base 2 × 2 at y = 0, apex at y = 1.5.
        var mesh = new Mesh
        {
            Vertices = new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(1, 0, 1), new Vector3(-1, 0, 1), new Vector3(0, 1.5f, 0) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3, 0, 4, 1, 1, 4, 2, 2, 4, 3, 3, 4, 0 },
        };
        var go = new GameObject("Pyramid");
        go.Transform.Position = new Vector3(0, 1, 0);
        go.AddComponent<MeshCollider>(c => { c.SharedMesh = mesh; c.Convex = true; });
        var rb = go.AddComponent<Rigidbody>(r => r.Mass = 3f);
        s.Seconds(2f);
        Assert.Equal(0f, rb.Transform.Position.Y, 1);
        // A dot product above 0.999 allows a tilt of about 5°, so the pyramid must be standing on
        // its base.
        Assert.True(Quaternion.Dot(rb.Transform.Rotation, Quaternion.Identity) > 0.999f);
        // The centre of mass of a pyramid sits a quarter of the way up.
        Assert.Equal(0.375f, rb.CenterOfMass.Y, 1);
        // The ray comes down on the apex, which shows that the collision shape keeps the mesh's
        // full height.
        Assert.True(s.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(1.5f, hit.Point.Y, 1);
    }

    [Fact]
    public void A_non_convex_mesh_on_a_dynamic_body_is_refused_with_a_warning()
    {
        // Capture starts before the scene exists, so messages from its set-up are kept too; using
        // declarations are disposed in reverse order, so it also outlasts the scene.
        using var log = Kerbly.Platform.Diagnostics.Log.Capture();
        using var s = new PhysicsScene();
        var mesh = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, Triangles = new[] { 0, 2, 1 } };
        var go = new GameObject("Rock");
        go.AddComponent<MeshCollider>(c => c.SharedMesh = mesh);
        go.AddComponent<Rigidbody>();
        // The warning is looked for only after a step, once the world has had the chance to take
        // in the new body.
        s.Steps(1);
        Assert.True(log.Contains(Kerbly.Platform.Diagnostics.LogLevel.Warning, "non-convex"));
    }

    [Fact]
    public void Changing_a_colliders_size_or_trigger_flag_at_run_time_takes_effect()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground();
        var box = s.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
        s.Seconds(1f);
        box.GetComponent<BoxCollider>()!.Size = new Vector3(1, 3, 1);
        // Now 1 m deep in the ground: pushed out at its push-out limit (1 m/s), then it settles.
        s.Seconds(2f);
        Assert.Equal(1.5f, box.Transform.Position.Y, 1);
        // A trigger no longer holds the box up. Half a second of free fall covers about 1.2 m,
        // from 1.5 down to roughly 0.3.
        ground.IsTrigger = true;
        s.Seconds(0.5f);
        Assert.True(box.Transform.Position.Y < 0.5f, $"the ground turned trigger lets the box fall, at {box.Transform.Position.Y}");
    }

    [Fact]
    public void Bodies_and_colliders_made_before_the_world_are_picked_up()
    {
        using var engine = new Engine();
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(20, 1, 20));
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(0, 2, 0);
        ball.AddComponent<SphereCollider>();
        var rb = ball.AddComponent<Rigidbody>();
        // The world is made only after the ground and the ball, so it has to find the components
        // that already exist instead of being told as they are added.
        using var world = new PhysicsWorld(engine);
        engine.Physics = world;
        // Two seconds are ample for a drop of 1.5 m. Resting with the centre at 0.5 shows that the
        // collider and the body were both taken in.
        for (int i = 0; i < 200; i++) engine.RunFrame(0.01f);
        Assert.Equal(0.5f, rb.Transform.Position.Y, 1);
        Assert.Equal(1, world.BodyCount);
        Assert.Equal(1, world.StaticCount);
    }

    [Fact]
    public void A_collider_put_under_a_body_moves_with_it_and_taken_out_stays_behind()
    {
        using var s = new PhysicsScene();
        var crate = s.Box("Crate", new Vector3(0, 10, 0), Vector3.One);
        // Without gravity the crate moves only by the velocity set below, so its position follows
        // from the time alone.
        crate.UseGravity = false;
        var lid = s.StaticBox("Lid", new Vector3(0, 10.6f, 0), new Vector3(1, 0.2f, 1));
        // These steps run while the lid is still on its own, so the later change of parent
        // concerns a collider already in the world.
        s.Steps(2);
        // Passing true keeps the lid where it is in the world, with its top at 10.7.
        lid.Transform.SetParent(crate.Transform, true);
        crate.Velocity = new Vector3(0, -1, 0);
        s.Seconds(1f);
        Assert.True(s.World.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out var hit));
        Assert.Same(lid, hit.Collider);
        Assert.Same(crate, hit.Rigidbody);
        // One second at 1 m/s lowers the lid's top from 10.7 to 9.7, and the hit names the crate
        // as the body it belongs to.
        Assert.Equal(9.7f, hit.Point.Y, 1);
        lid.Transform.SetParent(null, true);
        s.Seconds(1f);
        Assert.True(s.World.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out hit));
        Assert.Same(lid, hit.Collider);
        Assert.Null(hit.Rigidbody);
        // The height is still 9.7 although the crate has gone on down to about 8, so the detached
        // lid no longer follows it.
        Assert.Equal(9.7f, hit.Point.Y, 1);
        Assert.True(crate.Transform.Position.Y < 8.5f);
    }

    [Fact]
    public void A_flat_convex_mesh_is_left_out_with_an_error_and_the_world_goes_on()
    {
        using var log = Kerbly.Platform.Diagnostics.Log.Capture();
        using var s = new PhysicsScene();
        s.Ground();
        // All four corners lie at y = 0, so the mesh encloses no volume to build a convex body
        // from.
        var flat = new Mesh
        {
            Vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 1), new Vector3(0, 0, 1) },
            Triangles = new[] { 0, 2, 1, 0, 3, 2 },
        };
        var go = new GameObject("Sheet");
        go.Transform.Position = new Vector3(0, 3, 0);
        go.AddComponent<MeshCollider>(c => { c.SharedMesh = flat; c.Convex = true; });
        var sheet = go.AddComponent<Rigidbody>();
        // The ball stands clear of the sheet and shares only the world with it. That it lands
        // shows that the faulty mesh did not stop the simulation.
        var ball = s.Sphere("Ball", new Vector3(3, 2, 0), 0.5f);
        s.Seconds(1f);
        // The error must contain the object's name, so that the mesh can be traced.
        Assert.True(log.Contains(Kerbly.Platform.Diagnostics.LogLevel.Error, "Sheet"));
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
        Assert.True(sheet.Transform.Position.Y < 0f, "with no shape the body falls through");
    }
}
