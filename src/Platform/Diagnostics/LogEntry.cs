/*
 * Carries one log message with its level and time; ToString leaves out the date.
 */
namespace Kerbly.Platform.Diagnostics;

/// <summary>One formatted log line.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTime TimeUtc)
{
    public override string ToString() => $"{TimeUtc:HH:mm:ss.fff} [{Level}] {Message}";
}
