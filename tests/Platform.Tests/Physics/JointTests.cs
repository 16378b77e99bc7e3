/*
 * Runs fixed, hinge and configurable joints in small physics scenes and checks that they hold,
 * limit, drive, break and let go as configured. Each test creates its own PhysicsScene, sets the
 * joint up in the callback given to AddComponent, then steps the scene and compares poses and
 * joint readings with values worked out by hand. A joint with no ConnectedBody ties its body to
 * the world. Forces and torques are added again before each step, and breaks are read both from
 * the joint's IsBroken and from the Recorder's Breaks list. Joint angles and limits are in
 * degrees, while a body's AngularVelocity is in radians per second.
 */
using System.Numerics;
using Kerbly.Platform.Physics;

namespace Kerbly.Platform.Tests.Physics;

public class JointTests
{
    [Fact]
    public void A_fixed_joint_to_the_world_holds_the_body_up()
    {
        using var s = new PhysicsScene();
        var rb = s.Box("Sign", new Vector3(0, 3, 0), Vector3.One, 5f);
        // The anchor is in the body's own space: the middle of the top face, at world y 3.5. The
        // weight to carry is 5 × 9.81, about 49 N.
        var joint = rb.GameObject.AddComponent<FixedJoint>(j => j.Anchor = new Vector3(0, 0.5f, 0));
        s.Seconds(2f);
        Assert.True(Vector3.Distance(rb.Transform.Position, new Vector3(0, 3, 0)) < 0.01f, $"sagged to {rb.Transform.Position}");
        // It carries the weight: about m g upwards.
        Assert.InRange(joint.CurrentForce.Length(), 5f * 9.81f * 0.9f, 5f * 9.81f * 1.1f);
    }

    [Theory]
    [InlineData(150f)]
    [InlineData(600f)]
    public void A_joint_breaks_near_its_break_force_and_says_so_once(float breakForce)
    {
        using var s = new PhysicsScene();
        const float mass = 2f;
        var rb = s.Box("Load", new Vector3(0, 3, 0), Vector3.One, mass);
        var log = rb.GameObject.AddComponent<Recorder>();
        var joint = rb.GameObject.AddComponent<FixedJoint>(j => j.BreakForce = breakForce);
        // Lets the joint settle under the weight alone before the pull starts to grow.
        s.Seconds(0.5f);
        float pull = 0f;
        // Negative means not broken yet. If the joint never broke, the load below would come to
        // 18.6 N and fail the range check.
        float pullAtBreak = -1f;
        for (int i = 0; i < 2000 && pullAtBreak < 0f; i++)
        {
            // Growing by 1 N a step keeps the breaking load finely resolved. With a weight of 19.6
            // N, a limit of 150 N should give way at a pull near 130 N, and 600 N near 580 N, both
            // well within 2000 steps.
            pull += 1f;
            rb.AddForce(new Vector3(0, -pull, 0));
            s.Steps(1);
            if (joint.IsBroken) pullAtBreak = pull;
        }
        // Only the last pull counts, because an added force acts for a single step and does not
        // pile up.
        float load = pullAtBreak + mass * 9.81f;
        Assert.InRange(load, breakForce * 0.9f, breakForce * 1.1f);
        Assert.Single(log.Breaks);
        // The reported force is the one that broke the joint, so it may not lie below the limit.
        Assert.InRange(log.Breaks[0], breakForce, breakForce * 1.1f);
        var y = rb.Transform.Position.Y;
        s.Steps(10);
        Assert.True(rb.Transform.Position.Y < y - 0.01f, "the load falls once the joint is gone");
        // The variable still refers to the object, so this relies on the == of engine objects
        // treating a destroyed one as null. A plain reference check would fail here.
        Assert.True(joint == null, "a broken joint is destroyed");
    }

    [Fact]
    public void A_hinge_swings_about_its_axis_around_the_anchor_within_its_limits()
    {
        using var s = new PhysicsScene();
        // A door: hinged along Y at its left edge, pushed open.
        var door = s.Box("Door", new Vector3(0.5f, 1, 0), new Vector3(1, 2, 0.1f), 10f);
        var hinge = door.GameObject.AddComponent<HingeJoint>(j =>
        {
            // The left edge in the door's own space, which is (0, 1, 0) in the world. The loop
            // below checks that this point stays put.
            j.Anchor = new Vector3(-0.5f, 0, 0);
            j.Axis = Vector3.UnitY;
            j.UseLimits = true;
            j.Limits = new JointLimits(-60f, 60f);
        });
        // The push lands on the door's free edge, 1 m from the hinge, and turns it at roughly 6
        // rad/s, so it reaches the 60° stop early in the run.
        door.AddForceAtPosition(new Vector3(0, 0, 20f), new Vector3(1, 1, 0), ForceMode.Impulse);
        float widest = 0f;
        for (int i = 0; i < 200; i++)
        {
            s.Steps(1);
            // The limits are symmetric, so the size of the angle is enough whichever way the door
            // turns. It is sampled after each step to catch the widest swing, not just the final
            // pose.
            widest = MathF.Max(widest, MathF.Abs(hinge.Angle));
            var hingePoint = door.Transform.TransformPoint(new Vector3(-0.5f, 0, 0));
            Assert.True(Vector3.Distance(hingePoint, new Vector3(0, 1, 0)) < 0.02f, $"hinge point moved to {hingePoint}");
        }
        // Swung open to the stop (a little past it while the limit pushes back), never beyond.
        Assert.InRange(widest, 58f, 66f);
        var up = door.Transform.Up;
        Assert.True(up.Y > 0.999f, "the door stays upright");
    }

    [Fact]
    public void A_hinge_motor_drives_the_turning_speed()
    {
        using var s = new PhysicsScene();
        var wheel = s.Sphere("Wheel", new Vector3(0, 2, 0), 0.5f, 2f);
        var hinge = wheel.GameObject.AddComponent<HingeJoint>(j =>
        {
            j.Axis = Vector3.UnitX;
            j.UseMotor = true;
            j.Motor = new JointMotor(90f, 100f);
        });
        // Drag would work against the motor and pull the speed below its target.
        wheel.AngularDrag = 0f;
        s.Seconds(1f);
        Assert.Equal(90f, hinge.Velocity, 0);
        // 90° a second is 1.57 rad/s. Reading the body as well shows that the wheel really turns,
        // not just that the hinge says so.
        Assert.True(MathF.Abs(wheel.AngularVelocity.X) > 1.5f);
    }

    [Fact]
    public void Jointed_bodies_pass_through_each_other_unless_asked_to_collide()
    {
        foreach (bool enable in new[] { false, true })
        {
            using var s = new PhysicsScene();
            var a = s.Box("A", new Vector3(0, 5, 0), Vector3.One);
            a.IsKinematic = true;
            // The unit boxes overlap by half a metre from the start, so they touch at once if
            // contacts between them are allowed.
            var b = s.Box("B", new Vector3(0, 5.5f, 0), Vector3.One);
            var log = b.GameObject.AddComponent<Recorder>();
            b.GameObject.AddComponent<ConfigurableJoint>(j =>
            {
                j.ConnectedBody = a;
                j.EnableCollision = enable;
                // With all motions free the joint holds nothing, which leaves EnableCollision as
                // the only thing that decides the outcome.
                j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Free;
                j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Free;
            });
            s.Seconds(0.5f);
            Assert.Equal(enable, log.Count("CollisionEnter:A") == 1);
        }
    }

    [Fact]
    public void Shrinking_a_configurable_joints_linear_limit_pulls_the_bodies_together()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var car = s.Box("Car", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 4), 1200f);
        // The hitch points lie at z -2.2 and -4.6 + 2.2 = -2.4, so the gap starts at exactly the
        // 0.2 m limit.
        var trailer = s.Box("Trailer", new Vector3(0, 0.5f, -4.6f), new Vector3(2, 1, 4), 400f);
        var hitchOnCar = new Vector3(0, 0, -2.2f);
        var hitchOnTrailer = new Vector3(0, 0, 2.2f);
        var joint = trailer.GameObject.AddComponent<ConfigurableJoint>(j =>
        {
            j.ConnectedBody = car;
            j.AutoConfigureConnectedAnchor = false;
            j.Anchor = hitchOnTrailer;
            j.ConnectedAnchor = hitchOnCar;
            // Turning the joint's X to world Y makes its Y the world Z, the line from car to
            // trailer. That is why YMotion is the one left Limited while the other two are locked.
            j.Axis = Vector3.UnitY;
            j.XMotion = ConfigurableJointMotion.Locked;
            j.YMotion = ConfigurableJointMotion.Limited;
            j.ZMotion = ConfigurableJointMotion.Locked;
            j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Limited;
            j.LowAngularXLimit = new SoftJointLimit(-100f);
            j.HighAngularXLimit = new SoftJointLimit(100f);
            j.AngularYLimit = new SoftJointLimit(20f);
            j.AngularZLimit = new SoftJointLimit(13f);
            j.LinearLimit = new SoftJointLimit(0.2f);
            j.LinearLimitSpring = new SoftJointLimitSpring(1e7f, 1e6f);
        });
        float Gap() => Vector3.Distance(car.Transform.TransformPoint(hitchOnCar), trailer.Transform.TransformPoint(hitchOnTrailer));
        s.Steps(20);
        Assert.InRange(Gap(), 0.15f, 0.25f);
        while (joint.LinearLimit.Limit > 0f)
        {
            float l = joint.LinearLimit.Limit;
            // Each step takes 2% off, so the limit alone would only creep towards zero. Below 0.01
            // it is set to 0, which ends the loop after about 150 steps.
            joint.LinearLimit = new SoftJointLimit(l < 0.01f ? 0f : l - l * 0.02f);
            s.Steps(1);
        }
        // Gives the trailer time to follow the last cut before the gap is measured.
        s.Steps(50);
        Assert.True(Gap() < 0.03f, $"gap {Gap()}");
        // Pulling the car drags the trailer along.
        var start = trailer.Transform.Position.Z;
        for (int i = 0; i < 200; i++)
        {
            car.AddForce(new Vector3(0, 0, 20000f)); // well above the sliding friction of both
            s.Steps(1);
        }
        Assert.True(trailer.Transform.Position.Z > start + 1f, $"trailer at {trailer.Transform.Position}");
        Assert.True(Gap() < 0.05f, $"gap while towing {Gap()}");
    }

    [Fact]
    public void A_hinge_spring_pulls_towards_its_target_angle()
    {
        using var s = new PhysicsScene();
        var flap = s.Box("Flap", new Vector3(0.5f, 2, 0), new Vector3(1, 0.1f, 1), 2f);
        // Gravity would add a turning pull of up to about 9.8 N·m about the hinge and shift the
        // resting angle away from the spring's target.
        flap.UseGravity = false;
        var hinge = flap.GameObject.AddComponent<HingeJoint>(j =>
        {
            j.Anchor = new Vector3(-0.5f, 0, 0);
            j.Axis = Vector3.UnitZ;
            j.UseSpring = true;
            j.Spring = new JointSpring(0.5f, 0.1f, 30f);
        });
        s.Seconds(4f);
        Assert.Equal(30f, hinge.Angle, 0);
        // A low speed shows that the flap has come to rest at 30° and is not just swinging through
        // it.
        Assert.True(MathF.Abs(hinge.Velocity) < 1f);
    }

    [Fact]
    public void A_configurable_joint_breaks_by_torque()
    {
        using var s = new PhysicsScene();
        var arm = s.Box("Arm", new Vector3(0, 3, 0), Vector3.One, 1f);
        arm.UseGravity = false;
        var log = arm.GameObject.AddComponent<Recorder>();
        // No motion is set, so the test counts on a new configurable joint resisting turning by
        // default.
        var joint = arm.GameObject.AddComponent<ConfigurableJoint>(j => j.BreakTorque = 50f);
        s.Steps(5);
        for (int i = 0; i < 20; i++)
        {
            arm.AddTorque(new Vector3(0, 30f, 0));
            s.Steps(1);
        }
        Assert.False(joint.IsBroken);
        // The joint has to answer the applied 30 N·m, which stays under the 50 N·m limit, so the
        // reading should be about the same.
        Assert.InRange(joint.CurrentTorque.Length(), 25f, 35f);
        for (int i = 0; i < 3 && !joint.IsBroken; i++)
        {
            arm.AddTorque(new Vector3(0, 80f, 0));
            s.Steps(1);
        }
        Assert.True(joint.IsBroken);
        Assert.Single(log.Breaks);
        // The torque reported lies between the limit and a little above the 80 N·m applied.
        Assert.InRange(log.Breaks[0], 50f, 90f);
    }

    [Theory]
    [InlineData(0f, 1.0f)]        // hard limit: hangs at exactly the limit
    [InlineData(1000f, 1.098f)]   // soft: stretched a further m g / k past it
    public void A_configurable_joints_linear_limit_holds_hard_or_gives_like_its_spring(float spring, float expectedDrop)
    {
        using var s = new PhysicsScene();
        // The weight starts 0.5 m under the anchor point, so it drops freely for another 0.5 m
        // before the limit takes hold.
        var weight = s.Sphere("Weight", new Vector3(0, 4.5f, 0), 0.2f, 10f);
        weight.AngularDrag = 1f;
        weight.GameObject.AddComponent<ConfigurableJoint>(j =>
        {
            j.AutoConfigureConnectedAnchor = false;
            j.ConnectedAnchor = new Vector3(0, 5, 0); // world point: no connected body
            j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Limited;
            j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Free;
            j.LinearLimit = new SoftJointLimit(1f);
            j.LinearLimitSpring = new SoftJointLimitSpring(spring, 200f);
        });
        s.Seconds(5f);
        // The soft case stretches by 10 × 9.81 / 1000 = 0.098 m, so the weight hangs at y 3.902;
        // the hard one hangs at 4.0.
        Assert.Equal(5f - expectedDrop, weight.Transform.Position.Y, 2);
        Assert.True(MathF.Abs(weight.Transform.Position.X) < 0.01f);
    }

    [Fact]
    public void A_joint_whose_connected_body_is_destroyed_lets_go()
    {
        using var s = new PhysicsScene();
        var anchor = s.Box("Anchor", new Vector3(0, 5, 0), Vector3.One);
        anchor.IsKinematic = true;
        var load = s.Box("Load", new Vector3(0, 3.5f, 0), Vector3.One);
        // The boxes are half a metre apart and there is no ground, so this joint is all that keeps
        // the load up.
        load.GameObject.AddComponent<FixedJoint>(j => j.ConnectedBody = anchor);
        s.Seconds(1f);
        Assert.Equal(3.5f, load.Transform.Position.Y, 2);
        EngineObject.Destroy(anchor.GameObject);
        s.Seconds(1f);
        // A fall of 1 s from y 3.5 ends near -1.4.
        Assert.True(load.Transform.Position.Y < 0f, "the load falls once what held it is gone");
    }

    /// <summary>
    /// A five-tonne body on a configurable joint to the world, turned hard about one axis at a time: each angular
    /// limit holds at its own angle (the swing about Y narrow, about Z wide, the twist between), not at the wider
    /// swing's angle and not given way by tens of degrees under a heavy body's torque.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 5f)]   // about the joint's Y (world Z): the narrow swing limit
    [InlineData(1f, 0f, 0f, 30f)]  // about the joint's Z (world X): the wide one
    [InlineData(0f, 1f, 0f, 40f)]  // about the joint's X (world Y): the twist limit
    public void A_configurable_joint_holds_each_angular_limit_on_a_heavy_body(float tx, float ty, float tz, float limit)
    {
        using var s = new PhysicsScene();
        var body = s.Box("Trailer", new Vector3(0, 5, 0), new Vector3(2, 1, 4), 5000f);
        body.UseGravity = false;
        var joint = body.GameObject.AddComponent<ConfigurableJoint>(j =>
        {
            j.AutoConfigureConnectedAnchor = false;
            // The world point is the body's own centre, so with linear motion locked the torque
            // can only turn the body in place.
            j.ConnectedAnchor = new Vector3(0, 5, 0);
            j.Axis = Vector3.UnitY;
            j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
            j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Limited;
            j.LowAngularXLimit = new SoftJointLimit(-40f);
            j.HighAngularXLimit = new SoftJointLimit(40f);
            j.AngularYLimit = new SoftJointLimit(5f);
            j.AngularZLimit = new SoftJointLimit(30f);
            j.BreakTorque = float.PositiveInfinity;
        });
        var axis = new Vector3(tx, ty, tz);
        float largest = 0f;
        for (int i = 0; i < 150; i++)
        {
            // About 60 kN·m: some ten times what swings the body to its limit within the time.
            body.AddTorque(axis * 60000f);
            s.Steps(1);
            // Twist about world Y is read from the heading of Forward, and a swing from the tilt
            // of Up away from vertical. The clamp matters because rounding can push the dot
            // product just over 1, where Acos gives NaN and MathF.Max would carry it to the end.
            float angle = ty != 0f
                ? MathF.Abs(MathF.Atan2(body.Transform.Forward.X, body.Transform.Forward.Z))
                : MathF.Acos(Math.Clamp(Vector3.Dot(body.Transform.Up, Vector3.UnitY), -1f, 1f));
            largest = MathF.Max(largest, angle * 180f / MathF.PI);
        }
        Assert.False(joint.IsBroken);
        // The lower bound proves that the torque really reached the limit. For the 5° case 4 to
        // 6.5 passes, far from the 30° of the wider swing.
        Assert.InRange(largest, limit - 1f, limit + 1.5f);
    }
}
