using Kerbly.Game.Tests.Fixtures;

namespace Kerbly.Game.Tests;

/// <summary>
/// The best result of a level is the largest time left ever, compared minutes first. Levels without a running clock
/// keep their starting time, so each case sets the time left on finishing exactly.
/// </summary>
public sealed class BestTimeTests
{
    public static TheoryData<float?, float?, float, float, float, float, string> Cases => new()
    {
        // stored M, stored S, clock m, clock s -> stored M, stored S, best text
        { null, null, 1f, 20.5f, 1f, 20.5f, "01:20" },
        { 1f, 20.5f, 1f, 10f, 1f, 20.5f, "01:20" },
        { 1f, 20.5f, 1f, 30f, 1f, 30f, "01:30" },
        { 1f, 20.5f, 2f, 5f, 2f, 5f, "02:05" },
        { 2f, 5f, 1f, 59f, 2f, 5f, "02:05" },
        { 1f, 30f, 1f, 30f, 1f, 30f, "01:30" },
        { null, null, 0f, 45.9f, 0f, 45.9f, "00:45" },
        { 1f, 7.8f, 0f, 50f, 1f, 7.8f, "01:07" },
        { 9f, 0f, 10f, 3f, 10f, 3f, "10:03" },
        // A damaged stored best (not a number, or below zero) is replaced by the real result.
        { float.NaN, float.NaN, 1f, 10f, 1f, 10f, "01:10" },
        { 2f, -5f, 1f, 10f, 1f, 10f, "01:10" },
        { 1f, float.NaN, 0f, 50f, 0f, 50f, "00:50" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_stored_best_time_keeps_the_most_time_left(float? storedM, float? storedS, float m, float s,
        float expectedM, float expectedS, string bestText)
    {
        using var rig = LevelRig.Start(new LevelLayout { TimeLimit = false, Minutes = m, Seconds = s }, seed: p =>
        {
            p.SetInt("CarLevelID", 4);
            if (storedM is { } sm) p.SetFloat("CarMinutes4", sm);
            if (storedS is { } ss) p.SetFloat("CarSeconds4", ss);
        });
        rig.ParkInBay();
        Assert.True(rig.RunUntil(() => rig.Manager.IsFinished, 5f));
        Assert.Equal(expectedM, rig.Prefs.GetFloat("CarMinutes4"));
        Assert.Equal(expectedS, rig.Prefs.GetFloat("CarSeconds4"));
        Assert.False(rig.Prefs.HasKey("CarMinutes0"));
        // The level list shows the stored best as the clock held it.
        Assert.Equal(bestText, LevelSelect.BestTimeText(VehicleType.Car, 4));
    }

    [Theory]
    [InlineData(null, null, "00:04")]  // first finish: the best is this run
    [InlineData(1f, 28f, "00:02")]     // 1:28 left before (2 s taken) stays the best
    [InlineData(1f, 10f, "00:04")]     // 1:10 left before (20 s taken): this run is better
    [InlineData(float.NaN, 5f, "00:04")]
    public void The_finish_menu_shows_this_run_s_time_and_the_best_run_s_time(float? storedM, float? storedS, string best)
    {
        // A running clock of 1:30; the car is in the bay from the start, so the run takes the four seconds there.
        using var rig = LevelRig.Start(new LevelLayout { Minutes = 1, Seconds = 30 }, seed: p =>
        {
            p.SetInt("CarLevelID", 2);
            if (storedM is { } sm) p.SetFloat("CarMinutes2", sm);
            if (storedS is { } ss) p.SetFloat("CarSeconds2", ss);
        });
        rig.ParkInBay();
        Assert.True(rig.RunUntil(() => rig.Manager.IsFinished, 5f));
        Assert.Equal("Current Time : 00:04", rig.Manager.currentTime!.Text);
        Assert.Equal("Best Time : " + best, rig.Manager.bestTime!.Text);
    }

    [Theory]
    [InlineData(1f, 30f, 1f, 25.6f, "00:04")]
    [InlineData(1f, 59f, 0f, 58f, "01:01")]
    [InlineData(0f, 45f, 0f, 45f, "00:00")]
    [InlineData(1f, 0f, float.NaN, 3f, "--:--")]
    public void A_run_s_time_is_the_clock_s_start_less_what_was_left(float startM, float startS, float leftM, float leftS, string text)
    {
        Assert.Equal(text, LevelClock.TakenText(startM, startS, leftM, leftS));
    }

    [Theory]
    [InlineData(1f, 7.8f, "01:07")]
    [InlineData(2f, 0.4f, "02:00")]
    [InlineData(0f, -0.3f, "00:00")]
    [InlineData(12f, 9.99f, "12:09")]
    [InlineData(3f, 10f, "03:10")]
    public void Result_times_read_MM_colon_SS(float minutes, float seconds, string text)
    {
        Assert.Equal(text, LevelClock.Padded(minutes, seconds));
    }
}
