using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Rendering;
using static Kerbly.Platform.Kit.SceneKit;

namespace Kerbly.Game;

/// <summary>The material groups static dressing is gathered into; each draws as one mesh (or a few).</summary>
public enum WorldSurface
{
    Asphalt,
    Concrete,
    Paving,
    Grass,
    Gravel,
    Brick,
    Metal,
    Kerb,
    Paint,
    Foliage,
    /// <summary>Untextured: poles, trunks, signs, trolleys, anything coloured by its vertex colour alone.</summary>
    Plain,
    /// <summary>Window panes: dark glass by day, some lit from inside at night.</summary>
    Glass,
    /// <summary>Lamp heads and other lights: pale by day, glowing at night.</summary>
    Lamp,
}

/// <summary>
/// The shared kit for dressing a place: one <see cref="MeshBatch"/> per surface, turned at the end into a few
/// static objects under a parent, with the surface's material (its texture from <see cref="WorldTextures"/>).
/// Small props cast no shadow; buildings and walls do. The town and the levels build their scenery with it.
/// </summary>
public sealed class WorldKit
{
    private readonly Dictionary<WorldSurface, MeshBatch> batches = new();

    public WorldKit(bool night) => Night = night;

    /// <summary>Night: windows lit, lamp heads glowing.</summary>
    public bool Night { get; }

    /// <summary>
    /// The square (middle and half side, on the ground) every camera of the place stays over, or null when it may
    /// be seen from anywhere. Window panes on a face no point of it lies in front of are never seen, and are left out.
    /// </summary>
    public (Vector2 Middle, float Half)? ViewArea { get; init; }

    /// <summary>Metres on the ground from the view area to <paramref name="point"/> (0 inside it, or without one).</summary>
    public float Distance(Vector3 point)
    {
        if (ViewArea is not { } area) return 0f;
        float dx = MathF.Max(0f, MathF.Abs(point.X - area.Middle.X) - area.Half);
        float dz = MathF.Max(0f, MathF.Abs(point.Z - area.Middle.Y) - area.Half);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>True when a face through <paramref name="point"/> turned to <paramref name="normal"/> can be seen from the view area.</summary>
    public bool FaceSeen(Vector3 point, Vector3 normal)
    {
        if (ViewArea is not { } area) return true;
        for (int i = 0; i < 4; i++)
        {
            var corner = area.Middle + new Vector2((i & 1) == 0 ? -area.Half : area.Half, (i & 2) == 0 ? -area.Half : area.Half);
            if ((corner.X - point.X) * normal.X + (corner.Y - point.Z) * normal.Z > 0f) return true;
        }
        return false;
    }

    /// <summary>The batch pieces of a surface go into.</summary>
    public MeshBatch this[WorldSurface surface]
    {
        get
        {
            if (!batches.TryGetValue(surface, out var b))
            {
                b = new MeshBatch(surface.ToString(), TextureOf(surface) is { } t ? WorldTextures.TileMetres(t) : 1f);
                batches[surface] = b;
            }
            return b;
        }
    }

    /// <summary>The texture a surface shows, or null for untextured ones.</summary>
    public static WorldTexture? TextureOf(WorldSurface surface) => surface switch
    {
        WorldSurface.Asphalt => WorldTexture.Asphalt,
        WorldSurface.Concrete => WorldTexture.Concrete,
        WorldSurface.Paving => WorldTexture.Paving,
        WorldSurface.Grass => WorldTexture.Grass,
        WorldSurface.Gravel => WorldTexture.Gravel,
        WorldSurface.Brick => WorldTexture.Brick,
        WorldSurface.Metal => WorldTexture.Metal,
        WorldSurface.Kerb => WorldTexture.Kerb,
        WorldSurface.Paint => WorldTexture.Paint,
        WorldSurface.Foliage => WorldTexture.Foliage,
        _ => null,
    };

    /// <summary>A material for a surface (its own instance: levels may tint it).</summary>
    public static Material MaterialFor(WorldSurface surface, bool night)
    {
        switch (surface)
        {
            case WorldSurface.Glass:
                if (night) return new Material("Unlit/Color") { Name = "Windows" };
                var glass = new Material("Standard") { Name = "Windows" };
                glass.SetFloat("_Glossiness", 0.8f);
                return glass;
            case WorldSurface.Lamp:
                return night ? new Material("Unlit/Color") { Name = "Lamps" } : new Material("Mobile/Diffuse") { Name = "Lamps" };
        }
        var m = new Material("Mobile/Diffuse") { Name = surface.ToString() };
        if (TextureOf(surface) is { } t) m.MainTexture = WorldTextures.Get(t);
        // Below 0.3 the sun highlight is left out: cladding keeps the same program as the rest of the dressing.
        if (surface == WorldSurface.Metal) m.SetFloat("_Glossiness", 0.28f);
        return m;
    }

    /// <summary>
    /// Turns every batch into static objects under <paramref name="parent"/>. Surfaces in
    /// <paramref name="shadowCasters"/> cast shadows (buildings); the rest do not.
    /// </summary>
    public GameObject Build(GameObject parent, string name, params WorldSurface[] shadowCasters) =>
        Place(parent, name, BuildMeshes(), Night, shadowCasters);

    /// <summary>The finished meshes of every batch, with their surfaces.</summary>
    public IReadOnlyList<(WorldSurface Surface, Mesh Mesh)> BuildMeshes()
    {
        var list = new List<(WorldSurface, Mesh)>();
        foreach (var (surface, batch) in batches)
        {
            if (batch.IsEmpty) continue;
            foreach (var mesh in batch.Build()) list.Add((surface, mesh));
        }
        return list;
    }

    /// <summary>Static objects under <paramref name="parent"/> showing <paramref name="meshes"/>, one material per surface.</summary>
    public static GameObject Place(GameObject parent, string name, IReadOnlyList<(WorldSurface Surface, Mesh Mesh)> meshes, bool night,
        params WorldSurface[] shadowCasters)
    {
        var holder = Child(parent, name, Vector3.Zero);
        var materials = new Dictionary<WorldSurface, Material>();
        foreach (var (surface, mesh) in meshes)
        {
            if (!materials.TryGetValue(surface, out var material)) materials[surface] = material = MaterialFor(surface, night);
            var go = Child(holder, mesh.Name, Vector3.Zero);
            var r = AddMesh(go, mesh, material);
            r.CastShadows = Array.IndexOf(shadowCasters, surface) >= 0;
        }
        return holder;
    }
}
