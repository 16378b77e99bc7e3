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
        /// <summary>Forward gear ratios, first gear first.</summary>
        public float[] GearsRatio = { 3.5f, 2.2f, 1.5f, 1.1f, 0.9f };
        /// <summary>Final drive ratio.</summary>
        public float MainRatio;
        public bool HasRGear = true;
        /// <summary>Reverse gear ratio (given positive).</summary>
        public float ReversGearRatio;
    }
}
