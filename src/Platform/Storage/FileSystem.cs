using Kerbly.Platform.Diagnostics;

namespace Kerbly.Platform.Storage;

/// <summary>Folder listing and path checks that report failures instead of throwing.</summary>
public static class FileSystem
{
    private static readonly EnumerationOptions ListOptions = new()
    {
        // "*.png" also finds "Photo.PNG", whatever the platform; hidden and system files are left out.
        MatchCasing = MatchCasing.CaseInsensitive,
        MatchType = MatchType.Simple,
        RecurseSubdirectories = false,
        IgnoreInaccessible = false,
    };

    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>
    /// The full paths of the files (not folders) directly in <paramref name="path"/> whose names match
    /// <paramref name="searchPattern"/> (a file name with "*" and "?" wildcards, any letter case), sorted ordinally by file name.
    /// A missing folder gives an empty list; one that cannot be read is reported as a warning and gives an empty list.
    /// </summary>
    public static IReadOnlyList<string> ListFolder(string path, string searchPattern = "*")
    {
        if (string.IsNullOrEmpty(path)) return Array.Empty<string>();
        searchPattern ??= "*";
        // A pattern such as "../*" would list another folder.
        if (searchPattern.AsSpan().IndexOfAny('/', '\\', '\0') >= 0)
        {
            Log.Warning("Cannot list folder {0}: the pattern '{1}' must be a file name, not a path.", path, searchPattern);
            return Array.Empty<string>();
        }
        try
        {
            var full = Path.GetFullPath(path);
            if (!Directory.Exists(full)) return Array.Empty<string>();
            var files = Directory.GetFiles(full, searchPattern, ListOptions);
            Array.Sort(files, static (a, b) => string.CompareOrdinal(Path.GetFileName(a), Path.GetFileName(b)));
            return files;
        }
        catch (Exception e) when (e is DirectoryNotFoundException)
        {
            return Array.Empty<string>();   // removed while we looked
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Warning("Cannot list folder {0} ({1}).", path, e.Message);
            return Array.Empty<string>();
        }
    }

    /// <summary>Creates <paramref name="path"/> and any missing parents. True when the folder exists afterwards.</summary>
    public static bool CreateFolder(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Warning("Cannot create a folder with an empty path.");
            return false;
        }
        try
        {
            Directory.CreateDirectory(path);
            return Directory.Exists(path);
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Warning("Cannot create folder {0} ({1}).", path, e.Message);
            return false;
        }
    }

    /// <summary>
    /// True when <paramref name="candidatePath"/>, fully resolved, names something inside <paramref name="folder"/>
    /// (the folder itself does not count). A relative candidate is taken relative to the folder, so a file name
    /// chosen by the player can be checked as it stands: "lap.json" is inside, "../lap.json" and "/tmp/lap.json"
    /// are not. Symbolic links are not followed.
    /// </summary>
    public static bool IsInside(string folder, string candidatePath)
    {
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(candidatePath)) return false;
        try
        {
            var root = Path.GetFullPath(folder);
            var full = Path.GetFullPath(candidatePath, root);
            root = Path.TrimEndingDirectorySeparator(root);
            full = Path.TrimEndingDirectorySeparator(full);
            if (full.Length <= root.Length || !full.StartsWith(root, PathComparison)) return false;
            // "/data/levels" must not accept "/data/levels2/x"; a root such as "/" already ends in a separator.
            return Path.EndsInDirectorySeparator(root) || full[root.Length] == Path.DirectorySeparatorChar;
        }
        catch (Exception e) when (IsFileError(e))
        {
            return false;
        }
    }

    private static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
            or System.Security.SecurityException;
}
