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
        Assert.Equal("Best Time : " + bestText, rig.Manager.bestTime!.Text);
        Assert.Equal("CurrentTime : " + LevelClock.Padded(m, s), rig.Manager.currentTime!.Text);
        Assert.False(rig.Prefs.HasKey("CarMinutes0"));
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
