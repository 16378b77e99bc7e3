/*
 * Keeps the engine's list of scene objects and answers look-ups by scanning it from the front, so
 * the oldest match comes first. The GameObject constructor calls Register, which appends;
 * Unregister leaves a null hole instead of shifting entries, and CompactObjects later closes the
 * holes without changing the order. Each registered object stores its own slot in registryIndex,
 * which must stay in step with the list. Instantiate fills new objects from a template inside a
 * build scope.
 */
using System.Numerics;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Input;
using Kerbly.Platform.Storage;

namespace Kerbly.Platform;

/// <summary>The scene objects: registry and look-ups, templates and creation by the host.</summary>
public sealed partial class Engine
{
    // ---------------------------------------------------------------- registry

    internal void Register(GameObject go)
    {
        go.registryIndex = objects.Count;
        objects.Add(go);
        go.Scene.AddRoot(go.Transform);
        // A new object has no parent yet, so its own flag alone decides whether it is active in
        // the hierarchy.
        go.activeInHierarchy = go.ActiveSelfRaw;
    }

    private void Unregister(GameObject go)
    {
        // An index of -1 means not registered, so a repeated call cannot count the same hole
        // twice.
        if (go.registryIndex < 0) return;
        objects[go.registryIndex] = null;
        go.registryIndex = -1;
        objectHoles++;
    }

    private void CompactObjects()
    {
        if (objectHoles == 0) return;
        // Slides live entries down over the holes and rewrites their indexes: in [A, null, C], C
        // moves to slot 1 and the last slot is cut off.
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
            // Asking for inactive objects still leaves out holes and objects waiting to be
            // destroyed.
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

    // ---------------------------------------------------------------- templates

    /// <summary>Builds a fresh copy of a template at a world pose; all its creation steps have run when this returns.</summary>
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        using (BeginBuild())
        {
            var root = new GameObject(template.Name, this);
            // The parent is set before the pose, because the pose is in world space and must hold
            // under that parent.
            if (parent is not null) root.Transform.SetParent(parent, false);
            root.Transform.SetPositionAndRotation(position, rotation);
            // A failing template is logged, and the caller still gets the root with whatever was
            // built so far.
            try { template.Build(root); }
            catch (Exception e) { Log.Error("Template {0} failed to build: {1}", template.Name, e); }
            return root;
        }
    }

    /// <summary>Creates a scene object inside the engine, for hosts and builders that hold the engine explicitly.</summary>
    public GameObject CreateObject(string name) => new(name, this);
}
