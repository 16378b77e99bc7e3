/*
 * Builds the effect objects as children of a test car, connects them to the component under test
 * and keeps references to them, so that tests can count particles and read trails afterwards. Fit
 * needs a scene and a car that already exist, and the properties hold null until it has run. The
 * static helpers for emitters, child objects and collisions work without Fit, and tests use them
 * to add extra objects.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;
using Zarvex;

namespace Kerbly.Zarvex.Tests.Effects;

/// <summary>
/// Fits a test car with a <see cref="CarVFX"/>: a skid-mark template fading over 2 s, a default impact emitter,
/// exhaust, backfire and boost emitters and the three engine-smoke emitters over an engine damageable part; a
/// camera 12 m behind keeps the car in view.
/// </summary>
internal sealed class EffectsRig
{
    /// <summary>
    /// Used for the trail template and by tests that wait for a mark to fade, so both follow a
    /// change here.
    /// </summary>
    public const float MarkTime = 2f;

    public CarVFX Vfx { get; private set; } = null!;
    public TrailRenderer TrailRef { get; private set; } = null!;
    public ParticleSystem Impact { get; private set; } = null!;
    public ParticleSystem Exhaust { get; private set; } = null!;
    public ParticleSystem Backfire { get; private set; } = null!;
    public ParticleSystem Boost { get; private set; } = null!;
    public ParticleSystem Smoke75 { get; private set; } = null!;
    public ParticleSystem Smoke50 { get; private set; } = null!;
    public ParticleSystem Fire25 { get; private set; } = null!;
    public DamageableObject EngineObject { get; private set; } = null!;

    public CarVFX Fit(VehicleScene scene, CarController car, Action<EffectsRig, CarVFX>? configure = null)
    {
        var eye = scene.Engine.CreateObject("Camera");
        eye.Transform.SetParent(car.Transform, false);
        // Set after parenting, so the offset is measured from the car and moves along with it.
        eye.Transform.LocalPosition = new Vector3(0, 3, -12);
        eye.AddComponent<Kerbly.Platform.Rendering.Camera>();

        using (scene.Engine.BeginBuild())
        {
            var fx = Child(car.GameObject, "Effects");
            TrailRef = Child(fx, "Skid Mark").AddComponent<TrailRenderer>(t =>
            {
                t.Time = MarkTime;
                t.MinVertexDistance = 0.2f;
                t.AlignNormal = Vector3.UnitY;
            });
            Impact = Emitter(fx, "Sparks");
            Exhaust = Emitter(fx, "Exhaust");
            Backfire = Emitter(fx, "Backfire");
            Boost = Emitter(fx, "Boost");
            // A rate above 0 makes these three play by themselves whenever their object is active;
            // the emitters above have rate 0 and emit only when told to.
            Smoke75 = Emitter(fx, "Smoke 75", rate: 20f);
            Smoke50 = Emitter(fx, "Smoke 50", rate: 20f);
            Fire25 = Emitter(fx, "Fire 25", rate: 20f);
            EngineObject = Child(car.GameObject, "Engine").AddComponent<DamageableObject>(d => d.Health = 100f);
            // Assigned before the effects component is added, so the engine part is already there
            // when that component starts.
            car.EngineDamageableObject = EngineObject;
            Vfx = fx.AddComponent<CarVFX>(v =>
            {
                v.TrailRef = TrailRef;
                v.DefaultCollisionParticles = Impact;
                v.ExhaustParticles.Add(Exhaust);
                v.BackFireParticles.Add(Backfire);
                v.BoostParticles.Add(Boost);
                v.EngineHealth75Particles = Smoke75;
                v.EngineHealth50Particles = Smoke50;
                v.EngineHealth25Particles = Fire25;
                // Runs last, after the defaults are in place, so a test can replace any of them or
                // use the emitters made above.
                configure?.Invoke(this, v);
            });
        }
        return Vfx;
    }

    /// <summary>A collision with one contact at <paramref name="point"/>, the other party being <paramref name="other"/>.</summary>
    public static Collision Hit(Collider other, Vector3 relativeVelocity, Vector3 point, Vector3 normal, Collider self)
    {
        var c = new Collision { Collider = other, RelativeVelocity = relativeVelocity };
        // A test that needs more points calls AddContact again on the returned collision.
        c.AddContact(new ContactPoint(point, normal, 0f, self, other));
        return c;
    }

    /// <summary>
    /// The rate also decides whether the emitter plays on awake. Tests compare particle counts with
    /// multiples of BurstCount, such as two contacts times 5 = 10.
    /// </summary>
    public static ParticleSystem Emitter(GameObject parent, string name, float rate = 0f) =>
        Child(parent, name).AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnAwake = rate > 0f;
            p.EmissionRate = rate;
            p.StartLifetime = 1f;
            p.BurstCount = 5;
        });

    public static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        // Passing false keeps the local position at zero, which puts the child at its parent's
        // origin.
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }
}
