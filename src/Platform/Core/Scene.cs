namespace Kerbly.Platform;

/// <summary>A loaded scene: its name, build index and root objects in creation order.</summary>
public sealed class Scene
{
    internal readonly List<Transform> roots = new();

    public string Name { get; }

    /// <summary>Build index of the registered scene, or -1 (the don't-destroy-on-load scene, an unregistered scene).</summary>
    public int BuildIndex { get; }

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public int RootCount => roots.Count;

    public GameObject[] GetRootGameObjects()
    {
        var result = new GameObject[roots.Count];
        for (int i = 0; i < roots.Count; i++) result[i] = roots[i].GameObject;
        return result;
    }

    internal void AddRoot(Transform t) => roots.Add(t);
    internal void RemoveRoot(Transform t) => roots.Remove(t);
    internal int IndexOfRoot(Transform t) => roots.IndexOf(t);

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
