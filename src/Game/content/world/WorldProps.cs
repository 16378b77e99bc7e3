using System.Numerics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>
/// Street furniture and buildings, put into a <see cref="WorldKit"/>'s batches: trees, lamp posts, bollards,
/// fences, signs, trolleys, kerb stones, containers and buildings with windows. Positions are on the ground
/// (y = 0 at the foot); headings are degrees about +Y. The props are looks only: they have no colliders.
/// </summary>
public static class WorldProps
{
    public static readonly Color Steel = new(0.55f, 0.57f, 0.6f);
    public static readonly Color DarkSteel = new(0.22f, 0.23f, 0.25f);
    public static readonly Color Bark = new(0.3f, 0.22f, 0.15f);

    private static Vector3 Turn(Vector3 v, float heading) =>
        Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f));

    /// <summary>A broadleaf tree of about <paramref name="height"/> metres; <paramref name="seed"/> varies its shape.</summary>
    public static void Tree(WorldKit kit, Vector3 foot, float height, int seed)
    {
        float h = height;
        kit[WorldSurface.Plain].Cylinder(foot, 0.16f * h / 7f, 0.1f * h / 7f, h * 0.55f, Bark, 6, cap: false);
        float tone = 0.8f + TileNoise.Hash(seed, 1, 3) * 0.35f;
        var green = new Color(0.75f * tone, 0.95f * tone, 0.7f * tone);
        var crown = foot + new Vector3(0, h * 0.62f, 0);
        kit[WorldSurface.Foliage].Blob(crown, new Vector3(h * 0.28f, h * 0.3f, h * 0.28f), green);
        var side = new Vector3(TileNoise.Hash(seed, 2, 3) - 0.5f, 0, TileNoise.Hash(seed, 3, 3) - 0.5f) * h * 0.3f;
        kit[WorldSurface.Foliage].Blob(crown + side + new Vector3(0, h * 0.12f, 0), new Vector3(h * 0.2f, h * 0.2f, h * 0.2f), green);
    }

    /// <summary>A conifer: a trunk and three stacked cones of needles.</summary>
    public static void Conifer(WorldKit kit, Vector3 foot, float height)
    {
        kit[WorldSurface.Plain].Cylinder(foot, 0.12f, 0.08f, height * 0.3f, Bark, 5, cap: false);
        var green = new Color(0.45f, 0.6f, 0.45f);
        for (int i = 0; i < 3; i++)
        {
            float y = height * (0.22f + i * 0.24f);
            float r = height * (0.24f - i * 0.06f);
            kit[WorldSurface.Foliage].Cylinder(foot + new Vector3(0, y, 0), r, 0f, height * 0.38f, green, 7, cap: false);
        }
    }

    /// <summary>A street lamp: a pole of <paramref name="height"/> metres with an arm reaching along its heading.</summary>
    public static void LampPost(WorldKit kit, Vector3 foot, float heading, float height = 7f)
    {
        var plain = kit[WorldSurface.Plain];
        plain.Cylinder(foot, 0.12f, 0.07f, height, DarkSteel, 6);
        var arm = Turn(new Vector3(0, 0, 1.1f), heading);
        plain.Box(foot + new Vector3(0, height - 0.05f, 0) + arm * 0.5f, new Vector3(0.08f, 0.08f, 1.1f), DarkSteel, heading);
        var lamp = kit.Night ? new Color(1f, 0.88f, 0.62f) : new Color(0.85f, 0.86f, 0.84f);
        kit[WorldSurface.Lamp].Box(foot + new Vector3(0, height - 0.15f, 0) + arm, new Vector3(0.35f, 0.12f, 0.7f), lamp, heading);
    }

    /// <summary>A bollard of 0.9 m with a reflective band.</summary>
    public static void Bollard(WorldKit kit, Vector3 foot, Color? color = null)
    {
        var plain = kit[WorldSurface.Plain];
        plain.Cylinder(foot, 0.1f, 0.1f, 0.7f, color ?? DarkSteel, 6);
        plain.Cylinder(foot + new Vector3(0, 0.7f, 0), 0.1f, 0.1f, 0.1f, new Color(0.95f, 0.95f, 0.9f), 6, cap: false);
        plain.Cylinder(foot + new Vector3(0, 0.8f, 0), 0.1f, 0.06f, 0.1f, color ?? DarkSteel, 6);
    }

    /// <summary>A mooring bollard on a quay: a short black iron post with a wide head.</summary>
    public static void MooringBollard(WorldKit kit, Vector3 foot)
    {
        var iron = new Color(0.12f, 0.12f, 0.13f);
        kit[WorldSurface.Plain].Cylinder(foot, 0.22f, 0.17f, 0.45f, iron, 8, cap: false);
        kit[WorldSurface.Plain].Cylinder(foot + new Vector3(0, 0.45f, 0), 0.3f, 0.3f, 0.1f, iron, 8);
    }

    /// <summary>
    /// A fence from <paramref name="from"/> to <paramref name="to"/>: posts every 2.5 m, two rails and a mesh
    /// panel (a dark band) of <paramref name="height"/> metres.
    /// </summary>
    public static void Fence(WorldKit kit, Vector3 from, Vector3 to, float height, Color color)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 0.1f) return;
        float heading = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        var mid = (from + to) * 0.5f;
        var plain = kit[WorldSurface.Plain];
        int posts = Math.Max(1, (int)MathF.Ceiling(len / 2.5f));
        for (int i = 0; i <= posts; i++)
            plain.Box(from + d * (i / (float)posts) + new Vector3(0, height * 0.5f, 0), new Vector3(0.08f, height, 0.08f), color);
        plain.Box(mid + new Vector3(0, height - 0.04f, 0), new Vector3(0.05f, 0.05f, len), color, heading);
        plain.Box(mid + new Vector3(0, 0.12f, 0), new Vector3(0.05f, 0.05f, len), color, heading);
        var panel = new Color(color.R * 0.7f, color.G * 0.7f, color.B * 0.7f);
        plain.Box(mid + new Vector3(0, height * 0.5f + 0.05f, 0), new Vector3(0.015f, height - 0.2f, len), panel, heading);
    }

    /// <summary>A sign on a post: a board of <paramref name="board"/> colour facing along the heading.</summary>
    public static void Sign(WorldKit kit, Vector3 foot, float heading, Color board, float height = 2.6f, float width = 1.0f)
    {
        var plain = kit[WorldSurface.Plain];
        plain.Cylinder(foot, 0.05f, 0.05f, height, Steel, 5);
        plain.Box(foot + new Vector3(0, height - 0.35f, 0) + Turn(new Vector3(0, 0, 0.06f), heading), new Vector3(width, 0.7f, 0.04f), board, heading);
        plain.Box(foot + new Vector3(0, height - 0.35f, 0) + Turn(new Vector3(0, 0, 0.085f), heading), new Vector3(width * 0.7f, 0.12f, 0.01f), Color.White, heading);
    }

    /// <summary>A shopping trolley facing along the heading.</summary>
    public static void Trolley(WorldKit kit, Vector3 foot, float heading)
    {
        var plain = kit[WorldSurface.Plain];
        var wire = new Color(0.72f, 0.74f, 0.76f);
        Vector3 P(float x, float y, float z) => foot + Turn(new Vector3(x, y, z), heading);
        plain.Box(P(0, 0.75f, 0), new Vector3(0.52f, 0.42f, 0.8f), wire, heading);
        plain.Box(P(0, 0.3f, 0.05f), new Vector3(0.5f, 0.03f, 0.7f), wire, heading);
        foreach (var (x, z) in new[] { (-0.22f, -0.35f), (0.22f, -0.35f), (-0.2f, 0.35f), (0.2f, 0.35f) })
        {
            plain.Box(P(x, 0.3f, z), new Vector3(0.03f, 0.6f, 0.03f), wire, heading);
            plain.Box(P(x, 0.05f, z), new Vector3(0.04f, 0.1f, 0.1f), DarkSteel, heading);
        }
        plain.Box(P(0, 1.0f, -0.45f), new Vector3(0.55f, 0.05f, 0.05f), new Color(0.85f, 0.15f, 0.12f), heading);
    }

    /// <summary>A row of kerb stones along X from <paramref name="from"/>, <paramref name="length"/> long, heading about +Y.</summary>
    public static void KerbRun(WorldKit kit, Vector3 center, float length, float heading, float height = 0.14f, float width = 0.3f) =>
        kit[WorldSurface.Kerb].Box(center + new Vector3(0, height * 0.5f, 0), new Vector3(width, height, length), Color.White, heading);

    /// <summary>A shipping container of 6.1 or 12.2 m on the ground.</summary>
    public static void Container(WorldKit kit, Vector3 foot, float heading, Color color, bool forty = true)
    {
        float len = forty ? 12.19f : 6.06f;
        kit[WorldSurface.Metal].Box(foot + new Vector3(0, 1.3f, 0), new Vector3(2.44f, 2.59f, len), color, heading);
    }

    /// <summary>A pallet with a stack of boxes.</summary>
    public static void PalletStack(WorldKit kit, Vector3 foot, float heading, int seed)
    {
        var plain = kit[WorldSurface.Plain];
        plain.Box(foot + new Vector3(0, 0.07f, 0), new Vector3(1.2f, 0.14f, 0.8f), new Color(0.6f, 0.48f, 0.32f), heading);
        float h = 0.6f + TileNoise.Hash(seed, 5, 9) * 0.9f;
        plain.Box(foot + new Vector3(0, 0.14f + h * 0.5f, 0), new Vector3(1.1f, h, 0.75f), new Color(0.72f, 0.58f, 0.4f), heading);
    }

    /// <summary>
    /// A building: walls of <paramref name="wall"/> surface and colour, a flat roof with a parapet, and window panes
    /// on every face, <paramref name="floorHeight"/> metres a floor, each window from <paramref name="sill"/> above its floor
    /// to <paramref name="head"/> below the next. At night a share of the windows is lit.
    /// </summary>
    public static void Building(WorldKit kit, Vector3 foot, Vector3 size, float heading, WorldSurface wall, Color wallColor, int seed,
        float floorHeight = 3f, float windowWidth = 1.4f, float windowSpacing = 3f, bool shopFront = false, float sill = 0.9f, float head = 0.6f)
    {
        kit[wall].Box(foot + new Vector3(0, size.Y * 0.5f, 0), size, wallColor, heading);
        var roof = new Color(0.45f, 0.45f, 0.47f);
        kit[WorldSurface.Concrete].Box(foot + new Vector3(0, size.Y + 0.3f, 0), new Vector3(size.X + 0.3f, 0.6f, size.Z + 0.3f), roof, heading);
        if (size.X > 8f && size.Z > 8f)
            kit[WorldSurface.Metal].Box(foot + new Vector3(size.X * 0.2f, size.Y + 1.2f, 0) , new Vector3(2.5f, 1.6f, 3f), WorldProps.Steel, heading);
        int floors = Math.Max(1, (int)(size.Y / floorHeight));
        var glass = kit[WorldSurface.Glass];
        // Four faces: (outward normal, half extent along, half depth).
        var faces = new[]
        {
            (N: new Vector3(0, 0, 1), Along: new Vector3(1, 0, 0), Width: size.X, Depth: size.Z * 0.5f),
            (N: new Vector3(0, 0, -1), Along: new Vector3(-1, 0, 0), Width: size.X, Depth: size.Z * 0.5f),
            (N: new Vector3(1, 0, 0), Along: new Vector3(0, 0, -1), Width: size.Z, Depth: size.X * 0.5f),
            (N: new Vector3(-1, 0, 0), Along: new Vector3(0, 0, 1), Width: size.Z, Depth: size.X * 0.5f),
        };
        int f = 0;
        foreach (var (n0, along0, width, depth) in faces)
        {
            var n = Turn(n0, heading);
            var along = Turn(along0, heading);
            var face = foot + n * (depth + 0.03f);
            if (!kit.FaceSeen(face, n)) { f++; continue; }
            bool distant = kit.Distance(face) > StripWindowsBeyond;
            int columns = Math.Max(1, (int)(width / windowSpacing));
            float start = -(columns - 1) * windowSpacing * 0.5f;
            for (int floor = 0; floor < floors; floor++)
            {
                bool front = shopFront && f == 0 && floor == 0;
                float y0 = floor * floorHeight + (front ? 0.3f : sill);
                float y1 = floor * floorHeight + floorHeight - (front ? 0.6f : head);
                float hw = front ? windowSpacing * 0.46f : windowWidth * 0.5f;
                // Far off, the panes of a floor that look alike run together into one strip of glass: a skyline
                // two hundred metres away shows its windows a few pixels wide, and each would cost its triangles.
                for (int c = 0; c < columns;)
                {
                    var color = PaneColor(kit.Night, seed, f, floor, c);
                    int last = c;
                    if (distant)
                        while (last + 1 < columns && Alike(color, PaneColor(kit.Night, seed, f, floor, last + 1))) last++;
                    float x0 = start + c * windowSpacing - hw, x1 = start + last * windowSpacing + hw;
                    var a = face + along * x0 + new Vector3(0, y0, 0);
                    var b = face + along * x1 + new Vector3(0, y0, 0);
                    var cc = face + along * x1 + new Vector3(0, y1, 0);
                    var d = face + along * x0 + new Vector3(0, y1, 0);
                    glass.Quad(a, b, cc, d, n, color);
                    c = last + 1;
                }
            }
            f++;
        }
    }

    /// <summary>Metres from the view area beyond which a floor's like panes are drawn as one strip.</summary>
    public const float StripWindowsBeyond = 90f;

    /// <summary>Two panes that read the same from afar: both dark by day, or both lit alike (or both dark) at night.</summary>
    private static bool Alike(Color a, Color b) =>
        MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 0.35f;

    /// <summary>The colour of one window pane: dark blue-grey glass by day; at night lit warm or cool, or dark.</summary>
    private static Color PaneColor(bool night, int seed, int face, int floor, int column)
    {
        float r = TileNoise.Hash(seed * 31 + face, floor * 97 + column, 77);
        if (!night)
        {
            float l = 0.75f + r * 0.3f;
            return new Color(0.3f * l, 0.38f * l, 0.46f * l);
        }
        if (r < 0.45f) return new Color(1f, 0.82f - r * 0.3f, 0.5f);
        if (r < 0.55f) return new Color(0.75f, 0.85f, 1f);
        return new Color(0.04f, 0.05f, 0.07f);
    }
}
