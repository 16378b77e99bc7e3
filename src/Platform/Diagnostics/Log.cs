using System.Globalization;

namespace Kerbly.Platform.Diagnostics;

/// <summary>
/// The game's log. Messages use "{0}" placeholders; a message whose placeholders do not match its
/// arguments is written as it stands with the arguments appended, never thrown.
/// Global sinks (console, file) see every entry; <see cref="Capture"/> adds a sink that sees only the
/// entries written on the calling thread, which is how tests read what their scene logged.
/// </summary>
public static partial class Log
{
    private static readonly object gate = new();
    private static ILogSink[] sinks = Array.Empty<ILogSink>();
    [ThreadStatic] private static List<MemoryLogSink>? captures;

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void AddSink(ILogSink sink)
    {
        lock (gate)
        {
            var next = new ILogSink[sinks.Length + 1];
            sinks.CopyTo(next, 0);
            next[^1] = sink;
            sinks = next;
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (gate) sinks = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));
    }

    /// <summary>Records the entries written on this thread until the returned sink is disposed.</summary>
    public static MemoryLogSink Capture()
    {
        var sink = new MemoryLogSink();
        captures ??= new List<MemoryLogSink>();
        var list = captures;
        list.Add(sink);
        sink.OnDispose(() => list.Remove(sink));
        return sink;
    }

    /// <summary>
    /// True when an entry of <paramref name="level"/> would reach a sink: it is at or above
    /// <see cref="MinimumLevel"/>, or this thread is capturing. The per-level writers check it before they box
    /// their arguments, so a filtered call allocates nothing.
    /// </summary>
    public static bool IsEnabled(LogLevel level)
    {
        if (level >= MinimumLevel) return true;
        var local = captures;
        return local != null && local.Count > 0;
    }

    // More arguments than the typed writers in Log.Levels.cs take.
    public static void Debug(string format, params object?[] args) => Write(LogLevel.Debug, format, args);
    public static void Info(string format, params object?[] args) => Write(LogLevel.Info, format, args);
    public static void Warning(string format, params object?[] args) => Write(LogLevel.Warning, format, args);
    public static void Error(string format, params object?[] args) => Write(LogLevel.Error, format, args);

    public static void Exception(Exception e, string context)
    {
        Write(LogLevel.Error, "{0}: {1}", new object?[] { context, e });
    }

    public static void Write(LogLevel level, string format, object?[] args)
    {
        var local = captures;
        bool anyCapture = local != null && local.Count > 0;
        if (level < MinimumLevel && !anyCapture) return;
        var entry = new LogEntry(level, Format(format, args), DateTime.UtcNow);
        if (anyCapture)
        {
            foreach (var c in local!) c.Write(entry);
        }
        if (level < MinimumLevel) return;
        foreach (var s in sinks)
        {
            try { s.Write(entry); }
            catch (Exception) { /* a broken sink must not break the game */ }
        }
    }

    public static string Format(string format, object?[] args)
    {
        if (args.Length == 0) return format;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format + " | " + string.Join(", ", args);
        }
    }
}
