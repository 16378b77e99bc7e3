using Kerbly.Platform.Desktop;

namespace Kerbly.Platform.Desktop.Tests;

/// <summary>A table of window cases: skipped, saying why, when no display can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!DisplayCheck.IsDisplayAvailable(out var why))
            Skip = "Window test skipped: no display. " + why;
    }
}
