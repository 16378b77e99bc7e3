using System.Runtime.InteropServices;

namespace Kerbly.Platform.Desktop.Audio;

/// <summary>
/// Chooses OpenAL Soft's output backend for this process: "null" (mixes and discards) or "wave" (writes what would be
/// heard into a WAV file). OpenAL Soft reads its settings once, when the first device opens, so call this before
/// creating any <see cref="OpenAlAudioSystem"/>. Used by tests, benchmarks and CI runs without a sound card.
/// </summary>
public static class OpenAlEnvironment
{
    [DllImport("libc", EntryPoint = "setenv", CharSet = CharSet.Ansi)]
    private static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>Writes a config file for the backend and points OpenAL Soft at it; returns the config path.</summary>
    public static string UseBackend(string driver, string? waveFile = null)
    {
        string dir = Path.Combine(Path.GetTempPath(), "kerbly-openal-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        string conf = Path.Combine(dir, "alsoft.conf");
        var text = "[general]\ndrivers=" + driver + "\n";
        if (waveFile is not null) text += "\n[wave]\nfile=" + waveFile + "\n";
        File.WriteAllText(conf, text);
        Set("ALSOFT_DRIVERS", driver);
        Set("ALSOFT_CONF", conf);
        return conf;
    }

    /// <summary>Sets a variable in the native environment (where OpenAL Soft reads it) and in .NET's copy.</summary>
    public static void Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (!OperatingSystem.IsWindows()) SetEnv(name, value, 1);
    }
}
