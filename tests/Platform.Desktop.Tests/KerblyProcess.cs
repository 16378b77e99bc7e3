/*
 * Runs Kerbly.dll through the dotnet host as a child process and hands back its exit code and what
 * it printed, failing the calling test if the file is absent or the time runs out.
 */
using System.Diagnostics;

namespace Kerbly.Platform.Desktop.Tests;

/// <summary>Starts the real Kerbly executable (built next to the tests) and collects its exit code and output.</summary>
public static class KerblyProcess
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 120)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Kerbly.dll");
        Assert.True(File.Exists(dll), $"Kerbly.dll is missing next to the tests ({dll})");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var kv in environment)
            {
                // A null value removes a variable the child would otherwise inherit from the test
                // process.
                if (kv.Value is null) psi.Environment.Remove(kv.Key);
                else psi.Environment[kv.Key] = kv.Value;
            }
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs; otherwise it could fill one, block on the
        // write and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"Kerbly did not finish within {timeoutSeconds} s");
        }
        // Reading Result blocks until the stream reaches its end, so output written just before
        // the exit is included.
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
