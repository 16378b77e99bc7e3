using Raylib_cs;

namespace Kerbly.Platform.Desktop.Tests;

/// <summary>F12 gives one screenshot per press, in the screenshot folder and nowhere else; the window fits the display.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenshotKeyTests(WindowFixture window)
{
    [WindowFact]
    public void The_key_gives_one_screenshot_in_the_screenshot_folder_and_none_in_the_working_directory()
    {
        using var folder = new TempDir();
        string shots = Path.Combine(folder.Path, "Screenshots");
        string cwd = Directory.GetCurrentDirectory();
        var strayBefore = Directory.GetFiles(cwd, "screenshot*.png").ToHashSet();

        window.Run(w =>
        {
            using var engine = new Engine();
            using var host = DesktopHost.Attach(engine, w, new DesktopHostOptions { FixedFrameTime = true, MaxFrames = 1, ScreenshotFolder = shots });
            host.RunFrame();

            // What the window library itself does at the end of a frame in which F12 went down.
            Raylib.TakeScreenshot("screenshot000.png");
            // What the host does with the key on the next frame.
            string first = host.OnScreenshotKey();
            host.RunFrame();

            Assert.Equal(new[] { first }, Directory.GetFiles(shots));
            Assert.StartsWith("kerbly-", Path.GetFileName(first));

            // Where the library took none (a build without its capture), the key still gives exactly one.
            Thread.Sleep(5);
            string second = host.OnScreenshotKey();
            host.RunFrame();
            Assert.Equal(new[] { first, second }.Order(), Directory.GetFiles(shots).Order());
            Assert.True(new FileInfo(second).Length > 1000);
        });

        Assert.Equal(cwd, Directory.GetCurrentDirectory());
        Assert.DoesNotContain(Directory.GetFiles(cwd, "screenshot*.png"), f => !strayBefore.Contains(f));
    }

    [WindowFact]
    public void A_window_asked_larger_than_the_display_opens_at_the_display_size()
    {
        using var dir = new TempDir();
        string png = dir.File("big.png");
        int displayW = window.Run(_ => Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor()));
        int displayH = window.Run(_ => Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor()));

        var run = KerblyProcess.Run(new[] { "--scene", "Sandbox", "--resolution", "9000x7000", "--frames", "5", "--screenshot", png, "--data-dir", dir.Path, "--mute" });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StdErr}\n{run.StdOut}");
        var pic = Picture.Load(png);
        Assert.Equal((displayW, displayH), (pic.Width, pic.Height));
        Assert.Contains("does not fit on the", run.StdOut + run.StdErr);
    }
}
