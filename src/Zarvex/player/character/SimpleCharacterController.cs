using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;

namespace Zarvex;

/// <summary>
/// The player on foot: walks with the capsule mover of its object, turns about its own vertical axis and looks up
/// and down with a first-person camera held by <see cref="CameraParent"/> (the head). Looking at a car within
/// <see cref="EnterDistance"/> and asking to enter hands the player to that car through the player controller; the
/// camera moves into the car's camera rig. Leaving the car puts the character back beside the driver's door.
/// </summary>
public class SimpleCharacterController : Behaviour
{
    /// <summary>How far a car may be from the eyes and still be entered, metres.</summary>
    public const float EnterDistance = 2f;

    /// <summary>How far the player may look up or down, degrees.</summary>
    public const float MaxPitch = 45f;

    public Camera? Camera;
    public Transform? CameraParent;
    public Transform? CameraParentInCar;
    public CharacterInput? Input;
    public float ChangeCameraSpeed = 5f;
    public float CameraSensitivity = 5f;
    public float MaxSpeed = 5f;
    public PlayerController? PlayerControllerForCar;

    private CharacterController? CharacterController;
    private float CameraVerticlaAngle;
    private CharacterInput? subscribedInput;
    private bool exitSubscribed;
    private int exitedFrame = -1;

    /// <summary>The camera's pitch, degrees (positive looks down), within ±<see cref="MaxPitch"/>.</summary>
    public float CameraPitch
    {
        get => CameraVerticlaAngle;
        set
        {
            CameraVerticlaAngle = Math.Clamp(value, -MaxPitch, MaxPitch);
            ApplyPitch();
        }
    }

    /// <summary>The car the player sits in after entering on foot, or null while walking.</summary>
    public CarController? CurrentCar { get; private set; }

    protected override void Start()
    {
        if (Input == null) Log.Error("Input for CharacterController is null");
        CharacterController = GetComponent<CharacterController>();
        if (Input != null)
        {
            subscribedInput = Input;
            Input!.OnEntrerInCar += TryEnterCar;
        }
        if (Camera == null)
        {
            Camera = FindCamera();
            if (Camera != null && CameraParent != null)
            {
                Camera!.Transform.SetParent(CameraParent, false);
                Camera.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            }
        }
        SoundHelper.TryAddAudioListiner(GameObject);
        ApplyPitch();
    }

    protected override void OnDestroy()
    {
        if (subscribedInput != null) subscribedInput!.OnEntrerInCar -= TryEnterCar;
        subscribedInput = null;
        if (exitSubscribed && PlayerControllerForCar != null) PlayerControllerForCar!.OnExitAction -= OnExitFromCar;
    }

    private Camera? FindCamera()
    {
        var main = Camera.Main;
        if (main != null) return main;
        foreach (var cam in Engine.FindObjectsOfType<Camera>(includeInactive: true))
            if (cam.CompareTag(Camera.MainCameraTag)) return cam;
        var template = B.ResourcesSettings.ZelMainCamera;
        var go = template is not null ? template.Instantiate() : new GameObject("Main Camera");
        go.Tag = Camera.MainCameraTag;
        return go.GetComponent<Camera>() ?? go.AddComponent<Camera>(c => c.FieldOfView = 70f);
    }

    protected override void OnEnable()
    {
        if (Input != null) Input!.GameObject.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (Input != null && !ReferenceEquals(Input!.GameObject, GameObject)) Input.GameObject.SetActive(false);
        CameraVerticlaAngle = 0f;
        // At the wheel the camera rides behind the car and takes the renderer's own reach again.
        if (Camera != null) Camera!.ShadowDistance = float.PositiveInfinity;
        StopAllRoutines();
    }

    protected override void Update()
    {
        if (Input == null || !GameObject.ActiveInHierarchy) return;
        var move = Input!.MoveInput;
        var view = Input.ViewInput;
        if (CharacterController != null)
        {
            var velocity = (Transform.Forward * move.Y + Transform.Right * move.X) * MaxSpeed;
            CharacterController!.SimpleMove(velocity);
        }
        Transform.Rotation *= QuaternionMath.AngleAxis(view.X, Vector3.UnitY);
        CameraVerticlaAngle = Math.Clamp(CameraVerticlaAngle - view.Y, -MaxPitch, MaxPitch);
        ApplyPitch();
    }

    /// <summary>Metres of the view from eye height the sun's shadows reach while walking: fine at one's feet.</summary>
    public const float OnFootShadowDistance = 22f;

    private void ApplyPitch()
    {
        if (Camera != null && CameraParent != null && Camera!.Transform.Parent == CameraParent)
        {
            Camera.Transform.LocalRotation = QuaternionMath.AngleAxis(CameraVerticlaAngle, Vector3.UnitX);
            Camera.ShadowDistance = OnFootShadowDistance;
        }
    }

    /// <summary>Gets into the car the camera looks at within <see cref="EnterDistance"/>; nothing happens otherwise.</summary>
    public void TryEnterCar()
    {
        // The key that just got the player out of a car must not put it straight back in.
        if (exitedFrame == Time.FrameCount || !GameObject.ActiveInHierarchy) return;
        if (PlayerControllerForCar == null) PlayerControllerForCar = PlayerController.GetOrCreatePlayerController();
        if (PlayerControllerForCar == null) return;
        var player = PlayerControllerForCar!;
        CameraController? rig = null;
        foreach (var r in player.GetComponentsInChildren<CameraController>(true)) { rig = r; break; }
        if (CameraParentInCar == null && rig != null) CameraParentInCar = rig!.CameraParentTransform;
        if (Camera == null) return;

        var eye = Camera!.Transform;
        if (!PhysicsQuery.Raycast(eye.Position, eye.Forward, out var hit, EnterDistance, PhysicsQuery.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) return;
        var car = hit.Collider != null ? hit.Collider!.GetComponentInParent<CarController>() : null;
        if (car == null) return;

        GameObject.SetActive(false);
        // One camera: the rig drives this one instead of a camera of its own.
        if (rig != null && rig!.MainCamera != null && !ReferenceEquals(rig.MainCamera, Camera))
        {
            Destroy(rig.MainCamera!.GameObject);
            rig.MainCamera = Camera;
        }
        else if (rig != null) rig!.MainCamera = Camera;
        if (CameraParentInCar != null)
        {
            Camera.Transform.SetParent(CameraParentInCar, false);
            Camera.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
        CurrentCar = car;
        player.EnterInCar(car!);
        player.OnExitAction += OnExitFromCar;
        exitSubscribed = true;
    }

    /// <summary>Puts the character beside the driver's door of <paramref name="car"/>, looking the car's way.</summary>
    public void StandBeside(CarController car)
    {
        var ct = car.Transform;
        float side = DriverSide(car);
        var mover = CharacterController != null ? CharacterController : GetComponent<CharacterController>();
        float radius = mover != null ? mover!.Radius : 0.3f;
        float height = mover != null ? mover!.Height : 1.8f;
        float halfWidth = car.Bounds.Size.X * 0.5f;
        var position = ct.Position + ct.Right * side * (radius + halfWidth) + Vector3.UnitY * (height * 0.5f);
        var forward = new Vector3(ct.Forward.X, 0f, ct.Forward.Z);
        var rotation = forward.LengthSquared() > 1e-6f ? QuaternionMath.LookRotation(Vector3.Normalize(forward), Vector3.UnitY) : Transform.Rotation;
        Transform.SetPositionAndRotation(position, rotation);
        if (mover != null) mover!.ResetMotion();
    }

    /// <summary>+1 when the driver sits on the car's right, -1 when its steering wheel is left of the middle.</summary>
    public static float DriverSide(CarController car) =>
        car.SteerWheel != null && car.Transform.InverseTransformPoint(car.SteerWheel!.Position).X < 0f ? -1f : 1f;

    /// <summary>Leaves the car: the character stands beside its driver's door again and the camera returns to the head.</summary>
    public void OnExitFromCar(CarController? car)
    {
        if (PlayerControllerForCar != null) PlayerControllerForCar!.OnExitAction -= OnExitFromCar;
        exitSubscribed = false;
        exitedFrame = Time.FrameCount;
        CurrentCar = null;
        if (car == null)
        {
            // The car is gone: the character comes back where it last stood.
            Log.Warning("[{0}] left a car that no longer exists; standing where the walk ended", Name);
        }
        else StandBeside(car!);
        GameObject.SetActive(true);
        if (Camera == null) Camera = Camera.Main;
        if (Camera != null && CameraParent != null)
        {
            Camera!.Transform.SetParent(CameraParent, false);
            Camera.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
    }
}
