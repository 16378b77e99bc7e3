using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Kerbly.Platform.Physics.Internal;

namespace Kerbly.Platform.Physics;

/// <summary>
/// A joint with each linear and angular axis locked, limited or free. The joint frame: X along
/// <see cref="Joint.Axis"/>, Y along <see cref="SecondaryAxis"/> (made square to X), Z = X × Y, all in this object's
/// local space. Limited linear axes share <see cref="LinearLimit"/> (metres from the connected anchor); X turns
/// (twist) between <see cref="LowAngularXLimit"/> and <see cref="HighAngularXLimit"/>, Y and Z swing up to their
/// limits. Limits can change every step and take effect in that step.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    private ConfigurableJointMotion xMotion, yMotion, zMotion, angularXMotion, angularYMotion, angularZMotion;
    private Vector3 secondaryAxis = Vector3.UnitY;

    private BallSocket? socket;
    private PointOnLine? line;
    private PointOnPlane? plane;
    private DistanceLimit? distance;
    private FixedAngle? fixedAngle;
    private HingeAngle? hinge;
    private TwistAngle? twist;
    private ConeLimit? cone;
    private EllipticalConeLimit? ellipse;
    private (float AboutY, float AboutZ) builtSwing;
    private float builtLinearLimit = -1f;
    private RigidBody? body1, body2;

    public Vector3 SecondaryAxis
    {
        get => secondaryAxis;
        set { if (secondaryAxis != value) { secondaryAxis = value; Rebuild(); } }
    }

    public ConfigurableJointMotion XMotion { get => xMotion; set { if (xMotion != value) { xMotion = value; Rebuild(); } } }
    public ConfigurableJointMotion YMotion { get => yMotion; set { if (yMotion != value) { yMotion = value; Rebuild(); } } }
    public ConfigurableJointMotion ZMotion { get => zMotion; set { if (zMotion != value) { zMotion = value; Rebuild(); } } }
    public ConfigurableJointMotion AngularXMotion { get => angularXMotion; set { if (angularXMotion != value) { angularXMotion = value; Rebuild(); } } }
    public ConfigurableJointMotion AngularYMotion { get => angularYMotion; set { if (angularYMotion != value) { angularYMotion = value; Rebuild(); } } }
    public ConfigurableJointMotion AngularZMotion { get => angularZMotion; set { if (angularZMotion != value) { angularZMotion = value; Rebuild(); } } }

    public SoftJointLimit LinearLimit { get; set; }
    /// <summary>
    /// With a spring above 0 the linear limit is soft: past the limit a spring and damper pull the anchors back
    /// (solved implicitly, so even very stiff springs stay stable). With 0 the limit is hard.
    /// </summary>
    public SoftJointLimitSpring LinearLimitSpring { get; set; }

    private bool SoftLimit => LinearLimitSpring.Spring > 0f && float.IsFinite(LinearLimitSpring.Spring);
    private bool builtSoft;
    /// <summary>The soft limit's pull in the last step (an impulse), counted in the joint's force.</summary>
    private Vector3 softImpulse;
    public SoftJointLimit LowAngularXLimit { get; set; }
    public SoftJointLimit HighAngularXLimit { get; set; }
    public SoftJointLimit AngularYLimit { get; set; }
    public SoftJointLimit AngularZLimit { get; set; }

    private void Frame(out Vector3 x, out Vector3 y, out Vector3 z)
    {
        x = Vector3.Normalize(Transform.TransformDirection(Axis));
        var s = Transform.TransformDirection(secondaryAxis.LengthSquared() > 1e-12f ? secondaryAxis : Vector3.UnitY);
        y = s - x * Vector3.Dot(s, x);
        if (y.LengthSquared() < 1e-8f)
        {
            var alt = MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
            y = alt - x * Vector3.Dot(alt, x);
        }
        y = Vector3.Normalize(y);
        z = Vector3.Cross(x, y);
    }

    internal override void CreateConstraints(World jw, RigidBody b1, RigidBody b2, Vector3 anchor1, Vector3 anchor2, Vector3 worldAxis)
    {
        body1 = b1;
        body2 = b2;
        CreateLinear(jw, anchor1, anchor2);
        CreateAngular(jw);
    }

    private float ClampedLinearLimit => MathF.Max(0f, float.IsFinite(LinearLimit.Limit) ? LinearLimit.Limit : 0f);

    private void CreateLinear(World jw, Vector3 anchor1, Vector3 anchor2)
    {
        Frame(out var x, out var y, out var z);
        Span<ConfigurableJointMotion> m = stackalloc[] { xMotion, yMotion, zMotion };
        Span<Vector3> axes = stackalloc[] { x, y, z };
        int locked = 0, free = 0, lastNotLocked = -1, lastLocked = -1;
        for (int i = 0; i < 3; i++)
        {
            if (m[i] == ConfigurableJointMotion.Locked) { locked++; lastLocked = i; }
            else lastNotLocked = i;
            if (m[i] == ConfigurableJointMotion.Free) free++;
        }
        // A soft limit is ours to apply: the solver keeps only the locked axes.
        builtSoft = SoftLimit;
        if (builtSoft) free = 3 - locked;
        float limit = ClampedLinearLimit;
        builtLinearLimit = limit;
        var b1 = body1!;
        var b2 = body2!;
        if (locked == 3)
        {
            socket = Add<BallSocket>(jw, b1, b2);
            socket.Initialize(anchor2.ToJ());
            socket.Anchor1 = anchor1.ToJ();
        }
        else if (locked == 2)
        {
            var along = axes[lastNotLocked];
            var lim = m[lastNotLocked] == ConfigurableJointMotion.Free || builtSoft
                ? Jitter2.Dynamics.Constraints.LinearLimit.Full
                : new Jitter2.Dynamics.Constraints.LinearLimit(-limit, limit);
            line = Add<PointOnLine>(jw, b1, b2);
            line.Initialize(along.ToJ(), anchor1.ToJ(), anchor2.ToJ(), lim);
        }
        else if (locked == 1)
        {
            plane = Add<PointOnPlane>(jw, b1, b2);
            plane.Initialize(axes[lastLocked].ToJ(), anchor1.ToJ(), anchor2.ToJ(), Jitter2.Dynamics.Constraints.LinearLimit.Fixed);
            if (free < 2) AddDistance(jw, anchor1, anchor2, limit);
        }
        else if (free < 3)
        {
            AddDistance(jw, anchor1, anchor2, limit);
        }
    }

    private void AddDistance(World jw, Vector3 anchor1, Vector3 anchor2, float limit)
    {
        distance = Add<DistanceLimit>(jw, body1!, body2!);
        distance.Initialize(anchor1.ToJ(), anchor2.ToJ(), new Jitter2.Dynamics.Constraints.LinearLimit(0f, MathF.Max(limit, 0f)));
        distance.TargetDistance = 0f;
    }

    private void CreateAngular(World jw)
    {
        Frame(out var x, out _, out _);
        var b1 = body1!;
        var b2 = body2!;
        var ax = angularXMotion;
        var ay = angularYMotion;
        var az = angularZMotion;
        if (ax == ConfigurableJointMotion.Locked && ay == ConfigurableJointMotion.Locked && az == ConfigurableJointMotion.Locked)
        {
            fixedAngle = Add<FixedAngle>(jw, b1, b2);
            fixedAngle.Initialize();
            return;
        }
        if (ay == ConfigurableJointMotion.Locked && az == ConfigurableJointMotion.Locked)
        {
            hinge = Add<HingeAngle>(jw, b1, b2);
            hinge.Initialize(x.ToJ(), TwistLimit());
            return;
        }
        if (ay != ConfigurableJointMotion.Free && az != ConfigurableJointMotion.Free)
        {
            // Each swing axis its own limit: X may tilt toward Y (a turn about Z) only as far as the Z limit, and
            // toward Z (about Y) as far as the Y limit, so a hitch can rock far one way and hardly the other.
            Frame(out _, out var y, out _);
            builtSwing = SwingLimits();
            ellipse = Add<EllipticalConeLimit>(jw, b1, b2);
            ellipse.Initialize(x.ToJ(), x.ToJ(), y.ToJ(), Tilt(builtSwing.AboutZ), Tilt(builtSwing.AboutY));
            ellipse.Softness = AngularSoftness;
        }
        else if (ay != ConfigurableJointMotion.Free || az != ConfigurableJointMotion.Free)
        {
            cone = Add<ConeLimit>(jw, b1, b2);
            cone.Initialize(x.ToJ(), SwingLimit());
            cone.Softness = AngularSoftness;
        }
        if (ax != ConfigurableJointMotion.Free)
        {
            twist = Add<TwistAngle>(jw, b1, b2);
            twist.Initialize(x.ToJ(), x.ToJ(), TwistLimit());
            twist.Softness = AngularSoftness;
        }
    }

    /// <summary>
    /// The angular limits' compliance. Jitter's default (10⁻³) is an absolute figure that suits bodies of a few
    /// kilograms: against a few tonnes of trailer it gives way by tens of degrees (a rig folds through its end stop,
    /// a semi-trailer rolls on its own), so the limits here are hard; the solver's bias still eases an overshoot
    /// back without a kick.
    /// </summary>
    private const float AngularSoftness = 0f;

    /// <summary>The swing limits about Y and Z, degrees, kept off the zero and half-turn tilts the ellipse cannot take.</summary>
    private (float AboutY, float AboutZ) SwingLimits()
    {
        float Of(ConfigurableJointMotion m, SoftJointLimit l) =>
            Math.Clamp(m == ConfigurableJointMotion.Locked ? 0f : MathF.Abs(l.Limit), 0.5f, 179f);
        return (Of(angularYMotion, AngularYLimit), Of(angularZMotion, AngularZLimit));
    }

    private static AngularLimit Tilt(float degrees) => AngularLimit.FromDegree(0f, degrees);

    private AngularLimit TwistLimit()
    {
        if (angularXMotion == ConfigurableJointMotion.Free) return AngularLimit.Full;
        if (angularXMotion == ConfigurableJointMotion.Locked) return AngularLimit.Fixed;
        float lo = Math.Clamp(LowAngularXLimit.Limit, -180f, 180f);
        float hi = Math.Clamp(HighAngularXLimit.Limit, -180f, 180f);
        return AngularLimit.FromDegree(MathF.Min(lo, hi), MathF.Max(lo, hi));
    }

    private AngularLimit SwingLimit()
    {
        float y = angularYMotion switch { ConfigurableJointMotion.Free => 180f, ConfigurableJointMotion.Locked => 0f, _ => MathF.Abs(AngularYLimit.Limit) };
        float z = angularZMotion switch { ConfigurableJointMotion.Free => 180f, ConfigurableJointMotion.Locked => 0f, _ => MathF.Abs(AngularZLimit.Limit) };
        // One cone for both swing axes: the wider of the two.
        return AngularLimit.FromDegree(0f, Math.Clamp(MathF.Max(y, z), 0f, 180f));
    }

    internal override void BeforeStep(float dt)
    {
        if (hinge is { IsValid: true } h) h.Limit = TwistLimit();
        if (twist is { IsValid: true } t) t.Limit = TwistLimit();
        if (cone is { IsValid: true } c) c.Limit = SwingLimit();
        if (ellipse is { IsValid: true } e && SwingLimits() is var swing && swing != builtSwing)
        {
            builtSwing = swing;
            e.SetLimits(Tilt(swing.AboutZ), Tilt(swing.AboutY));
        }
        float limit = ClampedLinearLimit;
        softImpulse = Vector3.Zero;
        if (world is not { } w) return;
        if (SoftLimit != builtSoft)
        {
            RemoveLinear(w.world);
            CreateLinear(w.world, ConnectedAnchorWorld, OwnAnchorWorld);
        }
        else if (!builtSoft && (line is not null || distance is not null) && MathF.Abs(limit - builtLinearLimit) > 1e-5f)
        {
            // Jitter fixes a linear limit when the constraint is made: make the linear part again.
            RemoveLinear(w.world);
            CreateLinear(w.world, ConnectedAnchorWorld, OwnAnchorWorld);
        }
        if (builtSoft) ApplySoftLimit(dt, limit);
    }

    /// <summary>
    /// Pulls the anchors back inside the limit along the limited axes with an implicit spring-damper impulse:
    /// λ = (h k x + h (c + h k) v) / (1 + h (c + h k) / m), m the effective mass along the pull, v including the
    /// coming step's gravity.
    /// </summary>
    private void ApplySoftLimit(float h, float limit)
    {
        if (ownBody?.Owner is not { IsKinematic: false } own) return;
        var other = otherBody?.Owner;
        Frame(out var x, out var y, out var z);
        var p1 = ConnectedAnchorWorld;
        var p2 = OwnAnchorWorld;
        var d = p2 - p1;
        var proj = Vector3.Zero;
        if (XMotion == ConfigurableJointMotion.Limited) proj += x * Vector3.Dot(d, x);
        if (YMotion == ConfigurableJointMotion.Limited) proj += y * Vector3.Dot(d, y);
        if (ZMotion == ConfigurableJointMotion.Limited) proj += z * Vector3.Dot(d, z);
        float dist = proj.Length();
        float stretch = dist - limit;
        if (stretch <= 0f || dist < 1e-7f) return;
        var n = proj / dist;
        var v1 = other is not null ? other.GetPointVelocity(p1) : Vector3.Zero;
        float v = Vector3.Dot(own.GetPointVelocity(p2) - v1, n);
        // Gravity acts in the coming step after this pull: count it in, so the spring settles at m g / k.
        if (world is { } w)
        {
            float g = Vector3.Dot(w.Gravity, n) * h;
            if (own.UseGravity) v += g;
            if (other is { IsKinematic: false, UseGravity: true }) v -= g;
        }
        float invMass = InverseMassAlong(own, p2, n);
        if (other is { IsKinematic: false }) invMass += InverseMassAlong(other, p1, n);
        if (invMass <= 0f) return;
        float k = LinearLimitSpring.Spring;
        float c = MathF.Max(0f, LinearLimitSpring.Damper);
        float soft = h * (c + h * k);
        float lambda = (h * k * stretch + soft * v) / (1f + soft * invMass);
        if (!(lambda > 0f) || !float.IsFinite(lambda)) return;
        softImpulse = n * lambda;
        own.AddForceAtPosition(-n * lambda, p2, ForceMode.Impulse);
        if (other is { IsKinematic: false }) other.AddForceAtPosition(n * lambda, p1, ForceMode.Impulse);
    }

    private static float InverseMassAlong(Rigidbody rb, Vector3 point, Vector3 n)
    {
        if (rb.body is not { } pb) return 1f / rb.Mass;
        var r = point - rb.WorldCenterOfMass;
        var rn = Vector3.Cross(r, n);
        var iw = JitterMath.InverseInertiaWorldTimes(pb.J, rn);
        return 1f / rb.Mass + Vector3.Dot(Vector3.Cross(iw, r), n);
    }

    private void RemoveLinear(World jw)
    {
        Remove(jw, ref line);
        Remove(jw, ref distance);
        Remove(jw, ref plane);
        Remove(jw, ref socket);
    }

    private void Remove<T>(World jw, ref T? c) where T : Constraint
    {
        if (c is null) return;
        constraints.Remove(c);
        if (c.IsValid) jw.Remove(c);
        c = null;
    }

    internal override void ReadImpulses(out Vector3 linear, out Vector3 angular)
    {
        linear = softImpulse;
        if (socket is { IsValid: true } s) linear += V(s.Impulse);
        if (line is { IsValid: true } l) linear += V(l.Impulse);
        if (plane is { IsValid: true } p) linear += new Vector3(p.Impulse, 0, 0);
        if (distance is { IsValid: true } d) linear += new Vector3(d.Impulse, 0, 0);
        angular = Vector3.Zero;
        if (fixedAngle is { IsValid: true } f) angular += V(f.Impulse);
        if (hinge is { IsValid: true } h) angular += V(h.Impulse);
        // A limited twist's end stop is where the two bodies meet (a folding rig's trailer against the cab), which
        // the joint itself does not carry: only a locked twist loads it.
        if (twist is { IsValid: true } t && angularXMotion == ConfigurableJointMotion.Locked) angular += new Vector3(t.Impulse, 0, 0);
        if (cone is { IsValid: true } c) angular += new Vector3(0, c.Impulse, 0);
        if (ellipse is { IsValid: true } e) angular += new Vector3(0, e.Impulse, 0);
    }
}
