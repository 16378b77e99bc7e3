/*
 * Checks the two stages of destroying engine objects: lookups and updates skip a target as soon as
 * Destroy is called, and its removal, with OnDisable and OnDestroy, comes at the end of a frame.
 * Recorders write named calls to the World's shared list, and Take reads and empties that list so
 * that a test sees only the frames it cares about. Most tests run one frame first so that
 * components have started. The remaining tests cover children, delays counted in game time, and
 * transforms, which cannot be destroyed alone.
 */
using Kerbly.Platform.Diagnostics;

namespace Kerbly.Platform.Tests.Core;

public class DestroyTests
{
    [Fact]
    public void DestroyedObjectIsSkippedAtOnceAndComparesEqualToNullOnceRemoved()
    {
        // With 0.01 s frames a frame holds one fixed step, so each recorder appears at most once
        // per phase in the expected lists.
        using var w = new World(0.01f);
        var target = w.Object("target");
        target.Tag = "Goal";
        var b = w.Record(target, "t");
        var bare = target.AddComponent<Bare>();
        var other = w.Object("target"); // same name, later in creation order
        other.Tag = "Goal";
        GameObject? foundByName = null, foundByTag = null;
        Bare? foundComponent = null;
        bool stillThereDuringFrame = false;
        w.Record(w.Object("killer"), "k", r => r.OnFixed = _ =>
        {
            // Runs in the middle of the fixed step, so the lookups below happen while the target
            // is marked but not yet removed. They must pass over it and find the later object with
            // the same name and tag.
            EngineObject.Destroy(target);
            foundByName = GameObject.Find("target");
            foundByTag = GameObject.FindWithTag("Goal");
            foundComponent = target.GetComponent<Bare>();
            // Comparison with null turns true only on removal, so until then code has to ask
            // IsPendingDestroy.
            stillThereDuringFrame = target != null && target.IsPendingDestroy;
        });
        // The killer must not act in this frame: the list below expects the target's FixedUpdate
        // in the next one.
        w.RunFrames(1); // starts both
        w.Take();

        w.RunFrames(1);

        Assert.Same(other, foundByName);
        Assert.Same(other, foundByTag);
        Assert.Null(foundComponent);
        Assert.True(stillThereDuringFrame);
        // FixedUpdate of the target came before the killer's; its Update and LateUpdate were skipped.
        Assert.Equal(new[] { "t.FixedUpdate", "k.FixedUpdate", "k.Update", "k.LateUpdate", "t.OnDisable", "t.OnDestroy" }, w.Take());
        // The variables still refer to the old objects; the engine's own equality reports them as
        // null. The operator, the conversion to bool and Equals(null) must agree.
        Assert.True(target == null);
        Assert.True(b == null);
        Assert.True(bare == null);
        Assert.False(target);
        Assert.True(target!.Equals(null));
        Assert.DoesNotContain(w.Engine.FindObjectsOfType<Recorder>(), r => r.Id == "t");
    }

    [Fact]
    public void DestroyingAComponentLeavesItsObject()
    {
        using var w = new World(0.01f);
        var go = w.Object("go");
        var a = w.Record(go, "a");
        var b = w.Record(go, "b");
        w.RunFrames(1);
        w.Take();

        EngineObject.Destroy(a);
        // The first recorder is passed over before any frame runs, so the second becomes the one
        // found.
        Assert.Same(b, go.GetComponent<Recorder>());
        w.RunFrames(1);

        Assert.Equal(new[] { "b.FixedUpdate", "b.Update", "b.LateUpdate", "a.OnDisable", "a.OnDestroy" }, w.Take());
        Assert.True(a == null);
        Assert.False(go == null);
        Assert.Equal(new Recorder[] { b }, go.GetComponents<Recorder>());
    }

    [Fact]
    public void ChildrenAreDestroyedWithTheirParent_ChildrenFirst()
    {
        using var w = new World(0.01f);
        var parent = w.Object("parent");
        var child = w.Object("child", parent.Transform);
        var grandchild = w.Object("grandchild", child.Transform);
        w.Record(parent, "p");
        w.Record(child, "c");
        w.Record(grandchild, "g");
        w.RunFrames(1);
        w.Take();
        // Counted after the first frame and before Destroy, so the drop of three below is the
        // parent, child and grandchild.
        int before = w.Engine.ObjectCount;

        EngineObject.Destroy(parent);
        // The mark reaches the whole subtree at once, not only the object handed to Destroy.
        Assert.Null(GameObject.Find("grandchild"));
        w.RunFrames(1);

        // Removal goes from the deepest object upwards, finishing both calls on one before moving
        // to its parent, so a parent's OnDestroy runs after those of its children. No update calls
        // appear because the three were already marked.
        Assert.Equal(new[] { "g.OnDisable", "g.OnDestroy", "c.OnDisable", "c.OnDestroy", "p.OnDisable", "p.OnDestroy" }, w.Take());
        Assert.True(child == null);
        Assert.True(grandchild == null);
        Assert.Equal(before - 3, w.Engine.ObjectCount);
        Assert.DoesNotContain(parent, w.Engine.ActiveScene.GetRootGameObjects());
    }

    [Fact]
    public void DestroyingOnlyAChildDetachesItFromItsParent()
    {
        using var w = new World();
        var parent = w.Object("parent");
        var child = w.Object("child", parent.Transform);

        EngineObject.Destroy(child);
        w.RunFrames(1);

        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.False(parent == null);
    }

    /// <summary>
    /// A frame adds timeScale / 60 s of game time, so the count is delay * 60 / timeScale: 0.25 s
    /// at full speed takes 15 frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 59, 60)]    // one second of game time: gone on frame 60, not 59
    [InlineData(0.5f, 0.5f, 59, 60)] // half speed doubles the frames
    [InlineData(0.25f, 1f, 14, 15)]
    public void DestroyWithDelayCountsGameTime(float delay, float timeScale, int aliveAfter, int goneAfter)
    {
        using var w = new World();
        w.Clock.TimeScale = timeScale;
        var go = w.Object("fuse");
        EngineObject.Destroy(go, delay);

        w.RunFrames(aliveAfter);
        Assert.False(go == null);
        // A waiting delay is not a pending destroy: the object stays unmarked and can still be
        // found by name until its time comes.
        Assert.False(go.IsPendingDestroy);
        Assert.Same(go, GameObject.Find("fuse"));

        w.RunFrames(goneAfter - aliveAfter);
        Assert.True(go == null);
    }

    [Fact]
    public void DelayedDestroyDoesNotFireWhileTimeIsStopped()
    {
        using var w = new World();
        var go = w.Object("fuse");
        EngineObject.Destroy(go, 0.1f);
        w.Clock.TimeScale = 0f;
        // A hundred frames are about 1.7 s of unscaled time, far beyond the 0.1 s delay. After the
        // restart, six frames supply the full 0.1 s of game time.
        w.RunFrames(100);
        Assert.False(go == null);
        w.Clock.TimeScale = 1f;
        w.RunFrames(6);
        Assert.True(go == null);
    }

    [Fact]
    public void DestroyingATransformIsLoggedAndIgnored()
    {
        // Capture starts before the world exists so that the error is caught whenever it is
        // logged.
        using var cap = Log.Capture();
        using var w = new World();
        var go = w.Object("go");

        EngineObject.Destroy(go.Transform);
        w.RunFrames(1);

        Assert.True(cap.Contains(LogLevel.Error, "cannot be destroyed"));
        Assert.False(go == null);
        Assert.False(go.Transform == null);
    }
}
