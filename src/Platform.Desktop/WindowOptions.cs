namespace Kerbly.Platform.Desktop;

/// <summary>How the desktop window opens.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Kerbly";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool FullScreen { get; init; }

    /// <summary>Opens without showing (tests and screenshots under a virtual display).</summary>
    public bool Hidden { get; init; }

    /// <summary>Multisample anti-aliasing; taken from the quality level when null.</summary>
    public bool? AntiAliasing { get; init; }
}
