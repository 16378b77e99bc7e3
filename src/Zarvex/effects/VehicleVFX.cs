using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Kit;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;

namespace Zarvex;

/// <summary>
/// The visual effects every vehicle shares: dust or tyre smoke under each wheel according to the ground it rolls on,
/// skid marks drawn with a recycled pool of trail renderers, and sparks or debris at impacts chosen by what was hit
/// and how hard. Finished skid marks live under this vehicle's child of the shared "Effects Holder" object, which
/// goes away with the vehicle.
/// </summary>
public class VehicleVFX : Behaviour
{
    public const float OffsetHitHeightForTrail = 0.05f;
    public const string EffectsHolderName = "Effects Holder";
    /// <summary>This vehicle's child of the holder is named "Effects for {0}" with the vehicle's name.</summary>
    public const string EffectsForPrefix = "Effects for ";

    public float MinTimeBetweenCollisions = 0.1f;
    public ParticleSystem? DefaultCollisionParticles;
    public List<CollissionParticles> CollisionParticlesList = new();
    public TrailRenderer? TrailRef;

    protected VehicleController? Vehicle;

    /// <summary>The skid mark each wheel is drawing now (null when none).</summary>
    public Dictionary<Wheel, TrailRenderer?> ActiveTrails { get; } = new();

    /// <summary>Finished skid marks ready for reuse, oldest first.</summary>
    public Queue<TrailRenderer> FreeTrails { get; } = new();

    /// <summary>This vehicle's child of the holder: finished skid marks and the pool live here.</summary>
    public Transform? ParentForEffects { get; private set; }

    /// <summary>The "Effects Holder" object shared by every vehicle of the scene.</summary>
    public Transform? EffectsHolder { get; private set; }

    public float LastCollisionTime { get; private set; }

    /// <summary>Every trail this vehicle made (drawing, fading or free); the pool never shrinks.</summary>
    public int TrailPoolSize => allTrails.Count;

    /// <summary>Marks released and waiting their fade time before they return to the pool.</summary>
    public int FadingTrails => fading.Count;

    /// <summary>An impact rule: layers it applies to and the strength range (lower bound inclusive, upper exclusive).</summary>
    public readonly record struct CollissionParticles(ParticleSystem? Particles, int CollisionLayer, float MinMagnitudeCollision, float MaxMagnitudeCollision);

    private readonly struct FadingTrail(TrailRenderer trail, float freeAt)
    {
        public readonly TrailRenderer Trail = trail;
        public readonly float FreeAt = freeAt;
    }

    private readonly List<FadingTrail> fading = new(16);
    private readonly List<TrailRenderer> allTrails = new(16);
    private readonly Dictionary<ParticleSystem, ParticleSystem[]> burstGroups = new();
    private Wheel[] wheels = Array.Empty<Wheel>();
    private bool subscribed;

    // ---------------------------------------------------------------- set-up

    protected override void Start() => SetUp();

    /// <summary>Finds the vehicle, subscribes to its events and makes this vehicle's effects object; false when disabled.</summary>
    protected virtual bool SetUp()
    {
        if (TrailRef.IsAlive()) TrailRef.GameObject.SetActive(false);
        Vehicle = GetComponentInParent<VehicleController>();
        if (!Vehicle.IsAlive())
        {
            Log.Error("[{0}] VehicleVFX without VehicleController in parent", GameObject.Name);
            Enabled = false;
            return false;
        }
        var vehicle = Vehicle;
        vehicle.BeforeResetVehicleAction += ResetAllTrails;
        vehicle.CollisionAction += PlayCollisionParticles;
        vehicle.CollisionStayAction += CollisionStay;
        subscribed = true;

        // One holder per scene, found by its name, so every vehicle of this engine shares it (and none of another's).
        var holder = Engine.Find(EffectsHolderName);
        if (!holder.IsAlive() || holder.Transform.Parent is not null) holder = new GameObject(EffectsHolderName);
        EffectsHolder = holder.Transform;
        var own = new GameObject(EffectsForPrefix + vehicle.GameObject.Name);
        own.Transform.SetParent(EffectsHolder, false);
        ParentForEffects = own.Transform;

        wheels = vehicle.Wheels ?? Array.Empty<Wheel>();
        ActiveTrails.Clear();
        for (int i = 0; i < wheels.Length; i++)
            if (wheels[i].IsAlive()) ActiveTrails[wheels[i]] = null;
        // One free mark per wheel from the start, so the first skid takes marks from the pool instead of making them.
        if (TrailRef.IsAlive())
            for (int i = 0; i < ActiveTrails.Count; i++)
            {
                var t = CopyTrail(TrailRef, ParentForEffects);
                allTrails.Add(t);
                FreeTrails.Enqueue(t);
            }

        CacheBurstGroup(DefaultCollisionParticles);
        for (int i = 0; i < CollisionParticlesList.Count; i++) CacheBurstGroup(CollisionParticlesList[i].Particles);
        return true;
    }

    private void CacheBurstGroup(ParticleSystem? e)
    {
        if (!e.IsAlive() || burstGroups.ContainsKey(e)) return;
        burstGroups[e] = e.GetComponentsInChildren<ParticleSystem>(true);
    }

    protected override void OnDestroy()
    {
        if (subscribed && Vehicle.IsAlive())
        {
            Vehicle.BeforeResetVehicleAction -= ResetAllTrails;
            Vehicle.CollisionAction -= PlayCollisionParticles;
            Vehicle.CollisionStayAction -= CollisionStay;
        }
        subscribed = false;
        // Drawing marks hang on the wheels; take them along so nothing of this vehicle stays behind.
        for (int i = 0; i < allTrails.Count; i++)
            if (allTrails[i].IsAlive()) Destroy(allTrails[i].GameObject);
        allTrails.Clear();
        fading.Clear();
        FreeTrails.Clear();
        if (ParentForEffects.IsAlive()) Destroy(ParentForEffects.GameObject);
        ParentForEffects = null;
    }

    // ---------------------------------------------------------------- every frame

    protected override void Update()
    {
        if (!Vehicle.IsAlive()) return;
        UpdateWheels();
        ReturnFadedTrails(Time.GameTime);
    }

    private void UpdateWheels()
    {
        var vehicle = Vehicle!;
        float r = Rand.Value;
        bool visible = vehicle.VehicleIsVisible;
        var rb = vehicle.RB;
        var bodyVelocity = rb.IsAlive() ? rb.Velocity : Vector3.Zero;
        for (int i = 0; i < wheels.Length; i++)
        {
            var wheel = wheels[i];
            if (!wheel.IsAlive()) continue;
            bool hasSlip = wheel.HasForwardSlip || wheel.HasSideSlip;
            var config = wheel.CurrentGroundConfig;
            if (!wheel.IsDead && visible && config is not null)
            {
                var go = hasSlip ? config.SlipParticles : config.IdleParticles;
                var e = go.IsAlive() ? go.GetComponent<ParticleSystem>() : null;
                if (e.IsAlive()) EmitGroundParticle(e, wheel, config, r, vehicle.CurrentSpeed, bodyVelocity);
            }
            bool grounded = !wheel.IsDead && !wheel.StopEmitFX && wheel.IsGrounded;
            UpdateTrail(wheel, grounded && hasSlip);
        }
    }

    /// <summary>Intensity of a ground particle: the frame's random draw scaled by tyre temperature and wheel speed where the ground asks for them.</summary>
    public static float GroundFactor(float random, GroundConfig config, float temperature, float vehicleSpeed, float radius, float rpm)
    {
        float a = config.TemperatureDependent ? temperature : 1f;
        float b = 1f;
        if (config.SpeedDependent)
        {
            float rim = radius * MathF.PI * MathF.Abs(rpm) / 30f;
            b = Math.Clamp(MathF.Max(vehicleSpeed, rim) / 30f, 0f, 1f);
        }
        return random * a * b;
    }

    private static void EmitGroundParticle(ParticleSystem e, Wheel wheel, GroundConfig config, float r, float speed, Vector3 bodyVelocity)
    {
        var hit = wheel.GetHit;
        float k = GroundFactor(r, config, wheel.WheelTemperature, speed, wheel.Radius, wheel.RPM);
        var velocity = hit.SidewaysDir * hit.SidewaysSlip - hit.ForwardDir * hit.ForwardSlip + bodyVelocity;
        e.Emit(hit.Point, velocity, MathF.Max(k * e.StartSize, 1f), k * e.StartLifetime, e.StartColor);
    }

    // ---------------------------------------------------------------- skid marks

    /// <summary>Starts, moves or releases the wheel's skid mark.</summary>
    public void UpdateTrail(Wheel wheel, bool hasSlip)
    {
        if (!wheel.IsAlive() || !TrailRef.IsAlive()) return;
        ActiveTrails.TryGetValue(wheel, out var active);
        if (active is not null && !active.IsAlive()) active = null;
        if (!hasSlip)
        {
            if (active is null) return;
            SetTrailAsFree(active);
            ActiveTrails[wheel] = null;
            return;
        }
        var view = wheel.WheelView.IsAlive() ? wheel.WheelView : wheel.Transform;
        var p = view.Position + wheel.Transform.Up * (OffsetHitHeightForTrail - wheel.Radius);
        if (active is null)
        {
            var t = GetTrail(p);
            t.Transform.SetParent(wheel.Transform, true);
            ActiveTrails[wheel] = t;
        }
        else active.Transform.Position = p;
    }

    /// <summary>A cleared skid mark at <paramref name="startPos"/>: a free one when there is one, else a new copy of the template.</summary>
    public TrailRenderer GetTrail(Vector3 startPos)
    {
        TrailRenderer t;
        if (FreeTrails.Count > 0) t = FreeTrails.Dequeue();
        else
        {
            t = CopyTrail(TrailRef!, ParentForEffects);
            allTrails.Add(t);
        }
        t.Transform.Position = startPos;
        t.Emitting = true;
        t.GameObject.SetActive(true);
        t.Clear();
        return t;
    }

    /// <summary>Leaves the mark where it was drawn; after its fade time it is cleared and returned to the pool.</summary>
    public void SetTrailAsFree(TrailRenderer trail)
    {
        if (!trail.IsAlive()) return;
        trail.Transform.SetParent(ParentForEffects, true);
        trail.Emitting = false;
        fading.Add(new FadingTrail(trail, Time.GameTime + MathF.Max(0f, trail.Time)));
    }

    private void ReturnFadedTrails(float now)
    {
        for (int i = 0; i < fading.Count; i++)
        {
            var f = fading[i];
            if (now < f.FreeAt) continue;
            fading.RemoveAt(i--);
            if (!f.Trail.IsAlive()) continue;
            f.Trail.Clear();
            f.Trail.GameObject.SetActive(false);
            FreeTrails.Enqueue(f.Trail);
        }
    }

    private void ResetAllTrails()
    {
        for (int i = 0; i < wheels.Length; i++)
        {
            var wheel = wheels[i];
            if (!wheel.IsAlive() || !ActiveTrails.TryGetValue(wheel, out var t)) continue;
            if (t is not null) SetTrailAsFree(t);
            ActiveTrails[wheel] = null;
        }
    }

    private static TrailRenderer CopyTrail(TrailRenderer template, Transform? parent)
    {
        var go = new GameObject(template.GameObject.Name);
        go.Transform.SetParent(parent, false);
        go.Layer = template.GameObject.Layer;
        go.SetActive(false);
        return go.AddComponent<TrailRenderer>(t =>
        {
            t.Time = template.Time;
            t.StartWidth = template.StartWidth;
            t.EndWidth = template.EndWidth;
            t.StartColor = template.StartColor;
            t.EndColor = template.EndColor;
            t.MinVertexDistance = template.MinVertexDistance;
            t.AlignNormal = template.AlignNormal;
            t.SharedMaterial = template.SharedMaterial;
            t.CastShadows = false;
            t.ReceiveShadows = false;
        });
    }

    // ---------------------------------------------------------------- impacts

    /// <summary>Sparks or debris at every contact of an impact, chosen by what was hit and how hard.</summary>
    public void PlayCollisionParticles(VehicleController vehicle, Collision collision)
    {
        if (!vehicle.IsAlive() || collision is null || !vehicle.VehicleIsVisible) return;
        float now = Time.GameTime;
        if (now - LastCollisionTime < MinTimeBetweenCollisions) return;
        LastCollisionTime = now;
        // A touch the solver resolved before the step's last substep reports no points: the nearest point of the
        // other collider to the body stands in for it, so a scrape still shows.
        Vector3 n, fallbackPoint = default;
        if (collision.ContactCount > 0) n = collision.GetContact(0).Normal;
        else
        {
            if (!collision.Collider.IsAlive()) return;
            var centre = vehicle.RB.IsAlive() ? vehicle.RB.WorldCenterOfMass : vehicle.Transform.Position;
            fallbackPoint = collision.Collider.ClosestPoint(centre);
            var away = centre - fallbackPoint;
            n = away.LengthSquared() > 1e-8f ? Vector3.Normalize(away) : Vector3.UnitY;
        }
        float m = CollisionStrength(collision.RelativeVelocity, n);
        var e = GetParticlesForCollision(collision.GameObject.Layer, m);
        if (!e.IsAlive()) return;
        // Sprayed up and back along the surface against the way the vehicle was going: trailing behind out of
        // the gap along a scrape, up off the face of a head-on knock.
        var v = collision.RelativeVelocity;
        float speed = v.Length();
        var back = speed > 1e-5f ? -v / speed : Vector3.Zero;
        var contacts = collision.Contacts;
        if (contacts.Length == 0) PlayBurst(e, fallbackPoint, Spray(back, n));
        for (int i = 0; i < contacts.Length; i++) PlayBurst(e, contacts[i].Point, Spray(back, contacts[i].Normal));
    }

    private static Vector3 Spray(Vector3 back, Vector3 normal)
    {
        var along = back - normal * Vector3.Dot(back, normal);
        return along * 1.5f + normal * 0.2f + Vector3.UnitY * 1.6f;
    }

    /// <summary>The relative velocity's component along the contact normal.</summary>
    public static float CollisionStrength(Vector3 relativeVelocity, Vector3 normal)
    {
        float len = relativeVelocity.Length();
        var u = len > 1e-5f ? relativeVelocity / len : Vector3.Zero;
        return len * MathF.Abs(Vector3.Dot(u, normal));
    }

    /// <summary>The first rule whose layers hold <paramref name="layer"/> and whose range holds the strength; else the default.</summary>
    public ParticleSystem? GetParticlesForCollision(int layer, float collisionMagnitude)
    {
        for (int i = 0; i < CollisionParticlesList.Count; i++)
        {
            var rule = CollisionParticlesList[i];
            if (rule.CollisionLayer.LayerInMask(layer) && collisionMagnitude >= rule.MinMagnitudeCollision &&
                collisionMagnitude < rule.MaxMagnitudeCollision)
                return rule.Particles;
        }
        return DefaultCollisionParticles;
    }

    private void PlayBurst(ParticleSystem e, Vector3 point, Vector3 direction)
    {
        var t = e.Transform;
        t.Position = point;
        if (direction.LengthSquared() > 1e-8f) t.Rotation = QuaternionMath.LookRotation(Vector3.Normalize(direction));
        if (!burstGroups.TryGetValue(e, out var group))
        {
            CacheBurstGroup(e);
            group = burstGroups[e];
        }
        for (int i = 0; i < group.Length; i++)
            if (group[i].IsAlive()) group[i].Burst();
    }

    private void CollisionStay(VehicleController vehicle, Collision collision)
    {
        if (!vehicle.IsAlive() || collision is null || vehicle.CurrentSpeed < 1f) return;
        if (collision.Rigidbody is { } other && vehicle.RB.IsAlive() &&
            (other.Velocity - vehicle.RB.Velocity).LengthSquared() <= 25f)
            return;
        PlayCollisionParticles(vehicle, collision);
    }
}
