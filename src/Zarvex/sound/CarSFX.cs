using Kerbly.Platform;
using Kerbly.Platform.Audio;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Mathematics;

namespace Zarvex;

/// <summary>
/// The drivetrain sounds of a car on top of <see cref="VehicleSFX"/>: engine layers that cross-fade and are pitched
/// with engine speed (and swell with load), engine start and stop, turbo whine and blow-off, boost, backfires and
/// wind at speed.
/// </summary>
public class CarSFX : VehicleSFX
{
    public AudioSource? EngineSourceRef;
    public AudioClip? StartEngineClip;
    public AudioClip? StopEngineClip;
    public AudioClip? LowEngineClip, MediumEngineClip, HighEngineClip;
    public float MinEnginePitch = 0.5f;
    public float MaxEnginePitch = 1.5f;
    /// <summary>
    /// Share of the layer volume left with the throttle closed: 1 keeps the engine equally loud on and off load,
    /// lower values make it quieter coasting and louder pulling.
    /// </summary>
    public float OffLoadVolume = 1f;
    /// <summary>
    /// Optional off-load twins of the three layers (the engine coasting with the throttle closed: darker, burbling).
    /// When set, each layer is heard as a blend of its on-load and off-load clip at the same pitch, by throttle.
    /// </summary>
    public AudioClip? OffLoadLowEngineClip, OffLoadMediumEngineClip, OffLoadHighEngineClip;
    /// <summary>How fast the blend between the on-load and off-load layers follows the throttle, per second.</summary>
    public float LoadBlendSpeed = 6f;

    // The overrun sound fades in between these shares of the rev range (0 at idle).
    private const float OverrunFromRpm = 0.08f;
    private const float OverrunFade = 0.12f;

    public AudioSource? TurboSource;
    public AudioClip? TurboBlowOffClip;
    public float MaxBlowOffVolume = 0.5f;
    public float MinTimeBetweenBlowOffSounds = 1f;
    public float MaxTurboVolume = 0.5f;
    public float MinTurboPith = 0.5f;
    public float MaxTurboPith = 1.5f;

    public AudioSource? BoostSource;
    public List<AudioClip>? BackFireClips;

    public AudioSource? SpeedWindSource;
    public float WindSoundStartSpeed = 20f;
    public float WindSoundMaxSpeed = 100f;
    public float WindSoundStartPitch = 0.4f;
    public float WindSoundMaxPitch = 1.5f;

    public CarController? Car { get; private set; }
    public float LastBlowOffTime { get; private set; } = float.NegativeInfinity;
    public float[] EngineSourcesRanges { get; private set; } = { 1f };
    public List<AudioSource> EngineSources { get; } = new();
    /// <summary>The off-load twin of each engine layer (empty when no off-load clips are set).</summary>
    public List<AudioSource> OffLoadEngineSources { get; } = new();
    /// <summary>The blend between off load (0) and on load (1) heard now.</summary>
    public float LoadBlend { get; private set; }

    private readonly List<AudioClip> layerClips = new(3);
    private readonly List<AudioClip?> offLoadClips = new(3);

    protected override void Start()
    {
        base.Start();
        if (!Enabled || Vehicle == null) return;
        Car = Vehicle as CarController;
        if (Car == null)
        {
            Log.Error("[{0}] CarSFX without CarController in parent", GameObject.Name);
            Enabled = false;
            return;
        }
        var car = Car!;

        if (BoostSource != null)
        {
            if (car.Engine.EnableBoost && BoostSource!.GameObject.ActiveInHierarchy) SubscribeUpdate(UpdateBoost);
            else BoostSource!.Stop();
        }
        if (TurboSource != null)
        {
            if (car.Engine.EnableTurbo && TurboSource!.GameObject.ActiveInHierarchy) SubscribeUpdate(UpdateTurbo);
            else TurboSource!.Stop();
        }

        car.BackFireAction += OnBackFire;
        car.OnStartEngineAction += StartEngine;
        car.OnStopEngineAction += StopEngine;

        if (EngineSourceRef != null && EngineSourceRef!.GameObject.ActiveInHierarchy) SetUpLayers(car, EngineSourceRef!);

        if (SpeedWindSource != null && SpeedWindSource!.GameObject.ActiveInHierarchy) SubscribeUpdate(UpdateWindEffect);
    }

    private void SetUpLayers(CarController car, AudioSource reference)
    {
        layerClips.Clear();
        offLoadClips.Clear();
        if (LowEngineClip is not null) { layerClips.Add(LowEngineClip); offLoadClips.Add(OffLoadLowEngineClip); }
        if (MediumEngineClip is not null) { layerClips.Add(MediumEngineClip); offLoadClips.Add(OffLoadMediumEngineClip); }
        if (HighEngineClip is not null) { layerClips.Add(HighEngineClip); offLoadClips.Add(OffLoadHighEngineClip); }
        EngineSourcesRanges = layerClips.Count switch
        {
            3 => new[] { 0.3f, 0.6f, 1f },
            2 => new[] { 0.3f, 1f },
            _ => new[] { 1f },
        };
        bool referenceUsed = false;
        for (int i = 0; i < layerClips.Count; i++)
        {
            var clip = layerClips[i];
            AudioSource layer;
            if (!referenceUsed && ReferenceEquals(reference.Clip, clip))
            {
                layer = reference;
                referenceUsed = true;
                if (!layer.IsPlaying) layer.Play();
            }
            else
            {
                var go = new GameObject(string.Format("Engine source ({0})", i));
                go.Transform.SetParent(reference.Transform.Parent, false);
                go.Transform.LocalPosition = reference.Transform.LocalPosition;
                go.Transform.LocalRotation = reference.Transform.LocalRotation;
                layer = SoundHelper.CopySource(go, reference, clip);
                layer.Loop = true;
                layer.Play();
            }
            layer.GameObject.Name = string.Format("Engine source ({0})", i);
            EngineSources.Add(layer);
        }
        // Off-load twins only when every layer has one, so each band blends the same way.
        bool twins = layerClips.Count > 0;
        for (int i = 0; i < offLoadClips.Count; i++) twins &= offLoadClips[i] is not null;
        if (twins)
        {
            for (int i = 0; i < offLoadClips.Count; i++)
            {
                var go = new GameObject(string.Format("Engine off-load source ({0})", i));
                go.Transform.SetParent(reference.Transform.Parent, false);
                go.Transform.LocalPosition = reference.Transform.LocalPosition;
                go.Transform.LocalRotation = reference.Transform.LocalRotation;
                var offLayer = SoundHelper.CopySource(go, reference, offLoadClips[i]!);
                offLayer.Loop = true;
                offLayer.Volume = 0f;
                OffLoadEngineSources.Add(offLayer);
            }
        }
        if (layerClips.Count > 0 && !referenceUsed)
        {
            Destroy(reference.GameObject);
            EngineSourceRef = null;
        }
        if (!car.EngineIsOn)
        {
            if (EngineSources.Count == 0) reference.Pitch = 0f;
            for (int i = 0; i < EngineSources.Count; i++) EngineSources[i].Pitch = 0f;
        }
        SubscribeUpdate(UpdateEngine);
    }

    /// <summary>Normalised engine speed 0..1 between idle and the top of the range (1 at or above a range of zero width).</summary>
    public static float NormalisedRpm(float rpm, float minRpm, float maxRpm)
    {
        float span = maxRpm - minRpm;
        if (!(span > 1e-3f)) return rpm >= maxRpm && rpm > 0f ? 1f : 0f;
        return Mathx.Clamp01((rpm - minRpm) / span);
    }

    /// <summary>Volume of layer <paramref name="i"/> at normalised rpm <paramref name="r"/> for the band ends <paramref name="bands"/>.</summary>
    public static float LayerVolume(int i, float r, float[] bands)
    {
        if (i > 0 && r < bands[i - 1]) return Mathx.Clamp01((r - bands[i - 1] + 0.2f) / 0.2f);
        if (r > bands[i]) return Mathx.Clamp01((bands[i] + 0.3f - r) / 0.3f);
        return 1f;
    }

    private void UpdateEngine()
    {
        var car = Car!;
        var reference = EngineSourceRef;
        bool direct = EngineSources.Count == 0 && reference != null && reference!.IsActiveAndEnabled && reference.GameObject.ActiveInHierarchy;
        if (car.EngineIsOn)
        {
            float r = NormalisedRpm(car.EngineRPM, car.Engine.MinRPM, car.Engine.MaxRPM);
            float pitch = MinEnginePitch + (MaxEnginePitch - MinEnginePitch) * r;
            if (direct)
            {
                reference!.Pitch = pitch;
                return;
            }
            LoadBlend = Mathx.MoveTowards(LoadBlend, Mathx.Clamp01(car.CurrentAcceleration), LoadBlendSpeed * Time.DeltaTime);
            bool twins = OffLoadEngineSources.Count == EngineSources.Count && OffLoadEngineSources.Count > 0;
            // The engine is louder pulling than coasting. With off-load twins, a closed throttle above idle (the car
            // driving the engine) also hands the sound over to the overrun clips; at idle the engine runs on its own
            // and keeps its on-load voice.
            float swell = OffLoadVolume + (1f - OffLoadVolume) * LoadBlend;
            float overrun = twins ? (1f - LoadBlend) * Mathx.Clamp01((r - OverrunFromRpm) / OverrunFade) : 0f;
            float onLoad = swell * (1f - overrun);
            float offLoad = swell * overrun;
            var bands = EngineSourcesRanges;
            int count = Math.Min(EngineSources.Count, bands.Length);
            for (int i = 0; i < count; i++)
            {
                float volume = LayerVolume(i, r, bands);
                DriveLayer(EngineSources[i], pitch, volume * onLoad * Volume, volume);
                if (twins) DriveLayer(OffLoadEngineSources[i], pitch, volume * offLoad * Volume, volume);
            }
            return;
        }

        float target = car.Engine.MinRPM > 0f ? MinEnginePitch * Mathx.Clamp01(car.EngineRPM / car.Engine.MinRPM) : 0f;
        float step = Time.DeltaTime;
        if (direct)
        {
            reference!.Pitch = Mathx.MoveTowards(reference.Pitch, target, step);
            return;
        }
        for (int i = 0; i < EngineSources.Count; i++)
        {
            var layer = EngineSources[i];
            if (i == 0)
            {
                layer.Pitch = Mathx.MoveTowards(layer.Pitch, target, step);
                continue;
            }
            layer.Pitch = target;
            if (layer.IsPlaying) layer.Stop();
        }
        for (int i = 0; i < OffLoadEngineSources.Count; i++)
            if (OffLoadEngineSources[i].IsPlaying) OffLoadEngineSources[i].Stop();
    }

    /// <summary>Sets one engine layer's pitch and volume; a layer whose band is silent is stopped, otherwise kept playing.</summary>
    private static void DriveLayer(AudioSource layer, float pitch, float volume, float bandVolume)
    {
        layer.Pitch = pitch;
        layer.Volume = volume;
        if (bandVolume < 1e-3f)
        {
            if (layer.IsPlaying) layer.Stop();
        }
        else if (!layer.IsPlaying) layer.Play();
    }

    private void StartEngine(float startDellay)
    {
        if (StartEngineClip is not null && OtherEffectsSource != null) OtherEffectsSource!.PlayOneShot(StartEngineClip);
    }

    private void StopEngine()
    {
        if (StopEngineClip is not null && OtherEffectsSource != null) OtherEffectsSource!.PlayOneShot(StopEngineClip);
    }

    private void UpdateTurbo()
    {
        var car = Car!;
        var source = TurboSource;
        if (!car.Engine.EnableTurbo || source == null || !source!.GameObject.ActiveInHierarchy) return;
        float t = Mathx.Clamp01(car.CurrentTurbo);
        source.Volume = t * MaxTurboVolume * Volume;
        source.Pitch = MinTurboPith + t * (MaxTurboPith - MinTurboPith);
        if (t > 0f && !source.IsPlaying) source.Play();
        float now = Time.UnscaledTime;
        if (car.CurrentTurbo > 0.2f && (car.CurrentAcceleration < 0.2f || car.InChangeGear) && now - LastBlowOffTime > MinTimeBetweenBlowOffSounds)
        {
            if (OtherEffectsSource != null) OtherEffectsSource!.PlayOneShot(TurboBlowOffClip, MaxBlowOffVolume * car.CurrentTurbo);
            LastBlowOffTime = now;
        }
    }

    private void UpdateBoost()
    {
        var car = Car!;
        var source = BoostSource;
        if (!car.Engine.EnableBoost || source == null || !source!.GameObject.ActiveInHierarchy) return;
        source.Volume = Volume;
        if (car.InBoost && !source.IsPlaying) source.Play();
        else if (!car.InBoost && source.IsPlaying) source.Stop();
    }

    private void UpdateWindEffect()
    {
        var car = Car!;
        var source = SpeedWindSource!;
        if (source == null) return;
        if (!car.IsPlayerVehicle)
        {
            if (source.IsPlaying) source.Stop();
            return;
        }
        float a = WindSoundStartSpeed == WindSoundMaxSpeed ? 0f
            : Mathx.Clamp01((car.CurrentSpeed - WindSoundStartSpeed) / (WindSoundMaxSpeed - WindSoundStartSpeed));
        if (a > 0f && !source.IsPlaying) source.Play();
        source.Volume = a * Volume;
        source.Pitch = WindSoundStartPitch + a * (WindSoundMaxPitch - WindSoundStartPitch);
    }

    private void OnBackFire()
    {
        var clips = BackFireClips;
        if (clips is null || clips.Count == 0 || OtherEffectsSource == null) return;
        // Every clip of the list can be drawn.
        OtherEffectsSource!.PlayOneShot(clips[Rand.Range(0, clips.Count)]);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Car != null)
        {
            Car!.BackFireAction -= OnBackFire;
            Car.OnStartEngineAction -= StartEngine;
            Car.OnStopEngineAction -= StopEngine;
        }
    }
}
