using Kerbly.Platform.Input;
using Xunit.Abstractions;

namespace Kerbly.Game.Tests.Playable;

/// <summary>Car level 0 once under way allocates no managed memory in its frames: waiting with the clock running, and driving.</summary>
public sealed class SteadyFrameTests(ITestOutputHelper output)
{
    [Fact]
    public void Waiting_with_the_clock_running_and_driving_down_the_lot_allocate_nothing_per_frame()
    {
        using var level = new PlayableLevel();

        level.RunSeconds(1f);
        // Windows of one tick of the level clock each.
        var waiting = Kerbly.Platform.Tests.SteadyAllocation.AssertSettlesToZero(() => level.Host.RunFrames(60), "waiting in the level", steady: 3);

        // Under way in first gear, down the lot toward the bay and through its zones: 120 clean frames in a row.
        level.Input.PressKey(KeyCode.UpArrow);
        level.RunSeconds(1f);
        float startZ = level.Car.Transform.Position.Z;
        var driving = Kerbly.Platform.Tests.SteadyAllocation.AssertSettlesToZero(() => level.Host.RunFrames(40), "driving down the lot", warmup: 0, steady: 3, maxWindows: 5);
        output.WriteLine($"waiting {string.Join(", ", waiting)} B per 60 frames; driving {string.Join(", ", driving)} B per 40 frames from z {startZ:F1} to {level.Car.Transform.Position.Z:F1}");
        Assert.True(level.Car.CurrentSpeed > 3f);
    }
}
