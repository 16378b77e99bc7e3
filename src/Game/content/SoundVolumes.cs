using Kerbly.Platform;
using Kerbly.Platform.Audio;
using Kerbly.Platform.Storage;

namespace Kerbly.Game;

/// <summary>
/// The three volume settings, each 0..1 in the progress store (absent = 1): master (the listener's volume), engine
/// and effects (every vehicle sound), and ambient (the outdoor loop). They are stored the moment a slider moves
/// and heard at once.
/// </summary>
public static class SoundVolumes
{
    public const string MasterKey = "MasterVolume";
    public const string EffectsKey = "EffectsVolume";
    public const string AmbientKey = "AmbientVolume";

    /// <summary>Volume of the ambient loop at a full ambient setting.</summary>
    public const float AmbientBase = 0.45f;
    /// <summary>Volume of the showroom model's idle at a full effects setting.</summary>
    public const float ShowroomIdleBase = 0.6f;
    public const string AmbientObjectName = "AmbientSound";
    public const string ShowroomIdleObjectName = "Idle Engine Sound";

    public static float Read(PreferenceStore prefs, string key)
    {
        float v = prefs.GetFloat(key, 1f);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    public static float Master => Read(Engine.RequireCurrent().Preferences, MasterKey);
    public static float Effects => Read(Engine.RequireCurrent().Preferences, EffectsKey);
    public static float Ambient => Read(Engine.RequireCurrent().Preferences, AmbientKey);

    /// <summary>Stores a volume and applies it to what is playing now.</summary>
    public static void Set(string key, float value)
    {
        var engine = Engine.RequireCurrent();
        engine.Preferences.SetFloat(key, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f);
        Apply(engine);
    }

    /// <summary>Applies the stored volumes: the master to the listener, the others to the ambient loops, the showroom idle and every vehicle's sound.</summary>
    public static void Apply(Engine engine)
    {
        var prefs = engine.Preferences;
        engine.AudioVolume = Read(prefs, MasterKey);
        float effects = Read(prefs, EffectsKey), ambient = Read(prefs, AmbientKey);
        foreach (var source in engine.FindObjectsOfType<AudioSource>(includeInactive: true))
        {
            var name = source.GameObject.Name;
            if (name == AmbientObjectName) source.Volume = AmbientBase * ambient;
            else if (name == ShowroomIdleObjectName) source.Volume = ShowroomIdleBase * effects;
        }
        foreach (var sfx in engine.FindObjectsOfType<Zarvex.VehicleSFX>(includeInactive: true)) sfx.SoundVolume = effects;
    }
}
