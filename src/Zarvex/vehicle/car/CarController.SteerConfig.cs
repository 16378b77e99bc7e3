using Kerbly.Platform.Mathematics;

namespace Zarvex;

public partial class CarController
{
    /// <summary>Steering and driving-assist settings of a car.</summary>
    public sealed class SteerConfig
    {
        public float MaxSteerAngle = 25f;
        /// <summary>Reduce the steer range with speed.</summary>
        public bool EnableSteerLimit = true;
        /// <summary>Speed (m/s) to the share of the steer range.</summary>
        public FloatCurve SteerLimitCurve = Curve((0f, 1f), (10f, 0.7f), (25f, 0.35f), (45f, 0.2f));
        /// <summary>Angle gap (degrees) to steering rate (degrees/s) toward the direction of travel.</summary>
        public FloatCurve SteerChangeSpeedToVelocity = Curve((0f, 60f), (25f, 150f));
        /// <summary>Angle gap (degrees) to steering rate (degrees/s) away from it.</summary>
        public FloatCurve SteerChangeSpeedFromVelocity = Curve((0f, 40f), (25f, 90f));
        public float MaxVelocityAngleForHelp = 120f;
        public float MinSpeedForHelp = 1.5f;
        public float HelpDriftIntensity = 0.8f;
        /// <summary>Yaw rate (rad/s) to extra yaw acceleration in hand-brake turns.</summary>
        public FloatCurve HandBrakeAngularHelpCurve = Curve((-3f, 0f), (-1f, 2f), (0f, 3f), (1f, 2f), (3f, 0f));
        /// <summary>Yaw rate (rad/s, signed toward the drift) to yaw help against over-rotation.</summary>
        public FloatCurve DriftResistanceCurve = Curve((-3f, 3f), (0f, 0f), (3f, -3f));
        public float MaxSpeedForMaxAngularHelp = 20f;
        /// <summary>Drift limit angle; 0 or less: none.</summary>
        public float DriftLimitAngle;
        /// <summary>Anti-lock strength 0..1; 0 switches it off.</summary>
        public float ABS;
        /// <summary>Traction-control strength 0..1; 0 switches it off.</summary>
        public float TCS;

        internal static FloatCurve Curve(params (float T, float V)[] keys)
        {
            var c = new FloatCurve();
            foreach (var (t, v) in keys) c.AddKey(t, v);
            return c;
        }
    }
}
