namespace Kerbly.Platform.Rendering;

/// <summary>
/// The game's screen: its size in pixels (kept up to date by the host), fullscreen, resolution requests, screen
/// sleep and cursor lock. Requests go to the window through <see cref="Device"/>; headless they are only recorded.
/// </summary>
public static class Screen
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    /// <summary>The window behind the requests; null headless.</summary>
    public static IScreenDevice? Device { get; set; }

    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
    public static float Dpi { get; set; } = 96f;

    public static bool FullScreen
    {
        get => Device?.FullScreen ?? fullScreen;
        set
        {
            fullScreen = value;
            Device?.SetFullScreen(value);
        }
    }
    private static bool fullScreen;

    /// <summary>Seconds of no input before the display may sleep, or <see cref="NeverSleep"/>.</summary>
    public static int SleepTimeout
    {
        get => sleepTimeout;
        set
        {
            sleepTimeout = value;
            Device?.SetScreenSleep(value != NeverSleep);
        }
    }
    private static int sleepTimeout = SystemSetting;

    public static CursorLockMode CursorLock
    {
        get => cursorLock;
        set
        {
            cursorLock = value;
            Device?.SetCursorLock(value);
        }
    }
    private static CursorLockMode cursorLock;

    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) return;
        if (Device is null)
        {
            Width = width;
            Height = height;
            Screen.fullScreen = fullScreen;
            return;
        }
        Device.SetResolution(width, height);
        FullScreen = fullScreen;
    }
}
