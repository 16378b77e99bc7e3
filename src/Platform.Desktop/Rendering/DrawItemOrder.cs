namespace Kerbly.Platform.Desktop.Rendering;

/// <summary>
/// Orders of the draw lists: opaque by material and mesh (so equal ones batch into instanced draws), shadow
/// casters by mesh, transparent back to front.
/// </summary>
internal sealed class DrawItemOrder : IComparer<DrawItem>
{
    public static readonly DrawItemOrder BackToFront = new(Kind.BackToFront);
    public static readonly DrawItemOrder ByMaterialAndMesh = new(Kind.MaterialMesh);
    public static readonly DrawItemOrder ByMesh = new(Kind.Mesh);

    private enum Kind { BackToFront, MaterialMesh, Mesh }

    private readonly Kind kind;
    private DrawItemOrder(Kind kind) => this.kind = kind;

    public int Compare(DrawItem a, DrawItem b) => kind switch
    {
        Kind.BackToFront => b.Distance.CompareTo(a.Distance),
        Kind.MaterialMesh => a.Single != b.Single ? a.Single.CompareTo(b.Single)
            : a.MaterialId != b.MaterialId ? a.MaterialId.CompareTo(b.MaterialId)
            : a.MeshId != b.MeshId ? a.MeshId.CompareTo(b.MeshId)
            : a.Distance.CompareTo(b.Distance),
        _ => a.MeshId.CompareTo(b.MeshId),
    };
}
