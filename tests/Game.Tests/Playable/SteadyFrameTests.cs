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
        long Measure(int frames)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            level.Host.RunFrames(frames);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        level.RunSeconds(1f);
        // Three ticks of the level clock.
        long waiting = Measure(150);

        // Under way in first gear, down the lot toward the bay and through its zones.
        level.Input.PressKey(KeyCode.UpArrow);
        level.RunSeconds(1f);
        float startZ = level.Car.Transform.Position.Z;
        long driving = Measure(120);
        output.WriteLine($"waiting {waiting} B / 150 frames; driving {driving} B / 120 frames from z {startZ:F1} to {level.Car.Transform.Position.Z:F1}");
        Assert.True(level.Car.CurrentSpeed > 3f);
        Assert.Equal(0, waiting);
        Assert.Equal(0, driving);
    }
}
