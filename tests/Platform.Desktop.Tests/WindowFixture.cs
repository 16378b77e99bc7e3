using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Kerbly.Platform.Desktop.Tests;

/// <summary>
/// One hidden 1280x720 window for the whole test run, owned by its own thread: the GL context lives on the thread
/// that made it, so every test hands its work to that thread through <see cref="Run"/>.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;
    private DesktopWindow? window;
    private Exception? openError;
    private readonly ManualResetEventSlim ready = new();

    public WindowFixture()
    {
        thread = new Thread(Loop) { IsBackground = true, Name = "Window" };
        if (!DisplayCheck.IsDisplayAvailable(out _)) return;
        thread.Start();
        ready.Wait(TimeSpan.FromSeconds(30));
    }

    public DesktopWindow Window => window ?? throw new InvalidOperationException("The test window did not open.", openError);

    private void Loop()
    {
        try { window = DesktopWindow.Open(new WindowOptions { Width = Width, Height = Height, Hidden = true, AntiAliasing = false }); }
        catch (Exception e) { openError = e; }
        ready.Set();
        foreach (var item in work.GetConsumingEnumerable()) item();
        window?.Dispose();
    }

    /// <summary>Runs <paramref name="body"/> on the window's thread and waits; its exceptions come back here.</summary>
    public T Run<T>(Func<DesktopWindow, T> body)
    {
        T result = default!;
        Exception? error = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try { result = body(Window); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        });
        if (!done.Wait(TimeSpan.FromMinutes(2))) throw new TimeoutException("The window thread did not finish in time.");
        if (error is not null) ExceptionDispatchInfo.Capture(error).Throw();
        return result;
    }

    public void Run(Action<DesktopWindow> body) => Run<object?>(w => { body(w); return null; });

    public void Dispose()
    {
        work.CompleteAdding();
        if (thread.IsAlive) thread.Join(TimeSpan.FromSeconds(10));
    }
}
