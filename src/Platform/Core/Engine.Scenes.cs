/*
 * Replaces the active scene and keeps chosen objects alive across the change. Both LoadScene
 * overloads check the registry and record a request, while LoadSceneImmediately goes straight to
 * LoadNow, which unloads, builds and then raises SceneLoaded. Objects moved to dontDestroyScene
 * survive because LoadNow unloads just the active scene.
 */
using System.Numerics;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Input;
using Kerbly.Platform.Storage;

namespace Kerbly.Platform;

/// <summary>Loading and unloading scenes, and objects kept across loads.</summary>
public sealed partial class Engine
{
    // ---------------------------------------------------------------- scenes

    internal void DontDestroyOnLoad(GameObject go)
    {
        // The whole tree moves, even when a child is passed in.
        var root = go.Transform.Root;
        if (ReferenceEquals(root.GameObject.Scene, dontDestroyScene)) return;
        // Must come before MoveToScene, which overwrites the Scene reference used here to find the
        // old root list.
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
        // A later request in the same frame overwrites this one; the index is ignored when a name
        // is set.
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
        // Objects created without an explicit engine join the current one, so this engine has to
        // be current before the build.
        current = this;
        UnloadScene(activeScene);
        ProcessDestroyQueue();
        CompactObjects();
        // Set before the build, since new objects take their scene from activeScene.
        activeScene = new Scene(def.Name, def.BuildIndex);
        using (BeginBuild())
        {
            // A failed build is logged, and the partly built scene stays active and is still
            // announced.
            try { def.Build(activeScene); }
            catch (Exception e) { Log.Error("Scene \"{0}\" failed to build: {1}", def.Name, e); }
        }
        SceneLoaded?.Invoke(activeScene);
    }

    private void UnloadScene(Scene scene)
    {
        // Iterates over a copy, as removing objects can change the root list.
        var roots = scene.roots.ToArray();
        foreach (var root in roots)
        {
            // The destroy steps of an earlier root may already have removed this one.
            if (root.GameObject.destroyed) continue;
            MarkPending(root.GameObject);
            RemoveObject(root.GameObject, detach: true);
        }
    }
}
