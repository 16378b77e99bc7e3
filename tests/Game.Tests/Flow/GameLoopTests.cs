/*
 * Plays one full round of the game on a headless engine: choose a level, park, see the result,
 * return to the level list. Buttons are found by the end of their hierarchy path and clicked, and
 * frames are run after the clicks that change scene so that the load and the start-up code take
 * effect. The same preference store lives through all the scene loads, which is how the coins and
 * the unlocked level reach the second visit.
 */
using Kerbly.Game.Tests.Fixtures;
using Kerbly.Platform;
using Kerbly.Platform.Storage;
using Kerbly.Platform.UI;

namespace Kerbly.Game.Tests.Flow;

/// <summary>Start scene → level → park → result menu → back, through the scenes the game registers and button clicks.</summary>
public sealed class GameLoopTests
{
    private static Button Find(Engine engine, string path)
    {
        // The path is compared by its end, so callers leave out the outer parents;
        // "LevelSelectMenu/Level1" does not match a button named "Level10".
        foreach (var b in engine.FindObjectsOfType<Button>())
            if (PathOf(b.GameObject).EndsWith(path, StringComparison.Ordinal)) return b;
        throw new Xunit.Sdk.XunitException("no button " + path);
    }

    private static string PathOf(GameObject go)
    {
        var name = go.Name;
        for (var t = go.Transform.Parent; t is not null; t = t.Parent) name = t.GameObject.Name + "/" + name;
        return name;
    }

    [Fact]
    public void A_fresh_player_plays_the_first_level_and_comes_back_to_the_next_one_unlocked()
    {
        using var engine = new Engine(new PreferenceStore(null));
        GameContent.Register(engine);
        var physics = new OverlapPhysics(engine);
        engine.Physics = physics;
        var host = new HeadlessHost(engine);
        engine.LoadSceneImmediately(GameContent.StartScene);
        host.RunFrames(2);

        var select = engine.FindObjectOfType<LevelSelect>()!;
        Assert.Equal(1, select.temp);
        Find(engine, "LevelSelectMenu/Level1").Click(); // locked: nothing happens
        Assert.False(select.CarSelectMenu!.ActiveSelf);
        Find(engine, "LevelSelectMenu/Level0").Click();
        Assert.True(select.CarSelectMenu!.ActiveSelf);
        Find(engine, "CarSelectMenu/Play").Click();
        host.RunFrames(3);
        Assert.Equal(SceneNames.MainLevel, engine.ActiveScene.Name);

        // Drive a stand-in car into the bay of the level that is playing.
        var manager = engine.FindObjectOfType<ParkingManager>()!;
        var bay = engine.FindWithTag(Tags.ParkPlace)!.Transform;
        // The car starts 30 units away from the bay and two frames pass, so the overlap with the
        // bay begins with the teleport.
        var car = TestVehicle.Create(bay.Position + new System.Numerics.Vector3(0, 0, -30), 0f);
        host.RunFrames(2);
        car.Teleport(bay.Position, bay.Rotation);
        // The limit of 400 is a number of frames, not seconds.
        Assert.True(host.RunUntil(() => manager.IsFinished, 400));
        Assert.Equal(3, engine.Preferences.GetInt("Coins"));

        Find(engine, "FinishMenu/Exit").Click();
        host.RunFrames(2);
        Assert.Equal(GameContent.StartScene, engine.ActiveScene.Name);
        var again = engine.FindObjectOfType<LevelSelect>()!;
        Assert.Equal(2, again.temp);
        // With a count of 2, levels 0 and 1 are open, so overlay 1 is hidden and overlay 2 still
        // shows.
        Assert.False(again.Locks[1].ActiveSelf);
        Assert.True(again.Locks[2].ActiveSelf);
        Assert.NotEqual("00:00", again.bestTime[0].Text);
        GC.KeepAlive(car);
    }
}
