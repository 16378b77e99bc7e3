using System.Diagnostics;
using Kerbly.Platform.Desktop.Rendering;
using Kerbly.Platform.Desktop.UI;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Rendering;
using Raylib_cs;

namespace Kerbly.Platform.Desktop;

/// <summary>
/// Runs an engine in the desktop window: each frame feeds the pointer into the UI event system, runs the engine's
/// frame (which renders through <see cref="DesktopRenderer"/>) and presents it. F11 or Alt+Enter toggles
/// fullscreen, F12 saves a screenshot; losing the focus pauses the audio.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly DesktopHostOptions options;
    private readonly PointerFeed pointers = new();
    private readonly bool ownsWindow;
    private bool pausedByFocus;
    private int targetFps = -1;

    public Engine Engine { get; }
    public DesktopWindow Window { get; }
    public DesktopRenderer Renderer { get; }
    public FrameStats Stats { get; } = new();

    private DesktopHost(Engine engine, DesktopWindow window, DesktopHostOptions options, bool ownsWindow)
    {
        Engine = engine;
        Window = window;
        this.ownsWindow = ownsWindow;
        this.options = options;
        Renderer = new DesktopRenderer();
        engine.Renderer = Renderer;
        if (options.CreateInput is { } input) engine.Input = input(engine);
        if (options.CreateAudio is { } audio) engine.Audio = audio(engine);
        engine.IsHeadless = false;
        PointLibraryCapturesAt(options.ScreenshotFolder);
    }

    /// <summary>Opens the window and plugs the renderer into the engine; null (logged) when no window can be had.</summary>
    public static DesktopHost? Create(Engine engine, DesktopHostOptions options)
    {
        QualitySettings.LoadFrom(engine);
        var window = DesktopWindow.Open(options.Window);
        return window is null ? null : new DesktopHost(engine, window, options, ownsWindow: true);
    }

    /// <summary>Runs another engine in a window that is already open (the window stays open when the host goes).</summary>
    public static DesktopHost Attach(Engine engine, DesktopWindow window, DesktopHostOptions options)
    {
        QualitySettings.LoadFrom(engine);
        return new DesktopHost(engine, window, options, ownsWindow: false);
    }

    /// <summary>Runs until the window closes, the game quits, the frame limit or cancellation; returns the frames run.</summary>
    public int Run(CancellationToken cancel = default)
    {
        int frames = 0;
        int max = options.MaxFrames;
        while (!Raylib.WindowShouldClose() && !Engine.QuitRequested && !cancel.IsCancellationRequested && (max <= 0 || frames < max))
        {
            if (max > 0 && frames == max - 1 && options.ScreenshotPath is { } shot) Renderer.PendingScreenshot = shot;
            Renderer.ReportDraws = options.DrawReport && max > 0 && frames == max - 1;
            RunFrame();
            frames++;
        }
        if (Stats.Samples > 0)
        {
            Log.Info("Ran {0} frames: median {1} fps over {2} frames after warm-up, {3} bytes allocated per frame",
                frames, Stats.MedianFps.ToString("F1"), Stats.Samples, Stats.BytesPerFrame.ToString("F0"));
            Log.Info("Renderer: {0} ms a frame and {1} ms presenting, {2} draw calls for the shadow map and {3} for the cameras",
                Stats.MeanRenderMilliseconds.ToString("F1"), Stats.MeanPresentMilliseconds.ToString("F1"), Stats.MeanShadowDrawCalls.ToString("F0"), Stats.MeanSceneDrawCalls.ToString("F0"));
            var phases = new System.Text.StringBuilder();
            for (int i = 0; i < DesktopRenderer.PhaseNames.Length; i++)
                phases.Append(i == 0 ? "" : ", ").Append(DesktopRenderer.PhaseNames[i]).Append(' ').Append(Stats.MeanPhaseMilliseconds(i).ToString("F1"));
            Log.Info("Renderer phases (ms): {0}; {1} triangles in the last frame", phases, Renderer.LastTriangles);
            Log.Info("Longest frame after the first second: {0} ms (frame {1})", (Stats.LongestAfterFirstSecond * 1000).ToString("F1"), Stats.LongestFrame);
        }
        return frames;
    }

    /// <summary>One whole frame: hot keys, focus, pointer, the engine's frame, present.</summary>
    public void RunFrame()
    {
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();

        HandleHotKeys();
        HandleFocus();
        UpdateTargetFps();
        Window.SyncScreen();
        pointers.Feed(Engine);

        float dt = options.FixedFrameTime ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);
        if (dt <= 0f) dt = 1f / 60f;
        Raylib.BeginDrawing();
        Engine.RunFrame(dt);
        long presentStart = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        Stats.RecordPresent(Stopwatch.GetElapsedTime(presentStart).TotalSeconds);
        Stats.RecordRender(Renderer.LastRenderSeconds, Renderer.LastShadowDrawCalls, Renderer.LastSceneDrawCalls, Renderer.LastPhaseSeconds);

        Stats.Record(Stopwatch.GetElapsedTime(start).TotalSeconds, GC.GetAllocatedBytesForCurrentThread() - allocBefore);
    }

    private void UpdateTargetFps()
    {
        // Frame-limited runs (tests, screenshots, measurements) go as fast as they can.
        int want = options.MaxFrames > 0 ? 0 : Math.Max(0, Engine.Clock.TargetFrameRate);
        if (want == targetFps) return;
        targetFps = want;
        Raylib.SetTargetFPS(want);
    }

    private void HandleHotKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter))) Window.ToggleFullScreen();
        if (Raylib.IsKeyPressed(KeyboardKey.F12) && !Raylib.IsKeyDown(KeyboardKey.LeftControl)) OnScreenshotKey();
    }

    // The window library has its own F12 capture compiled in, with no switch to turn it off: at the end of the frame
    // in which F12 went down it writes "screenshotNNN.png" (Ctrl+F12: a GIF recording) into its storage folder,
    // which is the working directory it saw when the window opened. The host points that folder at the screenshot
    // folder, and the key's one screenshot is the library's file under the game's own name.
    private static readonly TimeSpan LibraryCaptureAge = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Makes the window library's own captures land in <paramref name="folder"/>. The library keeps its storage
    /// folder as the text its working-directory query last returned, so the query is asked once with the folder as
    /// the working directory, which is then put back.
    /// </summary>
    private static void PointLibraryCapturesAt(string folder)
    {
        try
        {
            string full = Path.GetFullPath(folder);
            string current = Directory.GetCurrentDirectory();
            Directory.CreateDirectory(full);
            Directory.SetCurrentDirectory(full);
            try { LibraryWorkingDirectory(); }
            finally { Directory.SetCurrentDirectory(current); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("Screenshots may land in the working directory: the folder {0} cannot be used ({1})", folder, e.Message);
        }
    }

#pragma warning disable SYSLIB1054 // no arguments, a pointer back: nothing to marshal
    [System.Runtime.InteropServices.DllImport(Raylib.NativeLibName, EntryPoint = "GetWorkingDirectory")]
    private static extern IntPtr LibraryWorkingDirectory();
#pragma warning restore SYSLIB1054

    /// <summary>
    /// What F12 does, one frame after the library's capture: gives that capture the game's name
    /// (kerbly-date-time.png), or, when the library wrote none, has the renderer save the next frame. Returns the name.
    /// </summary>
    internal string OnScreenshotKey()
    {
        string name = Path.Combine(options.ScreenshotFolder, "kerbly-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff") + ".png");
        if (FreshLibraryCapture() is { } captured)
        {
            try
            {
                File.Move(captured, name, overwrite: false);
                Log.Info("Screenshot saved to {0}", name);
                return name;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Screenshot {0} could not be renamed ({1}); saving one of the next frame", captured, e.Message);
            }
        }
        Renderer.PendingScreenshot = name;
        return name;
    }

    private string? FreshLibraryCapture()
    {
        try
        {
            string folder = Path.GetFullPath(options.ScreenshotFolder);
            if (!Directory.Exists(folder)) return null;
            string? newest = null;
            var newestTime = DateTime.UtcNow - LibraryCaptureAge;
            foreach (var file in Directory.EnumerateFiles(folder, "screenshot???.png"))
            {
                var time = File.GetLastWriteTimeUtc(file);
                if (time < newestTime) continue;
                newest = file;
                newestTime = time;
            }
            return newest;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    private void HandleFocus()
    {
        bool focused = Raylib.IsWindowFocused() || options.Window.Hidden;
        // The output goes quiet while the window is in the background, without touching the game's own pause.
        if (Engine.Audio is Audio.OpenAlAudioSystem output)
        {
            output.Suspended = !focused;
            return;
        }
        if (!focused && !pausedByFocus && !Engine.AudioPaused)
        {
            Engine.AudioPaused = true;
            pausedByFocus = true;
        }
        else if (focused && pausedByFocus)
        {
            Engine.AudioPaused = false;
            pausedByFocus = false;
        }
    }

    public void Dispose()
    {
        if (ReferenceEquals(Engine.Renderer, Renderer)) Engine.Renderer = null;
        if (Engine.Audio is IDisposable a) a.Dispose();
        if (Engine.Input is IDisposable i) i.Dispose();
        Renderer.Dispose();
        if (ownsWindow) Window.Dispose();
    }
}
