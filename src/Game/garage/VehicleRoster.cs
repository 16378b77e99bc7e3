using System.Numerics;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>
/// What each garage sells, in shop order with rising prices: five cars and a motorbike, three buses and three trucks. The first
/// vehicle of every class is the free one the player starts with.
/// </summary>
public static class VehicleRoster
{
    public static VehicleDesign Saloon { get; } = VehicleTemplates.Hatchback with
    {
        Name = "Saloon",
        Length = 4.55f, Width = 1.78f, BeltLine = 0.92f, RoofHeight = 1.42f,
        CabinBack = -1.35f, CabinFront = 0.55f, RearScreenRun = 0.5f, WindscreenRun = 0.78f,
        Paint = new Color(0.12f, 0.28f, 0.62f),
        Mass = 1420f, Wheelbase = 2.72f, Track = 1.52f, WheelRadius = 0.32f,
        // A 2 L petrol of a rear-drive saloon: 240 N·m, about 130 kW; Cd 0.28 on 2.2 m².
        // Its gearbox drives a propeller shaft and a separate rear axle: about 10 % is lost on the way.
        MaxMotorTorque = 240f, FrontDrive = false, RearDrive = true, DragCoefficient = 0.28f, DrivetrainEfficiency = 0.9f,
    };

    public static VehicleDesign Grand { get; } = VehicleTemplates.Sports with
    {
        Name = "GT",
        Length = 4.6f, Width = 1.92f, RoofHeight = 1.2f, BeltLine = 0.8f,
        CabinBack = -1.35f, CabinFront = 0.35f, RearScreenRun = 0.85f,
        Paint = new Color(0.55f, 0.04f, 0.08f),
        Mass = 1560f, MaxMotorTorque = 560f, Wheelbase = 2.7f, Track = 1.62f, WheelRadius = 0.34f, WheelWidth = 0.28f,
        // A 4 L turbo V8 grand tourer: 560 N·m, about 380 kW with the boost; Cd 0.33 on 2.1 m².
        DragCoefficient = 0.33f, FrontalArea = 2.1f,
    };

    /// <summary>
    /// What every bus and truck here shares: truck and bus tyres, a rear-driven axle, and the powertrain of a
    /// six-cylinder diesel behind a five-speed automatic (its torque curve, governed speeds, shift points and
    /// ratios); each vehicle sets its own engine size, final drive, chassis and brakes on top.
    /// </summary>
    private static VehicleDesign HeavyDiesel { get; } = new()
    {
        // Truck and bus tyres on dry asphalt (a harder compound than a car's under three times the contact
        // pressure): 0.8-0.9 at the peak along the tyre, 0.6 locked; across it they peak lower, at 0.6-0.7.
        ForwardFriction = new WheelFrictionCurve(0.35f, 0.85f, 1.0f, 0.6f, 1f),
        SidewaysFriction = new WheelFrictionCurve(0.12f, 0.65f, 0.4f, 0.55f, 1f),
        SuspensionDistance = 0.25f, AntiRoll = 0.9f, FrontDrive = false, RearDrive = true,
        // Air brakes: about 0.15 s from the pedal through the foot and relay valves before the chambers' pressure
        // starts to rise, then 0.45 s to full (a full application reaches three quarters of its pressure within
        // half a second, inside the 0.6 s the braking rules for buses and trucks allow).
        BrakeDeadTime = 0.15f, BrakeBuildUpTime = 0.45f,
        DrivetrainEfficiency = 0.85f, MinRPM = 600f, MaxRPM = 2400f, CutOffRPM = 2300f, TargetCutOffRPM = 2150f,
        // Up-shifts at 2,000 rpm, near the peak power; down-shifts (a kick-down under load included) as soon as the
        // lower gear lands the engine under that, with 100 rpm to spare so that it cannot hunt.
        RPMToNextGear = 2000f, RPMToPrevGearDiff = 100f,
        // A diesel's torque: full from 1,100 to 1,700 rpm, falling toward the governed 2,300.
        TorqueCurve = new[] { (0.6f, 0.55f), (1.0f, 0.9f), (1.1f, 1f), (1.7f, 1f), (2.1f, 0.84f), (2.3f, 0.7f) },
        // A five-speed torque-converter automatic of a bus or a truck, which shifts under load; its converter
        // stalls at about 1,400 rpm behind an engine of this size.
        GearsRatio = new[] { 3.43f, 2.01f, 1.42f, 1.0f, 0.83f }, ReverseRatio = 4.0f, PowerShift = true, ConverterStallRpm = 1400f,
        // Its controller holds the engine to 1,500 rpm in reverse: backing up is done at a walk or a jog, on the
        // torque the engine has there, whatever the throttle.
        ReverseCutOffRPM = 1500f,
        DownforceAt70 = 0f, MaxSteerAngle = 40f,
        // Share of the lock a full steering input asks for, by speed (m/s): the whole lock for manoeuvring, at road
        // speeds about the angle that takes the tyres to their grip (0.65 across) on a wheelbase of 4-6 m.
        SteerLimit = new[] { (0f, 1f), (5f, 0.7f), (10f, 0.4f), (16.7f, 0.2f), (25f, 0.125f) },
    };

    public static VehicleDesign CityBus { get; } = HeavyDiesel with
    {
        Name = "City Bus", Class = VehicleType.Bus,
        Length = 10.6f, Width = 2.5f, BeltLine = 1.2f, RoofHeight = 3.0f, GroundClearance = 0.32f,
        CabinBack = -5.2f, CabinFront = 5.22f, RearScreenRun = 0.08f, WindscreenRun = 0.22f, NoseDrop = 0.04f,
        Paint = new Color(0.9f, 0.55f, 0.08f), TrimColor = new Color(0.12f, 0.12f, 0.14f),
        // A 12 m low-floor city bus in service: 11.5 t, a 9 L diesel of 1,200 N·m and about 220 kW behind a
        // five-speed automatic, governed at 80 km/h; air disc brakes; Cd 0.7 on 7.5 m².
        Mass = 11500f, CenterOfMass = new Vector3(0f, 0.9f, 0f), Wheelbase = 5.8f, Track = 2.05f,
        WheelRadius = 0.5f, WheelWidth = 0.3f, WheelMass = 60f,
        Spring = 280000f, Damper = 25000f,
        // Its brakes are sized for the full bus (18 t, 6.5 t front and 11.5 t rear): about 6 m/s² at full
        // pressure, 13 kN·m at each front wheel and 14 kN·m at each rear one. The rear's load-sensing valve lets
        // the rear chambers have pressure in proportion to the axle's load, which in service (7 t) is 60 % of it.
        FrontBrakeTorque = 13000f, RearBrakeTorque = 8500f,
        MaxMotorTorque = 1200f, SpeedLimitKph = 80f, ShiftTime = 0.4f, MainRatio = 5.74f,
        // Its gearbox controller's acceleration management holds the bus at any load to the acceleration it has
        // full (18 t), as city buses' automatics are programmed to: standing passengers are not thrown back by an
        // empty bus's launch.
        LadenMass = 18000f,
        // Crank and flywheel of a 9 L six (about 3 kg·m²) and the torque converter's pump.
        EngineInertia = 3.5f,
        DragCoefficient = 0.7f, FrontalArea = 7.5f,
    };

    public static VehicleDesign Shuttle { get; } = CityBus with
    {
        Name = "Shuttle", Length = 7.6f, RoofHeight = 2.8f, CabinBack = -3.7f, CabinFront = 3.72f, WindscreenRun = 0.35f,
        // A 7.6 m midibus: 7 t, a 6.7 L diesel of 900 N·m and about 170 kW, governed at 100 km/h.
        Paint = new Color(0.1f, 0.45f, 0.75f), Wheelbase = 4.3f, Mass = 7000f, MaxMotorTorque = 900f,
        Spring = 180000f, Damper = 16000f, SpeedLimitKph = 100f, MainRatio = 4.9f, EngineInertia = 2.5f, LadenMass = 0f,
        FrontBrakeTorque = 10000f, RearBrakeTorque = 12000f,
    };

    public static VehicleDesign Coach { get; } = CityBus with
    {
        Name = "Coach", Length = 11.2f, RoofHeight = 3.35f, BeltLine = 1.5f, CabinBack = -5.5f, CabinFront = 5.5f,
        WindscreenRun = 0.3f, Paint = new Color(0.92f, 0.92f, 0.95f), TrimColor = new Color(0.6f, 0.05f, 0.08f),
        // A 12 m two-axle touring coach: 13.5 t, an 11 L diesel of 2,000 N·m and about 300 kW, governed at
        // 100 km/h; Cd 0.6 on 8.5 m².
        Wheelbase = 6.2f, Mass = 13500f, MaxMotorTorque = 2000f, MainRatio = 3.9f, SpeedLimitKph = 100f, EngineInertia = 4f,
        // The same acceleration management, to the coach's full 19.5 t.
        LadenMass = 19500f,
        Spring = 330000f, Damper = 30000f, DragCoefficient = 0.6f, FrontalArea = 8.5f,
        // Brakes sized for the full coach (19.5 t, 7.1 t front and 12.4 t rear) at about 6 m/s²: 14.5 kN·m at
        // each front wheel and 15.5 kN·m at each rear one, the rear's load-sensing valve giving it 70 % of that
        // at the 8.5 t the rear axle carries in service.
        FrontBrakeTorque = 14500f, RearBrakeTorque = 10800f,
    };

    public static VehicleDesign BoxTruck { get; } = HeavyDiesel with
    {
        Name = "Box Truck", Class = VehicleType.Truck,
        Length = 8.0f, Width = 2.4f, BeltLine = 1.85f, RoofHeight = 2.95f, GroundClearance = 0.38f,
        CabinBack = 1.95f, CabinFront = 3.78f, RearScreenRun = 0.05f, WindscreenRun = 0.3f, NoseDrop = 0.12f,
        CargoBoxLength = 5.6f, CargoBoxHeight = 3.4f,
        Paint = new Color(0.1f, 0.5f, 0.3f), TrimColor = new Color(0.15f, 0.15f, 0.16f),
        // A 12 t-class box truck part loaded: 9 t, a 6.7 L diesel of 1,000 N·m and about 180 kW, governed at
        // 90 km/h; Cd 0.8 on 8.5 m² (the box).
        Mass = 9000f, CenterOfMass = new Vector3(0f, 1.0f, 0.3f), Wheelbase = 4.8f, Track = 2.0f,
        WheelRadius = 0.52f, WheelWidth = 0.32f, WheelMass = 65f,
        Spring = 220000f, Damper = 19000f,
        FrontBrakeTorque = 14000f, RearBrakeTorque = 16000f,
        MaxMotorTorque = 1000f, SpeedLimitKph = 90f, MainRatio = 5.3f, EngineInertia = 2.5f,
        DragCoefficient = 0.8f, FrontalArea = 8.5f,
    };

    public static VehicleDesign Tipper { get; } = BoxTruck with
    {
        Name = "Tipper", CargoBoxLength = 0f, TipperLength = 5.0f,
        // A two-axle tipper, empty: 10 t, a 7.7 L diesel of 1,200 N·m and about 220 kW; Cd 0.8 on 7 m².
        Paint = new Color(0.95f, 0.72f, 0.1f), Mass = 10000f, MaxMotorTorque = 1200f, FrontalArea = 7f, EngineInertia = 3f,
        Spring = 245000f, Damper = 21000f,
        FrontBrakeTorque = 15000f, RearBrakeTorque = 18000f,
    };

    public static VehicleDesign Tractor { get; } = BoxTruck with
    {
        Name = "Tractor", CargoBoxLength = 0f, FifthWheel = true, Length = 6.4f,
        CabinBack = 1.05f, CabinFront = 2.98f, RoofHeight = 3.2f,
        // A two-axle tractor unit, solo: 7.5 t, a 13 L diesel of 2,300 N·m and about 330 kW, governed at
        // 90 km/h; Cd 0.6 on 9 m² (cab and deflector). Its gearbox is a twelve-speed automated manual of a
        // long-haul tractor (16.7 in first to direct drive in twelfth, 15.5 in reverse) on a 2.64 rear axle,
        // shifting in about 0.6 s without drive. Unladen it starts in third, so the two crawler ratios are left
        // out: the box here holds third to twelfth.
        Paint = new Color(0.7f, 0.08f, 0.1f), Wheelbase = 3.8f, Mass = 7500f, MaxMotorTorque = 2300f,
        GearsRatio = new[] { 9.93f, 7.69f, 5.90f, 4.57f, 3.66f, 2.83f, 2.17f, 1.68f, 1.29f, 1.0f },
        MainRatio = 2.64f, ReverseRatio = 15.5f, ShiftTime = 0.6f, PowerShift = false, ConverterStallRpm = 0f,
        // The automated manual's reverse is a crawler ratio of its own: no controller holds the revs.
        ReverseCutOffRPM = 0f,
        // Crank and flywheel of a 13 L six and the dry clutch: about 4 kg·m².
        EngineInertia = 4f,
        // Its shifts take long enough for the unit to lose speed without drive, so it shifts down only when the
        // engine would otherwise fall out of its torque (under about 1,100 rpm), or it would hunt.
        RPMToPrevGearDiff = 900f,
        // On its 3.8 m wheelbase the same turn at speed takes three quarters of the angle a bus needs.
        SteerLimit = new[] { (0f, 1f), (5f, 0.7f), (10f, 0.34f), (16.7f, 0.15f), (25f, 0.095f) },
        Spring = 190000f, Damper = 17000f, DragCoefficient = 0.6f, FrontalArea = 9f,
        FrontBrakeTorque = 14000f, RearBrakeTorque = 14000f,
    };

    public static IReadOnlyList<VehicleDesign> Cars { get; } = new[] { VehicleTemplates.Hatchback, Saloon, VehicleTemplates.Suv, VehicleTemplates.Sports, Grand, BikeTemplates.Motorbike };
    public static IReadOnlyList<int> CarPrices { get; } = new[] { 0, 600, 1500, 3000, 6000, 8000 };
    public static IReadOnlyList<VehicleDesign> Buses { get; } = new[] { CityBus, Shuttle, Coach };
    public static IReadOnlyList<int> BusPrices { get; } = new[] { 0, 1200, 2500 };
    public static IReadOnlyList<VehicleDesign> Trucks { get; } = new[] { BoxTruck, Tipper, Tractor };
    public static IReadOnlyList<int> TruckPrices { get; } = new[] { 0, 2000, 4000 };

    public static IReadOnlyList<VehicleDesign> For(VehicleType type) => type switch
    {
        VehicleType.Car => Cars,
        VehicleType.Bus => Buses,
        VehicleType.Truck => Trucks,
        _ => Array.Empty<VehicleDesign>(),
    };

    public static IReadOnlyList<int> PricesFor(VehicleType type) => type switch
    {
        VehicleType.Car => CarPrices,
        VehicleType.Bus => BusPrices,
        VehicleType.Truck => TruckPrices,
        _ => Array.Empty<int>(),
    };
}
