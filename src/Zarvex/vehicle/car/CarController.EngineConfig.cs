using Kerbly.Platform.Mathematics;

namespace Zarvex;

public partial class CarController
{
    /// <summary>Engine settings of a car.</summary>
    public sealed class EngineConfig
    {
        /// <summary>Torque at the top of the torque curve before gearing, shared by the drive wheels, N·m.</summary>
        public float MaxMotorTorque = 150f;
        /// <summary>Torque factor (about 0..1) by engine speed in thousands of rpm.</summary>
        public FloatCurve MotorTorqueFromRpmCurve = DefaultTorqueCurve();
        public float MaxRPM = 7000f;
        public float MinRPM = 700f;
        /// <summary>Rate at which the engine speed follows its target while accelerating, 1/s.</summary>
        public float RPMEngineToRPMWheelsFast = 15f;
        /// <summary>Rate in all other cases, 1/s.</summary>
        public float RPMEngineToRPMWheelsSlow = 4f;
        /// <summary>
        /// Rotating inertia at the crankshaft, kg·m²: crank and flywheel, the clutch or the torque converter and the
        /// gearbox's input. In gear it spins up with the wheels, so it takes a share of the drive that grows with
        /// the square of the gear's ratio; 0 leaves it out.
        /// </summary>
        public float DrivelineInertia;
        /// <summary>
        /// Engine speed a driver pulls away at on a slipping clutch, rpm, at full throttle (less throttle, less above
        /// idle); 0 or less: no clutch launch. A torque converter (<see cref="GearboxConfig.ConverterStallRpm"/>)
        /// takes its place where the car has one.
        /// </summary>
        public float LaunchRPM;
        /// <summary>Top speed, m/s; 0 or less: none.</summary>
        public float SpeedLimit;
        public float CutOffRPM = 6800f;
        public float TargetCutOffRPM = 6400f;
        public float CutOffTime = 0.1f;
        /// <summary>Cut-off engine speed in reverse, rpm; 0 or less: the same as <see cref="CutOffRPM"/>.</summary>
        public float ReverseCutOffRPM;
        public bool EnableTurbo;
        public float TurboIncreaseSpeed = 3f;
        public float TurboDecreaseSpeed = 10f;
        public float TurboAdditionalTorque = 0.2f;
        public bool EnableBoost;
        /// <summary>Boost reserve given at creation, seconds of boost.</summary>
        public float BoostAmount = 2f;
        public float BoostAdditionalPower = 1f;
        public float ProbabilityBackfire = 0.2f;
        /// <summary>Automatic gearbox: up-shift engine speed.</summary>
        public float RPMToNextGear = 6500f;
        /// <summary>Automatic gearbox: down-shift margin.</summary>
        public float RPMToPrevGearDiff = 500f;

        /// <summary>A petrol engine's shape: strong in the middle, fading towards the limiter.</summary>
        public static FloatCurve DefaultTorqueCurve()
        {
            var c = new FloatCurve();
            c.AddKey(0f, 0.5f);
            c.AddKey(1f, 0.65f);
            c.AddKey(3f, 0.9f);
            c.AddKey(4.5f, 1f);
            c.AddKey(6f, 0.9f);
            c.AddKey(7f, 0.75f);
            return c;
        }
    }
}
