using Kerbly.Platform;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>
/// Darkens the sky and the fog while a night level is active, and gives back the sky it found when the level goes
/// (another level, another scene).
/// </summary>
public sealed class NightSky : Behaviour
{
    public Color SkyTop = new(0.015f, 0.02f, 0.06f);
    public Color SkyHorizon = new(0.06f, 0.08f, 0.15f);
    public Color Fog = new(0.04f, 0.05f, 0.09f);

    private Color savedTop, savedHorizon, savedFog;
    private bool applied;

    protected override void OnEnable()
    {
        if (applied) return;
        savedTop = RenderSettings.SkyTopColor;
        savedHorizon = RenderSettings.SkyHorizonColor;
        savedFog = RenderSettings.FogColor;
        RenderSettings.SkyTopColor = SkyTop;
        RenderSettings.SkyHorizonColor = SkyHorizon;
        RenderSettings.FogColor = Fog;
        applied = true;
    }

    protected override void OnDisable()
    {
        if (!applied) return;
        RenderSettings.SkyTopColor = savedTop;
        RenderSettings.SkyHorizonColor = savedHorizon;
        RenderSettings.FogColor = savedFog;
        applied = false;
    }
}
