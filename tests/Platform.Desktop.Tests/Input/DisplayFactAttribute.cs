namespace Kerbly.Platform.Desktop.Tests.Input;

/// <summary>A test that needs a display (run the suite under xvfb-run); skipped with a message when there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "No display: DISPLAY and WAYLAND_DISPLAY are unset (run under xvfb-run to include this test)";
    }
}
