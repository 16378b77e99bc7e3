namespace Kerbly.Platform.Rendering;

/// <summary>
/// The current engine's scene-wide lighting (<see cref="Engine.RenderSettings"/>): sky/ground ambient, sky gradient
/// and fog. Scenes set these when they build. Without a running engine the defaults are read and nothing is kept.
/// </summary>
public static class RenderSettings
{
    private static readonly SceneRenderSettings Defaults = new();

    private static SceneRenderSettings R => Engine.Current?.RenderSettings ?? Defaults;
    private static SceneRenderSettings W => Engine.RequireCurrent().RenderSettings;

    public static Color AmbientSkyColor { get => R.AmbientSkyColor; set => W.AmbientSkyColor = value; }
    public static Color AmbientGroundColor { get => R.AmbientGroundColor; set => W.AmbientGroundColor = value; }
    public static float AmbientIntensity { get => R.AmbientIntensity; set => W.AmbientIntensity = value; }

    public static Color SkyTopColor { get => R.SkyTopColor; set => W.SkyTopColor = value; }
    public static Color SkyHorizonColor { get => R.SkyHorizonColor; set => W.SkyHorizonColor = value; }
    public static bool SkyDrawn { get => R.SkyDrawn; set => W.SkyDrawn = value; }

    public static bool Fog { get => R.Fog; set => W.Fog = value; }
    public static Color FogColor { get => R.FogColor; set => W.FogColor = value; }
    public static float FogStartDistance { get => R.FogStartDistance; set => W.FogStartDistance = value; }
    public static float FogEndDistance { get => R.FogEndDistance; set => W.FogEndDistance = value; }

    /// <summary>Restores the current engine's defaults (scene loads in tests start from them); nothing to do without one.</summary>
    public static void Reset() => Engine.Current?.RenderSettings.Reset();
}
