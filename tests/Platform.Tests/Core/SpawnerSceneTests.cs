/*
 * Runs a small scene from start to finish: a Spawner makes short-lived copies of a template, time
 * is paused, and another scene is loaded in its place. It joins routines, delayed destruction,
 * tags, transforms and scene loading in one test, whose stages build on each other and must stay
 * in order.
 */
using System.Numerics;

namespace Kerbly.Platform.Tests.Core;

public class SpawnerSceneTests
{
    [Fact]
    public void ASpawningSceneKeepsASteadyPopulation_StopsWhilePaused_AndIsClearedByALoad()
    {
        using var w = new World();
        var cone = new Template("cone", root =>
        {
            var tip = new GameObject("tip");
            tip.Transform.SetParent(root.Transform, false);
            tip.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        });
        w.Engine.SceneRegistry.Register("Yard", _ =>
        {
            var go = new GameObject("spawner");
            go.Transform.Position = new Vector3(0, 0, 5);
            go.AddComponent<Spawner>(s => s.Prefab = cone);
        });
        w.Engine.SceneRegistry.Register("Empty", _ => { });
        w.Engine.LoadSceneImmediately("Yard");
        var spawner = GameObject.Find("spawner")!.GetComponent<Spawner>()!;

        w.Host.RunSeconds(5f);

        // Start runs on frame 1 (t = 1/60 s), then one copy every half second up to t = 5 s: ten made;
        // each lives one second, so the last two are alive.
        Assert.Equal(10, spawner.Spawned);
        var alive = GameObject.FindGameObjectsWithTag("Cone");
        Assert.Equal(2, alive.Length);
        Assert.All(alive, c => Assert.Same(spawner.Transform, c.Transform.Parent));
        // Spawner at (0, 0, 5) plus the tip's offset of (0, 0.5, 0).
        Assert.All(alive, c => Assert.Equal(new Vector3(0, 0.5f, 5), c.Transform.Find("tip")!.Position));
        Assert.Equal(2, spawner.Transform.ChildCount);
        // The spawner, plus two copies of two objects each: 5.
        Assert.Equal(1 + 2 * 2, w.Engine.ObjectCount);

        // Paused: nothing is made and nothing expires.
        w.Clock.TimeScale = 0f;
        // Ends although game time stands still, so the host does not measure its seconds in scaled
        // time.
        w.Host.RunSeconds(3f);
        Assert.Equal(10, spawner.Spawned);
        Assert.Equal(2, GameObject.FindGameObjectsWithTag("Cone").Length);

        w.Clock.TimeScale = 1f;
        Assert.True(Scenes.Load("Empty"));
        w.RunFrames(1);
        // The references taken before the load now compare equal to null.
        Assert.All(alive, c => Assert.True(c == null));
        Assert.True(spawner == null);
        Assert.Equal(0, w.Engine.ObjectCount);
        Assert.Equal("Empty", Scenes.ActiveName);
    }
}
