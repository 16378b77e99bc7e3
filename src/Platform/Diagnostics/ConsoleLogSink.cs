namespace Kerbly.Platform.Diagnostics;

/// <summary>Writes entries to standard error (warnings and errors) or standard output.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "The console log sink is where log entries meet the console.")]
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        var text = entry.ToString();
        if (entry.Level >= LogLevel.Warning) Console.Error.WriteLine(text);
        else Console.Out.WriteLine(text);
    }
}
