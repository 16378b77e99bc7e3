using System.Numerics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Platform.Kit;

/// <summary>
/// The pieces scene and template builders put objects together with: a child object at a local position and a
/// mesh with its material. Builders import it with <c>using static Kerbly.Platform.Kit.SceneKit;</c>.
/// </summary>
public static class SceneKit
{
    /// <summary>A new object named <paramref name="name"/> under <paramref name="parent"/>, at a local position.</summary>
    public static GameObject Child(GameObject parent, string name, Vector3 localPosition = default)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    /// <summary>Shows <paramref name="mesh"/> on <paramref name="go"/> with <paramref name="material"/>.</summary>
    public static MeshRenderer AddMesh(GameObject go, Mesh mesh, Material material)
    {
        go.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        return go.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
    }

    /// <summary>Shows <paramref name="mesh"/> on <paramref name="go"/> in a plain diffuse material of its own.</summary>
    public static MeshRenderer AddMesh(GameObject go, Mesh mesh, Color color) =>
        AddMesh(go, mesh, new Material("Mobile/Diffuse") { Color = color });
}
