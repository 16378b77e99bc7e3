using Kerbly.Platform.Diagnostics;

namespace Kerbly.Platform.Storage;

/// <summary>Finds the folder that holds the player's progress, settings and logs.</summary>
public static class DataFolder
{
    /// <summary>
    /// The full path of the data folder: <paramref name="overrideDir"/> when given; on Windows
    /// %LOCALAPPDATA%\Kerbly; elsewhere $XDG_DATA_HOME/kerbly when that variable holds an absolute
    /// path, else ~/.local/share/kerbly. The folder is not created.
    /// </summary>
    public static string Resolve(string? overrideDir) =>
        Resolve(overrideDir, OperatingSystem.IsWindows(), Environment.GetEnvironmentVariable, Environment.GetFolderPath);

    /// <summary>The same for a given platform, environment and special folders.</summary>
    public static string Resolve(string? overrideDir, bool isWindows, Func<string, string?> getEnv,
        Func<Environment.SpecialFolder, string> getFolder)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            try { return Path.GetFullPath(overrideDir); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                Log.Warning("Data folder '{0}' is not a valid path ({1}); using the default.", overrideDir, e.Message);
            }
        }

        if (isWindows)
        {
            var local = getFolder(Environment.SpecialFolder.LocalApplicationData);
            if (!string.IsNullOrEmpty(local)) return Path.Combine(local, "Kerbly");
        }
        else
        {
            var xdg = getEnv("XDG_DATA_HOME");
            // The XDG rules say a relative value is invalid and must be ignored.
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, "kerbly");

            var home = getFolder(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) home = getEnv("HOME");
            if (!string.IsNullOrEmpty(home)) return Path.Combine(home, ".local", "share", "kerbly");
        }

        // No home folder at all (a bare service account): keep the data next to the game rather than nowhere.
        return Path.Combine(AppContext.BaseDirectory, isWindows ? "Kerbly" : "kerbly");
    }
}
