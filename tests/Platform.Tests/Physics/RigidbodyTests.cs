/*
 * Checks how rigid bodies move: falling, resting, sleeping, forces and torques, kinematic and
 * static movers, compound shapes, mass properties and teleports. Each test builds its own
 * PhysicsScene, changes a body through its Rigidbody or Transform, runs steps and compares the
 * result with a value from simple mechanics. The order matters: a force or a new pose shows its
 * effect in the steps that follow it. Expected numbers assume the 0.01 s fixed step, which one
 * test asserts outright. Tests about contacts add a Recorder and read its events afterwards.
 */
using System.Numerics;
using Kerbly.Platform.Physics;

namespace Kerbly.Platform.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void A_free_body_falls_with_gravity_and_its_transform_follows()
    {
        using var s = new PhysicsScene();
        var ball = s.Sphere("Ball", new Vector3(1, 10, 2), 0.5f);
        s.Seconds(1f);
        Assert.InRange(s.World.StepCount, 99, 101);
        // v = g t and drop = g t² / 2, to the step's accuracy.
        Assert.InRange(ball.Velocity.Y, -9.81f * 1.015f, -9.81f * 0.985f);
        // Stepping instead of integrating exactly can shift the drop by about g·t·dt / 2 = 0.049
        // m, 1% of 4.905, so 2% leaves room for it.
        Assert.InRange(10f - ball.Transform.Position.Y, 4.905f * 0.98f, 4.905f * 1.02f);
        Assert.Equal(1f, ball.Transform.Position.X, 4);
        Assert.Equal(ball.Position, ball.Transform.Position);
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 20f)]
    public void A_box_comes_to_rest_on_the_ground_and_falls_asleep(float size, float mass)
    {
        using var s = new PhysicsScene();
        s.Ground();
        var box = s.Box("Box", new Vector3(0, 2, 0), new Vector3(size), mass);
        s.Seconds(4f);
        Assert.Equal(size / 2f, box.Transform.Position.Y, 1);
        // One decimal place, as above, allows about 5 cm; this narrows it to 2 cm and reports the
        // height on failure.
        Assert.True(MathF.Abs(box.Transform.Position.Y - size / 2f) < 0.02f, $"rests at {box.Transform.Position.Y}");
        Assert.True(box.Velocity.Length() < 0.01f);
        // The dot product is 1 for equal rotations, so this shows that the box neither tipped nor
        // turned.
        Assert.True(Quaternion.Dot(box.Transform.Rotation, Quaternion.Identity) > 0.9999f);
        Assert.True(box.IsSleeping);
    }

    [Fact]
    public void A_stack_of_five_boxes_stands()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var boxes = new List<Rigidbody>();
        // Spacing of 1.01 leaves a 1 cm gap between boxes, so none start overlapping. The gaps
        // close as the stack settles: the top box starts at 4.54 and should end at 4.5.
        for (int i = 0; i < 5; i++) boxes.Add(s.Box("Box" + i, new Vector3(0, 0.5f + i * 1.01f, 0), Vector3.One, 2f));
        s.Seconds(5f);
        for (int i = 0; i < 5; i++)
        {
            var p = boxes[i].Transform.Position;
            Assert.True(MathF.Abs(p.Y - (0.5f + i)) < 0.05f, $"box {i} at height {p.Y}");
            Assert.True(MathF.Abs(p.X) < 0.02f && MathF.Abs(p.Z) < 0.02f, $"box {i} slid to {p}");
        }
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.05f, 1)]          // 10 N on 2 kg for one 0.01 s step
    [InlineData(ForceMode.Force, 0.05f, 4)]          // the same over four world sub-steps
    [InlineData(ForceMode.Acceleration, 0.1f, 1)]    // 10 m/s² for 0.01 s
    [InlineData(ForceMode.Impulse, 5f, 1)]           // 10 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 10f, 4)]   // 10 m/s
    public void Each_force_mode_changes_the_velocity_by_its_rule(ForceMode mode, float expectedDv, int substeps)
    {
        using var s = new PhysicsScene();
        s.World.SubstepCount = substeps;
        // The expected values for Force and Acceleration contain the step length, so a different
        // default must fail here and not as a puzzling velocity. Force gives 10 / 2 × 0.01 = 0.05;
        // Acceleration leaves out the mass and gives 0.1.
        Assert.Equal(0.01f, s.FixedDt);
        var rb = s.Box("Box", Vector3.Zero, Vector3.One, 2f);
        rb.UseGravity = false;
        rb.AddForce(new Vector3(10, 0, 0), mode);
        // With four sub-steps the force has to act in all of them: acting in just one would give
        // 0.0125 instead of 0.05.
        s.Steps(1);
        Assert.Equal(expectedDv, rb.Velocity.X, 3);
        // Forces last one step; impulses stay in the velocity.
        s.Steps(1);
        // A force kept for a second step would have doubled the speed to 0.1.
        Assert.Equal(expectedDv, rb.Velocity.X, 3);
    }

    [Fact]
    public void A_force_off_the_centre_spins_the_body_the_right_way()
    {
        using var s = new PhysicsScene();
        var rb = s.Box("Box", Vector3.Zero, Vector3.One, 1f);
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        // Pushing +X at a point above the centre turns the body about -Z.
        rb.AddForceAtPosition(new Vector3(1, 0, 0), new Vector3(0, 0.5f, 0), ForceMode.Impulse);
        s.Steps(1);
        Assert.Equal(1f, rb.Velocity.X, 3);
        Assert.True(rb.AngularVelocity.Z < -0.5f, $"spin {rb.AngularVelocity}");
        // A point's velocity is v + ω × r: about 1 + 3 × 0.5 = 2.5 m/s at the top, against 1 at
        // the centre.
        var top = rb.GetPointVelocity(rb.WorldCenterOfMass + Vector3.UnitY * 0.5f);
        Assert.True(top.X > rb.Velocity.X, "the point above the centre moves faster");
    }

    [Fact]
    public void Switching_to_kinematic_at_run_time_freezes_the_body_and_back_lets_it_fall()
    {
        using var s = new PhysicsScene();
        var rb = s.Box("Box", new Vector3(0, 20, 0), Vector3.One);
        s.Seconds(0.5f);
        rb.IsKinematic = true;
        var frozenAt = rb.Transform.Position;
        s.Seconds(1f);
        Assert.Equal(frozenAt, rb.Transform.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        // The force must be dropped, not stored. 1000 N on 1 kg for one step would send the body
        // up at 10 m/s once it is dynamic again.
        rb.AddForce(new Vector3(0, 1000, 0));
        s.Steps(3);
        Assert.Equal(frozenAt, rb.Transform.Position);
        rb.IsKinematic = false;
        s.Seconds(0.5f);
        // Half a second of free fall from rest is about 1.2 m, so 1 m shows that the body really
        // fell.
        Assert.True(rb.Transform.Position.Y < frozenAt.Y - 1f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_pushes_a_dynamic_body()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var pusher = s.Box("Pusher", new Vector3(-2, 0.5f, 0), Vector3.One);
        pusher.IsKinematic = true;
        var crate = s.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        s.Seconds(0.5f);
        for (int i = 0; i < 100; i++)
        {
            // 2 cm per 0.01 s step is 2 m/s. The target is set again before each step, from the
            // position the body has reached.
            pusher.MovePosition(pusher.Position + new Vector3(0.02f, 0, 0));
            s.Steps(1);
        }
        Assert.True(pusher.Transform.Position.X > -0.05f, $"pusher at {pusher.Transform.Position}");
        // The pusher ends near x = 0 with its face at 0.5, so a crate 1 m wide must have been
        // shoved to about x = 1.
        Assert.True(crate.Transform.Position.X > 0.9f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void Teleporting_through_the_transform_moves_the_simulated_body()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var rb = s.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
        s.Seconds(1f);
        rb.Transform.Position = new Vector3(10, 5, 0);
        s.Steps(1);
        Assert.Equal(10f, rb.Transform.Position.X, 3);
        // One step of falling is only about a millimetre. The body must be below 5, so it is
        // already falling in the step that takes the new pose, but not far below.
        Assert.True(rb.Transform.Position.Y < 5f && rb.Transform.Position.Y > 4.9f);
        s.Seconds(3f);
        Assert.Equal(0.5f, rb.Transform.Position.Y, 1);
        Assert.Equal(10f, rb.Transform.Position.X, 2);
    }

    [Fact]
    public void Colliders_on_children_form_one_body_with_the_centre_of_mass_between_them()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var root = new GameObject("Dumbbell");
        root.Transform.Position = new Vector3(0, 1, 0);
        // Two equal boxes at x = -1 and 1 balance at the root's origin, so the centre of mass
        // should be 0 without being set.
        foreach (var x in new[] { -1f, 1f })
        {
            var end = new GameObject(x < 0 ? "Left" : "Right");
            end.Transform.SetParent(root.Transform, false);
            end.Transform.LocalPosition = new Vector3(x, 0, 0);
            end.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f, 0.5f, 0.5f));
        }
        // A third, heavier-looking but trigger collider does not count for mass.
        root.AddComponent<SphereCollider>(c => { c.Radius = 0.2f; c.IsTrigger = true; c.Center = new Vector3(3, 0, 0); });
        var rb = root.AddComponent<Rigidbody>(r => r.Mass = 4f);
        s.Steps(1);
        // Had the trigger sphere at x = 3 counted, the centre would have moved towards +X.
        Assert.Equal(0f, rb.CenterOfMass.X, 3);
        Assert.Equal(0f, rb.WorldCenterOfMass.X, 3);
        s.Seconds(3f);
        // Rests on both ends: level, at half the box height.
        Assert.InRange(rb.Transform.Position.Y, 0.24f, 0.26f);
        Assert.True(Quaternion.Dot(rb.Transform.Rotation, Quaternion.Identity) > 0.999f);
        // With 2 kg in each box the inertia about X is about 0.17, while about Y the 1 m arms add
        // 4 × 1² for about 4.17.
        Assert.True(rb.InertiaTensor.Y > rb.InertiaTensor.X, "mass far from the centre along X makes the yaw inertia larger");
    }

    [Fact]
    public void A_lowered_centre_of_mass_is_where_the_body_turns_about()
    {
        using var s = new PhysicsScene();
        var rb = s.Box("Box", new Vector3(0, 5, 0), new Vector3(2, 1, 4));
        rb.UseGravity = false;
        rb.CenterOfMass = new Vector3(0, -0.4f, 0);
        s.Steps(1);
        Assert.Equal(new Vector3(0, -0.4f, 0), rb.CenterOfMass);
        // The offset is in the body's own space: 5 - 0.4 = 4.6 in the world.
        Assert.Equal(4.6f, rb.WorldCenterOfMass.Y, 3);
        rb.AngularDrag = 0f;
        rb.AddTorque(new Vector3(0, 0, 2f), ForceMode.VelocityChange);
        s.Steps(20);
        // Spinning about the centre of mass keeps that point still while the object origin circles it.
        Assert.Equal(4.6f, rb.WorldCenterOfMass.Y, 2);
        // 2 rad/s for 20 steps turns the box by 0.4 rad, which moves the origin 2 × 0.4 × sin 0.2,
        // about 0.16 m. The distance to the centre of mass must stay 0.4 throughout.
        Assert.True(Vector3.Distance(rb.Transform.Position, new Vector3(0, 5, 0)) > 0.05f);
        Assert.Equal(0.4f, Vector3.Distance(rb.Transform.Position, rb.WorldCenterOfMass), 3);
        rb.ResetCenterOfMass();
        s.Steps(1);
        // Resetting goes back to the centre worked out from the box, which is the object's origin.
        Assert.Equal(0f, rb.CenterOfMass.Y, 3);
    }

    [Fact]
    public void Frozen_axes_do_not_move_or_turn()
    {
        using var s = new PhysicsScene();
        var rb = s.Box("Box", new Vector3(0, 5, 0), Vector3.One);
        // Gravity stays on here, so the frozen Y axis has to resist both the upward push and the
        // fall.
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        rb.AddForce(new Vector3(3, 3, 0), ForceMode.VelocityChange);
        rb.AddTorque(new Vector3(1, 1, 1), ForceMode.VelocityChange);
        s.Seconds(1f);
        Assert.Equal(5f, rb.Transform.Position.Y, 3);
        // X is left free: 3 m/s for 1 s is about 3 m.
        Assert.True(rb.Transform.Position.X > 2.5f);
        Assert.True(Quaternion.Dot(rb.Transform.Rotation, Quaternion.Identity) > 0.99999f);
    }

    [Fact]
    public void A_static_collider_can_be_moved_and_carries_what_rests_on_it()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground();
        var ball = s.Sphere("Ball", new Vector3(0, 0.5f, 0), 0.5f);
        s.Seconds(1f);
        // A lift: raised 1 cm per step.
        for (int i = 0; i < 100; i++)
        {
            // 100 steps of 1 cm lift the ground's top from y = 0 to 1, so the ball's centre should
            // go from 0.5 to 1.5.
            ground.Transform.Position += new Vector3(0, 0.01f, 0);
            s.Steps(1);
        }
        s.Seconds(0.5f);
        Assert.Equal(1.5f, ball.Transform.Position.Y, 1);
        // Cast away from the ball, this shows that the collider itself has moved, not just what
        // rests on it.
        Assert.True(s.World.Raycast(new Vector3(5, 10, 5), -Vector3.UnitY, out var hit));
        Assert.Equal(1f, hit.Point.Y, 3);
    }

    [Fact]
    public void Switching_a_collider_off_lets_bodies_through_and_on_again_catches_them()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground();
        ground.Enabled = false;
        var ball = s.Sphere("Ball", new Vector3(0, 1f, 0), 0.5f);
        s.Seconds(0.5f);
        // Resting on the ground would keep the centre at 0.5. Half a second of free fall from y =
        // 1 takes it below zero.
        Assert.True(ball.Transform.Position.Y < 0f);
        ground.Enabled = true;
        ball.Transform.Position = new Vector3(0, 2f, 0);
        // Clears the speed gained in the fall, so the second drop starts from rest at 2 m.
        ball.Velocity = Vector3.Zero;
        s.Seconds(2f);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_body_inside_another_bodys_hierarchy_moves_on_its_own()
    {
        using var s = new PhysicsScene();
        var car = s.Box("Car", new Vector3(0, 10, 0), new Vector3(2, 1, 4), 1000f);
        car.UseGravity = false;
        var part = new GameObject("Bumper");
        part.Transform.SetParent(car.Transform, false);
        part.Transform.LocalPosition = new Vector3(0, -3, 0);
        part.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
        // Its own Rigidbody takes the part and its collider out of the car's body, although it
        // stays a child in the hierarchy.
        var loose = part.AddComponent<Rigidbody>(r => r.Mass = 5f);
        car.Velocity = new Vector3(2, 0, 0);
        s.Seconds(1f);
        Assert.Equal(2f, car.Transform.Position.X, 1);
        // Not dragged sideways by its parent, falling under gravity.
        Assert.Equal(0f, loose.Transform.Position.X, 2);
        // The part starts at 10 - 3 = 7 and falls about 4.9 m in one second.
        Assert.InRange(loose.Transform.Position.Y, 7f - 5.1f, 7f - 4.7f);
        Assert.Equal(0f, loose.Velocity.X, 2);
        // The parent's mass and shape no longer include the part's collider.
        Assert.Equal(0f, car.CenterOfMass.Y, 3);
    }

    [Fact]
    public void Changing_the_mass_keeps_the_contacts_and_scales_the_inertia()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var box = s.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One, 2f);
        var log = box.GameObject.AddComponent<Recorder>();
        s.Seconds(0.5f);
        var inertia = box.InertiaTensor;
        box.Mass = 8f;
        s.Seconds(0.5f);
        // Inertia is proportional to mass, so going from 2 to 8 kg multiplies it by 4: for a unit
        // cube from 1/3 to 4/3.
        Assert.Equal(inertia.X * 4f, box.InertiaTensor.X, 3);
        // A single enter and no exit show that the new mass did not rebuild the contact.
        Assert.Equal(1, log.Count("CollisionEnter:Ground"));
        Assert.Equal(0, log.Count("CollisionExit:Ground"));
        // The contact now carries four times the weight.
        var stay = log.CollisionData[^1];
        // At rest the contact cancels one step of gravity: 8 × 9.81 × 0.01 = 0.785 N·s, against
        // 0.196 with the old mass.
        Assert.Equal(8f * 9.81f * s.FixedDt, stay.Impulse.Value.Y, 2);
    }

    [Fact]
    public void A_sleeping_body_wakes_and_takes_the_whole_force_it_is_given()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var box = s.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
        s.Seconds(3f);
        Assert.True(box.IsSleeping);
        box.AddForce(new Vector3(0, 1000f, 0)); // 10 m/s up after one step, less gravity
        s.Steps(1);
        Assert.False(box.IsSleeping);
        // 10 m/s less one step of gravity, 0.098, is about 9.9. A force used up by waking would
        // leave the speed near zero.
        Assert.InRange(box.Velocity.Y, 9.7f, 10.01f);
    }

    [Theory]
    [InlineData(false, ForceMode.Impulse)]
    [InlineData(true, ForceMode.Impulse)]
    [InlineData(true, ForceMode.Force)]
    public void A_torque_turns_a_turned_body_by_its_inertia_about_the_world_axis(bool stoodUp, ForceMode mode)
    {
        using var s = new PhysicsScene();
        // A 4 m rod: easy to spin about its length, hard across it.
        var rod = s.Box("Rod", new Vector3(0, 5, 0), new Vector3(4, 0.5f, 0.5f), 1f);
        rod.UseGravity = false;
        rod.AngularDrag = 0f;
        // The fastest case reaches 2.4 rad/s, so the limit is raised well out of the way.
        rod.MaxAngularVelocity = 100f;
        if (stoodUp) rod.Transform.Rotation = Kerbly.Platform.Mathematics.QuaternionMath.Euler(0, 0, 90);
        // One step lets the simulation take over the new rotation before the torque is given.
        s.Steps(1);
        // A box of mass m has inertia m(b² + c²) / 12 about an axis, where b and c are its sizes
        // across that axis: about 0.042 along the rod and 1.354 across it.
        float along = (0.25f + 0.25f) / 12f, across = (16f + 0.25f) / 12f;
        // 0.1 N·s, or 10 N·m for one 0.01 s step, about world Y: along the rod once it stands up.
        rod.AddTorque(new Vector3(0, mode == ForceMode.Impulse ? 0.1f : 10f, 0), mode);
        s.Steps(1);
        // The same 0.1 N·s gives 2.4 rad/s standing and 0.074 lying. Using the unturned inertia
        // for the standing rod would be wrong by a factor of about 32.
        float expected = 0.1f / (stoodUp ? along : across);
        Assert.Equal(expected, rod.AngularVelocity.Y, 2);
        Assert.True(MathF.Abs(rod.AngularVelocity.X) < 1e-3f && MathF.Abs(rod.AngularVelocity.Z) < 1e-3f);
    }

    [Fact]
    public void Spin_is_capped_and_sleep_can_be_asked_for()
    {
        using var s = new PhysicsScene();
        var rb = s.Box("Top", new Vector3(0, 5, 0), Vector3.One);
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        rb.MaxAngularVelocity = 2f;
        rb.AddTorque(new Vector3(0, 100f, 0), ForceMode.VelocityChange);
        s.Steps(2);
        // 100 rad/s was asked for, so the limit alone sets the result.
        Assert.Equal(2f, rb.AngularVelocity.Length(), 3);
        rb.AngularVelocity = Vector3.Zero;
        rb.Sleep();
        // Two steps are run so that the request must last through the simulation and not just set
        // a flag.
        s.Steps(2);
        Assert.True(rb.IsSleeping);
        rb.WakeUp();
        s.Steps(1);
        Assert.False(rb.IsSleeping);
    }

    [Fact]
    public void A_body_that_does_not_detect_collisions_falls_through_everything()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var zone = s.StaticBox("Zone", new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<Recorder>();
        var ghost = s.Box("Ghost", new Vector3(0, 2, 0), Vector3.One);
        ghost.DetectCollisions = false;
        s.Seconds(1f);
        // Free fall for 1 s takes the ghost from y = 2 to about -2.9, through the zone and the
        // ground.
        Assert.True(ghost.Transform.Position.Y < -1f);
        Assert.Empty(zoneLog.Events);
        // Casts still see it.
        ghost.UseGravity = false;
        ghost.Velocity = Vector3.Zero;
        ghost.Position = new Vector3(10, 0.5f, 0);
        // No step runs after the move, so the query has to see the new position at once. The
        // ghost's top is at y = 1, above the ground, so it is hit first.
        Assert.True(s.World.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(ghost, hit.Rigidbody);
    }

    [Theory]
    [InlineData("teleport")]
    [InlineData("unfreeze")]
    public void A_body_held_still_for_long_then_placed_in_the_air_falls(string how)
    {
        using var s = new PhysicsScene();
        s.Ground();
        var rb = s.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        // This case is held at height 5 as a kinematic body; the other rests on the ground until
        // it falls asleep and is then lifted.
        if (how == "unfreeze")
        {
            rb.Transform.Position = new Vector3(0, 5, 0);
            rb.IsKinematic = true;
        }
        s.Seconds(3f);
        if (how == "teleport")
        {
            Assert.True(rb.IsSleeping);
            rb.Position = new Vector3(0, 5, 0);
        }
        else rb.IsKinematic = false;
        s.Seconds(1.5f);
        // Falling 4.5 m takes about 0.96 s, so 1.5 s is enough to land. A body left asleep would
        // still hang at y = 5.
        Assert.Equal(0.5f, rb.Transform.Position.Y, 1);
    }
}
