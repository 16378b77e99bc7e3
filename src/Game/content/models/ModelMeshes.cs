using System.Numerics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>
/// Gathers vertices and triangles for one mesh. Every triangle is wound so that (b − a) × (c − a) points away from
/// the solid (the side the renderer draws).
/// </summary>
public sealed class MeshBuilder
{
    public readonly List<Vector3> Vertices = new();
    public readonly List<int> Triangles = new();

    public int Add(Vector3 v)
    {
        Vertices.Add(v);
        return Vertices.Count - 1;
    }

    /// <summary>A triangle turned so it faces <paramref name="outward"/>.</summary>
    public void Facing(int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
        if (Vector3.Dot(n, outward) >= 0f) { Triangles.Add(a); Triangles.Add(b); Triangles.Add(c); }
        else { Triangles.Add(a); Triangles.Add(c); Triangles.Add(b); }
    }

    /// <summary>A quad a-b-c-d (in order round its edge) facing <paramref name="outward"/>.</summary>
    public void Quad(int a, int b, int c, int d, Vector3 outward)
    {
        Facing(a, b, c, outward);
        Facing(a, c, d, outward);
    }

    /// <summary>Another mesh's triangles, moved by <paramref name="transform"/>.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform)
    {
        int start = Vertices.Count;
        foreach (var v in mesh.Vertices) Vertices.Add(Vector3.Transform(v, transform));
        foreach (var t in mesh.Triangles) Triangles.Add(start + t);
    }

    public void Append(Mesh mesh) => Append(mesh, Matrix4x4.Identity);

    public Mesh Finish(string name)
    {
        var verts = Vertices.ToArray();
        var uv = new Vector2[verts.Length];
        for (int i = 0; i < uv.Length; i++) uv[i] = new Vector2(verts[i].Z * 0.25f + verts[i].X * 0.1f, verts[i].Y * 0.5f);
        var mesh = new Mesh { Name = name, Vertices = verts, UV = uv, Triangles = Triangles.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}

/// <summary>The shapes vehicle models are made of: shells, panels cut from a shell, swept rails, turned parts and rounded blocks.</summary>
public static class ModelMeshes
{
    [ThreadStatic] private static float coarseness;

    /// <summary>
    /// How finely the shapes built on this thread are divided: 1 (the default) as asked, less for models seen only
    /// from outside and at a distance (parked and traffic cars). Counts round rings, along shells and panels and
    /// round turned parts are scaled by it, never below what keeps a shape's outline.
    /// </summary>
    public static float Detail => 1f - coarseness;

    /// <summary>
    /// Builds what <paramref name="build"/> makes at <paramref name="detail"/> (0.1 to 1) of the detail in force,
    /// then restores that detail.
    /// </summary>
    public static T WithDetail<T>(float detail, Func<T> build)
    {
        float before = coarseness;
        coarseness = 1f - Math.Clamp(Detail * detail, 0.05f, 1f);
        try { return build(); }
        finally { coarseness = before; }
    }

    /// <summary>Builds what <paramref name="build"/> makes at full detail, then restores the detail in force.</summary>
    public static T AtFullDetail<T>(Func<T> build)
    {
        float before = coarseness;
        coarseness = 0f;
        try { return build(); }
        finally { coarseness = before; }
    }

    /// <summary><paramref name="count"/> scaled by <see cref="Detail"/>, at least <paramref name="min"/>, a multiple of <paramref name="multiple"/>.</summary>
    public static int Scaled(int count, int min, int multiple = 1)
    {
        if (coarseness <= 0f) return count;
        int n = (int)MathF.Round(count * Detail / multiple) * multiple;
        return Math.Min(count, Math.Max(n, min));
    }

    /// <summary>
    /// The closed shell through <paramref name="zs"/> (back to front) with <paramref name="ringPoints"/> points a ring
    /// and flat end caps; <paramref name="deform"/> may move each point (wheel arches) after it is placed.
    /// </summary>
    public static Mesh Shell(ShellSurface s, IReadOnlyList<float> zs, int ringPoints, Func<Vector3, Vector3>? deform = null, string name = "Shell")
    {
        ringPoints = Scaled(ringPoints, 8, 4);
        var b = new MeshBuilder();
        for (int i = 0; i < zs.Count; i++)
        {
            var ring = s.At(zs[i]);
            for (int j = 0; j < ringPoints; j++)
            {
                var p = ShellSurface.PointOn(ring, j / (float)ringPoints);
                b.Add(deform is null ? p : deform(p));
            }
        }
        for (int i = 0; i + 1 < zs.Count; i++)
            for (int j = 0; j < ringPoints; j++)
            {
                int j1 = (j + 1) % ringPoints;
                int a = i * ringPoints + j, bb = i * ringPoints + j1, c = (i + 1) * ringPoints + j1, d = (i + 1) * ringPoints + j;
                // Wound by the grid (u up the right side, z forward) so a deformed ring keeps its sides.
                b.Triangles.AddRange(new[] { a, bb, c, a, c, d });
            }
        for (int end = 0; end < 2; end++)
        {
            // The cap has its own copies of the ring's points, so its flat face does not bend the sides' shading.
            int ring = end == 0 ? 0 : (zs.Count - 1) * ringPoints;
            int first = b.Vertices.Count;
            var centre = Vector3.Zero;
            for (int j = 0; j < ringPoints; j++)
            {
                centre += b.Vertices[ring + j];
                b.Add(b.Vertices[ring + j]);
            }
            int c = b.Add(centre / ringPoints);
            var outward = end == 0 ? -Vector3.UnitZ : Vector3.UnitZ;
            for (int j = 0; j < ringPoints; j++) b.Facing(c, first + j, first + (j + 1) % ringPoints, outward);
        }
        return b.Finish(name);
    }

    /// <summary>
    /// A panel cut from shell <paramref name="s"/> between z0 and z1 and, on every ring, between u0 and u1: its outer
    /// face <paramref name="lift"/> + <paramref name="thickness"/> off the shell, its inner face at <paramref name="lift"/>,
    /// edges closed and the outer face drawn in by <paramref name="bevel"/> (a fraction of the panel) so the shut lines catch the light.
    /// </summary>
    public static Mesh Panel(ShellSurface s, float z0, float z1, Func<ShellRing, float> u0, Func<ShellRing, float> u1,
        int nz, int nu, float lift, float thickness, string name, float bevel = 0.015f)
    {
        nz = Scaled(nz, 2);
        nu = Scaled(nu, 2);
        var b = new MeshBuilder();
        int cols = nu + 1, rows = nz + 1;
        int Sheet(bool outer)
        {
            int start = b.Vertices.Count;
            for (int i = 0; i < rows; i++)
            {
                float fz = i / (float)nz;
                if (outer) fz = bevel + fz * (1f - 2f * bevel);
                float z = z0 + (z1 - z0) * fz;
                var ring = s.At(z);
                float ua = u0(ring), ub = u1(ring);
                for (int j = 0; j < cols; j++)
                {
                    float fu = j / (float)nu;
                    if (outer) fu = bevel + fu * (1f - 2f * bevel);
                    float u = ua + (ub - ua) * fu;
                    var p = ShellSurface.PointOn(ring, u);
                    b.Add(p + s.Normal(z, u) * (outer ? lift + thickness : lift));
                }
            }
            return start;
        }
        int o = Sheet(true), n = Sheet(false);
        for (int pass = 0; pass < 2; pass++)
        {
            int start = pass == 0 ? o : n;
            for (int i = 0; i < nz; i++)
                for (int j = 0; j < nu; j++)
                {
                    int a = start + i * cols + j, bb = start + i * cols + j + 1, c = start + (i + 1) * cols + j + 1, d = start + (i + 1) * cols + j;
                    // u rising and z rising: the grid winding faces out on the outer sheet, in on the inner one.
                    if (pass == 0) b.Triangles.AddRange(new[] { a, bb, c, a, c, d });
                    else b.Triangles.AddRange(new[] { a, c, bb, a, d, c });
                }
        }
        // Edges: walk the border of the grid and close outer to inner.
        var border = new List<int>();
        for (int j = 0; j < cols; j++) border.Add(j);
        for (int i = 1; i < rows; i++) border.Add(i * cols + nu);
        for (int j = nu - 1; j >= 0; j--) border.Add(nz * cols + j);
        for (int i = nz - 1; i > 0; i--) border.Add(i * cols);
        var middle = Vector3.Zero;
        for (int k = 0; k < rows * cols; k++) middle += b.Vertices[n + k];
        middle /= rows * cols;
        for (int k = 0; k < border.Count; k++)
        {
            int e0 = border[k], e1 = border[(k + 1) % border.Count];
            var mid = (b.Vertices[o + e0] + b.Vertices[o + e1] + b.Vertices[n + e0] + b.Vertices[n + e1]) * 0.25f;
            b.Quad(o + e0, o + e1, n + e1, n + e0, mid - middle);
        }
        return b.Finish(name);
    }

    /// <summary>A ring of <paramref name="profile"/> points (a along the first axis, b along the second) per path point.</summary>
    public static Mesh Sweep(IReadOnlyList<Vector3> path, IReadOnlyList<Vector3> axisA, IReadOnlyList<Vector3> axisB,
        IReadOnlyList<Vector2> profile, bool closedPath, string name)
    {
        var b = new MeshBuilder();
        AddSweep(b, path, axisA, axisB, profile, closedPath);
        return b.Finish(name);
    }

    public static void AddSweep(MeshBuilder b, IReadOnlyList<Vector3> path, IReadOnlyList<Vector3> axisA, IReadOnlyList<Vector3> axisB,
        IReadOnlyList<Vector2> profile, bool closedPath)
    {
        int start = b.Vertices.Count, m = profile.Count;
        for (int i = 0; i < path.Count; i++)
            foreach (var q in profile) b.Add(path[i] + axisA[i] * q.X + axisB[i] * q.Y);
        int segs = closedPath ? path.Count : path.Count - 1;
        for (int i = 0; i < segs; i++)
        {
            int i1 = (i + 1) % path.Count;
            var centre = (path[i] + path[i1]) * 0.5f;
            for (int j = 0; j < m; j++)
            {
                int j1 = (j + 1) % m;
                int a = start + i * m + j, bb = start + i * m + j1, c = start + i1 * m + j1, d = start + i1 * m + j;
                var mid = (b.Vertices[a] + b.Vertices[bb] + b.Vertices[c] + b.Vertices[d]) * 0.25f;
                b.Quad(a, bb, c, d, mid - centre);
            }
        }
        if (closedPath) return;
        for (int end = 0; end < 2; end++)
        {
            int i = end == 0 ? 0 : path.Count - 1;
            var tangent = end == 0 ? path[0] - path[1] : path[^1] - path[^2];
            int c = b.Add(path[i]);
            for (int j = 0; j < m; j++) b.Facing(c, start + i * m + j, start + i * m + (j + 1) % m, tangent);
        }
    }

    /// <summary>A rounded rectangle outline (for sweeps), <paramref name="points"/> points, centred on the origin.</summary>
    public static Vector2[] RoundedRect(float width, float height, float radius, int points = 16)
    {
        points = Scaled(points, 4, 4);
        var ring = new ShellRing(0f, width, -height * 0.5f, height * 0.5f, radius);
        var outline = new Vector2[points];
        for (int i = 0; i < points; i++)
        {
            var p = ShellSurface.PointOn(ring, i / (float)points);
            outline[i] = new Vector2(p.X, p.Y);
        }
        return outline;
    }

    /// <summary>
    /// A turned part about the X axis: <paramref name="profile"/> gives (x, radius) pairs in order round a closed
    /// outline; <paramref name="segments"/> steps round the axis.
    /// </summary>
    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int segments, string name)
    {
        segments = Scaled(segments, 8, 2);
        var b = new MeshBuilder();
        int m = profile.Count;
        for (int i = 0; i < segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            float cy = MathF.Cos(a), sz = MathF.Sin(a);
            foreach (var q in profile) b.Add(new Vector3(q.X, cy * q.Y, sz * q.Y));
        }
        // The outline's own middle: each quad faces away from it in its half-plane.
        var centre2 = Vector2.Zero;
        foreach (var q in profile) centre2 += q;
        centre2 /= m;
        for (int i = 0; i < segments; i++)
        {
            int i1 = (i + 1) % segments;
            float a = (i + 0.5f) / segments * MathF.Tau;
            var radial = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
            for (int j = 0; j < m; j++)
            {
                int j1 = (j + 1) % m;
                var q = (profile[j] + profile[j1]) * 0.5f - centre2;
                var outward = new Vector3(q.X, 0, 0) + radial * q.Y;
                b.Quad(i * m + j, i * m + j1, i1 * m + j1, i1 * m + j, outward);
            }
        }
        return b.Finish(name);
    }

    /// <summary>A block rounded along its z edges (a seat cushion, a dashboard, a lamp): a two-ring shell.</summary>
    public static Mesh Block(Vector3 size, Vector3 centre, float radius, int ringPoints = 20, string name = "Block", float inset = 0f)
    {
        float hz = size.Z * 0.5f;
        var s = new ShellSurface(new[]
        {
            new ShellRing(centre.Z - hz, size.X, centre.Y - size.Y * 0.5f, centre.Y + size.Y * 0.5f, radius, inset),
            new ShellRing(centre.Z + hz, size.X, centre.Y - size.Y * 0.5f, centre.Y + size.Y * 0.5f, radius, inset),
        });
        var mesh = Shell(s, new[] { centre.Z - hz, centre.Z + hz }, ringPoints, p => p + new Vector3(centre.X, 0, 0), name);
        return mesh;
    }

    /// <summary>The mesh moved by <paramref name="m"/>.</summary>
    public static Mesh Moved(Mesh mesh, Matrix4x4 m)
    {
        var b = new MeshBuilder();
        b.Append(mesh, m);
        return b.Finish(mesh.Name);
    }

    public static Mesh Combine(string name, params Mesh[] meshes)
    {
        var b = new MeshBuilder();
        foreach (var m in meshes) b.Append(m);
        return b.Finish(name);
    }

    /// <summary>Evenly spaced values from a to b with <paramref name="steps"/> steps, plus any <paramref name="extra"/> values inside, sorted.</summary>
    public static List<float> Steps(float a, float b, int steps, IEnumerable<float>? extra = null)
    {
        steps = Scaled(steps, 2);
        var list = new List<float>();
        for (int i = 0; i <= steps; i++) list.Add(a + (b - a) * i / steps);
        if (extra is not null)
            foreach (var e in extra)
                if (e > a && e < b) list.Add(e);
        list.Sort();
        for (int i = list.Count - 1; i > 0; i--)
            if (list[i] - list[i - 1] < 1e-4f) list.RemoveAt(i);
        return list;
    }
}
