using System.Numerics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Platform.Desktop.Rendering;

/// <summary>One mesh renderer to draw this camera: its GPU mesh, model matrix (GL layout) and distance.</summary>
internal struct DrawItem
{
    public MeshRenderer Renderer;
    public GpuMesh Mesh;
    public Material Material;
    public Matrix4x4 Model;
    public float Distance;
    public Vector3 Center;
    public Vector3 Size;
    public int MeshId;
    public int SubMesh;
    public int MaterialId;

    /// <summary>Drawn on its own (it has a property block).</summary>
    public bool Single;

    /// <summary>Larger than 50 m across (ground, terrain): drawn after the rest.</summary>
    public bool Big;
}
