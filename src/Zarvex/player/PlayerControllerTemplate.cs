using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Rendering;
using static Kerbly.Platform.Kit.SceneKit;

namespace Zarvex;

/// <summary>
/// The desktop player controller: the driver input, the camera rig with its views (close chase, far chase, the
/// driver's seat and a high view over the lot) and the dashboard, all bound together by one
/// <see cref="PlayerController"/>.
/// </summary>
public static class PlayerControllerTemplate
{
    public const string InputName = "Input";
    public const string CameraRigName = "CameraRig";

    /// <summary>Layers the chase cameras keep in front of (every layer; only static colliders count).</summary>
    public const int ObstacleLayers = ~0;

    [ThreadStatic] private static Template? desktop;

    public static Template Desktop => desktop ??= new Template("PlayerController", Build);

    /// <summary>Preset order of the desktop rig.</summary>
    public static readonly string[] PresetNames = { "Chase", "Far chase", "Driver", "High" };

    public static void Build(GameObject root)
    {
        // Named axes and buttons: every action answers to its keys and to the gamepad (triggers, shoulders, d-pad).
        var input = Child(root, InputName).AddComponent<CarControllerInput>(i => i.UseBindingsFromInputManager = true);
        var camera = BuildCameraRig(root, input);
        var dashboard = CarStateUILayout.Build(root);
        var rearView = RearViewDisplay.Build(root);
        root.AddComponent<PlayerController>(p =>
        {
            p.InitializeObjects.Add(input);
            p.InitializeObjects.Add(camera);
            p.InitializeObjects.Add(dashboard);
            p.InitializeObjects.Add(rearView);
        });
    }

    public static CameraController BuildCameraRig(GameObject parent, CarControllerInput? input)
    {
        var rig = Child(parent, CameraRigName);
        var yaw = Child(rig, "HorizontalRotation");
        var pitch = Child(yaw, "VerticalRotation");
        var holder = Child(pitch, "CameraParent");
        var cameraObject = Child(holder, "Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        var cam = cameraObject.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.FarClip = 600f; });

        // Poses framed for a car; the rig moves them out for a bus or a truck by the size of its body box.
        var presets = new List<CameraController.CameraPreset>
        {
            new()
            {
                PresetName = PresetNames[0], EnableRotation = true, CheckObstacles = true, EnableGForceOffset = true,
                AccelerationGForceMultiplier = 12f, BrakeGForceMultiplier = 6f, SpeedFOVOffset = 20f,
                MinCameraLocalPosition = Marker(pitch, new Vector3(0f, 2.1f, -5.6f), 12f),
            },
            new()
            {
                PresetName = PresetNames[1], EnableRotation = true, CheckObstacles = true, SpeedFOVOffset = 15f,
                MinCameraLocalPosition = Marker(pitch, new Vector3(0f, 3.4f, -9f), 16f),
            },
            new()
            {
                PresetName = PresetNames[2], IsFirstPerson = true, EnableRotation = true, EnableShake = false,
                StandardFOV = 70f, BoostFOV = 80f, SpeedFOVOffset = 10f,
            },
            new()
            {
                // Level with the world axes, high behind the car: the car and the lot ahead, bay included.
                PresetName = PresetNames[3], EnableRotation = false, EnableShake = false, SpeedFOVOffset = 0f,
                StandardFOV = 60f, BoostFOV = 60f,
                MinCameraLocalPosition = Marker(pitch, new Vector3(0f, 16f, -9f), 50f),
            },
        };

        return rig.AddComponent<CameraController>(c =>
        {
            c.UserControl = input;
            c.CameraPresets = presets;
            c.HorizontalRotation = yaw.Transform;
            c.VerticalRotation = pitch.Transform;
            c.CameraParentTransform = holder.Transform;
            c.MainCamera = cam;
            c.ObstacleMask = ObstacleLayers;
        });
    }

    private static Transform Marker(GameObject parent, Vector3 localPosition, float pitchDegrees)
    {
        var go = Child(parent, "Marker");
        go.Transform.SetLocalPositionAndRotation(localPosition, QuaternionMath.Euler(pitchDegrees, 0f, 0f));
        return go.Transform;
    }
}
