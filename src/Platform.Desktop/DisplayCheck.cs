namespace Kerbly.Platform.Desktop;

/// <summary>
/// Whether a window can be opened at all. raylib crashes the process when there is no display, so the host asks
/// first and explains what to do instead.
/// </summary>
public static class DisplayCheck
{
    public const string HowToRunWithoutDisplay =
        "Run with --headless to play without a window, or start it under a virtual display, e.g. " +
        "xvfb-run -a -s \"-screen 0 1280x720x24\" Kerbly";

    /// <summary>True when a display is reachable; otherwise false and a message for the player.</summary>
    public static bool IsDisplayAvailable(out string? message) =>
        IsDisplayAvailable(Environment.GetEnvironmentVariable, out message);

    public static bool IsDisplayAvailable(Func<string, string?> env, out string? message)
    {
        message = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrWhiteSpace(env("DISPLAY")) || !string.IsNullOrWhiteSpace(env("WAYLAND_DISPLAY"))) return true;
        message = "No display found: neither DISPLAY nor WAYLAND_DISPLAY is set, so Kerbly cannot open its window. " +
                  HowToRunWithoutDisplay + ".";
        return false;
    }
}
