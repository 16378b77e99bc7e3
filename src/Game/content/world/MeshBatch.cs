using System.Numerics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>
/// Gathers many pieces of static dressing (boxes, cylinders, cones, quads) into one mesh, so a whole street of
/// props draws in one call per material. Pieces take a colour (vertex colour, tinting the material's texture) and
/// are mapped in metres: a texture that covers <see cref="TileMetres"/> repeats that often on every face.
/// Winding follows the face normal, so a piece is seen from outside whichever way its corners were given.
/// A batch splits into several meshes before one would pass the renderer's 16-bit index limit.
/// </summary>
public sealed class MeshBatch
{
    private const int MaxVertices = 60000;

    private readonly List<Mesh> done = new();
    private readonly List<Vector3> verts = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> colors = new();
    private readonly List<int> tris = new();

    public MeshBatch(string name, float tileMetres = 1f)
    {
        Name = name;
        TileMetres = tileMetres;
    }

    public string Name { get; }

    /// <summary>Metres one repeat of the texture covers.</summary>
    public float TileMetres { get; }

    /// <summary>Vertices gathered so far (all meshes).</summary>
    public int VertexCount => verts.Count + done.Sum(m => m.Vertices.Length);

    public bool IsEmpty => verts.Count == 0 && done.Count == 0;

    /// <summary>Room for <paramref name="count"/> more vertices in the current mesh, starting a new one when needed.</summary>
    private void Reserve(int count)
    {
        if (verts.Count + count > MaxVertices && verts.Count > 0) Flush();
    }

    /// <summary>A flat quad a-b-c-d (in order round its edge) facing <paramref name="normal"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color, Vector2? uvOrigin = null)
    {
        Reserve(4);
        normal = Vector3.Normalize(normal);
        int s = verts.Count;
        var o = uvOrigin ?? Vector2.Zero;
        foreach (var p in new[] { a, b, c, d })
        {
            verts.Add(p);
            normals.Add(normal);
            uvs.Add(Planar(p, normal) + o);
            colors.Add(color);
        }
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) >= 0f) tris.AddRange(new[] { s, s + 1, s + 2, s, s + 2, s + 3 });
        else tris.AddRange(new[] { s, s + 2, s + 1, s, s + 3, s + 2 });
    }

    /// <summary>A quad with its own texture coordinates (a sign's face, a glow): a-b-c-d get uv0..uv3.</summary>
    public void QuadUV(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3)
    {
        Reserve(4);
        normal = Vector3.Normalize(normal);
        int s = verts.Count;
        verts.AddRange(new[] { a, b, c, d });
        for (int i = 0; i < 4; i++) { normals.Add(normal); colors.Add(color); }
        uvs.AddRange(new[] { uv0, uv1, uv2, uv3 });
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) >= 0f) tris.AddRange(new[] { s, s + 1, s + 2, s, s + 2, s + 3 });
        else tris.AddRange(new[] { s, s + 2, s + 1, s, s + 3, s + 2 });
    }

    /// <summary>World-space planar mapping in metres on the face's own plane.</summary>
    private Vector2 Planar(Vector3 p, Vector3 n)
    {
        var a = Vector3.Abs(n);
        Vector2 uv = a.Y >= a.X && a.Y >= a.Z ? new Vector2(p.X, p.Z) : a.X >= a.Z ? new Vector2(p.Z, p.Y) : new Vector2(p.X, p.Y);
        return uv / TileMetres;
    }

    /// <summary>A box of <paramref name="size"/> centred on <paramref name="center"/>, turned <paramref name="heading"/> degrees about +Y.</summary>
    public void Box(Vector3 center, Vector3 size, Color color, float heading = 0f, bool bottom = false)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f);
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        Vector3 N(Vector3 n) => Vector3.Transform(n, q);
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), N(Vector3.UnitX), color);
        Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), N(-Vector3.UnitX), color);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitY, color);
        if (bottom) Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -Vector3.UnitY, color);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), N(Vector3.UnitZ), color);
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), N(-Vector3.UnitZ), color);
    }

    /// <summary>
    /// A round post or a cone frustum standing on <paramref name="foot"/>: radius <paramref name="bottomRadius"/> at
    /// the foot, <paramref name="topRadius"/> at <paramref name="height"/>, smooth sides of <paramref name="sides"/>
    /// facets and a flat cap when the top has a radius.
    /// </summary>
    public void Cylinder(Vector3 foot, float bottomRadius, float topRadius, float height, Color color, int sides = 8, bool cap = true)
    {
        Reserve(sides * 4 + 2);
        float slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-4f);
        int s = verts.Count;
        for (int i = 0; i <= sides; i++)
        {
            float a = i * 2f * MathF.PI / sides;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            float u = (float)i / sides * 2f * MathF.PI * MathF.Max(bottomRadius, 0.05f) / TileMetres;
            verts.Add(foot + dir * bottomRadius); normals.Add(n); uvs.Add(new Vector2(u, 0)); colors.Add(color);
            verts.Add(foot + dir * topRadius + new Vector3(0, height, 0)); normals.Add(n); uvs.Add(new Vector2(u, height / TileMetres)); colors.Add(color);
        }
        for (int i = 0; i < sides; i++)
        {
            int a0 = s + i * 2, a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3;
            // Outward normals for triangles wound as the rest of the batch (clockwise seen from outside).
            AddOutward(a0, a1, b1, verts[a0] - foot with { Y = 0 });
            AddOutward(a0, b1, b0, verts[a0] - foot with { Y = 0 });
        }
        if (cap && topRadius > 0.001f)
        {
            int c = verts.Count;
            var top = foot + new Vector3(0, height, 0);
            verts.Add(top); normals.Add(Vector3.UnitY); uvs.Add(Vector2.Zero); colors.Add(color);
            for (int i = 0; i <= sides; i++)
            {
                float a = i * 2f * MathF.PI / sides;
                verts.Add(top + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * topRadius);
                normals.Add(Vector3.UnitY); uvs.Add(new Vector2(MathF.Sin(a), MathF.Cos(a)) * topRadius / TileMetres); colors.Add(color);
            }
            for (int i = 0; i < sides; i++) AddOutward(c, c + 1 + i, c + 2 + i, Vector3.UnitY);
        }
    }

    /// <summary>A rough ball (a tree's crown, a lamp's globe): a squashed octahedron sphere of radius <paramref name="radius"/>.</summary>
    public void Blob(Vector3 center, Vector3 radius, Color color, int rings = 4, int sides = 7)
    {
        Reserve((rings + 1) * (sides + 1));
        int s = verts.Count;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int i = 0; i <= sides; i++)
            {
                float th = 2f * MathF.PI * i / sides + r * 0.4f;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                var p = center + n * radius;
                verts.Add(p); normals.Add(Vector3.Normalize(n / radius)); uvs.Add(new Vector2((float)i / sides * 3f, (float)r / rings * 2f)); colors.Add(color);
            }
        }
        int row = sides + 1;
        for (int r = 0; r < rings; r++)
            for (int i = 0; i < sides; i++)
            {
                int a = s + r * row + i, b = a + 1, c = a + row, d = c + 1;
                var outward = verts[a] - center;
                AddOutward(a, b, d, outward);
                AddOutward(a, d, c, outward);
            }
    }

    private void AddOutward(int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
        if (n.LengthSquared() < 1e-12f) return;
        if (Vector3.Dot(n, outward) >= 0f) tris.AddRange(new[] { a, b, c });
        else tris.AddRange(new[] { a, c, b });
    }

    private void Flush()
    {
        if (verts.Count == 0) return;
        var mesh = new Mesh
        {
            Name = Name + (done.Count == 0 ? "" : " " + (done.Count + 1)),
            Vertices = verts.ToArray(),
            Normals = normals.ToArray(),
            UV = uvs.ToArray(),
            Colors = colors.ToArray(),
            Triangles = tris.ToArray(),
        };
        mesh.RecalculateBounds();
        done.Add(mesh);
        verts.Clear(); normals.Clear(); uvs.Clear(); colors.Clear(); tris.Clear();
    }

    /// <summary>The finished meshes (usually one).</summary>
    public IReadOnlyList<Mesh> Build()
    {
        Flush();
        return done;
    }
}
