using System.Numerics;

namespace Kerbly.Platform;

/// <summary>
/// A template ("prefab"): code that fills a fresh root object with children and components. Instantiating it
/// builds a new hierarchy at a pose; every creation step has run before <see cref="Instantiate(Vector3, Quaternion, Transform?)"/> returns.
/// </summary>
public sealed class Template : EngineObject
{
    private readonly Action<GameObject> build;

    public Template(string name, Action<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    internal void Build(GameObject root) => build(root);

    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Engine.RequireCurrent().Instantiate(this, position, rotation, parent);

    public GameObject Instantiate() => Instantiate(Vector3.Zero, Quaternion.Identity);

    public GameObject Instantiate(Transform parent) =>
        Engine.RequireCurrent().Instantiate(this, parent.Position, parent.Rotation, parent);
}
