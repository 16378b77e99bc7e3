/*
 * Builds a vehicle's particle, trail and engine damage objects in code and hands references to
 * them to the components that use them. Add hangs the emitters below one child of the root,
 * connects the engine part to the car controller if there is one, and returns the CarVFX holding
 * the rest. FitGroundParticles works separately, storing its emitters in the ground records it is
 * given. Sparks and Smoke are presets over Emitter, and every object comes from Child. Nothing is
 * remembered between calls, so calling either public method twice on one root adds a second set of
 * objects.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Rendering;
using Zarvex;

namespace Kerbly.Game;

/// <summary>
/// Fits a vehicle template with its visual effects: a <see cref="CarVFX"/> on an "Effects" object below the root
/// with the skid-mark template, impact sparks and debris, exhaust, backfire and boost emitters at the tail pipe,
/// and engine smoke and fire over the engine bay (driven by an "Engine" damageable part). The ground records get
/// their dust and tyre smoke from <see cref="FitGroundParticles"/>.
/// </summary>
public static class VehicleEffectsRig
{
    /// <summary>Skid marks stay on the road this long, seconds, fading as they age.</summary>
    public const float SkidMarkTime = 20f;

    /// <summary>Adds the effects object and its emitters below <paramref name="root"/> (the car controller's object).</summary>
    public static CarVFX Add(GameObject root, VehicleDesign s)
    {
        // The root lies under the middle of the wheelbase, so half the length stands for the
        // distance to either end: 2 m for the default 4 m body.
        float halfL = s.Length * 0.5f;
        // Class alone decides this. A design with Motorbike set still counts as heavy here unless
        // its Class is Car.
        bool heavy = s.Class != VehicleType.Car;
        var fx = Child(root, "Effects", Vector3.Zero);

        var skid = Child(fx, "Skid Mark", Vector3.Zero).AddComponent<TrailRenderer>(t =>
        {
            t.Time = SkidMarkTime;
            // Slightly narrower than the tyre: a 0.2 m wheel leaves a 0.18 m mark.
            t.StartWidth = t.EndWidth = s.WheelWidth * 0.9f;
            t.StartColor = new Color(0.05f, 0.05f, 0.05f, 0.6f);
            // Same colour as the start with zero alpha, so the mark fades out without changing
            // hue.
            t.EndColor = new Color(0.05f, 0.05f, 0.05f, 0f);
            t.MinVertexDistance = 0.3f;
            t.AlignNormal = Vector3.UnitY;
            t.CastShadows = false;
            t.ReceiveShadows = false;
        });

        // Impacts: a scrape throws a few sparks, a hard knock a shower of sparks and bits of trim.
        var scrape = Sparks(fx, "Scrape Sparks", burst: 18, speed: 6.5f);
        var crash = Sparks(fx, "Crash Sparks", burst: 28, speed: 7f);
        // The returned emitter is not kept, so the debris is reachable only as a child of the
        // crash sparks and must stay parented there.
        Emitter(crash.GameObject, "Debris", Vector3.Zero, p =>
        {
            p.StartColor = new Color(0.16f, 0.16f, 0.17f, 1f);
            p.StartSize = 0.09f;
            p.StartSpeed = 4.5f;
            p.StartSpread = 0.7f;
            p.StartLifetime = 1.4f;
            p.ShapeAngle = 60f;
            p.GravityModifier = 1f;
            p.Drag = 0.4f;
            p.EndAlpha = 0.6f;
            p.BurstCount = 10;
        });

        // Tail pipe at the back, low on the left, blowing backwards.
        float pipeZ = -halfL - 0.05f;
        // With the default design this gives x = -0.516, y = 0.22 + 0.05 = 0.27 and z = -2.05,
        // which is 5 cm behind the body so that the smoke starts outside it.
        var pipe = Child(fx, "Exhaust Pipe", new Vector3(-s.Width * 0.3f, s.GroundClearance + (heavy ? 0.2f : 0.05f), pipeZ));
        // Points the pipe's forward axis backwards and about 8.5 degrees upwards. The three
        // emitters below it have no rotation of their own and inherit this direction.
        pipe.Transform.LocalRotation = QuaternionMath.LookRotation(new Vector3(0f, 0.15f, -1f));
        var exhaust = Emitter(pipe, "Exhaust Smoke", Vector3.Zero, p =>
        {
            p.StartColor = new Color(0.78f, 0.78f, 0.8f, heavy ? 0.22f : 0.14f);
            p.StartSize = heavy ? 0.2f : 0.12f;
            p.EndSizeMultiplier = 6f;
            p.StartLifetime = 1.3f;
            p.StartSpeed = 1.6f;
            p.StartSpread = 0.4f;
            p.ShapeAngle = 14f;
            p.Drag = 1.6f;
            // Negative gravity makes the smoke drift slowly upwards instead of falling.
            p.GravityModifier = -0.03f;
            p.MaxParticles = 120;
        });
        var backfire = Emitter(pipe, "Backfire Flash", Vector3.Zero, p =>
        {
            p.Blend = ShaderBlend.Additive;
            p.StartColor = new Color(1f, 0.55f, 0.15f, 1f);
            p.StartSize = 0.45f;
            p.EndSizeMultiplier = 0.4f;
            p.StartLifetime = 0.12f;
            p.StartSpeed = 2.5f;
            p.ShapeAngle = 8f;
            p.MaxParticles = 16;
        });
        var boost = Emitter(pipe, "Boost Flame", Vector3.Zero, p =>
        {
            p.Blend = ShaderBlend.Additive;
            p.StartColor = new Color(0.45f, 0.6f, 1f, 0.9f);
            p.StartSize = 0.22f;
            p.EndSizeMultiplier = 0.3f;
            p.StartLifetime = 0.1f;
            p.StartSpeed = 7f;
            p.StartSpread = 0.3f;
            p.ShapeAngle = 5f;
            p.MaxParticles = 40;
        });

        // Engine bay: buses and trucks carry the engine at the back, cars at the front.
        var bay = Child(fx, "Engine Bay", new Vector3(0f, s.BeltLine, heavy ? -halfL * 0.6f : halfL * 0.6f));
        // Turns the forward axis straight up so that smoke and flames rise from the bay. Z is
        // passed as the up hint because the usual Y would be parallel to the new forward and leave
        // the roll undefined.
        bay.Transform.LocalRotation = QuaternionMath.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        var light = Smoke(bay, "Engine Smoke Light", new Color(0.8f, 0.8f, 0.8f, 0.22f), rate: 14f);
        // The cap of 150 particles leaves room for this rate: 30 per second living 2.2 s is about
        // 66 alive at once.
        var heavySmoke = Smoke(bay, "Engine Smoke Heavy", new Color(0.12f, 0.12f, 0.12f, 0.55f), rate: 30f);
        var fire = Emitter(bay, "Engine Fire", Vector3.Zero, p =>
        {
            p.Blend = ShaderBlend.Additive;
            p.StartColor = new Color(1f, 0.45f, 0.1f, 0.9f);
            p.StartSize = 0.35f;
            p.EndSizeMultiplier = 0.3f;
            p.StartLifetime = 0.45f;
            p.StartSpeed = 1.6f;
            p.StartSpread = 0.5f;
            p.ShapeRadius = 0.25f;
            p.ShapeAngle = 15f;
            p.EmissionRate = 45f;
            // Overrides the false that Emitter sets just before running this lambda.
            p.PlayOnAwake = true;
            p.MaxParticles = 60;
        });

        // The bay's position is local to the effects object but is reused here below the root.
        // That works only because the effects object sits at the root's origin, unrotated; moving
        // it would separate the engine part from its smoke.
        var engine = Child(root, "Engine", bay.Transform.LocalPosition).AddComponent<DamageableObject>(d => d.Health = 100f);
        var car = root.GetComponent<CarController>();
        // The controller must already be on the root when Add runs. Otherwise this link is skipped
        // silently, though the engine part still exists.
        if (car is not null) car.EngineDamageableObject = engine;

        return fx.AddComponent<CarVFX>(v =>
        {
            v.TrailRef = skid;
            v.DefaultCollisionParticles = scrape;
            // The range from 6 to infinity has no upper end, and ~0 has every bit set.
            v.CollisionParticlesList.Add(new VehicleVFX.CollissionParticles(crash, ~0, 6f, float.PositiveInfinity));
            v.ExhaustParticles.Add(exhaust);
            v.BackFireParticles.Add(backfire);
            v.BoostParticles.Add(boost);
            v.EngineHealth75Particles = light;
            v.EngineHealth50Particles = heavySmoke;
            v.EngineHealth25Particles = fire;
        });
    }

    /// <summary>Dust and tyre smoke per ground: asphalt smokes when a hot tyre slides, loose grounds throw dust as the wheels turn.</summary>
    public static void FitGroundParticles(GameObject root, List<GroundConfig> configs)
    {
        // These five emitters are made once per call and shared by all records of a matching
        // ground, so changing one changes it for each of them.
        var smoke = GroundEmitter(root, "Tyre Smoke", new Color(0.86f, 0.86f, 0.88f, 0.3f), lifetime: 2.6f, endSize: 3f);
        var dirt = GroundEmitter(root, "Dirt Dust", new Color(0.5f, 0.41f, 0.3f, 0.3f), lifetime: 1.6f, endSize: 2.5f);
        var grass = GroundEmitter(root, "Grass Dust", new Color(0.42f, 0.38f, 0.26f, 0.22f), lifetime: 1.2f, endSize: 2f);
        var gravel = GroundEmitter(root, "Gravel Dust", new Color(0.6f, 0.57f, 0.52f, 0.3f), lifetime: 1.4f, endSize: 2.5f);
        var sand = GroundEmitter(root, "Sand Dust", new Color(0.86f, 0.76f, 0.55f, 0.3f), lifetime: 1.8f, endSize: 3f);
        // Asphalt gets only a slip emitter, so plain rolling raises nothing, while loose grounds
        // use one object for both roles. A ground type not listed gets null for both, replacing
        // whatever its record held before.
        foreach (var c in configs)
        {
            (GameObject? idle, GameObject? slip) = c.GroundType switch
            {
                GroundType.Asphalt or GroundType.Default => ((GameObject?)null, smoke),
                GroundType.Ground => (grass, grass),
                GroundType.Dirt => (dirt, dirt),
                GroundType.Gravel => (gravel, gravel),
                GroundType.Sand or GroundType.Desert => (sand, sand),
                _ => (null, null),
            };
            c.IdleParticles = idle;
            c.SlipParticles = slip;
        }
    }

    /// <summary>
    /// Returns the object rather than the particle system because the ground records store
    /// GameObjects. It therefore calls Child directly and has to switch off PlayOnAwake itself.
    /// </summary>
    private static GameObject GroundEmitter(GameObject root, string name, Color color, float lifetime, float endSize)
    {
        var go = Child(root, name, Vector3.Zero);
        go.AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnAwake = false;
            p.StartColor = color;
            // With a start size of 1, endSize is also the final size: tyre smoke grows from 1 to
            // 3.
            p.StartSize = 1f;
            p.StartLifetime = lifetime;
            p.EndSizeMultiplier = endSize;
            p.Drag = 2.5f;
            p.GravityModifier = -0.02f;
            p.MaxParticles = 600;
        });
        return go;
    }

    /// <summary>
    /// Sets a burst and no emission rate. The cap of 200 holds seven overlapping bursts of 28, or
    /// eleven of 18.
    /// </summary>
    private static ParticleSystem Sparks(GameObject parent, string name, int burst, float speed) =>
        Emitter(parent, name, Vector3.Zero, p =>
        {
            p.Blend = ShaderBlend.Additive;
            p.StartColor = new Color(1f, 0.72f, 0.28f, 1f);
            p.StartSize = 0.2f;
            p.StartSpeed = speed;
            p.StartSpread = 0.75f;
            p.StartLifetime = 0.45f;
            p.ShapeAngle = 35f;
            p.GravityModifier = 1f;
            p.Drag = 0.8f;
            p.EndSizeMultiplier = 0.4f;
            p.BurstCount = burst;
            p.MaxParticles = 200;
        });

    /// <summary>
    /// Unlike the sparks, this emits continuously at the given rate and starts by itself, each puff
    /// growing from 0.35 to 1.75.
    /// </summary>
    private static ParticleSystem Smoke(GameObject parent, string name, Color color, float rate) =>
        Emitter(parent, name, Vector3.Zero, p =>
        {
            p.StartColor = color;
            p.StartSize = 0.35f;
            p.EndSizeMultiplier = 5f;
            p.StartLifetime = 2.2f;
            p.StartSpeed = 1.2f;
            p.StartSpread = 0.5f;
            p.ShapeRadius = 0.3f;
            p.ShapeAngle = 20f;
            p.Drag = 0.8f;
            p.EmissionRate = rate;
            p.PlayOnAwake = true;
            p.MaxParticles = 150;
        });

    private static ParticleSystem Emitter(GameObject parent, string name, Vector3 local, Action<ParticleSystem> configure)
    {
        var go = Child(parent, name, local);
        return go.AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnAwake = false;
            // Runs after the default above, so a caller's own PlayOnAwake wins.
            configure(p);
        });
    }

    private static GameObject Child(GameObject parent, string name, Vector3 local)
    {
        var go = new GameObject(name);
        // Passing false keeps the new object's local transform instead of its world one, so it
        // takes on the parent's rotation and the position set next is read in the parent's axes.
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = local;
        return go;
    }
}
