using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kerbly.Platform.Diagnostics;
using Microsoft.Win32.SafeHandles;

namespace Kerbly.Platform.Storage;

/// <summary>What a path names, as far as reading it goes.</summary>
public enum FileKind
{
    /// <summary>Nothing there (or a link to nothing).</summary>
    Missing,
    /// <summary>A plain file: the only kind that is safe to open and read to its end.</summary>
    Regular,
    Directory,
    /// <summary>A named pipe: opening it waits for a writer, reading it may never end.</summary>
    Pipe,
    Socket,
    /// <summary>A character or block device (/dev/zero never ends).</summary>
    Device,
    /// <summary>A symbolic link, when links are not followed.</summary>
    Link,
    /// <summary>The kind could not be learnt (no permission on the folder, say).</summary>
    Unknown,
}

/// <summary>Why <see cref="FileSystem.TryReadRegularFile"/> gave no bytes.</summary>
public enum FileReadFault
{
    None,
    Missing,
    NotRegular,
    TooLarge,
    Unreadable,
}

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

    /// <summary>
    /// What <paramref name="path"/> names. With <paramref name="followLinks"/> a symbolic link is looked through
    /// to what it points at (a dangling link is <see cref="FileKind.Missing"/>); without, it is <see cref="FileKind.Link"/>.
    /// Never opens the path, so a pipe or a device cannot make this wait.
    /// </summary>
    public static FileKind KindOf(string path, bool followLinks = true)
    {
        if (string.IsNullOrEmpty(path)) return FileKind.Missing;
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                int rc = followLinks ? Native.Stat(path, out var st) : Native.LStat(path, out st);
                if (rc == 0) return KindOfMode(st.Mode);
                return File.Exists(path) || Directory.Exists(path) || (!followLinks && IsLink(path)) ? FileKind.Unknown : FileKind.Missing;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Fall through to what the attributes tell.
            }
        }
        try
        {
            var info = new FileInfo(path);
            if (!followLinks && info.LinkTarget != null) return FileKind.Link;
            if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is not { Exists: true } target)
                return Directory.Exists(path) ? FileKind.Directory : FileKind.Missing;
            if (Directory.Exists(path)) return FileKind.Directory;
            if (!info.Exists) return FileKind.Missing;
            return (info.Attributes & FileAttributes.Device) != 0 ? FileKind.Device : FileKind.Regular;
        }
        catch (Exception e) when (IsFileError(e))
        {
            return FileKind.Unknown;
        }
    }

    private static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (IsFileError(e)) { return false; }
    }

    /// <summary>
    /// Reads the whole of <paramref name="path"/> when it is a regular file (links followed) of at most
    /// <paramref name="maxBytes"/> bytes. A pipe, socket, device or folder is never opened, and the kind is checked
    /// again on the opened handle, so one swapped in meanwhile is not read either. The size is not trusted: at most
    /// <paramref name="maxBytes"/> + 1 bytes are read. Never throws; <paramref name="why"/> says what went wrong.
    /// </summary>
    public static FileReadFault TryReadRegularFile(string path, long maxBytes, out byte[] bytes, out string? why)
    {
        bytes = Array.Empty<byte>();
        why = null;
        var kind = KindOf(path);
        if (kind == FileKind.Missing) { why = "no such file"; return FileReadFault.Missing; }
        if (kind != FileKind.Regular && kind != FileKind.Unknown)
        {
            why = "it is not a regular file but " + Describe(kind);
            return FileReadFault.NotRegular;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            var opened = KindOf(stream.SafeFileHandle);
            if (opened != FileKind.Regular && opened != FileKind.Unknown)
            {
                why = "it is not a regular file but " + Describe(opened);
                return FileReadFault.NotRegular;
            }
            long length = stream.Length;
            if (length > maxBytes) { why = $"it is {length} bytes, more than the {maxBytes} allowed"; return FileReadFault.TooLarge; }
            var buffer = new byte[(int)length];
            int read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            // Grown since its size was asked: one byte more than allowed is enough to know.
            if (read == buffer.Length && length < maxBytes + 1)
            {
                Span<byte> probe = stackalloc byte[1];
                if (stream.Read(probe) > 0) { why = "it grew while it was read"; return FileReadFault.Unreadable; }
            }
            bytes = read == buffer.Length ? buffer : buffer[..read];
            return FileReadFault.None;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            why = "no such file";
            return FileReadFault.Missing;
        }
        catch (Exception e) when (IsFileError(e))
        {
            why = e.Message;
            return FileReadFault.Unreadable;
        }
    }

    /// <summary>Words for a log line: "a named pipe", "a folder" ...</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "nothing",
        FileKind.Regular => "a file",
        FileKind.Directory => "a folder",
        FileKind.Pipe => "a named pipe",
        FileKind.Socket => "a socket",
        FileKind.Device => "a device",
        FileKind.Link => "a symbolic link",
        _ => "something that cannot be examined",
    };

    private static FileKind KindOf(SafeFileHandle handle)
    {
        if (OperatingSystem.IsWindows()) return FileKind.Regular;   // opening by name on Windows gives files only
        try
        {
            return Native.FStat(handle, out var st) == 0 ? KindOfMode(st.Mode) : FileKind.Unknown;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return FileKind.Unknown;
        }
    }

    private static FileKind KindOfMode(int mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Directory,
        0x1000 => FileKind.Pipe,
        0xC000 => FileKind.Socket,
        0x2000 or 0x6000 => FileKind.Device,
        0xA000 => FileKind.Link,
        _ => FileKind.Unknown,
    };

    /// <summary>
    /// The runtime's own portable stat calls (shipped with .NET on every Unix). Its record starts with flags and the
    /// file mode, whose type bits use the usual values; the rest is room to spare.
    /// </summary>
    private static class Native
    {
        [StructLayout(LayoutKind.Sequential)]
        public struct FileStatus
        {
            public int Flags;
            public int Mode;
            public Spare Rest;
        }

        [InlineArray(32)]
        public struct Spare { private long element; }

#pragma warning disable SYSLIB1054 // a plain blittable out-record: no marshalling code to generate
        [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", CharSet = CharSet.Ansi, SetLastError = true)]
        public static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, out FileStatus status);

        [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", CharSet = CharSet.Ansi, SetLastError = true)]
        public static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, out FileStatus status);

        [DllImport("libSystem.Native", EntryPoint = "SystemNative_FStat", SetLastError = true)]
        public static extern int FStat(SafeFileHandle fd, out FileStatus status);
#pragma warning restore SYSLIB1054
    }

    private static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
            or System.Security.SecurityException;
}
