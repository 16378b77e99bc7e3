/*
 * Checks that darkness follows the level being played and does not leak into other scenes. One
 * test starts a level that is marked as night in the catalog and then loads the garage; the other
 * goes through the garage menus and turns a day level into night with the switch. Sky and ambient
 * colours are scene-wide settings, so the daytime colour is noted before any level is loaded and
 * compared later.
 */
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
        // The index is -1 if no car level is marked as night, in which case the brightness checks
        // below would not see a night level.
        int night = LevelCatalog.CarLevels.ToList().FindIndex(l => l.Night);
        engine.Preferences.SetInt("CarLevelID", night);
        var host = new HeadlessHost(engine);
        engine.LoadSceneImmediately(SceneNames.MainLevel);
        host.RunFrames(3);
        var sky = engine.RenderSettings.SkyTopColor;
        // The three channels are added up, so a sum below 0.3 means an average below 0.1 per
        // channel.
        Assert.True(sky.R + sky.G + sky.B < 0.3f);
        Assert.True(engine.RenderSettings.AmbientSkyColor.B < 0.5f);

        engine.LoadSceneImmediately(SceneNames.GarageBus);
        host.RunFrames(2);
        Assert.Equal(day, engine.RenderSettings.SkyTopColor);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(0, false)]
    [InlineData(3, true)]
    public void The_night_switch_of_the_level_list_plays_a_day_level_at_night(int level, bool nightChosen)
    {
        // These settings are static, so they are reset before the day colour is read; otherwise an
        // earlier test's colours could be taken for daylight.
        RenderSettings.Reset();
        var day = RenderSettings.SkyTopColor;
        Assert.False(LevelCatalog.CarLevels[level].Night);
        using var engine = new Engine(new PreferenceStore(null));
        GameContent.Register(engine);
        var host = new HeadlessHost(engine);
        // The store holds a count while the level is an index, so playing level 3 needs 4 unlocked
        // levels.
        engine.Preferences.SetInt("CarLevelNum", level + 1);
        engine.LoadSceneImmediately(SceneNames.GarageBus);
        host.RunFrames(3);

        // In the garage: the night switch, a level, DRIVE.
        var list = engine.FindObjectsOfType<LevelSelect>(includeInactive: true).First(l => l.vehicleType == VehicleType.Car);
        // The switch is set before the level is chosen and the vehicle confirmed, the order in
        // which a player goes through the menus.
        list.nightMode!.IsOn = nightChosen;
        list.LoadLevel(level);
        engine.FindObjectsOfType<CarSelect>(includeInactive: true).First(s => s.vType == VehicleType.Car).SelectCar();
        host.RunFrames(3);
        Assert.Equal(SceneNames.MainLevel, engine.ActiveScene.Name);

        var root = engine.FindObjectOfType<ParkingManager>()!.Transform.Root;
        // The name of the root object proves that the chosen level is the one running, and the sun
        // and lamps are then searched under that root.
        Assert.Equal("CarLevel" + level, root.GameObject.Name);
        var sun = root.Find("Sun")!.GameObject.GetComponent<Light>()!;
        var lamps = root.GameObject.GetComponentsInChildren<Light>().Where(l => l.Type == LightType.Point && l.GameObject.Name == "Light").ToList();
        if (nightChosen)
        {
            Assert.True(sun.Intensity < 0.3f, $"the sun shines at {sun.Intensity}");
            Assert.True(RenderSettings.SkyTopColor.R + RenderSettings.SkyTopColor.G + RenderSettings.SkyTopColor.B < 0.3f, "the sky is not dark");
            Assert.True(lamps.Count >= 2 && lamps.All(l => l.Enabled), "the lot has no street lamps lit");
            // The lot reaches 40 units from the origin along X and Z, and a lamp exactly on the
            // edge still counts as inside.
            foreach (var l in lamps)
                Assert.True(MathF.Abs(l.Transform.Position.X) <= 40f && MathF.Abs(l.Transform.Position.Z) <= 40f, "a lamp stands off the lot");
        }
        else
        {
            Assert.True(sun.Intensity > 0.9f);
            Assert.Equal(day, RenderSettings.SkyTopColor);
            // Lamps may exist in a day level, but they must be switched off.
            Assert.All(lamps, l => Assert.False(l.Enabled));
        }
    }
}
