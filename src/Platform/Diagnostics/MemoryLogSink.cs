/*
 * Collects log entries in a list guarded by one lock, so threads can write and query at once.
 * Queries scan or copy the list while holding that lock. Disposal only runs the registered
 * callback; the entries stay readable.
 */
namespace Kerbly.Platform.Diagnostics;

/// <summary>Keeps entries in memory; tests read them back.</summary>
public sealed class MemoryLogSink : ILogSink, IDisposable
{
    private readonly List<LogEntry> entries = new();
    private readonly object gate = new();
    private Action? onDispose;

    public IReadOnlyList<LogEntry> Entries
    {
        // Returns a snapshot, so a caller can enumerate it while other threads keep writing.
        get { lock (gate) return entries.ToArray(); }
    }

    public void Write(in LogEntry entry)
    {
        lock (gate) entries.Add(entry);
    }

    public bool Contains(LogLevel level, string fragment)
    {
        lock (gate)
        {
            foreach (var e in entries)
                if (e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public int Count(LogLevel level)
    {
        int n = 0;
        lock (gate)
        {
            foreach (var e in entries) if (e.Level == level) n++;
        }
        return n;
    }

    public void Clear()
    {
        lock (gate) entries.Clear();
    }

    /// <summary>
    /// Keeps a single action: a later call replaces the earlier one.
    /// </summary>
    internal void OnDispose(Action action) => onDispose = action;

    public void Dispose()
    {
        onDispose?.Invoke();
        // Forgetting the action makes a repeated Dispose do nothing.
        onDispose = null;
    }
}
