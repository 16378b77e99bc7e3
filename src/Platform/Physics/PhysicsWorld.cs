using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Physics.Internal;

namespace Kerbly.Platform.Physics;

/// <summary>
/// The rigid-body world of one engine, on Jitter2. Rigid bodies and colliders register themselves when they are
/// switched on (create it with <c>engine.Physics = new PhysicsWorld(engine)</c> before building scenes; objects that
/// already exist are picked up then too). Each fixed step: structural changes are applied, teleported and kinematic
/// poses are pushed, forces (and step contributors such as wheels) act, the world steps, bodies with invalid state are
/// put back, dynamic poses are pulled into the transforms, joints break, and contact and trigger messages go out.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsSystem, IDisposable
{
    public const int AllLayers = -1;

    private readonly Engine engine;
    internal readonly World world;
    private readonly CollisionFilter filter;

    // Non-static bodies (dynamic and kinematic) and static collider bodies.
    private readonly List<PhysicsBody> bodies = new();
    private readonly List<PhysicsBody> statics = new();
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> triggers = new();
    private readonly HashSet<Collider> dirtyColliders = new();
    private readonly List<Collider> dirtyScratch = new();
    private readonly List<PhysicsBody> rebuildList = new();
    private readonly List<RigidBodyShape> shapeScratch = new();
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    private readonly List<IPhysicsStepContributor> contributors = new();
    private readonly List<IPhysicsStepContributor> contributorScratch = new();

    private readonly uint[] layerMasks = new uint[32];
    private readonly HashSet<long> ignoredColliderPairs = new();
    private readonly Dictionary<(ulong, ulong), int> ignoredBodyPairs = new();

    private bool stepping;
    private int substepCount = 1;

    public PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        world = new World();
        world.Gravity = new JVector(0f, -9.81f, 0f);
        world.SolverIterations = (8, 4);
        filter = new CollisionFilter(this, world.NarrowPhaseFilter);
        world.BroadPhaseFilter = filter;
        world.NarrowPhaseFilter = filter;
        // A fast body's contact made ahead of time lets it close the whole gap, so it ends touching and the contact
        // goes on as a resting one (with less, it would stop short, part and touch again a step later).
        world.CcdRelaxationFactor = 1f;
        for (int i = 0; i < 32; i++) layerMasks[i] = uint.MaxValue;
        InitQueries();
        WarmUpSweeps();
        AdoptExisting();
    }

    /// <summary>The Jitter2 world underneath, for diagnostics and benchmarks; changes made through it bypass this world's bookkeeping.</summary>
    public World JitterWorld => world;
    /// <summary>
    /// Sweeps a few throwaway fast bodies into a wall once, in the empty world, so Jitter's buffers for swept contacts
    /// are grown before play: a car that first goes fast mid-level then allocates nothing.
    /// </summary>
    private void WarmUpSweeps()
    {
        var wall = world.CreateRigidBody();
        wall.AddShape(new BoxShape(20f, 20f, 0.1f), MassInertiaUpdateMode.Preserve);
        wall.Position = new JVector(0f, 0f, 2f);
        wall.MotionType = MotionType.Static;
        var movers = new Jitter2.Dynamics.RigidBody[4];
        for (int i = 0; i < movers.Length; i++)
        {
            var m = world.CreateRigidBody();
            for (int k = 0; k < 4; k++) m.AddShape(new TransformedShape(new SphereShape(0.2f), new JVector(k * 0.5f, 0f, 0f)), MassInertiaUpdateMode.Preserve);
            m.SetMassInertia(JSymmetricMatrix.Identity, 1f);
            m.Position = new JVector(i * 3f - 5f, 0f, 0f);
            m.AffectedByGravity = false;
            m.Velocity = new JVector(0f, 0f, 150f);
            m.EnableCcd = true;
            movers[i] = m;
        }
        world.Step(0.01f, false);
        foreach (var m in movers) world.Remove(m);
        world.Remove(wall);
    }

    /// <summary>The physics world of an engine, when it runs one.</summary>
    public static PhysicsWorld? Of(Engine? engine) => engine?.Physics as PhysicsWorld;

    public Engine Engine => engine;

    public Vector3 Gravity
    {
        get => world.Gravity.ToN();
        set { if (JitterMath.IsFinite(value)) world.Gravity = value.ToJ(); }
    }

    /// <summary>Whether casts and overlaps report triggers when asked with <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Solver and relaxation iterations of each step.</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => world.SolverIterations;
        set => world.SolverIterations = (Math.Max(1, value.Solver), Math.Max(0, value.Relaxation));
    }

    /// <summary>How many world steps make one fixed step (contributors act before each).</summary>
    public int SubstepCount
    {
        get => substepCount;
        set => substepCount = Math.Clamp(value, 1, 64);
    }

    /// <summary>Dynamic and kinematic bodies, and static collider bodies, in the world (diagnostics).</summary>
    public int BodyCount => bodies.Count;
    public int StaticCount => statics.Count;

    public void Dispose() => world.Dispose();

    private void AdoptExisting()
    {
        foreach (var rb in engine.FindObjectsOfType<Rigidbody>())
            if (rb.IsActiveAndEnabled) AddBody(rb);
        foreach (var c in engine.FindObjectsOfType<Collider>())
            if (c.IsActiveAndEnabled) AddCollider(c);
        foreach (var j in engine.FindObjectsOfType<Joint>())
            if (j.IsActiveAndEnabled) AddJoint(j);
    }

    // ---------------------------------------------------------------- registration

    /// <summary>How many bodies have joined this world: a change tells a wheel its body may now be another.</summary>
    internal int BodiesAdded { get; private set; }

    internal void AddBody(Rigidbody rb)
    {
        if (ReferenceEquals(rb.world, this)) return;
        BodiesAdded++;
        rb.world?.RemoveBody(rb); // moving over from a replaced world
        var j = world.CreateRigidBody();
        var pb = new PhysicsBody(j, rb, rb.Transform);
        rb.world = this;
        rb.body = pb;
        j.Damping = (0f, 0f);
        j.AffectedByGravity = rb.UseGravity;
        j.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        j.AllowedMotion = PhysicsBody.ToMotionAxes(rb.Constraints);
        pb.Index = bodies.Count;
        bodies.Add(pb);
        Rebuild(pb);
        if (!rb.IsKinematic)
        {
            j.Velocity = rb.StoredVelocity.ToJ();
            j.AngularVelocity = rb.StoredAngularVelocity.ToJ();
        }
        // Colliders below the body now belong to it.
        MarkHierarchyDirty(rb.Transform);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (!ReferenceEquals(rb.world, this) || rb.body is not { } pb) return;
        rb.StoreState(pb.J.Velocity.ToN(), pb.J.AngularVelocity.ToN());
        RemoveJointsOf(pb);
        foreach (var c in pb.Colliders)
        {
            DetachShapes(c);
            c.body = null;
            dirtyColliders.Add(c);
        }
        pb.Colliders.Clear();
        WakeConnected(pb.J);
        RemoveFromList(bodies, pb);
        world.Remove(pb.J);
        rb.body = null;
        rb.world = null;
    }

    internal void AddCollider(Collider c)
    {
        if (ReferenceEquals(c.world, this)) return;
        c.world?.RemoveCollider(c);
        c.world = this;
        colliders.Add(c);
        dirtyColliders.Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!ReferenceEquals(c.world, this)) return;
        DropPairsOf(c);
        if (c.body is { } pb)
        {
            if (pb.IsStatic) RemoveStatic(pb);
            else
            {
                pb.Colliders.Remove(c);
                DetachShapes(c);
                pb.NeedsRebuild = true;
                QueueRebuild(pb);
            }
        }
        c.body = null;
        c.world = null;
        colliders.Remove(c);
        triggers.Remove(c);
        dirtyColliders.Remove(c);
    }

    internal void MarkDirty(Collider c)
    {
        if (ReferenceEquals(c.world, this)) dirtyColliders.Add(c);
    }

    /// <summary>A new mass keeps the shape: the inertia scales with it.</summary>
    internal void OnMassChanged(Rigidbody rb, float oldMass)
    {
        if (rb.body is not { } pb || pb.NeedsRebuild) return;
        var inertia = pb.LocalInertia;
        pb.LocalInertia = JSymmetricMatrix.Multiply(in inertia, rb.Mass / oldMass);
        if (!rb.IsKinematic) ApplyMass(pb);
    }

    internal void OnShapeOrMassChanged(Rigidbody rb)
    {
        if (rb.body is { } pb) QueueRebuild(pb);
    }

    internal void OnMotionTypeChanged(Rigidbody rb)
    {
        if (rb.body is not { } pb) return;
        var j = pb.J;
        if (rb.IsKinematic)
        {
            j.MotionType = MotionType.Kinematic;
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
        }
        else
        {
            j.MotionType = MotionType.Dynamic;
            ApplyMass(pb);
            WakeForAWhile(j);
        }
        rb.pendingForce = Vector3.Zero;
        rb.pendingTorque = Vector3.Zero;
    }

    /// <summary>The body's object was placed by hand: move the simulated body there now.</summary>
    internal void Teleport(Rigidbody rb)
    {
        if (rb.body is not { } pb) return;
        var t = pb.Transform;
        pb.PlaceAt(t.Position, t.Rotation);
        t.HasChanged = false;
        WakeForAWhile(pb.J);
    }

    public void AddStepContributor(IPhysicsStepContributor c)
    {
        if (!contributors.Contains(c)) contributors.Add(c);
    }

    public void RemoveStepContributor(IPhysicsStepContributor c) => contributors.Remove(c);

    public void OnObjectRemoved(GameObject gameObject)
    {
        // Components unregister in their disable step; anything still registered with this object goes now.
        for (int i = colliders.Count - 1; i >= 0; i--)
            if (i < colliders.Count && ReferenceEquals(colliders[i].AttachedObject, gameObject)) RemoveCollider(colliders[i]);
        for (int i = bodies.Count - 1; i >= 0; i--)
            if (i < bodies.Count && bodies[i].Owner is { } rb && ReferenceEquals(rb.AttachedObject, gameObject)) RemoveBody(rb);
    }

    /// <summary>Wakes what rests on or hangs from a body that goes away.</summary>
    private static void WakeConnected(Jitter2.Dynamics.RigidBody j)
    {
        foreach (var arbiter in j.Contacts) WakeForAWhile(ReferenceEquals(arbiter.Body1, j) ? arbiter.Body2 : arbiter.Body1);
        foreach (var c in j.Constraints) WakeForAWhile(ReferenceEquals(c.Body1, j) ? c.Body2 : c.Body1);
    }

    /// <summary>Wakes a dynamic body that lost its support and keeps it awake until it can move off.</summary>
    internal static void WakeForAWhile(Jitter2.Dynamics.RigidBody j)
    {
        if (!j.IsValid || j.MotionType != MotionType.Dynamic) return;
        j.SetActivationState(true);
        if (j.Tag is PhysicsBody pb)
        {
            pb.KeepAwakeSteps = 25;
            pb.WakeRequested = true;
        }
    }

    private void MarkHierarchyDirty(Transform t)
    {
        foreach (var c in t.GameObject.components)
            if (c is Collider col && ReferenceEquals(col.world, this)) dirtyColliders.Add(col);
        foreach (var child in t.children) MarkHierarchyDirty(child);
    }

    private static void RemoveFromList(List<PhysicsBody> list, PhysicsBody pb)
    {
        int i = pb.Index;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], pb)) i = list.IndexOf(pb);
        if (i < 0) return;
        int last = list.Count - 1;
        list[i] = list[last];
        list[i].Index = i;
        list.RemoveAt(last);
        pb.Index = -1;
    }

    private void RemoveStatic(PhysicsBody pb)
    {
        WakeAround(pb);
        foreach (var c in pb.Colliders)
        {
            DetachShapes(c);
            c.body = null;
        }
        pb.Colliders.Clear();
        RemoveFromList(statics, pb);
        world.Remove(pb.J);
    }

    private void DetachShapes(Collider c)
    {
        foreach (var s in c.shapes)
        {
            shapeOwners.Remove(s.ShapeId);
            if (s.RigidBody is { } owner && owner.IsValid) owner.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.shapes.Clear();
    }

    private void QueueRebuild(PhysicsBody pb)
    {
        if (pb.NeedsRebuild && rebuildList.Contains(pb)) return;
        pb.NeedsRebuild = true;
        rebuildList.Add(pb);
    }

    /// <summary>The registered, switched-on body a collider belongs to (null: static).</summary>
    private Rigidbody? BodyFor(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            foreach (var comp in t.GameObject.components)
                if (comp is Rigidbody rb && !rb.IsPendingDestroy)
                    return ReferenceEquals(rb.world, this) ? rb : null;
        }
        return null;
    }

    /// <summary>Applies added, removed and changed colliders and bodies. Cheap when nothing changed.</summary>
    internal void EnsureUpToDate()
    {
        if (dirtyColliders.Count > 0)
        {
            dirtyScratch.Clear();
            foreach (var c in dirtyColliders) dirtyScratch.Add(c);
            dirtyColliders.Clear();
            foreach (var c in dirtyScratch)
            {
                if (!ReferenceEquals(c.world, this)) continue;
                var rb = BodyFor(c);
                var target = rb?.body;
                if (target is not null && !c.SupportsDynamicBody && !rb!.IsKinematic)
                {
                    Log.Warning("[{0}] a non-convex mesh collider cannot move with a dynamic body; it stays out of the simulation", c.Name);
                    if (c.body is { } old0) Detach(c, old0);
                    continue;
                }
                if (c.body is { } old && !ReferenceEquals(old, target))
                {
                    Detach(c, old);
                }
                if (target is null)
                {
                    if (c.body is null) CreateStatic(c);
                    else RebuildStatic(c.body);
                }
                else
                {
                    if (!ReferenceEquals(c.body, target))
                    {
                        target.Colliders.Add(c);
                        c.body = target;
                    }
                    QueueRebuild(target);
                }
                bool isTriggerListed = triggers.Contains(c);
                if (c.IsTrigger && !isTriggerListed) triggers.Add(c);
                else if (!c.IsTrigger && isTriggerListed) triggers.Remove(c);
            }
            dirtyScratch.Clear();
        }
        if (rebuildList.Count > 0)
        {
            for (int i = 0; i < rebuildList.Count; i++)
            {
                var pb = rebuildList[i];
                if (pb.NeedsRebuild && pb.Owner is { } owner && ReferenceEquals(owner.body, pb)) Rebuild(pb);
            }
            rebuildList.Clear();
        }
    }

    private void Detach(Collider c, PhysicsBody old)
    {
        if (old.IsStatic) RemoveStatic(old);
        else
        {
            old.Colliders.Remove(c);
            DetachShapes(c);
            QueueRebuild(old);
        }
        c.body = null;
    }

    private void CreateStatic(Collider c)
    {
        var j = world.CreateRigidBody();
        j.MotionType = MotionType.Static;
        var pb = new PhysicsBody(j, null, c.Transform);
        pb.Colliders.Add(c);
        c.body = pb;
        pb.Index = statics.Count;
        statics.Add(pb);
        RebuildStatic(pb);
    }

    private void RebuildStatic(PhysicsBody pb)
    {
        WakeAround(pb);
        var c = pb.Colliders[0];
        DetachShapes(c);
        var t = pb.Transform;
        var scale = t.LossyScale;
        shapeScratch.Clear();
        BuildShapesOf(c, new ShapeFrame(Quaternion.Identity, Vector3.Zero, scale));
        foreach (var s in shapeScratch)
        {
            pb.J.AddShape(s, MassInertiaUpdateMode.Preserve);
            c.shapes.Add(s);
            shapeOwners[s.ShapeId] = c;
        }
        shapeScratch.Clear();
        c.builtScale = scale;
        pb.CenterOfMassLocal = Vector3.Zero;
        pb.J.Friction = c.Friction;
        pb.J.Restitution = c.Bounciness;
        PlaceChecked(pb, t.Position, t.Rotation);
        t.HasChanged = false;
    }

    /// <summary>Rebuilds the shapes and mass properties of a rigid body from its colliders.</summary>
    private void Rebuild(PhysicsBody pb)
    {
        pb.NeedsRebuild = false;
        var rb = pb.Owner!;
        var j = pb.J;
        foreach (var c in pb.Colliders) DetachShapes(c);
        var t = pb.Transform;
        var bodyPos = t.Position;
        var bodyRot = t.Rotation;
        var inv = Quaternion.Conjugate(bodyRot);

        // Shapes first in the object's frame, to find the centre of mass.
        float massSum = 0f;
        var moment = Vector3.Zero;
        float friction = 0f, restitution = 0f;
        int solid = 0;
        for (int ci = pb.Colliders.Count - 1; ci >= 0; ci--)
        {
            var c = pb.Colliders[ci];
            if (!c.SupportsDynamicBody && !rb.IsKinematic) continue;
            var ct = c.Transform;
            var relPos = Vector3.Transform(ct.Position - bodyPos, inv);
            var relRot = Quaternion.Normalize(inv * ct.Rotation);
            var scale = ct.LossyScale;
            c.builtRelPosition = relPos;
            c.builtRelRotation = relRot;
            c.builtScale = scale;
            shapeScratch.Clear();
            BuildShapesOf(c, new ShapeFrame(relRot, relPos, scale));
            foreach (var s in shapeScratch)
            {
                c.shapes.Add(s);
                if (c.IsTrigger) continue;
                s.CalculateMassInertia(out _, out var com, out var m);
                massSum += m;
                moment += com.ToN() * m;
            }
            if (!c.IsTrigger)
            {
                friction += c.Friction;
                restitution += c.Bounciness;
                solid++;
            }
        }
        shapeScratch.Clear();
        var centre = rb.customCenterOfMass ? rb.RequestedCenterOfMass : (massSum > 1e-9f ? moment / massSum : Vector3.Zero);
        pb.CenterOfMassLocal = centre;

        // Shift every shape so the centre of mass is the Jitter body's origin.
        var shift = (-centre).ToJ();
        foreach (var c in pb.Colliders)
        {
            foreach (var s in c.shapes)
            {
                if (s is ColliderShape cs) cs.Translation = cs.Translation + shift;
                j.AddShape(s, MassInertiaUpdateMode.Preserve);
                shapeOwners[s.ShapeId] = c;
            }
        }

        // Inertia of the solid shapes about the centre of mass, scaled to the body's mass; and their reach.
        var inertia = JSymmetricMatrix.Zero;
        float shapeMass = 0f;
        float reach = 0f;
        foreach (var c in pb.Colliders)
        {
            if (c.IsTrigger) continue;
            foreach (var s in c.shapes)
            {
                s.CalculateMassInertia(out var si, out _, out var m);
                inertia = JSymmetricMatrix.Add(in inertia, in si);
                shapeMass += m;
                s.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
                reach = MathF.Max(reach, JVector.Max(JVector.Abs(box.Min), JVector.Abs(box.Max)).Length());
            }
        }
        pb.Reach = reach;
        if (shapeMass > 1e-9f && inertia.Trace() > 1e-12f)
        {
            float k = rb.Mass / shapeMass;
            inertia = JSymmetricMatrix.Multiply(in inertia, k);
        }
        else
        {
            float i0 = rb.Mass / 6f;
            inertia = new JSymmetricMatrix(i0, 0, 0, i0, 0, i0);
        }
        pb.LocalInertia = inertia;
        ApplyMass(pb);
        j.Friction = solid > 0 ? friction / solid : 0.6f;
        j.Restitution = solid > 0 ? restitution / solid : 0f;
        PlaceChecked(pb, bodyPos, bodyRot);
        t.HasChanged = false;
        ClearColliderChanged(pb);
        if (!rb.IsKinematic) j.SetActivationState(true);
    }

    /// <summary>Builds a collider's shapes into the scratch list; a collider that cannot be built is left out and logged.</summary>
    private void BuildShapesOf(Collider c, in ShapeFrame frame)
    {
        try { c.BuildShapes(frame, shapeScratch); }
        catch (Exception e)
        {
            shapeScratch.Clear();
            Log.Error("[{0}] the {1} could not be made into a collision shape and is left out: {2}", c.Name, c.GetType().Name, e.Message);
        }
    }

    private static void PlaceChecked(PhysicsBody pb, Vector3 position, Quaternion rotation)
    {
        if (ValidPose(position, rotation)) pb.PlaceAt(position, rotation);
        else Log.Error("[{0}] has an invalid pose ({1}, {2}); its physics body stays at {3}", pb.Transform.Name, position, rotation, pb.J.Position.ToN());
    }

    private static void ApplyMass(PhysicsBody pb)
    {
        var inertia = pb.LocalInertia;
        pb.J.SetMassInertia(in inertia, pb.Owner!.Mass);
    }

    private static void ClearColliderChanged(PhysicsBody pb)
    {
        foreach (var c in pb.Colliders) c.Transform.HasChanged = false;
    }

    // ---------------------------------------------------------------- layers and ignored pairs

    private static (ulong, ulong) BodyKey(PhysicsBody a, PhysicsBody b)
    {
        ulong x = a.J.RigidBodyId, y = b.J.RigidBodyId;
        return x < y ? (x, y) : (y, x);
    }

    internal static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA >= 32 || (uint)layerB >= 32)
        {
            Log.Error("IgnoreLayerCollision: layers must be 0 to 31 (got {0} and {1})", layerA, layerB);
            return;
        }
        if (ignore)
        {
            layerMasks[layerA] &= ~(1u << layerB);
            layerMasks[layerB] &= ~(1u << layerA);
        }
        else
        {
            layerMasks[layerA] |= 1u << layerB;
            layerMasks[layerB] |= 1u << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (uint)layerA < 32 && (uint)layerB < 32 && (layerMasks[layerA] & (1u << layerB)) == 0;

    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a is null || b is null) return;
        var key = PairKey(a.InstanceId, b.InstanceId);
        if (ignore) ignoredColliderPairs.Add(key);
        else ignoredColliderPairs.Remove(key);
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => ignoredColliderPairs.Contains(PairKey(a.InstanceId, b.InstanceId));

    internal void IgnoreBodyPair(PhysicsBody a, PhysicsBody b, bool ignore)
    {
        var key = BodyKey(a, b);
        ignoredBodyPairs.TryGetValue(key, out int n);
        n += ignore ? 1 : -1;
        if (n <= 0) ignoredBodyPairs.Remove(key);
        else ignoredBodyPairs[key] = n;
    }

    /// <summary>Whether two colliders may touch at all (layers, ignored pairs, bodies, switches); triggers included.</summary>
    internal bool MayInteract(Collider a, Collider b)
    {
        if (ReferenceEquals(a, b)) return false;
        var ba = a.body;
        var bb = b.body;
        if (ba is null || bb is null || ReferenceEquals(ba, bb)) return false;
        if (ba.IsStatic && bb.IsStatic) return false;
        if (ba.Owner is { DetectCollisions: false } || bb.Owner is { DetectCollisions: false }) return false;
        var ga = a.AttachedObject;
        var gb = b.AttachedObject;
        if (ga is null || gb is null) return false;
        if ((layerMasks[ga.Layer] & (1u << gb.Layer)) == 0) return false;
        if (ignoredColliderPairs.Count > 0 && ignoredColliderPairs.Contains(PairKey(a.InstanceId, b.InstanceId))) return false;
        if (ignoredBodyPairs.Count > 0 && ignoredBodyPairs.ContainsKey(BodyKey(ba, bb))) return false;
        return true;
    }

    /// <summary>Whether two colliders produce solver contacts.</summary>
    internal bool ShouldCollide(Collider a, Collider b) => !a.IsTrigger && !b.IsTrigger && MayInteract(a, b);
}
