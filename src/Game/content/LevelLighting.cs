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
            // The distance fades into the sky's own horizon.
            RenderSettings.FogColor = ColorOf(WorldSky.DayHorizon);
            RenderSettings.FogStartDistance = 70f;
            RenderSettings.FogEndDistance = 420f;
            return;
        }
        RenderSettings.AmbientSkyColor = new Color(0.16f, 0.20f, 0.34f);
        RenderSettings.AmbientGroundColor = new Color(0.05f, 0.05f, 0.06f);
        RenderSettings.AmbientIntensity = 1.0f;
        RenderSettings.SkyTopColor = new Color(0.02f, 0.03f, 0.08f);
        RenderSettings.SkyHorizonColor = new Color(0.10f, 0.12f, 0.22f);
        RenderSettings.FogColor = ColorOf(WorldSky.NightHorizon);
        RenderSettings.FogStartDistance = 40f;
        RenderSettings.FogEndDistance = 260f;
    }

    protected override void OnDisable() => RenderSettings.Reset();

    private static Color ColorOf(System.Numerics.Vector3 c) => new(c.X, c.Y, c.Z);
}
