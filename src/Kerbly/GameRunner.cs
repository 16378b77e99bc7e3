using Kerbly.Game;
using Kerbly.Platform;
using Kerbly.Platform.Desktop;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.Storage;

namespace Kerbly;

/// <summary>Starts the game from parsed options: data folder, log file, preference store, scenes, host loop.</summary>
internal static class GameRunner
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;
    public const int ExitNoDisplay = 3;

    public static int Run(CommandLine options, TextWriter stdout, TextWriter stderr, CancellationToken cancel = default)
    {
        if (options.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return ExitOk;
        }
        if (options.RoadTest) return Kerbly.RoadTest.Run(options.RoadTestVehicle, stdout, stderr);

        if (!options.Headless && !DisplayCheck.IsDisplayAvailable(out var noDisplay))
        {
            stderr.WriteLine(noDisplay);
            return ExitNoDisplay;
        }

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
            Application.IsHeadless = options.Headless;
            // The stored graphics quality is known before the first scene builds (menus show it).
            QualitySettings.LoadFrom(engine);
            GameContent.Register(engine);

            string scene = options.Scene ?? GameContent.StartScene;
            if (!engine.SceneRegistry.Contains(scene))
            {
                stderr.WriteLine($"Unknown scene \"{scene}\". Known scenes: {string.Join(", ", engine.SceneRegistry.Names)}.");
                return ExitUsage;
            }
            Log.Info("Kerbly starting: scene {0}, data folder {1}", scene, dataFolder);
            engine.LoadSceneImmediately(scene);

            int frames;
            if (options.Headless)
            {
                var host = new HeadlessHost(engine);
                frames = host.Run(options.Frames, realTime: options.Frames == 0, cancel);
            }
            else
            {
                var desktopOptions = new DesktopHostOptions
                {
                    Window = new WindowOptions { Width = options.Width, Height = options.Height, FullScreen = options.FullScreen },
                    MaxFrames = options.Frames,
                    ScreenshotPath = options.Screenshot is null ? null : Path.GetFullPath(options.Screenshot),
                    ScreenshotFolder = Path.Combine(dataFolder, "Screenshots"),
                    FixedFrameTime = options.Frames > 0,
                    CreateInput = DesktopDevices.CreateInput,
                    CreateAudio = engine => DesktopDevices.CreateAudio(engine, options.Mute),
                };
                using var host = DesktopHost.Create(engine, desktopOptions);
                if (host is null)
                {
                    stderr.WriteLine($"Kerbly could not open its window. {DisplayCheck.HowToRunWithoutDisplay}.");
                    return ExitNoDisplay;
                }
                frames = host.Run(cancel);
                if (options.Screenshot is { } shot && !File.Exists(desktopOptions.ScreenshotPath))
                {
                    stderr.WriteLine($"The screenshot {shot} was not written (details in {logFile.Path}).");
                    engine.Shutdown();
                    return ExitFailure;
                }
            }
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
