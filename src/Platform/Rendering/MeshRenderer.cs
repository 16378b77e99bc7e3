using System.Numerics;

namespace Kerbly.Platform.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    /// <summary>The mesh drawn, from the object's mesh filter.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (filter is null || filter.IsPendingDestroy) filter = GetComponent<MeshFilter>();
            return filter is null ? null : filter.Mesh;
        }
    }

    public override (Vector3 Center, Vector3 Size) WorldBounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh is null) return (Transform.Position, Vector3.Zero);
            var (c, s) = mesh.Bounds;
            var m = Transform.LocalToWorldMatrix;
            var center = Vector3.Transform(c, m);
            var e = s * 0.5f;
            var size = 2f * new Vector3(
                MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
            return (center, size);
        }
    }
}
