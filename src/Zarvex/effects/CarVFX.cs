/*
 * Adds car-only particle effects to the shared vehicle ones. SetUp, run from the base class's
 * Start, switches the engine-health emitters off and subscribes to the car's events; OnDestroy
 * removes those subscriptions. Update polls engine load and boost each frame, while handlers react
 * to backfires, engine starts and engine health changes. The start handler only sets two timers,
 * which Update then counts down.
 */
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Kit;
using Kerbly.Platform.Rendering;

namespace Zarvex;

/// <summary>
/// The car's own effects on top of the shared ones: exhaust puffs while the engine works, boost flames, backfire
/// flashes, a puff when the engine starts and engine smoke (then fire) as the engine's health falls.
/// </summary>
public class CarVFX : VehicleVFX
{
    public List<ParticleSystem> ExhaustParticles = new();
    public List<ParticleSystem> BackFireParticles = new();
    public List<ParticleSystem> BoostParticles = new();
    public ParticleSystem? EngineHealth75Particles;
    public ParticleSystem? EngineHealth50Particles;
    public ParticleSystem? EngineHealth25Particles;

    public CarController? Car { get; private set; }

    private DamageableObject? engineObject;
    private float startPuffWait;
    private float startPuffLeft;

    protected override bool SetUp()
    {
        // The base call must come first: it finds Vehicle, which the cast below reads.
        if (!base.SetUp()) return false;
        Car = Vehicle as CarController;
        if (!Car.IsAlive())
        {
            Log.Error("[{0}] VehicleVFX without VehicleController in parent", GameObject.Name);
            Enabled = false;
            return false;
        }
        SetActive(EngineHealth75Particles, false);
        SetActive(EngineHealth50Particles, false);
        SetActive(EngineHealth25Particles, false);
        // The engine object is optional; without it the health emitters stay off.
        if (Car.EngineDamageableObject.IsAlive())
        {
            engineObject = Car.EngineDamageableObject;
            engineObject.OnChangeHealthAction += OnChangeHealthEngine;
        }
        Car.BackFireAction += OnBackFire;
        Car.OnStartEngineAction += OnStartEngine;
        return true;
    }

    protected override void OnDestroy()
    {
        // engineObject is set only where the handler was added, so null here means there is
        // nothing to remove.
        if (engineObject.IsAlive()) engineObject.OnChangeHealthAction -= OnChangeHealthEngine;
        if (Car.IsAlive())
        {
            Car.BackFireAction -= OnBackFire;
            Car.OnStartEngineAction -= OnStartEngine;
        }
        base.OnDestroy();
    }

    protected override void Update()
    {
        base.Update();
        var car = Car;
        if (!car.IsAlive()) return;
        if (ExhaustParticles.Count > 0 && car.EngineLoad >= 0.1f) EmitEach(ExhaustParticles);
        if (car.InBoost && car.CurrentAcceleration > 0f) EmitEach(BoostParticles);
        UpdateStartPuff(Time.DeltaTime);
    }

    // The start puff fills the second half of the engine's start delay: wait half, then puff every frame for the rest.
    private void UpdateStartPuff(float dt)
    {
        // With a delay of 1, the wait uses up 0.5 s, then each emitter gives one particle per
        // frame for about 0.5 s, so the amount follows the frame rate. A delay of 0 gives no puff.
        if (startPuffLeft <= 0f) return;
        if (startPuffWait > 0f)
        {
            startPuffWait -= dt;
            return;
        }
        EmitEach(ExhaustParticles);
        startPuffLeft -= dt;
    }

    private void OnChangeHealthEngine(float change)
    {
        if (!engineObject.IsAlive()) return;
        float p = engineObject.HealthPercent;
        // The first effect gives way to the second, but the second stays on under the third: 0.6
        // shows only the first, 0.4 only the second, 0.2 the second and third together.
        SetActive(EngineHealth75Particles, p > 0.5f && p <= 0.75f);
        SetActive(EngineHealth50Particles, p <= 0.5f);
        SetActive(EngineHealth25Particles, p <= 0.25f);
    }

    private void OnBackFire() => EmitEach(BackFireParticles);

    private void OnStartEngine(float delay)
    {
        if (ExhaustParticles.Count == 0) return;
        // Both timers are overwritten, so another start during a puff begins the sequence again.
        startPuffWait = delay * 0.5f;
        startPuffLeft = delay * 0.5f;
    }

    private static void EmitEach(List<ParticleSystem> emitters)
    {
        for (int i = 0; i < emitters.Count; i++)
            if (emitters[i].IsAlive()) emitters[i].Emit(1);
    }

    private static void SetActive(ParticleSystem? e, bool active)
    {
        if (e.IsAlive() && e.GameObject.ActiveSelf != active) e.GameObject.SetActive(active);
    }
}
