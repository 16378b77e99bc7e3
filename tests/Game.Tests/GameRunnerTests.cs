using Kerbly.Platform.Diagnostics;

namespace Kerbly.Game.Tests;

/// <summary>The executable's headless run against a data folder of its own.</summary>
public sealed class GameRunnerTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kerbly-game-tests-" + Guid.NewGuid().ToString("N"));

    public GameRunnerTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private int Run(out string stdout, out string stderr, params string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        Assert.Null(error);
        var o = new StringWriter();
        var e = new StringWriter();
        int code = GameRunner.Run(options!, o, e);
        stdout = o.ToString();
        stderr = e.ToString();
        return code;
    }

    [Fact]
    public void A_damaged_preferences_file_is_set_aside_and_the_game_runs_on()
    {
        string prefs = Path.Combine(folder, "prefs.json");
        File.WriteAllText(prefs, "{ this is not json ]]");
        using var log = Log.Capture();

        int code = Run(out _, out var stderr, "--headless", "--frames", "30", "--data-dir", folder);

        Assert.Equal(GameRunner.ExitOk, code);
        Assert.Equal("", stderr);
        Assert.True(log.Contains(LogLevel.Warning, "damaged"), string.Join("\n", log.Entries.Select(x => x.Message)));
        var aside = Directory.GetFiles(folder, "prefs.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal("{ this is not json ]]", File.ReadAllText(aside[0]));
        Assert.Equal(0, log.Count(LogLevel.Error));
        Assert.True(File.Exists(Path.Combine(folder, "kerbly.log")));
    }

    [Fact]
    public void An_unknown_scene_exits_with_the_usage_code()
    {
        using var log = Log.Capture();
        int code = Run(out _, out var stderr, "--headless", "--frames", "5", "--scene", "Nope", "--data-dir", folder);
        Assert.Equal(2, code);
        Assert.Contains("Unknown scene \"Nope\"", stderr);
        Assert.Contains("MainLevel", stderr);
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_cleanly()
    {
        int code = Run(out var stdout, out _, "--help", "--data-dir", folder);
        Assert.Equal(0, code);
        Assert.Contains("--frames N", stdout);
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(9, true)]
    public void A_headless_run_plays_the_chosen_car_level_or_falls_back_to_the_first(int chosen, bool warns)
    {
        File.WriteAllText(Path.Combine(folder, "prefs.json"),
            "{ \"version\": 1, \"ints\": { \"CarLevelID\": " + chosen + ", \"Coins\": 40 }, \"floats\": {} }");
        using var log = Log.Capture();
        int code = Run(out _, out _, "--headless", "--frames", "10", "--scene", "MainLevel", "--data-dir", folder);
        Assert.Equal(0, code);
        Assert.Equal(0, log.Count(LogLevel.Error));
        Assert.Equal(warns, log.Contains(LogLevel.Warning, "Chosen car level " + chosen + " does not exist"));
        Assert.True(log.Contains(LogLevel.Info, "scene MainLevel"));
        Assert.Contains("\"Coins\": 40", File.ReadAllText(Path.Combine(folder, "prefs.json")));
    }
}
