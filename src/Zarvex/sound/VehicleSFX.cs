using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Audio;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;

namespace Zarvex;

/// <summary>
/// The sounds every vehicle shares: tyre rolling and skidding per ground type, scraping while the body rubs against
/// something, impacts chosen by what was hit and how hard, suspension knocks and breaking glass. Its per-frame
/// updates run from <see cref="UpdateAction"/>, which the engine sound of a car joins as well.
/// </summary>
public class VehicleSFX : Behaviour, IGlassShardsSound
{
    public float LowSuspensionForce = 0.2f;
    public AudioClip? LowSuspensionClip;
    public float MediumSuspensionForce = 0.4f;
    public AudioClip? MediumSuspensionClip;
    public float HighSuspensionForce = 0.6f;
    public AudioClip? HighSuspensionClip;
    public float MinTimeBetweenSuspensionSounds = 0.2f;

    public AudioSource? WheelsEffectSourceRef;
    public List<GroundSound> GroundSounds = new();

    public float MinTimeBetweenCollisions = 0.1f;
    public float DefaultMagnitudeDivider = 20f;
    public AudioClip? DefaultCollisionClip;
    public List<ColissionEvent> CollisionEvents = new();

    public AudioSource? FrictionEffectSourceRef;
    public float PlayFrictionTime = 0.5f;
    public AudioClip? DefaultFrictionClip;
    public List<ColissionEvent> FrictionEvents = new();

    public AudioClip? EasyShardsClip, MediumShardsClip, HardShardsClip;

    /// <summary>Shared source of one-shot sounds (impacts, knocks, engine start and stop, blow-off, backfire).</summary>
    public AudioSource? OtherEffectsSource;

    /// <summary>Volume of all of this vehicle's sounds (the player's engine-and-effects setting), 0..1.</summary>
    public float SoundVolume = 1f;

    /// <summary>Ground sounds in use, one per ground type met.</summary>
    public Dictionary<GroundType, GroundSound> WheelSounds { get; } = new();
    /// <summary>Scraping sources in use, one per clip.</summary>
    public Dictionary<AudioClip, FrictionSoundData> FrictionSounds { get; } = new();

    protected VehicleController? Vehicle;
    public AudioClip? CurrentFrictionClip { get; private set; }
    public float LastCollisionTime { get; private set; }

    /// <summary>Raised once every frame; the sound updates run from it.</summary>
    public event Action? UpdateAction;

    /// <summary>Time since start-up of the last play of each knock clip.</summary>
    public Dictionary<AudioClip, float> LastPlaySoundTime { get; } = new();
    public float EasyLastPlayTime { get; private set; } = float.NegativeInfinity;
    public float MediumLastPlayTime { get; private set; } = float.NegativeInfinity;
    public float HardLastPlayTime { get; private set; } = float.NegativeInfinity;

    private float startTime;

    /// <summary>A rolling and a skidding clip for one ground type, and the source playing them.</summary>
    public sealed class GroundSound
    {
        public GroundType GroundType;
        public AudioClip? IdleGroundClip;
        public AudioClip? SlipGroundClip;
        public AudioSource? Source { get; set; }
        /// <summary>The largest normalised wheel slip on this ground this frame.</summary>
        public float Slip { get; set; }
        /// <summary>Live wheels on this ground this frame.</summary>
        public int WheelsCount { get; set; }

        /// <summary>The same clips for another ground type, with no source yet.</summary>
        public GroundSound CopyFor(GroundType groundType) =>
            new() { GroundType = groundType, IdleGroundClip = IdleGroundClip, SlipGroundClip = SlipGroundClip };
    }

    /// <summary>An impact or scraping rule: layers it applies to and the strength range (lower bound inclusive).</summary>
    public readonly record struct ColissionEvent(AudioClip? AudioClip, int CollisionMask, float MinMagnitudeCollision, float MaxMagnitudeCollision);

    /// <summary>A scraping source and the game time of the last contact that used it.</summary>
    public sealed class FrictionSoundData
    {
        public AudioSource? Source;
        public float LastFrictionTime;
    }

    public enum GlassShardsType { None = 0, Easy = 1, Medium = 2, Hard = 3 }

    // ---------------------------------------------------------------- start-up

    protected override void Start()
    {
        startTime = Time.GameTime;
        Vehicle = GetComponentInParent<VehicleController>();
        if (Vehicle == null)
        {
            Log.Error("[{0}] VehicleSFX without VehicleController in parent", GameObject.Name);
            Enabled = false;
            return;
        }
        var vehicle = Vehicle!;
        if (OtherEffectsSource != null && OtherEffectsSource!.GameObject.ActiveInHierarchy)
            vehicle.CollisionAction += PlayCollisionSound;

        if (WheelsEffectSourceRef != null && WheelsEffectSourceRef!.GameObject.ActiveInHierarchy)
        {
            var source = WheelsEffectSourceRef!;
            source.Volume = 0f;
            if (source.Clip is { } clip)
            {
                for (int i = 0; i < GroundSounds.Count; i++)
                {
                    var g = GroundSounds[i];
                    if (g is null || !ReferenceEquals(g.IdleGroundClip, clip)) continue;
                    g.Source = source;
                    WheelSounds[g.GroundType] = g;
                    break;
                }
            }
            else source.Stop();
            UpdateAction += UpdateWheels;
        }

        if (FrictionEffectSourceRef != null && FrictionEffectSourceRef!.GameObject.ActiveInHierarchy)
        {
            var source = FrictionEffectSourceRef!;
            if (source.Clip is { } clip) FrictionSounds[clip] = new FrictionSoundData { Source = source, LastFrictionTime = Time.GameTime };
            else Log.Warning("[{0}] the scraping source has no clip; only rule clips will scrape", GameObject.Name);
            source.Stop();
            UpdateAction += UpdateFrictions;
            vehicle.CollisionStayAction += PlayCollisionStayAction;
        }
    }

    protected override void Update()
    {
        if (OtherEffectsSource != null) OtherEffectsSource!.Volume = Volume;
        UpdateAction.SafeInvoke();
    }

    /// <summary><see cref="SoundVolume"/> kept to 0..1.</summary>
    protected float Volume => float.IsFinite(SoundVolume) ? Math.Clamp(SoundVolume, 0f, 1f) : 1f;

    protected override void OnDestroy()
    {
        foreach (var g in WheelSounds.Values)
            if (g.Source != null) g.Source!.Stop();
        foreach (var f in FrictionSounds.Values)
            if (f.Source != null) f.Source!.Stop();
        if (Vehicle != null)
        {
            Vehicle!.CollisionAction -= PlayCollisionSound;
            Vehicle.CollisionStayAction -= PlayCollisionStayAction;
        }
    }

    protected void SubscribeUpdate(Action update) => UpdateAction += update;
    protected void UnsubscribeUpdate(Action update) => UpdateAction -= update;

    /// <summary>Game time since this component started (the scene's start for vehicles placed in it).</summary>
    protected float TimeSinceStart => Time.GameTime - startTime;

    // ---------------------------------------------------------------- ground

    private void UpdateWheels()
    {
        var vehicle = Vehicle!;
        var template = WheelsEffectSourceRef;
        if (template == null) return;
        var wheels = vehicle.Wheels;
        for (int i = 0; i < wheels.Length; i++)
        {
            var wheel = wheels[i];
            if (wheel == null || wheel.IsDead || !wheel.IsGrounded) continue;
            var config = wheel.CurrentGroundConfig;
            var g = config is null ? GroundType.Default : config.GroundType;
            if (!WheelSounds.TryGetValue(g, out var entry))
            {
                entry = NewGroundEntry(g, template!);
                if (entry is null) continue;
            }
            entry.WheelsCount++;
            entry.Slip = MathF.Max(entry.Slip, wheel.SlipNormalized);
        }

        float s = Mathx.Clamp01(vehicle.CurrentSpeed / 30f);
        float ease = Mathx.Clamp01(Time.DeltaTime * 10f);
        foreach (var entry in WheelSounds.Values)
        {
            var source = entry.Source;
            if (source == null) continue;
            AudioClip? clip;
            float target;
            if (entry.Slip >= 0.9f)
            {
                clip = entry.SlipGroundClip;
                target = Mathx.Clamp01(entry.Slip - 0.5f);
            }
            else
            {
                clip = entry.IdleGroundClip;
                target = s;
            }
            if (clip is not null && !ReferenceEquals(clip, source!.Clip))
            {
                bool was = source.IsPlaying;
                source.Clip = clip;
                if (was) source.Play();
            }
            if (s == 0f || entry.WheelsCount == 0 || clip is null) target = 0f;
            float gain = Volume;
            source!.Volume += (target * gain - source.Volume) * ease;
            // Pitch follows the loudness before the volume setting: a quieter setting leaves the tyre's voice alone.
            source.Pitch = 0.7f + 0.5f * (gain > 0f ? Mathx.Clamp01(source.Volume / gain) : 0f);
            entry.Slip = 0f;
            entry.WheelsCount = 0;
            if (source.Volume < 1e-3f * gain || gain == 0f)
            {
                if (source.IsPlaying) source.Stop();
            }
            else if (!source.IsPlaying) source.Play();
        }
    }

    /// <summary>
    /// The ground sound for a ground type met for the first time: its own entry, or a copy of the first entry when
    /// none has that type (so every ground type gets a source of its own). Null with no ground sounds configured.
    /// </summary>
    private GroundSound? NewGroundEntry(GroundType g, AudioSource template)
    {
        if (GroundSounds.Count == 0) return null;
        GroundSound? found = null;
        for (int i = 0; i < GroundSounds.Count; i++)
            if (GroundSounds[i] is { } gs && gs.GroundType == g) { found = gs; break; }
        found ??= GroundSounds[0]?.CopyFor(g);
        if (found is null) return null;
        // An entry already playing under another type (two types sharing one configured entry) gets a copy too.
        if (found.Source != null) found = found.CopyFor(g);
        var source = SoundHelper.CopySource(template.GameObject, template, found.IdleGroundClip);
        source.PlayOnAwake = template.PlayOnAwake;
        source.Loop = true;
        source.Stop();
        source.Volume = 0f;
        found.Source = source;
        WheelSounds[g] = found;
        return found;
    }

    // ---------------------------------------------------------------- scraping

    /// <summary>Scraping while the body stays in contact with something.</summary>
    public void PlayCollisionStayAction(VehicleController vehicle, Collision collision)
    {
        if (vehicle == null || collision is null || vehicle.CurrentSpeed < 1f) return;
        if (collision.Rigidbody is { } other && vehicle.RB != null)
        {
            if ((vehicle.RB.Velocity - other.Velocity).LengthSquared() <= 25f) return;
        }
        PlayFrictionSound(collision, collision.RelativeVelocity.Length());
    }

    private void PlayFrictionSound(Collision collision, float magnitude)
    {
        if (Vehicle == null || Vehicle!.CurrentSpeed < 1f) return;
        var clip = GetClipForFriction(collision.Collider.GameObject.Layer, magnitude);
        CurrentFrictionClip = clip;
        if (clip is null || FrictionEffectSourceRef == null) return;
        if (!FrictionSounds.TryGetValue(clip, out var data))
        {
            var template = FrictionEffectSourceRef!;
            var source = SoundHelper.CopySource(template.GameObject, template, clip);
            source.Loop = true;
            data = new FrictionSoundData { Source = source };
            FrictionSounds[clip] = data;
        }
        if (data.Source != null && !data.Source!.IsPlaying) data.Source.Play();
        data.LastFrictionTime = Time.GameTime;
    }

    private void UpdateFrictions()
    {
        if (Vehicle == null) return;
        float s = Mathx.Clamp01(Vehicle!.CurrentSpeed / 30f);
        float now = Time.GameTime;
        foreach (var data in FrictionSounds.Values)
        {
            var source = data.Source;
            if (source == null || !source!.IsPlaying) continue;
            float e = now - data.LastFrictionTime;
            if (e > PlayFrictionTime)
            {
                source.Pitch = 0f;
                source.Volume = 0f;
                source.Stop();
            }
            else
            {
                source.Pitch = 0.4f + 0.8f * s;
                source.Volume = s * (1f - e / PlayFrictionTime) * Volume;
            }
        }
    }

    // ---------------------------------------------------------------- rules

    public AudioClip? GetClipForCollision(int layer, float collisionMagnitude, out float magnitudeDivider)
    {
        for (int i = 0; i < CollisionEvents.Count; i++)
        {
            var e = CollisionEvents[i];
            if (!Matches(e, layer, collisionMagnitude)) continue;
            magnitudeDivider = float.IsPositiveInfinity(e.MaxMagnitudeCollision) ? DefaultMagnitudeDivider : e.MaxMagnitudeCollision;
            return e.AudioClip;
        }
        magnitudeDivider = DefaultMagnitudeDivider;
        return DefaultCollisionClip;
    }

    public AudioClip? GetClipForFriction(int layer, float collisionMagnitude)
    {
        for (int i = 0; i < FrictionEvents.Count; i++)
            if (Matches(FrictionEvents[i], layer, collisionMagnitude)) return FrictionEvents[i].AudioClip;
        return DefaultFrictionClip;
    }

    private static bool Matches(in ColissionEvent e, int layer, float magnitude) =>
        e.CollisionMask.LayerInMask(layer) && magnitude >= e.MinMagnitudeCollision && magnitude < e.MaxMagnitudeCollision;

    // ---------------------------------------------------------------- impacts

    /// <summary>An impact sound by what was hit and how hard.</summary>
    public void PlayCollisionSound(VehicleController vehicle, Collision collision)
    {
        if (vehicle == null || collision is null || OtherEffectsSource == null) return;
        if (!vehicle.VehicleIsVisible) return;
        float now = Time.GameTime;
        if (now - LastCollisionTime < MinTimeBetweenCollisions && LastCollisionTime > 0f) return;
        LastCollisionTime = now;
        // The closing speed before the hit: once the solver has run, two bodies that met move together, so their
        // velocities now would make every impact between bodies silent.
        float m = collision.RelativeVelocity.Length();
        var clip = GetClipForCollision(collision.GameObject.Layer, m, out float divider);
        divider = Math.Clamp(divider, 0f, 40f);
        float volume = divider > 0f ? Mathx.Clamp01(m / divider) : 1f;
        OtherEffectsSource!.PlayOneShot(clip, volume);
    }

    // ---------------------------------------------------------------- suspension

    protected override void FixedUpdate()
    {
        if (Vehicle == null || OtherEffectsSource == null) return;
        if (TimeSinceStart < 0.5f) return;
        if (LowSuspensionClip is null && MediumSuspensionClip is null && HighSuspensionClip is null) return;
        Wheel? best = null;
        var wheels = Vehicle!.Wheels;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w == null || w.IsDead) continue;
            if (best is null || w.SuspensionPosDiff > best.SuspensionPosDiff) best = w;
        }
        if (best is null) return;
        float v = best.SuspensionPosDiff * best.WheelCollider.SuspensionDistance * 10f;
        AudioClip? clip = null;
        if (v >= HighSuspensionForce && HighSuspensionClip is not null) clip = HighSuspensionClip;
        else if (v >= MediumSuspensionForce && MediumSuspensionClip is not null) clip = MediumSuspensionClip;
        else if (v >= LowSuspensionForce && LowSuspensionClip is not null) clip = LowSuspensionClip;
        if (clip is null) return;
        float now = TimeSinceStart;
        if (LastPlaySoundTime.TryGetValue(clip, out float last) && now - last < MinTimeBetweenSuspensionSounds) return;
        OtherEffectsSource!.PlayOneShot(clip, Mathx.Clamp01(v + 0.4f));
        LastPlaySoundTime[clip] = now;
    }

    // ---------------------------------------------------------------- glass

    /// <summary>Breaking glass at a point; several windows of one kind breaking at once sound once.</summary>
    public void PlayGlassShards(GlassShardsType shardsType, Vector3 position)
    {
        float now = Time.UnscaledTime;
        switch (shardsType)
        {
            case GlassShardsType.Easy:
                if (now - EasyLastPlayTime > 0.5f) { AudioSource.PlayClipAtPoint(EasyShardsClip, position); EasyLastPlayTime = now; }
                break;
            case GlassShardsType.Medium:
                if (now - MediumLastPlayTime > 0.5f) { AudioSource.PlayClipAtPoint(MediumShardsClip, position); MediumLastPlayTime = now; }
                break;
            case GlassShardsType.Hard:
                if (now - HardLastPlayTime > 0.5f) { AudioSource.PlayClipAtPoint(HardShardsClip, position); HardLastPlayTime = now; }
                break;
        }
    }

    // ---------------------------------------------------------------- listener

    /// <summary>Makes the vehicle's own object the audio listener.</summary>
    public void AddStudioListiner()
    {
        var vehicle = Vehicle != null ? Vehicle : GetComponentInParent<VehicleController>();
        if (vehicle == null) return;
        var listener = vehicle!.GetComponent<AudioListener>();
        if (listener == null) listener = vehicle.GameObject.AddComponent<AudioListener>();
        listener!.Enabled = true;
    }

    /// <summary>Removes the audio listener from the vehicle's object, if it has one.</summary>
    public void RemoveStudioListiner()
    {
        var vehicle = Vehicle != null ? Vehicle : GetComponentInParent<VehicleController>();
        if (vehicle == null) return;
        var listener = vehicle!.GetComponent<AudioListener>();
        if (listener != null) Destroy(listener);
    }
}
