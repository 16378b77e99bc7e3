using System.Numerics;

namespace Kerbly.Platform.Rendering;

/// <summary>One sub-mesh of a mesh renderer to draw for a camera (or the sun's shadow map): its mesh, material, model matrix (GL layout) and distance.</summary>
public struct DrawItem
{
    public MeshRenderer Renderer;
    public Mesh Mesh;
    public Material Material;
    public Matrix4x4 Model;

    /// <summary>Squared distance from the camera to the bounds' centre.</summary>
    public float Distance;
    public Vector3 Center;
    public Vector3 Size;
    public int MeshId;
    public int SubMesh;
    public int MaterialId;

    /// <summary>Drawn on its own (it has a property block).</summary>
    public bool DrawnAlone;

    /// <summary>Larger than 50 m across (ground, terrain): drawn after the rest.</summary>
    public bool Big;
}
