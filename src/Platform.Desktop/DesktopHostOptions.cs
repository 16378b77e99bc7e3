namespace Kerbly.Platform.Desktop;

/// <summary>What the desktop host runs: window, frame limit, screenshots and the devices to plug in.</summary>
public sealed record DesktopHostOptions
{
    public WindowOptions Window { get; init; } = new();

    /// <summary>Frames to run before quitting (0: until the window closes or the game quits).</summary>
    public int MaxFrames { get; init; }

    /// <summary>Saves the last of <see cref="MaxFrames"/> frames here as PNG.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Logs each draw call of the last of <see cref="MaxFrames"/> frames (mesh, object, material, triangles, time).</summary>
    public bool DrawReport { get; init; }

    /// <summary>Where F12 puts screenshots.</summary>
    public string ScreenshotFolder { get; init; } = "Screenshots";

    /// <summary>Each frame advances the game by exactly 1/60 s (repeatable screenshots); otherwise by the real frame time.</summary>
    public bool FixedFrameTime { get; init; }

    /// <summary>Makes the input source for the engine (keyboard, mouse, gamepads), or null for none.</summary>
    public Func<Engine, IInputSource?>? CreateInput { get; init; }

    /// <summary>Makes the audio output for the engine, or null for silence.</summary>
    public Func<Engine, IAudioSystem?>? CreateAudio { get; init; }
}
