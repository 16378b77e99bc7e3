/*
 * Checks scene loading: by name or by index, at once or put off to the end of the frame, and with
 * names or indices that are not registered. WithScenes registers two scenes whose builders make
 * named root objects, so the tests can tell from GameObject.Find and the recorded calls which
 * scene is in place. Scenes.Load only queues the change and needs a frame to take effect, while
 * LoadSceneImmediately is done when it returns.
 */
using Kerbly.Platform.Diagnostics;

namespace Kerbly.Platform.Tests.Core;

public class SceneLoadTests
{
    /// <summary>
    /// Registers without loading: the builders run when a scene is loaded. The order matters, as it
    /// gives Menu index 0 and Level index 1. The caller owns the World and disposes it.
    /// </summary>
    private static World WithScenes()
    {
        var w = new World();
        w.Engine.SceneRegistry.Register("Menu", _ => w.Record(new GameObject("menu-root"), "menu"));
        w.Engine.SceneRegistry.Register("Level", _ =>
        {
            var root = new GameObject("level-root");
            w.Record(root, "level");
            new GameObject("kerb").Transform.SetParent(root.Transform, false);
        });
        return w;
    }

    [Fact]
    public void DeferredLoadReplacesTheSceneAtTheEndOfTheFrame_DontDestroyOnLoadSurvives()
    {
        using var w = WithScenes();
        Assert.True(w.Engine.LoadSceneImmediately("Menu"));
        var menuRoot = GameObject.Find("menu-root")!;
        var keeper = w.Object("keeper");
        var keeperChild = w.Object("keeper-child", keeper.Transform);
        w.Record(keeperChild, "keep");
        EngineObject.DontDestroyOnLoad(keeperChild); // marks the whole root
        w.RunFrames(1);
        w.Take();
        Scene? loaded = null;
        w.Engine.SceneLoaded += s => loaded = s;

        bool sawMenuAfterRequest = false;
        w.Record(w.Object("trigger"), "trigger", r => r.OnUpdate = _ =>
        {
            // Asks for the load once.
            if (loaded is not null || sawMenuAfterRequest) return;
            Assert.True(Scenes.Load("Level"));
            // Right after the request the old scene must still be whole and active, so code later
            // in the frame can go on using it.
            sawMenuAfterRequest = GameObject.Find("menu-root") is not null && Scenes.ActiveName == "Menu";
        });
        w.RunFrames(1); // trigger starts and asks
        
        Assert.True(sawMenuAfterRequest);
        Assert.NotNull(loaded);
        Assert.Equal("Level", Scenes.ActiveName);
        Assert.Equal(1, Scenes.ActiveIndex);
        Assert.True(menuRoot == null);
        Assert.NotNull(GameObject.Find("level-root"));
        Assert.NotNull(GameObject.Find("kerb"));
        // Only the child was marked, yet its root survives too and the two stay joined.
        Assert.False(keeper == null);
        Assert.False(keeperChild == null);
        Assert.Same(keeper.Transform, keeperChild.Transform.Parent);
        var calls = w.Take();
        Assert.Contains("menu.OnDestroy", calls);
        Assert.Contains("trigger.OnDestroy", calls);
        Assert.DoesNotContain("keep.OnDestroy", calls);
        // The load came after this frame's steps, so the new scene has woken but not started.
        Assert.Equal(new[] { "level.Awake", "level.OnEnable" }, calls.Where(c => c.StartsWith("level.")).ToArray());

        w.RunFrames(1);
        Assert.Contains("keep.Update", w.Take());
    }

    [Fact]
    public void LoadingByBuildIndexUsesRegistrationOrder()
    {
        using var w = WithScenes();
        Assert.True(Scenes.Load(0));
        w.RunFrames(1);
        Assert.Equal("Menu", Scenes.ActiveName);
        Assert.NotNull(GameObject.Find("menu-root"));
    }

    [Theory]
    [InlineData("Garage")]
    [InlineData("level")] // names are exact
    public void UnknownSceneNameIsLoggedAndReturnsFalse(string name)
    {
        using var cap = Log.Capture();
        using var w = WithScenes();
        w.Engine.LoadSceneImmediately("Menu");
        var menuRoot = GameObject.Find("menu-root");

        Assert.False(Scenes.Load(name));
        // Both ways of loading must refuse, and the frame run next must not carry out a change
        // either.
        Assert.False(w.Engine.LoadSceneImmediately(name));
        w.RunFrames(1);

        Assert.True(cap.Contains(LogLevel.Error, "Scene \"" + name + "\" is not registered"));
        Assert.Equal("Menu", Scenes.ActiveName);
        Assert.False(menuRoot == null);
    }

    [Fact]
    public void UnknownBuildIndexIsLoggedAndReturnsFalse()
    {
        using var cap = Log.Capture();
        using var w = WithScenes();
        // Two scenes are registered, so 2 is the first index past the end.
        Assert.False(Scenes.Load(2));
        Assert.False(Scenes.Load(-1));
        // One error for each refused call.
        Assert.Equal(2, cap.Count(LogLevel.Error));
    }
}
