using Kerbly.Platform.Tests;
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
            level.Seconds(1f);
            // Windows of one tick of the level clock each.
            var standing = SteadyAllocation.AssertSettlesToZero(() => level.Frames(60), "waiting in the window", steady: 3);
            level.Input.PressKey(KeyCode.W);
            level.Seconds(1f);
            var moving = SteadyAllocation.AssertSettlesToZero(() => level.Frames(25), "driving in the window", warmup: 0, steady: 4, maxWindows: 6);
            Assert.True(level.Car.CurrentSpeed > 3f);
            return (standing, moving);
        });
        output.WriteLine($"waiting {string.Join(", ", waiting)} B per 60 frames, driving {string.Join(", ", driving)} B per 25 frames");
    }
}
