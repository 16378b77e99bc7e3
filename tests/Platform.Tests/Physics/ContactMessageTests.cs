/*
 * Checks which contact messages a physics scene sends, who receives them and what data they carry,
 * for solid collisions, trigger zones, ignored pairs and destroyed colliders. Each test builds its
 * own PhysicsScene, which the using declaration disposes at the end, and where messages matter it
 * adds Recorder components before the first step so that the enter message is logged too. A
 * Recorder keeps messages as text such as "CollisionEnter:Ground", the phase and then the other
 * side's name, with the collision records beside them. Changes made between calls to Steps or
 * Seconds show up in the logs after the next step.
 */
using System.Numerics;
using Kerbly.Platform.Physics;

namespace Kerbly.Platform.Tests.Physics;

public class ContactMessageTests
{
    [Fact]
    public void A_collision_reports_enter_then_stays_then_exit_to_both_sides()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground();
        var groundLog = ground.GameObject.AddComponent<Recorder>();
        // The ball's lowest point starts 1 m above the ground, so it lands after about 0.45 s and
        // has roughly a second left to rest and log stays.
        var ball = s.Sphere("Ball", new Vector3(0, 1.5f, 0), 0.5f);
        var ballLog = ball.GameObject.AddComponent<Recorder>();
        s.Seconds(1.5f);
        // Lifting the resting ball by its transform ends the contact. Three steps are enough to
        // deliver the exit, and far too few for the ball to fall back and log a second enter.
        ball.Transform.Position = new Vector3(0, 5, 0);
        s.Steps(3);

        Assert.Equal(new[] { "CollisionEnter:Ground", "CollisionStay:Ground", "CollisionExit:Ground" }, ballLog.Collapsed());
        Assert.Equal(new[] { "CollisionEnter:Ball", "CollisionStay:Ball", "CollisionExit:Ball" }, groundLog.Collapsed());
        Assert.True(ballLog.Count("CollisionStay:Ground") > 50, "a resting body keeps reporting stay, asleep or not");
        // Collapsed merges repeated messages, so the raw totals are compared as well: a stay
        // missing on one side would show only here.
        Assert.Equal(ballLog.Events.Count, groundLog.Events.Count);

        // The records describe the other side; contact normals point from the other side to the receiver.
        var enter = ballLog.Collisions[0];
        Assert.Same(ground, enter.Collider);
        Assert.Same(ground.GameObject, enter.GameObject);
        // The ground is a collider without a body, so the ball's record has no Rigidbody to name.
        Assert.Null(enter.Rigidbody);
        var groundSide = groundLog.Collisions[0];
        Assert.Same(ball, groundSide.Rigidbody);
        Assert.Same(ball.GameObject, groundSide.GameObject);
    }

    [Fact]
    public void Contact_points_carry_normals_from_the_other_side_and_both_colliders()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground();
        var ball = s.Sphere("Ball", new Vector3(0, 0.6f, 0), 0.5f);
        var ballLog = ball.GameObject.AddComponent<Recorder>();
        var groundLog = ground.GameObject.AddComponent<Recorder>();
        var seen = new List<ContactPoint>();
        s.Steps(30);
        // The last record is read, not the first, so that the ball has closed its 0.1 m gap and
        // settled.
        var c = ballLog.Collisions[^1];
        Assert.True(c.ContactCount >= 1);
        var p = c.GetContact(0);
        Assert.Equal(0f, p.Point.Y, 1);
        Assert.True(p.Normal.Y > 0.99f, $"normal on the ball {p.Normal}");
        Assert.Same(ball.GetComponent<SphereCollider>(), p.ThisCollider);
        Assert.Same(ground, p.OtherCollider);
        Assert.True(p.Separation < 0.02f);
        var g = groundLog.Collisions[^1].GetContact(0);
        Assert.True(g.Normal.Y < -0.99f, $"normal on the ground {g.Normal}");
        // Valid indexes end at ContactCount - 1, so the count itself is the first one refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => c.GetContact(c.ContactCount));
    }

    [Theory]
    [InlineData(1f, 5f)]
    [InlineData(8f, 3f)]
    public void The_impact_impulse_is_mass_times_the_change_of_velocity(float mass, float speed)
    {
        using var s = new PhysicsScene();
        s.Ground();
        var box = s.Box("Box", new Vector3(0, 0.6f, 0), Vector3.One, mass);
        // Without gravity the box crosses the 0.1 m gap at exactly the given speed, which keeps
        // the expected impulse a plain product.
        box.UseGravity = false;
        box.Velocity = new Vector3(0, -speed, 0);
        var log = box.GameObject.AddComponent<Recorder>();
        s.Steps(5);
        var enter = log.CollisionData.First(d => d.Phase == "CollisionEnter");
        // No bounce: the whole approach speed is taken out, pushing the box up.
        float expected = mass * speed;
        // For 8 kg at 3 m/s the expected impulse is 24 N·s, and 20.4 to 27.6 passes.
        Assert.InRange(enter.Impulse.Value.Y, expected * 0.85f, expected * 1.15f);
        Assert.True(MathF.Abs(enter.Impulse.Value.X) < 0.05f * expected);
        // Relative velocity at first contact: the box's velocity relative to the ground.
        Assert.Equal(-speed, enter.RelativeVelocity.Value.Y, 2);
        Assert.True(MathF.Abs(box.Velocity.Y) < 0.1f * speed);
    }

    [Fact]
    public void Messages_of_a_child_collider_go_to_its_object_and_to_the_body_object()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var car = new GameObject("Car");
        car.Transform.Position = new Vector3(0, 1.2f, 0);
        var bodyLog = car.AddComponent<Recorder>();
        var bumper = new GameObject("Bumper");
        bumper.Transform.SetParent(car.Transform, false);
        bumper.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        // The car has no collider of its own, so what its Recorder hears comes through this child.
        // The bumper's underside starts 0.5 m above the ground (1.2 - 0.5 - 0.2).
        bumper.AddComponent<BoxCollider>(c => c.Size = new Vector3(1, 0.4f, 1));
        var bumperLog = bumper.AddComponent<Recorder>();
        car.AddComponent<Rigidbody>();
        s.Seconds(1f);
        Assert.Equal("CollisionEnter:Ground", bodyLog.Events[0]);
        Assert.Equal("CollisionEnter:Ground", bumperLog.Events[0]);
        // Comparing the whole lists also proves that the body object gets one copy of each
        // message, in the same order.
        Assert.Equal(bodyLog.Events, bumperLog.Events);
    }

    [Fact]
    public void A_trigger_zone_reports_enter_stay_exit_to_both_sides_and_to_the_body_object()
    {
        using var s = new PhysicsScene();
        var zone = s.StaticBox("Zone", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<Recorder>();
        var car = new GameObject("Car");
        car.Transform.Position = new Vector3(-3, 0.5f, 0);
        var carLog = car.AddComponent<Recorder>();
        car.AddComponent<BoxCollider>(c => c.Size = new Vector3(1, 0.5f, 1));
        var marker = new GameObject("Front");
        marker.Transform.SetParent(car.Transform, false);
        marker.Transform.LocalPosition = new Vector3(0.4f, 0, 0);
        marker.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.2f, 0.2f, 0.2f); c.IsTrigger = true; });
        var markerLog = marker.AddComponent<Recorder>();
        var rb = car.AddComponent<Rigidbody>(r => r.UseGravity = false);
        rb.Velocity = new Vector3(2, 0, 0);
        // The zone spans x -1 to 1. At 2 m/s the car's front reaches it after 0.75 s and its rear
        // leaves after 2.25 s, so 3.5 s covers the full pass.
        s.Seconds(3.5f);

        // The car's box and its marker are inside the zone at the same time, so their messages
        // interleave and are checked by name.
        Assert.Equal(new[] { "TriggerEnter:Car", "TriggerStay:Car", "TriggerExit:Car" }, zoneLog.Collapsed("Car"));
        Assert.Equal(new[] { "TriggerEnter:Front", "TriggerStay:Front", "TriggerExit:Front" }, zoneLog.Collapsed("Front"));
        // The unfiltered list holds the zone alone: the marker lies inside the car's own box, yet
        // colliders of one body do not report each other.
        Assert.Equal(new[] { "TriggerEnter:Zone", "TriggerStay:Zone", "TriggerExit:Zone" }, markerLog.Collapsed());
        // The body object hears both its own collider's and the marker's overlaps.
        Assert.Equal(2, carLog.Count("TriggerEnter:Zone"));
        Assert.Equal(2, carLog.Count("TriggerExit:Zone"));
        // Triggers do not push: the car kept its speed.
        Assert.Equal(2f, rb.Velocity.X, 3);
        Assert.Empty(zoneLog.Collisions);
    }

    [Fact]
    public void A_body_asleep_or_frozen_inside_a_trigger_keeps_staying_without_a_false_exit()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var zone = s.StaticBox("Zone", new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<Recorder>();
        var box = s.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
        s.Seconds(3f);
        // Guards the setup: if the box were still awake here, the test would not cover a sleeping
        // body.
        Assert.True(box.IsSleeping);
        box.IsKinematic = true;
        s.Seconds(1f);
        // An exit followed by a new enter, when the box fell asleep or turned kinematic, would add
        // entries to this list.
        Assert.Equal(new[] { "TriggerEnter:Box", "TriggerStay:Box" }, zoneLog.Collapsed());
        box.Transform.Position = new Vector3(10, 0.5f, 0);
        s.Steps(2);
        Assert.Equal("TriggerExit:Box", zoneLog.Events[^1]);
    }

    [Fact]
    public void Ignored_layers_and_pairs_pass_through_each_other()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground();
        var ghost = s.Sphere("Ghost", new Vector3(-2, 1, 0), 0.5f);
        ghost.GameObject.Layer = 9;
        var pair = s.Sphere("Pair", new Vector3(2, 1, 0), 0.5f);
        var solid = s.Sphere("Solid", new Vector3(0, 1, 0), 0.5f);
        s.World.IgnoreLayerCollision(0, 9);
        s.World.IgnoreCollision(pair.GetComponent<SphereCollider>()!, ground);
        // The pair was set as (0, 9) and is read as (9, 0): the order of the layers must not
        // matter.
        Assert.True(s.World.GetIgnoreLayerCollision(9, 0));
        s.Seconds(1f);
        // A free fall of 1 s from y 1 ends near -3.9, well under the ground. The solid sphere is
        // the control that shows the ground still holds others.
        Assert.True(ghost.Transform.Position.Y < -1f);
        Assert.True(pair.Transform.Position.Y < -1f);
        Assert.Equal(0.5f, solid.Transform.Position.Y, 1);
        s.World.IgnoreLayerCollision(0, 9, false);
        Assert.False(s.World.GetIgnoreLayerCollision(9, 0));
    }

    [Fact]
    public void A_collider_destroyed_while_touching_sends_no_more_messages()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground();
        var groundLog = ground.GameObject.AddComponent<Recorder>();
        var ball = s.Sphere("Ball", new Vector3(0, 0.55f, 0), 0.5f);
        s.Seconds(0.5f);
        Assert.Contains("CollisionStay:Ball", groundLog.Events);
        EngineObject.Destroy(ball.GameObject);
        // One step lets the destruction take effect and any last message arrive; from then on the
        // count must stand still.
        s.Steps(1);
        int count = groundLog.Events.Count;
        s.Steps(5);
        Assert.Equal(count, groundLog.Events.Count);
        // The ball was the only body in the scene, as the ground is just a collider.
        Assert.Equal(0, s.World.BodyCount);
    }
}
