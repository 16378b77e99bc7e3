using System.Diagnostics;
using Kerbly.Platform.Audio;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Platform;

/// <summary>
/// Runs an engine without a window: frames of a fixed frame time, either as fast as possible (tests, tools) or
/// paced to real time. Used by the test suites and by the executable's --headless mode. An engine with no renderer
/// or audio output gets the null ones, so a headless frame plans the cameras' views (and so visibility) and mixes
/// the voices the way a window does.
/// </summary>
public sealed class HeadlessHost
{
    public Engine Engine { get; }

    /// <summary>Seconds of game time per frame.</summary>
    public float FrameTime { get; set; }

    public HeadlessHost(Engine engine, float frameTime = 1f / 60f)
    {
        Engine = engine;
        engine.Renderer ??= new NullRenderer();
        engine.Audio ??= new NullAudioOutput();
        FrameTime = frameTime > 0f && float.IsFinite(frameTime) ? frameTime : 1f / 60f;
    }

    public void RunFrame() => Engine.RunFrame(FrameTime);

    public void RunFrames(int count)
    {
        for (int i = 0; i < count && !Engine.QuitRequested; i++) Engine.RunFrame(FrameTime);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        RunFrames(frames);
    }

    /// <summary>Runs frames until the condition holds (checked after each frame) or the limit is reached; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !Engine.QuitRequested; i++)
        {
            Engine.RunFrame(FrameTime);
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>
    /// The main loop of --headless: runs until quit is requested or <paramref name="maxFrames"/> frames ran (0 = no
    /// limit), paced to real time when <paramref name="realTime"/> is set. Returns the number of frames run.
    /// </summary>
    public int Run(int maxFrames, bool realTime, CancellationToken cancel = default)
    {
        var watch = Stopwatch.StartNew();
        int frames = 0;
        while (!Engine.QuitRequested && !cancel.IsCancellationRequested && (maxFrames <= 0 || frames < maxFrames))
        {
            Engine.RunFrame(FrameTime);
            frames++;
            if (realTime)
            {
                double due = frames * FrameTime;
                double ahead = due - watch.Elapsed.TotalSeconds;
                if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
        Log.Debug("Headless run ended after {0} frames", frames);
        return frames;
    }
}
