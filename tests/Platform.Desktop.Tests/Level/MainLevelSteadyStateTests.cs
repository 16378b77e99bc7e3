using Kerbly.Platform.Input;
using Xunit.Abstractions;

namespace Kerbly.Platform.Desktop.Tests.Level;

/// <summary>Car level 0 drawn in the window, dashboard and all, allocates nothing per frame once under way.</summary>
[Collection(WindowCollection.Name)]
public sealed class MainLevelSteadyStateTests(WindowFixture window, ITestOutputHelper output)
{
    [WindowFact]
    public void Waiting_and_driving_in_the_window_allocate_nothing_per_frame()
    {
        var (waiting, driving) = window.Run(w =>
        {
            using var level = new LevelWindow(w);
            long Measure(int frames)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                level.Frames(frames);
                return GC.GetAllocatedBytesForCurrentThread() - before;
            }
            level.Seconds(1f);
            long standing = Measure(180); // three ticks of the level clock
            level.Input.PressKey(KeyCode.W);
            level.Seconds(1f);
            long moving = Measure(100);
            Assert.True(level.Car.CurrentSpeed > 3f);
            return (standing, moving);
        });
        output.WriteLine($"waiting {waiting} B / 180 frames, driving {driving} B / 100 frames");
        Assert.Equal(0, waiting);
        Assert.Equal(0, driving);
    }
}
