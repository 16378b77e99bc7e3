using System.Numerics;
using System.Runtime.CompilerServices;
using Kerbly.Platform;
using Kerbly.Platform.Rendering;
using static Kerbly.Platform.Kit.SceneKit;

namespace Kerbly.Game;

/// <summary>
/// The look of a parked car as a handful of static meshes: the hatchback model built once per game at the detail a
/// car seen from outside needs, its parts merged into one mesh per material in the car's own space. Every parked car
/// of the game shares these meshes and every material but its paint, so a row of them costs a few instanced draws.
/// A merged mesh casts a shadow when its parts did (the shell and the wheels).
/// </summary>
public static class ParkedModel
{
    /// <summary>How finely a parked car is divided, as a share of the player's car's detail.</summary>
    public const float Detail = 0.6f;

    /// <summary>
    /// The detail of the stand-in drawn from <see cref="FarDistance"/> on and into the sun's shadow map: a car a few
    /// hundred pixels long shows no facets at this share, and its shadow keeps its outline.
    /// </summary>
    public const float FarDetail = 0.25f;

    /// <summary>Metres from the camera from which a parked car is drawn at <see cref="FarDetail"/>.</summary>
    public const float FarDistance = 22f;

    private sealed class Piece
    {
        public required Mesh Mesh;
        public required Material Material;
        public required bool Paint;
        public required bool CastsShadows;
        public Mesh? Far;
        /// <summary>Drawn near by only (the cabin's inside): the far car has nothing in its place.</summary>
        public bool NearOnly;
    }

    private static bool Matches(Piece far, Piece near) =>
        far.Paint == near.Paint && far.CastsShadows == near.CastsShadows && far.Material.Name == near.Material.Name &&
        far.Material.Color == near.Material.Color;

    private sealed class Prototype
    {
        public readonly List<Piece> Pieces = new();
        public readonly Dictionary<int, Material> Paints = new();
        public bool IsAlive()
        {
            foreach (var p in Pieces)
                if (p.Mesh.IsDestroyed || p.Material.IsDestroyed || p.Far is { IsDestroyed: true }) return false;
            return Pieces.Count > 0;
        }
    }

    private static readonly ConditionalWeakTable<Engine, Prototype> Prototypes = new();

    /// <summary>Puts the merged parked car on <paramref name="root"/> in paint <paramref name="paint"/> (made for <paramref name="paintIndex"/>).</summary>
    public static void Build(GameObject root, int paintIndex, Func<Material> paint)
    {
        var engine = Engine.RequireCurrent();
        if (!Prototypes.TryGetValue(engine, out var proto) || !proto.IsAlive())
        {
            proto = Make(root);
            Prototypes.AddOrUpdate(engine, proto);
        }
        if (!proto.Paints.TryGetValue(paintIndex, out var carPaint) || carPaint.IsDestroyed)
            proto.Paints[paintIndex] = carPaint = paint();
        var model = Child(root, "Model");
        foreach (var piece in proto.Pieces)
        {
            var r = AddMesh(Child(model, piece.Mesh.Name), piece.Mesh, piece.Paint ? carPaint : piece.Material);
            r.CastShadows = piece.CastsShadows;
            if (piece.Far is { } far)
            {
                r.FarMesh = far;
                r.FarDistance = FarDistance;
                r.ShadowMesh = far;
            }
            else if (piece.NearOnly) r.MaxDistance = FarDistance;
        }
    }

    private static Prototype Make(GameObject anyParent)
    {
        var proto = Merge(anyParent, Detail);
        // The same car again, coarser and without the cabin's inside; its pieces come in the same order, less those
        // that only the inside had, which the fine car then draws near by only.
        var far = Merge(anyParent, FarDetail);
        int k = 0;
        foreach (var piece in proto.Pieces)
        {
            if (k < far.Pieces.Count && Matches(far.Pieces[k], piece)) piece.Far = far.Pieces[k++].Mesh;
            else piece.NearOnly = true;
        }
        if (k != far.Pieces.Count)
        {
            Kerbly.Platform.Diagnostics.Log.Warning("The coarse parked car has other parts than the fine one; parked cars are drawn fine at every distance");
            foreach (var piece in proto.Pieces) { piece.Far = null; piece.NearOnly = false; }
        }
        return proto;
    }

    private static Prototype Merge(GameObject anyParent, float detail)
    {
        var proto = new Prototype();
        var temp = Child(anyParent, "Parked Prototype");
        var marker = new Material("Standard") { Name = "Parked Paint" };
        var parts = ModelMeshes.WithDetail(detail, () => VehicleModel.BuildParkedParts(temp, marker));
        // The cabin's inside shows through the glass from near by only: the far car is a shell.
        var inside = new HashSet<MeshRenderer>();
        if (detail < Detail && parts.Interior is { } interior) inside.UnionWith(interior.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        var groups = new MaterialMerge();
        foreach (var r in temp.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (!ShownInside(r.Transform, temp.Transform) || inside.Contains(r)) continue;
            var filter = r.GetComponent<MeshFilter>();
            var mesh = filter is null ? null : filter.Mesh;
            var material = r.SharedMaterial;
            if (mesh is null || material is null) continue;
            groups.Add(material, r.CastShadows, mesh, r.Transform, temp.Transform);
        }
        foreach (var (material, shadows, merge) in groups.Groups)
        {
            bool paint = ReferenceEquals(material, marker);
            proto.Pieces.Add(new Piece
            {
                Mesh = merge.Finish(paint ? (shadows ? "Parked Body" : "Parked Panels") : "Parked " + (material.Name ?? "Part")),
                Material = material,
                Paint = paint,
                CastsShadows = shadows,
            });
        }
        EngineObject.Destroy(temp);
        return proto;
    }

    /// <summary>True when every object from <paramref name="t"/> up to (not including) <paramref name="root"/> is active.</summary>
    internal static bool ShownInside(Transform t, Transform root)
    {
        for (var x = t; x is not null && !ReferenceEquals(x, root); x = x.Parent)
            if (!x.GameObject.ActiveSelf) return false;
        return true;
    }

    /// <summary>
    /// Meshes gathered into one merged mesh per material and shadow choice (a see-through material casts none), in
    /// the order each pair first comes.
    /// </summary>
    internal sealed class MaterialMerge
    {
        private readonly Dictionary<(Material, bool), MeshMerge> groups = new();
        private readonly List<(Material Material, bool Shadows)> order = new();

        public void Add(Material material, bool castsShadows, Mesh mesh, Transform from, Transform root)
        {
            var key = (material, castsShadows && !material.IsTransparent);
            if (!groups.TryGetValue(key, out var merge))
            {
                groups[key] = merge = new MeshMerge();
                order.Add(key);
            }
            merge.Add(mesh, from, root);
        }

        public IEnumerable<(Material Material, bool Shadows, MeshMerge Merge)> Groups
        {
            get
            {
                foreach (var key in order) yield return (key.Material, key.Shadows, groups[key]);
            }
        }
    }

    /// <summary>Meshes moved into one root's space and joined, keeping their normals, texture coordinates and colours.</summary>
    internal sealed class MeshMerge
    {
        private readonly List<Vector3> vertices = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Vector2> uv = new();
        private readonly List<int> triangles = new();

        public void Add(Mesh mesh, Transform from, Transform root)
        {
            int start = vertices.Count;
            var v = mesh.Vertices;
            var n = mesh.Normals.Length == v.Length ? mesh.Normals : null;
            var t = mesh.UV.Length == v.Length ? mesh.UV : null;
            for (int i = 0; i < v.Length; i++)
            {
                vertices.Add(root.InverseTransformPoint(from.TransformPoint(v[i])));
                normals.Add(n is null ? Vector3.UnitY : Vector3.Normalize(root.InverseTransformDirection(from.TransformDirection(n[i]))));
                uv.Add(t is null ? Vector2.Zero : t[i]);
            }
            // A mirrored part keeps its faces outward.
            var s = from.LossyScale / root.LossyScale;
            bool flip = s.X * s.Y * s.Z < 0f;
            var tris = mesh.Triangles;
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                triangles.Add(start + tris[i]);
                triangles.Add(start + (flip ? tris[i + 2] : tris[i + 1]));
                triangles.Add(start + (flip ? tris[i + 1] : tris[i + 2]));
            }
        }

        public Mesh Finish(string name)
        {
            var mesh = new Mesh { Name = name, Vertices = vertices.ToArray(), Normals = normals.ToArray(), UV = uv.ToArray(), Triangles = triangles.ToArray() };
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
