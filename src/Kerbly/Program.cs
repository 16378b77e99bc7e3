using System.Runtime.InteropServices;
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
        using var stops = StopOnSignals(cancel);
        return GameRunner.Run(options, Console.Out, Console.Error, cancel.Token);
    }

    /// <summary>
    /// Ctrl+C, a terminal hang-up and a polite kill (SIGTERM) end the game the way closing its window does: the
    /// main loop finishes its frame, the progress is saved and the process exits normally. A second signal while
    /// that is under way ends the process at once, for a game that no longer answers.
    /// </summary>
    internal static IDisposable StopOnSignals(CancellationTokenSource cancel)
    {
        var registrations = new List<PosixSignalRegistration>();
        void OnSignal(PosixSignalContext context)
        {
            if (cancel.IsCancellationRequested) return;   // not cancelled: the default action ends the process
            context.Cancel = true;
            Log.Info("Stopping on {0}", context.Signal);
            cancel.Cancel();
        }
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGQUIT })
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }   // SIGHUP and SIGQUIT have no meaning on Windows
        }
        return new Registrations(registrations);
    }

    private sealed class Registrations(List<PosixSignalRegistration> list) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in list) r.Dispose();
        }
    }
}
