namespace Kerbly.Platform.Rendering;

/// <summary>What the window offers <see cref="Screen"/>: fullscreen, size, sleep and cursor lock.</summary>
public interface IScreenDevice
{
    bool FullScreen { get; }
    void SetFullScreen(bool value);
    void SetResolution(int width, int height);
    void SetScreenSleep(bool allowed);
    void SetCursorLock(CursorLockMode mode);
}
