using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Storage;

namespace Kerbly.Game;

/// <summary>
/// Where the player's licence-plate pictures live and which of its files may be loaded: "Plate" in the data
/// folder (or <see cref="Override"/>), files in name order, only regular PNG or JPEG files up to
/// <see cref="MaxFileBytes"/> that lie inside the folder. Anything else is skipped with a log line.
/// </summary>
public static class PlateFolder
{
    /// <summary>
    /// Runs a picture load as a routine and calls <paramref name="finished"/> when it ends, whether it loaded a
    /// picture, gave up or was stopped.
    /// </summary>
    internal static System.Collections.IEnumerator Load(System.Collections.IEnumerator inner, Action finished)
    {
        try
        {
            while (inner.MoveNext()) yield return inner.Current;
        }
        finally
        {
            finished();
        }
    }

    public const string FolderName = "Plate";
    public const long MaxFileBytes = 4L * 1024 * 1024;

    /// <summary>A folder chosen by the player instead of the data folder's "Plate"; kept per running game (none without one).</summary>
    public static string? Override
    {
        get => Engine.Current?.GetState<Choice>().Folder;
        set => Engine.RequireCurrent().GetState<Choice>().Folder = value;
    }

    /// <summary>The player's choice of plate folder, held by the engine.</summary>
    private sealed class Choice
    {
        public string? Folder;
    }

    /// <summary>The folder to read: <paramref name="configured"/> when set, else the override, else Plate/ in the data folder; null when there is no data folder.</summary>
    public static string? Resolve(string? configured = null)
    {
        if (!string.IsNullOrWhiteSpace(configured)) return configured;
        if (!string.IsNullOrWhiteSpace(Override)) return Override;
        return string.IsNullOrEmpty(Application.DataFolder) ? null : Path.Combine(Application.DataFolder, FolderName);
    }

    /// <summary>Every file of the folder in name order (none for a missing folder).</summary>
    public static IReadOnlyList<string> Files(string folder) => FileSystem.ListFolder(folder);

    /// <summary>True when <paramref name="file"/> may be loaded as a plate; otherwise logs why it is skipped.</summary>
    public static bool IsAcceptable(string folder, string file)
    {
        string name = Path.GetFileName(file);
        if (!FileSystem.IsInside(folder, file))
        {
            Log.Warning("Plate picture {0} is outside the plate folder; skipped", name);
            return false;
        }
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists || (info.Attributes & (FileAttributes.ReparsePoint | FileAttributes.Directory | FileAttributes.Device)) != 0)
            {
                Log.Warning("Plate picture {0} is not a regular file; skipped", name);
                return false;
            }
            if (info.Length == 0 || info.Length > MaxFileBytes)
            {
                Log.Warning("Plate picture {0} is {1} bytes (at most {2}); skipped", name, info.Length, MaxFileBytes);
                return false;
            }
            Span<byte> head = stackalloc byte[8];
            int read;
            using (var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None))
                read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            if (!IsPng(head[..read]) && !IsJpeg(head[..read]))
            {
                Log.Warning("Plate picture {0} is not a PNG or JPEG file; skipped", name);
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Log.Warning("Plate picture {0} cannot be read ({1}); skipped", name, e.Message);
            return false;
        }
    }

    private static bool IsPng(ReadOnlySpan<byte> h) =>
        h.Length >= 8 && h[0] == 0x89 && h[1] == 'P' && h[2] == 'N' && h[3] == 'G' && h[4] == 0x0D && h[5] == 0x0A && h[6] == 0x1A && h[7] == 0x0A;

    private static bool IsJpeg(ReadOnlySpan<byte> h) => h.Length >= 3 && h[0] == 0xFF && h[1] == 0xD8 && h[2] == 0xFF;

    /// <summary>
    /// The folder's picture files in name order: only the files <see cref="IsAcceptable"/> lets through, so a
    /// README or a text file beside the pictures takes no place in the count.
    /// </summary>
    public static List<string> Pictures(string folder)
    {
        var pictures = new List<string>();
        foreach (var file in Files(folder))
            if (IsAcceptable(folder, file)) pictures.Add(file);
        return pictures;
    }

    /// <summary>
    /// Starts decoding picture <paramref name="index"/> of the folder (picture files only, in name order), or gives
    /// null when there is no folder or no such picture.
    /// </summary>
    public static Task<ImageDecodeResult>? BeginLoad(string? folder, int index)
    {
        if (folder is null || index < 0) return null;
        var files = Pictures(folder);
        if (index >= files.Count) return null;
        var file = files[index];
        // Opened by its full path, never through an address built from the name.
        return ImageDecoder.DecodeFileAsync(Path.GetFullPath(file));
    }
}
