using Kerbly.Game.Tests.Garage;
using Kerbly.Game.Tests.Playable;
using Kerbly.Platform;
using Kerbly.Platform.Audio;

namespace Kerbly.Game.Tests.Sound;

/// <summary>What the garage and the level's interface sound like, read from the headless mix.</summary>
public sealed class InterfaceSoundTests
{
    private static List<(AudioClip Clip, VoiceMix Mix)> Playing(Engine engine)
    {
        var mixer = ((NullAudioOutput)engine.Audio!).Mixer;
        var list = new List<(AudioClip, VoiceMix)>();
        for (int v = 0; v < mixer.MaxVoices; v++)
            if (mixer.IsInUse(v) && !mixer.IsPaused(v)) list.Add((mixer.ClipOf(v)!, mixer.MixOf(v)));
        return list;
    }

    [Theory]
    [InlineData(600, "Purchase")]
    [InlineData(599, "Locked")]
    public void The_garage_idles_the_shown_vehicle_clicks_its_buttons_and_chimes_or_buzzes_at_a_purchase(int coins, string sound)
    {
        using var rig = new GarageRig(seed: p => p.SetInt("Coins", coins));
        var idle = VehicleSoundSynth.Engine(EngineSoundKind.SmallPetrol).Low;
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
        manager.seconds = 12.5f;
        var source = manager.GetComponent<InterfaceSounds>()!.Source!;
        int before = source.PlayCount;
        level.RunSeconds(5f); // 12.5 → 7.5: the seconds 9, 8 and 7 begin
        Assert.Equal(3, source.PlayCount - before);
        Assert.Equal("Tick", source.LastPlayedClip!.Name);
    }
}
