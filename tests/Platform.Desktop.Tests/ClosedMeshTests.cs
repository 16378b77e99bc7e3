/*
 * Feeds GpuMesh.IsClosed two solids, an open quad and three damaged boxes, each built by name in
 * Make. Every damaged box breaks the edge rule in a different way: an edge used once, two
 * triangles running along an edge in the same direction, or an edge used three times.
 */
using System.Numerics;
using Kerbly.Game;
using Kerbly.Platform.Desktop.Rendering;
using Kerbly.Platform.Rendering;

namespace Kerbly.Platform.Desktop.Tests;

/// <summary>Which meshes the shadow pass may draw one-sided: only closed, consistently wound ones.</summary>
public sealed class ClosedMeshTests
{
    public static TheoryData<string, bool> Cases => new()
    {
        { "box", true },
        { "sphere", true },
        { "quad", false },
        { "box without one triangle", false },
        { "box with one triangle turned over", false },
        { "box with an extra inner triangle", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_solids_with_every_edge_shared_by_two_opposite_triangles_count_as_closed(string what, bool closed)
    {
        var (vertices, tris) = Make(what);
        Assert.Equal(closed, GpuMesh.IsClosed(vertices, tris));
    }

    private static (Vector3[] Vertices, int[] Tris) Make(string what)
    {
        Mesh box = MeshFactory.Box(new Vector3(1, 2, 3)); // faces have their own vertices: welded by position
        // Copied because one case swaps indices in place, which would otherwise change the mesh's
        // own array.
        var tris = (int[])box.Triangles.Clone();
        switch (what)
        {
            case "sphere":
                var ball = SandboxScene.Sphere(0.5f, 16, 12);
                return (ball.Vertices, ball.Triangles);
            case "quad":
                var quad = MeshFactory.Quad(4, 4);
                return (quad.Vertices, quad.Triangles);
            case "box without one triangle":
                // Dropping the first three indices removes one triangle and leaves its three edges
                // with a single user each.
                return (box.Vertices, tris[3..]);
            // Swapping two corners reverses the winding, so the triangle's edges run the same way
            // as its neighbours'.
            case "box with one triangle turned over":
                (tris[0], tris[1]) = (tris[1], tris[0]);
                return (box.Vertices, tris);
            case "box with an extra inner triangle":
                // Repeats the first triangle, so its edges have three users.
                return (box.Vertices, [.. tris, tris[0], tris[1], tris[2]]);
            default:
                return (box.Vertices, tris);
        }
    }
}
