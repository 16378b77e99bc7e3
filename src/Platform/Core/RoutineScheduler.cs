/*
 * Drives routines as stacks of enumerators, parking each one in a list for the point of the frame
 * it waits for. Start runs a body at once up to its first wait; Advance steps the top enumerator,
 * and Schedule stores what it yielded along with the list and wake-up condition. The three Run
 * methods hand their list to Process, which advances the routines that IsReady accepts and keeps
 * the rest for the next pass.
 */
using System.Collections;
using Kerbly.Platform.Diagnostics;

namespace Kerbly.Platform;

/// <summary>Runs staged routines at the points of the frame they wait for. Allocates nothing per frame.</summary>
internal sealed class RoutineScheduler
{
    private readonly Engine engine;
    private List<Routine> frameWaits = new();
    private List<Routine> fixedWaits = new();
    private List<Routine> endOfFrameWaits = new();
    /// <summary>
    /// Empty spare list shared by all three passes; Process swaps it in, so passes must not run
    /// inside one another.
    /// </summary>
    private List<Routine> scratch = new();

    public RoutineScheduler(Engine engine) => this.engine = engine;

    /// <summary>
    /// Stopped routines still count here until the next pass over their list drops them.
    /// </summary>
    public int WaitingCount => frameWaits.Count + fixedWaits.Count + endOfFrameWaits.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (body is null || owner.IsPendingDestroy || owner.AttachedObject is not { ActiveInHierarchy: true })
        {
            Log.Error("[{0}] cannot start a routine: its object is inactive or destroyed", owner.Name);
            routine.Finish();
            return routine;
        }
        (owner.routines ??= new List<Routine>(2)).Add(routine);
        // The body runs before the caller gets the handle, so a routine that never waits is
        // already finished, and equal to null, on return.
        Advance(routine);
        return routine;
    }

    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            var top = r.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception in a nested enumerator ends the whole routine; the enumerators
                // below it on the stack do not get to catch it.
                Log.Error("[{0}] routine of {1} failed: {2}", r.Owner.Name, r.Owner.GetType().Name, e);
                r.Stop();
                return;
            }
            // The body may have stopped its own routine during MoveNext, which clears the stack,
            // so popping it would throw.
            if (!r.IsRunning) return;
            if (!moved)
            {
                r.stack.Pop();
                if (r.stack.Count == 0)
                {
                    r.Finish();
                    return;
                }
                // When a nested enumerator ends, the one that yielded it continues at once, with
                // no frame in between.
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                // A nested enumerator also starts immediately, on the next turn of this loop.
                r.stack.Push(nested);
                continue;
            }
            Schedule(r, yielded);
            return;
        }
    }

    private void Schedule(Routine r, object? yielded)
    {
        var clock = engine.Clock;
        r.yieldFrame = clock.FrameCount;
        r.waitObject = yielded;
        switch (yielded)
        {
            case WaitForSeconds w:
                r.wait = RoutineWait.GameSeconds;
                // With game time at 2.0 and a wait of 0.5, the routine is due at 2.5.
                r.resumeAt = clock.GameTimeExact + w.Seconds;
                frameWaits.Add(r);
                break;
            case WaitForSecondsRealtime w:
                r.wait = RoutineWait.RealSeconds;
                r.resumeAt = clock.UnscaledTimeExact + w.Seconds;
                frameWaits.Add(r);
                break;
            case WaitUntil:
                r.wait = RoutineWait.Until;
                frameWaits.Add(r);
                break;
            case WaitWhile:
                r.wait = RoutineWait.While;
                frameWaits.Add(r);
                break;
            case WaitForTask:
                r.wait = RoutineWait.Task;
                frameWaits.Add(r);
                break;
            case Routine:
                r.wait = RoutineWait.Routine;
                frameWaits.Add(r);
                break;
            case WaitForEndOfFrame:
                r.wait = RoutineWait.EndOfFrame;
                endOfFrameWaits.Add(r);
                break;
            case WaitForFixedUpdate:
                r.wait = RoutineWait.FixedStep;
                fixedWaits.Add(r);
                break;
            // Null and any value not listed above mean waiting for the next frame.
            default:
                r.wait = RoutineWait.NextFrame;
                frameWaits.Add(r);
                break;
        }
    }

    /// <summary>Frame waits: next frame, game and unscaled delays, conditions, tasks and other routines.</summary>
    public void RunFrameWaits() => Process(ref frameWaits);

    public void RunFixedWaits() => Process(ref fixedWaits);

    public void RunEndOfFrameWaits() => Process(ref endOfFrameWaits);

    private void Process(ref List<Routine> list)
    {
        if (list.Count == 0) return;
        var current = list;
        // Routines that wait again during this pass land in the swapped-in list, not the one being
        // walked. Each is therefore advanced at most once per pass, and one that keeps yielding
        // the same wait cannot loop forever here.
        list = scratch;
        scratch = current;
        for (int i = 0; i < current.Count; i++)
        {
            var r = current[i];
            // Stopping a routine does not take it out of its wait list; it is dropped here.
            if (!r.IsRunning) continue;
            if (IsReady(r)) Advance(r);
            else list.Add(r);
        }
        // The emptied list is now the spare for the next pass and keeps its capacity.
        current.Clear();
    }

    private bool IsReady(Routine r)
    {
        var clock = engine.Clock;
        switch (r.wait)
        {
            case RoutineWait.EndOfFrame:
            case RoutineWait.FixedStep:
                return true;
            case RoutineWait.Task:
                // A task that failed or was cancelled also counts as completed, so the routine
                // resumes in those cases too.
                return ((WaitForTask)r.waitObject!).Task.IsCompleted;
            case RoutineWait.Routine:
                return !((Routine)r.waitObject!).IsRunning;
        }
        // The remaining waits need a later frame: a routine that yielded in frame 10 is not ready
        // before frame 11, even with a delay of zero or a condition that already holds.
        if (clock.FrameCount <= r.yieldFrame) return false;
        switch (r.wait)
        {
            case RoutineWait.GameSeconds:
                // The small tolerance keeps rounding in the summed clock from costing an extra
                // frame: a clock 1e-10 short of the due time is accepted.
                return clock.GameTimeExact >= r.resumeAt - 1e-9;
            case RoutineWait.RealSeconds:
                return clock.UnscaledTimeExact >= r.resumeAt - 1e-9;
            case RoutineWait.Until:
            case RoutineWait.While:
                bool value;
                try
                {
                    value = r.wait == RoutineWait.Until
                        ? ((WaitUntil)r.waitObject!).Condition()
                        : ((WaitWhile)r.waitObject!).Condition();
                }
                catch (Exception e)
                {
                    Log.Error("[{0}] routine condition failed: {1}", r.Owner.Name, e);
                    // A throwing condition ends the routine; Process puts it back once and
                    // discards it on the following pass.
                    r.Stop();
                    return false;
                }
                return r.wait == RoutineWait.Until ? value : !value;
            default:
                return true;
        }
    }
}
