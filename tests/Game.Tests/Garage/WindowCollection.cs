using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Kerbly.Platform.Desktop;

namespace Kerbly.Game.Tests.Garage;

/// <summary>
/// The window tests of this assembly, and the tests that size the screen: raylib holds one window per process and the
/// screen is the process's, so they run one at a time and apart from every other test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Game window";

    /// <summary>
    /// Opens the hidden 1280x720 test window. Right after another test closed its window (on another thread) the
    /// display server now and then refuses the next one, so a refusal is tried again a few times before it fails.
    /// </summary>
    public static DesktopWindow OpenWindow()
    {
        for (int attempt = 0; ; attempt++)
        {
            var window = DesktopWindow.Open(new WindowOptions { Width = 1280, Height = 720, Hidden = true, AntiAliasing = false });
            if (window is not null) return window;
            if (attempt == 4) throw new InvalidOperationException("the window did not open");
            Thread.Sleep(250);
        }
    }

    private static readonly BlockingCollection<Action> work = new();
    private static readonly Lazy<Thread> thread = new(() =>
    {
        var t = new Thread(() => { foreach (var item in work.GetConsumingEnumerable()) item(); }) { IsBackground = true, Name = "Game window" };
        t.Start();
        return t;
    });

    /// <summary>
    /// Runs a window test's body on the one thread every window of this assembly is opened, drawn and closed on: a GL
    /// context belongs to the thread that made it, and opening the next window on another thread can bring the
    /// process down. Exceptions come back to the caller.
    /// </summary>
    public static void OnWindowThread(Action body)
    {
        _ = thread.Value;
        Exception? error = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try { body(); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        });
        if (!done.Wait(TimeSpan.FromMinutes(5))) throw new TimeoutException("The window test did not finish in time.");
        if (error is not null) ExceptionDispatchInfo.Capture(error).Throw();
    }
}
