using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;

namespace Zarvex;

/// <summary>
/// The root of every vehicle: its body, wheels, measured body box and AI-detection box, the speed, direction of
/// travel and ground contact of the last physics step, collision events, and the reset and restore operations.
/// </summary>
public class VehicleController : Behaviour
{
    public const string AiDetectionObjectName = "Collider for AI detection";
    /// <summary>How far the foot of the AI-detection box stands above the lowest point of the vehicle, metres.</summary>
    public const float AiDetectionLift = 0.15f;

    public string VehicleName = "";

    /// <summary>The word the dashboard's damage diagram shows under the vehicle: "CAR", "BUS", "TRUCK".</summary>
    public string ClassCaption = "CAR";

    /// <summary>All wheels of the vehicle.</summary>
    public Wheel[] Wheels = Array.Empty<Wheel>();

    /// <summary>A direct child whose local position is the body's centre of mass.</summary>
    public Transform? COM;

    /// <summary>Renderers whose visibility decides <see cref="VehicleIsVisible"/>; filled with the largest one when empty.</summary>
    public MeshRenderer[] BaseViews = Array.Empty<MeshRenderer>();

    /// <summary>Where the first-person camera sits (optional).</summary>
    public Transform? FirstPersonCameraPos;

    private float lastVisibilityCheck;
    private bool vehicleIsVisible;

    public Rigidbody RB { get; private set; } = null!;

    /// <summary>The body box: centre in the vehicle's local coordinates, extents along its axes in world units.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>The largest full dimension of the body box.</summary>
    public float Size { get; private set; }

    /// <summary>Whether the local player drives this vehicle (set by the player controller).</summary>
    public bool IsPlayerVehicle { get; set; }

    public bool VehicleIsGrounded { get; private set; }

    /// <summary>Speed of the body, m/s.</summary>
    public float CurrentSpeed { get; private set; }

    /// <summary>Degrees from the forward axis to the horizontal direction of travel, positive towards the right.</summary>
    public float VelocityAngle { get; private set; }

    public float PrevVelocityAngle { get; private set; }

    /// <summary>The speed in the unit of the settings (km/h or mph).</summary>
    public float SpeedInHour =>
        B.GameSettings.EnumMeasurementSystem == MeasurementSystem.Mile ? CurrentSpeed * C.MPHMult : CurrentSpeed * C.KPHMult;

    /// <summary>+1 forward, -1 backward, 0 below 1 m/s.</summary>
    public int VehicleDirection => CurrentSpeed < 1f ? 0 : MathF.Abs(VelocityAngle) >= 90f ? -1 : 1;

    /// <summary>Whether any base view was seen by a camera; re-checked at most every 0.5 s of game time.</summary>
    public bool VehicleIsVisible
    {
        get
        {
            float now = Time.GameTime;
            if (now - lastVisibilityCheck > 0.5f)
            {
                bool visible = false;
                var views = BaseViews;
                for (int i = 0; i < views.Length; i++)
                {
                    var r = views[i];
                    if (r != null && r.Enabled && r.GameObject.ActiveInHierarchy && r.IsVisible)
                    {
                        visible = true;
                        break;
                    }
                }
                vehicleIsVisible = visible;
                lastVisibilityCheck = now;
            }
            return vehicleIsVisible;
        }
    }

    public event Action<VehicleController, Collision>? CollisionAction;
    public event Action<VehicleController, Collision>? CollisionStayAction;
    public event Action? BeforeResetVehicleAction;
    public event Action? AfterResetVehicleAction;

    protected override void Awake()
    {
        var rb = GetComponent<Rigidbody>();
        if (rb is null)
        {
            Log.Error("[{0}] VehicleController without Rigidbody: one is added", Name);
            rb = GameObject.AddComponent<Rigidbody>();
        }
        RB = rb;
        if (COM != null) RB.CenterOfMass = COM!.LocalPosition;
        else Log.Error("[{0}] VehicleController without COM", Name);

        var worldRotation = Transform.Rotation;
        Transform.Rotation = Quaternion.Identity;

        bool baseViewsConfigured = BaseViews is not null && BaseViews.Length > 0;
        var renderers = GetComponentsInChildren<MeshRenderer>();
        MeshRenderer? largest = null;
        float largestSize = -1f;
        Vector3 min = Transform.Position, max = Transform.Position;
        bool any = false;
        List<MeshRenderer>? farViews = null;
        foreach (var r in renderers)
        {
            if (!r.Enabled) continue;
            // What is not drawn up close (a far stand-in, a glow that is hidden) is not the vehicle's outline. A far
            // stand-in is what a camera sees of the vehicle from afar, so it counts for being seen.
            if (r.MinDistance > 0f) { farViews ??= new List<MeshRenderer>(); farViews.Add(r); continue; }
            if (r.MaxDistance <= 0f) continue;
            if (!RendererBounds.TryGetWorldBox(r, out var rMin, out var rMax)) continue;
            if (!any)
            {
                min = rMin;
                max = rMax;
                any = true;
            }
            min = Vector3.Min(min, rMin);
            max = Vector3.Max(max, rMax);
            if (!baseViewsConfigured)
            {
                float s = (rMax - rMin).LengthSquared();
                if (s > largestSize)
                {
                    largestSize = s;
                    largest = r;
                }
            }
        }
        if (!any) Log.Error("[{0}] VehicleController without a mesh renderer: the body box is empty", Name);

        var center = (min + max) * 0.5f;
        var extents = (max - min) * 0.5f;
        Bounds = new Bounds(Transform.InverseTransformPoint(center), extents * 2f);
        Size = MathF.Max(2f * extents.X, MathF.Max(2f * extents.Y, 2f * extents.Z));

        var detection = new GameObject(AiDetectionObjectName);
        detection.Transform.SetParent(Transform, false);
        detection.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        detection.Layer = B.GameSettings.LayerForAiDetection;
        // Its foot stays clear of the ground the wheels stand on: the drivers' rays look at belt height, and a box down
        // in the ground would be a trigger overlap to test and report every step for as long as the vehicle stands.
        float lift = MathF.Min(AiDetectionLift, Bounds.Extents.Y);
        detection.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = Bounds.Extents * 2f - new Vector3(0f, lift, 0f);
            c.Center = Bounds.Center + new Vector3(0f, lift * 0.5f, 0f);
        });

        if (!baseViewsConfigured && largest is not null) BaseViews = new[] { largest };
        if (BaseViews is null) BaseViews = Array.Empty<MeshRenderer>();
        // Far off the vehicle is seen as its stand-in, so that counts as seen too, whoever chose the base views.
        if (farViews is not null)
        {
            var views = new List<MeshRenderer>(BaseViews);
            foreach (var far in farViews)
                if (!views.Contains(far)) views.Add(far);
            BaseViews = views.ToArray();
        }

        Transform.Rotation = worldRotation;
    }

    protected override void FixedUpdate()
    {
        var velocity = RB.Velocity;
        CurrentSpeed = velocity.Length();
        PrevVelocityAngle = VelocityAngle;
        var local = Transform.InverseTransformDirection(velocity);
        local.Y = 0f;
        VelocityAngle = local.LengthSquared() > 0.01f ? MathF.Atan2(local.X, local.Z) * Mathx.Rad2Deg : 0f;
        bool grounded = false;
        var wheels = Wheels;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w != null && w.IsGrounded)
            {
                grounded = true;
                break;
            }
        }
        VehicleIsGrounded = grounded;
    }

    protected override void OnCollisionEnter(Collision collision) => CollisionAction.SafeInvoke(this, collision);

    /// <summary>A loose body part of this vehicle hit something: the vehicle reacts as to its own collision.</summary>
    internal void OnPartCollision(Collision collision) => OnCollisionEnter(collision);

    protected sealed override void OnCollisionStay(Collision collision) => CollisionStayAction.SafeInvoke(this, collision);

    /// <summary>Puts the vehicle back on its wheels: 2 m up, same heading, no pitch, roll or motion.</summary>
    public virtual void ResetVehicle()
    {
        BeforeResetVehicleAction.SafeInvoke();
        RB.Velocity = Vector3.Zero;
        RB.AngularVelocity = Vector3.Zero;
        float heading = Transform.EulerAngles.Y;
        var position = Transform.Position + Vector3.UnitY * 2f;
        var rotation = QuaternionMath.AngleAxis(heading, Vector3.UnitY);
        Transform.SetPositionAndRotation(position, rotation);
        RB.Position = position;
        RB.Rotation = rotation;
        AfterResetVehicleAction.SafeInvoke();
    }

    /// <summary>Repairs the vehicle's damage through its damage controller.</summary>
    public virtual void RestoreVehicle()
    {
        // The damage controller sits on the root next to this component and repairs every damageable part.
        var restorer = GetComponent<IVehicleRestorer>();
        if (restorer is null)
        {
            Log.Error("VehicleDamageController component not found");
            return;
        }
        restorer.RestoreCar();
    }
}
