using Kerbly.Game;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Storage;

namespace Kerbly;

/// <summary>Starts the game from parsed options: data folder, log file, preference store, scenes, host loop.</summary>
internal static class GameRunner
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    public static int Run(CommandLine options, TextWriter stdout, TextWriter stderr, CancellationToken cancel = default)
    {
        if (options.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return ExitOk;
        }
        if (options.RoadTest) return Kerbly.RoadTest.Run(options.RoadTestVehicle, stdout, stderr);

        Log.MinimumLevel = options.LogLevel;
        string dataFolder = DataFolder.Resolve(options.DataDir);
        FileSystem.CreateFolder(dataFolder);
        using var logFile = new FileLogSink(Path.Combine(dataFolder, "kerbly.log"));
        Log.AddSink(logFile);
        try
        {
            var prefs = new PreferenceStore(Path.Combine(dataFolder, "prefs.json"));
            prefs.Load();
            using var engine = new Engine(prefs);
            engine.Physics = new Kerbly.Platform.Physics.PhysicsWorld(engine);
            Application.DataFolder = dataFolder;
            Application.IsHeadless = true;
            GameContent.Register(engine);

            string scene = options.Scene ?? GameContent.StartScene;
            if (!engine.SceneRegistry.Contains(scene))
            {
                stderr.WriteLine($"Unknown scene \"{scene}\". Known scenes: {string.Join(", ", engine.SceneRegistry.Names)}.");
                return ExitUsage;
            }
            Log.Info("Kerbly starting: scene {0}, data folder {1}", scene, dataFolder);
            engine.LoadSceneImmediately(scene);

            var host = new HeadlessHost(engine);
            int frames = host.Run(options.Frames, realTime: options.Frames == 0, cancel);
            Log.Info("Kerbly stopping after {0} frames", frames);
            engine.Shutdown();
            return ExitOk;
        }
        catch (Exception e)
        {
            Log.Error("Kerbly stopped on an unexpected error: {0}", e);
            stderr.WriteLine($"Kerbly stopped on an unexpected error: {e.Message} (details in {logFile.Path})");
            return ExitFailure;
        }
        finally
        {
            Log.RemoveSink(logFile);
        }
    }
}
