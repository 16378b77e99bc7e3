/*
 * Holds the settings of one camera view and turns a car's size into the holder's local pose. Init
 * has to run before GetLocalPosition and GetLocalRotation, because it copies the marker poses into
 * the private fields that both of them blend. They share SizeFactor as the blend weight, so
 * position and rotation change in step. First-person views skip the blend and keep a zero offset
 * with no rotation. The field of view, shake, G-force and turning values are plain data that this
 * class stores without acting on them.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;

namespace Zarvex;

public partial class CameraController
{
    /// <summary>
    /// One view of the rig: where the camera holder sits for the smallest and the largest car (read from two marker
    /// transforms, which are removed once read), how the rig turns, the field of view, shake and obstacle handling.
    /// </summary>
    public sealed class CameraPreset
    {
        public string? PresetName;
        public bool IsFirstPerson;
        public bool CheckObstacles;
        public float LookingBackLimitAngle = 170f;
        public float LookingBackXOffset = 0.15f;
        /// <summary>Marker of the holder's local pose for the smallest car; read once and destroyed.</summary>
        public Transform? MinCameraLocalPosition;
        /// <summary>Marker for the largest car; without it every car uses the Min pose.</summary>
        public Transform? MaxCameraLocalPosition;
        /// <summary>
        /// Cars at or below the minimum size get the Min pose, those at or above the maximum get
        /// the Max pose, and sizes between are blended.
        /// </summary>
        public float MinTargetVehicleSize = 5f;
        public float MaxTargetVehicleSize = 40f;
        public float VelocityMultiplier;
        public bool EnableGForceOffset;
        public float AccelerationGForceMultiplier = 20f;
        public float BrakeGForceMultiplier = 10f;
        public float GForceLerp = 0.01f;
        public bool EnableRotation;
        public bool OnlyYRotation;
        public float MinVerticalAngle = -15f;
        public float MaxVerticalAngle = 40f;
        public float SetRotationSpeed = 5f;
        public float AdditionalRotationMultiplier = 0.5f;
        public float StandardFOV = 60f;
        public float BoostFOV = 75f;
        public float SpeedFOVOffset = 30f;
        public float ChangeFovSpeed = 5f;
        public float SplitScreenFOVMultiplayer = 0.66f;
        public bool EnableShake = true;
        public Vector2 ShakeCameraRadius = new(0.08f, 0.08f);
        public float ShakeSpeed = 1f;
        public float MinSpeedForStartShake = 15f;
        public float MaxSpeedForMaxShake = 60f;

        /// <summary>
        /// These four are stored values, not getters, despite their names. Until Init fills them
        /// they hold a zero position and no rotation.
        /// </summary>
        private Vector3 GetMinLocalPosition;
        private Quaternion GetMinLocalRotation = Quaternion.Identity;
        private Vector3 GetMaxLocalPosition;
        private Quaternion GetMaxLocalRotation = Quaternion.Identity;

        public string Name => PresetName ?? "";

        /// <summary>Reads the marker poses and removes the markers.</summary>
        public void Init()
        {
            // The pose is fixed in first person, so the markers are removed without being read.
            if (IsFirstPerson)
            {
                if (MinCameraLocalPosition != null) EngineObject.Destroy(MinCameraLocalPosition!.GameObject);
                if (MaxCameraLocalPosition != null) EngineObject.Destroy(MaxCameraLocalPosition!.GameObject);
                return;
            }
            // Without this marker the small end of the blend stays at zero offset and no rotation.
            if (MinCameraLocalPosition != null)
            {
                GetMinLocalPosition = MinCameraLocalPosition!.LocalPosition;
                GetMinLocalRotation = MinCameraLocalPosition.LocalRotation;
                // This removes the marker's whole object, not just its transform, so the pose has
                // to be copied first.
                EngineObject.Destroy(MinCameraLocalPosition.GameObject);
            }
            if (MaxCameraLocalPosition != null)
            {
                GetMaxLocalPosition = MaxCameraLocalPosition!.LocalPosition;
                GetMaxLocalRotation = MaxCameraLocalPosition.LocalRotation;
                EngineObject.Destroy(MaxCameraLocalPosition.GameObject);
            }
            else
            {
                // Making both ends equal cancels the effect of size; left at zero, the Max pose
                // would pull larger cars' cameras towards the holder's origin.
                GetMaxLocalPosition = GetMinLocalPosition;
                GetMaxLocalRotation = GetMinLocalRotation;
            }
        }

        /// <summary>
        /// Gives the blend weight from 0 to 1. With the default limits of 5 and 40, a size of 12
        /// gives 7 / 35 = 0.2, while 50 is clamped to 40 and gives 1.
        /// </summary>
        private float SizeFactor(float targetSize)
        {
            float range = MaxTargetVehicleSize - MinTargetVehicleSize;
            // Equal or swapped limits leave no range to divide by, so every car gets the Min pose.
            if (range <= 0f) return 0f;
            float clamped = Mathx.Clamp(targetSize, MinTargetVehicleSize, MaxTargetVehicleSize);
            return Mathx.Clamp01((clamped - MinTargetVehicleSize) / range);
        }

        /// <summary>
        /// With markers at Z -6 and -16, a weight of 0.2 puts the holder at Z -8.
        /// </summary>
        public Vector3 GetLocalPosition(float targetSize) =>
            IsFirstPerson ? Vector3.Zero : Vector3.Lerp(GetMinLocalPosition, GetMaxLocalPosition, SizeFactor(targetSize));

        public Quaternion GetLocalRotation(float targetSize) =>
            IsFirstPerson ? Quaternion.Identity : QuaternionMath.Lerp(GetMinLocalRotation, GetMaxLocalRotation, SizeFactor(targetSize));
    }
}
