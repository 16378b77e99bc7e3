/*
 * Lays the town's streets, pavements, promenade and outer rows of buildings, then turns all the
 * gathered pieces into a finished TownWorld. Drawn geometry collects in merged meshes such as
 * ground, marks and solid, while collision comes from separate boxes made beside it. Pavements
 * takes each block's entrances from GapsOf and passes them down through PavementSide and
 * PavementRun to PavementPiece, which draws and collides each run. Finish has to come last: it
 * calls BuildLamps, which adds more pieces for the recorded lamps, and only then builds the
 * meshes, so anything gathered afterwards would not be shown.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;
using static Kerbly.Platform.Kit.SceneKit;
using static Kerbly.Game.TownLayout;
using P = Kerbly.Game.TownPalette;

namespace Kerbly.Game;

public sealed partial class TownBuilder
{
    /// <summary>
    /// Flat layers are kept apart by height so that they do not flicker through each other: grass
    /// at 0, asphalt at 0.01, markings at 0.025. A new layer needs a height of its own.
    /// </summary>
    private const float RoadY = 0.01f;
    private const float MarkY = 0.025f;
    /// <summary>
    /// Half the extent of the street grid, measured from the middle of the town. The outer
    /// pavements, the promenade and the outer rows all start from it.
    /// </summary>
    private const float RoadEnd = Edge + RoadHalfWidth;

    /// <summary>Entrances through a block's pavement: side (N, S, E, W), offset along it from the block's middle, width.</summary>
    private static (char Side, float Offset, float Width)[] GapsOf(Vector2 block) =>
        block == CarPark ? new[] { ('N', 0f, 12f), ('E', 0f, 12f) }
        : block == Yard ? new[] { ('N', 0f, 16f), ('W', 10f, 14f) }
        : block == RaceBlock ? new[] { ('W', 0f, 12f) }
        : Array.Empty<(char, float, float)>();

    /// <summary>
    /// Depends on RoadLines running in ascending order, since each stretch between junctions goes
    /// from one entry to the next. The same lines serve both axes, which makes the grid symmetrical
    /// in x and z.
    /// </summary>
    private void Streets()
    {
        // The ground is laid without overlaps (software rasterisers pay for every layer): grass round the town,
        // the streets, and each block's own surface inside its pavement. One collider holds it all up.
        Collider("Ground", new Vector3(0, -0.5f, 0), new Vector3(900f, 1f, 900f));
        // Where the paving ends and the grass begins. The southern grass covers z from -450 to
        // -town, and the two side pieces cover z from -town to SeaWall. The north gets none,
        // because the promenade and the sea lie there.
        float town = RoadEnd + PavementWidth;
        const float far = 450f;
        ground.Flat(new Vector3(0, 0, -(town + far) * 0.5f), 2 * far, far - town, P.Grass);
        foreach (float side in new[] { -1f, 1f })
            ground.Flat(new Vector3(side * (town + far) * 0.5f, 0, (SeaWall - town) * 0.5f), far - town, SeaWall + town, P.Grass);

        // Streets along x run the whole length; those along z only between the junctions.
        foreach (float line in RoadLines)
            ground.Flat(new Vector3(0, RoadY, line), 2 * RoadEnd, 2 * RoadHalfWidth, P.Asphalt);
        foreach (float line in RoadLines)
        {
            for (int i = 0; i + 1 < RoadLines.Length; i++)
            {
                float from = RoadLines[i] + RoadHalfWidth, to = RoadLines[i + 1] - RoadHalfWidth;
                // The piece stops at the edge of each crossing street, because the streets along x
                // have already covered the junction squares.
                ground.Flat(new Vector3(line, RoadY, (from + to) * 0.5f), 2 * RoadHalfWidth, to - from, P.Asphalt);
            }
        }
        // Lane markings between the junctions: a dashed centre line and solid edge lines.
        for (int i = 0; i + 1 < RoadLines.Length; i++)
        {
            // One more unit is left free at each end, so the lines stop short of the junction.
            float from = RoadLines[i] + RoadHalfWidth + 1f, to = RoadLines[i + 1] - RoadHalfWidth - 1f;
            foreach (float line in RoadLines)
            {
                // Dashes are 3 long and start every 7, leaving gaps of 4. The test on s + 3 drops
                // a last dash that would run past the end. Each s draws one dash on the street
                // along x and one on the street along z.
                for (float s = from; s + 3f <= to; s += 7f)
                {
                    marks.Flat(new Vector3(s + 1.5f, MarkY, line), 3f, 0.15f, P.Line);
                    marks.Flat(new Vector3(line, MarkY, s + 1.5f), 0.15f, 3f, P.Line);
                }
                foreach (float side in new[] { -1f, 1f })
                {
                    // Edge lines sit 0.35 inside the asphalt's edge, one on each side of the
                    // street.
                    float e = line + side * (RoadHalfWidth - 0.35f);
                    marks.Flat(new Vector3((from + to) * 0.5f, MarkY, e), to - from, 0.12f, P.Line);
                    marks.Flat(new Vector3(e, MarkY, (from + to) * 0.5f), 0.12f, to - from, P.Line);
                }
            }
        }
        // Zebra crossings on the four arms of every inner junction.
        foreach (float x in RoadLines)
        {
            foreach (float z in RoadLines)
            {
                for (int k = -3; k <= 3; k++)
                {
                    // Seven stripes 0.6 wide, 1.3 apart, leave gaps of 0.7 and reach 4.2 to each
                    // side of the street's middle (3 × 1.3 + 0.3). The count is fixed, so a
                    // different RoadHalfWidth needs a different range of k.
                    float across = k * 1.3f;
                    // Each stripe is 3 long and centred 2 beyond the junction, so it covers 0.5 to
                    // 3.5 from the junction's edge.
                    marks.Flat(new Vector3(x + across, MarkY, z + RoadHalfWidth + 2f), 0.6f, 3f, P.Line);
                    marks.Flat(new Vector3(x + across, MarkY, z - RoadHalfWidth - 2f), 0.6f, 3f, P.Line);
                    marks.Flat(new Vector3(x + RoadHalfWidth + 2f, MarkY, z + across), 3f, 0.6f, P.Line);
                    marks.Flat(new Vector3(x - RoadHalfWidth - 2f, MarkY, z + across), 3f, 0.6f, P.Line);
                }
            }
        }
    }

    private void Pavements()
    {
        foreach (var block in new[] { CarPark, Yard, RaceBlock, CityBlock })
        {
            var gaps = GapsOf(block);
            float mid = BlockHalf - PavementWidth * 0.5f;
            // The north and south sides run the block's full length and own the corners. East and
            // west are shorter by one pavement width at each end, so no corner is laid twice.
            PavementSide(block, 'N', new Vector3(block.X, 0, block.Y + mid), Vector3.UnitX, 2 * BlockHalf, gaps);
            PavementSide(block, 'S', new Vector3(block.X, 0, block.Y - mid), Vector3.UnitX, 2 * BlockHalf, gaps);
            PavementSide(block, 'E', new Vector3(block.X + mid, 0, block.Y), Vector3.UnitZ, 2 * (BlockHalf - PavementWidth), gaps);
            PavementSide(block, 'W', new Vector3(block.X - mid, 0, block.Y), Vector3.UnitZ, 2 * (BlockHalf - PavementWidth), gaps);

            // Two lamps on each side, their arms over the road; a sign at every corner.
            foreach (var (side, outward) in new[] { ('N', Vector3.UnitZ), ('S', -Vector3.UnitZ), ('E', Vector3.UnitX), ('W', -Vector3.UnitX) })
            {
                var along = side is 'N' or 'S' ? Vector3.UnitX : Vector3.UnitZ;
                foreach (float offset in new[] { -28f, 28f })
                {
                    // A lamp must not stand in an entrance. For the yard's west gap, offset 10 and
                    // width 14, the lamp at 28 is 18 away, more than 7 + 2, so it stays.
                    if (InGap(gaps, side, offset, 2f)) continue;
                    var foot = new Vector3(block.X, KerbHeight, block.Y) + outward * (BlockHalf - 0.6f) + along * offset;
                    Lamp(foot, outward);
                }
            }
            int corner = 0;
            foreach (var (sx, sz) in new[] { (1f, 1f), (1f, -1f), (-1f, -1f), (-1f, 1f) })
            {
                var foot = new Vector3(block.X + sx * (BlockHalf - 1f), KerbHeight, block.Y + sz * (BlockHalf - 1f));
                // The corners are visited in order round the block, so stop signs fall on two
                // diagonally opposite ones, (1, 1) and (-1, -1), and the other sign on the
                // remaining two.
                Sign(foot, sx > 0 ? 90f : -90f, stop: corner++ % 2 == 0);
            }
        }

        // The outer pavements beyond the outer streets (the north one is the promenade).
        float outer = RoadEnd + PavementWidth * 0.5f;
        float span = 2 * (RoadEnd + PavementWidth);
        PavementPiece("OuterSouth", new Vector3(0, 0, -outer), new Vector3(span, KerbHeight, PavementWidth));
        // East and west reach only from -RoadEnd to RoadEnd: the southern piece already fills the
        // two south corners, and the promenade the two north ones.
        PavementPiece("OuterEast", new Vector3(outer, 0, 0), new Vector3(PavementWidth, KerbHeight, span - 2 * PavementWidth));
        PavementPiece("OuterWest", new Vector3(-outer, 0, 0), new Vector3(PavementWidth, KerbHeight, span - 2 * PavementWidth));
        foreach (float s in new[] { -75f, -25f, 25f, 75f })
        {
            Lamp(new Vector3(s, KerbHeight, -(RoadEnd + 0.6f)), Vector3.UnitZ);
            Lamp(new Vector3(RoadEnd + 0.6f, KerbHeight, s), -Vector3.UnitX);
            Lamp(new Vector3(-(RoadEnd + 0.6f), KerbHeight, s), Vector3.UnitX);
        }
    }

    private static bool InGap(IReadOnlyList<(char Side, float Offset, float Width)> gaps, char side, float at, float margin)
    {
        foreach (var g in gaps)
            if (g.Side == side && MathF.Abs(at - g.Offset) < g.Width * 0.5f + margin) return true;
        return false;
    }

    /// <summary>One side of a block's pavement, cut where the block has its entrances.</summary>
    private void PavementSide(Vector2 block, char side, Vector3 center, Vector3 along, float length, IReadOnlyList<(char Side, float Offset, float Width)> gaps)
    {
        // Each gap becomes an interval along the side, measured from its middle: offset 0 and
        // width 16 give -8 to 8. Sorting lets the loop below walk from one end to the other,
        // laying pavement up to each cut and resuming behind it. A side without gaps gets a single
        // full run.
        var cuts = new List<(float From, float To)>();
        foreach (var g in gaps)
            if (g.Side == side) cuts.Add((g.Offset - g.Width * 0.5f, g.Offset + g.Width * 0.5f));
        cuts.Sort((a, b) => a.From.CompareTo(b.From));
        float start = -length * 0.5f;
        int n = 0;
        foreach (var (from, to) in cuts)
        {
            PavementRun(side + "Pavement" + (n++), center, along, start, from);
            start = to;
        }
        PavementRun(side + "Pavement" + n, center, along, start, length * 0.5f);
    }

    private void PavementRun(string name, Vector3 center, Vector3 along, float from, float to)
    {
        // Skips slivers, and also empty or negative lengths, as when an entrance reaches the end
        // of its side.
        if (to - from < 0.1f) return;
        var c = center + along * ((from + to) * 0.5f);
        var size = along == Vector3.UnitX ? new Vector3(to - from, KerbHeight, PavementWidth) : new Vector3(PavementWidth, KerbHeight, to - from);
        PavementPiece(name, c, size);
    }

    private void PavementPiece(string name, Vector3 center, Vector3 size)
    {
        // The centre comes in at ground level and is raised by half the height, so the top lies at
        // KerbHeight, where lamps and signs are given their feet.
        var c = center + new Vector3(0, KerbHeight * 0.5f, 0);
        solid.Box(c, size, P.Pavement);
        Collider(name, c, size);
    }

    private void Promenade()
    {
        float from = RoadEnd, to = SeaWall;
        var c = new Vector3(0, KerbHeight * 0.5f, (from + to) * 0.5f);
        var size = new Vector3(2 * (RoadEnd + PavementWidth), KerbHeight, to - from);
        solid.Box(c, size, P.Pavement);
        Collider("Promenade", c, size);
        // The sea wall and its railing.
        Block("SeaWall", new Vector3(0, 0.55f, SeaWall + 0.3f), new Vector3(size.X, 1.1f, 0.6f), P.Concrete);
        solid.Box(new Vector3(0, 1.45f, SeaWall + 0.3f), new Vector3(size.X, 0.08f, 0.08f), P.Pole);
        for (float x = -RoadEnd; x <= RoadEnd; x += 12f)
        {
            // Each step of 12 places a lamp by the road and a tree halfway to the next lamp, near
            // the sea wall.
            Tree(new Vector3(x + 6f, KerbHeight, SeaWall - 2.5f), 0.9f + 0.2f * Next());
            Lamp(new Vector3(x, KerbHeight, RoadEnd + 0.6f), -Vector3.UnitZ);
        }
    }

    private void OuterRows()
    {
        float near = RoadEnd + PavementWidth + 1.5f;
        // South, east and west of the outer streets: a row of buildings each.
        foreach (var (dir, along) in new[] { (-Vector3.UnitZ, Vector3.UnitX), (Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ) })
        {
            float s = -RoadEnd - 20f;
            int index = 0;
            while (s < RoadEnd + 20f)
            {
                float width = 14f + Next() * 12f, depth = 14f + Next() * 8f, height = 7f + Next() * 22f;
                // Pushing the centre out by half the depth lines up the fronts at near, whatever
                // the depth. If each Next() gave 0.5, a building would be 20 wide, 18 deep and 18
                // high, and the next would start 24 further on.
                var c = dir * (near + depth * 0.5f) + along * (s + width * 0.5f);
                if (along == Vector3.UnitX) Building(c.X, c.Z, width, depth, height, index);
                else Building(c.X, c.Z, depth, width, height, index + 3);
                s += width + 2f + Next() * 4f;
                index++;
            }
        }
    }

    private TownWorld Finish(bool night)
    {
        var lit = new Material("Standard") { Name = "TownSolid", Color = Color.White };
        lit.SetFloat("_Glossiness", 0.1f);
        var flat = new Material("Standard") { Name = "TownGround", Color = Color.White };
        flat.SetFloat("_Glossiness", 0.05f);
        var glass = new Material("Standard") { Name = "TownWindows", Color = Color.White };
        glass.SetFloat("_Glossiness", 0.7f);
        var lampGlass = new Material("Standard") { Name = "TownLampHeads", Color = Color.White };


        var sunObject = Child(root, "Sun", new Vector3(0, 60, 0));
        sunObject.Transform.Rotation = Kerbly.Platform.Mathematics.QuaternionMath.Euler(48f, -35f, 0f);
        var sun = sunObject.AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Intensity = 1.1f;
            l.Color = new Color(1f, 0.97f, 0.9f);
            l.Shadows = true;
        });

        // The sea beyond the wall, its ripples scrolling.
        var seaObject = Child(root, "Sea", new Vector3(0, -0.6f, SeaWall + 250f));
        var seaMaterial = new Material("Standard") { Name = "TownSea", Color = P.Sea, MainTexture = WaterTexture.Create() };
        seaMaterial.SetTextureScale(Material.MainTextureName, new Vector2(40f, 20f));
        seaMaterial.SetFloat("_Glossiness", 0.85f);
        var sea = AddMesh(seaObject, MeshFactory.Quad(900f, 500f, 1f), seaMaterial);
        sea.CastShadows = false;
        // The component's rend stays unset, so it scrolls the renderer that AddMesh has just put
        // on this object.
        seaObject.AddComponent<WaterScroll>(w => { w.scrollSpeed1 = -0.01f; w.scrollSpeed2 = 0.007f; });

        var world = new TownWorld { Root = root, Sun = sun, Windows = glass, LampHeads = lampGlass, Sea = sea };
        // Must come before the builds below, because it still adds posts and arms to solid and
        // lamp heads to heads.
        BuildLamps(world);
        var meshes = Child(root, "Meshes");
        ground.Build(meshes, flat, castShadows: false);
        marks.Build(meshes, flat, castShadows: false);
        solid.Build(meshes, lit);
        windows.Build(meshes, glass, castShadows: false);
        trees.Build(meshes, lit);
        heads.Build(meshes, lampGlass, castShadows: false);
        // Copies the spawn points under their names; one registered after this does not reach the
        // world.
        foreach (var (name, t) in spawns) world.Spawns[name] = t;
        return world;
    }

    private void BuildLamps(TownWorld world)
    {
        // One material and one mesh serve all the flares, so a change to either shows on every
        // lamp.
        var flareMaterial = new Material("Particles/Additive") { Name = "LampFlare", Color = new Color(1f, 0.78f, 0.45f, 0.55f) };
        flareMaterial.MainTexture = StarTexture.Create(64);
        var flareMesh = MergedMesh.Billboard(1.8f, 1.8f);
        var flares = Child(root, "Flares");
        int n = 0;
        foreach (var (foot, toRoad) in lamps)
        {
            // Turns a box that is long in z towards the road: a direction of +x gives 90 degrees,
            // -z gives 180.
            float yaw = MathF.Atan2(toRoad.X, toRoad.Z) * 180f / MathF.PI;
            solid.Box(foot + new Vector3(0, 3f, 0), new Vector3(0.16f, 6f, 0.16f), P.Pole);
            solid.Box(foot + toRoad * 0.7f + new Vector3(0, 5.95f, 0), new Vector3(0.1f, 0.1f, 1.5f), P.Pole, yaw);
            var head = foot + toRoad * 1.35f + new Vector3(0, 5.85f, 0);
            heads.Box(head, new Vector3(0.34f, 0.12f, 0.62f), P.LampGlass, yaw);
            // Only the upright post collides; the arm and the head are drawn without a collider.
            Collider("LampPost", foot + new Vector3(0, 3f, 0), new Vector3(0.18f, 6f, 0.18f));
            // The light hangs just below the head's box, whose half height is 0.06. Lamp and flare
            // share the number n, and LampLights and Flares fill in the same order, so equal
            // indices belong to the same lamp.
            var bulb = Child(root, "StreetLamp" + (++n), head - new Vector3(0, 0.25f, 0));
            world.LampLights.Add(bulb.AddComponent<Light>(l =>
            {
                l.Type = LightType.Point;
                l.Color = new Color(1f, 0.85f, 0.6f);
                l.Intensity = 1.8f;
                l.Range = 18f;
            }));
            var flare = Child(flares, "Flare" + n, head - new Vector3(0, 0.2f, 0));
            var r = AddMesh(flare, flareMesh, flareMaterial);
            r.CastShadows = false;
            r.ReceiveShadows = false;
            flare.AddComponent<FlareLookAt>();
            world.Flares.Add(flare);
        }
    }
}
