/*
 * Turns a mesh into Jitter shapes, either one point-cloud hull or one triangle shape per face.
 * BuildShapes bakes the collider's centre, scale and pose into the points, so the shapes need no
 * offset of their own. Setting another mesh or switching Convex calls Changed, while edits inside
 * the same mesh show up through its version number.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Physics.Internal;
using Kerbly.Platform.Rendering;

namespace Kerbly.Platform.Physics;

/// <summary>
/// A collider made from a mesh. Convex: the hull of the mesh's vertices, usable on bodies. Not convex: every
/// triangle collides (ground, buildings), for static colliders and kinematic bodies only.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? sharedMesh;
    private bool convex;
    private int builtMeshVersion = -1;

    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set { if (!ReferenceEquals(sharedMesh, value)) { sharedMesh = value; Changed(); } }
    }

    public bool Convex
    {
        get => convex;
        set { if (convex != value) { convex = value; Changed(); } }
    }

    internal override bool SupportsDynamicBody => convex;

    /// <summary>
    /// Catches a mesh edited in place, which the SharedMesh setter cannot see because the reference
    /// stays the same.
    /// </summary>
    internal bool MeshChangedSinceBuild => sharedMesh is not null && sharedMesh.Version != builtMeshVersion;

    internal override Bounds LocalBounds
    {
        get
        {
            var verts = sharedMesh?.Vertices;
            // Without vertices the bounds shrink to a zero-size box at Center.
            if (verts is null || verts.Length == 0) return new Bounds(Center, Vector3.Zero);
            var min = verts[0];
            var max = verts[0];
            for (int i = 1; i < verts.Length; i++)
            {
                min = Vector3.Min(min, verts[i]);
                max = Vector3.Max(max, verts[i]);
            }
            return Bounds.FromMinMax(min + Center, max + Center);
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> output)
    {
        var mesh = sharedMesh;
        if (mesh is null || mesh.Vertices.Length == 0) return;
        // Recorded before the shapes are made, so a build that fails below is not reported as a
        // changed mesh until the version moves again.
        builtMeshVersion = mesh.Version;
        var verts = mesh.Vertices;
        var points = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++) points[i] = frame.Point(verts[i] + Center).ToJ();
        if (convex)
        {
            // Fewer than four points cannot enclose a volume, so the collider gets no shape.
            if (verts.Length < 4)
            {
                Log.Warning("[{0}] convex mesh collider needs at least 4 vertices", Name);
                return;
            }
            var hull = new PointCloudShape(points);
            output.Add(new ColliderShape(this, hull, JVector.Zero, JMatrix.Identity));
            return;
        }
        var tris = mesh.Triangles;
        // With 8 indices, 8 - 8 % 3 keeps 6, which is two triangles, and the last 2 indices are
        // left out.
        if (tris.Length < 3) return;
        // Whole triangles only; the front face is the one our meshes' normals point out of.
        var indices = tris.AsSpan(0, tris.Length - tris.Length % 3);
        TriangleMesh tm;
        try { tm = new TriangleMesh(points, indices, ignoreDegenerated: true); }
        catch (Exception e)
        {
            Log.Error("[{0}] mesh collider could not be built: {1}", Name, e.Message);
            return;
        }
        // Counted on the built mesh, not on the input, because degenerate triangles may have been
        // left out.
        int count = tm.Indices.Length;
        for (int i = 0; i < count; i++) output.Add(new ColliderTriangle(this, tm, i));
    }
}
