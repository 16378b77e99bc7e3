using Kerbly.Platform.Diagnostics;

namespace Kerbly.Platform.Rendering;

/// <summary>
/// The graphics quality level of one running game (<see cref="Engine.Quality"/>), one of
/// <see cref="QualitySettings"/>' named levels, kept in the engine's preference store under
/// <see cref="QualitySettings.PreferenceKey"/>.
/// </summary>
public sealed class GraphicsQuality
{
    private readonly Engine engine;
    private int level = QualitySettings.DefaultLevel;

    internal GraphicsQuality(Engine engine) => this.engine = engine;

    /// <summary>Raised after the level changed (the renderer and window apply it).</summary>
    public event Action<QualityLevel>? Changed;

    public int Level => level;

    public QualityLevel Current => QualitySettings.Get(level);

    /// <summary>Switches to a level (clamped, with a warning when out of range) and stores it in the preferences.</summary>
    public void SetLevel(int index)
    {
        int clamped = Math.Clamp(index, 0, QualitySettings.LevelCount - 1);
        if (clamped != index) Log.Warning("Quality level {0} does not exist; using {1}", index, clamped);
        bool changed = clamped != level;
        level = clamped;
        engine.Preferences.SetInt(QualitySettings.PreferenceKey, level);
        if (!changed) return;
        try { Changed?.Invoke(Current); }
        catch (Exception e) { Log.Error("Applying quality level {0} failed: {1}", Current.Name, e); }
    }

    /// <summary>Reads the stored level (hosts call this once at start-up).</summary>
    public void Load()
    {
        int stored = engine.Preferences.GetInt(QualitySettings.PreferenceKey, level);
        level = Math.Clamp(stored, 0, QualitySettings.LevelCount - 1);
    }
}
