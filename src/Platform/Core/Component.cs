namespace Kerbly.Platform;

/// <summary>Something attached to a scene object. It lives as long as its object, or until destroyed itself.</summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;

    public GameObject GameObject
    {
        get => gameObject ?? throw new InvalidOperationException("Component is not attached to a scene object.");
        internal set => gameObject = value;
    }

    internal GameObject? AttachedObject => gameObject;

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => gameObject is null ? base.Name : gameObject.Name;
        set { if (gameObject is null) base.Name = value; else gameObject.Name = value; }
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInParent<T>(includeInactive);

    public Engine Engine => GameObject.Engine;

    /// <summary>Called by the engine right after the component was attached (before any creation step).</summary>
    internal virtual void OnAttachedInternal() { }

    /// <summary>Called by the engine when the component is removed for good.</summary>
    internal virtual void OnRemovedInternal() { }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
