using System.Numerics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>
/// Procedural car parts: a lofted body fine enough to dent, a greenhouse with a roof panel, lamps, plates, tyres
/// and rims. Triangles face outwards (normal = (b − a) × (c − a)).
/// </summary>
public static class CarMeshFactory
{
    /// <summary>One cross-section of a lofted shape at a z: width, bottom and top height, and how much the top is pinched.</summary>
    public readonly record struct Section(float Z, float Width, float Bottom, float Top, float TopInset = 0f);

    /// <summary>
    /// A closed loft through rounded-rectangle sections (listed from back to front). Each ring has
    /// <paramref name="ringPoints"/> points; between two sections <paramref name="subdivisions"/> rings are interpolated.
    /// </summary>
    public static Mesh Loft(IReadOnlyList<Section> sections, int ringPoints = 20, int subdivisions = 3, float cornerRadius = 0.12f, string name = "Loft")
    {
        var rings = new List<Section>();
        for (int s = 0; s + 1 < sections.Count; s++)
        {
            for (int k = 0; k < subdivisions; k++)
            {
                float t = k / (float)subdivisions;
                var a = sections[s];
                var b = sections[s + 1];
                float st = t * t * (3f - 2f * t) * 0.35f + t * 0.65f; // slightly eased so panels curve
                rings.Add(new Section(
                    a.Z + (b.Z - a.Z) * t,
                    a.Width + (b.Width - a.Width) * st,
                    a.Bottom + (b.Bottom - a.Bottom) * st,
                    a.Top + (b.Top - a.Top) * st,
                    a.TopInset + (b.TopInset - a.TopInset) * st));
            }
        }
        rings.Add(sections[^1]);

        var verts = new List<Vector3>();
        var tris = new List<int>();
        foreach (var ring in rings) AddRing(verts, ring, ringPoints, cornerRadius);
        for (int r = 0; r + 1 < rings.Count; r++)
        {
            int a0 = r * ringPoints, b0 = (r + 1) * ringPoints;
            // Each ring is star-shaped about its own middle: a panel faces away from the middles of both its rings
            // (one middle for the whole segment turns the panels of a sloping screen inwards where its rings differ
            // much in height).
            var middleA = new Vector3(0, (rings[r].Bottom + rings[r].Top) * 0.5f, rings[r].Z);
            var middleB = new Vector3(0, (rings[r + 1].Bottom + rings[r + 1].Top) * 0.5f, rings[r + 1].Z);
            for (int i = 0; i < ringPoints; i++)
            {
                int i1 = (i + 1) % ringPoints;
                var outward = verts[a0 + i] + verts[a0 + i1] - 2f * middleA + verts[b0 + i] + verts[b0 + i1] - 2f * middleB;
                outward.Z = 0f;
                AddFacing(verts, tris, a0 + i, a0 + i1, b0 + i1, outward);
                AddFacing(verts, tris, a0 + i, b0 + i1, b0 + i, outward);
            }
        }
        Cap(verts, tris, 0, ringPoints, rings[0], -Vector3.UnitZ);
        Cap(verts, tris, (rings.Count - 1) * ringPoints, ringPoints, rings[^1], Vector3.UnitZ);
        return Finish(name, verts, tris);
    }

    private static void AddRing(List<Vector3> verts, Section s, int points, float radius)
    {
        float hw = MathF.Max(0.01f, s.Width * 0.5f);
        float h = MathF.Max(0.01f, s.Top - s.Bottom);
        float rad = MathF.Min(radius, MathF.Min(hw, h * 0.5f) * 0.9f);
        for (int i = 0; i < points; i++)
        {
            // Walk a rounded rectangle: angle from the +X axis, squashed into the box.
            float ang = i / (float)points * MathF.Tau;
            float cx = MathF.Cos(ang), cy = MathF.Sin(ang);
            float x = Math.Clamp(cx * 1.45f, -1f, 1f);
            float y = Math.Clamp(cy * 1.45f, -1f, 1f);
            // Round the corners.
            float px = x * (hw - rad) + cx * rad;
            float py = y * (h * 0.5f - rad) + cy * rad;
            float yy = s.Bottom + h * 0.5f + py;
            float topness = Math.Clamp((yy - s.Bottom) / h, 0f, 1f);
            px *= 1f - s.TopInset * topness;
            verts.Add(new Vector3(px, yy, s.Z));
        }
    }

    private static void Cap(List<Vector3> verts, List<int> tris, int start, int points, Section s, Vector3 outward)
    {
        int center = verts.Count;
        verts.Add(new Vector3(0, (s.Bottom + s.Top) * 0.5f, s.Z));
        for (int i = 0; i < points; i++)
            AddFacing(verts, tris, center, start + i, start + (i + 1) % points, outward);
    }

    private static void AddFacing(List<Vector3> v, List<int> tris, int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (Vector3.Dot(n, outward) >= 0f) tris.AddRange(new[] { a, b, c });
        else tris.AddRange(new[] { a, c, b });
    }

    private static Mesh Finish(string name, List<Vector3> verts, List<int> tris)
    {
        var uv = new Vector2[verts.Count];
        for (int i = 0; i < uv.Length; i++) uv[i] = new Vector2(verts[i].Z * 0.25f, verts[i].Y * 0.5f);
        var mesh = new Mesh { Name = name, Vertices = verts.ToArray(), UV = uv, Triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A cylinder along the X axis (a tyre or a hub), centred on the origin.</summary>
    public static Mesh Cylinder(float radius, float width, int segments = 24, string name = "Cylinder", float xOffset = 0f)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        float hx = width * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            float y = MathF.Cos(a) * radius, z = MathF.Sin(a) * radius;
            verts.Add(new Vector3(xOffset - hx, y, z));
            verts.Add(new Vector3(xOffset + hx, y, z));
        }
        var axis = new Vector3(xOffset, 0, 0);
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            int a0 = i * 2, a1 = i * 2 + 1, b0 = j * 2, b1 = j * 2 + 1;
            var mid = (verts[a0] + verts[b1]) * 0.5f - axis;
            mid.X = 0f;
            AddFacing(verts, tris, a0, b0, b1, mid);
            AddFacing(verts, tris, a0, b1, a1, mid);
        }
        int left = verts.Count;
        verts.Add(new Vector3(xOffset - hx, 0, 0));
        int right = verts.Count;
        verts.Add(new Vector3(xOffset + hx, 0, 0));
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            AddFacing(verts, tris, left, i * 2, j * 2, -Vector3.UnitX);
            AddFacing(verts, tris, right, i * 2 + 1, j * 2 + 1, Vector3.UnitX);
        }
        return Finish(name, verts, tris);
    }

    /// <summary>
    /// A rim seen from the side <paramref name="side"/> (+1 right, −1 left): a dished disc with
    /// <paramref name="spokes"/> spokes and a hub cap.
    /// </summary>
    public static Mesh Rim(float radius, float width, int spokes, float side, int style = 0)
    {
        var parts = new List<Mesh>
        {
            Barrel(radius, width * 0.9f),
            Cylinder(radius * 0.25f, width * 0.5f, ModelMeshes.Scaled(12, 6, 2), "Hub", side * width * 0.3f),
        };
        for (int s = 0; s < spokes; s++)
        {
            float a = s / (float)spokes * MathF.Tau;
            float thickness = style == 1 ? 0.05f : 0.035f;
            var spoke = Box(new Vector3(width * 0.25f, thickness * (style == 2 ? 1.6f : 1f), radius * 0.8f), new Vector3(side * width * 0.38f, 0, radius * 0.5f));
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);
            for (int i = 0; i < spoke.Vertices.Length; i++) spoke.Vertices[i] = Vector3.Transform(spoke.Vertices[i], rot);
            parts.Add(spoke);
        }
        return Combine("Rim", parts);
    }

    /// <summary>The rim's barrel and lip: an open ring, so the spokes show against the dark wheel well behind them.</summary>
    private static Mesh Barrel(float radius, float width)
    {
        float hw = width * 0.5f, t = radius * 0.07f;
        var profile = new[]
        {
            new Vector2(-hw, radius + t * 0.6f), new Vector2(hw, radius + t * 0.6f),
            new Vector2(hw, radius - t), new Vector2(-hw, radius - t),
        };
        return ModelMeshes.Lathe(profile, 28, "Barrel");
    }

    /// <summary>An axis-aligned box (lamps, plates, bumpers).</summary>
    public static Mesh Box(Vector3 size, Vector3 center) => MeshFactory.Box(size, center);

    /// <summary>Several meshes as one (same space).</summary>
    public static Mesh Combine(string name, IReadOnlyList<Mesh> meshes)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        foreach (var m in meshes)
        {
            int start = verts.Count;
            verts.AddRange(m.Vertices);
            foreach (var t in m.Triangles) tris.Add(start + t);
        }
        return Finish(name, verts, tris);
    }

    /// <summary>
    /// A tyre about the X axis: the tread with rounded shoulders, sidewalls bulging a little and the bead seated on a
    /// rim of 0.68 of the radius, as a closed turned solid.
    /// </summary>
    public static Mesh Tyre(float radius, float width, int segments = 36)
    {
        float hw = width * 0.5f, rim = radius * 0.66f, shoulder = MathF.Min(width * 0.28f, (radius - rim) * 0.45f);
        var profile = new List<Vector2>();
        // Round the outline: tread, shoulder, sidewall, bead, inner barrel, and back up the other side.
        int steps = ModelMeshes.Scaled(6, 2);
        for (int i = 0; i <= steps; i++)
        {
            float a = i / (float)steps * MathF.PI * 0.5f;
            profile.Add(new Vector2(hw - shoulder + MathF.Sin(a) * shoulder, radius - shoulder + MathF.Cos(a) * shoulder));
        }
        profile.Add(new Vector2(hw + width * 0.03f, (radius + rim) * 0.5f));
        profile.Add(new Vector2(hw * 0.92f, rim));
        profile.Add(new Vector2(-hw * 0.92f, rim));
        profile.Add(new Vector2(-hw - width * 0.03f, (radius + rim) * 0.5f));
        for (int i = steps; i >= 0; i--)
        {
            float a = i / (float)steps * MathF.PI * 0.5f;
            profile.Add(new Vector2(-hw + shoulder - MathF.Sin(a) * shoulder, radius - shoulder + MathF.Cos(a) * shoulder));
        }
        // A dark disc in the wheel's middle plane: what shows between the spokes of the rim.
        var b = new MeshBuilder();
        b.Append(ModelMeshes.Lathe(profile, segments, "Tyre"));
        b.Append(Cylinder(rim, width * 0.05f, ModelMeshes.Scaled(segments, 8, 2), "Well"));
        return b.Finish("Tyre");
    }

    /// <summary>A convex stand-in for a tyre, for the loose wheel's collider.</summary>
    public static Mesh WheelHull(float radius, float width) => Cylinder(radius, width, 12, "WheelHull");
}
