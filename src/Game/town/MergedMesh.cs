using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Rendering;
using static Kerbly.Platform.Kit.SceneKit;

namespace Kerbly.Game;

/// <summary>
/// Many boxes and flat pieces in vertex colours gathered into as few meshes as a 16-bit index allows, so a whole
/// district of buildings, kerbs or trees is one draw. Pieces are given in world space.
/// </summary>
public sealed class MergedMesh
{
    /// <summary>Most vertices one mesh may hold (16-bit indices).</summary>
    public const int MaxVertices = 65_000;

    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> colors = new();
    private readonly List<int> triangles = new();
    private readonly List<Mesh> done = new();
    private readonly string name;

    public MergedMesh(string name) => this.name = name;

    public int VertexCount => vertices.Count + done.Sum(m => m.Vertices.Length);

    /// <summary>A box of <paramref name="size"/> centred on <paramref name="center"/>, turned <paramref name="yaw"/> degrees about y.</summary>
    public void Box(Vector3 center, Vector3 size, Color color, float yaw = 0f)
    {
        Room(24);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var h = size * 0.5f;
        Face(center, rot, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h, color);
        Face(center, rot, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, h, color);
        Face(center, rot, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h, color);
        Face(center, rot, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, h, color);
        Face(center, rot, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, h, color);
        Face(center, rot, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h, color);
    }

    /// <summary>A flat piece facing up at height <paramref name="y"/>, <paramref name="width"/> along x and <paramref name="length"/> along z before the turn.</summary>
    public void Flat(Vector3 center, float width, float length, Color color, float yaw = 0f)
    {
        Room(4);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        Face(center, rot, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, new Vector3(width * 0.5f, 0f, length * 0.5f), color);
    }

    /// <summary>A flat strip facing up from <paramref name="a"/> to <paramref name="b"/>, <paramref name="width"/> wide.</summary>
    public void Strip(Vector3 a, Vector3 b, float width, Color color)
    {
        var d = b - a;
        d.Y = 0f;
        float len = d.Length();
        if (len < 1e-4f) return;
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        Flat((a + b) * 0.5f, width, len, color, yaw);
    }

    /// <summary>An upright quad facing +z before the turn, seen from both sides (a flare, a sign face).</summary>
    public static Mesh Billboard(float width, float height)
    {
        float w = width * 0.5f, h = height * 0.5f;
        var mesh = new Mesh
        {
            Name = "Billboard",
            Vertices = new[] { new Vector3(-w, -h, 0), new Vector3(w, -h, 0), new Vector3(w, h, 0), new Vector3(-w, h, 0) },
            Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            UV = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            Triangles = new[] { 0, 2, 1, 0, 3, 2, 0, 1, 2, 0, 2, 3 },
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    private void Face(Vector3 center, Quaternion rot, Vector3 n, Vector3 u, Vector3 v, Vector3 h, Color color)
    {
        int start = vertices.Count;
        float hn = MathF.Abs(Vector3.Dot(n, h)), hu = MathF.Abs(Vector3.Dot(u, h)), hv = MathF.Abs(Vector3.Dot(v, h));
        var c = n * hn;
        var du = u * hu;
        var dv = v * hv;
        var wn = Vector3.Transform(n, rot);
        Add(center + Vector3.Transform(c - du - dv, rot), wn, new Vector2(0, 0), color);
        Add(center + Vector3.Transform(c + du - dv, rot), wn, new Vector2(hu * 2f, 0), color);
        Add(center + Vector3.Transform(c + du + dv, rot), wn, new Vector2(hu * 2f, hv * 2f), color);
        Add(center + Vector3.Transform(c - du + dv, rot), wn, new Vector2(0, hv * 2f), color);
        // Clockwise seen from outside in our left-handed world.
        triangles.Add(start); triangles.Add(start + 2); triangles.Add(start + 1);
        triangles.Add(start); triangles.Add(start + 3); triangles.Add(start + 2);
    }

    private void Add(Vector3 p, Vector3 n, Vector2 uv, Color c)
    {
        vertices.Add(p);
        normals.Add(n);
        uvs.Add(uv);
        colors.Add(c);
    }

    private void Room(int count)
    {
        if (vertices.Count + count > MaxVertices) Flush();
    }

    private void Flush()
    {
        if (vertices.Count == 0) return;
        var mesh = new Mesh
        {
            Name = name + done.Count,
            Vertices = vertices.ToArray(),
            Normals = normals.ToArray(),
            UV = uvs.ToArray(),
            Colors = colors.ToArray(),
            Triangles = triangles.ToArray(),
        };
        mesh.RecalculateBounds();
        done.Add(mesh);
        vertices.Clear(); normals.Clear(); uvs.Clear(); colors.Clear(); triangles.Clear();
    }

    /// <summary>Shows everything gathered under <paramref name="parent"/> with <paramref name="material"/>; returns the renderers.</summary>
    public List<MeshRenderer> Build(GameObject parent, Material material, bool castShadows = true)
    {
        Flush();
        var renderers = new List<MeshRenderer>(done.Count);
        for (int i = 0; i < done.Count; i++)
        {
            var r = AddMesh(Child(parent, done[i].Name), done[i], material);
            r.CastShadows = castShadows;
            renderers.Add(r);
        }
        done.Clear();
        return renderers;
    }
}
