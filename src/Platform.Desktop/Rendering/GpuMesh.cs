using System.Numerics;
using Raylib_cs;
using ModelMesh = Kerbly.Platform.Rendering.Mesh;

namespace Kerbly.Platform.Desktop.Rendering;

/// <summary>
/// The GPU copy of one model mesh: one raylib mesh, or several when the model has more vertices than 16-bit
/// indices reach. Vertex changes of the same topology are written into the existing buffers; a new topology
/// uploads again.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public const int MaxVerticesPerPart = 65535;

    private Raylib_cs.Mesh[] parts = Array.Empty<Raylib_cs.Mesh>();
    private int[][] maps = Array.Empty<int[]>();
    private int[]? trianglesRef;
    private System.Numerics.Vector3[]? verticesRef;
    private int vertexCount;
    private bool hasColors, hasUv;

    public int Version { get; private set; } = int.MinValue;
    public int LastUsedFrame { get; set; }
    public int LastUploadFrame { get; private set; } = -1;
    public int PartCount => parts.Length;

    /// <summary>The mesh carries a colour per vertex.</summary>
    public bool HasColors => hasColors;

    /// <summary>The triangles close into a solid with consistent winding (vertices welded by position).</summary>
    public bool Closed { get; private set; }
    public Raylib_cs.Mesh this[int index] => parts[index];

    /// <summary>Brings the GPU copy up to date with the model (at most once a frame).</summary>
    public void Sync(ModelMesh mesh, int subMesh, int frame)
    {
        var tris = mesh.GetTriangles(subMesh);
        // New arrays count as a change even when nobody called MarkChanged.
        bool same = mesh.Version == Version && ReferenceEquals(verticesRef, mesh.Vertices) && ReferenceEquals(trianglesRef, tris);
        if (same && trianglesRef is not null) return;
        if (LastUploadFrame == frame && trianglesRef is not null) return;
        LastUploadFrame = frame;
        verticesRef = mesh.Vertices;
        bool sameTopology = ReferenceEquals(trianglesRef, tris) && vertexCount == mesh.Vertices.Length &&
                            hasColors == (mesh.Colors.Length == vertexCount) && hasUv == (mesh.UV.Length == vertexCount);
        if (sameTopology && parts.Length > 0) Refill(mesh, upload: true);
        else Build(mesh, tris, remapAlways: mesh.SubMeshCount > 1);
        Version = mesh.Version;
    }

    private void Build(ModelMesh mesh, int[] tris, bool remapAlways)
    {
        Free();
        trianglesRef = tris;
        vertexCount = mesh.Vertices.Length;
        hasColors = mesh.Colors.Length == vertexCount && vertexCount > 0;
        hasUv = mesh.UV.Length == vertexCount && vertexCount > 0;
        int n = vertexCount;
        Closed = false;
        if (n == 0 || tris.Length < 3) return;
        Closed = IsClosed(mesh.Vertices, tris);

        var partList = new List<(int[] Map, ushort[] Indices)>();
        // A sub-mesh takes only the vertices it uses; a whole small mesh keeps its own numbering.
        if (n <= MaxVerticesPerPart && !remapAlways)
        {
            var map = new int[n];
            for (int i = 0; i < n; i++) map[i] = i;
            var idx = new List<ushort>(tris.Length);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
                idx.Add((ushort)a); idx.Add((ushort)b); idx.Add((ushort)c);
            }
            partList.Add((map, idx.ToArray()));
        }
        else
        {
            var remap = new Dictionary<int, ushort>();
            var map = new List<int>();
            var idx = new List<ushort>();
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
                if (map.Count + 3 > MaxVerticesPerPart)
                {
                    partList.Add((map.ToArray(), idx.ToArray()));
                    remap.Clear(); map.Clear(); idx.Clear();
                }
                idx.Add(Local(a)); idx.Add(Local(b)); idx.Add(Local(c));
            }
            if (idx.Count > 0) partList.Add((map.ToArray(), idx.ToArray()));

            ushort Local(int v)
            {
                if (!remap.TryGetValue(v, out var l))
                {
                    l = (ushort)map.Count;
                    remap[v] = l;
                    map.Add(v);
                }
                return l;
            }
        }

        parts = new Raylib_cs.Mesh[partList.Count];
        maps = new int[partList.Count][];
        for (int p = 0; p < partList.Count; p++)
        {
            var (map, indices) = partList[p];
            var m = new Raylib_cs.Mesh
            {
                VertexCount = map.Length,
                TriangleCount = indices.Length / 3,
                Vertices = Raylib.New<float>((uint)(map.Length * 3)),
                Normals = Raylib.New<float>((uint)(map.Length * 3)),
                TexCoords = Raylib.New<float>((uint)(map.Length * 2)),
                Indices = Raylib.New<ushort>((uint)indices.Length),
            };
            if (hasColors) m.Colors = Raylib.New<byte>((uint)(map.Length * 4));
            for (int i = 0; i < indices.Length; i++) m.Indices[i] = indices[i];
            parts[p] = m;
            maps[p] = map;
        }
        Refill(mesh, upload: false);
        for (int p = 0; p < parts.Length; p++) Raylib.UploadMesh(ref parts[p], true);
    }

    private void Refill(ModelMesh mesh, bool upload)
    {
        var verts = mesh.Vertices;
        var normals = mesh.Normals.Length == verts.Length ? mesh.Normals : FlatNormals(mesh);
        var uv = mesh.UV;
        var colors = mesh.Colors;
        for (int p = 0; p < parts.Length; p++)
        {
            ref var m = ref parts[p];
            var map = maps[p];
            for (int i = 0; i < map.Length; i++)
            {
                int s = map[i];
                var v = verts[s];
                m.Vertices[i * 3] = v.X; m.Vertices[i * 3 + 1] = v.Y; m.Vertices[i * 3 + 2] = v.Z;
                var nn = normals[s];
                m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
                var t = hasUv ? uv[s] : Vector2.Zero;
                m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = t.Y;
                if (hasColors)
                {
                    var c = colors[s];
                    m.Colors[i * 4] = ToByte(c.R); m.Colors[i * 4 + 1] = ToByte(c.G);
                    m.Colors[i * 4 + 2] = ToByte(c.B); m.Colors[i * 4 + 3] = ToByte(c.A);
                }
            }
            if (!upload) continue;
            Raylib.UpdateMeshBuffer(m, 0, m.Vertices, map.Length * 12, 0);
            Raylib.UpdateMeshBuffer(m, 1, m.TexCoords, map.Length * 8, 0);
            Raylib.UpdateMeshBuffer(m, 2, m.Normals, map.Length * 12, 0);
            if (hasColors) Raylib.UpdateMeshBuffer(m, 3, m.Colors, map.Length * 4, 0);
        }
    }

    private Vector3[]? flatScratch;

    private Vector3[] FlatNormals(ModelMesh mesh)
    {
        var verts = mesh.Vertices;
        if (flatScratch is null || flatScratch.Length != verts.Length) flatScratch = new Vector3[verts.Length];
        var normals = flatScratch;
        Array.Clear(normals);
        var tris = mesh.Triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
            var nn = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            normals[a] += nn; normals[b] += nn; normals[c] += nn;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }
        return normals;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private void Free()
    {
        for (int p = 0; p < parts.Length; p++) Raylib.UnloadMesh(parts[p]);
        parts = Array.Empty<Raylib_cs.Mesh>();
        maps = Array.Empty<int[]>();
        trianglesRef = null;
    }

    public void Dispose() => Free();

    /// <summary>
    /// True when every edge (vertices at one position counted as one) joins exactly two triangles that run it in
    /// opposite directions: a closed, consistently wound surface, whose faces turned from a viewer are all hidden.
    /// </summary>
    internal static bool IsClosed(System.Numerics.Vector3[] vertices, int[] tris)
    {
        int n = vertices.Length;
        // Positions meet on a grid a hundred-thousandth of the mesh's size, so seams that round differently still join.
        var lo = new System.Numerics.Vector3(float.MaxValue);
        var hi = new System.Numerics.Vector3(float.MinValue);
        for (int i = 0; i < n; i++) { lo = System.Numerics.Vector3.Min(lo, vertices[i]); hi = System.Numerics.Vector3.Max(hi, vertices[i]); }
        var extent = hi - lo;
        float step = MathF.Max(1e-6f, MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z)) * 1e-5f);
        var weld = new Dictionary<(long, long, long), int>(n);
        var id = new int[n];
        for (int i = 0; i < n; i++)
        {
            var v = (vertices[i] - lo) / step;
            var key = ((long)MathF.Round(v.X), (long)MathF.Round(v.Y), (long)MathF.Round(v.Z));
            if (!weld.TryGetValue(key, out int w)) weld[key] = w = weld.Count;
            id[i] = w;
        }
        // Per undirected edge: how many triangles use it, and the balance of its two directions.
        var edges = new Dictionary<long, (int Uses, int Balance)>(tris.Length, EdgeKeys.Instance);
        int count = 0;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) return false;
            a = id[a]; b = id[b]; c = id[c];
            if (a == b || b == c || a == c) continue; // collapsed: covers nothing
            AddEdge(edges, a, b); AddEdge(edges, b, c); AddEdge(edges, c, a);
            count++;
        }
        if (count == 0) return false;
        foreach (var e in edges.Values)
            if (e.Uses != 2 || e.Balance != 0) return false;
        return true;
    }

    /// <summary>
    /// Hashes an edge's packed vertex pair by multiplying it through: a long's own hash folds its halves together,
    /// which for neighbouring vertices gives a handful of values and turned the edge table into long chains (a
    /// quarter of a second for a town block's twelve thousand vertices).
    /// </summary>
    private sealed class EdgeKeys : IEqualityComparer<long>
    {
        public static readonly EdgeKeys Instance = new();
        public bool Equals(long x, long y) => x == y;
        public int GetHashCode(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);
    }

    private static void AddEdge(Dictionary<long, (int Uses, int Balance)> edges, int a, int b)
    {
        long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
        edges.TryGetValue(key, out var e);
        edges[key] = (e.Uses + 1, e.Balance + (a < b ? 1 : -1));
    }
}
