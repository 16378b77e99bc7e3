/*
 * Carries one launch from parsed options to a process exit code. Run deals first with the requests
 * that need no game, then checks the display and the scene name, and only then lets RunScene touch
 * the data folder. RunScene takes the folder lock, opens the log, loads the preferences and the
 * scene, and drives a headless or a desktop host until it ends. Run owns the engine and disposes
 * it on every path after creating it, while the lock and the log belong to RunScene.
 */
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
    /// <summary>
    /// Program.Main also returns this when parsing fails, and RoadTest.Run for an unknown vehicle,
    /// so a script can tell a mistyped command from a failed run.
    /// </summary>
    public const int ExitUsage = 2;
    public const int ExitNoDisplay = 3;

    public static int Run(CommandLine options, TextWriter stdout, TextWriter stderr, CancellationToken cancel = default)
    {
        if (options.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return ExitOk;
        }
        // Leaves before the display check because the test runs headless, and before the log level
        // is set because the test sets its own and restores it.
        if (options.RoadTest) return Kerbly.RoadTest.Run(options.RoadTestVehicle, stdout, stderr);

        if (!options.Headless && !DisplayCheck.IsDisplayAvailable(out var noDisplay))
        {
            stderr.WriteLine(noDisplay);
            return ExitNoDisplay;
        }

        Log.MinimumLevel = options.LogLevel;

        // The scene is checked before anything on disk is touched: a typo must not rotate the log or move files.
        var engine = new Engine();
        try
        {
            engine.Physics = new Kerbly.Platform.Physics.PhysicsWorld(engine);
            GameContent.Register(engine);
            string scene = options.Scene ?? GameContent.StartScene;
            if (!engine.SceneRegistry.Contains(scene))
            {
                stderr.WriteLine($"Unknown scene \"{scene}\". Known scenes: {string.Join(", ", engine.SceneRegistry.Names)}.");
                return ExitUsage;
            }
            return RunScene(options, engine, scene, stderr, cancel);
        }
        finally
        {
            // By now RunScene has removed its log sink and released the folder lock, so nothing
            // logged during disposal reaches the log file.
            engine.Dispose();
        }
    }

    /// <summary>The message a second game on a data folder in use gives, on standard error and in its log.</summary>
    public const string ReadOnlyNotice =
        "Kerbly is already running on this data folder, so this one runs read-only: nothing done here is saved. " +
        "Close the other one to keep your progress.";

    private static int RunScene(CommandLine options, Engine engine, string scene, TextWriter stderr, CancellationToken cancel)
    {
        string dataFolder = DataFolder.Resolve(options.DataDir);
        FileSystem.CreateFolder(dataFolder);
        // One game saves into a folder at a time; a second one reads the progress but leaves every file alone.
        using var folderLock = DataFolderLock.TryTake(dataFolder, out var lockProblem);
        // A null lock is the sign for read-only mode, which also picks a separate log name so the
        // running game's log is not touched.
        bool readOnly = folderLock is null;
        if (readOnly) stderr.WriteLine(ReadOnlyNotice);
        // Declared after the lock, so it is disposed first: the log is closed before another game
        // can take the folder.
        using var logFile = new FileLogSink(Path.Combine(dataFolder, readOnly ? "kerbly.read-only.log" : "kerbly.log"));
        Log.AddSink(logFile);
        try
        {
            if (readOnly) Log.Warning("{0} ({1})", ReadOnlyNotice, lockProblem);
            var prefs = new PreferenceStore(Path.Combine(dataFolder, "prefs.json"), readOnly);
            prefs.Load();
            // The preferences must be loaded and attached before QualitySettings reads them from
            // the engine, and both must precede the scene load.
            engine.Preferences = prefs;
            Application.DataFolder = dataFolder;
            Application.IsHeadless = options.Headless;
            // The stored graphics quality is known before the first scene builds (menus show it).
            QualitySettings.LoadFrom(engine);
            Log.Info("Kerbly starting: scene {0}, data folder {1}", scene, dataFolder);
            engine.LoadSceneImmediately(scene);

            int frames;
            if (options.Headless)
            {
                var host = new HeadlessHost(engine);
                // Real-time pacing is asked for only when no frame count was given; "--frames 600"
                // runs without it.
                frames = host.Run(options.Frames, realTime: options.Frames == 0, cancel);
            }
            else
            {
                // The screenshot path is made absolute once, so the check after the run looks at
                // the same file. A counted run uses a fixed frame time, and that includes every
                // screenshot run, since Parse gives those a count.
                var desktopOptions = new DesktopHostOptions
                {
                    Window = new WindowOptions { Width = options.Width, Height = options.Height, FullScreen = options.FullScreen },
                    MaxFrames = options.Frames,
                    DrawReport = options.DrawReport,
                    ScreenshotPath = options.Screenshot is null ? null : Path.GetFullPath(options.Screenshot),
                    ScreenshotFolder = Path.Combine(dataFolder, "Screenshots"),
                    FixedFrameTime = options.Frames > 0,
                    CreateInput = DesktopDevices.CreateInput,
                    CreateAudio = engine => DesktopDevices.CreateAudio(engine, options.Mute),
                };
                using var host = DesktopHost.Create(engine, desktopOptions);
                // The earlier display check does not guarantee a window, so this second failure
                // returns the same exit code.
                if (host is null)
                {
                    stderr.WriteLine($"Kerbly could not open its window. {DisplayCheck.HowToRunWithoutDisplay}.");
                    return ExitNoDisplay;
                }
                frames = host.Run(cancel);
                // A host that returns normally does not prove that the picture exists, so the file
                // itself is checked. This early return skips the shutdown at the end and therefore
                // makes its own.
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
            // The log gets the whole exception, the terminal just its message. The sink is still
            // attached here because the finally block runs afterwards.
            Log.Error("Kerbly stopped on an unexpected error: {0}", e);
            stderr.WriteLine($"Kerbly stopped on an unexpected error: {e.Message} (details in {logFile.Path})");
            return ExitFailure;
        }
        finally
        {
            // Runs before logFile is disposed, so the log is not left holding a closed sink.
            Log.RemoveSink(logFile);
        }
    }
}
