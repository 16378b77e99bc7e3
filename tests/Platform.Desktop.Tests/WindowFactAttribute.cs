using Kerbly.Platform.Desktop;

namespace Kerbly.Platform.Desktop.Tests;

/// <summary>A test that needs a real window: skipped, saying why, when no display can be had (run it under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DisplayCheck.IsDisplayAvailable(out var why))
            Skip = "Window test skipped: no display. " + why;
    }
}
