/*
 * Pins down the order and number of lifecycle calls a behaviour receives: on creation, in a frame,
 * when toggled, when destroyed and when a step throws. Tests add Recorder behaviours, which append
 * "id.Step" to the list shared by the World, run some frames and compare what Take returns. Take
 * also empties the list, so a call to it whose result is dropped clears the setup noise before the
 * part under test. Frame times are picked against a fixed step of 0.01 s, so that the number of
 * FixedUpdate calls is known beforehand.
 */
using Kerbly.Platform.Diagnostics;

namespace Kerbly.Platform.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void CreationRunsAwakeAndOnEnableAtOnce_StartPrecedesTheFirstStep_ThenFrameOrder()
    {
        using var w = new World(0.02f); // two fixed steps a frame
        var go = w.Object("car");
        w.Record(go, "a");

        // No frame has run yet, so both calls came from adding the component itself.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, w.Take());

        w.RunFrames(1);
        // Start runs after the fixed steps of the first frame; no FixedUpdate before Start.
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate" }, w.Take());

        w.RunFrames(1);
        // Both steps of 0.01 s come before the single Update. Frame 1 had its fixed steps too, but
        // the behaviour had not started by then.
        Assert.Equal(new[] { "a.FixedUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, w.Take());
    }

    [Fact]
    public void StepsOfSeveralBehavioursRunStepByStepInRegistrationOrder()
    {
        using var w = new World(0.01f);
        w.Record(w.Object("one"), "a");
        w.Record(w.Object("two"), "b");
        w.RunFrames(1);
        // Drops creation and the first frame, which holds Start and no FixedUpdate, so that the
        // next frame shows the plain order.
        w.Take();

        w.RunFrames(1);

        Assert.Equal(new[]
        {
            "a.FixedUpdate", "b.FixedUpdate",
            "a.Update", "b.Update",
            "a.LateUpdate", "b.LateUpdate",
        }, w.Take());
    }

    [Fact]
    public void BuildScopeDefersCreationUntilItEnds_InTheOrderComponentsWereAdded()
    {
        using var w = new World();
        Recorder a, b;
        using (w.Engine.BeginBuild())
        {
            var go = w.Object("built");
            a = w.Record(go, "a");
            b = w.Record(w.Object("child", go.Transform), "b");
            // Nested scope on the same object as "a". Its end must not wake anything while the
            // outer scope is open. "c" is added after "b", so it also shows that waking goes by
            // order of adding and not object by object.
            using (w.Engine.BeginBuild())
                w.Record(go, "c");
            Assert.Empty(w.Calls); // the inner scope's end is not the outer one's
            a.Id = "A"; // fields set after AddComponent are seen by Awake
        }

        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "b.Awake", "b.OnEnable", "c.Awake", "c.OnEnable" }, w.Take());
    }

    [Fact]
    public void InstantiatedTemplateIsFullyCreatedWhenInstantiateReturns()
    {
        using var w = new World();
        var calls = w.Calls;
        // The assertion at the end of the builder runs inside Instantiate, after both Recorders
        // were added: waking has to wait until the whole tree is built, so that an Awake can find
        // the children.
        var template = new Template("cone", root =>
        {
            root.AddComponent<Recorder>(r => { r.Calls = calls; r.Id = "root"; });
            var child = new GameObject("tip");
            child.Transform.SetParent(root.Transform, false);
            child.AddComponent<Recorder>(r => { r.Calls = calls; r.Id = "tip"; });
            Assert.Empty(calls);
        });

        var made = template.Instantiate(new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);

        Assert.Equal(new[] { "root.Awake", "root.OnEnable", "tip.Awake", "tip.OnEnable" }, w.Take());
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), made.Transform.Position);
    }

    /// <summary>
    /// The child's own active flag is not touched here; switching the parent alone holds back its
    /// Awake and later wakes or disables it.
    /// </summary>
    [Fact]
    public void ComponentsAddedToInactiveObjectsWakeOnActivation_AndDeactivationDisablesWithoutDestroying()
    {
        using var w = new World(0.01f);
        var parent = w.Object("parent");
        var child = w.Object("child", parent.Transform);
        parent.SetActive(false);
        var r = w.Record(child, "c");
        w.RunFrames(2);
        Assert.Empty(w.Take());
        // The component is enabled, but an inactive parent is enough to make this false.
        Assert.False(r.IsActiveAndEnabled);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, w.Take());
        w.RunFrames(1);
        Assert.Equal(new[] { "c.Start", "c.Update", "c.LateUpdate" }, w.Take());

        parent.SetActive(false);
        // This frame adds nothing to the list below, where OnEnable directly follows OnDisable.
        w.RunFrames(1);
        parent.SetActive(true);
        w.RunFrames(1);
        // Awake and Start run once per life; enable and disable follow activation.
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable", "c.FixedUpdate", "c.Update", "c.LateUpdate" }, w.Take());
    }

    [Fact]
    public void DisabledAtCreationAwakesButStartsOnlyWhenEnabled()
    {
        using var w = new World();
        // The callback runs before Awake, so the behaviour is already disabled when it wakes:
        // Awake still comes, OnEnable and Start wait.
        var r = w.Record(w.Object("off"), "a", x => x.Enabled = false);
        w.RunFrames(2);
        Assert.Equal(new[] { "a.Awake" }, w.Take());

        r.Enabled = true;
        Assert.Equal(new[] { "a.OnEnable" }, w.Take());
        w.RunFrames(1);
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate" }, w.Take());

        r.Enabled = false;
        w.RunFrames(1);
        // Switching off is reported at once, and the frame run afterwards adds no steps.
        Assert.Equal(new[] { "a.OnDisable" }, w.Take());
    }

    [Fact]
    public void DestroyRunsOnDisableThenOnDestroyAtTheEndOfTheFrame()
    {
        using var w = new World(0.01f);
        var r = w.Record(w.Object("gone"), "a");
        w.RunFrames(1);
        w.Take();

        // Asked for in the middle of Update. The expected list has no "a.LateUpdate": the object
        // gets no further steps in that frame, and OnDisable and OnDestroy close its life.
        r.OnUpdate = self => EngineObject.Destroy(self.GameObject);
        w.RunFrames(1);

        Assert.Equal(new[] { "a.FixedUpdate", "a.Update", "a.OnDisable", "a.OnDestroy" }, w.Take());
        w.RunFrames(1);
        Assert.Empty(w.Take());
    }

    /// <summary>
    /// "x" switches "t" off and on again within one step. If "t" comes first it has already had the
    /// step and must not get it twice; if it comes later it must not lose its turn. The same holds
    /// for the two steps around it.
    /// </summary>
    [Theory]
    [InlineData("FixedUpdate", true)] // the toggled one already had this step
    [InlineData("FixedUpdate", false)] // the toggled one comes later in the list
    [InlineData("Update", true)]
    [InlineData("Update", false)]
    [InlineData("LateUpdate", true)]
    [InlineData("LateUpdate", false)]
    public void ToggledOffAndOnDuringAStepStillGetsThatStepExactlyOnce(string step, bool toggledFirst)
    {
        using var w = new World(0.01f);
        var go = w.Object("go");
        // Filled in before or after "x" is added, depending on the case. Toggle reads it only once
        // armed is set, and by then it has a value.
        Recorder? toggled = null;
        bool armed = false;
        void Toggle(Recorder _)
        {
            if (!armed) return;
            // Disarmed before the toggling, so that it happens once in the whole run.
            armed = false;
            toggled!.Enabled = false;
            toggled.Enabled = true;
        }
        if (toggledFirst) toggled = w.Record(go, "t");
        w.Record(go, "x", r =>
        {
            if (step == "FixedUpdate") r.OnFixed = Toggle;
            if (step == "Update") r.OnUpdate = Toggle;
            if (step == "LateUpdate") r.OnLate = Toggle;
        });
        if (!toggledFirst) toggled = w.Record(go, "t");
        // Two frames take both behaviours past Start. Without that, "t" would get no FixedUpdate
        // in the measured frame.
        w.RunFrames(2);
        w.Take();

        armed = true;
        w.RunFrames(1);

        var calls = w.Take();
        Assert.Contains("t.OnEnable", calls);
        Assert.Equal(1, calls.Count(c => c == "t.FixedUpdate"));
        Assert.Equal(1, calls.Count(c => c == "t.Update"));
        Assert.Equal(1, calls.Count(c => c == "t.LateUpdate"));
    }

    /// <summary>
    /// Destroys the component, not its object, from within its own Awake. OnEnable was never
    /// called, so no OnDisable is due either.
    /// </summary>
    [Fact]
    public void DestroyingItselfInAwakeSkipsEnableAndStartButStillGetsOnDestroy()
    {
        using var w = new World();
        var go = w.Object("host");
        var r = w.Record(go, "a", x => x.OnAwake = self => EngineObject.Destroy(self));
        // Destroyed components are hidden from lookups at once, before any frame has run.
        Assert.Null(go.GetComponent<Recorder>());

        w.RunFrames(2);

        Assert.Equal(new[] { "a.Awake", "a.OnDestroy" }, w.Take());
        // The variable still refers to an object; the comparison is true because a destroyed
        // engine object counts as null. The host object was not destroyed, so it does not.
        Assert.True(r == null);
        Assert.False(go == null);
    }

    public static TheoryData<string> ThrowingSteps => new() { "Awake", "Start", "FixedUpdate", "Update", "LateUpdate" };

    [Theory]
    [MemberData(nameof(ThrowingSteps))]
    public void AFailingStepIsLoggedAndTheOthersStillRun(string step)
    {
        // Declared before the World and so disposed after it, which keeps the capture open for as
        // long as the engine lives.
        using var cap = Log.Capture();
        using var w = new World(0.01f);
        // Recorder notes a step before it calls the hook, so the call that throws is still counted
        // among the "bad" entries checked at the end.
        Action<Recorder> boom = _ => throw new InvalidOperationException("boom " + step);
        w.Record(w.Object("bad"), "bad", r =>
        {
            switch (step)
            {
                case "Awake": r.OnAwake = boom; break;
                case "Start": r.OnStart = boom; break;
                case "FixedUpdate": r.OnFixed = boom; break;
                case "Update": r.OnUpdate = boom; break;
                case "LateUpdate": r.OnLate = boom; break;
            }
        });
        w.Record(w.Object("good"), "good");

        w.RunFrames(3);

        Assert.True(cap.Contains(LogLevel.Error, "[bad] Recorder." + step + " failed"), string.Join("\n", cap.Entries));
        // The first entry must carry the message of the exception itself, not just the name of the
        // step.
        Assert.Contains("boom " + step, cap.Entries[0].Message);
        var calls = w.Take();
        // Three frames at one fixed step each, less the first frame: 2. Update and LateUpdate run
        // in all three.
        Assert.Equal(2, calls.Count(c => c == "good.FixedUpdate")); // no step before Start in frame 1
        Assert.Equal(3, calls.Count(c => c == "good.Update"));
        Assert.Equal(3, calls.Count(c => c == "good.LateUpdate"));
        // the failing behaviour keeps receiving its other steps
        Assert.Equal(3, calls.Count(c => c == "bad.Update"));
    }

    [Fact]
    public void BehaviourAddedDuringUpdateStartsOnTheNextFrame()
    {
        using var w = new World(0.01f);
        var host = w.Object("host");
        bool added = false;
        w.Record(host, "a", r => r.OnUpdate = self =>
        {
            // Update runs again on the second frame; without the flag it would add another
            // behaviour there.
            if (added) return;
            added = true;
            w.Record(self.GameObject, "late");
        });
        w.Take();
        w.RunFrames(1);
        // "late" wakes in the middle of Update but gets no LateUpdate in this frame, since it has
        // not started.
        Assert.Equal(new[] { "a.Start", "a.Update", "late.Awake", "late.OnEnable", "a.LateUpdate" }, w.Take());

        w.RunFrames(1);
        // Start comes after the fixed steps and ahead of every Update, so "late" has no
        // FixedUpdate here, and its Start precedes even "a.Update".
        Assert.Equal(new[] { "a.FixedUpdate", "late.Start", "a.Update", "late.Update", "a.LateUpdate", "late.LateUpdate" }, w.Take());
    }
}
