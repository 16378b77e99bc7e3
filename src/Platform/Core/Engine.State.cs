using Kerbly.Platform.Rendering;

namespace Kerbly.Platform;

/// <summary>
/// State that belongs to one running game rather than to the process: lighting, quality level, data folder, the
/// headless flag and the web opener. The static facades (<see cref="Rendering.RenderSettings"/>,
/// <see cref="QualitySettings"/>, <see cref="Application"/>) forward to <see cref="Current"/>, so two engines (two
/// tests side by side) never see each other's.
/// </summary>
public sealed partial class Engine
{
    private GraphicsQuality? quality;
    private readonly Dictionary<Type, object> layerState = new();

    /// <summary>Scene-wide lighting: ambient, sky gradient and fog.</summary>
    public SceneRenderSettings RenderSettings { get; } = new();

    /// <summary>The graphics quality level, kept in <see cref="Preferences"/>.</summary>
    public GraphicsQuality Quality => quality ??= new GraphicsQuality(this);

    /// <summary>The player's data folder (preferences, log, plate pictures); empty when there is none.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>Whether the game runs without a window; a desktop host clears it.</summary>
    public bool IsHeadless { get; set; } = true;

    /// <summary>
    /// Opens a web address (absolute http or https) for the player and says whether that worked; null leaves it to
    /// the game's own default (the system's opener, none headless).
    /// </summary>
    public Func<string, bool>? UrlOpener { get; set; }

    /// <summary>
    /// Per-game state of a layer above the platform, one instance per type, made on first use: what would otherwise
    /// be a static of the game or the vehicle package.
    /// </summary>
    public T GetState<T>() where T : class, new()
    {
        if (!layerState.TryGetValue(typeof(T), out var state)) layerState[typeof(T)] = state = new T();
        return (T)state;
    }
}
