using System.Numerics;

namespace Kerbly.Platform.Rendering;

/// <summary>
/// Vertex arrays (positions, normals, UVs, colours) and triangle indices, readable and writable at run time. The
/// triangles may be split into sub-meshes, each drawn with the renderer's material of the same slot (a car body
/// and its windows on one mesh).
/// </summary>
public sealed class Mesh : EngineObject
{
    private int[][] subMeshes = { Array.Empty<int>() };
    private int[]? allTriangles;

    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] UV { get; set; } = Array.Empty<Vector2>();
    public Color[] Colors { get; set; } = Array.Empty<Color>();
    /// <summary>All triangles (of every sub-mesh, in order); setting it leaves one sub-mesh.</summary>
    public int[] Triangles
    {
        get
        {
            if (subMeshes.Length == 1) return subMeshes[0];
            if (allTriangles is null)
            {
                int n = 0;
                foreach (var t in subMeshes) n += t.Length;
                allTriangles = new int[n];
                int at = 0;
                foreach (var t in subMeshes) { t.CopyTo(allTriangles, at); at += t.Length; }
            }
            return allTriangles;
        }
        set
        {
            subMeshes = new[] { value ?? Array.Empty<int>() };
            allTriangles = null;
        }
    }

    /// <summary>Number of sub-meshes (at least one); growing adds empty ones, shrinking drops the last.</summary>
    public int SubMeshCount
    {
        get => subMeshes.Length;
        set
        {
            int n = Math.Max(1, value);
            if (n == subMeshes.Length) return;
            var next = new int[n][];
            for (int i = 0; i < n; i++) next[i] = i < subMeshes.Length ? subMeshes[i] : Array.Empty<int>();
            subMeshes = next;
            allTriangles = null;
        }
    }

    /// <summary>The triangles of one sub-mesh (empty for a slot that does not exist).</summary>
    public int[] GetTriangles(int subMesh) =>
        (uint)subMesh < (uint)subMeshes.Length ? subMeshes[subMesh] : Array.Empty<int>();

    /// <summary>Sets the triangles of one sub-mesh, adding sub-meshes up to it when needed.</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        if (subMesh < 0) return;
        if (subMesh >= subMeshes.Length) SubMeshCount = subMesh + 1;
        subMeshes[subMesh] = triangles ?? Array.Empty<int>();
        allTriangles = null;
        Version++;
    }

    /// <summary>Local bounds: centre and size. A mesh with no vertices has empty bounds at the origin.</summary>
    public (Vector3 Center, Vector3 Size) Bounds { get; private set; }

    /// <summary>Bumped whenever the arrays were changed and should be uploaded again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0)
        {
            Bounds = (Vector3.Zero, Vector3.Zero);
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = ((min + max) * 0.5f, max - min);
    }

    /// <summary>Area-weighted vertex normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var normals = Normals.Length == Vertices.Length ? Normals : new Vector3[Vertices.Length];
        Array.Clear(normals);
        var tris = Triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= (uint)Vertices.Length || (uint)b >= (uint)Vertices.Length || (uint)c >= (uint)Vertices.Length) continue;
            var n = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }
        Normals = normals;
        Version++;
    }

    public Mesh Copy()
    {
        var m = new Mesh
        {
            Name = Name,
            Vertices = (Vector3[])Vertices.Clone(),
            Normals = (Vector3[])Normals.Clone(),
            UV = (Vector2[])UV.Clone(),
            Colors = (Color[])Colors.Clone(),
        };
        m.subMeshes = new int[subMeshes.Length][];
        for (int i = 0; i < subMeshes.Length; i++) m.subMeshes[i] = (int[])subMeshes[i].Clone();
        m.Bounds = Bounds;
        return m;
    }
}
