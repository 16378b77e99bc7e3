using System.Numerics;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>Everything that makes one car model: its shape and colours, chassis, tyres, engine, gearbox and assists.</summary>
public sealed record VehicleDesign
{
    public string Name { get; init; } = "Hatchback";
    /// <summary>The class whose garage sells it; only cars take paint, neon, rims and plate pictures.</summary>
    public VehicleType Class { get; init; } = VehicleType.Car;
    /// <summary>A cargo box over the rear (a box truck): its length from the back, metres; 0 for none.</summary>
    public float CargoBoxLength { get; init; }
    public float CargoBoxHeight { get; init; } = 3.2f;
    /// <summary>An open tipper bed over the rear instead of a box: its length, metres; 0 for none.</summary>
    public float TipperLength { get; init; }
    /// <summary>A motorbike: two wheels in line and a rider, built and balanced as a bike.</summary>
    public bool Motorbike { get; init; }
    /// <summary>A coupling plate on the rear chassis (a tractor unit).</summary>
    public bool FifthWheel { get; init; }
    public Color TrimColor { get; init; } = new(0.1f, 0.1f, 0.11f);

    // Shape (metres; the root sits on the ground under the middle of the wheelbase).
    public float Length { get; init; } = 4.0f;
    public float Width { get; init; } = 1.72f;
    public float BeltLine { get; init; } = 0.95f;
    public float RoofHeight { get; init; } = 1.45f;
    public float GroundClearance { get; init; } = 0.22f;
    /// <summary>Where the greenhouse starts and ends along z (from the back to the windscreen base).</summary>
    public float CabinBack { get; init; } = -1.7f;
    public float CabinFront { get; init; } = 0.4f;
    /// <summary>How far the roof is shorter than the greenhouse base at each end (slope of the screens).</summary>
    public float RearScreenRun { get; init; } = 0.35f;
    public float WindscreenRun { get; init; } = 0.75f;
    public float NoseDrop { get; init; } = 0.18f;
    public Color Paint { get; init; } = new(0.75f, 0.1f, 0.12f);
    public int RimStyle { get; init; }

    // Chassis.
    public float Mass { get; init; } = 1300f;
    public Vector3 CenterOfMass { get; init; } = new(0f, 0.45f, 0.15f);
    public float Wheelbase { get; init; } = 2.5f;
    public float Track { get; init; } = 1.48f;
    public float WheelRadius { get; init; } = 0.31f;
    public float WheelWidth { get; init; } = 0.2f;
    public float WheelMass { get; init; } = 18f;
    public float SuspensionDistance { get; init; } = 0.2f;
    public float Spring { get; init; } = 30000f;
    public float Damper { get; init; } = 3000f;
    public float AntiRoll { get; init; } = 0.6f;
    /// <summary>
    /// Grip along the tyre: a summer road tyre on dry asphalt peaks near 1.3 at about 10 % slip (measured tyres peak
    /// at 8-15 %) and a locked tyre slides at about 0.75 (locked-wheel skid tests on dry asphalt give 0.7-0.8).
    /// </summary>
    public WheelFrictionCurve ForwardFriction { get; init; } = new(0.1f, 1.2f, 1.0f, 0.75f, 1f);
    public WheelFrictionCurve SidewaysFriction { get; init; } = new(0.08f, 0.95f, 0.3f, 0.8f, 1f);
    /// <summary>
    /// Brake torque at full pedal per front wheel, N·m: a 288 mm disc under a 57 mm floating calliper, pads at
    /// 0.4, 180 bar in a panic stop.
    /// </summary>
    public float FrontBrakeTorque { get; init; } = 4200f;
    /// <summary>
    /// Per rear wheel, N·m: a 260 mm disc under a 38 mm calliper behind the proportioning valve, which holds the
    /// rear to about 60 % of the front pressure in a panic stop so the front wheels reach their limit first.
    /// </summary>
    public float RearBrakeTorque { get; init; } = 1000f;
    /// <summary>
    /// Air brakes (0 for hydraulic ones): the time from the pedal to the first rise of pressure at the wheels, s,
    /// and the time the chambers then take to reach full pressure, s.
    /// </summary>
    public float BrakeDeadTime { get; init; }
    public float BrakeBuildUpTime { get; init; }
    public bool FrontDrive { get; init; } = true;
    public bool RearDrive { get; init; }

    // Engine and gearbox.
    /// <summary>Peak engine torque at the crankshaft, N·m (a 1.6 L petrol: 160 N·m at 4,000 rpm, 85 kW at 6,000).</summary>
    public float MaxMotorTorque { get; init; } = 160f;
    /// <summary>Share of the engine's torque that reaches the wheels (gearbox and final drive losses).</summary>
    public float DrivetrainEfficiency { get; init; } = 0.9f;
    /// <summary>(thousands of rpm, share of the peak torque).</summary>
    public (float K, float Share)[] TorqueCurve { get; init; } = { (0.7f, 0.6f), (2f, 0.8f), (4f, 1f), (5f, 0.97f), (6f, 0.845f), (6.8f, 0.72f) };
    /// <summary>Governed top speed, km/h; 0 for none (the governor is set so that the vehicle tops out here).</summary>
    public float SpeedLimitKph { get; init; }
    public float MinRPM { get; init; } = 800f;
    public float MaxRPM { get; init; } = 7000f;
    public float CutOffRPM { get; init; } = 6800f;
    public float TargetCutOffRPM { get; init; } = 6400f;
    public float RPMToNextGear { get; init; } = 6300f;
    /// <summary>Down-shift margin of the automatic gearbox: a wide one keeps it from hunting after a spinning launch.</summary>
    public float RPMToPrevGearDiff { get; init; } = 2000f;
    /// <summary>Rotating inertia at the crankshaft (crank, flywheel, clutch or torque converter, gearbox input), kg·m².</summary>
    public float EngineInertia { get; init; }
    /// <summary>A torque-converter automatic that shifts under load, the drive going on through a change.</summary>
    public bool PowerShift { get; init; }
    /// <summary>Its torque converter's stall speed, rpm (0: a clutch, no converter).</summary>
    public float ConverterStallRpm { get; init; }
    /// <summary>
    /// The engine speed the engine management holds the engine to in reverse, rpm (0: the forward cut-off). A car's
    /// holds it under 4,500 rpm, so a reverse of about first gear's ratio tops out at 40-50 km/h.
    /// </summary>
    public float ReverseCutOffRPM { get; init; } = 4500f;
    /// <summary>
    /// A bus's fully laden mass, kg, to which its gearbox controller's acceleration management holds the
    /// acceleration of the bus at any load (0: none).
    /// </summary>
    public float LadenMass { get; init; }
    /// <summary>Drive interrupted by an up-shift, s (a torque-converter automatic shifts in about 0.4 s).</summary>
    public float ShiftTime { get; init; } = 0.3f;
    public float[] GearsRatio { get; init; } = { 3.45f, 1.95f, 1.30f, 1.03f, 0.84f };
    public float MainRatio { get; init; } = 4.06f;
    public float ReverseRatio { get; init; } = 3.3f;
    public bool Turbo { get; init; }
    /// <summary>Drag coefficient Cd of the body (a compact hatchback: about 0.31).</summary>
    public float DragCoefficient { get; init; } = 0.31f;
    /// <summary>Frontal area, m² (a compact hatchback: about 2.2).</summary>
    public float FrontalArea { get; init; } = 2.2f;
    public float DownforceAt70 { get; init; } = 250f;

    // Steering and assists.
    public float MaxSteerAngle { get; init; } = 35f;
    /// <summary>(speed m/s, share of the steer range).</summary>
    public (float Speed, float Share)[] SteerLimit { get; init; } = { (0f, 1f), (8f, 0.6f), (16.7f, 0.24f), (27.8f, 0.085f), (40f, 0.06f) };
    public float ABS { get; init; } = 1f;
    /// <summary>Share of the body's slip angle the steering turns into a slide on its own (0..1).</summary>
    public float DriftHelp { get; init; } = 0.3f;
    public float TCS { get; init; } = 1f;
}
