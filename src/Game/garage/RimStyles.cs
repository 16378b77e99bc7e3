using Kerbly.Platform;
using Kerbly.Platform.Kit;
using Kerbly.Platform.Rendering;
using static Kerbly.Platform.Kit.SceneKit;

namespace Kerbly.Game;

/// <summary>
/// The four rim styles every car can wear: a silver five-spoke, a dark ten-spoke, a gold six-spoke and a bright
/// sixteen-spoke mesh. Meshes and materials are made once and shared by every wheel that wears them.
/// </summary>
public static class RimStyles
{
    public const int Count = 4;

    public static readonly string[] Names = { "CLASSIC", "SPORT", "GOLD", "MESH" };

    private static readonly (int Spokes, int Shape, Color Color, float Gloss)[] Looks =
    {
        (5, 0, new Color(0.78f, 0.79f, 0.81f), 0.8f),
        (10, 1, new Color(0.13f, 0.13f, 0.15f), 0.7f),
        (6, 2, new Color(0.86f, 0.66f, 0.2f), 0.85f),
        (16, 0, new Color(0.95f, 0.95f, 0.97f), 0.95f),
    };

    // Keyed by the detail in force too: a coarse stand-in of a car wears coarse wheels.
    private static readonly Dictionary<(int, float, float, int, float), Mesh> meshes = new();
    private static readonly Dictionary<(float, float, float), Mesh> tyres = new();
    private static Material?[] materials = new Material?[Count];

    public static Mesh Mesh(int style, float wheelRadius, float wheelWidth, int side)
    {
        style = Math.Clamp(style, 0, Count - 1);
        var key = (style, wheelRadius, wheelWidth, side, ModelMeshes.Detail);
        lock (meshes)
        {
            if (!meshes.TryGetValue(key, out var mesh))
            {
                var look = Looks[style];
                mesh = CarMeshFactory.Rim(wheelRadius * 0.68f, wheelWidth * 1.02f, look.Spokes, side, look.Shape);
                meshes[key] = mesh;
            }
            return mesh;
        }
    }

    public static Mesh Tyre(float radius, float width)
    {
        lock (tyres)
        {
            var key = (radius, width, ModelMeshes.Detail);
            if (!tyres.TryGetValue(key, out var mesh))
            {
                mesh = CarMeshFactory.Tyre(radius, width);
                tyres[key] = mesh;
            }
            return mesh;
        }
    }

    /// <summary>Metres from the camera beyond which a running wheel's rim is not drawn.</summary>
    public const float RimDrawDistance = 60f;

    /// <summary>Metres from the camera beyond which a running wheel shows its coarse tyre.</summary>
    public const float TyreFarDistance = 20f;

    /// <summary>
    /// A running wheel's tyre on <paramref name="view"/>: as finely turned as the vehicle models near the camera, and
    /// a coarse one further away and in the sun's shadow map (a tyre twenty metres off is a few dozen pixels across).
    /// </summary>
    public static MeshRenderer AddTyre(GameObject view, float radius, float width, Material material)
    {
        var near = ModelMeshes.WithDetail(VehicleModel.Detail, () => Tyre(radius, width));
        var far = ModelMeshes.WithDetail(ParkedModel.FarDetail, () => Tyre(radius, width));
        var r = SceneKit.AddMesh(Child(view, "Tyre", System.Numerics.Vector3.Zero), near, material);
        r.FarMesh = far;
        r.FarDistance = TyreFarDistance;
        r.ShadowMesh = far;
        r.MaxDistance = VehicleModel.DrawDistance;
        return r;
    }

    /// <summary>
    /// Gives a rim renderer its coarse twin (built by <paramref name="build"/> at the far detail) for a distance and
    /// the shadow map, when the twin is coarser.
    /// </summary>
    public static MeshRenderer WithFarRim(MeshRenderer r, Func<Mesh> build)
    {
        var far = ModelMeshes.WithDetail(ParkedModel.FarDetail, build);
        if (r.Mesh is { } near && far.Vertices.Length < near.Vertices.Length)
        {
            r.FarMesh = far;
            r.FarDistance = TyreFarDistance;
            r.ShadowMesh = far;
        }
        // Beyond this a rim is a few pixels inside its tyre's dark well.
        r.MaxDistance = RimDrawDistance;
        return r;
    }

    public static Material Material(int style)
    {
        style = Math.Clamp(style, 0, Count - 1);
        var m = materials[style];
        // A material belongs to the engine that made it; a new engine (a test, a restart) gets its own.
        if (m == null)
        {
            var look = Looks[style];
            m = new Material("Standard") { Color = look.Color };
            m.SetFloat("_Glossiness", look.Gloss);
            materials[style] = m;
        }
        return m;
    }

    /// <summary>Colour of a style's swatch in the rim shop.</summary>
    public static Color SwatchColor(int style) => Looks[Math.Clamp(style, 0, Count - 1)].Color;
}
