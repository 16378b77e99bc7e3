using System.Diagnostics;
using BenchmarkDotNet.Running;

namespace Kerbly.Bench;

public static class Program
{
    /// <summary>
    /// Runs the benchmarks; <c>soak CARS MODE SECONDS</c> instead steps the vehicle benchmark's full cars for that
    /// long and prints the cost per car per step, for a profiler to attach to; <c>hitches [SECONDS]</c> plays every
    /// level headless for that long (8 s) and prints its longest frames.
    /// </summary>
    public static void Main(string[] args)
    {
        if (args.Length == 4 && args[0] == "soak")
        {
            Soak(int.Parse(args[1]), Enum.Parse<VehicleBenchmark.Drive>(args[2]), double.Parse(args[3]));
            return;
        }
        if (args.Length is 1 or 2 && args[0] == "hitches")
        {
            LevelHitches.Run(args.Length == 2 ? double.Parse(args[1]) : 8.0);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    private static void Soak(int cars, VehicleBenchmark.Drive mode, double seconds)
    {
        var bench = new VehicleBenchmark { Cars = cars, Mode = mode };
        bench.SetupFullCar();
        var clock = Stopwatch.StartNew();
        long steps = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            bench.FullCar();
            steps++;
        }
        Console.WriteLine(bench.Spread());
        Console.WriteLine($"{cars} cars, {mode}: {clock.Elapsed.TotalMilliseconds * 1000.0 / steps / cars:F2} us per car per step over {steps} steps");
        bench.Cleanup();
    }
}
