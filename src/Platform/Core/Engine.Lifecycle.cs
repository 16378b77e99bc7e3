/*
 * Takes behaviours from attachment to removal and keeps their flags, step lists and callbacks in
 * agreement. Added components reach Create at once or, inside a build, through pendingCreation
 * when the outermost scope ends; Create runs Awake and passes on to EnableNow, which fills the
 * lists and the start queue that the frame loop reads. Changes of the enabled flag or of the
 * hierarchy end in the same EnableNow and DisableNow. Destroy only marks and queues, and the frame
 * later calls ProcessDelayedDestroys and then ProcessDestroyQueue to do the removal.
 */
using System.Numerics;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Input;
using Kerbly.Platform.Storage;

namespace Kerbly.Platform;

/// <summary>Creation, enabling and activation of behaviours, and deferred destruction.</summary>
public sealed partial class Engine
{
    // ---------------------------------------------------------------- creation and activation

    /// <summary>
    /// Defers the creation steps of everything built until the returned scope ends; then they run in the order the
    /// components were added. Scene and template builders run inside one, so fields are set before creation.
    /// </summary>
    public BuildScope BeginBuild()
    {
        // A depth rather than a flag, so builders can nest: only the end of the outermost scope
        // runs the creation steps.
        buildDepth++;
        return new BuildScope(this);
    }

    internal void EndBuild()
    {
        if (buildDepth == 0) return;
        buildDepth--;
        if (buildDepth > 0) return;
        for (int i = 0; i < pendingCreation.Count; i++)
        {
            var b = pendingCreation[i];
            // Behaviours on inactive objects are dropped here without Awake; SetHierarchyActive
            // creates them when their object is first activated. One listed twice does no harm,
            // since Create skips what is already done.
            if (b.AttachedObject is { } go && go.ActiveInHierarchy && !b.IsPendingDestroy) Create(b);
        }
        pendingCreation.Clear();
    }

    internal void OnComponentAdded(Component c)
    {
        c.OnAttachedInternal();
        if (c is not Behaviour b) return;
        // Must be set before Create, because EnableNow chooses the step lists from it.
        b.hooks = BehaviourHookCache.For(b.GetType());
        if (buildDepth > 0) pendingCreation.Add(b);
        else if (b.GameObject.ActiveInHierarchy) Create(b);
    }

    private void Create(Behaviour b)
    {
        if (!b.awakened)
        {
            // Set before the call, so Awake runs once even if it throws or causes Create to be
            // entered again.
            b.awakened = true;
            try { b.CallAwake(); }
            catch (Exception e) { LogStepFailure(b, "Awake", e); }
        }
        // Checked after Awake, which may have disabled or destroyed the behaviour, deactivated its
        // object, or already led to EnableNow by toggling Enabled.
        if (b.Enabled && !b.enabledState && !b.IsPendingDestroy && b.AttachedObject is { ActiveInHierarchy: true })
            EnableNow(b);
    }

    private void EnableNow(Behaviour b)
    {
        // The state and lists are settled before OnEnable runs, so a behaviour that disables
        // itself there goes through DisableNow and leaves the lists properly.
        b.enabledState = true;
        if ((b.hooks & BehaviourHooks.FixedUpdate) != 0) fixedList.Add(b);
        if ((b.hooks & BehaviourHooks.Update) != 0) updateList.Add(b);
        if ((b.hooks & BehaviourHooks.LateUpdate) != 0) lateList.Add(b);
        if (!b.started && !b.queuedForStart)
        {
            b.queuedForStart = true;
            startQueue.Add(b);
        }
        try { b.CallOnEnable(); }
        catch (Exception e) { LogStepFailure(b, "OnEnable", e); }
    }

    private void DisableNow(Behaviour b)
    {
        // Pairs each OnDisable with an earlier OnEnable and makes repeated calls harmless, such as
        // removing an object that was deactivated before. An entry in startQueue may stay behind;
        // RunStarts skips it.
        if (!b.enabledState) return;
        b.enabledState = false;
        fixedList.Remove(b);
        updateList.Remove(b);
        lateList.Remove(b);
        try { b.CallOnDisable(); }
        catch (Exception e) { LogStepFailure(b, "OnDisable", e); }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        // Before Awake nothing needs doing, as Create reads the enabled flag itself.
        if (!b.awakened || b.IsPendingDestroy) return;
        if (b.Enabled)
        {
            if (b.GameObject.ActiveInHierarchy && !b.enabledState)
            {
                if (buildDepth > 0) pendingCreation.Add(b);
                else EnableNow(b);
            }
        }
        else DisableNow(b);
    }

    /// <summary>Recomputes the active-in-hierarchy state of an object and its children after a change.</summary>
    internal void RefreshActivation(GameObject go)
    {
        var parent = go.Transform.Parent;
        bool shouldBeActive = go.ActiveSelfRaw && (parent is null || parent.GameObject.activeInHierarchy);
        if (shouldBeActive == go.activeInHierarchy) return;
        SetHierarchyActive(go, shouldBeActive);
    }

    private void SetHierarchyActive(GameObject go, bool active)
    {
        // A child that is itself switched off stays inactive under an active parent, and passes
        // that on to its own children.
        bool next = active && go.ActiveSelfRaw;
        if (next != go.activeInHierarchy)
        {
            go.activeInHierarchy = next;
            // Index loops: creation steps may add components.
            for (int i = 0; i < go.components.Count; i++)
            {
                if (go.components[i] is not Behaviour b || b.IsPendingDestroy) continue;
                if (next)
                {
                    if (buildDepth > 0) pendingCreation.Add(b);
                    else Create(b);
                }
                else
                {
                    // Needed besides DisableNow, which leaves routines running and returns early
                    // for a behaviour that is already disabled.
                    b.StopAllRoutines();
                    DisableNow(b);
                }
                // The nested call has already brought the components and children to the newer
                // state; going on with the old value would undo part of it.
                if (go.activeInHierarchy != next) return; // a creation step changed it again
            }
        }
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++)
            SetHierarchyActive(children[i].GameObject, next);
    }

    // ---------------------------------------------------------------- destruction

    internal void Destroy(EngineObject obj, float delay)
    {
        if (obj.IsPendingDestroy) return;
        if (delay > 0f && float.IsFinite(delay))
        {
            // Not marked as pending, so the object works normally until its time comes. The due
            // time is game time, so a time scale of 0 holds it back. Zero, negative and non-finite
            // delays skip this branch.
            delayedDestroys.Add((obj, Clock.GameTimeExact + delay));
            return;
        }
        switch (obj)
        {
            case GameObject go:
                // The whole subtree is marked now but only its top is queued, since RemoveObject
                // walks down to the children.
                MarkPending(go);
                destroyQueue.Add(go);
                break;
            case Transform t:
                Log.Error("[{0}] a transform cannot be destroyed; destroy its scene object instead", t.Name);
                break;
            case Component c:
                // Marking at once makes the frame loops skip the component, while the removal
                // waits until no step list is being walked.
                c.pendingDestroy = true;
                if (c is Behaviour b) b.StopAllRoutines();
                destroyQueue.Add(c);
                break;
            case Routine r:
                r.Stop();
                break;
            default:
                obj.pendingDestroy = true;
                destroyQueue.Add(obj);
                break;
        }
    }

    private static void MarkPending(GameObject go)
    {
        go.pendingDestroy = true;
        foreach (var c in go.components)
        {
            c.pendingDestroy = true;
            if (c is Behaviour b) b.StopAllRoutines();
        }
        foreach (var child in go.Transform.children) MarkPending(child.GameObject);
    }

    private void ProcessDelayedDestroys()
    {
        // Backwards, so RemoveAt shifts only entries already visited. The call to Destroy below
        // passes a delay of 0 and therefore adds nothing to this list.
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, at) = delayedDestroys[i];
            if (target.IsGone) { delayedDestroys.RemoveAt(i); continue; }
            // The small tolerance lets a time that falls just short through rounding count as
            // reached.
            if (Clock.GameTimeExact + 1e-9 < at) continue;
            delayedDestroys.RemoveAt(i);
            Destroy(target, 0f);
        }
    }

    private void ProcessDestroyQueue()
    {
        // The count is read again on each turn, so objects destroyed from an OnDestroy callback
        // are appended and removed in this same pass. The destroyed checks cover a component
        // queued on its own whose object was removed earlier in the queue.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case GameObject go:
                    if (!go.destroyed) RemoveObject(go, detach: true);
                    break;
                case Component c:
                    if (!c.destroyed) RemoveComponent(c);
                    break;
                case var other:
                    other.destroyed = true;
                    break;
            }
        }
        destroyQueue.Clear();
    }

    private void RemoveComponent(Component c)
    {
        var go = c.GameObject;
        if (c is Behaviour b)
        {
            DisableNow(b);
            // A behaviour that never had its Awake gets no OnDestroy either.
            if (b.awakened)
            {
                try { b.CallOnDestroy(); }
                catch (Exception e) { LogStepFailure(b, "OnDestroy", e); }
            }
        }
        try { c.OnRemovedInternal(); }
        catch (Exception e) { Log.Error("[{0}] removing {1} failed: {2}", c.Name, c.GetType().Name, e); }
        // Detached from the list after the callbacks, so they can still find the component through
        // its object.
        go.components.Remove(c);
        c.destroyed = true;
    }

    private void RemoveObject(GameObject go, bool detach)
    {
        go.pendingDestroy = true;
        // Children first, so a child's destroy step still sees its parent.
        var children = go.Transform.children;
        // Children are not detached one by one: their parent goes too, and the list being walked
        // keeps its entries.
        for (int i = children.Count - 1; i >= 0; i--) RemoveObject(children[i].GameObject, detach: false);
        // A separate pass, so the behaviours of this object are all disabled before the first
        // OnDestroy among them runs.
        for (int i = go.components.Count - 1; i >= 0; i--)
        {
            if (go.components[i] is not Behaviour b) continue;
            b.StopAllRoutines();
            DisableNow(b);
        }
        for (int i = go.components.Count - 1; i >= 0; i--)
        {
            if (go.components[i] is Behaviour b && b.awakened && !b.destroyed)
            {
                try { b.CallOnDestroy(); }
                catch (Exception e) { LogStepFailure(b, "OnDestroy", e); }
            }
        }
        foreach (var c in go.components)
        {
            try { c.OnRemovedInternal(); }
            catch (Exception e) { Log.Error("[{0}] removing {1} failed: {2}", c.Name, c.GetType().Name, e); }
            c.destroyed = true;
        }
        try { Physics?.OnObjectRemoved(go); }
        catch (Exception e) { Log.Error("Physics failed to forget {0}: {1}", go.Name, e); }
        // Only the top of a removed subtree is unlinked, from its parent or, for a root, from the
        // scene.
        if (detach)
        {
            var parent = go.Transform.Parent;
            if (parent is null) go.Scene.RemoveRoot(go.Transform);
            else parent.children.Remove(go.Transform);
        }
        go.activeInHierarchy = false;
        go.destroyed = true;
        Unregister(go);
    }
}
