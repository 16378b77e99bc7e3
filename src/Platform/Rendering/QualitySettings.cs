using Kerbly.Platform.Diagnostics;

namespace Kerbly.Platform.Rendering;

/// <summary>
/// Named graphics quality levels. The current level switches real features in the renderer (sun shadows and their
/// resolution, anti-aliasing, particle counts, draw distance, lights per object) and is kept in the preference
/// store under <see cref="PreferenceKey"/> when an engine is running.
/// </summary>
public static class QualitySettings
{
    public const string PreferenceKey = "Screen.QualityLevel";

    private static readonly QualityLevel[] Levels =
    {
        new("Low", Shadows: false, ShadowMapSize: 512, AntiAliasing: 0, ParticleScale: 0.25f, DrawDistance: 120f, PixelLights: 2, SoftShadows: false),
        new("Medium", Shadows: true, ShadowMapSize: 1024, AntiAliasing: 0, ParticleScale: 0.5f, DrawDistance: 250f, PixelLights: 4, SoftShadows: false),
        new("High", Shadows: true, ShadowMapSize: 2048, AntiAliasing: 0, ParticleScale: 1f, DrawDistance: 500f, PixelLights: 8, SoftShadows: true),
        new("Ultra", Shadows: true, ShadowMapSize: 4096, AntiAliasing: 4, ParticleScale: 1f, DrawDistance: 1000f, PixelLights: 8, SoftShadows: true),
    };

    private static int level = 2;

    public static IReadOnlyList<string> Names { get; } = Array.ConvertAll(Levels, l => l.Name);

    public static int LevelCount => Levels.Length;

    /// <summary>Raised after the level changed (the renderer and window apply it).</summary>
    public static event Action<QualityLevel>? Changed;

    public static int GetQualityLevel() => level;

    public static QualityLevel Current => Levels[level];

    public static QualityLevel Get(int index) => Levels[Math.Clamp(index, 0, Levels.Length - 1)];

    /// <summary>Switches to a level (clamped) and stores it in the running engine's preferences.</summary>
    public static void SetQualityLevel(int index)
    {
        int clamped = Math.Clamp(index, 0, Levels.Length - 1);
        if (clamped != index) Log.Warning("Quality level {0} does not exist; using {1}", index, clamped);
        bool changed = clamped != level;
        level = clamped;
        Engine.Current?.Preferences.SetInt(PreferenceKey, level);
        if (!changed) return;
        try { Changed?.Invoke(Levels[level]); }
        catch (Exception e) { Log.Error("Applying quality level {0} failed: {1}", Levels[level].Name, e); }
    }

    /// <summary>Reads the stored level (hosts call this once at start-up).</summary>
    public static void LoadFrom(Engine engine)
    {
        int stored = engine.Preferences.GetInt(PreferenceKey, level);
        level = Math.Clamp(stored, 0, Levels.Length - 1);
    }
}
