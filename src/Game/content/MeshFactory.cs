using System.Numerics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>Procedural meshes for the game's content: boxes, flat quads, traffic cones and the guide arrow.</summary>
public static class MeshFactory
{
    /// <summary>
    /// A traffic cone filling a box of <paramref name="size"/> centred on the origin (its foot at -size.Y/2): a
    /// square black base, an orange cone with two white reflective bands and a small flat top. Coloured per vertex,
    /// so a white material shows its colours.
    /// </summary>
    public static Mesh Cone(Vector3 size)
    {
        var batch = new MeshBatch("Cone");
        float h = size.Y, foot = -size.Y * 0.5f;
        float r = MathF.Min(size.X, size.Z) * 0.5f;
        float baseH = h * 0.05f;
        batch.Box(new Vector3(0, foot + baseH * 0.5f, 0), new Vector3(size.X, baseH, size.Z), new Color(0.1f, 0.1f, 0.1f));
        var orange = new Color(1f, 0.38f, 0.05f);
        var white = new Color(0.97f, 0.97f, 0.95f);
        float bottom = r * 0.78f, top = r * 0.14f, body = h - baseH;
        // Bands from the foot of the body up: orange, white, orange, white, orange tip.
        float[] cuts = { 0f, 0.3f, 0.42f, 0.56f, 0.66f, 1f };
        for (int i = 0; i + 1 < cuts.Length; i++)
        {
            float y0 = cuts[i], y1 = cuts[i + 1];
            float r0 = bottom + (top - bottom) * y0, r1 = bottom + (top - bottom) * y1;
            batch.Cylinder(new Vector3(0, foot + baseH + y0 * body, 0), r0, r1, (y1 - y0) * body, i % 2 == 1 ? white : orange, 14, cap: i == cuts.Length - 2);
        }
        return batch.Build()[0];
    }

    /// <summary>An axis-aligned box of <paramref name="size"/> centred on <paramref name="center"/>, 24 vertices with flat normals.</summary>
    public static Mesh Box(Vector3 size, Vector3 center = default)
    {
        var h = size * 0.5f;
        var verts = new List<Vector3>(24);
        var normals = new List<Vector3>(24);
        var uvs = new List<Vector2>(24);
        var tris = new List<int>(36);
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            int start = verts.Count;
            var c = center + n * Vector3.Abs(Vector3.Dot(n, h) * n).Length();
            var du = u * Vector3.Abs(Vector3.Dot(u, h) * u).Length();
            var dv = v * Vector3.Abs(Vector3.Dot(v, h) * v).Length();
            verts.Add(c - du - dv); uvs.Add(new Vector2(0, 0));
            verts.Add(c + du - dv); uvs.Add(new Vector2(1, 0));
            verts.Add(c + du + dv); uvs.Add(new Vector2(1, 1));
            verts.Add(c - du + dv); uvs.Add(new Vector2(0, 1));
            for (int i = 0; i < 4; i++) normals.Add(n);
            // Clockwise seen from outside in our left-handed world (+X right, +Y up, +Z forward).
            tris.AddRange(new[] { start, start + 2, start + 1, start, start + 3, start + 2 });
        }
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        var mesh = new Mesh
        {
            Name = "Box",
            Vertices = verts.ToArray(),
            Normals = normals.ToArray(),
            UV = uvs.ToArray(),
            Triangles = tris.ToArray(),
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A flat quad on the XZ plane facing up, <paramref name="width"/> along X and <paramref name="length"/> along Z.</summary>
    public static Mesh Quad(float width, float length, float uvScale = 1f)
    {
        float w = width * 0.5f, l = length * 0.5f;
        var mesh = new Mesh
        {
            Name = "Quad",
            Vertices = new[] { new Vector3(-w, 0, -l), new Vector3(w, 0, -l), new Vector3(w, 0, l), new Vector3(-w, 0, l) },
            Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            UV = new[] { new Vector2(0, 0), new Vector2(uvScale, 0), new Vector2(uvScale, uvScale), new Vector2(0, uvScale) },
            Triangles = new[] { 0, 2, 1, 0, 3, 2 },
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// A solid arrow pointing along +Z: the outline of a shaft and a head on the XZ plane, <paramref name="length"/>
    /// long and <paramref name="width"/> across the head, raised <paramref name="thickness"/> about y = 0 with flat
    /// faces all round, so it reads from above, below and the side.
    /// </summary>
    public static Mesh Arrow(float length = 1.3f, float width = 0.8f, float thickness = 0.16f)
    {
        float l = length * 0.5f, shaft = width * 0.36f * 0.5f, head = width * 0.5f, neck = l - length * 0.45f;
        // Counterclockwise seen from above (+Y), so the outward side normals come out of the same winding.
        var outline = new[]
        {
            new Vector2(-shaft, -l), new Vector2(shaft, -l), new Vector2(shaft, neck), new Vector2(head, neck),
            new Vector2(0, l), new Vector2(-head, neck), new Vector2(-shaft, neck),
        };
        float y = thickness * 0.5f;
        var verts = new List<Vector3>();
        var tris = new List<int>();
        void Face(Vector3 normal, params Vector3[] corners)
        {
            int s = verts.Count;
            verts.AddRange(corners);
            for (int i = 1; i + 1 < corners.Length; i++)
            {
                var n = Vector3.Cross(corners[i] - corners[0], corners[i + 1] - corners[0]);
                if (Vector3.Dot(n, normal) >= 0) tris.AddRange(new[] { s, s + i, s + i + 1 });
                else tris.AddRange(new[] { s, s + i + 1, s + i });
            }
        }
        Vector3 P(Vector2 v, float h) => new(v.X, h, v.Y);
        foreach (float h in new[] { y, -y })
        {
            var up = new Vector3(0, MathF.Sign(h), 0);
            Face(up, P(outline[0], h), P(outline[1], h), P(outline[2], h), P(outline[6], h));
            Face(up, P(outline[3], h), P(outline[4], h), P(outline[5], h));
        }
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            var edge = b - a;
            var outward = Vector3.Normalize(new Vector3(edge.Y, 0, -edge.X));
            Face(outward, P(a, -y), P(b, -y), P(b, y), P(a, y));
        }
        var mesh = new Mesh { Name = "Arrow", Vertices = verts.ToArray(), Triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// A painted bay outline on the XZ plane: two side lines and the far and near ends, <paramref name="line"/> wide,
    /// with the outer edges at ±width/2 and ±length/2. The near end (−Z) is left open when <paramref name="openEnd"/> is set.
    /// </summary>
    public static Mesh Frame(float width, float length, float line = 0.12f, bool openEnd = false)
    {
        float w = width * 0.5f, l = length * 0.5f;
        var verts = new List<Vector3>();
        var tris = new List<int>();
        void Strip(float x0, float z0, float x1, float z1)
        {
            int s = verts.Count;
            verts.Add(new Vector3(x0, 0, z0));
            verts.Add(new Vector3(x1, 0, z0));
            verts.Add(new Vector3(x1, 0, z1));
            verts.Add(new Vector3(x0, 0, z1));
            tris.AddRange(new[] { s, s + 2, s + 1, s, s + 3, s + 2 });
        }
        Strip(-w, -l, -w + line, l);
        Strip(w - line, -l, w, l);
        Strip(-w + line, l - line, w - line, l);
        if (!openEnd) Strip(-w + line, -l, w - line, -l + line);
        var mesh = new Mesh
        {
            Name = "Frame",
            Vertices = verts.ToArray(),
            Normals = verts.Select(_ => Vector3.UnitY).ToArray(),
            UV = verts.Select(v => new Vector2(v.X / width + 0.5f, v.Z / length + 0.5f)).ToArray(),
            Triangles = tris.ToArray(),
        };
        mesh.RecalculateBounds();
        return mesh;
    }
}
