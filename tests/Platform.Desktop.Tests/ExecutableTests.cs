namespace Kerbly.Platform.Desktop.Tests;

/// <summary>The real executable, as a player or the build starts it.</summary>
[Collection(WindowCollection.Name)]
public sealed class ExecutableTests
{
    [WindowFact]
    public void Sandbox_screenshot_shows_sky_lit_ground_objects_and_the_panel_with_text()
    {
        using var dir = new TempDir();
        string png = dir.File("out.png");
        var run = KerblyProcess.Run(new[] { "--scene", "Sandbox", "--frames", "60", "--screenshot", png, "--data-dir", dir.Path, "--mute" });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StdErr}\n{run.StdOut}");
        Assert.True(File.Exists(png), "no screenshot written");

        var pic = Picture.Load(png);
        Assert.Equal((1280, 720), (pic.Width, pic.Height));
        Assert.True(pic.LumaVariance() > 600, $"the frame is nearly blank (variance {pic.LumaVariance():F0})");

        // Sky at the top middle: blue, brighter in blue than in red.
        var sky = pic.Mean(560, 10, 160, 40);
        Assert.True(sky.B > sky.R + 40 && sky.B > 150, $"sky is not blue: {sky}");

        // The panel's backdrop (top-left, right of the title) is dark and bluish over the bright scene.
        var panel = pic.Mean(330, 36, 50, 14);
        Assert.True(panel.R < 70 && panel.B >= panel.R, $"panel backdrop not dark: {panel}");

        // The title is drawn: many bright pixels where "Kerbly Sandbox" stands, far more than on the plain backdrop.
        int titlePixels = pic.CountBrighter(46, 44, 240, 32, 200);
        int backdropPixels = pic.CountBrighter(300, 100, 80, 32, 200);
        Assert.True(titlePixels > 400 && backdropPixels < 20, $"title pixels {titlePixels}, backdrop pixels {backdropPixels}");

        // The lit tiled ground in the lower middle is bright and grey.
        var ground = pic.Mean(560, 600, 160, 60);
        double groundLuma = pic.Luma(560, 600, 160, 60);
        Assert.True(groundLuma > 110, $"ground too dark: {ground}");
    }

    [WindowFact]
    public void A_draw_report_lists_the_last_frames_draw_calls_and_the_run_sums_up_the_renderer()
    {
        using var dir = new TempDir();
        var run = KerblyProcess.Run(new[] { "--scene", "Sandbox", "--frames", "130", "--draw-report", "--data-dir", dir.Path, "--mute" });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StdErr}\n{run.StdOut}");
        var log = run.StdOut + run.StdErr;
        var draws = System.Text.RegularExpressions.Regex.Matches(log, @"Draw (camera|shadow) [0-9.]+ ms, (\d+) triangles");
        Assert.Contains(draws, m => m.Groups[1].Value == "camera" && int.Parse(m.Groups[2].Value) > 0);
        Assert.Contains(draws, m => m.Groups[1].Value == "shadow");
        // Only the last frame is reported: the ground is drawn once in it, not once a frame.
        var lines = log.Split('\n');
        Assert.Single(lines, l => l.Contains("Draw camera") && l.Contains("of \"Ground\""));
        var summary = System.Text.RegularExpressions.Regex.Match(log, @"Renderer: ([0-9.]+) ms a frame and [0-9.]+ ms presenting, (\d+) draw calls for the shadow map and (\d+) for the cameras");
        Assert.True(summary.Success, log);
        Assert.True(int.Parse(summary.Groups[3].Value) > 5 && int.Parse(summary.Groups[2].Value) > 0, summary.Value);
    }

    [Fact]
    public void Without_a_display_the_window_explains_how_to_run_headless()
    {
        using var dir = new TempDir();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var run = KerblyProcess.Run(new[] { "--scene", "Sandbox", "--frames", "5", "--data-dir", dir.Path }, env);
        Assert.Equal(3, run.ExitCode);
        Assert.Contains("No display found", run.StdErr);
        Assert.Contains("--headless", run.StdErr);
        Assert.Contains("xvfb-run", run.StdErr);
    }

    [Fact]
    public void Headless_still_runs_the_sandbox_without_any_display()
    {
        using var dir = new TempDir();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var run = KerblyProcess.Run(new[] { "--headless", "--scene", "Sandbox", "--frames", "30", "--data-dir", dir.Path }, env);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StdErr}");
    }
}
