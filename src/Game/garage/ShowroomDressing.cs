using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>
/// The garage's room: a smooth concrete floor, brick walls under light panels, a ceiling with beams and light
/// panels, the turntable (a steel rim round a grooved dark top), the game's name lit on the back wall and a
/// workshop along the walls (tool cabinets, a workbench under a pegboard, tyre stacks and a tyre rack, shelves,
/// oil drums, cones, posters and a car up on a two-post lift). Everything is gathered by surface into a handful
/// of meshes. The workshop keeps to a band along the walls, clear of the turntable and of every camera orbit.
/// </summary>
public static class ShowroomDressing
{
    /// <summary>Half the room's inner side: the walls' inner faces stand this far from the middle.</summary>
    public const float HalfSize = 24f;

    /// <summary>The ceiling's height.</summary>
    public const float CeilingHeight = 12f;

    /// <summary>The turntable's outer radius (its steel rim) and the height of its top, where the vehicle stands.</summary>
    public const float TurntableRadius = 7.8f;
    public const float TurntableTop = 0.08f;

    /// <summary>How deep the workshop reaches into the room from a wall: nothing of it stands nearer the middle.</summary>
    public const float WorkshopDepth = 3.4f;

    /// <summary>The words of the lit sign on the back wall.</summary>
    public const string SignText = "KERBLY";

    /// <summary>The height of the middle of the sign on the back wall (at -z), low enough to show under the menu's tabs.</summary>
    public const float SignHeight = 4.0f;

    private static readonly Color Black = new(0.06f, 0.06f, 0.07f);
    private static readonly Color Rubber = new(0.09f, 0.09f, 0.1f);
    private static readonly Color DarkSteel = WorldProps.DarkSteel;
    private static readonly Color Steel = WorldProps.Steel;
    private static readonly Color Safety = new(0.95f, 0.74f, 0.12f);
    private static readonly Color SignAmber = new(1f, 0.78f, 0.32f);

    private static readonly object Gate = new();
    private static IReadOnlyList<(WorldSurface Surface, Mesh Mesh)>? built;

    /// <summary>
    /// Builds the room under <paramref name="root"/> as a "Showroom" holder of static meshes. The meshes are
    /// made once per run and shared by every visit to the garage.
    /// </summary>
    public static GameObject Build(GameObject root)
    {
        IReadOnlyList<(WorldSurface Surface, Mesh Mesh)> meshes;
        lock (Gate)
        {
            if (built is null)
            {
                var kit = NewKit();
                Shell(kit);
                Turntable(kit);
                Sign(kit);
                Workshop(kit);
                built = kit.BuildMeshes();
            }
            meshes = built;
        }
        // The lights glow (unlit). Only the steel (the lift, the racks, the turntable's rim) casts shadows: the
        // ceiling would put the whole floor in shadow, and the small dressing is not worth a second pass.
        var holder = WorldKit.Place(root, "Showroom", meshes, night: true, WorldSurface.Metal);
        return holder;
    }

    /// <summary>A kit for the room: its lamp surfaces glow.</summary>
    public static WorldKit NewKit() => new(night: true);

    // ---- the room --------------------------------------------------------------------------------------------

    /// <summary>The floor with its walkway lines, the four walls and the ceiling with its beams and light panels.</summary>
    public static void Shell(WorldKit kit)
    {
        const float h = HalfSize;
        // Smooth concrete, cut into 4 m slabs by the texture's joints. It stops at the turntable's rim, so the
        // pixels under the table are not shaded twice: one quad from each side of the rim out to the walls (the
        // room's corners fall on the rim's corners, so each quad ends on one wall).
        var floorColor = new Color(0.44f, 0.46f, 0.5f);
        for (int i = 0; i < TurntableSides; i++)
        {
            var d0 = RimCorner(i);
            var d1 = RimCorner(i + 1);
            kit[WorldSurface.Concrete].Quad(d0 * TurntableRadius, d1 * TurntableRadius, ToWall(d1), ToWall(d0), Vector3.UnitY, floorColor);
        }
        // A yellow walkway line round the workshop band, and a hatched zone under the lift.
        float line = h - WorkshopDepth - 0.3f;
        var paint = kit[WorldSurface.Paint];
        for (int i = 0; i < 4; i++)
        {
            var (a, b) = Side(i, line);
            var along = Vector3.Normalize(b - a);
            var inward = -Outward(i);
            FloorStrip(paint, a - along * 0.06f, b + along * 0.06f, inward, 0.12f, Safety);
        }
        for (int k = 0; k < 9; k++)
        {
            float z = -4.4f + k * 1.1f;
            paint.Quad(new(line + 0.2f, 0.006f, z), new(line + 0.2f, 0.006f, z + 0.45f), new(h - 0.3f, 0.006f, z + 1.25f), new(h - 0.3f, 0.006f, z + 0.8f),
                Vector3.UnitY, Safety);
        }

        for (int i = 0; i < 4; i++) Wall(kit, i);

        // Ceiling: dark concrete (it casts no shadow, or the key light would never reach the floor), with beams across and rows of light panels between them.
        const float c = CeilingHeight;
        kit[WorldSurface.Concrete].Quad(new(-h, c, -h), new(h, c, -h), new(h, c, h), new(-h, c, h), -Vector3.UnitY, new Color(0.22f, 0.23f, 0.26f));
        for (int k = -3; k <= 3; k++)
            kit[WorldSurface.Concrete].Box(new Vector3(k * 7f, c - 0.3f, 0), new Vector3(0.3f, 0.6f, 2 * h), new Color(0.34f, 0.35f, 0.38f), bottom: true);
        var lamp = kit[WorldSurface.Lamp];
        for (int gx = -3; gx < 3; gx++)
            for (int gz = -3; gz <= 3; gz++)
            {
                float x = (gx + 0.5f) * 7f, z = gz * 6.5f;
                lamp.Quad(new(x - 1.6f, c - 0.04f, z - 0.6f), new(x + 1.6f, c - 0.04f, z - 0.6f), new(x + 1.6f, c - 0.04f, z + 0.6f), new(x - 1.6f, c - 0.04f, z + 0.6f),
                    -Vector3.UnitY, new Color(0.93f, 0.95f, 1f));
            }
    }

    /// <summary>The turntable's rim is a polygon of this many sides (a multiple of 8, so the room's corners fall on its corners).</summary>
    private const int TurntableSides = 48;

    /// <summary>The direction of corner <paramref name="i"/> of the rim's polygon, on the floor.</summary>
    private static Vector3 RimCorner(int i)
    {
        float a = i * 2f * MathF.PI / TurntableSides;
        return new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
    }

    /// <summary>Where the floor's line from the middle along <paramref name="d"/> meets a wall.</summary>
    private static Vector3 ToWall(Vector3 d) => d * (HalfSize / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Z)));

    /// <summary>The corners of wall <paramref name="i"/> (0 at +z, then +x, -z, -x) at <paramref name="d"/> from the middle, on the floor.</summary>
    private static (Vector3 A, Vector3 B) Side(int i, float d) => i switch
    {
        0 => (new(-d, 0, d), new(d, 0, d)),
        1 => (new(d, 0, d), new(d, 0, -d)),
        2 => (new(d, 0, -d), new(-d, 0, -d)),
        _ => (new(-d, 0, -d), new(-d, 0, d)),
    };

    private static Vector3 Outward(int i) => i switch { 0 => Vector3.UnitZ, 1 => Vector3.UnitX, 2 => -Vector3.UnitZ, _ => -Vector3.UnitX };

    private static void FloorStrip(MeshBatch b, Vector3 from, Vector3 to, Vector3 across, float width, Color color)
    {
        var y = new Vector3(0, 0.005f, 0);
        var w = across * width;
        b.Quad(from + y, to + y, to + w + y, from + w + y, Vector3.UnitY, color);
    }

    /// <summary>One wall: steel skirting, brick to 6 m, pale panels above, concrete piers every 8 m and a light strip.</summary>
    private static void Wall(WorldKit kit, int i)
    {
        const float h = HalfSize;
        var (a, b) = Side(i, h);
        var n = -Outward(i);
        var up = Vector3.UnitY;
        void Band(WorldSurface s, float y0, float y1, Color color, float inset = 0f) =>
            kit[s].Quad(a + n * inset + up * y0, b + n * inset + up * y0, b + n * inset + up * y1, a + n * inset + up * y1, n, color);
        Band(WorldSurface.Metal, 0f, 1.1f, new Color(0.34f, 0.36f, 0.4f), 0.02f);
        Band(WorldSurface.Brick, 1.1f, 6f, new Color(0.92f, 0.88f, 0.86f));
        Band(WorldSurface.Concrete, 6f, CeilingHeight, new Color(0.7f, 0.74f, 0.8f));
        // A steel ledge between the brick and the panels.
        var along = Vector3.Normalize(b - a);
        float heading = i % 2 == 0 ? 0f : 90f;
        var mid = (a + b) * 0.5f;
        kit[WorldSurface.Plain].Box(mid + n * 0.08f + up * 6f, new Vector3(2 * h, 0.16f, 0.16f), DarkSteel, heading, bottom: true);
        for (int k = -3; k <= 3; k++)
        {
            var foot = mid + along * (k * 8f) + n * 0.2f;
            kit[WorldSurface.Concrete].Box(foot + up * (CeilingHeight * 0.5f), new Vector3(0.7f, CeilingHeight, 0.4f), new Color(0.78f, 0.8f, 0.84f), heading);
        }
        // A cool light strip high on the wall, under the ceiling.
        kit[WorldSurface.Lamp].Box(mid + n * 0.12f + up * 9.5f, new Vector3(2 * h - 2f, 0.12f, 0.08f), new Color(0.82f, 0.9f, 1f), heading, bottom: true);
    }

    // ---- the turntable ---------------------------------------------------------------------------------------

    /// <summary>A steel rim round a dark top with fine concentric grooves, and an amber light ring on the floor round it.</summary>
    public static void Turntable(WorldKit kit)
    {
        const int sides = TurntableSides;
        const float inner = TurntableRadius - 0.3f;
        var top = kit[WorldSurface.Plain];
        // Grooves every 0.5 m, each ring a shade apart, round a plain hub.
        for (int k = 0; k < 15; k++)
        {
            float r0 = MathF.Max(k * 0.5f, 0f), r1 = MathF.Min((k + 1) * 0.5f, inner);
            float shade = k % 2 == 0 ? 0.175f : 0.195f;
            Ring(top, TurntableTop, r0, r1, k == 0 ? 16 : sides, new Color(shade, shade * 1.02f, shade * 1.08f));
        }
        var rim = kit[WorldSurface.Metal];
        Ring(rim, TurntableTop + 0.01f, inner, TurntableRadius, sides, new Color(0.8f, 0.82f, 0.86f));
        rim.Cylinder(Vector3.Zero, TurntableRadius, TurntableRadius, TurntableTop + 0.01f, new Color(0.62f, 0.64f, 0.68f), sides, cap: false);
        Ring(kit[WorldSurface.Lamp], 0.004f, TurntableRadius + 0.1f, TurntableRadius + 0.22f, sides, SignAmber);
    }

    /// <summary>A flat ring (or a disc when <paramref name="r0"/> is 0) facing up at height <paramref name="y"/>.</summary>
    private static void Ring(MeshBatch b, float y, float r0, float r1, int sides, Color color)
    {
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * 2f * MathF.PI / sides, a1 = (i + 1) * 2f * MathF.PI / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var lift = new Vector3(0, y, 0);
            b.Quad(d0 * r0 + lift, d0 * r1 + lift, d1 * r1 + lift, d1 * r0 + lift, Vector3.UnitY, color);
        }
    }

    // ---- the sign --------------------------------------------------------------------------------------------

    /// <summary>Five by seven dots of each letter the sign needs, top row first.</summary>
    public static string[]? Glyph(char letter) => letter switch
    {
        'K' => new[] { "X...X", "X..X.", "X.X..", "XX...", "X.X..", "X..X.", "X...X" },
        'E' => new[] { "XXXXX", "X....", "X....", "XXXX.", "X....", "X....", "XXXXX" },
        'R' => new[] { "XXXX.", "X...X", "X...X", "XXXX.", "X.X..", "X..X.", "X...X" },
        'B' => new[] { "XXXX.", "X...X", "X...X", "XXXX.", "X...X", "X...X", "XXXX." },
        'L' => new[] { "X....", "X....", "X....", "X....", "X....", "X....", "XXXXX" },
        'Y' => new[] { "X...X", "X...X", ".X.X.", "..X..", "..X..", "..X..", "..X.." },
        _ => null,
    };

    /// <summary>The size of one dot of the sign's letters.</summary>
    public const float SignDot = 0.34f;

    /// <summary>The game's name in glowing block letters on a dark backing board on the back wall.</summary>
    public static void Sign(WorldKit kit)
    {
        int columns = SignText.Length * 6 - 1;
        float width = columns * SignDot, height = 7 * SignDot;
        float wallZ = -HalfSize;
        var board = new Vector3(0, SignHeight, wallZ + 0.45f);
        kit[WorldSurface.Plain].Box(board, new Vector3(width + 1.4f, height + 1.2f, 0.2f), new Color(0.08f, 0.09f, 0.11f), bottom: true);
        var lamp = kit[WorldSurface.Lamp];
        // A thin frame of light round the board.
        float fw = width + 1.4f, fh = height + 1.2f, fz = wallZ + 0.57f;
        lamp.Box(new Vector3(0, SignHeight + fh * 0.5f, fz), new Vector3(fw, 0.06f, 0.04f), SignAmber, bottom: true);
        lamp.Box(new Vector3(0, SignHeight - fh * 0.5f, fz), new Vector3(fw, 0.06f, 0.04f), SignAmber, bottom: true);
        lamp.Box(new Vector3(-fw * 0.5f, SignHeight, fz), new Vector3(0.06f, fh, 0.04f), SignAmber, bottom: true);
        lamp.Box(new Vector3(fw * 0.5f, SignHeight, fz), new Vector3(0.06f, fh, 0.04f), SignAmber, bottom: true);
        // Each row of a letter is drawn as runs of dots, one box per run. Seen from the room (looking to -z) the
        // text runs from +x to -x.
        float left = -width * 0.5f, topY = SignHeight + height * 0.5f;
        for (int li = 0; li < SignText.Length; li++)
        {
            var glyph = Glyph(SignText[li]);
            if (glyph is null) continue;
            for (int row = 0; row < 7; row++)
            {
                string dots = glyph[row];
                int start = -1;
                for (int col = 0; col <= dots.Length; col++)
                {
                    bool on = col < dots.Length && dots[col] == 'X';
                    if (on && start < 0) start = col;
                    if (!on && start >= 0)
                    {
                        float x0 = left + (li * 6 + start) * SignDot, x1 = left + (li * 6 + col) * SignDot;
                        float y = topY - (row + 0.5f) * SignDot;
                        lamp.Box(new Vector3(-(x0 + x1) * 0.5f, y, wallZ + 0.62f), new Vector3(x1 - x0 - 0.04f, SignDot - 0.04f, 0.1f), SignAmber);
                        start = -1;
                    }
                }
            }
        }
    }

    // ---- the workshop ----------------------------------------------------------------------------------------

    /// <summary>The workshop along the walls; nothing of it reaches further than <see cref="WorkshopDepth"/> from a wall.</summary>
    public static void Workshop(WorldKit kit)
    {
        const float h = HalfSize;
        // Back wall (-z), either side of the sign and under it: cabinets, the workbench, tyre stacks and posters.
        Workbench(kit, new Vector3(0, 0, -h + 0.5f));
        ToolCabinet(kit, new Vector3(-4.2f, 0, -h + 0.45f), new Color(0.74f, 0.1f, 0.08f));
        ToolCabinet(kit, new Vector3(4.2f, 0, -h + 0.45f), new Color(0.74f, 0.1f, 0.08f));
        ToolCabinet(kit, new Vector3(6.2f, 0, -h + 0.45f), new Color(0.12f, 0.28f, 0.62f));
        for (int k = 0; k < 4; k++) TyreStack(kit, new Vector3(-9f - k * 0.8f, 0, -h + 0.6f + (k % 2) * 0.7f), 4 + k % 3);
        Poster(kit, new Vector3(-14f, 3.2f, -h), 2, 0);
        Poster(kit, new Vector3(18.5f, 3.2f, -h), 2, 1);
        Shelves(kit, new Vector3(12f, 0, -h + 0.45f), 0f, 1);
        Drums(kit, new Vector3(-19.5f, 0, -h + 0.9f), 3);

        // Right wall (+x): a car up on a two-post lift over the hatched zone, drums and shelves.
        Lift(kit, new Vector3(h - 1.9f, 0, 0));
        Drums(kit, new Vector3(h - 0.8f, 0, -10f), 4);
        Shelves(kit, new Vector3(h - 0.45f, 0, 10f), 90f, 2);
        Poster(kit, new Vector3(h, 3.2f, 15f), 1, 2);
        Cones(kit, new Vector3(h - 2.6f, 0, 6.5f));

        // Left wall (-x): the tyre rack, cones, a cabinet and posters.
        TyreRack(kit, new Vector3(-h + 0.2f, 0, -4f));
        ToolCabinet(kit, new Vector3(-h + 0.45f, 0, 6f), new Color(0.74f, 0.1f, 0.08f), 90f);
        Cones(kit, new Vector3(-h + 1.6f, 0, -10.5f));
        Poster(kit, new Vector3(-h, 3.2f, 10.5f), 3, 3);
        Poster(kit, new Vector3(-h, 3.2f, -14f), 3, 4);

        // Front wall (+z): the workshop door, shelves, stacks and drums.
        Door(kit, new Vector3(-4f, 0, h));
        Shelves(kit, new Vector3(6f, 0, h - 0.45f), 0f, 3);
        for (int k = 0; k < 3; k++) TyreStack(kit, new Vector3(11f + k * 0.85f, 0, h - 0.6f), 3 + k);
        Drums(kit, new Vector3(17f, 0, h - 0.8f), 2);
        Poster(kit, new Vector3(14.5f, 3.2f, h), 0, 5);
    }

    private static Vector3 Turn(Vector3 v, float heading) =>
        Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f));

    /// <summary>A roll cabinet: drawers with handles, a top chest and castors. Its front faces +z turned by <paramref name="heading"/>.</summary>
    private static void ToolCabinet(WorldKit kit, Vector3 foot, Color body, float heading = 0f)
    {
        var plain = kit[WorldSurface.Plain];
        Vector3 P(float x, float y, float z) => foot + Turn(new Vector3(x, y, z), heading);
        plain.Box(P(0, 0.58f, 0), new Vector3(1.5f, 1.0f, 0.6f), body, heading);
        plain.Box(P(0, 1.36f, 0.03f), new Vector3(1.44f, 0.5f, 0.52f), body, heading);
        plain.Box(P(0, 1.09f, 0), new Vector3(1.54f, 0.04f, 0.64f), DarkSteel, heading);
        // Drawer gaps and handles on the front (the face towards the room, +z before turning).
        for (int d = 0; d < 5; d++)
        {
            float y = 0.2f + d * 0.19f;
            plain.Box(P(0, y, 0.305f), new Vector3(1.4f, 0.02f, 0.01f), Black, heading);
            plain.Box(P(0, y + 0.1f, 0.315f), new Vector3(0.5f, 0.03f, 0.03f), Steel, heading);
        }
        for (int d = 0; d < 2; d++) plain.Box(P(0, 1.24f + d * 0.2f, 0.295f), new Vector3(0.6f, 0.03f, 0.03f), Steel, heading);
        for (int c = 0; c < 4; c++)
            plain.Box(P(c % 2 == 0 ? -0.65f : 0.65f, 0.04f, c < 2 ? -0.22f : 0.22f), new Vector3(0.08f, 0.08f, 0.08f), Black, heading);
    }

    /// <summary>A wooden workbench with steel legs, a vice, a pegboard with tools behind it and a lamp over it.</summary>
    private static void Workbench(WorldKit kit, Vector3 wallFoot)
    {
        var plain = kit[WorldSurface.Plain];
        var c = wallFoot + new Vector3(0, 0, 0.5f);
        plain.Box(c + new Vector3(0, 0.9f, 0), new Vector3(3.2f, 0.07f, 0.9f), new Color(0.58f, 0.42f, 0.26f));
        for (int l = 0; l < 4; l++)
            plain.Box(c + new Vector3(l % 2 == 0 ? -1.5f : 1.5f, 0.43f, l < 2 ? -0.38f : 0.38f), new Vector3(0.06f, 0.86f, 0.06f), DarkSteel);
        plain.Box(c + new Vector3(0, 0.25f, 0), new Vector3(3.0f, 0.04f, 0.8f), DarkSteel);
        plain.Box(c + new Vector3(1.2f, 1.02f, 0.3f), new Vector3(0.22f, 0.16f, 0.24f), new Color(0.2f, 0.3f, 0.55f));
        // The pegboard and its tools.
        var board = wallFoot + new Vector3(0, 1.55f, -0.44f);
        plain.Box(board, new Vector3(3.2f, 1.0f, 0.03f), new Color(0.78f, 0.7f, 0.55f));
        for (int t = 0; t < 9; t++)
        {
            float x = -1.35f + t * 0.34f;
            float len = 0.25f + (t % 3) * 0.12f;
            var tone = t % 4 == 0 ? new Color(0.75f, 0.15f, 0.1f) : Steel;
            plain.Box(board + new Vector3(x, 0.35f - len * 0.5f, 0.04f), new Vector3(0.05f, len, 0.03f), tone);
            plain.Box(board + new Vector3(x, -0.35f, 0.04f), new Vector3(0.12f, 0.05f, 0.03f), DarkSteel);
        }
        kit[WorldSurface.Lamp].Box(wallFoot + new Vector3(0, 2.12f, -0.2f), new Vector3(2.4f, 0.05f, 0.16f), new Color(0.95f, 0.95f, 0.9f), bottom: true);
    }

    /// <summary>A stack of tyres lying flat.</summary>
    private static void TyreStack(WorldKit kit, Vector3 foot, int count)
    {
        var plain = kit[WorldSurface.Plain];
        for (int k = 0; k < count; k++)
        {
            var at = foot + new Vector3((k % 2) * 0.02f, k * 0.23f, 0);
            plain.Cylinder(at, 0.34f, 0.34f, 0.22f, Rubber, 14);
            plain.Cylinder(at + new Vector3(0, 0.221f, 0), 0.2f, 0.2f, 0.001f, Black, 10);
        }
    }

    /// <summary>A tyre standing up, its axle along <paramref name="axis"/> (unit, level).</summary>
    private static void StandingTyre(MeshBatch b, Vector3 centre, Vector3 axis, float radius, float width, Color tyre, Color hub)
    {
        const int sides = 14;
        var side = Vector3.Cross(axis, Vector3.UnitY);
        Vector3 R(int i) { float a = i * 2f * MathF.PI / sides; return (side * MathF.Cos(a) + Vector3.UnitY * MathF.Sin(a)) * radius; }
        var half = axis * (width * 0.5f);
        for (int i = 0; i < sides; i++)
        {
            var r0 = R(i);
            var r1 = R(i + 1);
            b.Quad(centre - half + r0, centre + half + r0, centre + half + r1, centre - half + r1, Vector3.Normalize(r0 + r1), tyre);
        }
        // Flat faces, two segments per quad, with a lighter hub disc on each.
        foreach (float s in new[] { -1f, 1f })
        {
            var face = centre + half * s;
            for (int i = 0; i < sides; i += 2) b.Quad(face, face + R(i), face + R(i + 1), face + R(i + 2), axis * s, tyre);
            var hubFace = face + axis * (s * 0.005f);
            for (int i = 0; i < sides; i += 2) b.Quad(hubFace, hubFace + R(i) * 0.55f, hubFace + R(i + 1) * 0.55f, hubFace + R(i + 2) * 0.55f, axis * s, hub);
        }
    }

    /// <summary>A steel rack against the left wall holding two rows of tyres on their treads.</summary>
    private static void TyreRack(WorldKit kit, Vector3 wallFoot)
    {
        var metal = kit[WorldSurface.Metal];
        var blue = new Color(0.25f, 0.42f, 0.75f);
        float depth = 0.8f, length = 5.6f;
        var c = wallFoot + new Vector3(depth * 0.5f, 0, 0);
        for (int u = 0; u < 3; u++)
            for (int s = 0; s < 2; s++)
                metal.Box(c + new Vector3(s == 0 ? -depth * 0.5f : depth * 0.5f, 1.4f, -length * 0.5f + u * length * 0.5f), new Vector3(0.08f, 2.8f, 0.08f), blue);
        for (int level = 0; level < 2; level++)
        {
            float y = 0.3f + level * 1.3f;
            for (int s = 0; s < 2; s++)
                metal.Box(c + new Vector3(s == 0 ? -0.25f : 0.25f, y, 0), new Vector3(0.06f, 0.06f, length), new Color(0.95f, 0.55f, 0.1f));
            for (int t = 0; t < 8; t++)
                StandingTyre(kit[WorldSurface.Plain], c + new Vector3(0, y + 0.33f, -length * 0.5f + 0.45f + t * 0.67f), Vector3.UnitZ, 0.33f, 0.22f, Rubber,
                    new Color(0.55f, 0.56f, 0.58f));
        }
    }

    /// <summary>Steel shelving with cardboard boxes and cans; its back to the wall, turned by heading.</summary>
    private static void Shelves(WorldKit kit, Vector3 foot, float heading, int seed)
    {
        var metal = kit[WorldSurface.Metal];
        var plain = kit[WorldSurface.Plain];
        Vector3 P(float x, float y, float z) => foot + Turn(new Vector3(x, y, z), heading);
        var frame = new Color(0.3f, 0.5f, 0.35f);
        for (int u = 0; u < 4; u++)
            metal.Box(P(u % 2 == 0 ? -1.4f : 1.4f, 1.2f, u < 2 ? -0.3f : 0.3f), new Vector3(0.06f, 2.4f, 0.06f), frame, heading);
        for (int s = 0; s < 4; s++)
        {
            float y = 0.15f + s * 0.72f;
            metal.Box(P(0, y, 0), new Vector3(2.86f, 0.04f, 0.66f), new Color(0.7f, 0.72f, 0.74f), heading);
            if (s == 3) continue;
            for (int b = 0; b < 4; b++)
            {
                float r = TileNoise.Hash(seed, s * 7 + b, 5);
                if (r < 0.2f) continue;
                float w = 0.4f + r * 0.25f, bh = 0.3f + r * 0.25f;
                var tone = r > 0.75f ? new Color(0.2f, 0.35f, 0.7f) : new Color(0.62f + r * 0.1f, 0.46f + r * 0.05f, 0.28f);
                plain.Box(P(-1.05f + b * 0.7f, y + 0.02f + bh * 0.5f, 0), new Vector3(w, bh, 0.5f), tone, heading);
            }
        }
    }

    /// <summary>A row of oil drums along a wall, each with its ribs and a lid.</summary>
    private static void Drums(WorldKit kit, Vector3 start, int count)
    {
        var plain = kit[WorldSurface.Plain];
        var tones = new[] { new Color(0.15f, 0.3f, 0.62f), new Color(0.7f, 0.12f, 0.1f), new Color(0.85f, 0.65f, 0.1f), new Color(0.2f, 0.45f, 0.25f) };
        // Along the wall the row starts at: the back and front walls run along x, the side walls along z.
        bool alongX = MathF.Abs(start.Z) > MathF.Abs(start.X);
        for (int k = 0; k < count; k++)
        {
            var foot = start + (alongX ? new Vector3(k * 0.66f, 0, 0) : new Vector3(0, 0, k * 0.66f));
            var tone = tones[(k + count) % tones.Length];
            plain.Cylinder(foot, 0.29f, 0.29f, 0.88f, tone, 12);
            for (int rib = 1; rib <= 2; rib++)
                plain.Cylinder(foot + new Vector3(0, rib * 0.29f - 0.02f, 0), 0.3f, 0.3f, 0.04f, tone, 12, cap: false);
            plain.Cylinder(foot + new Vector3(0.12f, 0.88f, 0.05f), 0.04f, 0.04f, 0.02f, Steel, 6);
        }
    }

    /// <summary>Traffic cones: three standing in a group, a fourth stacked on one of them.</summary>
    private static void Cones(WorldKit kit, Vector3 at)
    {
        var plain = kit[WorldSurface.Plain];
        var orange = new Color(0.98f, 0.42f, 0.08f);
        var white = new Color(0.95f, 0.95f, 0.93f);
        var spots = new[] { new Vector3(0, 0, 0), new Vector3(0.55f, 0, 0.35f), new Vector3(0.1f, 0, 0.75f), new Vector3(0.1f, 0.1f, 0.75f) };
        foreach (var s in spots)
        {
            var foot = at + s;
            plain.Box(foot + new Vector3(0, 0.015f, 0), new Vector3(0.4f, 0.03f, 0.4f), Black);
            plain.Cylinder(foot + new Vector3(0, 0.03f, 0), 0.16f, 0.11f, 0.28f, orange, 10, cap: false);
            plain.Cylinder(foot + new Vector3(0, 0.31f, 0), 0.11f, 0.08f, 0.14f, white, 10, cap: false);
            plain.Cylinder(foot + new Vector3(0, 0.45f, 0), 0.08f, 0.025f, 0.25f, orange, 10);
        }
    }

    /// <summary>A framed poster on a wall (the wall's inner face through <paramref name="onWall"/>): a bold picture of bands and a sun.</summary>
    private static void Poster(WorldKit kit, Vector3 onWall, int wall, int seed)
    {
        var plain = kit[WorldSurface.Plain];
        var n = -Outward(wall);
        var right = Vector3.Cross(Vector3.UnitY, n);
        var c = onWall + n * 0.04f;
        void Rect(float x0, float y0, float x1, float y1, float lift, Color color)
        {
            var o = c + n * lift;
            plain.Quad(o + right * x0 + Vector3.UnitY * y0, o + right * x1 + Vector3.UnitY * y0, o + right * x1 + Vector3.UnitY * y1, o + right * x0 + Vector3.UnitY * y1, n, color);
        }
        var palettes = new[]
        {
            (new Color(0.1f, 0.25f, 0.55f), new Color(0.95f, 0.55f, 0.15f), new Color(0.98f, 0.85f, 0.3f)),
            (new Color(0.55f, 0.1f, 0.12f), new Color(0.95f, 0.9f, 0.8f), new Color(0.15f, 0.15f, 0.18f)),
            (new Color(0.1f, 0.4f, 0.35f), new Color(0.95f, 0.8f, 0.2f), new Color(0.95f, 0.95f, 0.95f)),
            (new Color(0.15f, 0.15f, 0.2f), new Color(0.9f, 0.2f, 0.25f), new Color(0.2f, 0.7f, 0.95f)),
        };
        var (ground, band, sun) = palettes[seed % palettes.Length];
        Rect(-0.9f, -1.2f, 0.9f, 1.2f, 0f, new Color(0.92f, 0.92f, 0.9f));
        Rect(-0.8f, -1.1f, 0.8f, 1.1f, 0.01f, ground);
        Rect(-0.8f, -0.7f, 0.8f, -0.45f, 0.02f, band);
        Rect(-0.8f, -0.35f, 0.8f, -0.25f, 0.02f, band);
        float sx = (seed % 3 - 1) * 0.3f;
        Rect(sx - 0.3f, 0.2f, sx + 0.3f, 0.8f, 0.02f, sun);
        // A car's silhouette on the band.
        Rect(-0.5f, -0.45f, 0.5f, -0.2f, 0.03f, new Color(0.05f, 0.05f, 0.06f));
        Rect(-0.3f, -0.2f, 0.25f, -0.02f, 0.03f, new Color(0.05f, 0.05f, 0.06f));
        Rect(-0.8f, -1.05f, 0.8f, -0.9f, 0.02f, sun);
    }

    /// <summary>A two-post lift with a car raised on its arms, parked along the right wall.</summary>
    private static void Lift(WorldKit kit, Vector3 centre)
    {
        var plain = kit[WorldSurface.Plain];
        var metal = kit[WorldSurface.Metal];
        var post = new Color(0.2f, 0.38f, 0.7f);
        float lift = 1.75f;
        for (int s = 0; s < 2; s++)
        {
            float x = s == 0 ? -1.25f : 1.25f;
            metal.Box(centre + new Vector3(x, 1.9f, 0), new Vector3(0.3f, 3.8f, 0.34f), post);
            plain.Box(centre + new Vector3(x, 0.02f, 0), new Vector3(0.5f, 0.04f, 0.5f), DarkSteel);
            // Arms reaching under the sills.
            plain.Box(centre + new Vector3(x * 0.6f, lift - 0.06f, -0.7f), new Vector3(0.9f, 0.08f, 0.12f), Safety);
            plain.Box(centre + new Vector3(x * 0.6f, lift - 0.06f, 0.75f), new Vector3(0.9f, 0.08f, 0.12f), Safety);
        }
        metal.Box(centre + new Vector3(0, 3.85f, 0), new Vector3(2.8f, 0.16f, 0.2f), post);
        // The car: a body, a glasshouse and four wheels, nose along +z.
        var paint = new Color(0.85f, 0.85f, 0.82f);
        var body = centre + new Vector3(0, lift + 0.4f, 0);
        plain.Box(body, new Vector3(1.78f, 0.62f, 4.3f), paint, bottom: true);
        plain.Box(body + new Vector3(0, 0.52f, -0.25f), new Vector3(1.6f, 0.46f, 2.1f), new Color(0.1f, 0.12f, 0.15f));
        plain.Box(body + new Vector3(0, 0.77f, -0.25f), new Vector3(1.5f, 0.04f, 1.8f), paint);
        plain.Box(body + new Vector3(0, -0.05f, 2.16f), new Vector3(1.6f, 0.18f, 0.04f), new Color(0.95f, 0.95f, 0.8f));
        plain.Box(body + new Vector3(0, -0.05f, -2.16f), new Vector3(1.6f, 0.12f, 0.04f), new Color(0.7f, 0.08f, 0.06f));
        for (int w = 0; w < 4; w++)
        {
            var at = body + new Vector3(w % 2 == 0 ? -0.85f : 0.85f, -0.38f, w < 2 ? -1.35f : 1.35f);
            StandingTyre(plain, at, Vector3.UnitX, 0.32f, 0.22f, Rubber, new Color(0.6f, 0.62f, 0.65f));
        }
    }

    /// <summary>The workshop's sectional door in a steel frame, with a green exit light over it.</summary>
    private static void Door(WorldKit kit, Vector3 wallFoot)
    {
        var metal = kit[WorldSurface.Metal];
        var n = -Vector3.UnitZ;
        var c = wallFoot + n * 0.05f;
        metal.Box(c + new Vector3(0, 2.6f, 0), new Vector3(6f, 5.2f, 0.06f), new Color(0.72f, 0.74f, 0.78f));
        for (int k = 1; k < 8; k++)
            kit[WorldSurface.Plain].Box(c + new Vector3(0, k * 0.65f, -0.04f), new Vector3(6f, 0.03f, 0.02f), new Color(0.35f, 0.37f, 0.4f));
        kit[WorldSurface.Plain].Box(c + new Vector3(-3.1f, 2.7f, -0.05f), new Vector3(0.25f, 5.4f, 0.16f), Safety);
        kit[WorldSurface.Plain].Box(c + new Vector3(3.1f, 2.7f, -0.05f), new Vector3(0.25f, 5.4f, 0.16f), Safety);
        kit[WorldSurface.Plain].Box(c + new Vector3(0, 5.4f, -0.05f), new Vector3(6.45f, 0.25f, 0.16f), Safety);
        kit[WorldSurface.Lamp].Box(c + new Vector3(0, 5.9f, -0.06f), new Vector3(0.9f, 0.3f, 0.08f), new Color(0.2f, 0.95f, 0.4f));
    }
}
