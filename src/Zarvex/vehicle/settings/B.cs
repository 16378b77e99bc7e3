using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;

namespace Zarvex;

/// <summary>
/// Access to the package settings. The "Settings" asset is loaded from the resources on first use and again when
/// the cached one is gone (or belongs to another engine). When the resources have none, one error is logged and
/// built-in defaults answer, so callers never meet a null.
/// </summary>
public static class B
{
    // Cached per thread like the engine itself (Engine.Current), so engines on other threads never share them.
    [ThreadStatic] private static Settings? settings;
    [ThreadStatic] private static Engine? settingsEngine;
    [ThreadStatic] private static Settings? fallback;
    [ThreadStatic] private static Engine? reportedFor;

    public static Settings Settings
    {
        get
        {
            var engine = Engine.Current;
            if (settings == null || !ReferenceEquals(settingsEngine, engine))
            {
                settings = engine?.Resources.Load<Settings>(Settings.ResourceName);
                settingsEngine = engine;
                if (settings == null)
                {
                    settings = null;
                    if (!ReferenceEquals(reportedFor, engine) || engine is null)
                    {
                        reportedFor = engine;
                        Log.Error("The \"{0}\" asset is missing from the resources: the vehicle package runs on default settings", Settings.ResourceName);
                    }
                    return Fallback;
                }
            }
            return settings!;
        }
    }

    public static GameSettings GameSettings
    {
        get
        {
            var s = Settings;
            if (s.GameSettings == null) return Fallback.GameSettings!;
            return s.GameSettings!;
        }
    }

    public static ResourcesSettings ResourcesSettings
    {
        get
        {
            var s = Settings;
            if (s.ResourcesSettings == null) return Fallback.ResourcesSettings!;
            return s.ResourcesSettings!;
        }
    }

    private static Settings Fallback => fallback ??= new Settings
    {
        Name = "Default settings",
        GameSettings = new GameSettings(),
        ResourcesSettings = new ResourcesSettings(),
    };

    /// <summary>Registers a settings asset with an engine's resources under the name the package looks for.</summary>
    public static void Register(Engine engine, Settings asset)
    {
        engine.Resources.Register(Settings.ResourceName, asset);
        if (ReferenceEquals(settingsEngine, engine)) settings = null;
    }
}
