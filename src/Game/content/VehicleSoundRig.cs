using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Audio;
using Zarvex;

namespace Kerbly.Game;

/// <summary>
/// Fits a vehicle template with its sound: a <see cref="CarSFX"/> on a "Sound" object below the root, with the
/// engine source at the engine bay, tyre, scraping and one-shot sources at the body, turbo, boost and wind sources,
/// and the synthesized clips of <see cref="VehicleSoundSynth"/> for the vehicle's engine kind.
/// </summary>
public static class VehicleSoundRig
{
    /// <summary>The engine voice a design gets: diesel for buses and trucks, sports for the rear-drive turbo car, else a small petrol.</summary>
    public static EngineSoundKind KindOf(VehicleDesign s)
    {
        if (s.Class != VehicleType.Car) return EngineSoundKind.Diesel;
        if (s.Turbo && s.RearDrive && !s.FrontDrive) return EngineSoundKind.Sports;
        return EngineSoundKind.SmallPetrol;
    }

    /// <summary>Adds the sound object and its sources below <paramref name="root"/> (the car controller's object).</summary>
    public static CarSFX Add(GameObject root, VehicleDesign s)
    {
        var voice = VehicleSoundSynth.Engine(KindOf(s));
        var sound = Child(root, "Sound", Vector3.Zero);
        float halfL = s.Length * 0.5f;
        bool heavy = s.Class != VehicleType.Car;
        // Buses and trucks carry the engine at the back; cars at the front.
        var bay = Child(sound, "Engine Sound", new Vector3(0f, s.BeltLine * 0.6f, heavy ? -halfL * 0.6f : halfL * 0.6f));
        var engine = Source(bay, voice.Low, loop: true, minDistance: heavy ? 6f : 4f);
        var tyres = Source(Child(sound, "Wheels Sound", new Vector3(0f, 0.3f, 0f)), VehicleSoundSynth.AsphaltRoll, loop: true, minDistance: 3f);
        var scrape = Source(Child(sound, "Friction Sound", new Vector3(0f, 0.5f, 0f)), VehicleSoundSynth.Scrape, loop: true, minDistance: 3f);
        var effects = Source(Child(sound, "Other Effects", new Vector3(0f, 0.6f, 0f)), null, loop: false, minDistance: 5f);
        var turbo = Source(bay, VehicleSoundSynth.TurboWhine, loop: true, minDistance: 3f);
        var boost = Source(Child(sound, "Boost Sound", new Vector3(0f, 0.4f, -halfL)), VehicleSoundSynth.Boost, loop: true, minDistance: 4f);
        var wind = Source(Child(sound, "Wind Sound", Vector3.Zero), VehicleSoundSynth.Wind, loop: true, minDistance: 1f);
        wind.SpatialBlend = 0f;

        var asphalt = (VehicleSoundSynth.AsphaltRoll, VehicleSoundSynth.AsphaltSkid);
        var grass = (VehicleSoundSynth.GrassRoll, VehicleSoundSynth.GrassSkid);
        var gravel = (VehicleSoundSynth.GravelRoll, VehicleSoundSynth.GravelSkid);
        var sand = (VehicleSoundSynth.SandRoll, VehicleSoundSynth.GrassSkid);
        var grounds = new List<VehicleSFX.GroundSound>
        {
            Ground(GroundType.Asphalt, asphalt), Ground(GroundType.Default, asphalt), Ground(GroundType.Ground, grass),
            Ground(GroundType.Dirt, grass), Ground(GroundType.Gravel, gravel), Ground(GroundType.Sand, sand), Ground(GroundType.Desert, sand),
        };

        var beeps = Source(Child(sound, "Parking Sensors", Vector3.Zero), null, loop: false, minDistance: 1f);
        beeps.SpatialBlend = 0f;
        var tone = Source(beeps.GameObject, VehicleSoundSynth.SensorTone, loop: true, minDistance: 1f);
        tone.SpatialBlend = 0f;
        tone.Volume = 0.5f;
        beeps.Volume = 0.5f;
        beeps.GameObject.AddComponent<ParkingSensors>(p =>
        {
            p.HalfLength = halfL + 0.02f;
            p.HalfWidth = s.Width * 0.5f - 0.2f;
            p.Height = (s.GroundClearance + s.BeltLine) * 0.5f;
            p.BeepSource = beeps;
            p.BeepClip = VehicleSoundSynth.SensorBeep;
            p.ToneSource = tone;
        });

        AudioSource? beeper = null;
        if (heavy)
        {
            beeper = Source(Child(sound, "Reverse Beeper", new Vector3(0f, s.BeltLine, -halfL)), VehicleSoundSynth.ReverseBeeper, loop: true, minDistance: 3f);
            beeper.Volume = 0.5f;
        }
        sound.AddComponent<VehicleSignalSounds>(v =>
        {
            v.EffectsSource = effects;
            v.GearChangeClip = VehicleSoundSynth.GearChange;
            v.ReverseBeeperSource = beeper;
            v.AirBrakeClip = heavy ? VehicleSoundSynth.AirBrake : null;
        });

        return sound.AddComponent<CarSFX>(c =>
        {
            c.LowSuspensionClip = VehicleSoundSynth.Suspension(0);
            c.MediumSuspensionClip = VehicleSoundSynth.Suspension(1);
            c.HighSuspensionClip = VehicleSoundSynth.Suspension(2);
            c.WheelsEffectSourceRef = tyres;
            c.GroundSounds = grounds;
            c.DefaultCollisionClip = VehicleSoundSynth.LightImpact;
            // A knock is full at 6 m/s; a crash grows from there to full at 12 m/s.
            c.DefaultMagnitudeDivider = 12f;
            c.CollisionEvents = new List<VehicleSFX.ColissionEvent>
            {
                new(VehicleSoundSynth.LightImpact, ~0, 0f, 6f),
                new(VehicleSoundSynth.HeavyImpact, ~0, 6f, float.PositiveInfinity),
            };
            c.FrictionEffectSourceRef = scrape;
            c.DefaultFrictionClip = VehicleSoundSynth.Scrape;
            c.EasyShardsClip = VehicleSoundSynth.Glass(1);
            c.MediumShardsClip = VehicleSoundSynth.Glass(2);
            c.HardShardsClip = VehicleSoundSynth.Glass(3);
            c.OtherEffectsSource = effects;

            c.EngineSourceRef = engine;
            c.StartEngineClip = voice.Start;
            c.StopEngineClip = voice.Stop;
            c.LowEngineClip = voice.Low;
            c.MediumEngineClip = voice.Medium;
            c.HighEngineClip = voice.High;
            c.OffLoadLowEngineClip = voice.OffLoadLow;
            c.OffLoadMediumEngineClip = voice.OffLoadMedium;
            c.OffLoadHighEngineClip = voice.OffLoadHigh;
            // Layers recorded at the reference rpm: pitch rpm / reference puts them at the real firing frequency.
            c.MinEnginePitch = s.MinRPM / voice.ReferenceRpm;
            c.MaxEnginePitch = s.MaxRPM / voice.ReferenceRpm;
            // Coasting is quieter than pulling.
            c.OffLoadVolume = 0.6f;
            c.SoundVolume = SoundVolumes.Effects;
            c.TurboSource = turbo;
            c.TurboBlowOffClip = VehicleSoundSynth.BlowOff;
            c.BoostSource = boost;
            c.BackFireClips = new List<AudioClip> { VehicleSoundSynth.Backfire(0), VehicleSoundSynth.Backfire(1), VehicleSoundSynth.Backfire(2) };
            c.SpeedWindSource = wind;
            c.WindSoundStartSpeed = 12f;
            c.WindSoundMaxSpeed = 60f;
        });
    }

    /// <summary>
    /// The showroom model's engine ticking over: its low layer looping at idle pitch, so the garage is never silent
    /// while a vehicle stands on the turntable.
    /// </summary>
    public static AudioSource AddIdle(GameObject root, VehicleDesign s)
    {
        var voice = VehicleSoundSynth.Engine(KindOf(s));
        bool heavy = s.Class != VehicleType.Car;
        var bay = Child(root, SoundVolumes.ShowroomIdleObjectName, new Vector3(0f, s.BeltLine * 0.6f, (heavy ? -0.3f : 0.3f) * s.Length));
        return bay.AddComponent<AudioSource>(a =>
        {
            a.Clip = voice.Low;
            a.Loop = true;
            a.PlayOnAwake = true;
            a.SpatialBlend = 1f;
            a.MinDistance = 6f;
            a.MaxDistance = 200f;
            a.Pitch = s.MinRPM / voice.ReferenceRpm;
            a.Volume = SoundVolumes.ShowroomIdleBase * SoundVolumes.Effects;
        });
    }

    private static VehicleSFX.GroundSound Ground(GroundType type, (AudioClip Roll, AudioClip Skid) clips) =>
        new() { GroundType = type, IdleGroundClip = clips.Roll, SlipGroundClip = clips.Skid };

    private static AudioSource Source(GameObject go, AudioClip? clip, bool loop, float minDistance) =>
        go.AddComponent<AudioSource>(a =>
        {
            a.Clip = clip;
            a.Loop = loop;
            a.PlayOnAwake = false;
            a.SpatialBlend = 1f;
            a.MinDistance = minDistance;
            a.MaxDistance = 200f;
        });

    private static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }
}
