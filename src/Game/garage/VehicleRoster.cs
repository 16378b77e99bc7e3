using System.Numerics;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>
/// What each garage sells, in shop order with rising prices: five cars, three buses and three trucks. The first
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
        MaxMotorTorque = 240f, FrontDrive = false, RearDrive = true,
    };

    public static VehicleDesign Grand { get; } = VehicleTemplates.Sports with
    {
        Name = "GT",
        Length = 4.6f, Width = 1.92f, RoofHeight = 1.2f, BeltLine = 0.8f,
        CabinBack = -1.35f, CabinFront = 0.35f, RearScreenRun = 0.85f,
        Paint = new Color(0.55f, 0.04f, 0.08f),
        Mass = 1560f, MaxMotorTorque = 560f, Wheelbase = 2.7f, Track = 1.62f, WheelRadius = 0.34f, WheelWidth = 0.28f,
    };

    private static readonly WheelFrictionCurve HeavyForward = new(0.35f, 1.2f, 1.2f, 1.0f, 1f);
    private static readonly WheelFrictionCurve HeavySideways = new(0.2f, 0.95f, 0.5f, 0.8f, 1f);

    public static VehicleDesign CityBus { get; } = new()
    {
        Name = "City Bus", Class = VehicleType.Bus,
        Length = 10.6f, Width = 2.5f, BeltLine = 1.2f, RoofHeight = 3.0f, GroundClearance = 0.32f,
        CabinBack = -5.2f, CabinFront = 5.22f, RearScreenRun = 0.08f, WindscreenRun = 0.22f, NoseDrop = 0.04f,
        Paint = new Color(0.9f, 0.55f, 0.08f), TrimColor = new Color(0.12f, 0.12f, 0.14f),
        Mass = 6500f, CenterOfMass = new Vector3(0f, 0.9f, 0f), Wheelbase = 5.8f, Track = 2.05f,
        WheelRadius = 0.5f, WheelWidth = 0.3f, WheelMass = 60f, SuspensionDistance = 0.25f,
        Spring = 160000f, Damper = 14000f, AntiRoll = 0.9f,
        ForwardFriction = HeavyForward, SidewaysFriction = HeavySideways,
        FrontBrakeTorque = 7000f, RearBrakeTorque = 5800f, FrontDrive = false, RearDrive = true,
        MaxMotorTorque = 420f, MinRPM = 600f, MaxRPM = 2800f, CutOffRPM = 2700f, TargetCutOffRPM = 2500f, RPMToNextGear = 2300f, RPMToPrevGearDiff = 900f,
        TorqueCurve = new[] { (0.6f, 0.7f), (1.2f, 1f), (1.9f, 1f), (2.7f, 0.75f) },
        GearsRatio = new[] { 5.2f, 3.1f, 2.0f, 1.4f, 1.0f }, MainRatio = 6.0f, ReverseRatio = 5f,
        DragAt70 = 6000f, DownforceAt70 = 0f, MaxSteerAngle = 40f,
        SteerLimit = new[] { (0f, 1f), (8f, 0.8f), (20f, 0.4f) },
    };

    public static VehicleDesign Shuttle { get; } = CityBus with
    {
        Name = "Shuttle", Length = 7.6f, RoofHeight = 2.8f, CabinBack = -3.7f, CabinFront = 3.72f, WindscreenRun = 0.35f,
        Paint = new Color(0.1f, 0.45f, 0.75f), Wheelbase = 4.3f, Mass = 4800f, MaxMotorTorque = 360f,
        FrontBrakeTorque = 5500f, RearBrakeTorque = 4500f,
    };

    public static VehicleDesign Coach { get; } = CityBus with
    {
        Name = "Coach", Length = 11.2f, RoofHeight = 3.35f, BeltLine = 1.5f, CabinBack = -5.5f, CabinFront = 5.5f,
        WindscreenRun = 0.3f, Paint = new Color(0.92f, 0.92f, 0.95f), TrimColor = new Color(0.6f, 0.05f, 0.08f),
        Wheelbase = 6.2f, Mass = 7500f, MaxMotorTorque = 520f, MainRatio = 5.5f,
        FrontBrakeTorque = 8500f, RearBrakeTorque = 7000f,
    };

    public static VehicleDesign BoxTruck { get; } = new()
    {
        Name = "Box Truck", Class = VehicleType.Truck,
        Length = 8.0f, Width = 2.4f, BeltLine = 1.85f, RoofHeight = 2.95f, GroundClearance = 0.38f,
        CabinBack = 1.95f, CabinFront = 3.78f, RearScreenRun = 0.05f, WindscreenRun = 0.3f, NoseDrop = 0.12f,
        CargoBoxLength = 5.6f, CargoBoxHeight = 3.4f,
        Paint = new Color(0.1f, 0.5f, 0.3f), TrimColor = new Color(0.15f, 0.15f, 0.16f),
        Mass = 7000f, CenterOfMass = new Vector3(0f, 1.0f, 0.3f), Wheelbase = 4.8f, Track = 2.0f,
        WheelRadius = 0.52f, WheelWidth = 0.32f, WheelMass = 65f, SuspensionDistance = 0.25f,
        Spring = 170000f, Damper = 15000f, AntiRoll = 0.9f,
        ForwardFriction = HeavyForward, SidewaysFriction = HeavySideways,
        FrontBrakeTorque = 7800f, RearBrakeTorque = 6400f, FrontDrive = false, RearDrive = true,
        MaxMotorTorque = 460f, MinRPM = 600f, MaxRPM = 2800f, CutOffRPM = 2700f, TargetCutOffRPM = 2500f, RPMToNextGear = 2300f, RPMToPrevGearDiff = 900f,
        TorqueCurve = new[] { (0.6f, 0.7f), (1.2f, 1f), (1.9f, 1f), (2.7f, 0.75f) },
        GearsRatio = new[] { 5.4f, 3.2f, 2.0f, 1.4f, 1.0f }, MainRatio = 6.0f, ReverseRatio = 5.2f,
        DragAt70 = 6000f, DownforceAt70 = 0f, MaxSteerAngle = 40f,
        SteerLimit = new[] { (0f, 1f), (8f, 0.8f), (20f, 0.4f) },
    };

    public static VehicleDesign Tipper { get; } = BoxTruck with
    {
        Name = "Tipper", CargoBoxLength = 0f, TipperLength = 5.0f,
        Paint = new Color(0.95f, 0.72f, 0.1f), Mass = 7800f, MaxMotorTorque = 520f,
        FrontBrakeTorque = 8800f, RearBrakeTorque = 7200f,
    };

    public static VehicleDesign Tractor { get; } = BoxTruck with
    {
        Name = "Tractor", CargoBoxLength = 0f, FifthWheel = true, Length = 6.4f,
        CabinBack = 1.05f, CabinFront = 2.98f, RoofHeight = 3.2f,
        Paint = new Color(0.7f, 0.08f, 0.1f), Wheelbase = 3.8f, Mass = 7200f, MaxMotorTorque = 480f,
        FrontBrakeTorque = 8600f, RearBrakeTorque = 7000f,
    };

    public static IReadOnlyList<VehicleDesign> Cars { get; } = new[] { VehicleTemplates.Hatchback, Saloon, VehicleTemplates.Suv, VehicleTemplates.Sports, Grand };
    public static IReadOnlyList<int> CarPrices { get; } = new[] { 0, 600, 1500, 3000, 6000 };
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
