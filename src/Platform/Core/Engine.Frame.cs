/*
 * Drives the engine through one frame and keeps it going when game code or a subsystem throws.
 * RunFrame walks the three step lists that enabling and disabling fill, compacting each after its
 * walk, and lets RunStarts empty the start queue between the fixed steps and the updates. Guard
 * wraps the subsystems and LogStepFailure reports a behaviour's exception, so one failure does not
 * cost the others their turn. Objects destroyed during the frame stay in place until the removals
 * near its end.
 */
using System.Numerics;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Input;
using Kerbly.Platform.Storage;

namespace Kerbly.Platform;

/// <summary>One frame in order: input, fixed steps with physics, starts and updates, late updates, render, audio, removals and a requested scene load.</summary>
public sealed partial class Engine
{
    // ---------------------------------------------------------------- frame

    /// <summary>Runs one whole frame of <paramref name="unscaledDeltaTime"/> seconds.</summary>
    public void RunFrame(float unscaledDeltaTime)
    {
        current = this;
        Clock.BeginFrame(unscaledDeltaTime);

        Guard(Input, static (s, e) => s.Sample(e), "input");
        InputState.Update(Clock.UnscaledDeltaTime);

        // Whole fixed steps are taken from the accumulated time and the rest is carried over:
        // 0.025 s with a step of 0.01 s runs two steps and leaves 0.005 s.
        while (Clock.TryBeginFixedStep())
        {
            int step = ++fixedStepCount;
            for (int i = 0; i < fixedList.RawCount; i++)
            {
                var b = fixedList[i];
                // Holes are null. A behaviour whose Start has not run yet is passed over, so one
                // created since the last RunStarts gets no fixed step before its Start. The stamp
                // stops a second call after a disable and enable within the same step.
                if (b is null || !b.started || b.IsPendingDestroy || b.fixedStamp == step) continue;
                b.fixedStamp = step;
                try { b.CallFixedUpdate(); }
                catch (Exception e) { LogStepFailure(b, "FixedUpdate", e); }
            }
            fixedList.Compact();
            Guard(Physics, static (p, e) => p.Step(e.Clock.FixedDeltaTime), "physics");
            Routines.RunFixedWaits();
            Clock.EndFixedStep();
        }

        RunStarts();
        int frame = Clock.FrameCount;
        // RawCount is read again on each turn and includes holes, so indexes stay valid while
        // updates add or remove behaviours. Compacting inside the loop would shift entries and
        // skip some.
        for (int i = 0; i < updateList.RawCount; i++)
        {
            var b = updateList[i];
            if (b is null || !b.started || b.IsPendingDestroy || b.updateStamp == frame) continue;
            b.updateStamp = frame;
            try { b.CallUpdate(); }
            catch (Exception e) { LogStepFailure(b, "Update", e); }
        }
        updateList.Compact();

        Routines.RunFrameWaits();

        for (int i = 0; i < lateList.RawCount; i++)
        {
            var b = lateList[i];
            if (b is null || !b.started || b.IsPendingDestroy || b.lateStamp == frame) continue;
            b.lateStamp = frame;
            try { b.CallLateUpdate(); }
            catch (Exception e) { LogStepFailure(b, "LateUpdate", e); }
        }
        lateList.Compact();

        Guard(Renderer, static (r, e) => r.Render(e), "renderer");
        Routines.RunEndOfFrameWaits();
        Guard(Audio, static (a, e) => a.Update(e), "audio");

        // Expired delays go first because they only fill the destroy queue, which the next call
        // empties in the same frame.
        ProcessDelayedDestroys();
        ProcessDestroyQueue();
        CompactObjects();
        if (requestedLoad is { } load)
        {
            // Cleared before loading, so a request made during LoadNow is kept for the next frame
            // instead of being wiped afterwards.
            requestedLoad = null;
            LoadNow(load.Name, load.Index);
        }
        Preferences.FlushIfDirty();
    }

    private void Guard<T>(T? system, Action<T, Engine> call, string what) where T : class
    {
        if (system is null) return;
        try { call(system, this); }
        catch (Exception e) { Log.Error("The {0} failed this frame: {1}", what, e); }
    }

    private static void LogStepFailure(Behaviour b, string step, Exception e)
    {
        Log.Error("[{0}] {1}.{2} failed: {3}", b.Name, b.GetType().Name, step, e);
    }

    /// <summary>
    /// Works on a copy, because Start may create behaviours that join startQueue; those wait for
    /// the next call.
    /// </summary>
    private void RunStarts()
    {
        if (startQueue.Count == 0) return;
        startScratch.AddRange(startQueue);
        startQueue.Clear();
        foreach (var b in startScratch)
        {
            // Cleared before the checks below, so a behaviour skipped for being disabled can be
            // queued again by EnableNow.
            b.queuedForStart = false;
            if (b.started || b.destroyed || b.IsPendingDestroy) continue;
            if (!b.IsActiveAndEnabled) continue; // started later, when enabled again
            // Set before the call: a Start that throws is not repeated, and the behaviour still
            // gets its updates.
            b.started = true;
            try { b.CallStart(); }
            catch (Exception e) { LogStepFailure(b, "Start", e); }
        }
        startScratch.Clear();
    }
}
