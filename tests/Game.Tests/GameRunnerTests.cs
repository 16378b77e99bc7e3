/*
 * Runs the game's entry point in-process with real command lines and judges it by exit code,
 * console output, log entries and the files left in a temporary folder. Each test first puts files
 * into that folder or leaves it empty, then calls Run, which parses the arguments and collects
 * both output streams. The file contents afterwards matter as much as the exit code, since they
 * show whether the run wrote, moved or spared the player's data.
 */
using Kerbly.Platform.Diagnostics;

namespace Kerbly.Game.Tests;

/// <summary>The executable's headless run against a data folder of its own.</summary>
public sealed class GameRunnerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the fresh GUID gives every case its own
    /// folder and parallel runs do not meet in one.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kerbly-game-tests-" + Guid.NewGuid().ToString("N"));

    public GameRunnerTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// Cleaning up is best effort: a file still held open must not turn a passed test into a failed
    /// one.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Arguments that do not parse fail at the assert, before the game starts, so the exit code
    /// returned always comes from GameRunner.Run.
    /// </summary>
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
        // Capturing starts before the run because the warning is raised while the preferences are
        // loaded.
        using var log = Log.Capture();

        int code = Run(out _, out var stderr, "--headless", "--frames", "30", "--data-dir", folder);

        Assert.Equal(GameRunner.ExitOk, code);
        Assert.Equal("", stderr);
        Assert.True(log.Contains(LogLevel.Warning, "damaged"), string.Join("\n", log.Entries.Select(x => x.Message)));
        // The name set aside ends in a varying part, hence the pattern. There must be exactly one
        // such file, and it must still hold the damaged text unchanged.
        var aside = Directory.GetFiles(folder, "prefs.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal("{ this is not json ]]", File.ReadAllText(aside[0]));
        Assert.Equal(0, log.Count(LogLevel.Error));
        Assert.True(File.Exists(Path.Combine(folder, "kerbly.log")));
    }

    [Fact]
    public void An_unknown_scene_is_refused_before_any_file_is_touched()
    {
        // Both files are bait: a run that got as far as opening the folder would set the damaged
        // preferences aside and replace the old log. The path "not-yet" is left uncreated, so
        // making the folder would show too.
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{ damaged");
        File.WriteAllText(Path.Combine(folder, "kerbly.log"), "last run");
        string fresh = Path.Combine(folder, "not-yet");
        using var log = Log.Capture();

        int code = Run(out _, out var stderr, "--headless", "--frames", "5", "--scene", "Nope", "--data-dir", folder);
        int freshCode = Run(out _, out _, "--headless", "--frames", "5", "--scene", "Nope", "--data-dir", fresh);

        Assert.Equal(2, code);
        Assert.Equal(2, freshCode);
        Assert.Contains("Unknown scene \"Nope\"", stderr);
        // The refusal also names a scene that does exist, so the user learns what can be typed
        // instead.
        Assert.Contains("MainLevel", stderr);
        // The damaged file is not set aside, the log not rotated, no folder made.
        Assert.Equal(new[] { "kerbly.log", "prefs.json" }, Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order());
        Assert.Equal("{ damaged", File.ReadAllText(Path.Combine(folder, "prefs.json")));
        Assert.Equal("last run", File.ReadAllText(Path.Combine(folder, "kerbly.log")));
        Assert.False(Directory.Exists(fresh));
    }

    [Fact]
    public void A_second_game_on_a_folder_in_use_says_so_runs_read_only_and_leaves_every_file_alone()
    {
        // The file is later compared as text, so even a save with the same values but other
        // spacing would be noticed.
        const string progress = "{\"version\":1,\"ints\":{\"Coins\":777,\"FirstRun\":3},\"floats\":{}}";
        string prefs = Path.Combine(folder, "prefs.json");
        File.WriteAllText(prefs, progress);
        File.WriteAllText(Path.Combine(folder, "kerbly.log"), "the first game's log");

        // The test holds the folder's lock itself and so plays the part of the first game. The
        // block has to close before the last run, because that run may save only once the lock is
        // released.
        using (var first = Kerbly.Platform.Storage.DataFolderLock.TryTake(folder, out _))
        {
            Assert.NotNull(first);
            int code = Run(out _, out var stderr, "--headless", "--frames", "30", "--scene", "MainLevel", "--data-dir", folder);

            Assert.Equal(GameRunner.ExitOk, code);
            Assert.Contains(GameRunner.ReadOnlyNotice, stderr);
            Assert.Equal(progress, File.ReadAllText(prefs));
            Assert.Equal("the first game's log", File.ReadAllText(Path.Combine(folder, "kerbly.log")));
            // The second game keeps its own log under another name, which leaves the first game's
            // log untouched while still recording the notice.
            Assert.Contains(GameRunner.ReadOnlyNotice, File.ReadAllText(Path.Combine(folder, "kerbly.read-only.log")));
        }

        // Once the first game has gone, the next one saves as usual.
        int after = Run(out _, out var quiet, "--headless", "--frames", "30", "--scene", "MainLevel", "--data-dir", folder);
        Assert.Equal(GameRunner.ExitOk, after);
        Assert.DoesNotContain(GameRunner.ReadOnlyNotice, quiet);
        // The old text is gone from kerbly.log, which shows that this run had the folder to itself
        // and wrote its log in the usual place.
        Assert.NotEqual("the first game's log", File.ReadAllText(Path.Combine(folder, "kerbly.log")));
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_cleanly()
    {
        int code = Run(out var stdout, out _, "--help", "--data-dir", folder);
        Assert.Equal(0, code);
        Assert.Contains("--frames N", stdout);
        // Although a data folder is given, help leaves before anything is created in it.
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    /// <summary>
    /// Level 1 exists and must load without the warning; 9 lies past the list, so the run warns,
    /// plays on and still exits with 0.
    /// </summary>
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
        // The fallback must not cost progress: the coins have to be in the file after the run,
        // whichever level was played.
        Assert.Contains("\"Coins\": 40", File.ReadAllText(Path.Combine(folder, "prefs.json")));
    }
}
