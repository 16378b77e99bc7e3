namespace Kerbly.Platform.Rendering;

/// <summary>
/// Named graphics quality levels. The current engine's level (<see cref="Engine.Quality"/>) switches real features
/// in the renderer (sun shadows and their resolution, anti-aliasing, particle counts, draw distance, lights per
/// object) and is kept in its preference store under <see cref="PreferenceKey"/>. Without a running engine the
/// default level is read.
/// </summary>
public static class QualitySettings
{
    public const string PreferenceKey = "Screen.QualityLevel";

    /// <summary>The level a new game starts at ("High").</summary>
    public const int DefaultLevel = 2;

    private static readonly QualityLevel[] Levels =
    {
        new("Low", Shadows: false, ShadowMapSize: 512, AntiAliasing: 0, ParticleScale: 0.25f, DrawDistance: 120f, PixelLights: 2, SoftShadows: false),
        new("Medium", Shadows: true, ShadowMapSize: 1024, AntiAliasing: 0, ParticleScale: 0.5f, DrawDistance: 250f, PixelLights: 4, SoftShadows: false),
        new("High", Shadows: true, ShadowMapSize: 2048, AntiAliasing: 0, ParticleScale: 1f, DrawDistance: 500f, PixelLights: 8, SoftShadows: true),
        new("Ultra", Shadows: true, ShadowMapSize: 4096, AntiAliasing: 4, ParticleScale: 1f, DrawDistance: 1000f, PixelLights: 8, SoftShadows: true),
    };

    public static IReadOnlyList<string> Names { get; } = Array.ConvertAll(Levels, l => l.Name);

    public static int LevelCount => Levels.Length;

    /// <summary>Raised after the current engine's level changed (the renderer and window apply it).</summary>
    public static event Action<QualityLevel>? Changed
    {
        add => Engine.RequireCurrent().Quality.Changed += value;
        remove => Engine.RequireCurrent().Quality.Changed -= value;
    }

    public static int GetQualityLevel() => Engine.Current?.Quality.Level ?? DefaultLevel;

    public static QualityLevel Current => Get(GetQualityLevel());

    public static QualityLevel Get(int index) => Levels[Math.Clamp(index, 0, Levels.Length - 1)];

    /// <summary>Switches the current engine to a level (clamped) and stores it in its preferences.</summary>
    public static void SetQualityLevel(int index) => Engine.RequireCurrent().Quality.SetLevel(index);

    /// <summary>Reads the engine's stored level (hosts call this once at start-up).</summary>
    public static void LoadFrom(Engine engine) => engine.Quality.Load();
}
