namespace Kerbly.Platform.Rendering;

/// <summary>Scene-wide lighting: sky/ground ambient, sky gradient and fog. Scenes set these when they build.</summary>
public static class RenderSettings
{
    public static Color AmbientSkyColor { get; set; } = new(0.52f, 0.60f, 0.72f);
    public static Color AmbientGroundColor { get; set; } = new(0.30f, 0.27f, 0.24f);
    public static float AmbientIntensity { get; set; } = 1f;

    public static Color SkyTopColor { get; set; } = new(0.26f, 0.46f, 0.78f);
    public static Color SkyHorizonColor { get; set; } = new(0.72f, 0.82f, 0.92f);

    public static bool Fog { get; set; } = true;
    public static Color FogColor { get; set; } = new(0.70f, 0.79f, 0.88f);
    public static float FogStartDistance { get; set; } = 60f;
    public static float FogEndDistance { get; set; } = 400f;

    /// <summary>Restores the defaults above (scene loads in tests start from them).</summary>
    public static void Reset()
    {
        AmbientSkyColor = new(0.52f, 0.60f, 0.72f);
        AmbientGroundColor = new(0.30f, 0.27f, 0.24f);
        AmbientIntensity = 1f;
        SkyTopColor = new(0.26f, 0.46f, 0.78f);
        SkyHorizonColor = new(0.72f, 0.82f, 0.92f);
        Fog = true;
        FogColor = new(0.70f, 0.79f, 0.88f);
        FogStartDistance = 60f;
        FogEndDistance = 400f;
    }
}
