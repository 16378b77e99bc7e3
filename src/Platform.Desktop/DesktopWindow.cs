using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Rendering;
using Raylib_cs;

namespace Kerbly.Platform.Desktop;

/// <summary>
/// The raylib window: opens resizable (or hidden), toggles fullscreen (a borderless window over the monitor),
/// keeps <see cref="Screen"/> up to date and serves its requests. One per process.
/// </summary>
public sealed class DesktopWindow : IScreenDevice, IDisposable
{
    private static bool open;
    private bool fullScreen;
    private int windowedW, windowedH;

    public bool IsOpen => open;
    public bool FullScreen => fullScreen;
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    private DesktopWindow() { }

    /// <summary>Opens the window, or returns null (with the reason logged) when no display is reachable.</summary>
    public static DesktopWindow? Open(WindowOptions options)
    {
        if (open) throw new InvalidOperationException("The desktop window is already open.");
        if (!DisplayCheck.IsDisplayAvailable(out var why))
        {
            Log.Error("{0}", why!);
            return null;
        }
        var flags = ConfigFlags.ResizableWindow;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        if (options.AntiAliasing ?? QualitySettings.Current.AntiAliasing > 0) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        int w = Math.Max(320, options.Width), h = Math.Max(200, options.Height);
        Raylib.InitWindow(w, h, options.Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (no usable OpenGL 3.3?). {0}", DisplayCheck.HowToRunWithoutDisplay);
            return null;
        }
        open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 200);
        if (FitToDisplay(ref w, ref h)) Raylib.SetWindowSize(w, h);
        var window = new DesktopWindow { windowedW = w, windowedH = h };
        if (options.FullScreen) window.SetFullScreen(true);
        window.SyncScreen();
        Screen.Device = window;
        return window;
    }

    /// <summary>Copies the current size into <see cref="Screen"/>.</summary>
    public void SyncScreen()
    {
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
        Screen.Dpi = 96f * MathF.Max(1f, Raylib.GetWindowScaleDPI().X);
    }

    public void ToggleFullScreen() => SetFullScreen(!fullScreen);

    public void SetFullScreen(bool value)
    {
        if (value == fullScreen) return;
        if (value)
        {
            windowedW = Raylib.GetScreenWidth();
            windowedH = Raylib.GetScreenHeight();
        }
        Raylib.ToggleBorderlessWindowed();
        fullScreen = value;
        if (!value) Raylib.SetWindowSize(windowedW, windowedH);
        SyncScreen();
        Log.Info("Window {0}", value ? "fullscreen" : "windowed");
    }

    public void SetResolution(int width, int height)
    {
        FitToDisplay(ref width, ref height);
        if (fullScreen) { windowedW = width; windowedH = height; return; }
        Raylib.SetWindowSize(Math.Max(320, width), Math.Max(200, height));
        SyncScreen();
    }

    /// <summary>Shrinks a window size larger than the display it opens on to the display's size; true when it did.</summary>
    private static bool FitToDisplay(ref int width, ref int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int maxW = Raylib.GetMonitorWidth(monitor), maxH = Raylib.GetMonitorHeight(monitor);
        if (maxW <= 0 || maxH <= 0 || (width <= maxW && height <= maxH)) return false;
        Log.Warning("A {0}x{1} window does not fit on the {2}x{3} display; it opens at {4}x{5}", width, height, maxW, maxH,
            Math.Min(width, maxW), Math.Min(height, maxH));
        width = Math.Min(width, maxW);
        height = Math.Min(height, maxH);
        return true;
    }

    public void SetScreenSleep(bool allowed)
    {
        // raylib has no screen-saver switch; the request is recorded in Screen.SleepTimeout.
    }

    public void SetCursorLock(CursorLockMode mode)
    {
        if (mode == CursorLockMode.Locked) Raylib.DisableCursor();
        else Raylib.EnableCursor();
    }

    public void Dispose()
    {
        if (!open) return;
        if (ReferenceEquals(Screen.Device, this)) Screen.Device = null;
        Raylib.CloseWindow();
        open = false;
    }
}
