/*
 * Checks a car hung 50 m up in a scene without gravity, so no wheel load or tyre grip disturbs the
 * figures, and checks the controller's and wheel's static formulas directly with plain numbers. A
 * typical test builds a VehicleScene, spawns the car through Floating, sets pedals on a
 * ScriptedDriver or a velocity on the body, then advances the scene and reads the car's state.
 * Input takes effect only when the scene steps, so the order of set, step and read matters. One
 * step is 0.01 s, which the expected times and angles rely on.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;
using Zarvex;

namespace Kerbly.Zarvex.Tests;

/// <summary>Engine, gearbox, brakes and steering of a car floating in the air (no ground contact).</summary>
public class CarControllerTests
{
    /// <summary>
    /// Passes the null driver through as it is, which gives a car that nobody controls. Settings
    /// the car needs from its creation, such as StartEngineInAwake, belong in configure; what is
    /// set on the returned car comes after its set-up.
    /// </summary>
    private static CarController Floating(VehicleScene scene, ICarControl? driver, Action<CarController>? configure = null) =>
        scene.Car(new Vector3(0, 50, 0), Quaternion.Identity, configure, driver);

    /// <summary>
    /// The table index is the gear plus one, so reverse (-1) sits at 0, neutral at 1 and first gear
    /// at 2. Code that indexes the table by the bare gear number would be one entry off.
    /// </summary>
    [Fact]
    public void Ratio_table_holds_reverse_neutral_and_the_forward_gears()
    {
        // Each forward entry is the gear times the final drive, as 3.5 × 3.9 = 13.65 for first.
        // Reverse is the same product with its sign turned, -(3.2 × 3.9) = -12.48, and neutral is
        // 0, so it passes no torque.
        var table = CarController.BuildGearRatios(new[] { 3.5f, 2.2f, 1.5f, 1.1f, 0.9f }, 3.9f, 3.2f);
        var expected = new[] { -12.48f, 0f, 13.65f, 8.58f, 5.85f, 4.29f, 3.51f };
        Assert.Equal(expected.Length, table.Length);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], table[i], 4);

        // The test car's own gearbox must come to the same reverse and first gear ratios as the
        // table above, so changing its default ratios breaks these asserts.
        using var scene = new VehicleScene(gravity: false);
        var car = Floating(scene, null);
        car.CurrentGear = -1;
        Assert.Equal(0, car.CurrentGearIndex);
        Assert.Equal(-12.48f, car.CurrentGearRatio, 4);
        car.CurrentGear = 1;
        Assert.Equal(2, car.CurrentGearIndex);
        Assert.Equal(13.65f, car.CurrentGearRatio, 4);
    }

    /// <summary>
    /// The test car's box runs from -1 to 5, so 12 becomes 5 and -4 becomes -1, while 3 lies inside
    /// and stays.
    /// </summary>
    [Theory]
    [InlineData(12, 5)]
    [InlineData(-4, -1)]
    [InlineData(3, 3)]
    public void Gear_outside_the_box_is_clamped(int asked, int expected)
    {
        using var scene = new VehicleScene(gravity: false);
        var car = Floating(scene, null);
        var changes = new List<int>();
        car.OnChangeGearAction += g => changes.Add(g);
        car.CurrentGear = asked;
        // Asking twice proves that the event fires on a real change only: the second request ends
        // in the gear already engaged and must not be announced again.
        car.CurrentGear = asked;
        Assert.Equal(expected, car.CurrentGear);
        Assert.Equal(new[] { expected }, changes);
        Assert.InRange(car.CurrentGearRatio, -13f, 14f);
    }

    /// <summary>
    /// At strength 1 the torque falls evenly from full at slip 1.0 to none at 1.5, so 1.25 leaves
    /// half. At strength 0.5 the half-torque point moves up from 1.25 to 1.5. The factor stays
    /// within 0 to 1 however small or large the slip is.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.25f, 0.5f)]
    [InlineData(1f, 1.0f, 1f)]
    [InlineData(1f, 0.3f, 1f)]
    [InlineData(1f, 1.5f, 0f)]
    [InlineData(1f, 3f, 0f)]
    [InlineData(0.5f, 1.25f, 1f)]
    [InlineData(0.5f, 1.5f, 0.5f)]
    public void Traction_control_cuts_torque_with_the_drive_wheels_slip(float tcs, float slip, float factor) =>
        Assert.Equal(factor, CarController.TcsFactor(tcs, slip), 5);

    /// <summary>
    /// With a limit of 50 the torque is whole up to 25 and then falls in a straight line: at 37.5
    /// it is (50 - 37.5) / 25 = 0.5. It stays at 0 above the limit and never turns negative. A
    /// limit of zero or less means no limit at all.
    /// </summary>
    [Theory]
    [InlineData(20f, 50f, 1f)]
    [InlineData(37.5f, 50f, 0.5f)]
    [InlineData(50f, 50f, 0f)]
    [InlineData(70f, 50f, 0f)]
    [InlineData(90f, 0f, 1f)]
    [InlineData(90f, -3f, 1f)]
    public void Speed_limit_fades_torque_from_half_the_limit(float speed, float limit, float factor) =>
        Assert.Equal(factor, CarController.SpeedLimitFactor(speed, limit), 5);

    /// <summary>
    /// The result is the load plus the surplus scaled by mass over laden mass: 1000 + 39000 × 11500
    /// / 18000 is about 25917 N. A negative load counts as zero, and a drive below the load comes
    /// back unchanged.
    /// </summary>
    [Theory]
    // On the flat an 11.5 t bus held to its 18 t laden acceleration keeps 11.5/18 of the drive past its road load.
    [InlineData(40000f, 1000f, 11500f, 18000f, 1000f + 39000f * 11500f / 18000f)]
    // Climbing, all that the grade takes goes through; only the surplus is held back.
    [InlineData(40000f, 33500f, 11500f, 18000f, 33500f + 6500f * 11500f / 18000f)]
    // A drive the road load eats whole is never cut: the bus still holds its speed or climbs what it can.
    [InlineData(30000f, 33500f, 11500f, 18000f, 30000f)]
    // Downhill the road gives a push: that is no reason to let the bus accelerate harder.
    [InlineData(20000f, -5000f, 11500f, 18000f, 20000f * 11500f / 18000f)]
    // Off (no laden mass, or one no heavier than the vehicle): the whole drive.
    [InlineData(40000f, 1000f, 11500f, 0f, 40000f)]
    [InlineData(40000f, 1000f, 11500f, 11500f, 40000f)]
    public void Acceleration_management_holds_only_the_drive_past_the_road_load(float drive, float load, float mass, float laden, float expected) =>
        Assert.Equal(expected, CarController.LadenDrive(drive, load, mass, laden), 1);

    [Fact]
    public void Throttle_starts_the_engine_along_a_square_curve()
    {
        using var scene = new VehicleScene(gravity: false);
        var driver = new ScriptedDriver();
        var car = Floating(scene, driver);
        float announced = -1f;
        car.OnStartEngineAction += d => announced = d;
        scene.Step(5);
        Assert.False(car.EngineIsOn);
        Assert.False(car.IsStartingEngine);
        // Held for several steps, to show that a light pedal does not add up to a start over time.
        driver.Acceleration = 0.4f;
        scene.Step(5);
        Assert.False(car.IsStartingEngine); // half throttle or less does not start it
        driver.Acceleration = 1f;
        scene.Step();
        Assert.True(car.IsStartingEngine);
        // The action carries the length of the start in seconds, which is also the duration passed
        // to StartCurveRpm below.
        Assert.Equal(0.5f, announced);
        // One frame per 0.01 s: after 25 more frames a quarter of a second has passed.
        scene.Step(25);
        // Halfway through the 0.5 s the square curve gives 700 × (0.25 / 0.5)² = 175 rpm, a
        // quarter of the final speed and not half of it. The running car is compared to the
        // nearest whole rpm, the bare formula more tightly.
        Assert.Equal(175f, car.EngineRPM, 0);
        Assert.Equal(175f, CarController.StartCurveRpm(0.25f, 0.5f, 700f), 3);
        // Together with the 25 steps before, this passes the 0.5 s mark, so the start must have
        // ended and handed over to the running engine.
        scene.Step(30);
        Assert.True(car.EngineIsOn);
        Assert.False(car.IsStartingEngine);
        Assert.True(car.EngineRPM >= car.MinRPM - 1f);
    }

    [Fact]
    public void Start_interrupted_by_deactivation_can_start_again()
    {
        using var scene = new VehicleScene(gravity: false);
        var driver = new ScriptedDriver { Acceleration = 1f };
        var car = Floating(scene, driver);
        // Ten steps are 0.1 s, well inside the 0.5 s start, so the deactivation below cuts it off
        // halfway.
        scene.Step(10);
        Assert.True(car.IsStartingEngine);
        car.GameObject.SetActive(false);
        scene.Step(5);
        car.GameObject.SetActive(true);
        // The throttle is still held, so the start must begin again by itself. The 0.8 s leave
        // room for a whole new start; a starting state left over from the interrupted one would
        // keep the engine off.
        scene.Step(80);
        Assert.True(car.EngineIsOn);
    }

    [Fact]
    public void Damaged_engine_starts_and_pulls_by_its_health()
    {
        using var scene = new VehicleScene(gravity: false);
        var driver = new ScriptedDriver();
        var part = new GameObject("Engine part").AddComponent<DamageableObject>();
        // With no start delay StartEngine decides within the call, so the loop below can count
        // results without stepping the scene. The manual gearbox keeps automatic shifting out of
        // the pedal reading at the end.
        var car = Floating(scene, driver, c => { c.EngineDamageableObject = part; c.StartEngineDellay = 0f; c.Gearbox.AutomaticGearBox = false; });
        part.SetDamage(60f);
        Assert.Equal(0.4f, car.EngineHealth, 5);
        // The seed makes the draws repeatable. With a chance of 0.4 over 400 attempts the spread
        // is about 0.025, so the accepted band of 0.33 to 0.47 is nearly three spreads to either
        // side.
        Rand.Seed(1234);
        int started = 0;
        const int attempts = 400;
        for (int i = 0; i < attempts; i++)
        {
            car.StartEngine();
            if (car.EngineIsOn) started++;
            // Switched off after each try, so that every attempt starts from a stopped engine and
            // counts once.
            car.StopEngine();
        }
        Assert.InRange(started / (float)attempts, 0.33f, 0.47f);

        while (!car.EngineIsOn) car.StartEngine();
        driver.Acceleration = 1f;
        scene.Step(2);
        // Health scales the pedal as well as the chance to start: full throttle 1 × 0.4 gives 0.4.
        Assert.Equal(0.4f, car.CurrentAcceleration, 4);
    }

    [Fact]
    public void Automatic_reverse_swaps_the_pedals_and_neutral_comes_back_at_rest()
    {
        using var scene = new VehicleScene(gravity: false);
        var driver = new ScriptedDriver();
        var car = Floating(scene, driver, c => c.StartEngineInAwake = true);
        scene.Step(2);
        Assert.Equal(0, car.CurrentGear);
        // At rest in neutral the brake pedal asks for reverse, so this one input has to change the
        // gear before it can drive the car.
        driver.BrakeReverse = 0.7f;
        scene.Step();
        Assert.Equal(-1, car.CurrentGear);
        driver.Acceleration = 0.3f;
        scene.Step();
        // In reverse the pedals trade places: the 0.7 on the brake pedal drives and the 0.3 on the
        // throttle brakes. Different values make a missed swap visible.
        Assert.Equal(0.7f, car.CurrentAcceleration, 4);
        Assert.Equal(0.3f, car.CurrentBrake, 4);
        driver.Release();
        scene.Step(2);
        Assert.Equal(0, car.CurrentGear);
        driver.Acceleration = 0.5f;
        scene.Step(2);
        Assert.Equal(1, car.CurrentGear);
        Assert.Equal(0.5f, car.CurrentAcceleration, 4);
    }

    [Fact]
    public void Stopped_engine_ignores_the_brake_and_a_missing_driver_gives_nothing()
    {
        using var scene = new VehicleScene(gravity: false);
        var driver = new ScriptedDriver { BrakeReverse = 1f };
        var car = Floating(scene, driver);
        scene.Step(3);
        Assert.Equal(0f, car.CurrentBrake);
        // The target torque is checked too, because a wheel could still hold one while the car
        // reports no brake.
        Assert.All(car.Wheels, w => Assert.Equal(0f, w.TargetBrakeTorque));

        // The engine is started by its setting here, since without a driver no throttle could do
        // it. The zero acceleration then comes from the missing driver and not from a stopped
        // engine.
        var lone = Floating(scene, null, c => c.StartEngineInAwake = true);
        scene.Step(3);
        Assert.True(lone.EngineIsOn);
        Assert.Equal(0f, lone.CurrentAcceleration);
        Assert.False(lone.InHandBrake);
    }

    [Fact]
    public void Rev_limiter_pulls_the_engine_back_and_may_backfire()
    {
        using var scene = new VehicleScene(gravity: false);
        var driver = new ScriptedDriver { Acceleration = 1f };
        var car = Floating(scene, driver, c =>
        {
            c.StartEngineInAwake = true;
            c.Gearbox.AutomaticGearBox = false;
            // A probability of 1 makes the backfire certain at each cut-off, so the count below
            // tells how many cut-offs there were.
            c.Engine.ProbabilityBackfire = 1f;
        });
        int backfires = 0;
        car.BackFireAction += () => backfires++;
        float peak = 0f;
        // The loop ends on the step in which the engine first reaches 6800 rpm, so the cut-off
        // phase below is counted from its beginning. The 400 steps only keep a weak engine from
        // looping for ever.
        for (int i = 0; i < 400 && peak < 6800f; i++)
        {
            scene.Step();
            peak = MathF.Max(peak, car.EngineRPM);
        }
        Assert.True(peak >= 6800f, $"free revving in neutral reached only {peak}");
        Assert.Equal(1, backfires);
        // For the cut-off time (0.1 s = 10 steps) the speed falls toward 6400 without reaching it ...
        float last = car.EngineRPM;
        for (int i = 0; i < 10; i++)
        {
            scene.Step();
            Assert.True(car.EngineRPM < last && car.EngineRPM > 6400f, $"step {i}: rpm {car.EngineRPM} after {last}");
            // The load drops to zero although the throttle is still fully pressed, so the cut-off
            // overrides the pedal.
            Assert.Equal(0f, car.EngineLoad);
            last = car.EngineRPM;
        }
        Assert.True(last < 6500f, $"after the cut-off time: {last}");
        // ... then it is set to 6400 and revs up again from there.
        scene.Step();
        // The upper bound allows one step of revving up, 15 % of the way from 6400 to 7000 rpm, or
        // 90 rpm, plus 1 for rounding. That is below 6800, so no second backfire is due yet.
        Assert.InRange(car.EngineRPM, 6400f, 6400f + (7000f - 6400f) * 0.15f + 1f);
        Assert.Equal(1, backfires);
    }

    [Fact]
    public void Car_without_drive_wheels_logs_and_drives_nothing()
    {
        // The capture has to be open before the car is created, because the error is expected
        // before the first step.
        using var cap = Log.Capture();
        using var scene = new VehicleScene(gravity: false);
        var driver = new ScriptedDriver { Acceleration = 1f };
        var car = scene.Car(new Vector3(0, 50, 0), Quaternion.Identity, c => c.StartEngineInAwake = true, driver, frontDrive: false, rearDrive: false);
        Assert.True(cap.Contains(LogLevel.Error, "[Test car] CarController without drive wheels"));
        scene.Step(20);
        Assert.All(car.Wheels, w => Assert.Equal(0f, w.WheelCollider.MotorTorque));
        // Averaging over no drive wheels would divide by zero, and a NaN in the engine speed would
        // spread to whatever is computed from it.
        Assert.True(float.IsFinite(car.EngineRPM));
    }

    [Fact]
    public void Steering_at_rest_moves_toward_full_lock_at_the_curve_rate()
    {
        using var scene = new VehicleScene(gravity: false);
        var driver = new ScriptedDriver { Horizontal = 1f };
        var car = Floating(scene, driver, c =>
        {
            c.Steer.MaxSteerAngle = 25f;
            c.Steer.EnableSteerLimit = false;
            // A rate that depends on the angle shows that the curve is read anew each step. A
            // constant one would also pass with a rate fixed at the start.
            c.Steer.SteerChangeSpeedToVelocity = FloatCurve.Linear(0f, 50f, 25f, 100f);
        });
        car.Wheels[2].SteerPercent = -0.3f;
        scene.Step(); // first frame: set-up
        float expected = 0f;
        for (int i = 0; i < 12; i++)
        {
            scene.Step();
            // From 0 the first step adds 50 × 0.01 = 0.5°, the next 51 × 0.01 for 1.01° in total,
            // and so on until 25° caps it.
            float rate = 50f + 2f * expected; // the curve at the gap |0 − angle|
            expected = MathF.Min(25f, expected + rate * scene.Dt);
            Assert.Equal(expected, car.SteerAngle, 3);
        }
        scene.Step(100);
        Assert.Equal(25f, car.Wheels[0].WheelCollider.SteerAngle, 3);
        Assert.Equal(0f, car.Wheels[3].WheelCollider.SteerAngle, 3); // rear wheels without a share ignore it
        Assert.Equal(25f, car.SteerAngle, 3);
        // A rear wheel that got a share after creation is not one of the car's steering wheels.
        Assert.Equal(0f, car.Wheels[2].WheelCollider.SteerAngle, 3);
        // Set directly, the wheel does apply its share, 25 × -0.3 = -7.5°, turning against the
        // front. The zero above therefore comes from the car's choice of steering wheels, not from
        // the wheel.
        car.Wheels[2].SetSteerAngle(25f);
        Assert.Equal(-7.5f, car.Wheels[2].WheelCollider.SteerAngle, 3);
    }

    [Fact]
    public void Steering_range_and_rate_shrink_with_speed()
    {
        using var scene = new VehicleScene(gravity: false);
        var driver = new ScriptedDriver { Horizontal = 1f };
        var car = Floating(scene, driver, c =>
        {
            c.Steer.MaxSteerAngle = 25f;
            // Flat curves make the result independent of the exact speed, so the expected numbers
            // need no lookup.
            c.Steer.SteerLimitCurve = FloatCurve.Constant(0f, 100f, 0.4f);
            c.Steer.SteerChangeSpeedToVelocity = FloatCurve.Constant(0f, 180f, 50f);
        });
        scene.Step();
        car.RB.Velocity = new Vector3(0, 0, 20);
        scene.Step();
        // The limit factor slows the rate too: 0.4 × 50 × 0.01 s = 0.2° in one step.
        Assert.Equal(0.4f * 50f * scene.Dt, car.SteerAngle, 3);
        scene.Step(200);
        // The range is 25 × 0.4 = 10°. At 0.2° a step it is reached after 50 steps, so 200 leave
        // plenty to settle.
        Assert.Equal(10f, car.SteerAngle, 2);
    }

    /// <summary>
    /// The car travels 30° off its nose and the help takes 0.8 of that, 24°, which is below the 30°
    /// lock and so is not clamped. In neutral and reverse the wheels stay straight.
    /// </summary>
    [Theory]
    [InlineData(1, 24f)]
    [InlineData(0, 0f)]
    [InlineData(-1, 0f)]
    public void Sliding_car_steers_into_the_slide_only_in_a_forward_gear(int gear, float expected)
    {
        using var scene = new VehicleScene(gravity: false);
        var car = Floating(scene, new ScriptedDriver(), c =>
        {
            c.Gearbox.AutomaticGearBox = false;
            c.Steer.MaxSteerAngle = 30f;
            c.Steer.HelpDriftIntensity = 0.8f;
        });
        car.CurrentGear = gear;
        scene.Step();
        var v = new Vector3(MathF.Sin(30f * Mathx.Deg2Rad), 0, MathF.Cos(30f * Mathx.Deg2Rad)) * 10f;
        for (int i = 0; i < 300; i++)
        {
            // Speed and spin are set again before each step, so that the slide angle holds still
            // while the steering catches up with it.
            car.RB.Velocity = v;
            car.RB.AngularVelocity = Vector3.Zero;
            scene.Step();
        }
        Assert.Equal(30f, car.VelocityAngle, 1);
        Assert.Equal(expected, car.SteerAngle, 1);
    }

    /// <summary>
    /// Wheel 0 is driven and wheel 2 is not. At 3 m/s the driven wheel is let go so the engine can
    /// spin it against the braked rear; at 6 m/s it gets its full 1500 N·m back. The switch lies
    /// between those speeds.
    /// </summary>
    [Fact]
    public void Both_pedals_at_low_speed_free_the_driven_wheels()
    {
        using var scene = new VehicleScene(gravity: false);
        var driver = new ScriptedDriver { Acceleration = 1f, BrakeReverse = 1f };
        var car = Floating(scene, driver, c => { c.StartEngineInAwake = true; c.Gearbox.AutomaticGearBox = false; });
        car.CurrentGear = 1;
        scene.Step();
        car.RB.Velocity = new Vector3(0, 0, 3);
        scene.Step();
        Assert.Equal(0f, car.Wheels[0].TargetBrakeTorque);
        Assert.Equal(900f, car.Wheels[2].TargetBrakeTorque);
        car.RB.Velocity = new Vector3(0, 0, 6);
        scene.Step();
        Assert.Equal(1500f, car.Wheels[0].TargetBrakeTorque);
        Assert.Equal(900f, car.Wheels[2].TargetBrakeTorque);
    }

    [Fact]
    public void Hand_brake_releases_the_other_wheels_whatever_the_foot_does()
    {
        using var scene = new VehicleScene(gravity: false);
        var driver = new ScriptedDriver { BrakeReverse = 1f, HandBrake = true };
        var car = Floating(scene, driver, c => c.StartEngineInAwake = true);
        scene.Step(3);
        Assert.True(car.InHandBrake);
        // The foot brake is fully pressed, yet the front wheel gets nothing: the hand brake
        // replaces the foot brake instead of adding to it.
        Assert.Equal(0f, car.Wheels[0].TargetBrakeTorque);
        Assert.Equal(900f, car.Wheels[3].TargetBrakeTorque);
    }

    /// <summary>
    /// The full torque over the build-up time gives 1000 / 0.5 = 2000 N·m per second, or 40 N·m in
    /// a step of 0.02 s. At signal time 0.11 only 0.01 s lies past the dead time, hence 20. From
    /// 980 a whole step would give 1020, which is held at 1000.
    /// </summary>
    [Theory]
    // current, target, signal time (this step included), expected: full 1000 N·m over 0.5 s after 0.1 s dead time
    [InlineData(0f, 1000f, 0.02f, 0f)]      // the air is still on its way
    [InlineData(0f, 1000f, 0.10f, 0f)]
    [InlineData(0f, 1000f, 0.11f, 20f)]     // only the part of the step past the dead time builds
    [InlineData(0f, 1000f, 0.50f, 40f)]
    [InlineData(980f, 1000f, 0.60f, 1000f)] // never past the pedal
    [InlineData(600f, 300f, 0.60f, 300f)]   // let out at once
    [InlineData(600f, 0f, 0.60f, 0f)]
    public void Air_brakes_wait_for_the_air_then_build_up_at_a_steady_rate(float current, float target, float signal, float expected)
    {
        Assert.Equal(expected, Wheel.AirBrake(current, target, 1000f, 0.5f, 0.1f, signal, 0.02f), 3);
    }

    [Fact]
    public void Brakes_build_up_gradually_and_release_at_once()
    {
        // The step is 1000 × 2 × 0.02 = 40 N·m. A rate of 100 would give 2000 and is held at the
        // target, and a lower target is taken over at once.
        Assert.Equal(40f, Wheel.RampBrake(0f, 1000f, 2f, 0.02f), 3);
        Assert.Equal(0f, Wheel.RampBrake(500f, 0f, 2f, 0.02f));
        Assert.Equal(1000f, Wheel.RampBrake(0f, 1000f, 100f, 0.02f));

        using var scene = new VehicleScene(gravity: false);
        var driver = new ScriptedDriver();
        var car = Floating(scene, driver, c => { c.StartEngineInAwake = true; c.Gearbox.AutomaticGearBox = false; });
        scene.Step();
        driver.BrakeReverse = 1f;
        scene.Step(2); // the car sets the target, the wheel ramps in its own step
        var wc = car.Wheels[0].WheelCollider;
        // Some torque must have arrived, but far less than the 1500 N·m the full pedal asks of
        // this wheel; a larger value would mean that the ramp was skipped.
        Assert.InRange(wc.BrakeTorque, 1f, 70f);
        driver.BrakeReverse = 0f;
        scene.Step(2);
        Assert.Equal(0f, wc.BrakeTorque);
    }

    /// <summary>
    /// A weaker system tolerates more slip before it lets go: halving the strength raises the
    /// threshold from 1.6 to 2.2. At full strength a slip of 1.7 releases the brake and 1.5 does
    /// not.
    /// </summary>
    [Fact]
    public void Anti_lock_threshold_follows_its_strength()
    {
        Assert.Equal(1.6f, CarController.AbsReleaseSlip(1f), 5);
        Assert.Equal(2.2f, CarController.AbsReleaseSlip(0.5f), 5);
        Assert.True(1.7f > CarController.AbsReleaseSlip(1f));
        Assert.False(1.5f > CarController.AbsReleaseSlip(1f));
    }

    [Fact]
    public void Aerodynamic_force_grows_with_speed_up_to_its_maximum()
    {
        using var cap = Log.Capture();
        using var scene = new VehicleScene(gravity: false);
        var lone = new GameObject("Spoiler").AddComponent<AerodynamicForce>();
        Assert.Equal(new Vector3(0, -500, 0), lone.LocalForceAt(50f));
        // Proportional growth from 500 at 50 would give 1500 here, so the force is held at its
        // maximum of 1000.
        Assert.Equal(new Vector3(0, -1000, 0), lone.LocalForceAt(150f));
        scene.Step(2);
        Assert.True(cap.Contains(LogLevel.Error, "VehicleController not found"));
        // The component removes itself when it finds no vehicle. The engine's own equality makes a
        // destroyed component equal to null, although the variable still holds a reference.
        Assert.True(lone == null);

        var car = Floating(scene, null);
        var wing = new GameObject("Wing");
        wing.Transform.SetParent(car.Transform, false);
        // The low MaxSpeed means the car's 20 m/s already calls up the whole downforce. With
        // gravity off, the sinking checked below can only come from the wing.
        wing.AddComponent<AerodynamicForce>(a => { a.MaxUpForce = -12000f; a.MaxSpeed = 10f; });
        scene.Step(2);
        car.RB.Velocity = new Vector3(0, 0, 20);
        scene.Step(10);
        Assert.True(car.RB.Velocity.Y < -0.5f, $"vertical speed {car.RB.Velocity.Y}");
    }

    [Theory]
    [InlineData(0f, 0f, 30f)]   // forwards
    [InlineData(0f, 0f, -30f)]  // backwards: drag still slows, it never pushes
    [InlineData(20f, 0f, 0f)]   // sideways
    public void Air_drag_opposes_the_travel_whichever_way_and_grows_with_its_square(float x, float y, float z)
    {
        using var scene = new VehicleScene(gravity: false);
        var car = Floating(scene, null);
        var drag = car.GameObject.AddComponent<AerodynamicDrag>(d => { d.DragCoefficient = 0.3f; d.FrontalArea = 2f; });
        var v = new Vector3(x, y, z);
        var f = drag.ForceAt(v);
        // Half the air density times coefficient, area and squared speed: at 30 m/s this is 0.3675
        // × 900 = 330.75 N. Doubling the speed must give four times the force.
        Assert.Equal(0.5f * 1.225f * 0.3f * 2f * v.LengthSquared(), f.Length(), 2);
        Assert.True(Vector3.Dot(f, v) < 0f);
        Assert.Equal(4f * f.Length(), drag.ForceAt(2f * v).Length(), 1);

        scene.Step(2);
        car.RB.Velocity = v;
        scene.Step(100);
        var after = car.RB.Velocity;
        Assert.True(after.Length() < v.Length() - 0.1f, $"{v} became {after}");
        // Drag may slow the car within this second but must not reverse it, which a force with a
        // fixed direction could do.
        Assert.True(Vector3.Dot(after, v) > 0f, $"{v} turned round into {after}");
    }

    [Fact]
    public void Centre_of_mass_component_needs_a_body()
    {
        using var cap = Log.Capture();
        using var scene = new VehicleScene(gravity: false);
        var bare = new GameObject("Crate").AddComponent<SetCOMRB>(s => s.ComPos = Vector3.One);
        var crate = new GameObject("Box");
        crate.AddComponent<BoxCollider>();
        // The body is added before SetCOMRB, which needs one on its own object; without it the
        // component logs the error and removes itself, as on the crate above.
        var rb = crate.AddComponent<Rigidbody>();
        crate.AddComponent<SetCOMRB>(s => s.ComPos = new Vector3(0, -0.3f, 0.1f));
        scene.Step(2);
        Assert.True(cap.Contains(LogLevel.Error, "[Crate.SetCOMRB] Without Rigidbody"));
        Assert.True(bare == null);
        Assert.Equal(new Vector3(0, -0.3f, 0.1f), rb.CenterOfMass);
    }
}
