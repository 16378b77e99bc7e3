namespace Kerbly.Platform.Rendering;

/// <summary>
/// Orders of the draw lists: opaque by material and mesh (so equal ones batch into instanced draws), with very
/// large things such as the ground last, so the depth test skips shading them behind what stands on them;
/// shadow casters by mesh; transparent back to front.
/// </summary>
internal sealed class DrawItemOrder : IComparer<DrawItem>
{
    // Comparison delegates made once: sorting through an IComparer would wrap it in a new delegate every call.
    public static readonly Comparison<DrawItem> BackToFront = new DrawItemOrder(Kind.BackToFront).Compare;
    public static readonly Comparison<DrawItem> ByMaterialAndMesh = new DrawItemOrder(Kind.MaterialMesh).Compare;
    public static readonly Comparison<DrawItem> ByMesh = new DrawItemOrder(Kind.Mesh).Compare;

    private enum Kind { BackToFront, MaterialMesh, Mesh }

    private readonly Kind kind;
    private DrawItemOrder(Kind kind) => this.kind = kind;

    public int Compare(DrawItem a, DrawItem b) => kind switch
    {
        Kind.BackToFront => b.Distance.CompareTo(a.Distance),
        Kind.MaterialMesh => a.DrawnAlone != b.DrawnAlone ? a.DrawnAlone.CompareTo(b.DrawnAlone)
            : a.Big != b.Big ? a.Big.CompareTo(b.Big)
            : a.MaterialId != b.MaterialId ? a.MaterialId.CompareTo(b.MaterialId)
            : a.MeshId != b.MeshId ? a.MeshId.CompareTo(b.MeshId)
            : a.SubMesh != b.SubMesh ? a.SubMesh.CompareTo(b.SubMesh)
            : a.Distance.CompareTo(b.Distance),
        _ => a.MeshId != b.MeshId ? a.MeshId.CompareTo(b.MeshId) : a.SubMesh.CompareTo(b.SubMesh),
    };
}
