using System.Collections;
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;

namespace Zarvex;

/// <summary>
/// A body part (bumper, door, bonnet, boot lid) that impacts loosen: it gets its own rigid body, hangs on one of
/// its <see cref="Joints"/> from the vehicle body, and falls off when the hinge breaks or stretches, or after being
/// driven fast for a while. Its lamps and windows die as it comes loose. Restoring puts it back where it was.
/// The part must be a child object of the vehicle with its own colliders and meshes; while attached they belong
/// to the vehicle's body.
/// </summary>
public class DetachableObject : Behaviour
{
    /// <summary>Template: mass (kg) of the loose part; it is taken off the vehicle body while the part is loose.</summary>
    public float Mass = 0.1f;

    /// <summary>Template: linear drag of the loose part.</summary>
    public float Drag;

    /// <summary>Template: angular drag of the loose part.</summary>
    public float AngularDrag = 0.05f;

    /// <summary>Template: force (or force budget with <see cref="UseLoseHealth"/>) that loosens the part; 0 loose from the start, below 0 never loosened by impacts.</summary>
    public float LooseForce = 1f;

    /// <summary>Template: break force (N) of the hinge the loose part hangs on.</summary>
    public float BreakForce = 25f;

    /// <summary>Template: candidate hinges; empty makes a loosened part fall off at once.</summary>
    public PartJoint[] Joints = Array.Empty<PartJoint>();

    /// <summary>Template: points (part's local space) where the damage controller measures impacts.</summary>
    public Vector3[] DamageCheckPoints = { Vector3.Zero };

    /// <summary>Template: impacts add up against <see cref="LooseForce"/> instead of each being compared with it.</summary>
    public bool UseLoseHealth = true;

    /// <summary>Template: the part's colliders are off while it dangles (they come back when it falls off).</summary>
    public bool DisableCollidersBeetwenLoseAndDetach;

    /// <summary>Template: seconds a fallen part lies in the level before it is put away (0 or less: it stays). Restoring brings it back.</summary>
    public float HideDetachedAfter = 20f;

    private bool ChildsIsDestroyed;
    private DamageableObject[] DestroyableChilds = Array.Empty<DamageableObject>();
    private readonly Dictionary<Collider, bool> CollidersWithState = new();
    private Transform TR = null!;
    private Rigidbody? RB;
    private Rigidbody? ParentBody;
    private VehicleDamageController? VehicleDamageController;
    private VehicleController? Vehicle;
    private Vector3 OnStartJointPos;
    private float LooseHealth;
    private PartJoint chosenJoint;
    private float DetachTimer;
    private Quaternion InitialRot;
    private Transform? InitialParent;
    private bool started;
    private bool rbAddedHere;
    private Routine? hideRoutine;

    public bool IsLoose { get; private set; }
    public bool IsDetached { get; private set; }
    public HingeJoint? Hinge { get; private set; }
    public Vector3 InitialPos { get; private set; }

    /// <summary>Force budget left before the part comes loose.</summary>
    public float RemainingLooseForce => LooseHealth;

    /// <summary>How whole the part is, 0..1: its force budget left while attached, 0 once loose (the dashboard shows it).</summary>
    public float HealthPercent
    {
        get
        {
            if (IsLoose) return 0f;
            if (!started || !UseLoseHealth || !(LooseForce > 0f)) return 1f;
            return Math.Clamp(LooseHealth / LooseForce, 0f, 1f);
        }
    }

    protected override void Start() => StartUp();

    /// <summary>Start-up; safe to call early (the damage controller does, so parts are ready before its first hit).</summary>
    internal void StartUp()
    {
        if (started) return;
        started = true;
        TR = Transform;
        DestroyableChilds = GetComponentsInChildren<DamageableObject>();
        foreach (var c in GetComponentsInChildren<Collider>(includeInactive: true)) CollidersWithState[c] = c.Enabled;
        ParentBody = TR.GetTopmostParentComponent<Rigidbody>();
        VehicleDamageController = GetComponentInParent<VehicleDamageController>();
        if (VehicleDamageController.IsAlive()) Vehicle = VehicleDamageController.GetComponent<VehicleController>();
        InitialPos = TR.LocalPosition;
        InitialRot = TR.LocalRotation;
        InitialParent = TR.Parent;
        LooseHealth = LooseForce;
        if (LooseForce == 0f) SetAsLoose();
    }

    /// <summary>An impact of this force reached one of the part's check points.</summary>
    public void SetDamageForce(float force)
    {
        if (IsLoose || LooseForce <= 0f || !(force > 0f)) return;
        if (UseLoseHealth)
        {
            LooseHealth -= force;
            if (LooseHealth <= 0f) SetAsLoose();
        }
        else if (force >= LooseForce) SetAsLoose();
    }

    /// <summary>Gives the part its own body and hangs it on one of its hinges (or lets it fall free).</summary>
    public void SetAsLoose()
    {
        if (IsLoose) return;
        IsLoose = true;
        RB = GetComponent<Rigidbody>();
        if (!RB.IsAlive())
        {
            RB = GameObject.AddComponent<Rigidbody>();
            rbAddedHere = true;
        }
        RB.Mass = Mass > 0f ? Mass : 0.1f;
        RB.Drag = Drag;
        RB.AngularDrag = AngularDrag;
        if (DisableCollidersBeetwenLoseAndDetach)
            foreach (var c in CollidersWithState.Keys) if (c.IsAlive()) c.Enabled = false;
        if (!ParentBody.IsAlive())
        {
            TR.SetParent(null, worldPositionStays: true);
            return;
        }
        ParentBody.Mass = MathF.Max(ParentBody.Mass - Mass, 1f);
        RB.Velocity = ParentBody.GetPointVelocity(TR.Position);
        RB.AngularVelocity = ParentBody.AngularVelocity;
        if (Joints is null || Joints.Length == 0) return;
        chosenJoint = Joints[Rand.Range(0, Joints.Length)];
        var j = chosenJoint;
        var anchorWorld = TR.TransformPoint(j.hingeAnchor);
        Hinge = GameObject.AddComponent<HingeJoint>(h =>
        {
            h.AutoConfigureConnectedAnchor = false;
            h.ConnectedBody = ParentBody;
            h.Anchor = j.hingeAnchor;
            if (j.hingeAxis.LengthSquared() > 1e-12f) h.Axis = j.hingeAxis;
            h.ConnectedAnchor = ParentBody.Transform.InverseTransformPoint(anchorWorld);
            h.EnableCollision = false;
            h.UseLimits = j.useLimits;
            h.Limits = new JointLimits(j.minLimit, j.maxLimit, j.bounciness);
            h.UseSpring = j.useSpring;
            h.Spring = new JointSpring(j.springForce, j.springDamper, j.springTargetPosition);
            h.BreakForce = BreakForce;
            h.BreakTorque = float.PositiveInfinity;
        });
        var parent = TR.Parent;
        if (parent is not null) OnStartJointPos = parent.InverseTransformPoint(anchorWorld);
    }

    protected override void Update()
    {
        if (!IsLoose || IsDetached) return;
        if (!ChildsIsDestroyed)
        {
            for (int i = 0; i < DestroyableChilds.Length; i++)
                if (DestroyableChilds[i].IsAlive()) DestroyableChilds[i].Kill();
            ChildsIsDestroyed = true;
        }
        var hinge = Hinge;
        bool hasHinge = hinge.IsAlive() && !hinge.IsBroken;
        bool stretched = true;
        if (hasHinge)
        {
            var parent = TR.Parent;
            stretched = parent is not null &&
                Vector3.Distance(parent.TransformPoint(OnStartJointPos), TR.TransformPoint(hinge!.Anchor)) > 0.5f;
        }
        if (hasHinge && chosenJoint.UseDetachSpeed)
        {
            var j = chosenJoint;
            float speed = Vehicle.IsAlive() ? Vehicle.CurrentSpeed : 0f;
            int direction = Vehicle.IsAlive() ? Vehicle.VehicleDirection : 0;
            float a = j.maxDetachSpeed == 0f ? 0f : Math.Clamp(speed / j.maxDetachSpeed, 0f, 1f);
            int d = j.carDirection * direction;
            var spring = hinge!.Spring;
            hinge.Spring = new JointSpring(j.springForce + a * (j.springForceMaxSpeed - j.springForce), spring.Damper,
                d >= 0 ? j.springTargetPositionMaxSpeed : j.springTargetPosition);
            hinge.UseSpring = true;
            if (speed > j.maxDetachSpeed && d >= 0)
            {
                DetachTimer += Time.DeltaTime;
                if (DetachTimer >= j.DetachTime || stretched) OnJointBreak(0f);
                return;
            }
            DetachTimer = 0f;
        }
        if (stretched) OnJointBreak(0f);
    }

    protected override void OnCollisionEnter(Collision collision) => Forward(collision, false);

    protected override void OnCollisionStay(Collision collision) => Forward(collision, true);

    private void Forward(Collision collision, bool stay)
    {
        if (!IsLoose || IsDetached) return;
        if (VehicleDamageController.IsAlive()) VehicleDamageController.OnCollision(collision, stay);
        if (Vehicle.IsAlive() && !stay) Vehicle.OnPartCollision(collision);
    }

    /// <summary>The hinge broke (or the part tore off): the part falls free.</summary>
    protected override void OnJointBreak(float breakForce)
    {
        if (IsDetached) return;
        Enabled = false;
        IsDetached = true;
        if (Hinge.IsAlive())
        {
            Destroy(Hinge);
            if (RB.IsAlive()) RB.Velocity *= 0.5f;
        }
        Hinge = null;
        foreach (var c in CollidersWithState.Keys) if (c.IsAlive()) c.Enabled = true;
        TR.SetParent(null, worldPositionStays: true);
        ReleaseFromVehicleDistance();
        if (HideDetachedAfter > 0f) hideRoutine = StartRoutine(HideLater(HideDetachedAfter));
    }

    private readonly List<(Kerbly.Platform.Rendering.MeshRenderer Renderer, Transform? Anchor, float Max, bool Casts)> heldRanges = new();

    /// <summary>
    /// A part on the vehicle may give way to the vehicle's merged stand-in when the camera is far from the vehicle,
    /// and leave its shadow to the stand-in (it keeps a shadow mesh for that); fallen off, it lies where it fell, is
    /// drawn at every distance and casts its own shadow.
    /// </summary>
    private void ReleaseFromVehicleDistance()
    {
        foreach (var r in GameObject.GetComponentsInChildren<Kerbly.Platform.Rendering.MeshRenderer>(includeInactive: true))
        {
            if (r.DistanceAnchor is null) continue;
            heldRanges.Add((r, r.DistanceAnchor, r.MaxDistance, r.CastShadows));
            r.DistanceAnchor = null;
            r.MaxDistance = float.PositiveInfinity;
            if (r.ShadowMesh is not null) r.CastShadows = true;
        }
    }

    private IEnumerator HideLater(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (IsDetached) GameObject.SetActive(false);
    }

    /// <summary>Back on the vehicle at the start pose, colliders as they were, ready to come loose again.</summary>
    public void RestoreObject()
    {
        if (!started) return;
        if (hideRoutine.IsAlive()) StopRoutine(hideRoutine);
        hideRoutine = null;
        if (Hinge.IsAlive()) Destroy(Hinge);
        Hinge = null;
        if (RB.IsAlive() && LooseForce > 0f && rbAddedHere)
        {
            // Until the end of the frame the body is still stepped: held kinematic, it follows the pose set below.
            RB.IsKinematic = true;
            Destroy(RB);
            RB = null;
            rbAddedHere = false;
        }
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        Enabled = true;
        IsLoose = false;
        ChildsIsDestroyed = false;
        DetachTimer = 0f;
        TR.SetParent(InitialParent, worldPositionStays: false);
        IsDetached = false;
        foreach (var (r, anchor, max, casts) in heldRanges)
            if (r.IsAlive()) { r.DistanceAnchor = anchor; r.MaxDistance = max; r.CastShadows = casts; }
        heldRanges.Clear();
        foreach (var kv in CollidersWithState) if (kv.Key.IsAlive()) kv.Key.Enabled = kv.Value;
        TR.LocalPosition = InitialPos;
        TR.LocalRotation = InitialRot;
        LooseHealth = LooseForce;
        if (LooseForce == 0f) SetAsLoose();
    }
}
