namespace Kerbly.Platform.Diagnostics;

/// <summary>
/// Appends entries to a log file. The previous run's file is kept as "*.1". A file that cannot be opened
/// turns the sink off (reported once on standard error); logging never throws.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private StreamWriter? writer;

    public string Path { get; }

    public FileLogSink(string path)
    {
        Path = path;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (File.Exists(path)) File.Move(path, path + ".1", overwrite: true);
            writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
#pragma warning disable RS0030 // The log itself cannot be written: standard error is the only place left to say so.
            Console.Error.WriteLine($"Log file {path} cannot be written ({e.Message}); logging to the console only.");
#pragma warning restore RS0030
            writer = null;
        }
    }

    public bool IsOpen => writer != null;

    public void Write(in LogEntry entry)
    {
        lock (gate)
        {
            if (writer == null) return;
            try { writer.WriteLine(entry.ToString()); }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                writer = null;
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }
}
