/*
 * Checks how the host decides that a run is over, by time, by a quit request or by a condition,
 * and that changed preferences reach the disk at the end of a frame. The run tests build a World,
 * drive its Host and compare the frame count in its Clock. The preferences test builds an Engine
 * directly, so that it can hand it a store on a temporary path.
 */
using Kerbly.Platform.Storage;
using Kerbly.Platform.Tests.Storage;

namespace Kerbly.Platform.Tests.Core;

public class HeadlessHostTests
{
    [Theory]
    [InlineData(1f, 1f / 60f, 60)]
    [InlineData(0.5f, 0.02f, 25)]
    [InlineData(0.1f, 0.03f, 4)] // a part frame counts whole
    public void RunSecondsRunsEnoughFramesForTheTime(float seconds, float frameTime, int frames)
    {
        using var w = new World(frameTime);
        w.Host.RunSeconds(seconds);
        Assert.Equal(frames, w.Clock.FrameCount);
    }

    [Fact]
    public void QuitEndsTheRunAfterTheFrameItWasAskedIn()
    {
        using var w = new World();
        w.Record(w.Object("quitter"), "q", r => r.OnUpdate = _ =>
        {
            if (Time.FrameCount == 5) Application.Quit();
        });

        w.RunFrames(100);
        Assert.Equal(5, w.Clock.FrameCount);
        // Quit stays in force: a later Run returns 0, and RunUntil gives false although its
        // condition holds.
        Assert.Equal(5, w.Host.Run(maxFrames: 0, realTime: false) + 5);
        Assert.False(w.Host.RunUntil(() => true, 10));
    }

    [Fact]
    public void RunUntilStopsOnTheFrameTheConditionHolds()
    {
        using var w = new World();
        Assert.True(w.Host.RunUntil(() => Time.FrameCount == 7, 100));
        Assert.Equal(7, w.Clock.FrameCount);
        Assert.False(w.Host.RunUntil(() => false, 3));
        // The wait that failed still used up its 3 frames: 7 + 3 = 10.
        Assert.Equal(10, w.Clock.FrameCount);
    }

    [Fact]
    public void PreferencesChangedDuringAFrameAreSavedAtItsEnd()
    {
        using var temp = new TempFolder();
        string path = temp.Combine("prefs.bin");
        using (var engine = new Engine(new PreferenceStore(path)))
        {
            Prefs.SetInt("Coins", 250);
            Prefs.SetFloat("Volume", 0.75f);
            Assert.True(Prefs.HasKey("Coins"));
            Assert.False(File.Exists(path));
            engine.RunFrame(1f / 60f);
            Assert.True(File.Exists(path));
        }

        // A second store on the same path shows that the values came from the file, not from
        // memory.
        var reread = new PreferenceStore(path);
        reread.Load();
        Assert.Equal(250, reread.GetInt("Coins"));
        Assert.Equal(0.75f, reread.GetFloat("Volume"));
        Assert.Equal(-1, reread.GetInt("Missing", -1));
    }
}
