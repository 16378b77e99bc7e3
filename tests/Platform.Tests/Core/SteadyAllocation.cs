namespace Kerbly.Platform.Tests;

/// <summary>
/// Whether steady work allocates managed memory on this thread, asked so that the first run on a cold machine gives
/// the answer the fifth run does. The work is run unmeasured first (every path it takes compiled, every buffer grown
/// to its size), then measured window after window until enough windows in a row allocated nothing. A one-off
/// cost of a cold start (a method compiled late, a pool grown once) fades after a window or two; work that allocates
/// every time never gives a clean window and fails, with the bytes of every window in the message.
/// </summary>
internal static class SteadyAllocation
{
    /// <param name="window">One measured stretch of the work.</param>
    /// <param name="check">Run after every window, unmeasured: asserts on what the window did.</param>
    /// <param name="warmup">Windows run before any is measured.</param>
    /// <param name="steady">Windows in a row that must allocate nothing.</param>
    /// <param name="maxWindows">Measured windows at most.</param>
    /// <returns>The bytes of each measured window.</returns>
    public static long[] AssertSettlesToZero(Action window, string what, int warmup = 1, int steady = 2, int maxWindows = 6,
        Action? check = null)
    {
        for (int i = 0; i < warmup; i++)
        {
            window();
            check?.Invoke();
        }
        var bytes = new List<long>(maxWindows);
        int clean = 0;
        while (bytes.Count < maxWindows && clean < steady)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            check?.Invoke();
            bytes.Add(used);
            clean = used == 0 ? clean + 1 : 0;
        }
        Assert.True(clean >= steady,
            $"{what} never settled to {steady} windows in a row without allocating; bytes per window: {string.Join(", ", bytes)}");
        return bytes.ToArray();
    }
}
