using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;
using static Kerbly.Platform.Kit.SceneKit;
using static Kerbly.Game.TownLayout;
using P = Kerbly.Game.TownPalette;

namespace Kerbly.Game;

public sealed partial class TownBuilder
{
    private const float LotY = 0.02f;
    private const float LotMarkY = 0.035f;
    private const float Inner = BlockHalf - PavementWidth;

    /// <summary>Offices and flats round the block's edge, a small park with trees, paths and a fountain inside.</summary>
    private void BuildCityBlock()
    {
        var c = CityBlock;
        ground.Flat(new Vector3(c.X, 0f, c.Y), 2 * Inner, 2 * Inner, P.Grass);
        int colour = 2;
        foreach (float side in new[] { -1f, 1f })
        {
            // North and south rows of three, east and west rows of two between them.
            for (int i = -1; i <= 1; i++)
            {
                float h = 10f + Next() * 26f;
                Building(c.X + i * 28f, c.Y + side * (Inner - 8f), 25f, 14f, h, colour++);
            }
            for (int i = -1; i <= 1; i += 2)
            {
                float h = 9f + Next() * 14f;
                Building(c.X + side * (Inner - 8f), c.Y + i * 11f, 14f, 19f, h, colour++);
            }
        }
        // The park: lighter grass, paths crossing, trees round it and a fountain in the middle.
        ground.Flat(new Vector3(c.X, LotY, c.Y), 40f, 26f, P.LeavesLight);
        marks.Flat(new Vector3(c.X, LotMarkY, c.Y), 40f, 2.2f, P.Pavement);
        marks.Flat(new Vector3(c.X, LotMarkY + 0.001f, c.Y), 2.2f, 26f, P.Pavement);
        for (int i = 0; i < 10; i++)
        {
            float a = i / 10f * MathF.PI * 2f;
            Tree(new Vector3(c.X + MathF.Cos(a) * 16f, 0, c.Y + MathF.Sin(a) * 10f), 0.9f + 0.3f * Next());
        }
        Block("FountainBasin", new Vector3(c.X, 0.3f, c.Y), new Vector3(5f, 0.6f, 5f), P.Concrete);
        ground.Flat(new Vector3(c.X, 0.62f, c.Y), 4.4f, 4.4f, P.Sea);
        foreach (var (dx, dz, yaw) in new[] { (4f, 0f, 90f), (-4f, 0f, 90f), (0f, 4f, 0f), (0f, -4f, 0f) })
        {
            solid.Box(new Vector3(c.X + dx * 1.6f, 0.45f, c.Y + dz * 1.6f), new Vector3(1.8f, 0.08f, 0.5f), P.Trunk, yaw);
            solid.Box(new Vector3(c.X + dx * 1.6f, 0.22f, c.Y + dz * 1.6f), new Vector3(1.6f, 0.44f, 0.1f), P.Pole, yaw);
        }
        // A sculpture on the fountain turns slowly.
        var sculpture = Child(root, "Sculpture", new Vector3(c.X, 2.2f, c.Y));
        AddMesh(sculpture, MeshFactory.Box(new Vector3(0.9f, 0.9f, 0.9f)), new Color(0.75f, 0.6f, 0.25f)).CastShadows = true;
        sculpture.Transform.Rotation = QuaternionMath.Euler(35f, 0f, 45f);
        sculpture.AddComponent<rotate>(r => r.axis = new Vector3(0f, 25f, 0f));
        Block("FountainColumn", new Vector3(c.X, 1f, c.Y), new Vector3(0.5f, 1.4f, 0.5f), P.Concrete);
    }

    /// <summary>The car park: rows of painted bays, long bays for buses and lorries, parked cars and a pay booth.</summary>
    private void BuildCarPark()
    {
        var c = CarPark;
        ground.Flat(new Vector3(c.X, LotY, c.Y), 2 * Inner, 2 * Inner, P.LotAsphalt);
        // Three rows of car bays: lines between them and a back line.
        foreach (float rowZ in new[] { -30f, -46f, -62f })
        {
            for (int i = 0; i <= 22; i++)
                marks.Flat(new Vector3(-85.5f + i * 3f, LotMarkY, rowZ), 0.12f, 5.5f, P.Line);
            marks.Flat(new Vector3(-85.5f + 33f, LotMarkY, rowZ + (rowZ == -30f ? -2.75f : 2.75f)), 66f, 0.12f, P.Line);
        }
        for (int i = 0; i <= 7; i++)
            marks.Flat(new Vector3(-82.5f + i * 5f, LotMarkY, -82f), 0.15f, 14f, P.YellowLine);
        // Cars parked in the back rows: plain low shapes in the merged meshes (the drivable ones are the detailed models).
        int parked = 0;
        foreach (var (i, row, heading) in new[] { (1, -46f, 180f), (4, -46f, 180f), (5, -46f, 180f), (9, -46f, 180f), (15, -46f, 180f),
                     (2, -62f, 0f), (7, -62f, 0f), (12, -62f, 0f), (13, -62f, 0f), (19, -62f, 0f) })
            ParkedCar(new Vector3(-84f + i * 3f, 0f, row), heading, parked++);
        // The pay booth and barrier at the north gate.
        Block("PayBooth", new Vector3(c.X + 9f, 1.3f, c.Y + Inner - 3f), new Vector3(2.2f, 2.6f, 2.2f), new Color(0.85f, 0.85f, 0.8f));
        solid.Box(new Vector3(c.X + 9f, 2.7f, c.Y + Inner - 3f), new Vector3(2.6f, 0.2f, 2.6f), P.SignBlue);
        solid.Box(new Vector3(c.X + 3f, 1.0f, c.Y + Inner - 3f), new Vector3(5.5f, 0.12f, 0.12f), P.Barrier);
        Sign(new Vector3(c.X + 12f, 0f, c.Y + Inner - 1f), 0f, stop: false);

        for (int i = 0; i < 22; i++) Spawn("CarBay" + i, CarBay(i), 0f);
        for (int i = 0; i < 7; i++) Spawn("LongBay" + i, LongBay(i), 0f);
        Spawn("BusSpawn", LongBay(1), 0f);
        Spawn("MotorbikeSpawn", CarBay(3), 0f);
    }

    private void ParkedCar(Vector3 at, float heading, int index)
    {
        var paint = TrafficRoutes.PaintFor(index + 1);
        var dark = new Color(0.06f, 0.06f, 0.07f);
        var fwd = Vector3.Transform(Vector3.UnitZ, QuaternionMath.Euler(0f, heading, 0f));
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        Block("ParkedCar" + index, at + new Vector3(0, 0.62f, 0), new Vector3(1.76f, 0.7f, 4.15f), paint, heading);
        solid.Box(at + new Vector3(0, 1.2f, 0) - fwd * 0.25f, new Vector3(1.5f, 0.5f, 2.1f), P.Glass, heading);
        solid.Box(at + new Vector3(0, 1.47f, 0) - fwd * 0.25f, new Vector3(1.46f, 0.06f, 1.9f), paint, heading);
        foreach (float f in new[] { -1.3f, 1.35f })
            foreach (float s in new[] { -0.78f, 0.78f })
                solid.Box(at + fwd * f + right * s + new Vector3(0, 0.32f, 0), new Vector3(0.24f, 0.64f, 0.64f), dark, heading);
        solid.Box(at + fwd * 2.08f + new Vector3(0, 0.7f, 0), new Vector3(1.4f, 0.12f, 0.02f), P.LampGlass, heading);
    }

    /// <summary>The loading yard: a warehouse with a dock along the south side, lorry bays, containers and pallets.</summary>
    private void BuildYard()
    {
        var c = Yard;
        ground.Flat(new Vector3(c.X, LotY, c.Y), 2 * Inner, 2 * Inner, P.Concrete);
        float back = c.Y - Inner;
        Block("Warehouse", new Vector3(c.X, 5f, back + 7f), new Vector3(72f, 10f, 14f), new Color(0.62f, 0.64f, 0.66f));
        solid.Box(new Vector3(c.X, 10.2f, back + 7f), new Vector3(72.4f, 0.4f, 14.4f), P.Roof);
        Block("Dock", new Vector3(c.X, 0.6f, back + 16f), new Vector3(72f, 1.2f, 4f), P.Concrete);
        for (int i = 0; i < 6; i++)
        {
            float x = c.X - 30f + i * 12f;
            windows.Box(new Vector3(x, 3.5f, back + 14.02f), new Vector3(4f, 4.4f, 0.1f), new Color(0.3f, 0.32f, 0.35f));
            solid.Box(new Vector3(x - 1.6f, 0.9f, back + 18.1f), new Vector3(0.4f, 0.5f, 0.3f), new Color(0.08f, 0.08f, 0.08f));
            solid.Box(new Vector3(x + 1.6f, 0.9f, back + 18.1f), new Vector3(0.4f, 0.5f, 0.3f), new Color(0.08f, 0.08f, 0.08f));
            // A lorry bay painted out from each door.
            marks.Flat(new Vector3(x - 2.2f, LotMarkY, back + 27f), 0.15f, 18f, P.YellowLine);
            marks.Flat(new Vector3(x + 2.2f, LotMarkY, back + 27f), 0.15f, 18f, P.YellowLine);
        }
        // Containers stacked along the east side, pallets by the dock.
        int n = 0;
        foreach (float z in new[] { -68f, -54f, -40f, -26f })
        {
            var size = new Vector3(2.6f, 2.6f, 12.2f);
            Block("Container", new Vector3(c.X + Inner - 2f, 1.3f, z), size, P.Container(n++));
            if (n % 2 == 0) Block("Container", new Vector3(c.X + Inner - 2f, 3.9f, z), size, P.Container(n++));
        }
        for (int i = 0; i < 5; i++)
            Block("Pallet", new Vector3(c.X - 36f + i * 1.6f, 0.45f, back + 20.5f), new Vector3(1.2f, 0.9f, 1.0f), new Color(0.62f, 0.5f, 0.32f));
        Spawn("TruckSpawn", new Vector3(c.X - 18f, 0f, back + 25f), 0f);
        Spawn("TrailerSpawn", new Vector3(c.X + 6f, 0f, back + 28f), 0f);
        Spawn("TractorSpawn", new Vector3(c.X + 6f, 0f, back + 40f), 0f);
        Spawn("TowCarSpawn", new Vector3(c.X - 6f, 0f, back + 40f), 0f);
    }

    /// <summary>A short closed circuit with kerbs, a chequered start line, tyre walls round the infield and a stand.</summary>
    private void BuildRaceLoop()
    {
        ground.Flat(new Vector3(RaceBlock.X, 0f, RaceBlock.Y), 2 * Inner, 2 * Inner, P.Grass);
        var loop = RaceLoop();
        for (int i = 0; i < loop.Count; i++)
        {
            var a = loop[i];
            var b = loop[(i + 1) % loop.Count];
            ground.Strip(a + new Vector3(0, LotY, 0), b + new Vector3(0, LotY, 0), RaceTrackWidth, P.Asphalt);
            // A square at every point closes the wedges between the pieces of the bends.
            var d = b - a;
            ground.Flat(a + new Vector3(0, LotY + 0.001f, 0), RaceTrackWidth, RaceTrackWidth * 0.5f, P.Asphalt, MathF.Atan2(d.X, d.Z) * 180f / MathF.PI);
        }
        // The link from the avenue through the pavement's gap onto the track.
        ground.Flat(new Vector3(RaceBlock.X - BlockHalf + 5f, LotY, RaceBlock.Y), 10f, 12f, P.Asphalt);
        // Chequered start line across the north straight.
        for (int k = 0; k < 9; k++)
            for (int row = 0; row < 2; row++)
                marks.Flat(new Vector3(50f + row * 1f, LotMarkY, 86f - 4f + k), 1f, 1f, (k + row) % 2 == 0 ? P.Line : new Color(0.05f, 0.05f, 0.05f));
        // Tyre walls round the infield, red and white.
        const float lo = 27f, hi = 73f;
        int t = 0;
        for (float s = lo; s < hi; s += 2f)
        {
            var color = t++ % 2 == 0 ? P.Barrier : P.Line;
            solid.Box(new Vector3(s + 1f, 0.4f, lo), new Vector3(2f, 0.8f, 0.8f), color);
            solid.Box(new Vector3(s + 1f, 0.4f, hi), new Vector3(2f, 0.8f, 0.8f), color);
            solid.Box(new Vector3(lo, 0.4f, s + 1f), new Vector3(0.8f, 0.8f, 2f), color);
            solid.Box(new Vector3(hi, 0.4f, s + 1f), new Vector3(0.8f, 0.8f, 2f), color);
        }
        Collider("TyresSouth", new Vector3((lo + hi) * 0.5f, 0.4f, lo), new Vector3(hi - lo, 0.8f, 0.8f));
        Collider("TyresNorth", new Vector3((lo + hi) * 0.5f, 0.4f, hi), new Vector3(hi - lo, 0.8f, 0.8f));
        Collider("TyresWest", new Vector3(lo, 0.4f, (lo + hi) * 0.5f), new Vector3(0.8f, 0.8f, hi - lo));
        Collider("TyresEast", new Vector3(hi, 0.4f, (lo + hi) * 0.5f), new Vector3(0.8f, 0.8f, hi - lo));
        // A stand in the infield looking at the start line.
        for (int step = 0; step < 5; step++)
            Block("Stand", new Vector3(50f, 0.4f + step * 0.8f, 66f - step * 1.6f), new Vector3(28f, 0.8f + step * 0f, 1.6f), step % 2 == 0 ? P.Concrete : P.SignBlue);
        solid.Box(new Vector3(50f, 6.5f, 62f), new Vector3(30f, 0.25f, 9f), P.Roof);
        foreach (float x in new[] { 36.5f, 63.5f })
            Block("StandPost", new Vector3(x, 3.2f, 58.5f), new Vector3(0.3f, 6.4f, 0.3f), P.Pole);
        for (int i = 0; i < 8; i++) Tree(new Vector3(33f + i * 5f, 0f, 33f + (i % 2) * 4f), 0.8f + 0.3f * Next());
    }
}
