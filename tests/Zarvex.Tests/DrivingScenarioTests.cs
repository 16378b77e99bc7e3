/*
 * Runs a complete car through simulated physics and checks the engine, gearbox, brakes, wheels,
 * tyres and drift limit from the outside. Most tests call Drive, which builds a scene with ground,
 * car and scripted driver and lets a second pass; they then set the driver's inputs, advance the
 * scene and read the car's state. Two tests lay their own ground instead, because they need a
 * special surface. Whoever receives a scene must dispose it, and settings needed at start-up have
 * to go through the configure callback.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;
using Zarvex;

namespace Kerbly.Zarvex.Tests;

/// <summary>A small car on a flat ground in real physics, driven by a scripted driver.</summary>
public class DrivingScenarioTests
{
    private static (VehicleScene Scene, CarController Car, ScriptedDriver Driver) Drive(Action<CarController>? configure = null)
    {
        var scene = new VehicleScene();
        scene.Ground(3000f);
        var driver = new ScriptedDriver();
        var car = scene.Car(driver, configure);
        // A second of simulation lets the car come to rest on its wheels before a test looks at
        // it.
        scene.Seconds(1f);
        return (scene, car, driver);
    }

    /// <summary>
    /// Signed speed along the nose: reversing gives a negative value, and sideways sliding adds
    /// nothing.
    /// </summary>
    private static float Forward(CarController car) => Vector3.Dot(car.RB.Velocity, car.Transform.Forward);

    [Fact]
    public void Throttle_starts_the_engine_and_the_car_drives_off()
    {
        var (scene, car, driver) = Drive();
        using var _ = scene;
        Assert.False(car.EngineIsOn);
        Assert.True(car.VehicleIsGrounded);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        // A wheel in the air reads 0 here, so a value in this range shows a spring that is
        // carrying load.
        Assert.All(car.Wheels, w => Assert.InRange(w.SuspensionPos, 0.2f, 0.8f));
        Assert.Same(scene.Asphalt, car.Wheels[0].CurrentGroundConfig);
        driver.Acceleration = 1f;
        scene.Seconds(1f);
        Assert.True(car.EngineIsOn);
        scene.Seconds(4f);
        Assert.Equal(1, car.VehicleDirection);
        Assert.True(Forward(car) > 8f, $"forward speed {Forward(car)}");
        Assert.True(car.CurrentGear >= 1);
        // One front and one rear wheel, so both axles have to be turning.
        Assert.True(car.Wheels[0].RPM > 100f && car.Wheels[2].RPM > 100f);
        Assert.True(car.EngineRPM > car.MinRPM);
    }

    [Fact]
    public void Automatic_gearbox_climbs_the_gears_and_comes_back_down()
    {
        var (scene, car, driver) = Drive();
        using var _ = scene;
        var gears = new List<int>();
        var shiftRpm = new List<float>();
        // Gear and engine speed are stored in the same handler, so entry i of both lists belongs
        // to the same shift.
        car.OnChangeGearAction += g => { gears.Add(g); shiftRpm.Add(car.EngineRPM); };
        driver.Acceleration = 1f;
        // The step limit ends the loop if the car stops shifting; the next assertion then reports
        // the gear it got stuck in.
        for (int i = 0; i < 3000 && car.CurrentGear < 4; i++)
            scene.Step();
        Assert.True(car.CurrentGear >= 4, $"reached only gear {car.CurrentGear} at {car.CurrentSpeed} m/s");
        // The list must read 1, 2, 3, 4 with no gear skipped or repeated.
        Assert.Equal(Enumerable.Range(1, car.CurrentGear), gears);
        // Starts at index 1 because the first entry is the move from neutral into first gear, not
        // an up-shift made at the shift speed.
        for (int i = 1; i < shiftRpm.Count; i++) Assert.InRange(shiftRpm[i], car.Engine.RPMToNextGear, car.MaxRPM);

        gears.Clear();
        driver.Acceleration = 0f;
        driver.BrakeReverse = 0.6f;
        for (int i = 0; i < 1500 && car.CurrentSpeed > 0.3f; i++) scene.Step();
        Assert.True(car.CurrentSpeed <= 0.3f);
        // Holding the brake at a standstill selects reverse, so the list is cut at the first
        // negative gear: 3, 2, 1, -1 counts as three down-shifts.
        var down = gears.TakeWhile(g => g >= 0).ToList();
        Assert.True(down.Count >= 3, $"down-shifts {string.Join(",", gears)}");
        for (int i = 1; i < down.Count; i++) Assert.Equal(down[i - 1] - 1, down[i]);
        Assert.True(car.CurrentGear <= 1);
    }

    [Fact]
    public void Brake_pedal_at_rest_reverses_and_letting_go_returns_to_neutral()
    {
        var (scene, car, driver) = Drive(c => c.StartEngineInAwake = true);
        using var _ = scene;
        Assert.Equal(0, car.CurrentGear);
        // With the car standing still in neutral, this pedal acts as the throttle for reverse.
        driver.BrakeReverse = 0.8f;
        scene.Seconds(3f);
        Assert.Equal(-1, car.CurrentGear);
        Assert.True(Forward(car) < -2f, $"forward speed {Forward(car)}");
        Assert.Equal(-1, car.VehicleDirection);
        Assert.True(car.Wheels[0].RPM < 0f);
        // The accelerator brakes while reversing.
        driver.BrakeReverse = 0f;
        driver.Acceleration = 1f;
        // The wait is short so that the car is still rolling backwards in reverse when the pedal's
        // effect is checked.
        scene.Seconds(0.3f);
        Assert.Equal(-1, car.CurrentGear);
        Assert.Equal(1f, car.CurrentBrake, 3);
        driver.Acceleration = 0f;
        driver.HandBrake = true;
        // Both pedals are up, so the hand brake alone has to stop the car before the gearbox can
        // return to neutral.
        for (int i = 0; i < 500 && car.CurrentGear != 0; i++) scene.Step();
        Assert.Equal(0, car.CurrentGear);
        scene.Seconds(3f);
        Assert.True(car.CurrentSpeed < 0.3f, $"neutral car rolls at {car.CurrentSpeed}");
    }

    [Fact]
    public void Killed_wheel_falls_off_and_restoring_puts_it_back()
    {
        var (scene, car, driver) = Drive(c => c.StartEngineInAwake = true);
        using var _ = scene;
        var wheel = car.Wheels[0];
        var view = wheel.WheelView!;
        var parent = view.Parent;
        var deaths = 0;
        wheel.OnDeathAction += () => deaths++;
        wheel.Kill();
        // No step runs between Kill and these checks, so the wheel must be switched off and
        // detached within the call itself.
        Assert.Equal(1, deaths);
        Assert.False(wheel.IsGrounded);
        Assert.False(wheel.Enabled);
        Assert.False(wheel.WheelCollider.Enabled);
        Assert.Null(view.Parent);
        // The loose wheel needs its own body and an enabled mesh collider to fall and roll as a
        // separate object.
        Assert.NotNull(view.GameObject.GetComponent<Rigidbody>());
        Assert.True(view.GetComponentInChildren<MeshCollider>(true)!.Enabled);
        var at = view.Position;
        scene.Seconds(2f);
        // Either a drop or a shift in any direction will do, since a wheel that starts close to
        // the ground may have little height to lose.
        Assert.True(view.Position.Y < at.Y - 0.05f || Vector3.Distance(view.Position, at) > 0.1f, $"the loose wheel stayed at {view.Position}");
        Assert.True(float.IsFinite(view.Position.Y));

        wheel.RestoreObject();
        Assert.Same(parent, view.Parent);
        Assert.True(wheel.Enabled);
        Assert.True(wheel.WheelCollider.Enabled);
        Assert.False(view.GetComponentInChildren<MeshCollider>(true)!.Enabled);
        // Parent and colliders are back as soon as RestoreObject returns, but the extra body is
        // only required to be gone after two steps.
        scene.Step(2);
        Assert.Null(view.GameObject.GetComponent<Rigidbody>());
        Assert.Equal(100f, wheel.Health);
        // The car has been lying without one wheel, so it is reset and given time to settle before
        // it drives again.
        car.ResetVehicle();
        scene.Seconds(2f);
        Assert.True(wheel.IsGrounded);
        driver.Acceleration = 1f;
        scene.Seconds(3f);
        Assert.True(Forward(car) > 5f, $"the repaired car drives at {Forward(car)}");
    }

    [Fact]
    public void Hard_braking_uses_the_anti_lock_system_only_when_fitted()
    {
        // The same run is made with the system at full strength and at zero; each pass has its own
        // scene, disposed when the pass ends.
        foreach (float abs in new[] { 1f, 0f })
        {
            var (scene, car, driver) = Drive(c => { c.StartEngineInAwake = true; c.Steer.ABS = abs; });
            using var _ = scene;
            driver.Acceleration = 1f;
            for (int i = 0; i < 3000 && car.CurrentSpeed < 20f; i++) scene.Step();
            driver.Acceleration = 0f;
            driver.BrakeReverse = 1f;
            bool active = false;
            for (int i = 0; i < 600 && car.CurrentSpeed > 1f; i++)
            {
                scene.Step();
                // Collects over all steps, because the system may switch on and off while braking
                // and its last state alone would prove nothing.
                active |= car.ABSIsActive;
            }
            Assert.Equal(abs > 0f, active);
            Assert.True(car.CurrentSpeed <= 1f);
        }
    }

    [Fact]
    public void Sand_under_the_wheels_softens_the_tyres()
    {
        using var scene = new VehicleScene();
        var sand = new GameObject("Beach");
        // A box 1 m high centred at -0.5 has its top face at height 0.
        sand.Transform.Position = new Vector3(0, -0.5f, 0);
        sand.AddComponent<BoxCollider>(c => c.Size = new Vector3(100, 1, 100));
        sand.AddComponent<ObjectGroundEntity>(e => e.GroundType = GroundType.Sand);
        var car = scene.Car();
        scene.Seconds(0.5f);
        foreach (var w in car.Wheels)
        {
            Assert.Same(scene.Sand, w.CurrentGroundConfig);
            Assert.Equal(0.5f, w.WheelCollider.ForwardFriction.Stiffness, 4);
        }
        // Lifting the car clear of the sand must clear what the contact had set: the ground falls
        // back to asphalt, slip and suspension to 0, and stiffness from 0.5 to 1.
        car.RB.Position += new Vector3(0, 20, 0);
        scene.Step(3);
        foreach (var w in car.Wheels)
        {
            Assert.False(w.IsGrounded);
            Assert.Same(scene.Asphalt, w.CurrentGroundConfig);
            Assert.Equal(0f, w.SuspensionPos);
            Assert.Equal(0f, w.CurrentForwardSlip);
            Assert.Equal(1f, w.WheelCollider.ForwardFriction.Stiffness, 4);
        }
    }

    [Fact]
    public void A_minute_of_random_driving_stays_finite_and_quiet()
    {
        // Capture starts before the scene is built so that errors during start-up count too.
        using var cap = Log.Capture();
        var (scene, car, driver) = Drive();
        using var _ = scene;
        // The fixed seed gives the same drive on every run, so a failure can be repeated. Adding,
        // removing or reordering a draw below changes everything that follows.
        var random = new RandomSource(20261223);
        for (int second = 0; second < 120; second++)
        {
            // One draw decides whether the pedal is pressed, here in about 70 % of the rounds, and
            // a second one how far. Throttle and brake are drawn separately, so both can be down
            // at once.
            driver.Acceleration = random.Value > 0.3f ? random.Value : 0f;
            driver.BrakeReverse = random.Value > 0.6f ? random.Value : 0f;
            driver.Horizontal = random.Range(-1f, 1f);
            driver.HandBrake = random.Value > 0.85f;
            if (random.Value > 0.97f) car.ResetVehicle();
            for (int i = 0; i < 50; i++)
            {
                scene.Step();
                // A NaN spreads through later sums, so checking after each step stops the test at
                // the first bad one.
                Assert.True(Mathx.IsFinite(car.RB.Position) && Mathx.IsFinite(car.RB.Velocity), $"body state {car.RB.Position} {car.RB.Velocity}");
                Assert.True(float.IsFinite(car.EngineRPM) && float.IsFinite(car.SteerAngle) && float.IsFinite(car.VelocityAngle));
                foreach (var w in car.Wheels)
                    Assert.True(float.IsFinite(w.RPM) && float.IsFinite(w.SlipNormalized) && float.IsFinite(w.WheelTemperature));
            }
        }
        Assert.True(cap.Count(LogLevel.Error) == 0, string.Join("\n", cap.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)));
        Assert.True(car.EngineIsOn);
    }

    [Fact]
    public void Zero_scene_values_give_zero_instead_of_dividing_by_them()
    {
        // Declared outside the callback so that the model created there can still be checked after
        // the drive.
        var steeringWheel = (Transform?)null;
        var (scene, car, driver) = Drive(c =>
        {
            c.StartEngineInAwake = true;
            // With both the steer angle and its maximum at 0, a ratio of the two would be 0 / 0
            // and put NaN into the steering wheel's rotation.
            c.Steer.MaxSteerAngle = 0f;
            c.SteerWheelMaxAngle = 450f;
            var model = new GameObject("Steering wheel");
            model.Transform.SetParent(c.Transform, false);
            c.SteerWheel = steeringWheel = model.Transform;
            foreach (var w in c.Wheels)
            {
                var wc = w.GetComponent<WheelCollider>()!;
                var f = wc.ForwardFriction;
                f.ExtremumSlip = 0f;
                // Assigned back after the edit, so the collider gets the new slip value even if f
                // is only a copy of its curve.
                wc.ForwardFriction = f;
                w.Health = 0f;
            }
        });
        using var _ = scene;
        // Full throttle and full steering keep the formulas busy with real input while their
        // divisors are zero.
        driver.Acceleration = 1f;
        driver.Horizontal = 1f;
        scene.Seconds(2f);
        Assert.Equal(0f, car.SteerAngle);
        Assert.True(Mathx.IsFinite(steeringWheel!.LocalRotation));
        foreach (var w in car.Wheels)
        {
            Assert.Equal(0f, w.ForwardSlipNormalized);
            Assert.True(float.IsFinite(w.SlipNormalized));
            Assert.Equal(0f, w.HealthPercent);
            w.SetDamage(10f); // no health to divide the bend by
            Assert.True(Mathx.IsFinite(w.WheelView!.GetChild(0).LocalRotation));
        }
        // Starting without health does not count as a death, so the wheels stay on and still drive
        // the car.
        Assert.True(car.CurrentSpeed > 1f, $"speed {car.CurrentSpeed}");
    }

    [Fact]
    public void Burnout_heats_the_driven_tyres_which_cool_in_the_air()
    {
        var (scene, car, driver) = Drive(c => { c.StartEngineInAwake = true; c.Engine.MaxMotorTorque = 500f; });
        using var _ = scene;
        // Manual first gear keeps the automatic box from choosing another gear while both pedals
        // are down.
        car.Gearbox.AutomaticGearBox = false;
        car.CurrentGear = 1;
        driver.Acceleration = 1f;
        driver.BrakeReverse = 1f;
        scene.Seconds(3f);
        var front = car.Wheels[0];
        var rear = car.Wheels[2];
        Assert.True(car.CurrentSpeed < 5f, $"the burnout moved the car at {car.CurrentSpeed} m/s");
        front.WheelCollider.GetGroundHit(out var hit);
        Assert.True(front.HasForwardSlip, $"front slip {front.CurrentForwardSlip} raw {hit.ForwardSlip} rpm {front.RPM} engine {car.EngineRPM} speed {car.CurrentSpeed} motor {front.WheelCollider.MotorTorque} gear {car.CurrentGear}");
        // Three seconds allow at most 0.3, plus a little for rounding; the lower bound leaves up
        // to a second for the tyres to break loose.
        Assert.InRange(front.WheelTemperature, 0.2f, 0.3001f); // at most 0.1 per second
        // The brake holds the rear wheels and leaves the front ones free, which is what lets them
        // spin on the spot.
        Assert.Equal(900f, rear.TargetBrakeTorque);
        Assert.Equal(0f, front.TargetBrakeTorque);

        driver.Release();
        // High enough that the car is still falling when the cooling is measured a second later.
        car.RB.Position += new Vector3(0, 30, 0);
        scene.Step(2); // the wheel reads the contact of the world step before its own
        Assert.False(front.IsGrounded);
        Assert.Equal(0f, front.SlipNormalized);
        Assert.Equal(0f, front.SuspensionPosDiff);
        float hot = front.WheelTemperature;
        scene.Seconds(1f);
        // Cooling takes 0.1 in one second, the same figure that limits the heating.
        Assert.Equal(hot - 0.1f, front.WheelTemperature, 3);
        Assert.True(front.WheelTemperature < hot);
    }

    /// <summary>
    /// The limit is 40 degrees, so half of it is 20. The last value is the share of the yaw rate
    /// left after one step: at 30 degrees a rate of -1 becomes -0.95.
    /// </summary>
    [Theory]
    [InlineData(30f, -1f, 0.95f)]  // rotating into the slide beyond half the limit: damped toward half
    [InlineData(20f, -1f, 1f)]     // up to half the limit: left alone
    [InlineData(30f, 1f, 1f)]      // rotating out of the slide: left alone
    public void Drift_limit_damps_the_yaw_that_grows_the_slide(float velocityAngle, float yawRate, float kept)
    {
        using var scene = new VehicleScene();
        // Ice: the wheels touch the ground but the tyres give no force, so only the drift limit turns the body.
        GroundDetection.Instance!.ConfigsDict[GroundType.Desert] = new GroundConfig { GroundType = GroundType.Desert, WheelStiffness = 0f };
        var ice = new GameObject("Ice");
        ice.Transform.Position = new Vector3(0, -0.5f, 0);
        ice.AddComponent<BoxCollider>(c => c.Size = new Vector3(300, 1, 300));
        ice.AddComponent<ObjectGroundEntity>(e => e.GroundType = GroundType.Desert);
        var car = scene.Car(new ScriptedDriver(), c =>
        {
            c.Gearbox.AutomaticGearBox = false;
            c.Steer.DriftLimitAngle = 40f;
        });
        car.CurrentGear = 1;
        scene.Seconds(1f);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        float a = velocityAngle * Mathx.Deg2Rad;
        // The body faces +Z while it moves at an angle to it: 30 degrees at 10 m/s gives (5, 0,
        // 8.66). A negative yaw rate then turns the nose away from the direction of travel.
        car.RB.Velocity = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 10f;
        car.RB.AngularVelocity = new Vector3(0, yawRate, 0);
        // Exactly one step, because damping acts again on each further step and the expected share
        // would no longer fit.
        scene.Step();
        // Compared to the whole degree, as the yaw also turns the body a little during the step.
        Assert.Equal(velocityAngle, car.VelocityAngle, 0);
        Assert.Equal(yawRate * kept, car.RB.AngularVelocity.Y, 2);
    }
}
