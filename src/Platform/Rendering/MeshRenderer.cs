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

    /// <summary>
    /// A cheaper mesh drawn into the sun's shadow map in place of <see cref="Mesh"/> (null: the mesh itself). It
    /// should keep the mesh's outline: a coarse shell casts the same shadow for a fraction of the vertices.
    /// </summary>
    public Mesh? ShadowMesh { get; set; }

    /// <summary>
    /// A coarser mesh with the same sub-meshes, drawn in place of <see cref="Mesh"/> when the camera is further than
    /// <see cref="FarDistance"/> from this renderer (null: the mesh at every distance).
    /// </summary>
    public Mesh? FarMesh { get; set; }

    /// <summary>Metres from the camera beyond which <see cref="FarMesh"/> is drawn.</summary>
    public float FarDistance { get; set; } = 25f;

    /// <summary>
    /// Where the camera's distance is measured from for <see cref="FarMesh"/> and the drawn range (null: the middle of
    /// this renderer's bounds). Parts that swap with a merged stand-in measure from one point, so they swap together.
    /// </summary>
    public Transform? DistanceAnchor { get; set; }

    /// <summary>Drawn (and casting) only while the camera is at least this far, in metres.</summary>
    public float MinDistance { get; set; }

    /// <summary>Drawn (and casting) only while the camera is nearer than this, in metres.</summary>
    public float MaxDistance { get; set; } = float.PositiveInfinity;

    /// <summary>
    /// Casts into the sun's shadow map at every distance, drawn by the camera or not: a merged stand-in that shadows
    /// for the many parts it replaces, which then cast nothing themselves (one draw for thirty).
    /// </summary>
    public bool CastsAtAnyDistance { get; set; }

    /// <summary>Squared metres from <paramref name="camera"/> to where this renderer's distance is measured.</summary>
    public float DistanceSquaredFrom(Vector3 camera, Vector3 boundsCenter)
    {
        var anchor = DistanceAnchor;
        var at = anchor is not null && !anchor.GameObject.IsDestroyed ? anchor.Position : boundsCenter;
        return Vector3.DistanceSquared(at, camera);
    }

    /// <summary>True when a camera <paramref name="distanceSquared"/> away lies in the drawn range.</summary>
    public bool InRange(float distanceSquared) =>
        distanceSquared >= MinDistance * MinDistance && distanceSquared < MaxDistance * MaxDistance;

    /// <summary>The mesh to draw for a camera <paramref name="distanceSquared"/> (squared metres) away.</summary>
    public Mesh? MeshAt(float distanceSquared)
    {
        var mesh = Mesh;
        var far = FarMesh;
        if (far is null || mesh is null || far.IsDestroyed || distanceSquared <= FarDistance * FarDistance) return mesh;
        return far;
    }

    /// <summary>The mesh drawn into the sun's shadow map.</summary>
    public Mesh? CasterMesh
    {
        get
        {
            var shadow = ShadowMesh;
            return shadow is not null && !shadow.IsDestroyed ? shadow : Mesh;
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
