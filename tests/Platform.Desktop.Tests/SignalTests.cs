/*
 * Runs the built game as a separate headless process, sends it a Unix signal through the kill
 * command, and checks that it exits with code 0, logs the stop and leaves a prefs.json that
 * parses. The signal goes out only after the start-up line shows in the log or the wait runs out.
 * Each case has its own data folder, so its log and preferences come from that run alone.
 */
using System.Diagnostics;

namespace Kerbly.Platform.Desktop.Tests;

/// <summary>The game stopped from outside (Ctrl+C, a service manager's SIGTERM) ends cleanly and saves.</summary>
public sealed class SignalTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public async Task A_stop_signal_ends_a_running_game_cleanly_with_a_final_save(string signal)
    {
        if (OperatingSystem.IsWindows()) return;
        using var data = new TempDir();
        string log = data.File("kerbly.log");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Kerbly.dll"), "--headless", "--data-dir", data.Path })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        // Both pipes are read from the start, because a full pipe that nobody drains would block
        // the game and keep it from exiting.
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            // Running: the first scene is loaded and frames go by in real time.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!(File.Exists(log) && ReadShared(log).Contains("Kerbly starting")) && DateTime.UtcNow < until && !game.HasExited)
                await Task.Delay(100);
            Assert.False(game.HasExited, "the game ended by itself");
            await Task.Delay(500);

            using (var kill = Process.Start("kill", new[] { "-" + signal, game.Id.ToString() })) await kill.WaitForExitAsync();

            var exited = game.WaitForExitAsync();
            // WhenAny returns whichever task finished first, so getting the 20-second delay back
            // means the game did not exit in time.
            Assert.Same(exited, await Task.WhenAny(exited, Task.Delay(TimeSpan.FromSeconds(20))));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }

        Assert.Equal(0, game.ExitCode);
        string text = ReadShared(log);
        Assert.Contains("Stopping on SIG" + signal, text);
        Assert.Contains("Kerbly stopping after", text);
        // The engine's shutdown ran (it writes what is unsaved) and the progress file is whole.
        Assert.True(File.Exists(data.File("prefs.json")), await stdout);
        System.Text.Json.JsonDocument.Parse(File.ReadAllText(data.File("prefs.json")));
    }

    private static string ReadShared(string path)
    {
        // The game may still have the log open for writing, so the share mode must allow that or
        // the open can fail.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }
}
