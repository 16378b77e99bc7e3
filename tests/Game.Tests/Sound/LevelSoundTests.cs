using Kerbly.Game.Tests.Playable;
using Kerbly.Platform.Audio;
using Zarvex;

namespace Kerbly.Game.Tests.Sound;

/// <summary>The real level with the spawned car, heard through the headless mix the speakers would get.</summary>
public sealed class LevelSoundTests
{
    private static IEnumerable<(AudioClip Clip, VoiceMix Mix)> Voices(PlayableLevel level)
    {
        var mixer = ((NullAudioOutput)level.Engine.Audio!).Mixer;
        for (int v = 0; v < mixer.MaxVoices; v++)
            if (mixer.IsInUse(v) && !mixer.IsPaused(v)) yield return (mixer.ClipOf(v)!, mixer.MixOf(v));
    }

    private static bool IsEngineLayer(AudioClip c, EngineVoice voice) =>
        ReferenceEquals(c, voice.Low) || ReferenceEquals(c, voice.Medium) || ReferenceEquals(c, voice.High);

    [Fact]
    public void Holding_the_throttle_makes_an_engine_sound_whose_pitch_follows_the_rpm_and_it_idles_after()
    {
        using var level = new PlayableLevel();
        var voice = VehicleSoundSynth.Engine(VehicleSoundRig.KindOf(VehicleTemplates.Hatchback));
        Assert.NotNull(level.Car.GetComponentInChildren<CarSFX>());
        Assert.Null(level.Car.GetComponentInChildren<VehicleSignalSounds>()!.ReverseBeeperSource); // cars carry no beeper

        // Hold the throttle on the spot with the hand brake off: the engine starts and revs through the gears.
        var samples = new List<(float Rpm, float Pitch, float Gain)>();
        level.Pedals(1f);
        bool wasOn = false;
        for (int f = 0; f < 250; f++)
        {
            level.Host.RunFrame();
            // The start routine turns the engine on after the frame's sound update: judge from the frame after.
            bool on = level.Car.EngineIsOn;
            if (!on || !wasOn) { wasOn = on; continue; }
            var layers = Voices(level).Where(v => IsEngineLayer(v.Clip, voice)).ToList();
            Assert.NotEmpty(layers);
            samples.Add((level.Car.EngineRPM, layers[0].Mix.Pitch, layers.Sum(l => l.Mix.Gain)));
        }
        Assert.True(samples.Count > 100, "the engine never started");
        Assert.True(samples.Max(s => s.Rpm) > 4000f, $"rpm reached only {samples.Max(s => s.Rpm)}");
        // The layers are made at the reference rpm, so pitch × reference rpm is the rpm the car reports.
        foreach (var (rpm, pitch, gain) in samples)
        {
            Assert.InRange(pitch * voice.ReferenceRpm, rpm * 0.97f - 20f, rpm * 1.03f + 20f);
            Assert.True(gain > 0.05f, $"engine gain {gain} at {rpm} rpm");
        }

        // Let go: the engine idles and is still heard.
        level.Park();
        level.RunSeconds(3f);
        Assert.True(level.Car.EngineIsOn);
        var idle = Voices(level).Where(v => IsEngineLayer(v.Clip, voice)).ToList();
        Assert.NotEmpty(idle);
        Assert.True(idle.Sum(v => v.Mix.Gain) > 0.05f);
        Assert.InRange(idle[0].Mix.Pitch * voice.ReferenceRpm, level.Car.MinRPM * 0.9f, level.Car.MinRPM * 1.3f);
    }
    [Fact]
    public void A_bus_clunks_through_its_gears_sighs_its_air_brake_at_rest_and_beeps_in_reverse()
    {
        using var level = new PlayableLevel(seed: p =>
        {
            p.SetInt(ProgressKeys.PlayedClass, (int)VehicleType.Bus);
            p.SetInt(ProgressKeys.ChosenLevel(VehicleType.Bus)!, 0);
            p.SetInt(ProgressKeys.SelectedVehicle(VehicleType.Bus)!, 0);
        });
        var signals = level.Car.GetComponentInChildren<VehicleSignalSounds>()!;
        var beeper = signals.ReverseBeeperSource!;
        Assert.NotNull(beeper);

        level.Pedals(0.6f);
        level.RunSeconds(3f);
        Assert.True(level.Car.CurrentSpeed > 2f, $"speed {level.Car.CurrentSpeed}");
        Assert.True(signals.GearChangeCount >= 1);
        Assert.False(beeper.IsPlaying);
        Assert.Equal(0, signals.AirBrakeCount);

        level.Pedals(-1f); // brake to a stop, then hold on into reverse
        bool sighed = false, beeped = false;
        for (int i = 0; i < 400 && !(sighed && beeped); i++)
        {
            level.Host.RunFrame();
            sighed |= signals.AirBrakeCount == 1;
            beeped |= level.Car.CurrentGear < 0 && beeper.IsPlaying;
        }
        Assert.True(sighed, "no air brake at rest");
        Assert.True(beeped, "no reverse beeper in reverse");

        level.Park();
        level.RunSeconds(3f);
        Assert.True(level.Car.CurrentGear >= 0);
        Assert.False(beeper.IsPlaying);
    }
}
