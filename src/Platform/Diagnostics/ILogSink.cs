namespace Kerbly.Platform.Diagnostics;

/// <summary>Receives every log entry at or above the minimum level.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
