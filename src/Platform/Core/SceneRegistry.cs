/*
 * Keeps scene definitions in a list in which each entry's position equals its build index.
 * Register appends new names or swaps the builder of a known one, and the lookups read the same
 * list, by linear search for a name or directly for an index.
 */
using System.Diagnostics.CodeAnalysis;

namespace Kerbly.Platform;

/// <summary>The scenes the game can load, by name (exact) and by build index (registration order from 0).</summary>
public sealed class SceneRegistry
{
    private readonly List<SceneDefinition> scenes = new();

    public int Count => scenes.Count;

    public IEnumerable<string> Names => scenes.Select(s => s.Name);

    public SceneDefinition Register(string name, Action<Scene> build)
    {
        for (int i = 0; i < scenes.Count; i++)
        {
            if (scenes[i].Name != name) continue;
            // The copy keeps the old build index, so re-registering the second scene leaves it at
            // 1 and shifts no other.
            var replaced = scenes[i] with { Build = build };
            scenes[i] = replaced;
            return replaced;
        }
        var def = new SceneDefinition(name, scenes.Count, build);
        scenes.Add(def);
        return def;
    }

    public bool TryGet(string name, [NotNullWhen(true)] out SceneDefinition? scene)
    {
        foreach (var s in scenes)
        {
            if (s.Name != name) continue;
            scene = s;
            return true;
        }
        scene = null;
        return false;
    }

    public bool TryGet(int buildIndex, [NotNullWhen(true)] out SceneDefinition? scene)
    {
        // Negative or too large indices give null and false instead of throwing.
        scene = buildIndex >= 0 && buildIndex < scenes.Count ? scenes[buildIndex] : null;
        return scene is not null;
    }

    public bool Contains(string name) => TryGet(name, out _);
}
