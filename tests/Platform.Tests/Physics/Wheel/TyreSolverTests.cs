/*
 * Steps the tyre solver against a single moving mass and checks braking, holding, driving, free
 * rolling and spin in the air. QuarterCar plays the part of the world: before each step it
 * describes the contact from its own speed and slope, then moves itself by the force the solver
 * returns. The wheel's spin lives in the solver and carries over from step to step, so a test that
 * starts at speed also sets the spin to match, unless the spin-up is what it checks.
 */
using Kerbly.Platform.Physics;

namespace Kerbly.Platform.Tests.Physics.Wheel;

/// <summary>
/// The tyre on a point mass (a quarter of a 1,200 kg car) moving along one line: the wheel's own arithmetic without
/// the world around it. Whole-car behaviour is covered by the wheeled body tests.
/// </summary>
public class TyreSolverTests
{
    private const float Mass = 300f, Radius = 0.35f, G = 9.81f;

    private sealed class QuarterCar
    {
        /// <summary>
        /// A struct kept in a field, so Step changes the spin stored here; through a property it
        /// would change a copy and the spin would be lost.
        /// </summary>
        public TyreSolver Tyre;
        public TyreSetup Setup = new()
        {
            Radius = Radius,
            Inertia = TyreSolver.InertiaOf(20f, Radius),
            DampingRate = 0.25f,
            Forward = new WheelFrictionCurve(0.4f, 1f, 0.8f, 0.5f, 1f),
            Sideways = new WheelFrictionCurve(0.2f, 1f, 0.5f, 0.75f, 1f),
        };
        public float Velocity, Position, Slope; // slope as rise over run, downhill along -forward
        public TyreResult Last;

        public void Run(float seconds, float dt, int substeps, Action<int>? each = null)
        {
            // Rounded because a float quotient can land just under a whole number, and a plain
            // cast would then drop a step.
            int steps = (int)MathF.Round(seconds / dt);
            float angle = MathF.Atan(Slope);
            for (int i = 0; i < steps; i++)
            {
                // The weight is split by the slope angle. At a slope of 0.2 (11.3°) the 2,943 N
                // become 2,886 N of load and 577 N of pull downhill, which is negative because
                // forward is uphill.
                var contact = new TyreContact
                {
                    Grounded = true,
                    Load = Mass * G * MathF.Cos(angle),
                    ForwardMass = Mass,
                    SideMass = Mass,
                    ForwardSpeed = Velocity,
                    ForwardPull = -Mass * G * MathF.Sin(angle),
                };
                Tyre.Step(contact, Setup, dt, substeps, out Last);
                // The solver returns the tyre's force alone, so the pull is added here. Speed is
                // updated before position, and the position then uses the new speed.
                Velocity += dt * (Last.ForwardForce + contact.ForwardPull) / Mass;
                Position += dt * Velocity;
                each?.Invoke(i);
            }
        }
    }

    [Theory]
    [InlineData(0.02f, 100)]
    [InlineData(0.01f, 100)]
    [InlineData(0.005f, 100)]
    [InlineData(0.01f, 1)]
    public void A_braked_wheel_holds_a_20_percent_slope_without_creeping(float dt, int substeps)
    {
        var car = new QuarterCar { Slope = 0.2f };
        car.Setup.BrakeTorque = 1500f;
        // One second to take up the slope before the creep is measured. Holding takes 577 N × 0.35
        // m = 202 N·m, so 1,500 N·m keeps the wheel locked and its spin must read exactly 0.
        car.Run(1f, dt, substeps);
        float settled = car.Position;
        car.Run(60f, dt, substeps);
        Assert.True(MathF.Abs(car.Position - settled) < 1e-3f, $"crept {car.Position - settled} m");
        Assert.Equal(0f, car.Tyre.AngularVelocity);
    }

    [Fact]
    public void A_weak_brake_lets_the_wheel_turn_and_the_car_roll_down()
    {
        var car = new QuarterCar { Slope = 0.2f };
        car.Setup.BrakeTorque = 50f; // holding needs ~200 N·m
        car.Run(3f, 0.01f, 20);
        Assert.True(car.Velocity < -1f, $"velocity {car.Velocity}");
        Assert.True(car.Tyre.AngularVelocity < 0f);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.01f)]
    [InlineData(0.005f)]
    public void Full_brake_locks_the_wheel_and_stops_without_oscillating(float dt)
    {
        var car = new QuarterCar { Velocity = 10f };
        // Starts in pure rolling, 28.6 rad/s, so the slip begins at zero. The brake exceeds the
        // 1,030 N·m that full grip (2,943 N × 0.35 m) can turn the wheel with, so it must lock.
        car.Tyre.AngularVelocity = 10f / Radius;
        car.Setup.BrakeTorque = 3000f;
        float previous = car.Velocity;
        bool monotone = true, spinReversed = false;
        string trace = "";
        car.Run(4f, dt, 50, i =>
        {
            // Rises up to 1e-4 m/s are let through as rounding. The first larger one is written to
            // the trace, and later ones leave it alone.
            if (car.Velocity > previous + 1e-4f) { if (monotone) trace = $"step {i}: {previous} -> {car.Velocity}, w {car.Tyre.AngularVelocity}, f {car.Last.ForwardForce}"; monotone = false; }
            if (car.Tyre.AngularVelocity < 0f) spinReversed = true;
            previous = car.Velocity;
        });
        Assert.True(monotone, "the speed rose again while braking: " + trace);
        Assert.False(spinReversed);
        Assert.True(MathF.Abs(car.Velocity) < 1e-3f, $"still moving at {car.Velocity}");
        // A locked tyre slides on the asymptote (0.5 g): about 10 m from 10 m/s.
        Assert.InRange(car.Position, 8f, 12f);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.005f)]
    public void Braking_distance_barely_depends_on_the_step(float dt)
    {
        // The yardstick runs at a 0.01 s step. 600 N·m is 1,714 N at the rim, 5.7 m/s², so both
        // cars stop after about 1.4 s and 5.6 m, and the rest of the 5 s would show any creep.
        var reference = new QuarterCar { Velocity = 8f };
        reference.Tyre.AngularVelocity = 8f / Radius;
        reference.Setup.BrakeTorque = 600f; // below locking: the tyre works in its grip range
        reference.Run(5f, 0.01f, 50);

        var car = new QuarterCar { Velocity = 8f };
        car.Tyre.AngularVelocity = 8f / Radius;
        car.Setup.BrakeTorque = 600f;
        car.Run(5f, dt, 50);
        Assert.True(MathF.Abs(car.Position - reference.Position) < 0.05f, $"{car.Position} vs {reference.Position}");
    }

    [Fact]
    public void A_free_wheel_spins_up_to_the_rolling_speed()
    {
        // The wheel starts without spin under a moving car, so friction alone has to bring it to
        // about 34 rad/s.
        var car = new QuarterCar { Velocity = 12f };
        car.Run(1f, 0.01f, 20);
        Assert.Equal(car.Velocity / Radius, car.Tyre.AngularVelocity, 0.01f * car.Velocity / Radius);
        // Spinning the rim up (and the slip while it does) and rolling resistance cost about half a metre per second.
        Assert.InRange(car.Velocity, 11.2f, 11.7f);
        Assert.True(MathF.Abs(car.Last.ForwardSlip) < 0.01f);
    }

    [Fact]
    public void Motor_torque_drives_the_car_with_small_slip_and_too_much_spins_the_wheel()
    {
        var car = new QuarterCar();
        car.Setup.MotorTorque = 300f;
        car.Run(3f, 0.01f, 20);
        // 300 N·m / 0.35 m = 857 N on 300 kg plus the rim: a little under 2.86 m/s².
        Assert.InRange(car.Velocity, 7.5f, 8.6f);
        Assert.InRange(car.Last.ForwardSlip, 0f, 0.4f);

        var spinning = new QuarterCar();
        spinning.Setup.MotorTorque = 3000f; // far past the 2,943 N × 0.35 m of grip
        spinning.Run(1f, 0.01f, 20);
        Assert.True(spinning.Last.ForwardSlip > 0.8f, $"slip {spinning.Last.ForwardSlip}");
        // A spinning tyre is down on the asymptote, 0.5 g, or about 4.9 m/s after one second. The
        // bound of 5.9 m/s leaves room for the stronger grip passed through on the way.
        Assert.True(spinning.Velocity < 0.55f * G * 1f + 0.5f, $"velocity {spinning.Velocity}");
    }

    [Fact]
    public void In_the_air_the_brake_stops_the_spin_and_the_motor_spins_it_up()
    {
        var tyre = new TyreSolver { AngularVelocity = 30f };
        var setup = new TyreSetup { Radius = Radius, Inertia = TyreSolver.InertiaOf(20f, Radius), BrakeTorque = 500f };
        var air = new TyreContact { Grounded = false };
        for (int i = 0; i < 10; i++) tyre.Step(air, setup, 0.01f, 10, out _);
        Assert.Equal(0f, tyre.AngularVelocity);

        setup.BrakeTorque = 0f;
        setup.MotorTorque = 100f;
        tyre.Step(air, setup, 0.01f, 10, out _);
        // Torque × time / inertia for one step. It holds because the brake has just left the spin
        // at exactly 0.
        Assert.Equal(100f * 0.01f / setup.Inertia, tyre.AngularVelocity, 0.01f);
    }

    [Theory]
    [InlineData(0.02f, 100)]
    [InlineData(0.01f, 100)]
    [InlineData(0.01f, 1)]
    [InlineData(0.005f, 100)]
    public void A_low_gear_holds_a_crawl_at_the_engines_spin_without_swinging_about_it(float dt, int substeps)
    {
        // A crawler gear: far more torque than the crawl needs, and the engine holds the wheel to half a
        // radian a second (6 cm/s at the rim), braking it steeply past that.
        var car = new QuarterCar();
        // 800 N·m is 2,286 N at the rim, within the 2,943 N of grip, so the spin limit and not a
        // slipping tyre has to hold the speed down.
        car.Setup.MotorTorque = 800f;
        car.Setup.MotorSpinLimit = 0.5f;
        car.Run(3f, dt, substeps);
        float lowSpin = float.MaxValue, highSpin = float.MinValue, lowSpeed = float.MaxValue, highSpeed = float.MinValue;
        // Lowest and highest values over a further second, after 3 s to settle: an average would
        // hide a swing about the limit.
        car.Run(1f, dt, substeps, _ =>
        {
            lowSpin = MathF.Min(lowSpin, car.Tyre.AngularVelocity);
            highSpin = MathF.Max(highSpin, car.Tyre.AngularVelocity);
            lowSpeed = MathF.Min(lowSpeed, car.Velocity);
            highSpeed = MathF.Max(highSpeed, car.Velocity);
        });
        Assert.InRange(lowSpin, 0.45f, 0.55f);
        Assert.InRange(highSpin, 0.45f, 0.55f);
        // Rim speed at the limit is 0.5 × 0.35 = 0.175 m/s, so the car must stay between 0.158 and
        // 0.193 m/s.
        Assert.InRange(lowSpeed, 0.9f * 0.5f * Radius, 1.1f * 0.5f * Radius);
        Assert.InRange(highSpeed, 0.9f * 0.5f * Radius, 1.1f * 0.5f * Radius);
    }
}
