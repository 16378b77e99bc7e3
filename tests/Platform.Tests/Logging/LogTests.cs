/*
 * Checks both sides of the log's level filter. With no capture active, calls below the minimum
 * level must not touch the heap; with a capture on the thread, entries of each level arrive
 * formatted and in call order.
 */
using System.Numerics;
using Kerbly.Platform.Diagnostics;

namespace Kerbly.Platform.Tests.Logging;

public class LogTests
{
    /// <summary>
    /// Covers zero to five arguments. The int, float, Vector3 and bool values would be boxed if
    /// they were turned into objects before the level check.
    /// </summary>
    private static void Filtered(int frame, float speed, Vector3 where, string name)
    {
        Log.Debug("frame {0}", frame);
        Log.Debug("frame {0} at {1:F1} m/s", frame, speed);
        Log.Debug("frame {0} at {1} m/s near {2}", frame, speed, where);
        Log.Debug("{0} {1} {2} {3}", frame, speed, where, name);
        Log.Debug("{0} {1} {2} {3} {4}", frame, speed, where, name, true);
        Log.Debug("no arguments at all");
    }

    [Fact]
    public void Calls_below_the_minimum_level_allocate_nothing()
    {
        // Debug is below the default minimum and this thread captures nothing.
        Assert.False(Log.IsEnabled(LogLevel.Debug));
        // One call outside the measured span absorbs first-use costs such as static
        // initialisation.
        Filtered(0, 1f, Vector3.One, "warm");

        // The counter belongs to this thread, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Filtered(i, i * 0.5f, new Vector3(i, 0, -i), "car");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_capturing_thread_gets_every_writer_below_and_above_the_minimum_formatted()
    {
        using var capture = Log.Capture();
        Assert.True(Log.IsEnabled(LogLevel.Debug));

        Log.Debug("frame {0} at {1:F1} m/s", 7, 2.3f);
        Log.Info("{0}|{1}|{2}|{3}|{4}", 1, 2.5, "three", 'f', false);
        Log.Warning("{0}{1}{2}{3}{4}{5}", 1, 2, 3, 4, 5, 6);
        // With too few arguments the log does not throw: it writes the raw template, then " | "
        // and the arguments it was given.
        Log.Error("{0} and {1}", "one");
        Log.Error("left as written {0}");

        Assert.Equal(
            new[]
            {
                (LogLevel.Debug, "frame 7 at 2.3 m/s"),
                (LogLevel.Info, "1|2.5|three|f|False"),
                (LogLevel.Warning, "123456"),
                (LogLevel.Error, "{0} and {1} | one"),
                (LogLevel.Error, "left as written {0}"),
            },
            capture.Entries.Select(e => (e.Level, e.Message)).ToArray());
    }
}
