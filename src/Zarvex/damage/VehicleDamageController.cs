using System.Collections;
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;

namespace Zarvex;

/// <summary>
/// Turns the vehicle's collisions into damage the player sees: each contact becomes a <see cref="DamageData"/> in
/// a bounded queue, worked off a few per physics step. A record dents the meshes near it (distance curve, Perlin
/// noise), pushes movable parts, proposes health loss to damageable objects and loosens detachable parts; changed
/// meshes (and the mesh colliders that follow them) are uploaded once per step. <see cref="RestoreCar"/> puts
/// everything back, at once or as a smooth morph that also lifts and levels the car.
/// Put it on the vehicle's root, beside its rigid body and vehicle controller.
/// </summary>
public class VehicleDamageController : Behaviour, IVehicleRestorer
{
    /// <summary>Template: overall damage scale; also part of the collision threshold.</summary>
    public float DamageFactor = 1f;

    /// <summary>Template: impact vectors (m/s) are shortened to this; the deform radius reaches its maximum here.</summary>
    public float MaxCollisionMagnitude = 50f;

    /// <summary>Template: ceiling of the scaled impulse strength (impulse × 0.001).</summary>
    public float MaxImpulseMagnitude = 35f;

    /// <summary>Template: deform radius (m) of an impact of strength <see cref="MaxCollisionMagnitude"/>.</summary>
    public float MaxDeformRadiusInMaxMag = 3f;

    /// <summary>Template: scale of vertex and part displacement.</summary>
    public float DeformMultiplier = 0.3f;

    /// <summary>Template: falloff over (distance² / radius²) in 0..1, about 1 at 0 down to 0 at 1. Unset: a straight 1 → 0.</summary>
    public FloatCurve? DamageDistanceCurve;

    /// <summary>Template: contacts taken from one collision, and queued records applied per physics step.</summary>
    public int MaxContactPoints = 3;

    /// <summary>Template: no new collisions are queued while more records than this wait.</summary>
    public int MaxDamageQueueCount = 200;

    /// <summary>Template: modulate the dent with 2D Perlin noise (crumpled rather than smooth).</summary>
    public bool UseNoise = true;

    /// <summary>Template: noise frequency (vertex coordinates are multiplied by it).</summary>
    public int NoiseSize = 10;

    /// <summary>Template: recompute normals of dented meshes.</summary>
    public bool CalculateNormals = true;

    /// <summary>Template: restoring lifts the car by 1 m and levels it.</summary>
    public bool MoveCarWhileRestoring = true;

    /// <summary>Template: restore as a smooth morph instead of at once.</summary>
    public bool SmoothMeshRestore = true;

    /// <summary>Template: progress curve of the smooth restoration.</summary>
    public FloatCurve SmoothRestoreCurve = DefaultSmoothRestoreCurve();

    /// <summary>Template: progress per second of the smooth restoration.</summary>
    public float SmoothRestoreSpeed = 2f;

    /// <summary>Template: mesh filters never dented (wheels, glass, interior).</summary>
    public List<MeshFilter> IgnoreDeformMeshes = new();

    /// <summary>Template: mesh colliders never dented.</summary>
    public List<MeshCollider> IgnoreDeformColliders = new();

    /// <summary>Template: meshes and colliders below any of these objects (not the objects themselves) are never dented.</summary>
    public List<Transform> IgnoreFindInChildsMeshesAndColliders = new();

    /// <summary>Debug: log each collision's strength and keep the last contacts in <see cref="GizmosData"/>.</summary>
    public bool EnableLogAndGizmo;

    public Transform TR { get; private set; } = null!;
    public Rigidbody? RB { get; private set; }
    public DamageMeshData[] DamageableMeshes { get; private set; } = Array.Empty<DamageMeshData>();
    public DetachableObject[] DetachableObjects { get; private set; } = Array.Empty<DetachableObject>();
    public DamageableObjectData[] DamageableObjects { get; private set; } = Array.Empty<DamageableObjectData>();
    public MoveableDO[] MoveObjects { get; private set; } = Array.Empty<MoveableDO>();
    public Vector3 LocalCenterPoint { get; private set; }

    /// <summary>Raised after each record has been applied, with the record as queued.</summary>
    public event Action<DamageData>? OnDamageAction;

    private Queue<DamageData> DamageQueue = new();
    public float InitialMass { get; private set; }
    private int CurrentGizmoIndex;

    /// <summary>The last contacts, for debug drawing.</summary>
    public readonly GizmoData[] GizmosData = new GizmoData[20];

    private bool started;
    private bool hasCenter;
    private bool restoring;
    private bool kinematicBeforeRestore;
    private Routine? restoreRoutine;
    // Meshes this controller copied and owns; freed with it.
    private readonly List<Mesh> ownMeshes = new();
    private Vector3[][] restoreFrom = Array.Empty<Vector3[]>();

    /// <summary>Records waiting to be applied.</summary>
    public int QueueCount => DamageQueue.Count;

    /// <summary>True while a restoration (smooth or lifting) is running.</summary>
    public bool IsRestoring => restoring;

    private Vector3 CenterPoint => TR.TransformPoint(LocalCenterPoint);

    /// <summary>One deformable mesh: its object, the collider that follows it, the start and working vertices.</summary>
    public sealed class DamageMeshData
    {
        public Transform Transform = null!;
        public MeshCollider? MeshCollider;
        public bool Damaged;
        public Vector3[] InitialVerts = Array.Empty<Vector3>();
        public Vector3[] Verts = Array.Empty<Vector3>();
        public Mesh Mesh = null!;

        /// <summary>Noise factor per vertex (Perlin noise at its start position + 0.5), made on the first dent.</summary>
        public float[] Noise = Array.Empty<float>();

        /// <summary>The <see cref="VehicleDamageController.NoiseSize"/> <see cref="Noise"/> was made with.</summary>
        public int NoiseMadeWithSize = int.MinValue;
    }

    /// <summary>One recent contact for debug drawing.</summary>
    public struct GizmoData
    {
        public Vector3 ContactPoint;
        public Vector3 Normal;
        public Vector3 Force;
    }

    /// <summary>A falloff for <see cref="DamageDistanceCurve"/>: 1 at the contact easing down to 0 at the radius, flat at both ends.</summary>
    public static FloatCurve SmoothFalloff() => new(new Keyframe(0f, 1f, 0f, 0f), new Keyframe(1f, 0f, 0f, 0f));

    /// <summary>The default progress curve: eases in and overshoots a touch before settling at 1.</summary>
    public static FloatCurve DefaultSmoothRestoreCurve() =>
        new(new Keyframe(0f, 0f, -0.8f, -0.8f), new Keyframe(1f, 1f, -1.4f, -1.4f));

    // At creation, before anything draws: the meshes are swapped for the vehicle's own copies before a first frame
    // could upload the template's.
    protected override void Awake() => StartUp();

    protected override void Start() => StartUp();

    /// <summary>Collects meshes, colliders and parts; runs once (also early, from a test or a template).</summary>
    public void StartUp()
    {
        if (started) return;
        started = true;
        TR = Transform;
        RB = GetComponent<Rigidbody>();
        InitialMass = RB.IsAlive() ? RB.Mass : 0f;

        var records = new List<DamageMeshData>();
        foreach (var filter in GetComponentsInChildren<MeshFilter>())
        {
            if (IgnoreDeformMeshes.Contains(filter) || filter.Mesh is null || IsIgnored(filter.Transform)) continue;
            // The vehicle's own instance: templates may share meshes between vehicles.
            var mesh = filter.Mesh.Copy();
            mesh.RecalculateBounds();
            ownMeshes.Add(mesh);
            filter.Mesh = mesh;
            var collider = filter.GetComponent<MeshCollider>();
            if (collider.IsAlive() && !IgnoreDeformColliders.Contains(collider)) collider.SharedMesh = mesh;
            else collider = null;
            records.Add(new DamageMeshData
            {
                Transform = filter.Transform,
                MeshCollider = collider,
                InitialVerts = (Vector3[])mesh.Vertices.Clone(),
                Verts = (Vector3[])mesh.Vertices.Clone(),
                Mesh = mesh,
            });
        }
        if (records.Count == 0) Log.Error("DeformMeshes not found (Maybe the 'Read/Write Enabled' checkbox is disabled)");
        foreach (var collider in GetComponentsInChildren<MeshCollider>())
        {
            if (IgnoreDeformColliders.Contains(collider) || collider.SharedMesh is null || IsIgnored(collider.Transform)) continue;
            bool taken = false;
            foreach (var r in records) if (ReferenceEquals(r.MeshCollider, collider)) { taken = true; break; }
            if (taken) continue;
            var copy = collider.SharedMesh.Copy();
            copy.RecalculateBounds();
            ownMeshes.Add(copy);
            records.Add(new DamageMeshData
            {
                Transform = collider.Transform,
                MeshCollider = collider,
                InitialVerts = (Vector3[])copy.Vertices.Clone(),
                Verts = (Vector3[])collider.SharedMesh.Vertices.Clone(),
                Mesh = copy,
            });
        }
        DamageableMeshes = records.ToArray();
        restoreFrom = new Vector3[DamageableMeshes.Length][];
        for (int i = 0; i < restoreFrom.Length; i++) restoreFrom[i] = new Vector3[DamageableMeshes[i].Verts.Length];

        DetachableObjects = GetComponentsInChildren<DetachableObject>();
        foreach (var part in DetachableObjects) part.StartUp();
        MoveObjects = GetComponentsInChildren<MoveableDO>(includeInactive: true);
        var objects = GetComponentsInChildren<DamageableObject>();
        DamageableObjects = new DamageableObjectData[objects.Length];
        for (int i = 0; i < objects.Length; i++) DamageableObjects[i] = new DamageableObjectData(objects[i]);

        var sum = Vector3.Zero;
        long count = 0;
        foreach (var r in DamageableMeshes)
        {
            foreach (var v in r.Verts) sum += TR.InverseTransformPoint(r.Transform.TransformPoint(v));
            count += r.Verts.Length;
        }
        hasCenter = count > 0;
        LocalCenterPoint = hasCenter ? sum / count : Vector3.Zero;
        // Room for a full queue and the last collision let in over the cap: a long scrape never grows it.
        DamageQueue = new Queue<DamageData>(Math.Max(0, MaxDamageQueueCount) + Math.Max(1, MaxContactPoints) + 1);
    }

    private bool IsIgnored(Transform t)
    {
        foreach (var ignore in IgnoreFindInChildsMeshesAndColliders)
            if (ignore.IsAlive() && t.CheckParent(ignore)) return true;
        return false;
    }

    protected override void OnCollisionEnter(Collision collision) => OnCollision(collision, false);

    protected override void OnCollisionStay(Collision collision) => OnCollision(collision, true);

    protected override void FixedUpdate() => ChecDamageQueue();

    /// <summary>Intake of one collision of the vehicle (or of one of its loose parts).</summary>
    public void OnCollision(Collision col, bool fromStayCollistion)
    {
        if (!started || col is null || DamageQueue.Count > MaxDamageQueueCount) return;
        int n = Math.Min(MaxContactPoints, col.ContactCount);
        if (n <= 0) return;
        var impulse = col.Impulse;
        float I = Math.Clamp(Finite(impulse.Length()) * 0.001f, 0f, MathF.Max(0f, MaxImpulseMagnitude));
        // Collision messages give the receiver's velocity minus the other's; the damage pushes the other way, into the vehicle.
        var relative = -col.RelativeVelocity;
        float V = Finite(relative.Length());

        float M = 1f;
        var other = col.Rigidbody;
        if (other.IsAlive() && !other.IsKinematic && RB.IsAlive() && RB.Mass > 0f)
        {
            float r = Math.Clamp(other.Mass / RB.Mass, 0f, 1f);
            if (r <= 0.1f) M = MathF.Sqrt(r);
        }

        float s = MathF.Max(V, fromStayCollistion ? I : 0f) * DamageFactor;
        if (!(s > 1f)) return;

        var f = Vector3.Zero;
        var m = Vector3.Zero;
        if (fromStayCollistion && I > V)
        {
            f = (impulse * 0.001f).ClampMagnitude(MathF.Max(0f, MaxImpulseMagnitude));
            float len = impulse.Length();
            m = len > 1e-5f ? impulse / len : Vector3.Zero;
        }
        var center = CenterPoint;
        var contacts = col.Contacts;
        for (int i = 0; i < n; i++)
        {
            var contact = contacts[i];
            Vector3 force, normal;
            if (!fromStayCollistion)
            {
                force = relative;
                normal = contact.Normal;
            }
            else
            {
                if (V > I)
                {
                    m = contact.Normal;
                    f = relative;
                }
                bool away = Vector3.Dot(f, contact.Point - center) > 0f;
                force = away ? -f : f;
                normal = away ? -m : m;
            }
            DamageQueue.Enqueue(new DamageData
            {
                DamagePoint = contact.Point,
                DamageForce = force,
                SurfaceNormal = normal,
                MassFactor = M,
                DamageMultiplier = 1f / n,
            });
            if (EnableLogAndGizmo)
            {
                CurrentGizmoIndex = (CurrentGizmoIndex + 1) % GizmosData.Length;
                GizmosData[CurrentGizmoIndex] = new GizmoData { ContactPoint = contact.Point, Normal = normal, Force = force };
            }
        }
        if (EnableLogAndGizmo)
        {
            if (V > I || !fromStayCollistion) Log.Debug("relativeVelocity {0}", V);
            else Log.Debug("impuls {0}", I);
        }
        if (!fromStayCollistion) ChecDamageQueue();
    }

    /// <summary>Appends a record without any checks; it is applied at the next physics step.</summary>
    public void AddDamageToQueue(DamageData data) => DamageQueue.Enqueue(data);

    /// <summary>Applies up to <see cref="MaxContactPoints"/> queued records, then uploads and applies part damage once.</summary>
    public void ChecDamageQueue()
    {
        if (!started || DamageQueue.Count == 0) return;
        int applied = 0;
        int limit = Math.Max(1, MaxContactPoints);
        while (applied < limit && DamageQueue.Count > 0)
        {
            DoSetDamage(DamageQueue.Dequeue());
            applied++;
        }
        FinalizeDamage();
    }

    private float Curve(float x)
    {
        var curve = DamageDistanceCurve;
        float y = curve is null ? 1f - x : curve.Evaluate(x);
        return float.IsFinite(y) ? y : 0f;
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    /// <summary>Applies one record: dents, pushes, proposes damage, loosens parts, then announces it.</summary>
    private void DoSetDamage(DamageData data)
    {
        if (!IsFinite(data.DamagePoint) || !IsFinite(data.DamageForce)) return;
        var F = data.DamageForce.ClampMagnitude(MathF.Max(0f, MaxCollisionMagnitude));
        float s = F.Length();
        var u = s > 1e-5f ? F / s : Vector3.Zero;
        float a = Math.Clamp(Vector3.Dot(IsFinite(data.SurfaceNormal) ? data.SurfaceNormal : Vector3.Zero, u), 0f, 1f);
        var toCenter = CenterPoint - data.DamagePoint;
        float dist = toCenter.Length();
        var c = hasCenter && dist > 1e-5f ? toCenter / dist : Vector3.Zero;
        float k = a * (Vector3.Dot(u, c) + 1f) * 0.3f;
        if (!(k > 0.02f)) return;
        float P = s * DamageFactor * Finite(data.MassFactor);
        float R = MaxCollisionMagnitude > 0f ? MaxDeformRadiusInMaxMag * P / MaxCollisionMagnitude : 0f;
        float D = DamageFactor * k * 0.01f;
        // A zero radius reaches nothing; nothing divides by it.
        if (R > 0f && float.IsFinite(R))
        {
            float R2 = R * R;
            float invR2 = 1f / R2;
            float half = R * 0.5f;
            for (int mi = 0; mi < DamageableMeshes.Length; mi++)
            {
                var rec = DamageableMeshes[mi];
                if (!rec.Transform.IsAlive() || !rec.Mesh.IsAlive()) continue;
                var p = rec.Transform.InverseTransformPoint(data.DamagePoint);
                var (bc, bs) = rec.Mesh.Bounds;
                var bh = bs * 0.5f;
                if (MathF.Abs(bc.X - p.X) > bh.X + half || MathF.Abs(bc.Y - p.Y) > bh.Y + half || MathF.Abs(bc.Z - p.Z) > bh.Z + half) continue;
                var g = rec.Transform.InverseTransformDirection(F) * D;
                var verts = rec.Verts;
                var noise = UseNoise ? NoiseOf(rec) : null;
                bool changed = false;
                for (int i = 0; i < verts.Length; i++)
                {
                    var v = verts[i];
                    float d2 = Vector3.DistanceSquared(v, p);
                    if (!(d2 < R2)) continue;
                    float w = DeformMultiplier * Curve(d2 * invR2);
                    if (noise is not null) w *= noise[i];
                    verts[i] = v + g * w;
                    changed = true;
                }
                if (changed) rec.Damaged = true;
            }
            for (int i = 0; i < DamageableObjects.Length; i++)
            {
                var entry = DamageableObjects[i];
                var obj = entry.DamageableObject;
                if (!obj.IsAlive() || obj.Health <= 0f) continue;
                var q = obj.Transform.TransformPoint(obj.LocalCenterPoint);
                float d2 = Vector3.DistanceSquared(q, data.DamagePoint);
                if (d2 < R2) entry.TrySetMaxDamage(k * P * Curve(d2 * invR2) * data.DamageMultiplier);
            }
            for (int i = 0; i < MoveObjects.Length; i++)
            {
                var part = MoveObjects[i];
                if (!part.IsAlive() || part.Health <= 0f) continue;
                var q = part.Transform.TransformPoint(part.LocalCenterPoint);
                float d2 = Vector3.DistanceSquared(q, data.DamagePoint);
                if (!(d2 < R2)) continue;
                var h = part.Transform.InverseTransformDirection(F);
                part.MoveObject(h * (D * Curve(d2 * invR2) * DeformMultiplier));
            }
            for (int i = 0; i < DetachableObjects.Length; i++)
            {
                var part = DetachableObjects[i];
                if (!part.IsAlive()) continue;
                var p = part.Transform.InverseTransformPoint(data.DamagePoint);
                var points = part.DamageCheckPoints;
                if (points is null) continue;
                for (int j = 0; j < points.Length; j++)
                {
                    float d2 = Vector3.DistanceSquared(points[j], p);
                    if (d2 < R2) part.SetDamageForce(P * k * Curve(d2 * invR2));
                }
            }
        }
        OnDamageAction.SafeInvoke(data);
    }

    /// <summary>
    /// The crumple pattern of a mesh: noise at each vertex's start position, worked out once (and again only when
    /// <see cref="NoiseSize"/> changes). A vertex moves a few millimetres per dent, far less than the pattern's
    /// 1/<see cref="NoiseSize"/> m scale, so sampling where it started looks the same and keeps a dent cheap.
    /// </summary>
    private float[] NoiseOf(DamageMeshData rec)
    {
        if (rec.NoiseMadeWithSize == NoiseSize && rec.Noise.Length == rec.InitialVerts.Length) return rec.Noise;
        var start = rec.InitialVerts;
        if (rec.Noise.Length != start.Length) rec.Noise = new float[start.Length];
        for (int i = 0; i < start.Length; i++) rec.Noise[i] = PerlinNoise.Noise(NoiseSize * start[i].X, NoiseSize * start[i].Y) + 0.5f;
        rec.NoiseMadeWithSize = NoiseSize;
        return rec.Noise;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Uploads every dented mesh once (normals, bounds, following collider), then applies the step's part damage.</summary>
    public void FinalizeDamage()
    {
        for (int i = 0; i < DamageableMeshes.Length; i++)
        {
            var rec = DamageableMeshes[i];
            if (!rec.Damaged) continue;
            rec.Damaged = false;
            if (!rec.Mesh.IsAlive()) continue;
            Upload(rec, recalculate: true);
            RebuildCollider(rec);
        }
        for (int i = 0; i < DamageableObjects.Length; i++) DamageableObjects[i].ApplyDamage();
    }

    private void Upload(DamageMeshData rec, bool recalculate)
    {
        var mesh = rec.Mesh;
        var target = mesh.Vertices;
        if (target.Length == rec.Verts.Length) Array.Copy(rec.Verts, target, target.Length);
        else mesh.Vertices = (Vector3[])rec.Verts.Clone();
        if (recalculate)
        {
            if (CalculateNormals) mesh.RecalculateNormals();
            mesh.RecalculateBounds();
        }
        mesh.MarkChanged();
    }

    private static void RebuildCollider(DamageMeshData rec)
    {
        var collider = rec.MeshCollider;
        if (!collider.IsAlive()) return;
        // Off and on again: the physics world rebuilds the shape once, before the next step.
        collider.SharedMesh = null;
        collider.SharedMesh = rec.Mesh;
    }

    /// <summary>Repairs everything: smoothly (lift, parts, morph) or at once, as configured.</summary>
    public void RestoreCar()
    {
        if (!started) StartUp();
        if (restoreRoutine.IsAlive()) StopRoutine(restoreRoutine);
        restoreRoutine = null;
        if (!restoring && RB.IsAlive()) kinematicBeforeRestore = RB.IsKinematic;
        if (SmoothMeshRestore && GameObject.ActiveInHierarchy)
        {
            restoring = true;
            restoreRoutine = StartRoutine(SmoothRestoreCar());
        }
        else ForceRestoreCar();
    }

    /// <summary>Everything back in this call.</summary>
    public void ForceRestoreCar()
    {
        if (!started) StartUp();
        if (restoreRoutine.IsAlive()) StopRoutine(restoreRoutine);
        restoreRoutine = null;
        if (MoveCarWhileRestoring && RB.IsAlive())
        {
            float yaw = TR.EulerAngles.Y;
            RB.MovePosition(RB.Position + Vector3.UnitY);
            RB.MoveRotation(QuaternionMath.AngleAxis(yaw, Vector3.UnitY));
        }
        for (int i = 0; i < DamageableMeshes.Length; i++)
        {
            var rec = DamageableMeshes[i];
            rec.Damaged = false;
            if (!rec.Mesh.IsAlive()) continue;
            Array.Copy(rec.InitialVerts, rec.Verts, rec.Verts.Length);
            Upload(rec, recalculate: true);
            RebuildCollider(rec);
        }
        foreach (var part in DetachableObjects) if (part.IsAlive()) part.RestoreObject();
        foreach (var entry in DamageableObjects) if (entry.DamageableObject.IsAlive()) entry.DamageableObject.RestoreObject();
        foreach (var part in MoveObjects) if (part.IsAlive()) part.RestoreObject();
        if (RB.IsAlive())
        {
            RB.Mass = InitialMass;
            // A restoration cut short leaves the body as it was found (the level may hold the car frozen).
            if (restoring) RB.IsKinematic = kinematicBeforeRestore;
        }
        restoring = false;
    }

    private IEnumerator SmoothRestoreCar()
    {
        if (RB.IsAlive())
        {
            RB.Mass = InitialMass;
            RB.Velocity = Vector3.Zero;
            RB.AngularVelocity = Vector3.Zero;
            if (MoveCarWhileRestoring)
            {
                RB.IsKinematic = true;
                yield return ChangeRigidbody();
            }
        }
        foreach (var part in DetachableObjects)
        {
            if (!part.IsAlive()) continue;
            if (part.IsDetached)
            {
                yield return new WaitForSeconds(0.1f);
                if (part.IsAlive()) part.RestoreObject();
            }
            else part.RestoreObject();
        }
        foreach (var part in MoveObjects) if (part.IsAlive()) part.RestoreObject();
        for (int i = 0; i < DamageableMeshes.Length; i++)
        {
            var rec = DamageableMeshes[i];
            rec.Damaged = false;
            if (restoreFrom[i].Length != rec.Verts.Length) restoreFrom[i] = new Vector3[rec.Verts.Length];
            Array.Copy(rec.Verts, restoreFrom[i], rec.Verts.Length);
        }
        float t = 0f;
        while (t < 1f)
        {
            t += Time.DeltaTime * SmoothRestoreSpeed;
            if (!(SmoothRestoreSpeed > 0f) || !float.IsFinite(t)) t = 1f;
            float e = SmoothRestoreCurve is null ? Math.Clamp(t, 0f, 1f) : SmoothRestoreCurve.Evaluate(t);
            for (int i = 0; i < DamageableMeshes.Length; i++)
            {
                var rec = DamageableMeshes[i];
                if (!rec.Mesh.IsAlive()) continue;
                var from = restoreFrom[i];
                var to = rec.InitialVerts;
                var verts = rec.Verts;
                for (int v = 0; v < verts.Length; v++) verts[v] = from[v] + (to[v] - from[v]) * e;
                Upload(rec, recalculate: false);
                RebuildCollider(rec);
            }
            yield return null;
        }
        for (int i = 0; i < DamageableMeshes.Length; i++)
        {
            var rec = DamageableMeshes[i];
            if (!rec.Mesh.IsAlive()) continue;
            Array.Copy(rec.InitialVerts, rec.Verts, rec.Verts.Length);
            Upload(rec, recalculate: true);
            RebuildCollider(rec);
        }
        foreach (var entry in DamageableObjects) if (entry.DamageableObject.IsAlive()) entry.DamageableObject.RestoreObject();
        if (RB.IsAlive()) RB.IsKinematic = kinematicBeforeRestore;
        restoring = false;
        restoreRoutine = null;
    }

    /// <summary>Lifts the car by 1 m and levels it (keeping its heading) over about 0.25 s at the default speed.</summary>
    private IEnumerator ChangeRigidbody()
    {
        if (!RB.IsAlive()) yield break;
        var startPos = RB.Position;
        var targetPos = startPos + Vector3.UnitY;
        var startRot = TR.Rotation;
        var targetRot = QuaternionMath.AngleAxis(TR.EulerAngles.Y, Vector3.UnitY);
        float t = 0f;
        while (t < 1f)
        {
            t += Time.DeltaTime * SmoothRestoreSpeed * 2f;
            if (!(SmoothRestoreSpeed > 0f) || !float.IsFinite(t)) t = 1f;
            float c = Math.Clamp(t, 0f, 1f);
            if (!RB.IsAlive()) yield break;
            RB.MovePosition(Vector3.Lerp(startPos, targetPos, c));
            RB.MoveRotation(Quaternion.Slerp(startRot, targetRot, c));
            yield return WaitForFixedUpdate.Instance;
        }
    }

    /// <summary>Takes over another controller's configuration (not its ignore lists or debug switch).</summary>
    public void CopySettings(VehicleDamageController otherController)
    {
        if (!otherController.IsAlive()) return;
        DamageFactor = otherController.DamageFactor;
        MaxCollisionMagnitude = otherController.MaxCollisionMagnitude;
        MaxImpulseMagnitude = otherController.MaxImpulseMagnitude;
        MaxDeformRadiusInMaxMag = otherController.MaxDeformRadiusInMaxMag;
        DeformMultiplier = otherController.DeformMultiplier;
        MaxContactPoints = otherController.MaxContactPoints;
        MaxDamageQueueCount = otherController.MaxDamageQueueCount;
        UseNoise = otherController.UseNoise;
        NoiseSize = otherController.NoiseSize;
        CalculateNormals = otherController.CalculateNormals;
        MoveCarWhileRestoring = otherController.MoveCarWhileRestoring;
        SmoothMeshRestore = otherController.SmoothMeshRestore;
        SmoothRestoreSpeed = otherController.SmoothRestoreSpeed;
        DamageDistanceCurve = otherController.DamageDistanceCurve;
        var keys = otherController.SmoothRestoreCurve is null ? Array.Empty<Keyframe>() : new Keyframe[otherController.SmoothRestoreCurve.Length];
        for (int i = 0; i < keys.Length; i++) keys[i] = otherController.SmoothRestoreCurve!.Keys[i];
        SmoothRestoreCurve = new FloatCurve(keys);
    }

    protected override void OnDestroy()
    {
        // The mesh copies are this vehicle's own: the garage re-makes a vehicle on every browse.
        foreach (var mesh in ownMeshes) Destroy(mesh);
        ownMeshes.Clear();
    }
}
