using System.Diagnostics;
using Kerbly.Game;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Storage;

namespace Kerbly.Bench;

/// <summary>
/// Plays every car, bus and truck level headless at 60 Hz with the real physics, in one process as a player would
/// go from level to level: the driver floors the throttle and steers a little, so the vehicle hits the first thing
/// ahead of it within a few seconds. Prints, for each level, the longest frame after the first second (with the
/// second it came in) and how many frames took longer than 16.7 ms. The null renderer and audio output stand in
/// for the devices; the render plan and the audio mix still run. Run it from a ReadyToRun publish to see what the
/// release build does (<c>dotnet publish bench/Kerbly.Bench -c Release -r linux-x64 -p:PublishReadyToRun=true</c>);
/// with <c>KERBLY_HITCH_WINDOW</c> set it prints where on the monotonic clock each level's longest frame lay, for a
/// profiler's samples (<c>perf record -k CLOCK_MONOTONIC</c>).
/// </summary>
public static class LevelHitches
{
    private const float FrameTime = 1f / 60f;
    private const double Budget = 1000.0 / 60.0;

    public static void Run(double seconds)
    {
        Log.MinimumLevel = LogLevel.Warning;
        double worst = 0;
        foreach (var type in new[] { VehicleType.Car, VehicleType.Bus, VehicleType.Truck })
        {
            var levels = LevelCatalog.For(type);
            for (int level = 0; level < levels.Count; level++)
                worst = Math.Max(worst, Play(type, level, seconds));
        }
        Console.WriteLine($"longest frame after the first second over all levels: {worst:F1} ms");
    }

    private static double Play(VehicleType type, int level, double seconds)
    {
        using var engine = new Engine(new PreferenceStore(null));
        engine.Physics = new PhysicsWorld(engine);
        GameContent.Register(engine);
        var host = new HeadlessHost(engine, FrameTime);
        engine.Preferences.SetInt(ProgressKeys.PlayedClass, (int)type);
        engine.Preferences.SetInt(ProgressKeys.ChosenLevel(type)!, level);
        var load = Stopwatch.StartNew();
        engine.LoadSceneImmediately(SceneNames.MainLevel);
        double loadMs = load.Elapsed.TotalMilliseconds;
        var manager = engine.FindObjectOfType<ParkingManager>();
        if (manager is not null) manager.timeLimit = false;
        var input = engine.InputState;
        int frames = (int)(seconds / FrameTime), firstSecond = (int)(1.0 / FrameTime);
        double longest = 0, first = 0;
        int longestAt = 0, over = 0, firstHit = -1;
        long longestStart = 0, longestEnd = 0;
        var clock = new Stopwatch();
        Zarvex.VehicleController? vehicle = null;
        float top = 0f, lastSpeed = 0f, drop = 0f;
        int dropAt = 0;
        for (int i = 0; i < frames; i++)
        {
            input.SetAxis("Acceleration", 1f);
            input.SetAxis("Steer", 0.15f);
            long start = Stopwatch.GetTimestamp();
            clock.Restart();
            host.RunFrame();
            double ms = clock.Elapsed.TotalMilliseconds;
            vehicle ??= engine.FindObjectOfType<Zarvex.VehicleController>();
            if (vehicle is not null)
            {
                // A hit shows as the sharpest fall of speed in one frame (the throttle stays floored).
                float speed = vehicle.CurrentSpeed;
                top = MathF.Max(top, speed);
                if (lastSpeed - speed > drop)
                {
                    drop = lastSpeed - speed;
                    dropAt = i;
                }
                lastSpeed = speed;
            }
            if (firstHit < 0 && manager is not null && manager.CollisionCount > 0) firstHit = i;
            if (i < firstSecond)
            {
                first = Math.Max(first, ms);
                continue;
            }
            if (ms > Budget) over++;
            if (ms > longest)
            {
                longest = ms;
                longestAt = i;
                longestStart = start;
                longestEnd = Stopwatch.GetTimestamp();
            }
        }
        string hit = (firstHit < 0 ? "no counted hit" : $"first counted hit at {firstHit * FrameTime:F1} s")
                     + $", sharpest slowing {drop * 3.6f:F1} km/h in a frame at {dropAt * FrameTime:F1} s";
        Console.WriteLine($"{type,-5} level {level + 1,2}: load {loadMs,6:F0} ms, first second's longest {first,5:F1} ms, "
                          + $"then longest {longest,5:F1} ms at {longestAt * FrameTime,4:F1} s, {over} over 16.7 ms, top speed {top * 3.6f:F0} km/h, {hit}");
        // For a profiler recording on the monotonic clock: where the longest frame lies.
        if (Environment.GetEnvironmentVariable("KERBLY_HITCH_WINDOW") is not null)
            Console.WriteLine($"  longest frame window {longestStart} {longestEnd}");
        return longest;
    }
}
