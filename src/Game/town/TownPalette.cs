/*
 * Holds the fixed colours that TownBuilder hands to its merged meshes with each box, so an edit
 * here shows when the town is next built. Single colours are read directly; walls and containers
 * are picked by number from private tables that repeat.
 */
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>The town's colours.</summary>
public static class TownPalette
{
    public static readonly Color Grass = new(0.27f, 0.42f, 0.2f);
    public static readonly Color Asphalt = new(0.2f, 0.205f, 0.215f);
    public static readonly Color LotAsphalt = new(0.24f, 0.245f, 0.255f);
    public static readonly Color Concrete = new(0.55f, 0.54f, 0.5f);
    public static readonly Color Pavement = new(0.62f, 0.61f, 0.58f);
    public static readonly Color Kerb = new(0.75f, 0.74f, 0.7f);
    /// <summary>
    /// The bar across a stop sign uses this too, so a change alters the signs.
    /// </summary>
    public static readonly Color Line = new(0.92f, 0.92f, 0.88f);
    public static readonly Color YellowLine = new(0.95f, 0.78f, 0.15f);
    public static readonly Color Glass = new(0.22f, 0.3f, 0.38f);
    public static readonly Color Roof = new(0.32f, 0.32f, 0.34f);
    public static readonly Color Trunk = new(0.36f, 0.25f, 0.15f);
    public static readonly Color Leaves = new(0.18f, 0.4f, 0.16f);
    public static readonly Color LeavesLight = new(0.28f, 0.5f, 0.2f);
    public static readonly Color Pole = new(0.28f, 0.29f, 0.31f);
    public static readonly Color LampGlass = new(1f, 0.93f, 0.75f);
    public static readonly Color SignRed = new(0.8f, 0.1f, 0.1f);
    public static readonly Color SignBlue = new(0.1f, 0.3f, 0.7f);
    public static readonly Color SignGreen = new(0.05f, 0.4f, 0.22f);
    public static readonly Color Barrier = new(0.85f, 0.15f, 0.12f);
    public static readonly Color Sea = new(0.12f, 0.34f, 0.5f);

    /// <summary>
    /// Order matters: reordering or resizing the table recolours existing buildings.
    /// </summary>
    private static readonly Color[] Walls =
    {
        new(0.78f, 0.72f, 0.62f), new(0.66f, 0.5f, 0.42f), new(0.82f, 0.8f, 0.74f), new(0.55f, 0.6f, 0.65f),
        new(0.72f, 0.58f, 0.38f), new(0.62f, 0.64f, 0.58f), new(0.85f, 0.76f, 0.6f), new(0.5f, 0.45f, 0.42f),
    };

    /// <summary>
    /// C# remainders keep the dividend's sign, so the length is added before a second remainder: -3
    /// gives -3 + 8 = 5, and 10 gives 2.
    /// </summary>
    public static Color Wall(int index) => Walls[(index % Walls.Length + Walls.Length) % Walls.Length];

    private static readonly Color[] Containers =
    {
        new(0.7f, 0.2f, 0.12f), new(0.1f, 0.35f, 0.6f), new(0.2f, 0.5f, 0.3f), new(0.8f, 0.55f, 0.1f),
    };

    /// <summary>
    /// Expects an index of zero or more; 5 wraps to 1, the second entry.
    /// </summary>
    public static Color Container(int index) => Containers[index % Containers.Length];
}
