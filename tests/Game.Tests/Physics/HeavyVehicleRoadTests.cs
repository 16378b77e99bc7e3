namespace Kerbly.Game.Tests.Physics;

/// <summary>
/// The buses and trucks on the road-test track: they pull away like a heavy vehicle, stop from town speed in a
/// bus's distance, go round a car park's tight circle without lifting a wheel and stand on a 30 % slope on the hand
/// brake from the moment it is pulled.
/// </summary>
public sealed class HeavyVehicleRoadTests
{
    public static TheoryData<string> Heavies()
    {
        var data = new TheoryData<string>();
        foreach (var design in VehicleRoster.Buses.Concat(VehicleRoster.Trucks)) data.Add(design.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Heavies))]
    public void A_bus_or_truck_pulls_away_stops_and_turns_like_one(string name)
    {
        var design = VehicleTemplates.Find(name)!;
        var (zeroTo50, _, _, _) = RoadTest.Acceleration(design, stopAt: RoadTest.Kph50 + 0.5f);
        Assert.InRange(zeroTo50, 4f, 20f);
        var (brake50, _) = RoadTest.Braking(design, abs: true, RoadTest.Kph50);
        Assert.InRange(brake50, 12f, 24f);
        var (roll, lifted) = RoadTest.ParkingCircle(design, RoadTest.ParkingCircleRadius, RoadTest.ParkingCircleKph / 3.6f);
        Assert.False(lifted, $"{name} lifted a wheel on the {RoadTest.ParkingCircleRadius} m circle, rolling {roll:0.0} degrees");
        Assert.InRange(roll, 0.1f, 5f);
        float slide = RoadTest.SlopeCreep(design, 30f);
        Assert.True(slide < 0.02f, $"{name} slid {slide * 100f:0.0} cm on a 30 % slope on the hand brake");
    }

    [Theory]
    [InlineData("City Bus")]
    [InlineData("Coach")]
    public void A_bus_on_air_brakes_stops_from_town_speed_in_a_bus_s_distance(string name)
    {
        // Air brakes take a good half second to reach full pressure and a bus's brakes are sized for it full,
        // the rear held back by the load-sensing valve: 18-22 m from 50 km/h, not a car's 10-13 m.
        var design = VehicleTemplates.Find(name)!;
        var (distance, _) = RoadTest.Braking(design, abs: true, RoadTest.Kph50);
        Assert.InRange(distance, 18f, 22f);
    }

    [Theory]
    [InlineData("Coach", 100)]
    [InlineData("Tractor", 60)]
    [InlineData("Box Truck", 60)]
    public void A_step_of_full_steering_at_speed_settles_without_a_yaw_spike(string name, int kph)
    {
        // The steering's limit at speed asks for about the angle that takes truck tyres to their grip on the
        // vehicle's own wheelbase, so the turn-in does not overshoot its steady yaw.
        var design = VehicleTemplates.Find(name)!;
        var step = RoadTest.StepSteer(design, kph / 3.6f);
        Assert.InRange(step.Overshoot, 1f, 1.3f);
    }

    [Theory]
    [InlineData("City Bus", true)]
    [InlineData("Box Truck", true)]
    // The tractor's automated manual opens its clutch for every change.
    [InlineData("Tractor", false)]
    public void A_torque_converter_automatic_drives_through_its_shifts(string name, bool drivesThrough)
    {
        var design = VehicleTemplates.Find(name)!;
        float gained = RoadTest.ThroughFirstShift(design);
        Assert.True(float.IsFinite(gained), $"{name} never shifted into second");
        if (drivesThrough) Assert.True(gained > 0.2f, $"{name} gained {gained:0.00} m/s over its 1>2 shift");
        else Assert.True(gained < 0.1f, $"{name} gained {gained:0.00} m/s over its 1>2 shift with the clutch open");
    }

    [Theory]
    [MemberData(nameof(Heavies))]
    public void A_governed_bus_or_truck_tops_out_at_its_governed_speed(string name)
    {
        // The governor fades the torque from half its setting: set right, the vehicle still reaches the speed it
        // is governed to, and never runs past it.
        var design = VehicleTemplates.Find(name)!;
        Assert.True(design.SpeedLimitKph > 0f, $"{name} has no governor");
        var (_, _, top, _) = RoadTest.Acceleration(design);
        Assert.InRange(top * 3.6f, design.SpeedLimitKph - 3f, design.SpeedLimitKph + 1f);
    }

    [Theory]
    [InlineData("City Bus", 5)]
    [InlineData("Box Truck", 5)]
    // The tractor's twelve-speed box cruises in its eleventh (the ninth kept here) and, in close steps, only a
    // kick-down below the power band brings it down.
    [InlineData("Tractor", 9)]
    public void Floored_on_a_long_grade_a_bus_or_truck_shifts_down_into_its_power(string name, int cruisingGear)
    {
        var design = VehicleTemplates.Find(name)!;
        var grade = RoadTest.GradeClimb(design, RoadTest.GradePercent, RoadTest.GradeEntry(design));
        var (low, high) = RoadTest.PowerBand(design);
        Assert.Equal(cruisingGear, grade.EntryGear);
        Assert.True(grade.Gear < grade.EntryGear, $"{name} stayed in gear {grade.Gear} on a {RoadTest.GradePercent} % grade at {grade.Rpm:0} rpm");
        Assert.InRange(grade.Rpm, low, high);
    }

    [Theory]
    [InlineData("City Bus")]
    [InlineData("Coach")]
    public void An_empty_bus_pulls_away_as_briskly_as_a_full_one(string name)
    {
        // The gearbox controller's acceleration management: the empty bus reaches 50 km/h in the time the same bus
        // laden to its full mass, without the management, takes on the full torque of its engine.
        var design = VehicleTemplates.Find(name)!;
        Assert.True(design.LadenMass > design.Mass, $"{name} has no acceleration management");
        var (empty, _, _, _) = RoadTest.Acceleration(design, stopAt: RoadTest.Kph50 + 0.5f);
        var full = design with { Mass = design.LadenMass, LadenMass = 0f };
        var (laden, _, _, _) = RoadTest.Acceleration(full, stopAt: RoadTest.Kph50 + 0.5f);
        var (unmanaged, _, _, _) = RoadTest.Acceleration(design with { LadenMass = 0f }, stopAt: RoadTest.Kph50 + 0.5f);
        Assert.True(MathF.Abs(empty - laden) < 0.1f * laden, $"{name}: 0-50 km/h in {empty:0.0} s empty, {laden:0.0} s laden");
        Assert.True(unmanaged < 0.8f * empty, $"{name}: 0-50 km/h in {unmanaged:0.0} s without the management, {empty:0.0} s with it");
    }

    [Theory]
    [InlineData("City Bus", 50)]
    [InlineData("City Bus", 100)]
    [InlineData("Coach", 100)]
    [InlineData("Shuttle", 100)]
    [InlineData("Box Truck", 100)]
    [InlineData("Tipper", 100)]
    public void A_bus_or_truck_pulls_away_up_a_30_percent_slope(string name, int rate)
    {
        var design = VehicleTemplates.Find(name)!;
        var hill = RoadTest.HillStart(design, 30f, 1f / rate);
        Assert.True(hill.Climbed > 3f, $"{name} at {rate} Hz climbed {hill.Climbed:0.0} m of a 30 % slope in {RoadTest.HillStartSeconds} s");
        Assert.True(hill.RolledBack < 0.5f, $"{name} at {rate} Hz rolled back {hill.RolledBack:0.00} m letting the hand brake go");
    }

    [Theory]
    [InlineData("City Bus")]
    [InlineData("Shuttle")]
    [InlineData("Coach")]
    [InlineData("Box Truck")]
    [InlineData("Tractor")]
    public void A_bus_or_truck_reverses_at_a_walk_or_a_jog(string name)
    {
        // Its automatic's controller holds the engine low in reverse (the tractor's own crawler reverse does it
        // there): 10-25 km/h flat out, not the 30 km/h and more the forward cut-off would allow.
        var design = VehicleTemplates.Find(name)!;
        float top = RoadTest.ReverseTop(design) * 3.6f;
        Assert.InRange(top, 10f, 25f);
    }
}
