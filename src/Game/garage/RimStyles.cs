using Kerbly.Platform.Rendering;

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

    private static readonly Dictionary<(int, float, float, int), Mesh> meshes = new();
    private static readonly Dictionary<(float, float), Mesh> tyres = new();
    private static Material?[] materials = new Material?[Count];

    public static Mesh Mesh(int style, float wheelRadius, float wheelWidth, int side)
    {
        style = Math.Clamp(style, 0, Count - 1);
        var key = (style, wheelRadius, wheelWidth, side);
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
            if (!tyres.TryGetValue((radius, width), out var mesh))
            {
                mesh = CarMeshFactory.Tyre(radius, width);
                tyres[(radius, width)] = mesh;
            }
            return mesh;
        }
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
