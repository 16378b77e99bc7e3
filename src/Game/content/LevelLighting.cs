using Kerbly.Platform;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>
/// The sky, ambient light and fog of a level: a bright overcast day or a dark night lit by street lamps. They are
/// scene-wide, so the level gives back the defaults when it goes (another level, the garage).
/// </summary>
public sealed class LevelLighting : Behaviour
{
    public bool Night;

    protected override void OnEnable()
    {
        RenderSettings.Reset();
        if (!Night)
        {
            RenderSettings.FogStartDistance = 50f;
            RenderSettings.FogEndDistance = 220f;
            return;
        }
        RenderSettings.AmbientSkyColor = new Color(0.16f, 0.20f, 0.34f);
        RenderSettings.AmbientGroundColor = new Color(0.05f, 0.05f, 0.06f);
        RenderSettings.AmbientIntensity = 1.0f;
        RenderSettings.SkyTopColor = new Color(0.02f, 0.03f, 0.08f);
        RenderSettings.SkyHorizonColor = new Color(0.10f, 0.12f, 0.22f);
        RenderSettings.FogColor = new Color(0.06f, 0.07f, 0.12f);
        RenderSettings.FogStartDistance = 25f;
        RenderSettings.FogEndDistance = 120f;
    }

    protected override void OnDisable() => RenderSettings.Reset();
}
