using System.Collections;

namespace Kerbly.Platform;

/// <summary>
/// Handle of a staged routine. A routine that has ended, or was stopped (by <see cref="Behaviour.StopRoutine"/>,
/// its owner's destruction or its object's deactivation) counts as gone: it compares equal to null, so a field
/// holding the handle reads as cleared.
/// </summary>
public sealed class Routine : EngineObject
{
    internal readonly Stack<IEnumerator> stack = new(2);
    internal RoutineWait wait;
    internal double resumeAt;
    internal int yieldFrame;
    internal object? waitObject;

    public Behaviour Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal override bool IsGone => !IsRunning;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Name = owner.Name;
        stack.Push(body);
    }

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        stack.Clear();
        waitObject = null;
        Owner.routines?.Remove(this);
    }

    internal void Finish()
    {
        IsRunning = false;
        waitObject = null;
        Owner.routines?.Remove(this);
    }
}

internal enum RoutineWait
{
    NextFrame,
    GameSeconds,
    RealSeconds,
    Until,
    While,
    EndOfFrame,
    FixedStep,
    Task,
    Routine,
}
