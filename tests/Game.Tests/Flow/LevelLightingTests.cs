using Kerbly.Platform;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.Storage;

namespace Kerbly.Game.Tests.Flow;

/// <summary>Night levels darken the scene-wide sky and ambient light; leaving them gives the day back.</summary>
public sealed class LevelLightingTests
{
    [Fact]
    public void A_night_level_is_dark_and_the_next_scene_gets_the_day_back()
    {
        var day = new SceneRenderSettings().SkyTopColor;
        using var engine = new Engine(new PreferenceStore(null));
        GameContent.Register(engine);
        int night = LevelCatalog.CarLevels.ToList().FindIndex(l => l.Night);
        engine.Preferences.SetInt("CarLevelID", night);
        var host = new HeadlessHost(engine);
        engine.LoadSceneImmediately(SceneNames.MainLevel);
        host.RunFrames(3);
        var sky = engine.RenderSettings.SkyTopColor;
        Assert.True(sky.R + sky.G + sky.B < 0.3f);
        Assert.True(engine.RenderSettings.AmbientSkyColor.B < 0.5f);

        engine.LoadSceneImmediately(SceneNames.GarageBus);
        host.RunFrames(2);
        Assert.Equal(day, engine.RenderSettings.SkyTopColor);
    }
}
