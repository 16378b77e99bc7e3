/*
 * Checks how CommandLine.Parse reads the window flags, and that a rejected line yields null and an
 * error naming the flag at fault.
 */
namespace Kerbly.Platform.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Rows also pin the defaults: 1280 by 720 without a resolution, and 0 frames unless a
    /// screenshot is asked for without its own count. A value may follow a space or an equals sign,
    /// and the x may be upper case.
    /// </summary>
    [Theory]
    [InlineData("--resolution 1920x1080", 1920, 1080, false, false, null, 0)]
    [InlineData("--resolution=800X600 --fullscreen", 800, 600, true, false, null, 0)]
    [InlineData("--mute", 1280, 720, false, true, null, 0)]
    [InlineData("--screenshot a.png --frames 10", 1280, 720, false, false, "a.png", 10)]
    [InlineData("--screenshot a.png", 1280, 720, false, false, "a.png", CommandLine.DefaultScreenshotFrames)]
    public void Window_flags_are_read(string line, int w, int h, bool full, bool mute, string? shot, int frames)
    {
        var c = CommandLine.Parse(line.Split(' '), out var error);
        // Passes the parser's error as the message, so a failing row shows why the line was
        // refused.
        Assert.True(c is not null, error);
        Assert.Equal((w, h, full, mute, shot, frames), (c.Width, c.Height, c.FullScreen, c.Mute, c.Screenshot, c.Frames));
    }

    [Theory]
    [InlineData("--resolution 1920", "--resolution")]
    [InlineData("--resolution 0x600", "--resolution")]
    [InlineData("--resolution axb", "--resolution")]
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("--headless --screenshot a.png", "--headless")]
    public void Bad_window_flags_say_what_is_wrong(string line, string mentioned)
    {
        Assert.Null(CommandLine.Parse(line.Split(' '), out var error));
        Assert.Contains(mentioned, error);
    }
}
