namespace Kerbly.Platform;

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, a transform and a list of components.
/// Created objects belong to the active scene of the current engine.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> components = new(4);
    private bool activeSelf = true;
    private int layer;
    internal bool activeInHierarchy;
    internal int registryIndex = -1;

    public Engine Engine { get; }
    public Scene Scene { get; internal set; }
    public Transform Transform { get; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Physics and camera layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set => layer = value is >= 0 and < 32 ? value : 0;
    }

    public GameObject(string name = "GameObject") : this(name, Engine.RequireCurrent())
    {
    }

    internal GameObject(string name, Engine engine)
    {
        Name = name;
        Engine = engine;
        Scene = engine.ActiveSceneForNewObjects;
        Transform = new Transform();
        Transform.GameObject = this;
        components.Add(Transform);
        engine.Register(this);
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        activeSelf = value;
        Engine.RefreshActivation(this);
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component; <paramref name="configure"/> runs before its creation step, the way a scene sets fields.</summary>
    public T AddComponent<T>(Action<T>? configure) where T : Component, new()
    {
        if (typeof(T) == typeof(Transform))
            throw new InvalidOperationException("A scene object already has its transform.");
        var c = new T();
        c.GameObject = this;
        components.Add(c);
        configure?.Invoke(c);
        Engine.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsPendingDestroy) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components)
            if (c is T t && !c.IsPendingDestroy) results.Add(t);
    }

    /// <summary>Depth-first search of this object and its children; inactive children only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(this, results, includeInactive);
    }

    private static void CollectInChildren<T>(GameObject go, List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.ActiveInHierarchy) return;
        foreach (var c in go.components)
            if (c is T t && !c.IsPendingDestroy) results.Add(t);
        foreach (var child in go.Transform.children)
            CollectInChildren(child.GameObject, results, includeInactive);
    }

    /// <summary>This object, then its parent, and so on up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            var found = go.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            foreach (var c in go.components)
                if (c is T x && !c.IsPendingDestroy) list.Add(x);
        }
        return list.ToArray();
    }

    /// <summary>The first active object with this name, or null.</summary>
    public static GameObject? Find(string name) => Engine.RequireCurrent().Find(name);

    /// <summary>The first active object with this tag, or null. Objects already destroyed this frame are skipped.</summary>
    public static GameObject? FindWithTag(string tag) => Engine.RequireCurrent().FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => Engine.RequireCurrent().FindGameObjectsWithTag(tag);

    internal bool ActiveSelfRaw => activeSelf;
}
