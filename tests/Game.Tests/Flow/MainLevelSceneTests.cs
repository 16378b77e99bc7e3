/*
 * Loads the level scene straight from the registered game content, without the garage, and checks
 * which level plays and where the last one leads. Both tests store CarLevelID before the load,
 * because building the scene depends on it, then run three frames so that the objects have started
 * before they are searched.
 */
using Kerbly.Platform;
using Kerbly.Platform.Storage;

namespace Kerbly.Game.Tests.Flow;

/// <summary>The level scene as the game registers it: every car level built, the chosen one playing.</summary>
public sealed class MainLevelSceneTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(7)]
    public void The_chosen_level_is_the_only_one_playing(int chosen)
    {
        using var engine = new Engine(new PreferenceStore(null));
        GameContent.Register(engine);
        engine.Preferences.SetInt("CarLevelID", chosen);
        var host = new HeadlessHost(engine);
        Assert.True(engine.LoadSceneImmediately(SceneNames.MainLevel));
        host.RunFrames(3);

        // This search leaves inactive objects out, so a second level left playing would turn up as
        // a second manager.
        var managers = engine.FindObjectsOfType<ParkingManager>();
        var manager = Assert.Single(managers);
        Assert.Equal("CarLevel" + chosen, manager.Transform.Root.GameObject.Name);
        Assert.Same(manager.GameObject, engine.FindWithTag(Tags.Manager));
        Assert.Single(engine.FindGameObjectsWithTag(Tags.ParkPlace));
    }

    [Fact]
    public void Next_from_the_last_level_goes_back_to_the_garage()
    {
        using var engine = new Engine(new PreferenceStore(null));
        GameContent.Register(engine);
        var loaded = new List<string>();
        engine.SceneRegistry.Register(SceneNames.GarageBus, s => loaded.Add(s.Name));
        // Taken from the catalog, so the test still aims at the last level when levels are added.
        int last = LevelCatalog.CarLevels.Count - 1;
        engine.Preferences.SetInt("CarLevelID", last);
        var host = new HeadlessHost(engine);
        engine.LoadSceneImmediately(SceneNames.MainLevel);
        host.RunFrames(3);

        var result = engine.FindObjectOfType<Success>()!;
        result.Continue();
        host.RunFrame();
        Assert.Equal(new[] { SceneNames.GarageBus }, loaded);
        // The stored choice must stay on the last level; one step further would point past the end
        // of the list.
        Assert.Equal(last, engine.Preferences.GetInt("CarLevelID"));
    }
}
