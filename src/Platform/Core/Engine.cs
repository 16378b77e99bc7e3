using System.Numerics;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Input;
using Kerbly.Platform.Storage;

namespace Kerbly.Platform;

/// <summary>
/// One running game: its scenes and objects, time, routines, scene registry, resources, preference store and the
/// device systems plugged in by the host. Everything runs on the thread that drives <see cref="RunFrame"/>; the engine
/// is the current one of that thread from its construction (see <see cref="MakeCurrent"/>), which is what the static
/// helpers (<see cref="Time"/>, <see cref="GameObject.Find"/>, <see cref="Scenes"/> ...) use.
///
/// Destruction is deferred: a destroyed object stops receiving steps and its routines stop at once, scene-wide
/// look-ups (find by name, tag or type) skip it from that moment, and it is removed (disable and destroy steps, then
/// it compares equal to null) at the end of the frame.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] private static Engine? current;

    private readonly List<GameObject?> objects = new(256);
    private int objectHoles;
    private readonly BehaviourList fixedList = new(BehaviourHooks.FixedUpdate);
    private readonly BehaviourList updateList = new(BehaviourHooks.Update);
    private readonly BehaviourList lateList = new(BehaviourHooks.LateUpdate);
    private readonly List<Behaviour> startQueue = new();
    private readonly List<Behaviour> startScratch = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(EngineObject Target, double At)> delayedDestroys = new();
    private readonly List<Behaviour> pendingCreation = new();
    private int buildDepth;
    private int fixedStepCount;
    private Scene activeScene;
    private readonly Scene dontDestroyScene = new("DontDestroyOnLoad", -1);
    private (string? Name, int Index)? requestedLoad;

    public Clock Clock { get; } = new();
    internal RoutineScheduler Routines { get; }
    public SceneRegistry SceneRegistry { get; } = new();
    public ResourceRegistry Resources { get; } = new();
    public PreferenceStore Preferences { get; set; }

    public IPhysicsSystem? Physics { get; set; }
    public IInputSource? Input { get; set; }
    public IRenderer? Renderer { get; set; }
    public IAudioSystem? Audio { get; set; }

    /// <summary>Keys, mouse, touches, gamepads and named axes of this frame; filled by <see cref="Input"/>, then updated.</summary>
    public InputState InputState { get; } = new();

    /// <summary>Audio sources and listeners, for the audio device.</summary>
    internal Audio.AudioWorld AudioWorld { get; } = new();

    /// <summary>Global volume (0..1) and pause of everything the player hears.</summary>
    public float AudioVolume { get; set; } = 1f;
    public bool AudioPaused { get; set; }

    /// <summary>Set by <see cref="Application.Quit"/>; the host ends its loop after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised after a requested scene load has replaced the scene (name of the new scene).</summary>
    public event Action<Scene>? SceneLoaded;

    public Engine(PreferenceStore? preferences = null)
    {
        Routines = new RoutineScheduler(this);
        Preferences = preferences ?? new PreferenceStore(null);
        activeScene = new Scene("Untitled", -1);
        current = this;
    }

    public static Engine? Current => current;

    public static Engine RequireCurrent() =>
        current ?? throw new InvalidOperationException("No engine is running on this thread.");

    public void MakeCurrent() => current = this;

    public Scene ActiveScene => activeScene;
    internal Scene ActiveSceneForNewObjects => activeScene;

    public int ObjectCount => objects.Count - objectHoles;

    public void RequestQuit() => QuitRequested = true;

    // ---------------------------------------------------------------- frame

    /// <summary>Runs one whole frame of <paramref name="unscaledDeltaTime"/> seconds.</summary>
    public void RunFrame(float unscaledDeltaTime)
    {
        current = this;
        Clock.BeginFrame(unscaledDeltaTime);

        Guard(Input, static (s, e) => s.Sample(e), "input");
        InputState.Update(Clock.UnscaledDeltaTime);

        while (Clock.TryBeginFixedStep())
        {
            int step = ++fixedStepCount;
            for (int i = 0; i < fixedList.RawCount; i++)
            {
                var b = fixedList[i];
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

        ProcessDelayedDestroys();
        ProcessDestroyQueue();
        CompactObjects();
        if (requestedLoad is { } load)
        {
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

    private void RunStarts()
    {
        if (startQueue.Count == 0) return;
        startScratch.AddRange(startQueue);
        startQueue.Clear();
        foreach (var b in startScratch)
        {
            b.queuedForStart = false;
            if (b.started || b.destroyed || b.IsPendingDestroy) continue;
            if (!b.IsActiveAndEnabled) continue; // started later, when enabled again
            b.started = true;
            try { b.CallStart(); }
            catch (Exception e) { LogStepFailure(b, "Start", e); }
        }
        startScratch.Clear();
    }

    /// <summary>Called when the host shuts down: writes the preference store.</summary>
    public void Shutdown()
    {
        Preferences.Flush();
    }

    public void Dispose()
    {
        Shutdown();
        if (ReferenceEquals(current, this)) current = null;
    }

    // ---------------------------------------------------------------- registry

    internal void Register(GameObject go)
    {
        go.registryIndex = objects.Count;
        objects.Add(go);
        go.Scene.AddRoot(go.Transform);
        go.activeInHierarchy = go.ActiveSelfRaw;
    }

    private void Unregister(GameObject go)
    {
        if (go.registryIndex < 0) return;
        objects[go.registryIndex] = null;
        go.registryIndex = -1;
        objectHoles++;
    }

    private void CompactObjects()
    {
        if (objectHoles == 0) return;
        int w = 0;
        for (int r = 0; r < objects.Count; r++)
        {
            var go = objects[r];
            if (go is null) continue;
            go.registryIndex = w;
            objects[w++] = go;
        }
        objects.RemoveRange(w, objects.Count - w);
        objectHoles = 0;
    }

    private static bool Findable(GameObject? go) => go is not null && !go.IsPendingDestroy && go.ActiveInHierarchy;

    public GameObject? Find(string name)
    {
        foreach (var go in objects)
            if (Findable(go) && go!.Name == name) return go;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in objects)
            if (Findable(go) && go!.CompareTag(tag)) return go;
        return null;
    }

    public GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in objects)
            if (Findable(go) && go!.CompareTag(tag)) list.Add(go);
        return list.ToArray();
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in objects)
        {
            if (go is null || go.IsPendingDestroy || (!includeInactive && !go.ActiveInHierarchy)) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in objects)
        {
            if (go is null || go.IsPendingDestroy || (!includeInactive && !go.ActiveInHierarchy)) continue;
            foreach (var c in go.components)
                if (c is T t && !c.IsPendingDestroy) list.Add(t);
        }
        return list.ToArray();
    }

    /// <summary>Every live scene object, in creation order (for renderers and tools).</summary>
    public void GetAllObjects(List<GameObject> results)
    {
        results.Clear();
        foreach (var go in objects)
            if (go is not null && !go.IsPendingDestroy) results.Add(go);
    }

    // ---------------------------------------------------------------- creation and activation

    /// <summary>
    /// Defers the creation steps of everything built until the returned scope ends; then they run in the order the
    /// components were added. Scene and template builders run inside one, so fields are set before creation.
    /// </summary>
    public BuildScope BeginBuild()
    {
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
            if (b.AttachedObject is { } go && go.ActiveInHierarchy && !b.IsPendingDestroy) Create(b);
        }
        pendingCreation.Clear();
    }

    internal void OnComponentAdded(Component c)
    {
        c.OnAttachedInternal();
        if (c is not Behaviour b) return;
        b.hooks = BehaviourHookCache.For(b.GetType());
        if (buildDepth > 0) pendingCreation.Add(b);
        else if (b.GameObject.ActiveInHierarchy) Create(b);
    }

    private void Create(Behaviour b)
    {
        if (!b.awakened)
        {
            b.awakened = true;
            try { b.CallAwake(); }
            catch (Exception e) { LogStepFailure(b, "Awake", e); }
        }
        if (b.Enabled && !b.enabledState && !b.IsPendingDestroy && b.AttachedObject is { ActiveInHierarchy: true })
            EnableNow(b);
    }

    private void EnableNow(Behaviour b)
    {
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
                    b.StopAllRoutines();
                    DisableNow(b);
                }
                if (go.activeInHierarchy != next) return; // a creation step changed it again
            }
        }
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++)
            SetHierarchyActive(children[i].GameObject, next);
    }

    // ---------------------------------------------------------------- templates

    /// <summary>Builds a fresh copy of a template at a world pose; all its creation steps have run when this returns.</summary>
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        using (BeginBuild())
        {
            var root = new GameObject(template.Name, this);
            if (parent is not null) root.Transform.SetParent(parent, false);
            root.Transform.SetPositionAndRotation(position, rotation);
            try { template.Build(root); }
            catch (Exception e) { Log.Error("Template {0} failed to build: {1}", template.Name, e); }
            return root;
        }
    }

    // ---------------------------------------------------------------- destruction

    internal void Destroy(EngineObject obj, float delay)
    {
        if (obj.IsPendingDestroy) return;
        if (delay > 0f && float.IsFinite(delay))
        {
            delayedDestroys.Add((obj, Clock.GameTimeExact + delay));
            return;
        }
        switch (obj)
        {
            case GameObject go:
                MarkPending(go);
                destroyQueue.Add(go);
                break;
            case Transform t:
                Log.Error("[{0}] a transform cannot be destroyed; destroy its scene object instead", t.Name);
                break;
            case Component c:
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
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, at) = delayedDestroys[i];
            if (target.IsGone) { delayedDestroys.RemoveAt(i); continue; }
            if (Clock.GameTimeExact + 1e-9 < at) continue;
            delayedDestroys.RemoveAt(i);
            Destroy(target, 0f);
        }
    }

    private void ProcessDestroyQueue()
    {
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
            if (b.awakened)
            {
                try { b.CallOnDestroy(); }
                catch (Exception e) { LogStepFailure(b, "OnDestroy", e); }
            }
        }
        try { c.OnRemovedInternal(); }
        catch (Exception e) { Log.Error("[{0}] removing {1} failed: {2}", c.Name, c.GetType().Name, e); }
        go.components.Remove(c);
        c.destroyed = true;
    }

    private void RemoveObject(GameObject go, bool detach)
    {
        go.pendingDestroy = true;
        // Children first, so a child's destroy step still sees its parent.
        var children = go.Transform.children;
        for (int i = children.Count - 1; i >= 0; i--) RemoveObject(children[i].GameObject, detach: false);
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

    // ---------------------------------------------------------------- scenes

    internal void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root;
        if (ReferenceEquals(root.GameObject.Scene, dontDestroyScene)) return;
        root.GameObject.Scene.RemoveRoot(root);
        MoveToScene(root, dontDestroyScene);
        dontDestroyScene.AddRoot(root);
    }

    private static void MoveToScene(Transform t, Scene scene)
    {
        t.GameObject.Scene = scene;
        foreach (var c in t.children) MoveToScene(c, scene);
    }

    /// <summary>Asks for a scene to replace the current one at the end of this frame. Unknown names are logged and ignored.</summary>
    public bool LoadScene(string name)
    {
        if (!SceneRegistry.TryGet(name, out _))
        {
            Log.Error("Scene \"{0}\" is not registered; known scenes: {1}", name, string.Join(", ", SceneRegistry.Names));
            return false;
        }
        requestedLoad = (name, -1);
        return true;
    }

    public bool LoadScene(int buildIndex)
    {
        if (!SceneRegistry.TryGet(buildIndex, out _))
        {
            Log.Error("No scene has build index {0} ({1} scenes registered)", buildIndex, SceneRegistry.Count);
            return false;
        }
        requestedLoad = (null, buildIndex);
        return true;
    }

    /// <summary>Replaces the current scene at once (used by hosts to open the first scene, and by tests).</summary>
    public bool LoadSceneImmediately(string name)
    {
        if (!SceneRegistry.TryGet(name, out _))
        {
            Log.Error("Scene \"{0}\" is not registered; known scenes: {1}", name, string.Join(", ", SceneRegistry.Names));
            return false;
        }
        LoadNow(name, -1);
        return true;
    }

    private void LoadNow(string? name, int index)
    {
        SceneDefinition def;
        if (name is not null) SceneRegistry.TryGet(name, out def!);
        else SceneRegistry.TryGet(index, out def!);
        current = this;
        UnloadScene(activeScene);
        ProcessDestroyQueue();
        CompactObjects();
        activeScene = new Scene(def.Name, def.BuildIndex);
        using (BeginBuild())
        {
            try { def.Build(activeScene); }
            catch (Exception e) { Log.Error("Scene \"{0}\" failed to build: {1}", def.Name, e); }
        }
        SceneLoaded?.Invoke(activeScene);
    }

    private void UnloadScene(Scene scene)
    {
        var roots = scene.roots.ToArray();
        foreach (var root in roots)
        {
            if (root.GameObject.destroyed) continue;
            MarkPending(root.GameObject);
            RemoveObject(root.GameObject, detach: true);
        }
    }

    /// <summary>Creates a scene object inside the engine, for hosts and builders that hold the engine explicitly.</summary>
    public GameObject CreateObject(string name) => new(name, this);
}

/// <summary>Ends a build when disposed; see <see cref="Engine.BeginBuild"/>.</summary>
public readonly struct BuildScope : IDisposable
{
    private readonly Engine engine;
    internal BuildScope(Engine engine) => this.engine = engine;
    public void Dispose() => engine?.EndBuild();
}
