namespace Kerbly.Platform.Rendering;

/// <summary>
/// Scene-wide lighting of one running game: sky/ground ambient, sky gradient and fog. Each engine has its own
/// (<see cref="Engine.RenderSettings"/>); scenes set it when they build, through <see cref="RenderSettings"/>.
/// </summary>
public sealed class SceneRenderSettings
{
    public Color AmbientSkyColor { get; set; } = new(0.52f, 0.60f, 0.72f);
    public Color AmbientGroundColor { get; set; } = new(0.30f, 0.27f, 0.24f);
    public float AmbientIntensity { get; set; } = 1f;

    public Color SkyTopColor { get; set; } = new(0.26f, 0.46f, 0.78f);
    public Color SkyHorizonColor { get; set; } = new(0.72f, 0.82f, 0.92f);

    /// <summary>
    /// The scene draws a sky of its own (a dome round the camera) that covers the background: a camera clearing to
    /// the skybox then clears to the horizon colour instead of painting the gradient under it.
    /// </summary>
    public bool SkyDrawn { get; set; }

    public bool Fog { get; set; } = true;
    public Color FogColor { get; set; } = new(0.70f, 0.79f, 0.88f);
    public float FogStartDistance { get; set; } = 60f;
    public float FogEndDistance { get; set; } = 400f;

    /// <summary>Restores the defaults above (scene loads in tests start from them).</summary>
    public void Reset()
    {
        AmbientSkyColor = new(0.52f, 0.60f, 0.72f);
        AmbientGroundColor = new(0.30f, 0.27f, 0.24f);
        AmbientIntensity = 1f;
        SkyTopColor = new(0.26f, 0.46f, 0.78f);
        SkyHorizonColor = new(0.72f, 0.82f, 0.92f);
        SkyDrawn = false;
        Fog = true;
        FogColor = new(0.70f, 0.79f, 0.88f);
        FogStartDistance = 60f;
        FogEndDistance = 400f;
    }
}
