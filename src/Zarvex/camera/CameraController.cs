using System.Collections;
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;

namespace Zarvex;

/// <summary>
/// The player's camera rig. It cycles through its presets on the change-view command and remembers the choice in
/// "CameraIndex0"; after every frame it carries the rig to the car, turns it with the car (or with the direction of
/// travel when drifting, reversing or airborne), lets the player look around by hand, widens the field of view with
/// speed and boost, leans the camera with acceleration, shakes it at speed and keeps it in front of walls.
///
/// Rig: this object (placed at the car) → <see cref="HorizontalRotation"/> (yaw) → <see cref="VerticalRotation"/>
/// (pitch) → <see cref="CameraParentTransform"/> (the preset's offset) → <see cref="MainCamera"/>.
/// </summary>
public partial class CameraController : InitializePlayer
{
    public const string PreferenceKeyPrefix = "CameraIndex";

    public CarControllerInput? UserControl;
    public List<CameraPreset> CameraPresets = new();
    public Transform? HorizontalRotation;
    public Transform? VerticalRotation;
    public Transform? CameraParentTransform;
    public Camera? MainCamera;
    public float ChangeCameraSpeed = 5f;
    public float DellayAfterMouseMove = 5f;
    public int ObstacleMask;
    public float DistanceToObstacle = 0.1f;
    public Vector2 CameraRectSize = new(1f, 0.5f);
    public Vector2 CameraRectPosP1 = new(0f, 0.5f);
    public Vector2 CameraRectPosP2 = new(0f, 0f);
    /// <summary>
    /// Body box (width, height, length, metres) of the largest car the presets' poses are framed for. A larger
    /// vehicle (a bus, a truck) moves every view but the driver's out by the largest ratio of its own box to this
    /// one, so it fills the screen the way a car does; a vehicle within it keeps the poses as they are.
    /// </summary>
    public Vector3 ReferenceVehicleBounds = new(2.1f, 1.9f, 4.8f);

    private int ActivePresetIndex = -1;
    private int CurrentFrame;
    private float TimerAfterMouseMove;
    private float TargetHorizontalRotation;
    private float LimitedHorizontalRotation;
    private float TargetVerticalRotation;
    private Routine? SoftMoveCameraCoroutine;
    private float CarSpeedDelta;
    private float PrevCarSpeed;
    private int PlayerIndex = 0;
    private float PreInitializedFOV;
    private Vector3 targetPoint;
    private Vector3 LocalCameraPos;
    private Vector3 CurrentShakeCameraPos;
    private Vector3 TargetShakeCameraPos;
    private float RayDistance;
    private RaycastHit Hit;
    private readonly RaycastHit[] Hits = new RaycastHit[4];
    private bool ManualRotation;
    private int presetSkips;
    private CarController? subscribedCar;
    private VehicleController? subscribedVehicle;
    private CarControllerInput? subscribedInput;
    private bool isFirstPersonActive;

    public CameraPreset? ActivePreset { get; private set; }

    /// <summary>Index of the active preset.</summary>
    public int ActiveIndex => ActivePresetIndex;

    /// <summary>The preference key of this player's stored preset.</summary>
    public string PreferenceKey => PreferenceKeyPrefix + PlayerIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A soft move between presets is running.</summary>
    public bool IsSoftMoving => SoftMoveCameraCoroutine != null && SoftMoveCameraCoroutine!.IsRunning;

    // ------------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        for (int i = 0; i < CameraPresets.Count; i++) CameraPresets[i].Init();
        if (CameraPresets.Count == 0)
        {
            Log.Error("[{0}] CameraController without camera presets", Name);
            return;
        }
        ActivePresetIndex = 0;
        UpdateActiveCamera(true);
    }

    protected override void Start()
    {
        base.Start();
        if (UserControl != null && subscribedInput == null)
        {
            subscribedInput = UserControl;
            UserControl!.OnChangeViewAction += SetNextCamera;
        }
    }

    protected override void OnDisable()
    {
        // A soft move ends with the object's deactivation: forget it, so the obstacle check runs again.
        SoftMoveCameraCoroutine = null;
    }

    protected override void OnDestroy()
    {
        if (subscribedInput != null) subscribedInput!.OnChangeViewAction -= SetNextCamera;
        subscribedInput = null;
        UnsubscribeVehicle();
    }

    public override bool Initialize(VehicleController? vehicle)
    {
        UnsubscribeVehicle();
        if (!base.Initialize(vehicle) || Car == null) return IsInitialized;

        CurrentFrame = 0;
        subscribedCar = Car;
        subscribedVehicle = Vehicle;
        Car!.OnConnectTrailer += SoftMoveCamera;
        Vehicle!.AfterResetVehicleAction += OnResetVehicle;

        TargetHorizontalRotation = TargetVerticalRotation = 0f;
        if (HorizontalRotation != null) HorizontalRotation!.LocalRotation = Quaternion.Identity;
        if (VerticalRotation != null) VerticalRotation!.LocalRotation = Quaternion.Identity;
        Transform.SetPositionAndRotation(TargetPoint, Car.Transform.Rotation);

        if (MainCamera == null) MainCamera = FindOrCreateCamera();
        if (MainCamera != null) PreInitializedFOV = MainCamera!.FieldOfView;

        if (CameraPresets.Count > 0)
        {
            ActivePresetIndex = WrapIndex(Prefs.GetInt(PreferenceKey, 0));
            UpdateActiveCamera(true);
        }
        return IsInitialized;
    }

    public override void Uninitialize()
    {
        UnsubscribeVehicle();
        if (MainCamera != null) MainCamera!.FieldOfView = PreInitializedFOV;
        base.Uninitialize();
    }

    private void UnsubscribeVehicle()
    {
        if (subscribedCar != null) subscribedCar!.OnConnectTrailer -= SoftMoveCamera;
        if (subscribedVehicle != null) subscribedVehicle!.AfterResetVehicleAction -= OnResetVehicle;
        subscribedCar = null;
        subscribedVehicle = null;
    }

    private Camera? FindOrCreateCamera()
    {
        var main = Camera.Main;
        if (main != null) return main;
        foreach (var cam in Engine.FindObjectsOfType<Camera>(includeInactive: true))
            if (cam.CompareTag(Camera.MainCameraTag)) return cam;
        var template = B.ResourcesSettings.ZelMainCamera;
        GameObject go;
        if (template is not null) go = template.Instantiate();
        else
        {
            Log.Warning("[{0}] no main camera in the scene and no camera template: a plain camera is made", Name);
            go = new GameObject("Main Camera");
        }
        var created = go.GetComponent<Camera>() ?? go.AddComponent<Camera>();
        go.Tag = Camera.MainCameraTag;
        if (CameraParentTransform != null)
        {
            go.Transform.SetParent(CameraParentTransform, false);
            go.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
        return created;
    }

    // ------------------------------------------------------------------ presets

    private int WrapIndex(int index) => CameraPresets.Count == 0 ? 0 : index.Repeat(0, CameraPresets.Count - 1);

    /// <summary>The car's size, with a coupled trailer's; 0 with no car.</summary>
    private float TargetSize => Car == null ? 0f : Car!.ConnectedTrailer != null ? Car.Size + Car.ConnectedTrailer!.Size : Car.Size;

    /// <summary>How far the views move out for the bound vehicle: 1 for a car, about 2.2 for a 10 m bus.</summary>
    public float ViewScale => Vehicle != null ? ScaleFor(FramedExtents * 2f, ReferenceVehicleBounds) : 1f;

    /// <summary>
    /// Half the box the views frame about the vehicle's pivot: the body box, or with a coupled trailer a box round
    /// the pivot that holds the car and the trailer both.
    /// </summary>
    private Vector3 FramedExtents
    {
        get
        {
            var vehicle = Vehicle;
            if (vehicle == null) return Vector3.Zero;
            var bounds = vehicle!.Bounds;
            var trailer = Car != null ? Car!.ConnectedTrailer : null;
            if (trailer == null) return bounds.Extents;
            var min = bounds.Center - bounds.Extents;
            var max = bounds.Center + bounds.Extents;
            var tb = trailer!.Bounds;
            for (int i = 0; i < 8; i++)
            {
                var corner = tb.Center + new Vector3((i & 1) == 0 ? -tb.Extents.X : tb.Extents.X, (i & 2) == 0 ? -tb.Extents.Y : tb.Extents.Y, (i & 4) == 0 ? -tb.Extents.Z : tb.Extents.Z);
                var local = vehicle.Transform.InverseTransformPoint(trailer.Transform.TransformPoint(corner));
                min = Vector3.Min(min, local);
                max = Vector3.Max(max, local);
            }
            return Vector3.Max(Vector3.Abs(min), Vector3.Abs(max));
        }
    }

    /// <summary>The largest ratio of <paramref name="bounds"/> to <paramref name="reference"/>, at least 1.</summary>
    public static float ScaleFor(Vector3 bounds, Vector3 reference)
    {
        float scale = 1f;
        if (reference.X > 0f) scale = MathF.Max(scale, bounds.X / reference.X);
        if (reference.Y > 0f) scale = MathF.Max(scale, bounds.Y / reference.Y);
        if (reference.Z > 0f) scale = MathF.Max(scale, bounds.Z / reference.Z);
        return float.IsFinite(scale) ? scale : 1f;
    }

    /// <summary>Share of the picture's half-height and half-width a scaled view keeps the body box within.</summary>
    public float FramingMargin = 0.9f;

    /// <summary>The holder's local position of a preset for the bound vehicle.</summary>
    private Vector3 PresetPosition(CameraPreset preset)
    {
        var position = preset.GetLocalPosition(TargetSize);
        return position * FramingScale(preset, position);
    }

    /// <summary>
    /// How far a preset moves out for the bound vehicle: <see cref="ViewScale"/>, and further while a corner of a
    /// bus's or a truck's body box would still be off the picture (a tall, short body needs more room than a car
    /// scaled up). A car keeps the pose it was framed for.
    /// </summary>
    private float FramingScale(CameraPreset preset, Vector3 position)
    {
        float scale = ViewScale;
        var vehicle = Vehicle;
        if (scale <= 1f || vehicle == null) return scale;
        var extents = FramedExtents;
        var toCamera = Quaternion.Inverse(preset.GetLocalRotation(TargetSize));
        float tan = MathF.Tan(preset.StandardFOV * 0.5f * Mathx.Deg2Rad) * FramingMargin;
        // A window at least as wide as 4:3, whatever the camera's own aspect.
        float aspect = MainCamera != null ? MathF.Max(MainCamera!.Aspect, 4f / 3f) : 16f / 9f;
        for (int step = 0; step < 24 && !Frames(extents, position * scale, toCamera, tan, aspect); step++) scale *= 1.05f;
        return scale;
    }

    /// <summary>Every corner of a box of <paramref name="extents"/> about the rig's centre is in the picture.</summary>
    private static bool Frames(Vector3 extents, Vector3 cameraPosition, Quaternion toCamera, float tan, float aspect)
    {
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -extents.X : extents.X, (i & 2) == 0 ? -extents.Y : extents.Y, (i & 4) == 0 ? -extents.Z : extents.Z);
            var v = Vector3.Transform(corner - cameraPosition, toCamera);
            if (v.Z <= 0f || MathF.Abs(v.Y) > v.Z * tan || MathF.Abs(v.X) > v.Z * tan * aspect) return false;
        }
        return true;
    }

    /// <summary>Applies the active preset; <paramref name="fastCameraRotation"/> false leaves the move to the soft move.</summary>
    public void UpdateActiveCamera(bool fastCameraRotation) => ApplyActivePreset(fastCameraRotation);

    /// <summary>Applies the active preset; true when it was skipped for the next one.</summary>
    private bool ApplyActivePreset(bool fastCameraRotation)
    {
        if (CameraPresets.Count == 0) return false;
        ActivePresetIndex = WrapIndex(ActivePresetIndex);
        ActivePreset = CameraPresets[ActivePresetIndex];
        var preset = ActivePreset;

        if (preset.IsFirstPerson && Car != null && Car!.FirstPersonCameraPos == null)
        {
            if (presetSkips < CameraPresets.Count - 1)
            {
                presetSkips++;
                try { SetNextCamera(); }
                finally { presetSkips--; }
                return true;
            }
            // Every preset was tried once: show this one from the body's centre rather than loop for ever.
            if (!reportedNoView)
            {
                reportedNoView = true;
                Log.Error("[{0}] every camera preset is first-person but {1} has no driver's seat view", Name, Car.Name);
            }
        }
        isFirstPersonActive = preset.IsFirstPerson && Car != null && Car!.FirstPersonCameraPos != null;

        if (!fastCameraRotation) return false;

        if (preset.EnableRotation)
        {
            TargetHorizontalRotation = TargetVerticalRotation = 0f;
            if (HorizontalRotation != null) HorizontalRotation!.LocalRotation = Quaternion.Identity;
            if (VerticalRotation != null) VerticalRotation!.LocalRotation = Quaternion.Identity;
        }

        if (preset.IsFirstPerson)
        {
            if (CameraParentTransform != null) CameraParentTransform!.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            LocalCameraPos = Vector3.Zero;
            RayDistance = 0f;
        }
        else
        {
            LocalCameraPos = PresetPosition(preset);
            if (CameraParentTransform != null) CameraParentTransform!.SetLocalPositionAndRotation(LocalCameraPos, preset.GetLocalRotation(TargetSize));
            RayDistance = LocalCameraPos.Length();
        }
        return false;
    }

    private bool reportedNoView;
    private bool reportedNoBody;

    /// <summary>Activates the next preset and stores its index.</summary>
    public void SetNextCamera()
    {
        if (CameraPresets.Count == 0) return;
        ActivePresetIndex = (ActivePresetIndex + 1).Repeat(0, CameraPresets.Count - 1);
        LimitedHorizontalRotation = 0f;
        if (HorizontalRotation != null) HorizontalRotation!.LocalPosition = Vector3.Zero;
        Prefs.SetInt(PreferenceKey, ActivePresetIndex);
        SoftMoveCamera(true);
    }

    public void SoftMoveCamera() => SoftMoveCamera(true);

    public void SoftMoveCamera(bool needCheckObstacles)
    {
        if (ApplyActivePreset(false)) return; // the next preset started its own move
        if (SoftMoveCameraCoroutine != null) StopRoutine(SoftMoveCameraCoroutine);
        SoftMoveCameraCoroutine = null;
        if (!GameObject.ActiveInHierarchy || CameraParentTransform == null)
        {
            UpdateActiveCamera(true);
            return;
        }
        var routine = StartRoutine(SoftMove(needCheckObstacles));
        SoftMoveCameraCoroutine = routine.IsRunning ? routine : null;
    }

    private IEnumerator SoftMove(bool needCheckObstacles)
    {
        var holder = CameraParentTransform!;
        var preset = ActivePreset!;
        var targetPosition = PresetPosition(preset);
        var targetRotation = preset.GetLocalRotation(TargetSize);
        var position = holder.LocalPosition;
        var rotation = holder.LocalRotation;
        while (true)
        {
            if (Vector3.DistanceSquared(position, targetPosition) < 1e-10f && MathF.Abs(Quaternion.Dot(rotation, targetRotation)) > 0.999999f)
            {
                RayDistance = holder.LocalPosition.Length() + DistanceToObstacle;
                SoftMoveCameraCoroutine = null;
                yield break;
            }
            float f = Mathx.Clamp01(Time.DeltaTime * ChangeCameraSpeed);
            position = Vector3.Lerp(position, targetPosition, f);
            rotation = QuaternionMath.Lerp(rotation, targetRotation, f);
            holder.SetLocalPositionAndRotation(position, rotation);
            LocalCameraPos = holder.LocalPosition;
            RayDistance = LocalCameraPos.Length() + DistanceToObstacle;
            if (!needCheckObstacles || !CheckObstacles()) ApplyGForce();
            yield return WaitForEndOfFrame.Instance;
        }
    }

    // ------------------------------------------------------------------ per step

    /// <summary>The point the rig follows, computed at most once per frame.</summary>
    private Vector3 TargetPoint
    {
        get
        {
            int frame = Time.FrameCount;
            if (CurrentFrame == frame && frame != 0) return targetPoint;
            CurrentFrame = frame;
            var v = Vehicle;
            if (v == null || v!.RB == null) targetPoint = Transform.Position;
            else if (isFirstPersonActive) targetPoint = v.FirstPersonCameraPos!.Position;
            else targetPoint = v.Transform.TransformPoint(v.Bounds.Center);
            return targetPoint;
        }
    }

    protected override void FixedUpdate()
    {
        if (Vehicle == null || Vehicle!.RB == null || ActivePreset is null) return;
        float speed = Vehicle!.CurrentSpeed;
        CarSpeedDelta = Mathx.Lerp(CarSpeedDelta, speed - PrevCarSpeed, ActivePreset.GForceLerp);
        PrevCarSpeed = speed;
    }

    protected override void LateUpdate()
    {
        var preset = ActivePreset;
        var vehicle = Vehicle;
        if (preset is null || vehicle == null) return;
        if (vehicle!.RB == null)
        {
            // A vehicle whose object never woke has no body to follow yet: wait for it, and say so once.
            if (!reportedNoBody)
            {
                reportedNoBody = true;
                Log.Warning("[{0}] {1} has no body yet (its object never woke): the camera waits", Name, vehicle.Name);
            }
            return;
        }
        reportedNoBody = false;
        float dt = Time.DeltaTime;
        float unscaled = Time.UnscaledDeltaTime;
        var car = Car;
        float speed = vehicle!.CurrentSpeed;
        // A vehicle that is no car (a trailer) reads as neutral: no gear, no boost, no throttle.
        int gear = car != null ? car!.CurrentGear : 0;

        if (!preset.EnableRotation)
        {
            TargetHorizontalRotation = TargetVerticalRotation = 0f;
            Transform.Rotation = QuaternionMath.Lerp(Transform.Rotation, Quaternion.Identity, preset.SetRotationSpeed * dt);
        }
        else UpdateRigRotation(preset, vehicle, speed, gear, dt);

        if (HorizontalRotation != null)
        {
            if (preset.IsFirstPerson)
            {
                if (MathF.Abs(TargetHorizontalRotation) != preset.LookingBackLimitAngle)
                {
                    float limited = Mathx.Clamp(TargetHorizontalRotation, -preset.LookingBackLimitAngle, preset.LookingBackLimitAngle);
                    LimitedHorizontalRotation = Mathx.Lerp(LimitedHorizontalRotation, limited, unscaled * preset.SetRotationSpeed);
                }
                HorizontalRotation!.LocalRotation = QuaternionMath.AngleAxis(LimitedHorizontalRotation, Vector3.UnitY);
                float shift = preset.LookingBackLimitAngle != 0f ? LimitedHorizontalRotation * preset.LookingBackXOffset / preset.LookingBackLimitAngle : 0f;
                HorizontalRotation.LocalPosition = new Vector3(shift, 0f, 0f);
            }
            else
            {
                HorizontalRotation!.LocalRotation = QuaternionMath.Lerp(HorizontalRotation.LocalRotation,
                    QuaternionMath.AngleAxis(TargetHorizontalRotation, Vector3.UnitY), unscaled * preset.SetRotationSpeed);
            }
        }
        if (VerticalRotation != null)
            VerticalRotation!.LocalRotation = QuaternionMath.Lerp(VerticalRotation.LocalRotation,
                QuaternionMath.AngleAxis(TargetVerticalRotation, Vector3.UnitX), unscaled * preset.SetRotationSpeed);

        float s = Mathx.Clamp01(speed / 100f);
        var position = TargetPoint;
        if (preset.VelocityMultiplier > 0f) position += vehicle.Transform.Forward * preset.VelocityMultiplier * s;
        Transform.Position = position;

        if (MainCamera != null)
        {
            float boost = car != null && car!.InBoost ? Mathx.Clamp01(car.CurrentAcceleration) : 0f;
            float fov = preset.StandardFOV + (preset.BoostFOV - preset.StandardFOV) * boost + preset.SpeedFOVOffset * s;
            MainCamera!.FieldOfView = Mathx.Lerp(MainCamera.FieldOfView, fov, preset.ChangeFovSpeed * dt);
        }

        if (!IsSoftMoving)
        {
            SoftMoveCameraCoroutine = null;
            if (!CheckObstacles()) ApplyGForce();
        }
        UpdateShake(preset, speed, dt);
    }

    private void UpdateRigRotation(CameraPreset preset, VehicleController vehicle, float speed, int gear, float dt)
    {
        var velocity = vehicle.RB.Velocity;
        var flat = new Vector3(velocity.X, 0f, velocity.Z);
        float flatSq = flat.LengthSquared();
        Vector2 view = Vector2.Zero;
        if (UserControl != null)
        {
            view = UserControl!.ViewDelta;
            ManualRotation = UserControl.ManualCameraRotation;
        }

        if (ManualRotation)
        {
            float startYaw = TimerAfterMouseMove > 0f ? TargetHorizontalRotation : 0f;
            float startPitch = TimerAfterMouseMove > 0f ? TargetVerticalRotation : 0f;
            TargetHorizontalRotation = startYaw + view.X;
            TargetVerticalRotation = Mathx.Clamp(startPitch - view.Y, preset.MinVerticalAngle, preset.MaxVerticalAngle);
            TimerAfterMouseMove = DellayAfterMouseMove;
        }
        else if (TimerAfterMouseMove > 0f)
        {
            if (speed > 1f) TimerAfterMouseMove -= dt;
        }
        else
        {
            TargetVerticalRotation = 0f;
            if (flatSq <= 0.1f || !vehicle.VehicleIsGrounded) TargetHorizontalRotation = 0f;
            else if (gear < 0)
            {
                bool rightSeat = preset.IsFirstPerson && vehicle.FirstPersonCameraPos != null && vehicle.FirstPersonCameraPos!.LocalPosition.X > 0f;
                TargetHorizontalRotation = rightSeat ? -180f : 180f;
            }
            else if (speed > 1f)
            {
                float a = vehicle.VelocityAngle;
                float k = Mathx.Clamp01((MathF.Abs(a) - 90f) / 90f);
                TargetHorizontalRotation = a * preset.AdditionalRotationMultiplier + (a - a * preset.AdditionalRotationMultiplier) * k;
            }
        }

        Quaternion target;
        if (isFirstPersonActive) target = vehicle.FirstPersonCameraPos!.Rotation;
        else if (preset.OnlyYRotation)
        {
            var forward = vehicle.Transform.Forward;
            forward.Y = 0f;
            target = forward.LengthSquared() > 1e-8f ? QuaternionMath.LookRotation(forward, Vector3.UnitY) : Transform.Rotation;
        }
        else if (!vehicle.VehicleIsGrounded && speed > 1f && flatSq > 0.1f)
            target = QuaternionMath.LookRotation(velocity, Vector3.UnitY);
        else
        {
            var normal = Vector3.Zero;
            int grounded = 0;
            var wheels = vehicle.Wheels;
            for (int i = 0; i < wheels.Length; i++)
            {
                var w = wheels[i];
                if (w == null || !w.IsGrounded) continue;
                normal += w.GetHit.Normal;
                grounded++;
            }
            normal = grounded > 0 ? normal / grounded : Vector3.UnitY;
            float alpha = normal.LengthSquared() > 0f ? VectorMath.Angle(normal, Vector3.UnitY) : 0f;
            float k = Mathx.Clamp01((alpha - 30f) / 60f);
            var up = Vector3.UnitY + (normal - Vector3.UnitY) * k;
            target = QuaternionMath.LookRotation(vehicle.Transform.Forward, up);
        }
        Transform.Rotation = QuaternionMath.Lerp(Transform.Rotation, target, preset.SetRotationSpeed * dt);
    }

    /// <summary>Keeps the camera in front of static obstacles between the rig and the holder.</summary>
    private bool CheckObstacles()
    {
        var preset = ActivePreset;
        var holder = CameraParentTransform;
        if (preset is null || holder == null) return false;
        if (preset.CheckObstacles)
        {
            var origin = Transform.Position;
            var offset = holder!.Position - origin;
            float distance = offset.Length();
            var d = distance > 1e-5f ? offset / distance : Vector3.Zero;
            int n = d == Vector3.Zero ? 0 : PhysicsQuery.RaycastNonAlloc(origin + d * 0.2f, d, Hits, RayDistance - 0.2f, ObstacleMask, QueryTriggerInteraction.Ignore);
            bool found = false;
            float nearest = float.PositiveInfinity;
            for (int i = 0; i < n; i++)
            {
                var h = Hits[i];
                if (h.Collider is null || h.Collider.IsTrigger || h.Collider.AttachedRigidbody is not null) continue;
                if (h.Distance < nearest)
                {
                    nearest = h.Distance;
                    Hit = h;
                    found = true;
                }
            }
            if (found)
            {
                var toRig = origin - Hit.Point;
                float len = toRig.Length();
                holder.Position = len <= DistanceToObstacle ? origin : Hit.Point + toRig / len * DistanceToObstacle;
                return true;
            }
        }
        holder!.LocalPosition = LocalCameraPos + CurrentShakeCameraPos;
        return false;
    }

    private void ApplyGForce()
    {
        var preset = ActivePreset;
        var holder = CameraParentTransform;
        if (preset is null || !preset.EnableGForceOffset || holder == null) return;
        var p = holder!.LocalPosition;
        p.Z -= CarSpeedDelta > 0f ? CarSpeedDelta * preset.AccelerationGForceMultiplier : CarSpeedDelta * preset.BrakeGForceMultiplier;
        holder.LocalPosition = p;
    }

    private void UpdateShake(CameraPreset preset, float speed, float dt)
    {
        if (!preset.EnableShake)
        {
            CurrentShakeCameraPos = Vector3.Zero;
            return;
        }
        float range = preset.MaxSpeedForMaxShake - preset.MinSpeedForStartShake;
        float k = range > 0f ? Mathx.Clamp01((speed - preset.MinSpeedForStartShake) / range) : 1f;
        if (speed < preset.MinSpeedForStartShake)
        {
            TargetShakeCameraPos = Vector3.Zero;
            k = 1f;
        }
        else if (Vector3.DistanceSquared(CurrentShakeCameraPos, TargetShakeCameraPos) < 1e-10f)
        {
            var r = preset.ShakeCameraRadius;
            TargetShakeCameraPos = new Vector3(k * Rand.Range(-r.X, r.X), k * Rand.Range(-r.Y, r.Y), 0f);
        }
        CurrentShakeCameraPos = VectorMath.MoveTowards(CurrentShakeCameraPos, TargetShakeCameraPos, k * preset.ShakeSpeed * dt);
    }

    private void OnResetVehicle()
    {
        CurrentFrame = 0;
        Transform.Position = TargetPoint;
        if (ActivePreset is not null && ActivePreset.EnableRotation && TimerAfterMouseMove <= 0f) UpdateActiveCamera(true);
    }
}
