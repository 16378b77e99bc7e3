/*
 * Checks routines: where in a frame each kind of wait resumes, how long timed and conditional
 * waits last, how nesting works, and what stops a routine. Most tests start local iterators on a
 * Bare component, run a known number of frames and compare counters or frame numbers set by the
 * iterator body. Code placed after a yield runs on the resume, so a counter there counts resumes.
 * A finished or stopped handle compares equal to null while IsRunning can still be read from it,
 * and the tests use both.
 */
using System.Collections;
using Kerbly.Platform.Diagnostics;

namespace Kerbly.Platform.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Notes each resume but not the start, as the yield comes first. The same wait object is
    /// yielded every time round, which suits null and the shared Instance waits passed in here.
    /// </summary>
    private static IEnumerator Forever(List<string> calls, string note, object? wait)
    {
        while (true)
        {
            yield return wait;
            calls.Add(note);
        }
    }

    [Fact]
    public void WaitsResumeAtTheirPlaceInTheFrame()
    {
        // One fixed step of 0.01 s a frame, so each wait can resume once a frame.
        using var w = new World(0.01f);
        var probe = new FrameProbe(w.Calls);
        w.Engine.Input = probe;
        w.Engine.Renderer = probe;
        w.Engine.Audio = probe;
        // Input, renderer, audio and physics write to the same list as the behaviour, which makes
        // the order across the whole frame visible.
        w.Engine.Physics = new StepCounter { Calls = w.Calls };
        w.Record(w.Object("a"), "a", r => r.OnStart = self =>
        {
            // All three start inside Start, after the first frame's fixed step and before its end.
            // So "end-wait" resumes in frame 1 already, while "fixed-wait" and "frame-wait" first
            // appear in frame 2.
            self.StartRoutine(Forever(w.Calls, "fixed-wait", WaitForFixedUpdate.Instance));
            self.StartRoutine(Forever(w.Calls, "frame-wait", null));
            self.StartRoutine(Forever(w.Calls, "end-wait", WaitForEndOfFrame.Instance));
        });
        w.Take();

        w.RunFrames(1);
        Assert.Equal(new[] { "input", "physics.Step", "a.Start", "a.Update", "a.LateUpdate", "render", "end-wait", "audio" }, w.Take());

        w.RunFrames(1);
        // The fixed wait resumes after the physics step, not just after FixedUpdate, and the plain
        // frame wait resumes between Update and LateUpdate.
        Assert.Equal(new[]
        {
            "input", "a.FixedUpdate", "physics.Step", "fixed-wait", "a.Update", "frame-wait", "a.LateUpdate",
            "render", "end-wait", "audio",
        }, w.Take());
    }

    [Fact]
    public void ARoutineRunsAtOnceUpToItsFirstYield_AndIsNullOnceFinished()
    {
        using var w = new World();
        var owner = w.Object("o").AddComponent<Bare>();
        var steps = new List<int>();
        IEnumerator Body()
        {
            steps.Add(Time.FrameCount);
            yield return null;
            steps.Add(Time.FrameCount);
        }

        var routine = owner.StartRoutine(Body());
        // The first entry was made inside StartRoutine, before any frame, so the frame count was
        // still 0.
        Assert.Equal(new[] { 0 }, steps);
        Assert.True(routine.IsRunning);
        Assert.False(routine == null);

        // One frame would finish the body; the other two show that it does not run again.
        w.RunFrames(3);
        Assert.Equal(new[] { 0, 1 }, steps);
        Assert.False(routine.IsRunning);
        Assert.True(routine == null);
    }

    /// <summary>
    /// Game time grows by 1/60 s times the scale per frame: 0.5 s at scale 0.5 takes 0.5 / (1/120)
    /// = 60 frames, at scale 2 it takes 15, and at scale 0 it never passes. Real time ignores the
    /// scale and takes 30 each time. A wait of 0 s still costs one frame.
    /// </summary>
    public static TheoryData<string, float, float, int> SecondsCases => new()
    {
        // wait, seconds, time scale, frames of 1/60 s until it resumes (0: never within 200)
        { "game", 0.5f, 1f, 30 },
        { "game", 0.5f, 0.5f, 60 },
        { "game", 0.5f, 2f, 15 },
        { "game", 0.5f, 0f, 0 },
        { "game", 0f, 1f, 1 },
        { "real", 0.5f, 1f, 30 },
        { "real", 0.5f, 0.5f, 30 },
        { "real", 0.5f, 0f, 30 },
    };

    [Theory]
    [MemberData(nameof(SecondsCases))]
    public void TimedWaitsCountTheirKindOfTime(string kind, float seconds, float timeScale, int frames)
    {
        using var w = new World();
        var owner = w.Object("o").AddComponent<Bare>();
        // Starts the wait at frame 5 rather than 0, so a wait measured from the start of the run
        // would resume too early and fail.
        w.RunFrames(5);
        w.Clock.TimeScale = timeScale;
        // -1 means the body never got past its wait, which is the expected result for the cases
        // with 0 frames.
        int startFrame = w.Clock.FrameCount, resumedFrame = -1;
        IEnumerator Body()
        {
            yield return kind == "game" ? new WaitForSeconds(seconds) : new WaitForSecondsRealtime(seconds);
            resumedFrame = Time.FrameCount;
        }

        owner.StartRoutine(Body());
        w.RunFrames(200);

        Assert.Equal(frames == 0 ? -1 : startFrame + frames, resumedFrame);
    }

    [Fact]
    public void WaitUntilAndWaitWhileResumeOnTheFirstFrameTheConditionAllows()
    {
        using var w = new World();
        var owner = w.Object("o").AddComponent<Bare>();
        bool flag = false;
        int untilFrame = -1, whileFrame = -1, alreadyTrueFrame = -1, checks = 0;
        // Counts how often the condition is asked, to show that it is polled once a frame and no
        // longer once it has held.
        IEnumerator Until() { yield return new WaitUntil(() => { checks++; return flag; }); untilFrame = Time.FrameCount; }
        IEnumerator While() { yield return new WaitWhile(() => !flag); whileFrame = Time.FrameCount; }
        IEnumerator AlreadyTrue() { yield return new WaitUntil(() => true); alreadyTrueFrame = Time.FrameCount; }

        owner.StartRoutine(Until());
        owner.StartRoutine(While());
        owner.StartRoutine(AlreadyTrue());
        w.RunFrames(5);
        Assert.Equal(-1, untilFrame);
        Assert.Equal(-1, whileFrame);
        // A condition that is true from the outset still waits for the next frame: started at 0,
        // resumed at 1.
        Assert.Equal(1, alreadyTrueFrame);
        Assert.Equal(5, checks); // once a frame

        // Set between frames 5 and 6, so both waits end in frame 6. The check count goes from 5 to
        // 6 and stays there for the remaining two frames.
        flag = true;
        w.RunFrames(3);
        Assert.Equal(6, untilFrame);
        Assert.Equal(6, whileFrame);
        Assert.Equal(6, checks);
    }

    [Fact]
    public void AFailingConditionOrBodyIsLoggedAndStopsOnlyThatRoutine()
    {
        using var cap = Log.Capture();
        using var w = new World();
        var owner = w.Object("o").AddComponent<Bare>();
        int ticks = 0;
        // Started after the two bad ones, so a failure that broke off the pass over the routines
        // would cost it ticks.
        IEnumerator Ticking() { while (true) { yield return null; ticks++; } }
        IEnumerator BadCondition() { yield return new WaitUntil(() => throw new InvalidOperationException("cond")); }
        IEnumerator BadBody() { yield return null; throw new InvalidOperationException("body"); }

        var bad1 = owner.StartRoutine(BadCondition());
        var bad2 = owner.StartRoutine(BadBody());
        owner.StartRoutine(Ticking());
        w.RunFrames(3);

        Assert.True(bad1 == null);
        Assert.True(bad2 == null);
        Assert.Equal(3, ticks);
        // A throwing condition and a throwing body are logged with different texts; the second
        // names the type of the owner.
        Assert.True(cap.Contains(LogLevel.Error, "routine condition failed"));
        Assert.True(cap.Contains(LogLevel.Error, "routine of Bare failed"));
    }

    /// <summary>
    /// With a fixed step of 0.01 s these cases give several steps in a frame, a step in only some
    /// frames, slowed time, and no steps at all.
    /// </summary>
    [Theory]
    [InlineData(0.025f, 1f)]
    [InlineData(0.005f, 1f)]
    [InlineData(1f / 60f, 0.5f)]
    [InlineData(1f / 60f, 0f)]
    public void WaitForFixedUpdateResumesOncePerFixedStepInsideIt(float frameTime, float timeScale)
    {
        using var w = new World(frameTime);
        var physics = new StepCounter();
        w.Engine.Physics = physics;
        w.Clock.TimeScale = timeScale;
        var owner = w.Object("o").AddComponent<Bare>();
        int resumes = 0;
        bool alwaysInStep = true;
        IEnumerator Body()
        {
            while (true)
            {
                yield return WaitForFixedUpdate.Instance;
                resumes++;
                // A single resume outside a fixed step turns this false for good.
                alwaysInStep &= Time.InFixedStep;
            }
        }
        owner.StartRoutine(Body());

        w.RunFrames(20);

        Assert.Equal(physics.Steps.Count, resumes);
        // Guards against an empty pass: at scale 0 both counts must be 0, otherwise there must be
        // some resumes.
        Assert.Equal(timeScale > 0f, resumes > 0);
        Assert.True(alwaysInStep);
    }

    [Fact]
    public void WaitForEndOfFrameResumesOncePerFrameAfterLateUpdate()
    {
        using var w = new World();
        var calls = w.Calls;
        w.Record(w.Object("a"), "a", r => r.OnStart = self => self.StartRoutine(Forever(calls, "end", WaitForEndOfFrame.Instance)));
        w.RunFrames(4);

        // Cuts off creation and Start. The first eight entries then span two frames; the second
        // has two fixed steps, because 2/60 s holds three steps of 0.01 s and frame 1 took one of
        // them.
        var tail = w.Take().SkipWhile(c => c != "a.Update").ToArray();
        Assert.Equal(new[] { "a.Update", "a.LateUpdate", "end", "a.FixedUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate", "end" }, tail[..8]);
        Assert.Equal(4, tail.Count(c => c == "end"));
    }

    [Fact]
    public void NestedEnumeratorsAndRoutinesRunInsideTheirParent()
    {
        using var w = new World();
        var owner = w.Object("o").AddComponent<Bare>();
        var log = new List<string>();
        IEnumerator Inner(string name, int frames)
        {
            // Frame numbers in the log show that no frame is lost on entering or leaving a nested
            // routine.
            log.Add(name + ".begin@" + Time.FrameCount);
            for (int i = 0; i < frames; i++) yield return null;
            log.Add(name + ".end@" + Time.FrameCount);
        }
        IEnumerator Outer()
        {
            log.Add("outer.begin@" + Time.FrameCount);
            // A bare enumerator runs as part of the parent. It begins at frame 0, yields twice and
            // ends at 2, and the parent goes on in that same frame.
            yield return Inner("nested", 2);
            log.Add("outer.middle@" + Time.FrameCount);
            // Waiting on a started routine behaves alike: it begins at 2, yields three times, ends
            // at 5, and the parent resumes at 5.
            yield return owner.StartRoutine(Inner("routine", 3));
            log.Add("outer.end@" + Time.FrameCount);
        }

        var outer = owner.StartRoutine(Outer());
        w.RunFrames(10);

        Assert.Equal(new[]
        {
            "outer.begin@0", "nested.begin@0", "nested.end@2", "outer.middle@2",
            "routine.begin@2", "routine.end@5", "outer.end@5",
        }, log);
        Assert.True(outer == null);
    }

    [Fact]
    public void StopRoutineStopsItAndItsNestedSteps_ForeignHandlesAreIgnored()
    {
        using var w = new World();
        var go = w.Object("o");
        var owner = go.AddComponent<Bare>();
        var stranger = go.AddComponent<Bare>();
        int outerTicks = 0, innerTicks = 0;
        IEnumerator Inner() { while (true) { yield return null; innerTicks++; } }
        IEnumerator Outer() { yield return Inner(); outerTicks++; }
        // Adds 100 a tick so that it can share a counter with Outer: exactly 500 after five frames
        // means Other missed none and Outer never got past its nested step.
        IEnumerator Other() { while (true) { yield return null; outerTicks += 100; } }

        var routine = owner.StartRoutine(Outer());
        var other = owner.StartRoutine(Other());
        w.RunFrames(2);
        stranger.StopRoutine(other); // not its routine
        owner.StopRoutine(routine);
        owner.StopRoutine(routine); // twice is harmless
        owner.StopRoutine(null);
        w.RunFrames(3);

        // Two frames ran before the stop, and the three after it added nothing.
        Assert.Equal(2, innerTicks);
        Assert.True(routine == null);
        Assert.True(other.IsRunning);
        Assert.Equal(500, outerTicks);
    }

    /// <summary>
    /// Disabling the component is the one change here that a routine outlives.
    /// </summary>
    public static TheoryData<string, bool> OwnerChanges => new()
    {
        // what happens to the owner, whether its routine keeps running
        { "disable component", true },
        { "destroy component", false },
        { "destroy object", false },
        { "destroy parent", false },
        { "deactivate object", false },
        { "deactivate parent", false },
    };

    [Theory]
    [MemberData(nameof(OwnerChanges))]
    public void RoutinesFollowTheirOwnersLife(string change, bool keepsRunning)
    {
        using var w = new World();
        var parent = w.Object("parent");
        var go = w.Object("o", parent.Transform);
        var owner = go.AddComponent<Bare>();
        int ticks = 0;
        IEnumerator Body() { while (true) { yield return null; ticks++; } }
        var routine = owner.StartRoutine(Body());
        w.RunFrames(2);
        Assert.Equal(2, ticks);

        switch (change)
        {
            // Unlike deactivating the object, this leaves the routine ticking: 2 + 3 frames = 5.
            case "disable component": owner.Enabled = false; break;
            case "destroy component": EngineObject.Destroy(owner); break;
            case "destroy object": EngineObject.Destroy(go); break;
            case "destroy parent": EngineObject.Destroy(parent); break;
            case "deactivate object": go.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
        }
        w.RunFrames(3);
        if (change.StartsWith("deactivate"))
        {
            // Both are switched on, whichever of them was off, so the owner is active in either
            // case.
            go.SetActive(true);
            parent.SetActive(true);
            w.RunFrames(2); // a stopped routine stays stopped when the object comes back
        }

        Assert.Equal(keepsRunning ? 5 : 2, ticks);
        Assert.Equal(keepsRunning, routine.IsRunning);
    }

    [Fact]
    public void StartingARoutineOnAnInactiveObjectIsLoggedAndGivesAFinishedHandle()
    {
        using var cap = Log.Capture();
        using var w = new World();
        var go = w.Object("sleeping");
        var owner = go.AddComponent<Bare>();
        go.SetActive(false);
        bool ran = false;
        // The yield break makes this an iterator, so calling Body() alone runs none of it; ran
        // would turn true on the first advance, which must not happen.
        IEnumerator Body() { ran = true; yield break; }

        var routine = owner.StartRoutine(Body());

        Assert.False(ran);
        Assert.True(routine == null);
        Assert.True(cap.Contains(LogLevel.Error, "[sleeping] cannot start a routine"));
    }
}
