/*
 * Runs the garage and a playable level without a window and checks their sound both in the
 * headless mixer and on the audio sources. Playing is a snapshot of the mixer, so a test takes a
 * new one after each click. The slider test follows each level from slider to stored preference to
 * what is heard, then through a restart. Effects and ambient levels scale the sources themselves,
 * while the master level acts on the engine's overall volume.
 */
using Kerbly.Game.Tests.Garage;
using Kerbly.Game.Tests.Playable;
using Kerbly.Platform;
using Kerbly.Platform.Audio;

namespace Kerbly.Game.Tests.Sound;

/// <summary>What the garage and the level's interface sound like, read from the headless mix.</summary>
public sealed class InterfaceSoundTests
{
    /// <summary>
    /// Pairs the clip and current mix of the voices that are in use and not paused. The cast needs
    /// an engine whose audio output is the headless NullAudioOutput.
    /// </summary>
    private static List<(AudioClip Clip, VoiceMix Mix)> Playing(Engine engine)
    {
        var mixer = ((NullAudioOutput)engine.Audio!).Mixer;
        var list = new List<(AudioClip, VoiceMix)>();
        for (int v = 0; v < mixer.MaxVoices; v++)
            if (mixer.IsInUse(v) && !mixer.IsPaused(v)) list.Add((mixer.ClipOf(v)!, mixer.MixOf(v)));
        return list;
    }

    /// <summary>
    /// The rows sit on either side of the next vehicle's price: 600 coins buy it, one coin less is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(600, "Purchase")]
    [InlineData(599, "Locked")]
    public void The_garage_idles_the_shown_vehicle_clicks_its_buttons_and_chimes_or_buzzes_at_a_purchase(int coins, string sound)
    {
        using var rig = new GarageRig(seed: p => p.SetInt("Coins", coins));
        var idle = VehicleSoundSynth.Engine(EngineSoundKind.SmallPetrol).Low;
        // The clip is matched by reference, so the synth has to return the same object here as it
        // gave the garage.
        Assert.Contains(Playing(rig.Engine), v => ReferenceEquals(v.Clip, idle) && v.Mix.Gain > 0.05f);

        rig.Click("CarMenu/CarSelectMenu/Next");
        Assert.Contains(Playing(rig.Engine), v => v.Clip.Name == "Click");
        rig.Click("CarSelectMenu/Bar/Buy");
        var now = Playing(rig.Engine);
        Assert.Contains(now, v => v.Clip.Name == sound);
        Assert.DoesNotContain(now, v => v.Clip.Name == (sound == "Purchase" ? "Locked" : "Purchase"));
        // The next vehicle's model idles in its turn.
        Assert.Contains(now, v => v.Clip.Name.EndsWith("engine low", StringComparison.Ordinal) && v.Mix.Gain > 0.05f);
    }

    [Fact]
    public void The_last_ten_seconds_of_the_level_clock_tick()
    {
        using var level = new PlayableLevel();
        var manager = level.Manager;
        manager.timeLimit = true;
        manager.minutes = 0f;
        // Starting on a half second keeps both ends of the run clear of a whole second, so a frame
        // more or less can't change the count. The clock passes 12, 11, 10, 9 and 8, and only the
        // last three passes may tick.
        manager.seconds = 12.5f;
        var source = manager.GetComponent<InterfaceSounds>()!.Source!;
        int before = source.PlayCount;
        level.RunSeconds(5f); // 12.5 → 7.5: the seconds 9, 8 and 7 begin
        Assert.Equal(3, source.PlayCount - before);
        Assert.Equal("Tick", source.LastPlayedClip!.Name);
    }
    [Fact]
    public void Volume_sliders_are_stored_at_once_heard_at_once_and_shown_again_after_a_restart()
    {
        using var rig = new GarageRig();
        rig.Click("SettingsButton");
        var sliders = rig.Engine.FindObjectOfType<VolumeSliders>(includeInactive: true)!;
        Assert.Equal(1f, sliders.Master!.Value);
        var idle = rig.Engine.FindObjectsOfType<AudioSource>().First(a => a.GameObject.Name == SoundVolumes.ShowroomIdleObjectName);
        // Read before the sliders move, as the base for the effects level. Master must not show in
        // the source's volume: the factor expected below is 0.25, not 0.5 × 0.25 = 0.125.
        float idleFull = idle.Volume;

        sliders.Master.Value = 0.5f;
        sliders.Effects!.Value = 0.25f;
        sliders.Ambient!.Value = 0f;
        // Stored and applied in the same frame, before any save delay.
        Assert.Equal(0.5f, rig.Prefs.GetFloat(SoundVolumes.MasterKey));
        Assert.Equal(0.25f, rig.Prefs.GetFloat(SoundVolumes.EffectsKey));
        Assert.Equal(0f, rig.Prefs.GetFloat(SoundVolumes.AmbientKey));
        Assert.Equal(0.5f, rig.Engine.AudioVolume);
        Assert.Equal(idleFull * 0.25f, idle.Volume, 4);
        rig.Host.RunFrames(2);
        Assert.Equal(0.5f, ((NullAudioOutput)rig.Engine.Audio!).ListenerGain);
        Assert.Equal("25", sliders.EffectsValue!.Text);
        Assert.True(sliders.ParkingSensors!.IsOn);
        sliders.ParkingSensors.IsOn = false;
        // The fallback of 3 proves that a 0 was stored, since a missing key would return 3.
        Assert.Equal(0, rig.Prefs.GetInt(Zarvex.ParkingSensors.PrefKey, 3));

        rig.Restart();
        rig.Click("SettingsButton");
        // Sliders and idle source are looked up again after the restart, so the values come from
        // the stored preferences and not from old objects.
        sliders = rig.Engine.FindObjectOfType<VolumeSliders>(includeInactive: true)!;
        Assert.Equal(0.5f, sliders.Master!.Value);
        Assert.Equal(0.25f, sliders.Effects!.Value);
        Assert.Equal("0", sliders.AmbientValue!.Text);
        Assert.False(sliders.ParkingSensors!.IsOn);
        Assert.Equal(0.5f, rig.Engine.AudioVolume);
        idle = rig.Engine.FindObjectsOfType<AudioSource>().First(a => a.GameObject.Name == SoundVolumes.ShowroomIdleObjectName);
        Assert.Equal(idleFull * 0.25f, idle.Volume, 4);
    }
    [Fact]
    public void A_level_plays_its_ambient_loop_and_the_cars_sound_at_the_stored_volumes()
    {
        using var level = new PlayableLevel(seed: p => { p.SetFloat(SoundVolumes.AmbientKey, 0.5f); p.SetFloat(SoundVolumes.EffectsKey, 0.4f); p.SetFloat(SoundVolumes.MasterKey, 0.8f); });
        var ambient = level.Engine.FindObjectsOfType<AudioSource>(includeInactive: true).Where(a => a.GameObject.Name == SoundVolumes.AmbientObjectName && a.GameObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(ambient);
        Assert.All(ambient, a => Assert.Equal(SoundVolumes.AmbientBase * 0.5f, a.Volume, 4));
        Assert.Equal(0.8f, level.Engine.AudioVolume);
        var sfx = level.Car.GetComponentInChildren<Zarvex.CarSFX>()!;
        Assert.Equal(0.4f, sfx.SoundVolume);
        level.Pedals(1f);
        level.RunSeconds(1.5f);
        var layers = sfx.EngineSources.Where(l => l.IsPlaying).ToList();
        Assert.NotEmpty(layers);
        // The effects level is a ceiling for each layer, with 1e-4 left for float rounding.
        Assert.All(layers, l => Assert.True(l.Volume <= 0.4f + 1e-4f, $"layer volume {l.Volume}"));
    }
}
