using System.Collections;
using Kerbly.Platform.Physics;

namespace Kerbly.Platform;

/// <summary>
/// A component with a lifecycle. The engine calls, in this order of a frame: fixed steps (<see cref="FixedUpdate"/>,
/// physics, contact messages), <see cref="Start"/> once before the first <see cref="Update"/>, <see cref="Update"/>,
/// routines, <see cref="LateUpdate"/>, rendering, end-of-frame routines. <see cref="Awake"/> and <see cref="OnEnable"/>
/// run at creation (or first activation). Routines belong to the behaviour: they stop when it is destroyed or its
/// object deactivated, not when it is merely disabled.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal bool awakened;
    internal bool started;
    internal bool enabledState; // OnEnable has run without a matching OnDisable
    internal bool queuedForStart;
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;
    // The fixed step and frames (counted from 1) whose steps this behaviour last had: a behaviour disabled and
    // enabled again within a step moves to the end of the list and must not get that step twice.
    internal int fixedStamp, updateStamp, lateStamp;
    internal List<Routine>? routines;
    internal BehaviourHooks hooks;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (AttachedObject is { } go) go.Engine.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, created and not being destroyed.</summary>
    public bool IsActiveAndEnabled => enabled && enabledState && !IsPendingDestroy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDestroy() { }

    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionStay(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }
    protected virtual void OnJointBreak(float breakForce) { }

    // The engine calls the steps through these.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallOnDisable() => OnDisable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallOnTriggerStay(Collider other) => OnTriggerStay(other);
    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    internal void CallOnCollisionStay(Collision collision) => OnCollisionStay(collision);
    internal void CallOnCollisionExit(Collision collision) => OnCollisionExit(collision);
    internal void CallOnJointBreak(float breakForce) => OnJointBreak(breakForce);

    /// <summary>
    /// Starts a staged routine. It runs at once up to its first yield. Yield <c>null</c> for the next frame, or a
    /// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>,
    /// <see cref="WaitForEndOfFrame"/>, <see cref="WaitForFixedUpdate"/>, <see cref="WaitForTask"/>, another
    /// <see cref="Routine"/> or a nested enumerator.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => GameObject.Engine.Routines.Start(this, routine);

    /// <summary>Stops a routine of this behaviour; a finished or foreign routine is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is null || !ReferenceEquals(routine.Owner, this)) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (routines is null) return;
        for (int i = routines.Count - 1; i >= 0; i--) routines[i].Stop();
        routines.Clear();
    }
}
