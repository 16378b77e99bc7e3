using Kerbly.Platform.Diagnostics;

namespace Kerbly;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("Run with --help to see the options.");
            return GameRunner.ExitUsage;
        }
        Log.AddSink(new ConsoleLogSink());
        using var cancel = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            cancel.Cancel();
        };
        return GameRunner.Run(options, Console.Out, Console.Error, cancel.Token);
    }
}
