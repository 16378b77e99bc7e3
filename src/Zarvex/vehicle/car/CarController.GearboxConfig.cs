namespace Zarvex;

public partial class CarController
{
    /// <summary>Gearbox settings of a car.</summary>
    public sealed class GearboxConfig
    {
        /// <summary>Torque interruption after an up-shift, s.</summary>
        public float ChangeUpGearTime = 0.3f;
        /// <summary>Torque interruption after a down-shift, s.</summary>
        public float ChangeDownGearTime = 0.2f;
        public bool AutomaticGearBox = true;
        /// <summary>
        /// A torque-converter automatic shifts under load, one clutch taking over from the other: the drive goes on
        /// through a change (its time still keeps the box from shifting again at once).
        /// </summary>
        public bool PowerShift;
        /// <summary>
        /// The torque converter's stall speed, rpm (0: no converter): the engine at full throttle turns at least
        /// this fast in gear, the converter slipping until the wheels catch up, so a vehicle pulls away on the
        /// engine's full torque rather than from idle.
        /// </summary>
        public float ConverterStallRpm;
        /// <summary>
        /// Acceleration management of a bus's gearbox controller, kg (0: none): the controller takes engine torque
        /// away so that the vehicle, however lightly loaded, speeds up no quicker than it would at this mass (fully
        /// laden), which spares standing passengers and fuel. What the road takes (the grade, rolling resistance and
        /// air drag) is never held back, so the vehicle still climbs and keeps its speed as on the full torque.
        /// </summary>
        public float LadenMass;
        /// <summary>Forward gear ratios, first gear first.</summary>
        public float[] GearsRatio = { 3.5f, 2.2f, 1.5f, 1.1f, 0.9f };
        /// <summary>Final drive ratio.</summary>
        public float MainRatio;
        public bool HasRGear = true;
        /// <summary>Reverse gear ratio (given positive).</summary>
        public float ReversGearRatio;
    }
}
