namespace Kerbly.Platform;

/// <summary>Assets found by name, the way content is looked up at run time ("Settings", templates, clips ...).</summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, object> assets = new(StringComparer.Ordinal);

    public void Register(string name, object asset) => assets[name] = asset;

    public bool Remove(string name) => assets.Remove(name);

    /// <summary>The asset of this name and type, or null when there is none.</summary>
    public T? Load<T>(string name) where T : class =>
        name is not null && assets.TryGetValue(name, out var a) ? a as T : null;

    public bool Contains(string name) => assets.ContainsKey(name);
}
