using System.Text;
using Kerbly.Platform.Diagnostics;

namespace Kerbly.Platform.Storage;

/// <summary>
/// Marks a data folder as in use by one running game, so that a second game on the same folder does not save over
/// the first one's progress. The mark is an exclusive lock on the file "kerbly.lock" in the folder, held while the
/// object lives; the system drops it when the game ends in any way, so a crash leaves no stale lock behind.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "kerbly.lock";

    private FileStream? stream;

    private DataFolderLock(FileStream stream, string path)
    {
        this.stream = stream;
        Path = path;
    }

    /// <summary>The lock file.</summary>
    public string Path { get; }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/> (which must exist). Null when another game holds it (or the
    /// lock file cannot be made); <paramref name="why"/> then says so.
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out string? why)
    {
        why = null;
        string path = System.IO.Path.Combine(folder, FileName);
        try
        {
            // Whatever sits at the name besides a plain file (a link, say) is not opened: it is replaced.
            var kind = FileSystem.KindOf(path, followLinks: false);
            if (kind is not (FileKind.Missing or FileKind.Regular)) File.Delete(path);
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            try
            {
                stream.SetLength(0);
                stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"));
                stream.Flush(flushToDisk: false);
            }
            catch (IOException)
            {
                // The lock is what counts; the note of who holds it is a courtesy.
            }
            return new DataFolderLock(stream, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The holder's process id is in the file for people (the lock keeps this game from reading it).
            why = $"another Kerbly is using the data folder {folder} ({e.Message})";
            return null;
        }
    }

    /// <summary>Lets the folder go.</summary>
    public void Dispose()
    {
        var s = stream;
        stream = null;
        if (s is null) return;
        try { s.Dispose(); }
        catch (IOException e) { Log.Warning("Releasing the data folder lock {0}: {1}", Path, e.Message); }
    }
}
