using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>
/// The surroundings of a level's lot, by the place it is set in: what fills the view beyond the guard rail out to
/// the horizon. Everything lies outside the lot (beyond <see cref="LevelViews.LotEdge"/>) or is flat paint on
/// it, so no bay, barrier, spawn or lane is touched; nothing here has a collider. The whole place is gathered into
/// one mesh per surface.
/// </summary>
public static class PlaceDressing
{
    private const float Edge = LevelViews.LotEdge;

    private static readonly object Gate = new();
    private static readonly Dictionary<(LevelPlace, bool), IReadOnlyList<(WorldSurface Surface, Mesh Mesh)>> Built = new();

    /// <summary>
    /// Builds the surroundings of <paramref name="place"/> under <paramref name="root"/>. The meshes of a place are
    /// made once per run and shared by every level set there (a scene builds all the levels of a class).
    /// </summary>
    public static GameObject Build(GameObject root, LevelPlace place, bool night)
    {
        IReadOnlyList<(WorldSurface Surface, Mesh Mesh)> meshes;
        lock (Gate)
        {
            if (!Built.TryGetValue((place, night), out meshes!))
            {
                // Every camera of a level stays over the lot (the chase view swings a few metres past its edge).
                var kit = new WorldKit(night) { ViewArea = (Vector2.Zero, Edge + 8f) };
                Fill(kit, place, 17 + (int)place * 31);
                meshes = kit.BuildMeshes();
                Built[(place, night)] = meshes;
            }
        }
        var holder = WorldKit.Place(root, "Surroundings", meshes, night, WorldSurface.Brick, WorldSurface.Concrete, WorldSurface.Metal);
        holder.AddComponent<PlaceSea>(s => s.HasSea = place == LevelPlace.HarbourQuay);
        return holder;
    }

    /// <summary>Puts the surroundings of <paramref name="place"/> into <paramref name="kit"/>.</summary>
    public static void Fill(WorldKit kit, LevelPlace place, int seed)
    {
        switch (place)
        {
            case LevelPlace.SupermarketCarPark: Supermarket(kit, seed); break;
            case LevelPlace.Street: Street(kit, seed); break;
            case LevelPlace.MultiStoreyDeck: Deck(kit, seed); break;
            case LevelPlace.HarbourQuay: Harbour(kit, seed); break;
            case LevelPlace.BusDepot: Depot(kit, seed); break;
            case LevelPlace.TruckYard: Yard(kit, seed); break;
        }
    }

    /// <summary>A flat patch of a surface from (x0, z0) to (x1, z1) at height y.</summary>
    public static void Patch(WorldKit kit, WorldSurface surface, float x0, float z0, float x1, float z1, float y, Color? color = null)
    {
        var c = color ?? Color.White;
        kit[surface].Quad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), Vector3.UnitY, c);
    }

    /// <summary>The depot's asphalt round the lot; the lot's own ground takes the same tint.</summary>
    public static readonly Color DepotAsphalt = new(0.82f, 0.82f, 0.85f);

    /// <summary>The yard's concrete, worn darker by tyres, diesel and dust; the lot's own ground takes the same tint.</summary>
    public static readonly Color YardConcrete = new(0.62f, 0.62f, 0.6f);

    /// <summary>
    /// A patch from (x0, z0) to (x1, z1) with the lot cut out of it: the lot's own ground shows there, in tiles that
    /// each take only the lamps that reach them (a quad over it would hide it and take every lamp on every pixel).
    /// </summary>
    private static void PatchAroundLot(WorldKit kit, WorldSurface surface, float x0, float z0, float x1, float z1, float y, Color color)
    {
        Patch(kit, surface, x0, z0, x1, -Edge, y, color);
        Patch(kit, surface, x0, Edge, x1, z1, y, color);
        Patch(kit, surface, x0, -Edge, -Edge, Edge, y, color);
        Patch(kit, surface, Edge, -Edge, x1, Edge, y, color);
    }

    /// <summary>Ground to the horizon all round (or, with <paramref name="openNorth"/>, all but the sea side).</summary>
    private static void FarGround(WorldKit kit, WorldSurface surface, float y, bool openNorth = false, Color? color = null)
    {
        const float far = 700f;
        float north = openNorth ? Edge + 0.6f : far;
        Patch(kit, surface, -far, -far, far, -Edge, y, color);
        Patch(kit, surface, -far, -Edge, -Edge, north, y, color);
        Patch(kit, surface, Edge, -Edge, far, north, y, color);
        if (!openNorth) Patch(kit, surface, -Edge, Edge, Edge, far, y, color);
    }

    /// <summary>A road along X (or Z when <paramref name="alongZ"/>) centred at <paramref name="at"/>, with edge and centre lines.</summary>
    private static void Road(WorldKit kit, float at, float from, float to, bool alongZ, float width = 8f, float y = 0.005f)
    {
        float h = width * 0.5f;
        void Rect(WorldSurface s, float a0, float b0, float a1, float b1, float yy, Color? c = null)
        {
            if (alongZ) Patch(kit, s, b0, a0, b1, a1, yy, c);
            else Patch(kit, s, a0, b0, a1, b1, yy, c);
        }
        Rect(WorldSurface.Asphalt, from, at - h, to, at + h, y, new Color(0.85f, 0.85f, 0.88f));
        // Dashed centre line and solid edge lines.
        for (float a = from; a < to - 3f; a += 9f) Rect(WorldSurface.Paint, a, at - 0.06f, a + 4.5f, at + 0.06f, y + 0.006f);
        Rect(WorldSurface.Paint, from, at - h + 0.3f, to, at - h + 0.42f, y + 0.006f);
        Rect(WorldSurface.Paint, from, at + h - 0.42f, to, at + h - 0.3f, y + 0.006f);
        // Kerbs on both sides.
        float mid = (from + to) * 0.5f, len = to - from;
        if (alongZ)
        {
            WorldProps.KerbRun(kit, new Vector3(at - h - 0.15f, y, mid), len, 0f);
            WorldProps.KerbRun(kit, new Vector3(at + h + 0.15f, y, mid), len, 0f);
        }
        else
        {
            WorldProps.KerbRun(kit, new Vector3(mid, y, at - h - 0.15f), len, 90f);
            WorldProps.KerbRun(kit, new Vector3(mid, y, at + h + 0.15f), len, 90f);
        }
    }

    private static float Rand(int seed, int i, int salt) => TileNoise.Hash(seed * 7919 + i, salt, 4242);

    private static readonly Color[] WallTints =
    {
        new(1f, 1f, 1f), new(0.95f, 0.9f, 0.82f), new(0.85f, 0.88f, 0.92f), new(0.98f, 0.93f, 0.86f), new(0.8f, 0.8f, 0.8f),
        new(0.93f, 0.85f, 0.75f),
    };

    /// <summary>
    /// Town blocks in a ring from <paramref name="inner"/> to <paramref name="outer"/> metres round the lot, skipping
    /// the sector of angles in <paramref name="skipFrom"/>..<paramref name="skipTo"/> degrees (0 is +Z, clockwise).
    /// </summary>
    private static void Skyline(WorldKit kit, int seed, float inner, float outer, int count, float skipFrom = 0f, float skipTo = 0f,
        float y = 0f, float tall = 1f)
    {
        for (int i = 0; i < count; i++)
        {
            float angle = (i + Rand(seed, i, 1) * 0.6f) / count * 360f;
            bool skipped = skipFrom <= skipTo ? angle >= skipFrom && angle <= skipTo : angle >= skipFrom || angle <= skipTo;
            if (skipFrom != skipTo && skipped) continue;
            float r = inner + Rand(seed, i, 2) * (outer - inner);
            float a = angle * MathF.PI / 180f;
            var foot = new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r);
            float w = 14f + Rand(seed, i, 3) * 22f, d = 12f + Rand(seed, i, 4) * 18f;
            float h = (6f + Rand(seed, i, 5) * 14f + (Rand(seed, i, 6) > 0.8f ? 25f : 0f)) * tall;
            var wall = Rand(seed, i, 7) > 0.5f ? WorldSurface.Brick : WorldSurface.Concrete;
            var tint = WallTints[(int)(Rand(seed, i, 8) * WallTints.Length) % WallTints.Length];
            WorldProps.Building(kit, foot, new Vector3(w, h, d), angle, wall, tint, seed * 100 + i);
            if (Rand(seed, i, 9) > 0.4f) WorldProps.Tree(kit, foot + new Vector3(w * 0.6f + 3f, 0, 0), 7f + Rand(seed, i, 10) * 4f, i);
        }
    }

    /// <summary>Trees along a line, every <paramref name="step"/> metres, a little irregular.</summary>
    private static void TreeRow(WorldKit kit, Vector3 from, Vector3 to, float step, int seed)
    {
        float len = Vector3.Distance(from, to);
        int n = Math.Max(1, (int)(len / step));
        for (int i = 0; i <= n; i++)
        {
            var p = Vector3.Lerp(from, to, i / (float)n) + new Vector3(Rand(seed, i, 11) - 0.5f, 0, Rand(seed, i, 12) - 0.5f) * 1.5f;
            if (Rand(seed, i, 13) > 0.8f) WorldProps.Conifer(kit, p, 8f + Rand(seed, i, 14) * 4f);
            else WorldProps.Tree(kit, p, 6f + Rand(seed, i, 14) * 4f, seed + i);
        }
    }

    /// <summary>Lamp posts just outside the rail on all four sides, every <paramref name="step"/> metres, arms over the lot.</summary>
    private static void RailLamps(WorldKit kit, float step, bool north = true)
    {
        // Far enough out that the lamp head on its arm stays clear of the lot.
        float o = Edge + 1.9f;
        for (float a = -Edge + step * 0.5f; a < Edge; a += step)
        {
            WorldProps.LampPost(kit, new Vector3(a, 0, -o), 0f);
            WorldProps.LampPost(kit, new Vector3(-o, 0, a), 90f);
            WorldProps.LampPost(kit, new Vector3(o, 0, a), 270f);
            if (north) WorldProps.LampPost(kit, new Vector3(a, 0, o), 180f);
        }
    }

    // ------------------------------------------------------------------ places

    private static void Supermarket(WorldKit kit, int seed)
    {
        FarGround(kit, WorldSurface.Grass, -0.03f);
        // Pavement in front of the store and round the lot.
        Patch(kit, WorldSurface.Paving, -60f, Edge, 60f, 47f, 0.004f);
        Patch(kit, WorldSurface.Paving, -Edge - 4f, -Edge - 4f, -Edge, Edge, 0.004f);
        Patch(kit, WorldSurface.Paving, Edge, -Edge - 4f, Edge + 4f, Edge, 0.004f);
        Patch(kit, WorldSurface.Paving, -Edge, -Edge - 4f, Edge, -Edge, 0.004f);
        // The store: long and low, glazed along the front that faces the lot, a red fascia over it.
        WorldProps.Building(kit, new Vector3(0, 0, 64f), new Vector3(84f, 9f, 34f), 180f, WorldSurface.Concrete, new Color(0.95f, 0.95f, 0.93f), seed,
            floorHeight: 9f, windowSpacing: 6f, shopFront: true);
        kit[WorldSurface.Plain].Box(new Vector3(0, 7.6f, 46.7f), new Vector3(84.4f, 1.6f, 0.4f), new Color(0.82f, 0.12f, 0.1f));
        kit[WorldSurface.Plain].Box(new Vector3(0, 7.6f, 46.45f), new Vector3(24f, 0.9f, 0.1f), new Color(1f, 0.95f, 0.85f));
        // A canopy over the doors on two posts.
        kit[WorldSurface.Metal].Box(new Vector3(0, 4.2f, 44.5f), new Vector3(14f, 0.3f, 5f), WorldProps.Steel);
        foreach (float x in new[] { -6.5f, 6.5f }) kit[WorldSurface.Plain].Cylinder(new Vector3(x, 0, 42.5f), 0.15f, 0.15f, 4.1f, WorldProps.Steel);
        // Trolley shelters with trolleys, on the pavement either side of the doors.
        foreach (float sx in new[] { -22f, 22f })
        {
            kit[WorldSurface.Metal].Box(new Vector3(sx, 2.3f, 43.5f), new Vector3(6.5f, 0.12f, 2.6f), new Color(0.3f, 0.45f, 0.35f));
            foreach (float px in new[] { -3f, 3f }) kit[WorldSurface.Plain].Box(new Vector3(sx + px, 1.15f, 44.6f), new Vector3(0.1f, 2.3f, 0.1f), WorldProps.DarkSteel);
            for (int i = 0; i < 6; i++) WorldProps.Trolley(kit, new Vector3(sx - 2.5f + i * 0.5f, 0, 43.4f), 90f);
        }
        // Bollards along the store front, bins, a few stray trolleys.
        for (float x = -38f; x <= 38f; x += 4f) if (MathF.Abs(x) > 9f) WorldProps.Bollard(kit, new Vector3(x, 0, 41.4f));
        WorldProps.Trolley(kit, new Vector3(-31f, 0, 45.2f), 30f);
        WorldProps.Trolley(kit, new Vector3(12f, 0, 45.6f), -70f);
        WorldProps.Sign(kit, new Vector3(-Edge - 2f, 0, -Edge - 2f), 45f, new Color(0.1f, 0.3f, 0.75f), 3.2f, 1.4f);
        WorldProps.Sign(kit, new Vector3(Edge + 2f, 0, -Edge - 2f), -45f, new Color(0.1f, 0.3f, 0.75f), 3.2f, 1.4f);
        RailLamps(kit, 20f, north: false);
        // Verges with trees, the ring road, houses and the town beyond.
        TreeRow(kit, new Vector3(-Edge - 8f, 0, -Edge - 6f), new Vector3(-Edge - 8f, 0, Edge + 20f), 9f, seed + 1);
        TreeRow(kit, new Vector3(Edge + 8f, 0, -Edge - 6f), new Vector3(Edge + 8f, 0, Edge + 20f), 9f, seed + 2);
        TreeRow(kit, new Vector3(-Edge, 0, -Edge - 8f), new Vector3(Edge, 0, -Edge - 8f), 10f, seed + 3);
        Road(kit, -Edge - 16f, -120f, 120f, alongZ: false);
        Road(kit, -Edge - 16f, -Edge - 12f, 100f, alongZ: true);
        Road(kit, Edge + 16f, -Edge - 12f, 100f, alongZ: true);
        for (int i = 0; i < 8; i++)
        {
            float x = -70f + i * 20f;
            WorldProps.Building(kit, new Vector3(x, 0, -Edge - 34f), new Vector3(12f, 6.5f, 10f), 0f, WorldSurface.Brick, WallTints[i % WallTints.Length], seed + 10 + i);
            WorldProps.Tree(kit, new Vector3(x + 9f, 0, -Edge - 28f), 7f, i);
        }
        for (int i = 0; i < 6; i++)
        {
            float z = -30f + i * 22f;
            WorldProps.Building(kit, new Vector3(-Edge - 38f, 0, z), new Vector3(14f, 6.5f + (i % 3) * 3f, 11f), 90f, WorldSurface.Brick, WallTints[(i + 2) % WallTints.Length], seed + 30 + i);
            WorldProps.Building(kit, new Vector3(Edge + 38f, 0, z), new Vector3(14f, 6.5f + ((i + 1) % 3) * 3f, 11f), 270f, WorldSurface.Concrete, WallTints[(i + 4) % WallTints.Length], seed + 50 + i);
        }
        Skyline(kit, seed + 5, 140f, 320f, 34);
    }

    private static void Street(WorldKit kit, int seed)
    {
        FarGround(kit, WorldSurface.Asphalt, -0.03f, color: new Color(0.8f, 0.8f, 0.82f));
        // The street runs along Z: kerb-side paving, then terraced houses on both sides.
        Patch(kit, WorldSurface.Paving, -Edge - 6f, -200f, -Edge, 200f, 0.004f);
        Patch(kit, WorldSurface.Paving, Edge, -200f, Edge + 6f, 200f, 0.004f);
        WorldProps.KerbRun(kit, new Vector3(-Edge - 0.2f, 0, -120f), 160f, 0f);
        WorldProps.KerbRun(kit, new Vector3(Edge + 0.2f, 0, -120f), 160f, 0f);
        WorldProps.KerbRun(kit, new Vector3(-Edge - 0.2f, 0, 120f), 160f, 0f);
        WorldProps.KerbRun(kit, new Vector3(Edge + 0.2f, 0, 120f), 160f, 0f);
        // The street goes on past the lot both ways.
        Patch(kit, WorldSurface.Asphalt, -Edge, Edge, Edge, 220f, 0.002f, new Color(0.85f, 0.85f, 0.88f));
        Patch(kit, WorldSurface.Asphalt, -Edge, -220f, Edge, -Edge, 0.002f, new Color(0.85f, 0.85f, 0.88f));
        for (float z = Edge + 2f; z < 210f; z += 9f) Patch(kit, WorldSurface.Paint, -0.07f, z, 0.07f, z + 4.5f, 0.008f);
        for (float z = -210f; z < -Edge - 2f; z += 9f) Patch(kit, WorldSurface.Paint, -0.07f, z, 0.07f, z + 4.5f, 0.008f);
        int n = 0;
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * (Edge + 6f + 5.5f);
            for (float z = -190f; z < 190f; z += 8.5f, n++)
            {
                float h = 7f + Rand(seed, n, 20) * 4f;
                var wall = Rand(seed, n, 21) > 0.3f ? WorldSurface.Brick : WorldSurface.Concrete;
                WorldProps.Building(kit, new Vector3(x, 0, z), new Vector3(11f, h, 8.3f), side < 0 ? 90f : 270f, wall,
                    WallTints[n % WallTints.Length], seed + n, windowSpacing: 2.7f);
                // A front door on the street side.
                kit[WorldSurface.Plain].Box(new Vector3(x - side * 5.53f, 1.1f, z + 2f), new Vector3(0.06f, 2.2f, 1.0f),
                    n % 3 == 0 ? new Color(0.15f, 0.3f, 0.6f) : n % 3 == 1 ? new Color(0.5f, 0.1f, 0.1f) : new Color(0.15f, 0.35f, 0.2f));
            }
            for (float z = -180f; z < 180f; z += 16f)
            {
                WorldProps.Tree(kit, new Vector3(side * (Edge + 3.5f), 0, z + 8f), 7f, (int)z + (int)side);
                WorldProps.LampPost(kit, new Vector3(side * (Edge + 1.9f), 0, z), side < 0 ? 90f : 270f);
                WorldProps.Bollard(kit, new Vector3(side * (Edge + 0.8f), 0, z + 4f));
            }
        }
        WorldProps.Sign(kit, new Vector3(-Edge - 1.5f, 0, -Edge + 3f), 90f, new Color(0.1f, 0.3f, 0.75f));
        WorldProps.Sign(kit, new Vector3(Edge + 1.5f, 0, Edge - 3f), 270f, new Color(0.85f, 0.1f, 0.1f));
        Skyline(kit, seed + 7, 90f, 300f, 36, 330f, 30f);
    }

    private static void Deck(WorldKit kit, int seed)
    {
        const float drop = -12f;
        FarGround(kit, WorldSurface.Asphalt, drop, color: new Color(0.8f, 0.8f, 0.82f));
        // The deck's own sides: concrete bands with the dark openings of the floors below.
        var concrete = new Color(0.88f, 0.87f, 0.84f);
        foreach (var (c, s, h) in new[]
        {
            (new Vector3(0, 0, Edge + 0.4f), new Vector3(2 * Edge + 1.6f, 0, 0.8f), 0f),
            (new Vector3(0, 0, -Edge - 0.4f), new Vector3(2 * Edge + 1.6f, 0, 0.8f), 0f),
            (new Vector3(Edge + 0.4f, 0, 0), new Vector3(0.8f, 0, 2 * Edge), 0f),
            (new Vector3(-Edge - 0.4f, 0, 0), new Vector3(0.8f, 0, 2 * Edge), 0f),
        })
        {
            for (int floor = 0; floor < 4; floor++)
            {
                float top = -floor * 3f;
                kit[WorldSurface.Concrete].Box(new Vector3(c.X, top - 0.6f, c.Z), s with { Y = 1.2f }, concrete);
                kit[WorldSurface.Plain].Box(new Vector3(c.X, top - 2.1f, c.Z) * 0.997f, s with { Y = 1.8f }, new Color(0.08f, 0.08f, 0.09f));
            }
            // A parapet on the deck's edge, outside the rail.
            kit[WorldSurface.Concrete].Box(new Vector3(c.X, 0.5f, c.Z) * 1.012f, s with { Y = 1.0f }, concrete);
        }
        // Stair towers at two corners, rising above the deck.
        foreach (var (x, z) in new[] { (-Edge - 4f, Edge + 4f), (Edge + 4f, -Edge - 4f) })
            WorldProps.Building(kit, new Vector3(x, drop, z), new Vector3(6f, 17f, 6f), 0f, WorldSurface.Brick, new Color(0.9f, 0.85f, 0.8f), seed + (int)x, windowSpacing: 3f);
        RailLamps(kit, 16f);
        // The town round the car park, streets below, taller blocks further out.
        Road(kit, -Edge - 10f, -200f, 200f, alongZ: false, y: drop + 0.005f);
        Road(kit, Edge + 10f, -200f, 200f, alongZ: false, y: drop + 0.005f);
        Road(kit, -Edge - 10f, -200f, 200f, alongZ: true, y: drop + 0.005f);
        Road(kit, Edge + 10f, -200f, 200f, alongZ: true, y: drop + 0.005f);
        TreeRow(kit, new Vector3(-Edge - 4f, drop, -Edge - 16f), new Vector3(Edge + 4f, drop, -Edge - 16f), 12f, seed + 3);
        Skyline(kit, seed + 11, 75f, 130f, 22, y: drop, tall: 2.0f);
        Skyline(kit, seed + 12, 140f, 320f, 30, y: drop, tall: 2.6f);
    }

    private static void Harbour(WorldKit kit, int seed)
    {
        FarGround(kit, WorldSurface.Concrete, -0.03f, openNorth: true, color: new Color(0.78f, 0.78f, 0.76f));
        // Mooring bollards along the quay edge, a ship alongside, the cranes that work her.
        for (float x = -36f; x <= 36f; x += 12f) WorldProps.MooringBollard(kit, new Vector3(x, 0.1f, 40.3f));
        var hull = new Color(0.16f, 0.22f, 0.38f);
        const float shipZ = 84f;
        kit[WorldSurface.Metal].Box(new Vector3(25f, 0.6f, shipZ), new Vector3(120f, 6.4f, 20f), hull);
        kit[WorldSurface.Metal].Box(new Vector3(25f, -2.2f, shipZ), new Vector3(120.4f, 1.2f, 20.4f), new Color(0.55f, 0.14f, 0.1f));
        WorldProps.Building(kit, new Vector3(76f, 3.8f, shipZ), new Vector3(12f, 12f, 18f), 0f, WorldSurface.Concrete, new Color(1f, 1f, 1f), seed + 77,
            floorHeight: 2.8f, windowSpacing: 2f, windowWidth: 1.2f, sill: 1.2f, head: 0.6f);
        for (float x = -30f; x < 70f; x += 3f)
            kit[WorldSurface.Glass].Quad(new Vector3(x, 2.2f, shipZ - 10.02f), new Vector3(x + 0.6f, 2.2f, shipZ - 10.02f),
                new Vector3(x + 0.6f, 2.8f, shipZ - 10.02f), new Vector3(x, 2.8f, shipZ - 10.02f), -Vector3.UnitZ,
                kit.Night && TileNoise.Hash((int)x, 3, 5) > 0.5f ? new Color(1f, 0.85f, 0.55f) : new Color(0.08f, 0.1f, 0.14f));
        for (int row = 0; row < 7; row++)
            for (int tier = 0; tier < 3; tier++)
                WorldProps.Container(kit, new Vector3(-26f + row * 12.5f, 3.8f + tier * 2.6f, shipZ), 90f, ContainerColor(seed, row * 3 + tier));
        foreach (float x in new[] { -60f, 54f })
        {
            var crane = new Color(0.9f, 0.55f, 0.1f);
            foreach (float dx in new[] { -6f, 6f })
                foreach (float dz in new[] { Edge - 1f, Edge - 14f })
                    kit[WorldSurface.Plain].Box(new Vector3(x + dx, 14f, dz), new Vector3(1f, 28f, 1f), crane);
            kit[WorldSurface.Plain].Box(new Vector3(x, 28f, Edge + 22f), new Vector3(2f, 2f, 80f), crane);
            kit[WorldSurface.Plain].Box(new Vector3(x, 26.5f, Edge - 14f), new Vector3(14f, 1.5f, 1.5f), crane);
            kit[WorldSurface.Plain].Box(new Vector3(x, 26.5f, Edge - 1f), new Vector3(14f, 1.5f, 1.5f), crane);
            kit[WorldSurface.Metal].Box(new Vector3(x, 30f, Edge - 6f), new Vector3(4f, 3f, 5f), new Color(0.95f, 0.95f, 0.95f));
        }
        // Container stacks east and west of the lot.
        int n = 0;
        foreach (float side in new[] { -1f, 1f })
            for (int row = 0; row < 5; row++)
                for (int col = 0; col < 4; col++, n++)
                {
                    int tiers = 1 + (int)(Rand(seed, n, 30) * 3f);
                    var foot = new Vector3(side * (Edge + 8f + col * 3f), 0, -30f + row * 14f);
                    for (int t = 0; t < tiers; t++)
                        WorldProps.Container(kit, foot + new Vector3(0, t * 2.6f, 0), 0f, ContainerColor(seed, n * 3 + t));
                }
        // Warehouses behind the lot, a fence along the quay road.
        for (int i = 0; i < 3; i++)
            WorldProps.Building(kit, new Vector3(-45f + i * 45f, 0, -Edge - 30f), new Vector3(40f, 11f, 26f), 0f, WorldSurface.Metal,
                i == 1 ? new Color(0.7f, 0.8f, 0.9f) : new Color(0.85f, 0.85f, 0.8f), seed + i, floorHeight: 11f, windowSpacing: 8f, windowWidth: 5f, sill: 7.5f, head: 1.5f);
        WorldProps.Fence(kit, new Vector3(-80f, 0, -Edge - 10f), new Vector3(80f, 0, -Edge - 10f), 2.2f, new Color(0.35f, 0.45f, 0.38f));
        RailLamps(kit, 20f, north: false);
        for (float x = -30f; x <= 30f; x += 30f) WorldProps.LampPost(kit, new Vector3(x, 0, -Edge - 6f), 0f, 14f);
        // A lighthouse on the far mole, the town across the water.
        kit[WorldSurface.Concrete].Box(new Vector3(-120f, -0.2f, 190f), new Vector3(120f, 2f, 8f), new Color(0.7f, 0.7f, 0.68f));
        kit[WorldSurface.Plain].Cylinder(new Vector3(-62f, 0.8f, 190f), 2.2f, 1.6f, 16f, new Color(0.95f, 0.95f, 0.95f), 10);
        kit[WorldSurface.Plain].Cylinder(new Vector3(-62f, 6f, 190f), 2.02f, 1.83f, 4f, new Color(0.85f, 0.12f, 0.1f), 10, cap: false);
        kit[WorldSurface.Lamp].Cylinder(new Vector3(-62f, 16.8f, 190f), 1.2f, 1.2f, 1.6f, kit.Night ? new Color(1f, 0.95f, 0.7f) : new Color(0.8f, 0.85f, 0.85f), 8);
        Skyline(kit, seed + 13, 120f, 300f, 30, 300f, 60f);
    }

    private static Color ContainerColor(int seed, int i)
    {
        Color[] colors =
        {
            new(0.7f, 0.18f, 0.12f), new(0.15f, 0.35f, 0.6f), new(0.2f, 0.5f, 0.3f), new(0.85f, 0.6f, 0.15f), new(0.85f, 0.85f, 0.82f),
            new(0.45f, 0.3f, 0.55f), new(0.35f, 0.35f, 0.37f),
        };
        return colors[(int)(Rand(seed, i, 31) * colors.Length) % colors.Length];
    }

    private static void Depot(WorldKit kit, int seed)
    {
        FarGround(kit, WorldSurface.Grass, -0.03f);
        PatchAroundLot(kit, WorldSurface.Asphalt, -90f, -Edge - 12f, 90f, 100f, 0.002f, DepotAsphalt);
        // The bus garage: a long shed of cladding with a row of tall open doors towards the lot.
        WorldProps.Building(kit, new Vector3(0, 0, 72f), new Vector3(90f, 10f, 36f), 0f, WorldSurface.Metal, new Color(0.82f, 0.86f, 0.9f), seed,
            floorHeight: 10f, windowSpacing: 12f, windowWidth: 6f, sill: 6.6f, head: 1.6f);
        for (int i = 0; i < 7; i++)
        {
            float x = -36f + i * 12f;
            kit[WorldSurface.Plain].Box(new Vector3(x, 2.6f, 53.95f), new Vector3(4.6f, 5.2f, 0.1f), new Color(0.07f, 0.07f, 0.08f));
            kit[WorldSurface.Plain].Box(new Vector3(x, 5.4f, 53.9f), new Vector3(5f, 0.3f, 0.12f), new Color(0.95f, 0.75f, 0.1f));
        }
        // Buses parked on the apron to the east, nose to tail.
        for (int i = 0; i < 5; i++) ParkedBus(kit, new Vector3(Edge + 8f + i * 4.2f, 0, 12f), 0f, i);
        for (int i = 0; i < 4; i++) ParkedBus(kit, new Vector3(Edge + 8f + i * 4.2f, 0, -16f), 0f, i + 5);
        // The fuel island and its canopy to the west; the office.
        kit[WorldSurface.Concrete].Box(new Vector3(-Edge - 12f, 0.1f, 0f), new Vector3(2f, 0.2f, 14f), new Color(0.85f, 0.85f, 0.8f));
        kit[WorldSurface.Metal].Box(new Vector3(-Edge - 12f, 5.2f, 0f), new Vector3(10f, 0.6f, 18f), new Color(0.9f, 0.9f, 0.92f));
        kit[WorldSurface.Plain].Box(new Vector3(-Edge - 12f, 4.85f, 0f), new Vector3(10.05f, 0.25f, 18.05f), new Color(0.1f, 0.45f, 0.25f));
        foreach (float z in new[] { -6f, 6f }) kit[WorldSurface.Plain].Cylinder(new Vector3(-Edge - 12f, 0.2f, z), 0.2f, 0.2f, 4.8f, WorldProps.Steel);
        foreach (float z in new[] { -3f, 3f }) kit[WorldSurface.Plain].Box(new Vector3(-Edge - 12f, 1.0f, z), new Vector3(0.8f, 1.6f, 0.6f), new Color(0.9f, 0.9f, 0.9f));
        WorldProps.Building(kit, new Vector3(-Edge - 24f, 0, -24f), new Vector3(14f, 7f, 20f), 90f, WorldSurface.Brick, Color.White, seed + 3);
        // A bus shelter at the gate, the perimeter fence, trees outside it.
        kit[WorldSurface.Plain].Box(new Vector3(10f, 2.5f, -Edge - 4f), new Vector3(5f, 0.12f, 1.8f), new Color(0.2f, 0.3f, 0.5f));
        kit[WorldSurface.Glass].Quad(new Vector3(7.6f, 0.3f, -Edge - 4.8f), new Vector3(12.4f, 0.3f, -Edge - 4.8f), new Vector3(12.4f, 2.4f, -Edge - 4.8f), new Vector3(7.6f, 2.4f, -Edge - 4.8f), Vector3.UnitZ, new Color(0.4f, 0.5f, 0.6f));
        WorldProps.Sign(kit, new Vector3(13f, 0, -Edge - 3.5f), 0f, new Color(0.95f, 0.75f, 0.1f), 3f, 0.7f);
        WorldProps.Fence(kit, new Vector3(-90f, 0, -Edge - 12f), new Vector3(0f, 0, -Edge - 12f), 2.4f, new Color(0.3f, 0.42f, 0.32f));
        WorldProps.Fence(kit, new Vector3(20f, 0, -Edge - 12f), new Vector3(90f, 0, -Edge - 12f), 2.4f, new Color(0.3f, 0.42f, 0.32f));
        WorldProps.Fence(kit, new Vector3(-90f, 0, -Edge - 12f), new Vector3(-90f, 0, 100f), 2.4f, new Color(0.3f, 0.42f, 0.32f));
        WorldProps.Fence(kit, new Vector3(90f, 0, -Edge - 12f), new Vector3(90f, 0, 100f), 2.4f, new Color(0.3f, 0.42f, 0.32f));
        TreeRow(kit, new Vector3(-95f, 0, -Edge - 18f), new Vector3(95f, 0, -Edge - 18f), 10f, seed + 4);
        TreeRow(kit, new Vector3(-96f, 0, -Edge), new Vector3(-96f, 0, 100f), 11f, seed + 5);
        TreeRow(kit, new Vector3(96f, 0, -Edge), new Vector3(96f, 0, 100f), 11f, seed + 6);
        RailLamps(kit, 20f);
        Skyline(kit, seed + 17, 150f, 320f, 30);
    }

    /// <summary>A single-deck bus at rest: body, band of windows, wheels.</summary>
    private static void ParkedBus(WorldKit kit, Vector3 foot, float heading, int i)
    {
        var body = i % 3 == 0 ? new Color(0.85f, 0.15f, 0.12f) : i % 3 == 1 ? new Color(0.95f, 0.95f, 0.92f) : new Color(0.15f, 0.45f, 0.75f);
        kit[WorldSurface.Metal].Box(foot + new Vector3(0, 1.7f, 0), new Vector3(2.5f, 2.6f, 12f), body, heading);
        foreach (float side in new[] { -1.26f, 1.26f })
            if (kit.FaceSeen(foot + new Vector3(side, 1.6f, 0f), new Vector3(side, 0, 0)))
                kit[WorldSurface.Glass].Quad(foot + new Vector3(side, 1.6f, -5.5f), foot + new Vector3(side, 1.6f, 5.5f),
                    foot + new Vector3(side, 2.7f, 5.5f), foot + new Vector3(side, 2.7f, -5.5f), new Vector3(side, 0, 0), new Color(0.12f, 0.15f, 0.2f));
        kit[WorldSurface.Glass].Quad(foot + new Vector3(-1.1f, 1.3f, 6.01f), foot + new Vector3(1.1f, 1.3f, 6.01f),
            foot + new Vector3(1.1f, 2.8f, 6.01f), foot + new Vector3(-1.1f, 2.8f, 6.01f), Vector3.UnitZ, new Color(0.12f, 0.15f, 0.2f));
        foreach (float z in new[] { -3.8f, 3.8f })
            foreach (float x in new[] { -1.1f, 1.1f })
                kit[WorldSurface.Plain].Box(foot + new Vector3(x, 0.5f, z), new Vector3(0.35f, 1f, 1f), new Color(0.08f, 0.08f, 0.08f));
    }

    private static void Yard(WorldKit kit, int seed)
    {
        FarGround(kit, WorldSurface.Grass, -0.03f, color: new Color(0.9f, 0.85f, 0.7f));
        PatchAroundLot(kit, WorldSurface.Concrete, -100f, -Edge - 14f, 100f, 110f, 0.002f, YardConcrete);
        Patch(kit, WorldSurface.Gravel, -100f, -Edge - 30f, 100f, -Edge - 14f, 0.002f);
        // The warehouse and its dock: numbered doors with yellow bumpers on a raised dock.
        WorldProps.Building(kit, new Vector3(0, 0, 80f), new Vector3(120f, 13f, 60f), 0f, WorldSurface.Metal, new Color(0.78f, 0.82f, 0.86f), seed,
            floorHeight: 13f, windowSpacing: 10f, windowWidth: 6f, sill: 8.5f, head: 2f);
        kit[WorldSurface.Concrete].Box(new Vector3(0, 0.6f, 49f), new Vector3(120f, 1.2f, 2f), new Color(0.75f, 0.75f, 0.72f));
        for (int i = 0; i < 10; i++)
        {
            float x = -54f + i * 12f;
            kit[WorldSurface.Metal].Box(new Vector3(x, 3.3f, 49.97f), new Vector3(3.2f, 3.6f, 0.08f), new Color(0.35f, 0.38f, 0.42f));
            foreach (float dx in new[] { -1.9f, 1.9f })
                kit[WorldSurface.Plain].Box(new Vector3(x + dx, 0.8f, 47.9f), new Vector3(0.3f, 0.6f, 0.25f), new Color(0.1f, 0.1f, 0.1f));
            kit[WorldSurface.Plain].Box(new Vector3(x, 5.6f, 49.95f), new Vector3(1.2f, 0.6f, 0.1f), new Color(0.95f, 0.8f, 0.1f));
        }
        // Trailers parked east, containers and pallets west.
        for (int i = 0; i < 5; i++)
        {
            var foot = new Vector3(Edge + 8f + i * 3.8f, 0, 0f);
            kit[WorldSurface.Metal].Box(foot + new Vector3(0, 2.5f, 0), new Vector3(2.55f, 2.9f, 13.6f), i % 2 == 0 ? Color.White : new Color(0.2f, 0.35f, 0.6f));
            foreach (float z in new[] { -5.5f, -4.2f })
                foreach (float x in new[] { -1f, 1f })
                    kit[WorldSurface.Plain].Box(foot + new Vector3(x, 0.5f, z), new Vector3(0.4f, 1f, 1f), new Color(0.08f, 0.08f, 0.08f));
            kit[WorldSurface.Plain].Box(foot + new Vector3(0, 0.6f, 5f), new Vector3(0.2f, 1.2f, 0.2f), WorldProps.DarkSteel);
        }
        int n = 0;
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++, n++)
                WorldProps.Container(kit, new Vector3(-Edge - 8f - col * 3f, row % 2 * 0f, -18f + row * 14f), 0f, ContainerColor(seed, n));
        for (int i = 0; i < 14; i++) WorldProps.PalletStack(kit, new Vector3(-Edge - 22f - (i % 2) * 1.6f, 0, -20f + i * 2.2f), 0f, i);
        // Perimeter fence, gate house, floodlight masts.
        var green = new Color(0.28f, 0.4f, 0.3f);
        WorldProps.Fence(kit, new Vector3(-100f, 0, -Edge - 14f), new Vector3(-8f, 0, -Edge - 14f), 2.6f, green);
        WorldProps.Fence(kit, new Vector3(8f, 0, -Edge - 14f), new Vector3(100f, 0, -Edge - 14f), 2.6f, green);
        WorldProps.Fence(kit, new Vector3(-100f, 0, -Edge - 14f), new Vector3(-100f, 0, 110f), 2.6f, green);
        WorldProps.Fence(kit, new Vector3(100f, 0, -Edge - 14f), new Vector3(100f, 0, 110f), 2.6f, green);
        WorldProps.Building(kit, new Vector3(14f, 0, -Edge - 20f), new Vector3(5f, 3.2f, 4f), 0f, WorldSurface.Brick, Color.White, seed + 9, floorHeight: 3.2f, windowSpacing: 2.2f);
        kit[WorldSurface.Plain].Box(new Vector3(0, 1f, -Edge - 14f), new Vector3(16f, 0.15f, 0.15f), new Color(0.9f, 0.15f, 0.1f));
        foreach (var (x, z) in new[] { (-Edge - 4f, -Edge - 4f), (Edge + 4f, -Edge - 4f), (-Edge - 4f, Edge + 4f), (Edge + 4f, Edge + 4f) })
            WorldProps.LampPost(kit, new Vector3(x, 0, z), MathF.Atan2(-x, -z) * 180f / MathF.PI, 14f);
        RailLamps(kit, 26f, north: false);
        TreeRow(kit, new Vector3(-110f, 0, -Edge - 40f), new Vector3(110f, 0, -Edge - 40f), 12f, seed + 3);
        Skyline(kit, seed + 19, 170f, 330f, 26, tall: 0.8f);
    }
}
