/*
 * Checks the world's rays, sphere casts, overlaps and line casts against shapes whose surfaces can
 * be worked out by hand. Many tests share the layout built by Row, whose unit-sized shapes have
 * their near faces at x = 1.5, 3.5, 5.5 and 7.5; expected distances follow from those numbers.
 * Those tests run no step before querying, so colliders must be visible to queries as soon as they
 * are added. Layer masks, trigger policy, maximum distance and buffer size are then varied around
 * the same geometry.
 */
using System.Numerics;
using Kerbly.Platform.Physics;

namespace Kerbly.Platform.Tests.Physics;

public class QueryTests
{
    /// <summary>Along +X from the origin: a trigger at 2, a box on layer 8 at 4, a box at 6 and a body sphere at 8.</summary>
    private static PhysicsScene Row(out Collider trigger, out Collider layered, out Collider plain, out Rigidbody body)
    {
        var s = new PhysicsScene();
        trigger = s.StaticBox("Trigger", new Vector3(2, 0, 0), Vector3.One, trigger: true);
        layered = s.StaticBox("Layered", new Vector3(4, 0, 0), Vector3.One, layer: 8);
        plain = s.StaticBox("Plain", new Vector3(6, 0, 0), Vector3.One);
        body = s.Sphere("Body", new Vector3(8, 0, 0), 0.5f);
        body.UseGravity = false;
        return s;
    }

    /// <summary>
    /// A set bit in the mask lets that layer be hit, so ~(1 &lt;&lt; 8) drops only Layered.
    /// UseGlobal defers to the bool column, QueriesHitTriggers; the two UseGlobal rows differ in
    /// nothing else. The second row shows Ignore winning over a global setting of true.
    /// </summary>
    public static TheoryData<int, QueryTriggerInteraction, bool, string> RayCases => new()
    {
        { PhysicsWorld.AllLayers, QueryTriggerInteraction.Collide, true, "Trigger" },
        { PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore, true, "Layered" },
        { PhysicsWorld.AllLayers, QueryTriggerInteraction.UseGlobal, true, "Trigger" },
        { PhysicsWorld.AllLayers, QueryTriggerInteraction.UseGlobal, false, "Layered" },
        { ~(1 << 8), QueryTriggerInteraction.Ignore, true, "Plain" },
        { 1 << 8, QueryTriggerInteraction.Collide, true, "Layered" },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void A_ray_finds_the_nearest_collider_its_mask_and_trigger_policy_allow(int mask, QueryTriggerInteraction q, bool globalHitsTriggers, string expected)
    {
        using var s = Row(out _, out _, out _, out _);
        s.World.QueriesHitTriggers = globalHitsTriggers;
        // The direction is three units long on purpose. Distance must still come back in metres:
        // 1.5 to the trigger, not 0.5.
        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitX * 3f, out var hit, 100f, mask, q));
        Assert.Equal(expected, hit.Collider!.Name);
        // Each box is 1 m wide, so its near face is half a metre before its centre, for example 4
        // - 0.5 = 3.5 for Layered.
        float face = hit.Collider.Transform.Position.X - 0.5f;
        Assert.Equal(face, hit.Distance, 3);
        Assert.Equal(new Vector3(face, 0, 0), hit.Point);
        Assert.True(hit.Normal.X < -0.99f);
        // The three possible targets are static boxes, so no body is reported.
        Assert.Null(hit.Rigidbody);
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_does_not_hit_it()
    {
        using var s = Row(out _, out _, out _, out var body);
        // Starts at the centre of Layered and must go on to the next box, Plain, at x = 5.5.
        Assert.True(s.World.Raycast(new Vector3(4, 0, 0), Vector3.UnitX, out var hit));
        Assert.Equal("Plain", hit.Collider!.Name);
        // Starts at the centre of the body sphere and looks back: the far face of Plain is at 6.5,
        // so the distance is 8 - 6.5 = 1.5.
        Assert.True(s.World.Raycast(new Vector3(8, 0, 0), -Vector3.UnitX, out hit, 100f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("Plain", hit.Collider!.Name);
        Assert.Equal(1.5f, hit.Distance, 3);
        // Hits on a body name it.
        Assert.True(s.World.Raycast(new Vector3(6, 0, 0), Vector3.UnitX, out hit));
        Assert.Same(body, hit.Rigidbody);
        Assert.Same(body.Transform, hit.Transform);
    }

    [Fact]
    public void Max_distance_and_line_casts_stop_short()
    {
        using var s = Row(out _, out _, out _, out _);
        // The trigger's face is at 1.5, so 1.4 falls short and 1.6 reaches it.
        Assert.False(s.World.Raycast(Vector3.Zero, Vector3.UnitX, out _, 1.4f));
        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitX, out _, 1.6f));
        // The row is only 0.5 high above its axis, so a line at y = 2 passes over all of it.
        Assert.False(s.World.Linecast(new Vector3(0, 2, 0), new Vector3(9, 2, 0), out _));
        Assert.True(s.World.Linecast(Vector3.Zero, new Vector3(5, 0, 0), out var hit, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("Layered", hit.Collider!.Name);
        // A zero direction is answered with no hit rather than an exception.
        Assert.False(s.World.Raycast(Vector3.Zero, Vector3.Zero, out _));
    }

    [Fact]
    public void All_hits_come_nearest_first_and_the_buffer_form_keeps_the_nearest()
    {
        using var s = Row(out _, out _, out _, out _);
        // Starting at x = -1 adds 1 to each near face: 1.5 becomes 2.5, and so on up to 8.5 for
        // the sphere.
        var all = s.World.RaycastAll(new Vector3(-1, 0, 0), Vector3.UnitX);
        Assert.Equal(new[] { "Trigger", "Layered", "Plain", "Body" }, all.Select(h => h.Collider!.Name));
        Assert.Equal(new[] { 2.5f, 4.5f, 6.5f, 8.5f }, all.Select(h => MathF.Round(h.Distance, 3)));
        var buffer = new RaycastHit[2];
        // With the trigger ignored, three colliders lie on the ray but only two fit. Body, the
        // farthest, must be the one dropped.
        int n = s.World.RaycastNonAlloc(new Vector3(-1, 0, 0), Vector3.UnitX, buffer, 100f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore);
        Assert.Equal(2, n);
        // Sorted by name before comparing, so the order inside the buffer is left open.
        Assert.Equal(new[] { "Layered", "Plain" }, buffer.Select(h => h.Collider!.Name).OrderBy(x => x));
    }

    [Fact]
    public void A_sphere_cast_stops_where_the_sphere_touches()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var wall = s.StaticBox("Wall", new Vector3(0, 1, 5), new Vector3(4, 2, 1));
        Assert.True(s.World.SphereCast(new Vector3(0, 5, 0), 0.5f, -Vector3.UnitY, out var hit));
        Assert.Equal("Ground", hit.Collider!.Name);
        // Distance is how far the centre travels: from y = 5 to 0.5, where the sphere touches.
        // Point lies on the ground itself, at y = 0, not at the sphere's centre.
        Assert.Equal(4.5f, hit.Distance, 2);
        Assert.Equal(0f, hit.Point.Y, 2);
        Assert.True(hit.Normal.Y > 0.99f);
        // Sideways into the wall, passing above the ground.
        Assert.True(s.World.SphereCast(new Vector3(0, 1, 0), 0.3f, Vector3.UnitZ, out hit, 10f));
        Assert.Same(wall, hit.Collider);
        // The wall's near face is at z = 5 - 0.5 = 4.5, and the sphere touches it 0.3 earlier.
        Assert.Equal(4.2f, hit.Distance, 2);
        Assert.True(hit.Normal.Z < -0.99f);
        var all = s.World.SphereCastAll(new Vector3(0, 1, 0), 1.2f, Vector3.UnitZ, 10f);
        // A sphere of 1.2 at height 1 already touches the ground at the start: left out, like a ray starting inside.
        Assert.Equal(new[] { "Wall" }, all.Select(h => h.Collider!.Name));
        var buf = new RaycastHit[4];
        Assert.Equal(1, s.World.SphereCastNonAlloc(new Vector3(0, 5, 0), 0.5f, -Vector3.UnitY, buf, 10f));
    }

    [Fact]
    public void A_sphere_cast_can_leave_out_its_own_body()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var car = s.Box("Car", new Vector3(0, 1, 0), new Vector3(2, 0.5f, 4));
        car.UseGravity = false;
        var from = new Vector3(0, 2, 0);
        // Passing null leaves nobody out, so the car, whose top is at y = 1.25, is in the way.
        Assert.True(s.World.SphereCast(from, 0.3f, -Vector3.UnitY, out var hit, 5f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore, null));
        Assert.Same(car, hit.Rigidbody);
        Assert.True(s.World.SphereCast(from, 0.3f, -Vector3.UnitY, out hit, 5f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore, car));
        Assert.Equal("Ground", hit.Collider!.Name);
        // With the car left out the sphere goes down to the ground: 2 - 0.3 = 1.7.
        Assert.Equal(1.7f, hit.Distance, 2);
    }

    [Fact]
    public void Overlaps_find_colliders_within_the_sphere_by_mask_and_policy()
    {
        using var s = Row(out var trigger, out var layered, out _, out _);
        // The sphere covers x from 1.8 to 4.2. That reaches into the trigger, which ends at 2.5,
        // and into Layered, which begins at 3.5.
        var found = s.World.OverlapSphere(new Vector3(3, 0, 0), 1.2f);
        Assert.Equal(new[] { "Layered", "Trigger" }, found.Select(c => c.Name).OrderBy(x => x));
        Assert.Equal(new Collider[] { layered }, s.World.OverlapSphere(new Vector3(3, 0, 0), 1.2f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal(new Collider[] { trigger }, s.World.OverlapSphere(new Vector3(3, 0, 0), 1.2f, ~(1 << 8)));
        // The gap between neighbours is 1 m, so a sphere in its middle needs a radius above 0.5 to
        // touch: 0.4 finds nothing and 0.6 does.
        Assert.False(s.World.CheckSphere(new Vector3(3, 0, 0), 0.4f));
        Assert.True(s.World.CheckSphere(new Vector3(7, 0, 0), 0.6f));
        var buffer = new Collider?[1];
        // Two colliders overlap but the buffer holds one; the result is the number written, not
        // the number found.
        Assert.Equal(1, s.World.OverlapSphereNonAlloc(new Vector3(3, 0, 0), 1.2f, buffer));
        Assert.NotNull(buffer[0]);
    }

    [Fact]
    public void The_static_facade_works_on_the_current_engine()
    {
        using var s = Row(out _, out _, out _, out _);
        // The facade has no engine argument, so the scene's engine has to be made current before
        // the static calls.
        s.Engine.MakeCurrent();
        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f, PhysicsQuery.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("Layered", hit.Collider!.Name);
        PhysicsQuery.Gravity = new Vector3(0, -1, 0);
        Assert.Equal(new Vector3(0, -1, 0), s.World.Gravity);
        PhysicsQuery.IgnoreLayerCollision(3, 4);
        // Set as (3, 4) and read as (4, 3): the pair has no order.
        Assert.True(PhysicsQuery.GetIgnoreLayerCollision(4, 3));
    }

    [Fact]
    public void Capsule_and_mesh_colliders_are_hit_where_their_surfaces_are()
    {
        using var s = new PhysicsScene();
        var pole = new GameObject("Pole");
        pole.Transform.Position = new Vector3(0, 0, 5);
        pole.AddComponent<CapsuleCollider>(c => { c.Radius = 0.25f; c.Height = 3f; c.Direction = 1; });
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -2, 0);
        // A 20 m square of two triangles wound the same way. They share the diagonal x = z, so the
        // ray and the ball at (3, 3) meet the mesh exactly on the seam.
        var mesh = new Kerbly.Platform.Rendering.Mesh
        {
            Vertices = new[] { new Vector3(-10, 0, -10), new Vector3(10, 0, -10), new Vector3(10, 0, 10), new Vector3(-10, 0, 10) },
            Triangles = new[] { 0, 2, 1, 0, 3, 2 },
        };
        floor.AddComponent<MeshCollider>(c => c.SharedMesh = mesh);
        // Height counts the round ends, so the pole reaches y = 1.5 and its straight part y =
        // 1.25. At 1.2 the ray meets the full radius, 5 - 0.25 = 4.75 away; at 1.6 it passes over
        // the top.
        Assert.True(s.World.Raycast(new Vector3(0, 1.2f, 0), Vector3.UnitZ, out var hit));
        Assert.Equal("Pole", hit.Collider!.Name);
        Assert.Equal(4.75f, hit.Distance, 2);
        Assert.False(s.World.Raycast(new Vector3(0, 1.6f, 0), Vector3.UnitZ, out _, 10f));
        Assert.True(s.World.Raycast(new Vector3(3, 5, 3), -Vector3.UnitY, out hit));
        Assert.Equal("Floor", hit.Collider!.Name);
        Assert.Equal(7f, hit.Distance, 2);
        // And a body lands on the mesh.
        var ball = s.Sphere("Ball", new Vector3(3, 0, 3), 0.5f);
        s.Seconds(2f);
        Assert.Equal(-1.5f, ball.Transform.Position.Y, 1);
    }

    [Theory]
    [InlineData(0, 1.4f, 0f, true)]   // along X: the straight part reaches x = 1.5
    [InlineData(0, 0f, 1.4f, false)]
    [InlineData(2, 0f, 1.4f, true)]   // along Z
    [InlineData(2, 1.4f, 0f, false)]
    [InlineData(1, 1.4f, 0f, false)]  // along Y: only 0.5 round
    public void A_capsule_lies_along_its_direction(int direction, float x, float z, bool hits)
    {
        using var s = new PhysicsScene();
        // The total height of 4 gives a half length of 2, less 0.5 for the round end. A point 1.4
        // along the axis is therefore still over the straight part, whose top is at y = 0.5: 5 -
        // 0.5 = 4.5.
        new GameObject("Capsule").AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 4f; c.Direction = direction; });
        Assert.Equal(hits, s.World.Raycast(new Vector3(x, 5, z), -Vector3.UnitY, out var hit));
        if (hits) Assert.Equal(4.5f, hit.Distance, 2);
    }
}
