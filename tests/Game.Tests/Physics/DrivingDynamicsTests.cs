namespace Kerbly.Game.Tests.Physics;

/// <summary>
/// The game's own vehicles on the road-test track with a scripted driver: what a driver must be able to trust
/// whatever the car. A car left rolling backwards slows down, the accelerator stops a reversing car before the
/// gearbox goes forward, the anti-lock brakes stop shorter than locked wheels, and neither braking on full lock
/// nor lifting off on it spins the car.
/// </summary>
public sealed class DrivingDynamicsTests
{
    public static TheoryData<string> Cars()
    {
        var data = new TheoryData<string>();
        // The four-wheeled cars: the motorbike, which leans into its turns and has no reverse gear, has its own.
        foreach (var design in VehicleRoster.Cars.Where(d => !d.Motorbike)) data.Add(design.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cars))]
    [InlineData("City Bus")]
    [InlineData("Tractor")]
    public void Rolling_backwards_in_reverse_with_no_pedal_slows_the_vehicle_down(string name)
    {
        var design = VehicleTemplates.Find(name)!;
        var (seconds, spedUp) = RoadTest.ReverseCoast(design, RoadTest.Kph50, 20f / 3.6f);
        Assert.False(spedUp, $"{name} gained speed rolling backwards");
        Assert.True(float.IsFinite(seconds), $"{name} still rolled faster than 20 km/h after two minutes");
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Reverse_flat_out_is_held_to_a_reversing_speed(string name)
    {
        // The engine management's rev limit in reverse: a reverse gear of about first gear's ratio stops at
        // 30-60 km/h, not at the engine's forward cut-off.
        var design = VehicleTemplates.Find(name)!;
        float top = RoadTest.ReverseTop(design) * 3.6f;
        Assert.InRange(top, 30f, 60f);
    }

    [Theory]
    [InlineData("Hatchback", 50)]
    [InlineData("Hatchback", 100)]
    [InlineData("Sports", 100)]
    [InlineData("City Bus", 100)]
    public void The_accelerator_while_reversing_brakes_and_only_then_drives_forwards(string name, int rate)
    {
        var design = VehicleTemplates.Find(name)!;
        var (stop, shiftedEarly, speedAfter) = RoadTest.ReverseThenForward(design, 15f / 3.6f, 1f / rate);
        Assert.False(shiftedEarly, $"{name} left reverse while still rolling back");
        // From 15 km/h on the brakes a car stands within a second and a half, a bus within two.
        Assert.InRange(stop, 0.1f, 2f);
        Assert.True(speedAfter > 1f, $"{name} did not drive off forwards after stopping: {speedAfter:0.00} m/s 3 s later");
    }

    [Theory]
    // The GT's launch is held by traction control, the Sports' by its own traction control and the hatchback's by
    // nothing but the engine: each must not depend on the physics rate (a wheel that outran the engine within one
    // long step used to get engine braking for the next, and the drive alternated step by step).
    [InlineData("GT")]
    [InlineData("Sports")]
    [InlineData("Hatchback")]
    public void A_full_throttle_launch_takes_the_same_time_at_any_physics_rate(string name)
    {
        var design = VehicleTemplates.Find(name)!;
        var times = new List<float>();
        foreach (int rate in new[] { 50, 200 })
        {
            var (zeroTo50, _, _, _) = RoadTest.Acceleration(design, stopAt: 60f / 3.6f, dt: 1f / rate);
            Assert.True(float.IsFinite(zeroTo50), $"{name} at {rate} Hz never reached 50 km/h");
            times.Add(zeroTo50);
        }
        float spread = (times.Max() - times.Min()) / times.Average();
        Assert.True(spread < 0.05f, $"{name}: 0-50 km/h in {times[0]:0.00} s at 50 Hz and {times[1]:0.00} s at 200 Hz differ by {spread:P0}");
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Anti_lock_brakes_stop_shorter_than_locked_wheels(string name)
    {
        var design = VehicleTemplates.Find(name)!;
        var stops = new List<float>();
        foreach (int rate in new[] { 50, 200 })
        {
            var (abs, seen) = RoadTest.Braking(design, abs: true, 100f / 3.6f, 1f / rate);
            var (locked, _) = RoadTest.Braking(design, abs: false, 100f / 3.6f, 1f / rate);
            Assert.True(seen, $"{name} at {rate} Hz: the anti-lock system never released a wheel");
            Assert.True(abs < locked, $"{name} at {rate} Hz: {abs:0.0} m with ABS, {locked:0.0} m locked");
            stops.Add(abs);
        }
        // The valve works in the tyre's sub-steps, so the stop does not depend on the physics rate.
        float spread = (stops.Max() - stops.Min()) / stops.Average();
        Assert.True(spread < 0.05f, $"{name}: ABS stops of {stops[0]:0.0} m at 50 Hz and {stops[1]:0.0} m at 200 Hz differ by {spread:P0}");
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Braking_on_full_lock_stops_no_shorter_than_braking_straight(string name)
    {
        // A tyre has one grip for braking and cornering: what the steered wheels spend on turning the car they
        // cannot spend on stopping it, so the stop on full lock is the longer one.
        var design = VehicleTemplates.Find(name)!;
        var (straight, _) = RoadTest.Braking(design, abs: true, 100f / 3.6f);
        var (turning, heading, _) = RoadTest.BrakeInTurn(design, 100f / 3.6f);
        Assert.True(turning >= straight, $"{name}: {turning:0.0} m braking on full lock (turned {heading:0} deg), {straight:0.0} m straight");
        Assert.True(heading >= 10f, $"{name} turned only {heading:0} deg braking on full lock");
    }

    [Theory]
    [InlineData("Hatchback")]
    [InlineData("Saloon")]
    [InlineData("Sports")]
    [InlineData("GT")]
    [InlineData("SUV")]
    public void Neither_full_brake_on_full_lock_nor_lifting_off_on_it_spins_a_car(string name)
    {
        var design = VehicleTemplates.Find(name)!;
        foreach (int rate in new[] { 50, 100, 200 })
        {
            var (distance, heading, slip) = RoadTest.BrakeInTurn(design, 100f / 3.6f, 1f / rate);
            Assert.True(slip < RoadTest.SpinAngle, $"{name} at {rate} Hz spun braking on full lock: slip {slip:0} deg, turned {heading:0} deg in {distance:0} m");
            float liftOff = RoadTest.LiftOff(design, 60f / 3.6f, 1f / rate);
            Assert.True(liftOff < RoadTest.SpinAngle, $"{name} at {rate} Hz spun lifting off on full lock: slip {liftOff:0} deg");
        }
    }

    [Theory]
    [InlineData("Saloon", 50)]
    [InlineData("Saloon", 100)]
    [InlineData("Sports", 100)]
    [InlineData("GT", 50)]
    [InlineData("GT", 100)]
    [InlineData("SUV", 100)]
    public void Traction_control_lets_a_car_pull_away_up_a_30_percent_slope(string name, int rate)
    {
        // Pulling away on a steep slope the tyres creep a long way in slip ratio while they hold: at a crawl that
        // is no wheel spin, and traction control that took it for one cut the drive and let the car roll back.
        var design = VehicleTemplates.Find(name)!;
        var hill = RoadTest.HillStart(design, 30f, 1f / rate);
        Assert.True(hill.Climbed > 3f, $"{name} at {rate} Hz climbed {hill.Climbed:0.0} m of a 30 % slope in {RoadTest.HillStartSeconds} s");
        Assert.True(hill.RolledBack < 0.5f, $"{name} at {rate} Hz rolled back {hill.RolledBack:0.00} m letting the hand brake go");
    }

    [Theory]
    [InlineData("Saloon", 200)]
    [InlineData("Hatchback", 150)]
    public void At_speed_a_car_s_drive_tyres_hardly_slip(string name, int kph)
    {
        // A road tyre gives its most grip at about 10 % slip and pulls a car along at speed on a per cent or two;
        // a tyre whose grip built up over a third of a turn of slip lost 5-7 % of the top speed to wheel slip.
        var design = VehicleTemplates.Find(name)!;
        float slip = RoadTest.DriveSlipAt(design, kph / 3.6f);
        Assert.InRange(slip, 0f, 0.03f);
    }
}
