/*
 * Runs a complete car on wheel colliders through the physics world and checks its rest pose,
 * driving, braking, steering, holding on slopes and changes of body or ground. A typical run
 * builds a WheeledWorld at a given step length, lays ground, places the car slightly above its
 * rest height, lets the springs settle and only then applies controls and measures. Callbacks
 * passed to the timed runs work the throttle and collect extremes or samples. Several tests repeat
 * at different step lengths against the same limits, so behaviour that depends on the step shows
 * up as a failure.
 */
using System.Numerics;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;
using Xunit.Abstractions;

namespace Kerbly.Platform.Tests.Physics.Wheel;

/// <summary>The 1,200 kg four-wheel test body driven in a real physics world.</summary>
public class WheeledBodyTests(ITestOutputHelper output)
{
    private const float G = 9.81f;

    /// <summary>
    /// Lays flat ground itself, so tests on a slope or a mesh place the car directly instead. The
    /// car starts 5 cm above its rest height of 0.5 m and sinks onto its springs in the given time.
    /// </summary>
    private static TestCar SettledCar(WheeledWorld w, float seconds = 1.5f)
    {
        w.Ground();
        var car = w.Car(new Vector3(0f, 0.55f, 0f), Quaternion.Identity);
        w.Seconds(seconds);
        return car;
    }

    [Fact]
    public void Rests_on_its_wheels_at_the_target_position_with_a_full_ground_hit()
    {
        using var w = new WheeledWorld();
        var car = SettledCar(w);

        float total = 0f;
        for (int i = 0; i < 4; i++)
        {
            var wheel = car.Wheels[i];
            Assert.True(wheel.IsGrounded, wheel.Name);
            Assert.Equal(WheeledWorld.BodyMass / 4f, wheel.SprungMass, 1f);
            Assert.True(wheel.GetGroundHit(out var hit));
            Assert.Equal(0f, hit.Point.Y, 0.01f);
            Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.999f);
            Assert.True(Vector3.Dot(hit.ForwardDir, Vector3.UnitZ) > 0.999f);
            Assert.True(Vector3.Dot(hit.SidewaysDir, Vector3.UnitX) > 0.999f);
            Assert.Equal("Ground", hit.Collider!.Name);
            // Summed over the wheels, the contact forces must carry the whole weight: 1,200 kg ×
            // 9.81 = 11,772 N, within 0.5 % or 59 N. The single wheels may differ.
            total += hit.Force;

            // Resting, the spring sits at its target: half of the 0.3 m travel, the hub one radius above the ground.
            wheel.GetWorldPose(out var hub, out _);
            Assert.Equal(WheeledWorld.WheelRadius, hub.Y, 0.005f);
            Assert.Equal(0.15f, wheel.Transform.Position.Y - hub.Y, 0.005f);
        }
        Assert.Equal(WheeledWorld.BodyMass * G, total, WheeledWorld.BodyMass * G * 0.005f);
    }

    [Fact]
    public void The_pose_turns_with_the_steer_angle_and_spins_with_the_wheel()
    {
        using var w = new WheeledWorld();
        var car = SettledCar(w, 0.5f);
        car.Steer(30f);
        var wheel = car.Wheels[0];
        // Read without a step in between: the pose must follow the steer angle as soon as it is
        // set.
        wheel.GetWorldPose(out _, out var rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        Assert.Equal(30f, VectorMath.SignedAngle(Vector3.UnitZ, forward, Vector3.UnitY), 0.5f);

        car.Steer(0f);
        // 2 m/s on a 0.35 m wheel is about 5.7 rad/s. The few steps between the two poses turn the
        // wheel only a little, so its top is still moving towards +Z and has not come round again.
        car.Body.Velocity = new Vector3(0f, 0f, 2f);
        w.Steps(1);
        wheel.GetWorldPose(out _, out var before);
        w.Steps(5);
        wheel.GetWorldPose(out _, out var after);
        // Rolling forward turns the top of the wheel forward: about +X.
        var topBefore = Vector3.Transform(Vector3.UnitY, before);
        var topAfter = Vector3.Transform(Vector3.UnitY, after);
        Assert.True(topAfter.Z > topBefore.Z + 0.05f, $"{topBefore} -> {topAfter}");
    }

    [Theory]
    [InlineData(300f, 0.01f)]
    [InlineData(-300f, 0.01f)]
    [InlineData(300f, 0.02f)]
    [InlineData(300f, 0.005f)]
    public void Accelerates_straight_under_motor_torque(float torque, float dt)
    {
        using var w = new WheeledWorld(dt);
        var car = SettledCar(w);
        car.Motor(torque); // rear wheels: 2 × 300 / 0.35 = 1,714 N on 1,200 kg and the four rims
        w.Seconds(3f);
        // Multiplying by the torque's sign turns reversing into positive numbers, so both
        // directions share the same limits.
        float speed = car.ForwardSpeed * MathF.Sign(torque);
        float slip = Slip(car.Wheels[2]) * MathF.Sign(torque);
        output.WriteLine($"torque {torque}, dt {dt}: speed after 3 s {speed:F3} m/s, drift {car.Position.X:F4} m, rear slip {slip:F3}");
        // 1,714 N on 1,200 kg alone would give 4.3 m/s after 3 s, hence the upper limit; the rims'
        // inertia and rolling resistance take the speed below it.
        Assert.InRange(speed, 3.6f, 4.3f);
        Assert.True(MathF.Abs(car.Position.X) < 0.01f);
        Assert.InRange(slip, 0.01f, 0.4f); // in the grip range: driving, not spinning
        Assert.True(car.Wheels[2].Rpm * torque > 0f);
        Assert.True(car.Wheels[0].Rpm * torque > 0f, "the free front wheels roll along");
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.01f)]
    [InlineData(0.005f)]
    public void Brakes_to_a_stop_in_about_the_same_distance_at_any_step(float dt)
    {
        using var w = new WheeledWorld(dt);
        var car = SettledCar(w);
        car.Motor(600f);
        w.RunUntil(() => car.ForwardSpeed >= 10f, 20f);
        car.Motor(0f);
        car.Brake(500f); // 4 × 500 / 0.35 = 5,714 N: about 0.49 g, below locking
        float start = car.Position.Z;
        // Where the body meets the ground (between the tyres' contacts): the body rocks back on its springs as it
        // stops, but this point only moves if the car rolls.
        float Base() => car.Body.Transform.TransformPoint(new Vector3(0f, -0.5f, 0f)).Z;
        float furthest = Base();
        // Keeps the furthest point reached, so the difference to the final place is the roll back.
        // Comparing start and end alone would not show it.
        w.Seconds(4f, () => furthest = MathF.Max(furthest, Base()));
        float distance = car.Position.Z - start;
        output.WriteLine($"dt {dt}: stopped after {distance:F3} m, {1000f * (furthest - Base()):F1} mm back from the furthest point");
        Assert.True(MathF.Abs(car.ForwardSpeed) < 0.01f);
        Assert.InRange(distance, 9.5f, 11.5f);    // v² / 2a with a ≈ 4.7 m/s² (plus rolling resistance)
        Assert.True(furthest - Base() < 0.01f, "the car rolled back after stopping");
        // A second measurement after the stop: the car must stand still with its wheels at exactly
        // 0 rpm, not merely be slow.
        float stopped = car.Position.Z;
        w.Seconds(2f);
        Assert.True(MathF.Abs(car.Position.Z - stopped) < 1e-3f);
        Assert.True(car.Wheels.All(x => x.Rpm == 0f));
    }

    [Fact]
    public void A_full_brake_locks_the_wheels_and_the_car_skids_to_a_stop()
    {
        using var w = new WheeledWorld();
        var car = SettledCar(w);
        // Only the body gets a speed; the wheels still stand and need the following half second to
        // catch up. Braking at once would never test the locking of a turning wheel.
        car.Body.Velocity = new Vector3(0f, 0f, 12f);
        w.Seconds(0.5f); // the tyres spin up
        // Full grip on a quarter of the weight turns a wheel with about 1,030 N·m, so 3,000 N·m
        // locks it within the three steps allowed.
        car.Brake(3000f);
        w.Steps(3);
        Assert.All(car.Wheels, x => Assert.Equal(0f, x.Rpm));
        Assert.True(Slip(car.Wheels[0]) < -0.8f);
        // Distance and speed are both taken once the wheels are locked, so the formula below
        // applies to the whole measured stretch. From 12 m/s it would give 14.7 m.
        float start = car.Position.Z, v0 = car.ForwardSpeed;
        w.Seconds(5f);
        float distance = car.Position.Z - start;
        output.WriteLine($"skid from {v0:F2} m/s: {distance:F2} m");
        // Locked tyres slide on the asymptote (0.5): v² / (2 × 0.5 g)
        Assert.InRange(distance, 0.85f * v0 * v0 / G, 1.15f * v0 * v0 / G);
        Assert.True(MathF.Abs(car.ForwardSpeed) < 0.01f);
    }

    // Heading on the slope: 0 faces uphill, 180 downhill, 90 across it.
    public static TheoryData<float, float> SlopeCases => new()
    {
        { 0.02f, 0f }, { 0.01f, 0f }, { 0.005f, 0f }, { 0.01f, 180f }, { 0.02f, 90f }, { 0.01f, 90f }, { 0.005f, 90f }, { 0.02f, 45f }, { 0.01f, 135f },
    };

    [Theory]
    [MemberData(nameof(SlopeCases))]
    public void Holds_on_a_20_percent_slope_with_the_brakes_on(float dt, float heading)
    {
        using var w = new WheeledWorld(dt);
        float creep = SlopeCreep(w, 0.2f, heading, 60f, 1500f);
        output.WriteLine($"dt {dt}, heading {heading}: crept {creep * 1000f:F3} mm in 60 s");
        Assert.True(creep < 0.01f, $"crept {creep} m");
    }

    [Fact]
    public void Freezing_the_body_stops_the_wheels_pushing_and_thawing_it_lets_it_settle_again()
    {
        using var w = new WheeledWorld();
        var car = SettledCar(w);
        car.Body.IsKinematic = true;
        // Torque is applied while the body is frozen, so a wheel that still pushed would show up
        // as movement along Z.
        car.Motor(300f);
        w.Seconds(1f);
        Assert.Equal(0.5f, car.Position.Y, 0.005f);
        Assert.True(MathF.Abs(car.Position.Z) < 1e-3f, "a frozen car must not be driven");
        car.Motor(0f);
        // The motor is cleared and the brakes are set before the thaw; otherwise the car would
        // drive off in its first free steps. The height must then stay within 1 cm of rest, so the
        // springs may not release a kick after the second spent frozen.
        car.Brake(1500f);
        car.Body.IsKinematic = false;
        float lowest = car.Position.Y, highest = lowest;
        w.Seconds(2f, () =>
        {
            lowest = MathF.Min(lowest, car.Position.Y);
            highest = MathF.Max(highest, car.Position.Y);
        });
        Assert.InRange(lowest, 0.49f, 0.51f);
        Assert.InRange(highest, 0.49f, 0.51f);
        Assert.True(MathF.Abs(car.Position.Z) < 1e-3f);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.01f)]
    public void Lands_from_a_drop_and_settles_without_bouncing_away(float dt)
    {
        using var w = new WheeledWorld(dt);
        w.Ground();
        var car = w.Car(new Vector3(0f, 1.5f, 0f), Quaternion.Identity); // wheels 0.8 m clear of the ground
        bool landed = false;
        float rebound = 0f;
        w.Seconds(4f, () =>
        {
            // The step in which all four wheels first touch only sets the flag. Heights count from
            // the next one, so the fall itself is not taken for a rebound.
            if (!landed && car.Wheels.All(x => x.IsGrounded)) landed = true;
            else if (landed) rebound = MathF.Max(rebound, car.Position.Y);
            Assert.True(float.IsFinite(car.Position.Y) && float.IsFinite(car.Wheels[0].Rpm));
        });
        output.WriteLine($"dt {dt}: highest after landing {rebound:F3} m, rest {car.Position.Y:F4} m");
        Assert.True(landed);
        // Rest height is 0.5 m, so the car may come up at most 20 cm above it after landing.
        Assert.True(rebound < 0.7f, $"bounced to {rebound}");
        Assert.Equal(0.5f, car.Position.Y, 0.005f);
        Assert.True(car.Position.XZ().Length() < 0.01f, "the landing pushed the car along");
    }

    [Fact]
    public void Drives_and_holds_on_a_triangle_mesh_ground()
    {
        using var w = new WheeledWorld();
        // A 200 m square in a grid of triangles, with a ramp rising 20 % along +Z from z = 10.
        const int N = 40;
        const float Cell = 5f;
        var vertices = new Vector3[(N + 1) * (N + 1)];
        for (int z = 0; z <= N; z++)
            for (int x = 0; x <= N; x++)
            {
                // Centres the grid: indices 0 to 40 become -100 to 100 m. The height is 0.2 × (z -
                // 10) and never below 0, so z = 20 lies 2 m up.
                float pz = (z - N / 2) * Cell;
                vertices[z * (N + 1) + x] = new Vector3((x - N / 2) * Cell, MathF.Max(0f, pz - 10f) * 0.2f, pz);
            }
        var triangles = new List<int>();
        for (int z = 0; z < N; z++)
            for (int x = 0; x < N; x++)
            {
                int a = z * (N + 1) + x, b = a + 1, c = a + N + 1, d = c + 1;
                // Two triangles per cell, both wound so that the cross product of their first two
                // edges points up: from a, the edge to c runs along +Z and the edge to b along +X.
                // Swapping two corners would turn a face downwards.
                triangles.AddRange([a, c, b, b, c, d]);
            }
        var mesh = new Kerbly.Platform.Rendering.Mesh { Vertices = vertices, Triangles = triangles.ToArray() };
        mesh.RecalculateBounds();
        new GameObject("Lot").AddComponent<MeshCollider>(c => c.SharedMesh = mesh);

        var car = w.Car(new Vector3(0f, 0.55f, 0f), Quaternion.Identity);
        w.Seconds(1.5f);
        Assert.Equal(0.5f, car.Position.Y, 0.01f);
        Assert.True(car.Wheels[0].GetGroundHit(out var hit) && hit.Collider!.Name == "Lot");

        // Up onto the ramp, then stop on it with the brakes and stay there.
        w.RunUntil(() =>
        {
            // Throttle in proportion to the missing speed, aiming at 3 m/s: at 2.5 m/s it gives
            // 400 N·m per wheel, and from 2.25 m/s down the full 600. It turns negative above the
            // target, so the car does not run away.
            car.Motor(Math.Clamp((3f - car.ForwardSpeed) * 800f, -600f, 600f), allWheels: true);
            return car.Position.Z > 20f;
        }, 30f);
        car.Motor(0f);
        car.Brake(1500f);
        w.Seconds(3f);
        Assert.True(car.Position.Y > 1.5f, $"not on the ramp: {car.Position}");
        // Measured after 3 s of braking, so neither the stop nor the body's rocking counts as
        // creep.
        var stopped = car.Position;
        w.Seconds(30f);
        float creep = Vector3.Distance(car.Position, stopped);
        output.WriteLine($"on the mesh ramp at {stopped}: crept {creep * 1000f:F3} mm in 30 s");
        Assert.True(creep < 0.005f);
    }

    [Fact]
    public void A_wall_against_the_tyres_carries_no_weight()
    {
        using var w = new WheeledWorld();
        w.Ground();
        // The right-hand tyres (x 0.8 ± 0.35) press 3 cm into a wall that stops short of the body (half width 0.9).
        var wall = new GameObject("Wall");
        // A 1 m thick wall centred at 1.62 has its face at x = 1.12, while the tyres reach 1.15
        // and the body only 0.9. The tyres alone touch it.
        wall.Transform.Position = new Vector3(1.62f, 1f, 0f);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(1f, 2f, 10f));
        var car = w.Car(new Vector3(0f, 0.55f, 0f), Quaternion.Identity);
        car.Brake(1500f);
        w.Seconds(3f);
        Assert.Equal(0.5f, car.Position.Y, 0.01f);
        Assert.True(Vector3.Dot(car.Body.Transform.Up, Vector3.UnitY) > 0.9995f, "the car leans");
        // The right front wheel overlaps both wall and ground and must report the ground. Support
        // taken from the wall would lift that side, which the height and lean checks above would
        // show.
        Assert.True(car.Wheels[1].GetGroundHit(out var hit));
        Assert.Equal("Ground", hit.Collider!.Name);
    }

    [Theory]
    [InlineData(0.02f, 0f)]
    [InlineData(0.01f, 0f)]
    [InlineData(0.01f, 180f)]
    [InlineData(0.005f, 90f)]
    public void Holds_on_a_20_percent_slope_with_the_hand_brake_on_the_rear_wheels(float dt, float heading)
    {
        using var w = new WheeledWorld(dt);
        w.Slope(0.2f);
        var car = w.Car(SlopePoint(0.2f, 0f, 0.55f), SlopeRotation(0.2f, heading));
        // Only the rear wheels hold. The downhill pull of about 2,310 N, shared by two wheels,
        // needs some 400 N·m each, so 1,500 N·m keeps them locked and the tyres' grip has to do
        // the rest.
        car.Wheels[2].BrakeTorque = 1500f;
        car.Wheels[3].BrakeTorque = 1500f;
        w.Seconds(2f);
        var start = car.Position;
        w.Seconds(60f);
        float creep = Vector3.Distance(car.Position, start);
        output.WriteLine($"dt {dt}, heading {heading}: rear brakes only, crept {creep * 1000f:F3} mm in 60 s");
        Assert.True(creep < 0.01f, $"crept {creep} m");
    }

    [Fact]
    public void Rolls_down_the_slope_without_brakes()
    {
        using var w = new WheeledWorld();
        w.Slope(0.2f);
        // Heading 0 faces uphill, so the car rolls backwards and both its forward speed and its
        // rpm must come out negative.
        var car = w.Car(SlopePoint(0.2f, 0f, 0.55f), SlopeRotation(0.2f, 0f));
        w.Seconds(3f);
        // Gravity along the slope, 1.92 m/s², less rolling resistance and the rims' inertia.
        Assert.True(car.ForwardSpeed < -4.5f, $"speed {car.ForwardSpeed}");
        Assert.True(car.Wheels[0].Rpm < 0f);
    }

    [Theory]
    [InlineData(0.02f, 1500f)]
    [InlineData(0.01f, 1500f)]
    [InlineData(0.005f, 1500f)]
    [InlineData(0.01f, 0f)]
    public void Rests_without_jitter(float dt, float brake)
    {
        using var w = new WheeledWorld(dt);
        float jitter = RestJitter(w, brake, 60f);
        output.WriteLine($"dt {dt}, brake {brake}: moved {jitter * 1000f:F4} mm in 60 s");
        Assert.True(jitter < 1e-3f, $"moved {jitter} m");
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.02f)]
    [InlineData(0.005f)]
    public void Turns_a_steady_circle_when_steered(float dt)
    {
        using var w = new WheeledWorld(dt);
        var car = SettledCar(w);
        const float Speed = 5f, Steer = 15f;
        car.Steer(Steer);
        // Holds 5 m/s with a torque in proportion to the speed error, limited to 300 N·m.
        // Cornering drag would otherwise slow the car, and the radius could not be compared with a
        // steady one.
        void Drive() => car.Motor(Math.Clamp((Speed - car.ForwardSpeed) * 400f, -300f, 300f));
        w.Seconds(10f, Drive);

        // Over a further lap the car keeps one distance from one centre.
        var samples = new List<Vector2>();
        // 14 s at 5 m/s is 70 m, a full lap of a circle up to 11 m in radius. The throttle has to
        // be worked here too, as the earlier run's callback ended with it.
        w.Seconds(14f, () =>
        {
            Drive();
            samples.Add(new Vector2(car.Position.X, car.Position.Z));
        });
        var centre = FitCircleCentre(samples);
        var radii = samples.Select(s => Vector2.Distance(s, centre)).ToArray();
        float mean = radii.Average();
        float spread = radii.Max() - radii.Min();
        float yawRate = car.Body.AngularVelocity.Y;
        output.WriteLine($"dt {dt}: radius {mean:F2} m (spread {spread:F3}), speed {car.ForwardSpeed:F2}, yaw rate {yawRate:F3} rad/s, lateral slip front {car.Wheels[0].GetGroundHitOrDefault().SidewaysSlip:F3}");
        // Geometric radius of the rear axle: wheelbase / tan(steer) = 10.1 m; a little understeer is fine.
        Assert.InRange(mean, 9.5f, 12f);
        Assert.True(spread < 0.05f * mean, $"spread {spread}");
        Assert.Equal(Speed, car.ForwardSpeed, 0.2f);
        Assert.True(yawRate > 0f, "a positive steer angle turns right"); // clockwise seen from above
        // On a steady circle yaw rate is speed over radius. A car sliding outwards or turning on
        // the spot would break this even with a plausible radius.
        Assert.Equal(car.ForwardSpeed / mean, yawRate, 0.05f * yawRate);
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.02f)]
    public void Creeps_round_a_full_lock_turn_smoothly(float dt)
    {
        using var w = new WheeledWorld(dt);
        var car = SettledCar(w);
        const float Speed = 0.6f, Steer = 35f; // parking pace: the tyres' standstill hold does the steering
        car.Steer(Steer);
        // A steeper gain than in the faster turn: an error of 0.1 m/s already asks for 200 N·m,
        // which keeps the car moving against the scrub of the turned wheels.
        void Drive() => car.Motor(Math.Clamp((Speed - car.ForwardSpeed) * 2000f, -400f, 400f));
        w.Seconds(6f, Drive);
        var rates = new List<float>();
        var samples = new List<Vector2>();
        w.Seconds(10f, () =>
        {
            Drive();
            rates.Add(car.Body.AngularVelocity.Y);
            samples.Add(car.Position.XZ());
        });
        float mean = rates.Average();
        // Standard deviation of the yaw rate, so a regular stick and slip counts even when the
        // average looks right.
        float wobble = MathF.Sqrt(rates.Select(r => (r - mean) * (r - mean)).Average());
        float radius = radiiMean(samples);
        output.WriteLine($"dt {dt}: yaw rate {mean:F4} ± {wobble:F5} rad/s, radius {radius:F2} m, speed {car.ForwardSpeed:F3}, pitch/roll {car.Body.AngularVelocity.X:F5}/{car.Body.AngularVelocity.Z:F5}");
        // Rear axle radius: wheelbase / tan(35°) = 3.86 m; both front wheels at 35° scrub a little wider.
        Assert.InRange(radius, 3.5f, 5f);
        // The limit scales with the mean, so a turn to the wrong side or no turn at all fails as
        // well: the wobble cannot be below zero.
        Assert.True(wobble < 0.05f * mean, $"yaw rate wobbles by {wobble}");

        static float radiiMean(List<Vector2> points)
        {
            var c = FitCircleCentre(points);
            return points.Average(p => Vector2.Distance(p, c));
        }
    }

    [Fact]
    public void Free_rolling_rpm_matches_the_speed()
    {
        using var w = new WheeledWorld();
        var car = SettledCar(w);
        car.Body.Velocity = new Vector3(0f, 0f, 15f);
        w.Seconds(1.5f);
        float speed = car.ForwardSpeed;
        // Speed over the wheel's circumference gives turns per second, times 60 for rpm: 15 m/s on
        // a 0.35 m wheel is about 409 rpm.
        float expected = speed / (2f * MathF.PI * WheeledWorld.WheelRadius) * 60f;
        foreach (var wheel in car.Wheels)
        {
            output.WriteLine($"{wheel.Name}: {wheel.Rpm:F2} rpm, expected {expected:F2}");
            Assert.Equal(expected, wheel.Rpm, 0.01f * expected);
        }
    }

    [Fact]
    public void Drives_over_a_kerb_and_settles_behind_it()
    {
        using var w = new WheeledWorld();
        var car = SettledCar(w);
        // Added only after the car has settled, so the start is the same as on open ground.
        w.Kerb(0f, 4f);
        float maxY = 0f;
        w.Seconds(8f, () =>
        {
            car.Motor(Math.Clamp((2f - car.ForwardSpeed) * 800f, -400f, 400f), allWheels: true);
            maxY = MathF.Max(maxY, car.Position.Y);
        });
        output.WriteLine($"z {car.Position.Z:F2}, max y {maxY:F3}");
        Assert.True(car.Position.Z > 8f, $"stuck at z {car.Position.Z}");
        // The lower limit shows that the body really rose over the kerb from its 0.5 m rest
        // height, the upper one that it was not thrown into the air.
        Assert.InRange(maxY, 0.55f, 0.9f);
        Assert.Equal(0.5f, car.Position.Y, 0.03f);
        Assert.True(Vector3.Dot(car.Body.Transform.Up, Vector3.UnitY) > 0.99f);
    }

    [Fact]
    public void A_disabled_wheel_stops_pushing_and_a_wheel_without_a_body_does_nothing()
    {
        using var w = new WheeledWorld();
        var car = SettledCar(w);
        car.Wheels[0].Enabled = false;
        car.Wheels[1].Enabled = false;
        w.Seconds(1.5f);
        Assert.False(car.Wheels[0].IsGrounded);
        Assert.False(car.Wheels[0].GetGroundHit(out _));
        // A forward Y of -0.05 is a pitch of about 3° nose down, which the car reaches only if the
        // disabled front wheels no longer hold it up.
        Assert.True(car.Body.Transform.Forward.Y < -0.05f, "the nose should have dropped");

        var loose = new GameObject("Loose").AddComponent<WheelCollider>();
        w.Steps(5);
        Assert.False(loose.IsGrounded);
        Assert.Equal(0f, loose.Rpm);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Front_wheels_given_to_another_body_stop_holding_up_their_old_one(bool ownBodies)
    {
        // Either moved under a second car, or each given a body of its own on its object: the old car's nose drops
        // onto the ground, and a second car that took them carries them.
        using var w = new WheeledWorld();
        w.Ground();
        var car = w.Car(new Vector3(0f, 0.55f, 0f), Quaternion.Identity);
        var other = w.Car(new Vector3(10f, 0.55f, 0f), Quaternion.Identity, "Other");
        w.Seconds(1.5f);
        Assert.True(MathF.Abs(car.Body.Transform.Forward.Y) < 0.02f);
        for (int i = 0; i < 2; i++)
        {
            var wheel = car.Wheels[i].GameObject;
            // A body on the wheel's own object takes the wheel away from the car, although it is
            // still the car's child.
            if (ownBodies) wheel.AddComponent<Rigidbody>(r => r.Mass = 20f);
            else
            {
                // The local position is saved and written back, so the wheel sits in the same
                // place under the second car as it did under the first.
                var local = wheel.Transform.LocalPosition;
                wheel.Transform.SetParent(other.Body.Transform, false);
                wheel.Transform.LocalPosition = local;
            }
        }
        w.Seconds(1.5f);
        Assert.True(car.Body.Transform.Forward.Y < -0.05f, $"the nose should have dropped ({car.Body.Transform.Forward.Y})");
        if (!ownBodies) Assert.True(MathF.Abs(other.Body.Transform.Forward.Y) < 0.02f, "the other car should stand level on six wheels");
    }

    [Fact]
    public void Substep_settings_barely_change_the_result()
    {
        // Each call builds its own world and car, so the three runs differ in nothing but their
        // sub-step settings.
        float Run(float threshold, int below, int above)
        {
            using var w = new WheeledWorld();
            var car = SettledCar(w);
            car.Wheels[0].ConfigureVehicleSubsteps(threshold, below, above);
            car.Motor(500f);
            w.Seconds(2f);
            car.Motor(0f);
            car.Brake(450f); // well inside the grip: at the limit the slightest difference decides whether a wheel locks
            w.Seconds(3f);
            return car.Position.Z;
        }
        float coarse = Run(5f, 1, 1), normal = Run(WheelCollider.DefaultSpeedThreshold, WheelCollider.DefaultStepsBelow,
            WheelCollider.DefaultStepsAbove), fine = Run(40f, 100, 20);
        output.WriteLine($"1 sub-step: {coarse:F3} m, default: {normal:F3} m, 100 sub-steps: {fine:F3} m");
        // The finest run serves as the reference. A single sub-step may be 1 % off in final
        // position, the default settings only half that.
        Assert.Equal(fine, coarse, 0.01f * fine);
        Assert.Equal(fine, normal, 0.005f * fine);
    }

    // ------------------------------------------------------------------ shared runs (the benchmark prints these too)

    /// <summary>How far the braked car moves on a slope in <paramref name="seconds"/> after it settled for 2 s.</summary>
    internal static float SlopeCreep(WheeledWorld w, float grade, float heading, float seconds, float brake)
    {
        w.Slope(grade);
        var car = w.Car(SlopePoint(grade, 0f, 0.55f), SlopeRotation(grade, heading));
        car.Brake(brake);
        w.Seconds(2f);
        var start = car.Position;
        // Compares the start and end places only, so rocking that returns to its place does not
        // count, unlike in RestJitter, which keeps the worst moment.
        w.Seconds(seconds);
        return Vector3.Distance(car.Position, start);
    }

    /// <summary>The largest distance the resting car's body moves from where it was after settling for 2 s.</summary>
    internal static float RestJitter(WheeledWorld w, float brake, float seconds)
    {
        w.Ground();
        var car = w.Car(new Vector3(0f, 0.55f, 0f), Quaternion.Identity);
        car.Brake(brake);
        w.Seconds(2f);
        var start = car.Position;
        var startRot = car.Body.Rotation;
        float worst = 0f;
        w.Seconds(seconds, () =>
        {
            worst = MathF.Max(worst, Vector3.Distance(car.Position, start));
            // Turning counts too: 1 mm at a corner 2 m out.
            worst = MathF.Max(worst, QuaternionMath.Angle(car.Body.Rotation, startRot) * Mathx.Deg2Rad * 2f);
        });
        return worst;
    }

    /// <summary>
    /// Turns flat-ground coordinates onto the slope, whose uphill side is +Z. The height counts at
    /// right angles to the surface: at grade 0.2 a height of 0.55 ends up at y 0.54, z -0.11.
    /// </summary>
    private static Vector3 SlopePoint(float grade, float along, float height)
    {
        var rot = QuaternionMath.AngleAxis(-MathF.Atan(grade) * Mathx.Rad2Deg, Vector3.UnitX);
        return Vector3.Transform(new Vector3(0f, height, along), rot);
    }

    /// <summary>
    /// The heading is applied first and the tilt second, so the car turns within the plane of the
    /// slope and its wheels stay level with the surface at any heading. The reverse order would tip
    /// it off the surface when facing across.
    /// </summary>
    private static Quaternion SlopeRotation(float grade, float heading)
    {
        var rot = QuaternionMath.AngleAxis(-MathF.Atan(grade) * Mathx.Rad2Deg, Vector3.UnitX);
        return rot * QuaternionMath.AngleAxis(heading, Vector3.UnitY);
    }

    /// <summary>Least-squares circle through the points (x² + z² + D·x + E·z + F = 0).</summary>
    private static Vector2 FitCircleCentre(List<Vector2> points)
    {
        // Running sums for the fit, in double because squares and products of coordinates are
        // added up and then subtracted from each other. The fit also works on a partial arc, where
        // the average of the points would lie off the centre. It needs at least three points that
        // are not on one line, or the determinant is zero.
        double sx = 0, sz = 0, sxx = 0, sxz = 0, szz = 0, sb = 0, sbx = 0, sbz = 0;
        foreach (var p in points)
        {
            // The circle equation rearranged to D·x + E·z + F = -(x² + z²): linear in the
            // unknowns, with b as its right-hand side.
            double x = p.X, z = p.Y, b = -(x * x + z * z);
            sx += x; sz += z; sxx += x * x; sxz += x * z; szz += z * z; sb += b; sbx += b * x; sbz += b * z;
        }
        double n = points.Count;
        // Normal equations for (D, E, F).
        double[,] a = { { sxx, sxz, sx }, { sxz, szz, sz }, { sx, sz, n } };
        double[] r = { sbx, sbz, sb };
        double Det(double[,] m) =>
            m[0, 0] * (m[1, 1] * m[2, 2] - m[1, 2] * m[2, 1]) - m[0, 1] * (m[1, 0] * m[2, 2] - m[1, 2] * m[2, 0])
            + m[0, 2] * (m[1, 0] * m[2, 1] - m[1, 1] * m[2, 0]);
        double det = Det(a);
        // Cramer's rule: the unknown is the determinant with its column replaced by the right-hand
        // side, over the plain one. The matrix is cloned so that the second solve starts from
        // untouched values.
        double Solve(int col)
        {
            var m = (double[,])a.Clone();
            for (int i = 0; i < 3; i++) m[i, col] = r[i];
            return Det(m) / det;
        }
        // Completing the square puts the centre at (-D/2, -E/2). F only affects the radius, so it
        // is not solved for.
        return new Vector2((float)(-Solve(0) / 2), (float)(-Solve(1) / 2));
    }

    /// <summary>
    /// NaN for a wheel off the ground fails the slip checks, since no range or comparison accepts
    /// it.
    /// </summary>
    private static float Slip(WheelCollider wheel) => wheel.GetGroundHit(out var hit) ? hit.ForwardSlip : float.NaN;
}

internal static class WheelColliderTestExtensions
{
    /// <summary>
    /// A point seen from above: the result's Y holds the world's Z, as FitCircleCentre expects.
    /// </summary>
    public static Vector2 XZ(this Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// Drops the grounded flag, so the result does not tell whether there was contact; used here
    /// only for printed output.
    /// </summary>
    public static WheelHit GetGroundHitOrDefault(this WheelCollider wheel)
    {
        wheel.GetGroundHit(out var hit);
        return hit;
    }
}
