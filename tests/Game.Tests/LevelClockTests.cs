/*
 * Checks how time running out and parking compete to end a level, for the manager's own clock and
 * for the separate TimeDown component. Each test starts a LevelRig with a short limit, steps time
 * and reads the label, menus, sounds and preferences. Whichever outcome comes first must stand,
 * with one sound and no trace of the other.
 */
using Kerbly.Game.Tests.Fixtures;
using Kerbly.Platform;
using Kerbly.Platform.UI;

namespace Kerbly.Game.Tests;

/// <summary>The level clock and the standalone clock, run in whole levels.</summary>
public sealed class LevelClockTests
{
    [Fact]
    public void A_clock_set_to_zero_fails_the_level_on_the_first_frame()
    {
        using var rig = LevelRig.Start(new LevelLayout { Minutes = 0, Seconds = 0 });
        var m = rig.Manager;
        rig.RunFrames(1);
        Assert.True(m.IsFailed);
        Assert.True(m.FailedMenu!.ActiveSelf);
        Assert.False(m.Controller!.ActiveSelf);
        Assert.False(m.Enabled);
        Assert.Equal("00:00", m._text!.Text);
        Assert.Same(m.clipLost, m.ResultSource!.LastPlayedClip);
        Assert.True(rig.Vehicle.Body.IsKinematic);

        // Parking after the time-out changes nothing.
        rig.ParkInBay();
        // Longer than the roughly 4 s that a finish takes after parking, so a finish that was
        // still possible would have shown up.
        rig.RunSeconds(5f);
        Assert.False(m.IsFinished);
        Assert.Equal(1, m.ResultSource.PlayCount);
        Assert.Equal(0, rig.Prefs.GetInt("Coins"));
    }

    [Fact]
    public void Two_minutes_and_a_fraction_read_02_00_and_never_a_minus_sign()
    {
        using var rig = LevelRig.Start(new LevelLayout { Minutes = 2, Seconds = 0.4f });
        var label = rig.Manager._text!;
        rig.RunFrames(1);
        Assert.Equal("02:00", label.Text);
        var seen = new List<string>();
        for (int i = 0; i < 90; i++)
        {
            rig.RunFrames(1);
            if (seen.Count == 0 || seen[^1] != label.Text) seen.Add(label.Text);
        }
        Assert.DoesNotContain(seen, t => t.Contains('-'));
        // 01:59 never shows: the seconds restart at 59, the same frame's time comes off, and the
        // label drops the fraction, giving 58.
        Assert.Equal(new[] { "02:00", "01:58", "01:57" }, seen);
        Assert.Equal(1f, rig.Manager.minutes);
    }

    [Fact]
    public void A_minute_taken_off_restarts_the_seconds_at_59()
    {
        using var rig = LevelRig.Start(new LevelLayout { Minutes = 1, Seconds = 0.5f });
        // The first 0.5 s and then 59 s make 59.5 s in all, so the level still runs at 59.4 s and
        // has failed by 59.7 s.
        rig.RunSeconds(59.4f);
        Assert.False(rig.Manager.IsFailed);
        rig.RunSeconds(0.3f);
        Assert.True(rig.Manager.IsFailed);
    }

    [Fact]
    public void A_time_out_cancels_a_pending_finish()
    {
        using var rig = LevelRig.Start(new LevelLayout { Minutes = 0, Seconds = 2 }, seed: p => p.SetInt("CarLevelNum", 1));
        var m = rig.Manager;
        rig.ParkInBay();
        rig.RunSeconds(1f);
        // The car is parked and its finish is being waited for when the two-second clock runs out.
        Assert.True(m.FinishCheckPending);
        Assert.True(rig.RunUntil(() => m.IsFailed, 1.5f));
        // Runs past the moment when the pending finish would have come due, to show that it was
        // dropped and not just delayed. Coins, level number and time record must stay as seeded.
        rig.RunSeconds(4f);
        Assert.False(m.IsFinished);
        Assert.False(m.FinishMenu!.ActiveSelf);
        Assert.True(m.FailedMenu!.ActiveSelf);
        Assert.Equal(0, rig.Prefs.GetInt("Coins"));
        Assert.Equal(1, rig.Prefs.GetInt("CarLevelNum"));
        Assert.False(rig.Prefs.HasKey("CarMinutes0"));
        Assert.Equal(1, m.ResultSource!.PlayCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_standalone_clock_fails_the_level_once_unless_it_was_finished(bool park)
    {
        // Both are assigned in the configure callback, which runs inside LevelRig.Start, before
        // their first use.
        TimeDown clock = null!;
        TextLabel display = null!;
        // The manager's own limit is off, so only the standalone clock can fail this level.
        using var rig = LevelRig.Start(new LevelLayout { TimeLimit = false }, configure: level =>
        {
            var labelObject = new GameObject("StandaloneClock");
            display = labelObject.AddComponent<TextLabel>();
            clock = level.Manager.GameObject.AddComponent<TimeDown>(t => { t.seconds = 6f; t._text = display; });
        });
        var m = rig.Manager;
        if (park) rig.ParkInBay();
        rig.RunSeconds(0.5f);
        // 5.5 s are left; this clock drops the fraction and does not pad with zeros.
        Assert.Equal("0:5", display.Text);

        // 9.5 s in total, well past the 6 s limit, so a clock that kept running after the finish
        // would have failed the level.
        rig.RunSeconds(9f);
        Assert.True(clock.IsStopped);
        Assert.Equal(park, m.IsFinished);
        Assert.Equal(!park, m.IsFailed);
        Assert.Equal(!park, m.FailedMenu!.ActiveSelf);
        Assert.Equal(park, m.FinishMenu!.ActiveSelf);
        Assert.Equal(1, m.ResultSource!.PlayCount);
        Assert.Same(park ? m.clipSucces : m.clipLost, m.ResultSource.LastPlayedClip);
        if (park)
        {
            // Stopped where the finish left it, about 4 s after parking.
            Assert.Equal("0:1", display.Text);
            Assert.InRange(clock.seconds, 1.8f, 2.0f);
        }
    }
}
