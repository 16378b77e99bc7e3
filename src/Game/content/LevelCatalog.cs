using System.Numerics;

namespace Kerbly.Game;

/// <summary>The parking levels of each vehicle class, in play order (each harder than the one before).</summary>
public static class LevelCatalog
{
    public static IReadOnlyList<LevelLayout> For(VehicleType type) => type switch
    {
        VehicleType.Car => CarLevels,
        VehicleType.Bus => BusLevels,
        VehicleType.Truck => TruckLevels,
        _ => Array.Empty<LevelLayout>(),
    };

    private static (Vector3, Vector3) Cone(float x, float z) => (new Vector3(x, 0.5f, z), new Vector3(0.5f, 1f, 0.5f));

    /// <summary>A row of painted bays across +X at <paramref name="z"/>, skipping the given x.</summary>
    private static (Vector3, float)[] Row(float z, float heading, float skipX, params float[] xs) =>
        xs.Where(x => MathF.Abs(x - skipX) > 0.1f).Select(x => (new Vector3(x, 0f, z), heading)).ToArray();

    /// <summary>Two cars lapping a lane across the lot between the spawn and the bay: the player waits for a gap.</summary>
    private static readonly TrafficRoute[] CrossTraffic = { TrafficRoutes.Crossing() };

    public static readonly IReadOnlyList<LevelLayout> CarLevels = new[]
    {
        // 1. A wide bay straight ahead in an open lot, with a generous clock (1:59: a clock on a whole minute loses its first second).
        new LevelLayout
        {
            BayCenter = new Vector3(0, 0, 22),
            BayWidth = 3.6f,
            Minutes = 1, Seconds = 59,
            Obstacles = new[] { Cone(-4f, 12f), Cone(4f, 14f) }, BarrierWidth = 6f, BayRoom = 1.4f,
            ParkedCars = Array.Empty<(Vector3, float)>(),
            PaintedBays = Row(22f, 0f, 0f, -7.2f, -3.6f, 3.6f, 7.2f),
        },
        // 2. Between two parked cars, across a lane of moving traffic.
        new LevelLayout
        {
            Traffic = CrossTraffic,
            BayCenter = new Vector3(0, 0, 22),
            Minutes = 1, Seconds = 30,
            Obstacles = new[] { Cone(-3.5f, 10f), Cone(3.5f, 12f) }, BarrierWidth = 9f,
            ParkedCars = new[] { (new Vector3(-3.1f, 0f, 22f), 0f), (new Vector3(3.1f, 0f, 22f), 180f) },
            PaintedBays = Row(22f, 0f, 0f, -6.2f, -3.1f, 3.1f, 6.2f),
        },
        // 3. A bay on the right, reached through a gate of cones past moving traffic.
        new LevelLayout
        {
            Place = LevelPlace.Street,
            Traffic = CrossTraffic,
            BayCenter = new Vector3(10, 0, 24),
            BayHeading = 90,
            Minutes = 1, Seconds = 20,
            Obstacles = new[] { Cone(-2f, 10f), Cone(2f, 10f), Cone(-2f, 16f), Cone(2f, 16f) }, BarrierWidth = 7f,
            ParkedCars = new[] { (new Vector3(10f, 0f, 20.9f), 90f), (new Vector3(10f, 0f, 27.1f), 270f) },
        },
        // 4. Reverse in: the bay faces the way the car came from; traffic crosses the lot.
        new LevelLayout
        {
            Traffic = CrossTraffic,
            BayCenter = new Vector3(0, 0, 24),
            BayHeading = 180,
            Minutes = 1, Seconds = 30,
            Obstacles = new[] { Cone(-4f, 12f), Cone(4f, 12f) }, BarrierWidth = 9f, BarrierBehind = true,
            ParkedCars = new[] { (new Vector3(-3.1f, 0f, 24f), 180f), (new Vector3(3.1f, 0f, 24f), 0f) },
            PaintedBays = Row(24f, 180f, 0f, -6.2f, -3.1f, 3.1f, 6.2f),
        },
        // 5. Along a kerbed footpath.
        new LevelLayout
        {
            Place = LevelPlace.Street,
            BayCenter = new Vector3(-6.5f, 0, 22),
            Minutes = 1, Seconds = 15,
            Obstacles = new[] { Cone(-1f, 12f), Cone(-4f, 15f) }, BarrierWidth = 4f,
            ParkedCars = new[] { (new Vector3(-6.5f, 0f, 15.6f), 0f), (new Vector3(-6.5f, 0f, 30f), 0f) },
            Kerbs = new[]
            {
                (new Vector3(-8.4f, 0.075f, 22f), new Vector3(0.3f, 0.15f, 30f), 0f),
                (new Vector3(-4.6f, 0.075f, 12f), new Vector3(0.3f, 0.15f, 4f), 0f),
            },
        },
        // 6. A tight bay in a full row, beyond a lane of traffic.
        new LevelLayout
        {
            Place = LevelPlace.MultiStoreyDeck,
            Traffic = CrossTraffic,
            BayCenter = new Vector3(2.8f, 0, 24),
            BayWidth = 2.7f,
            Minutes = 1, Seconds = 0,
            Obstacles = new[] { Cone(-3f, 10f), Cone(3f, 13f), Cone(-2f, 16f) }, BarrierWidth = 14f, BayRoom = 1.0f,
            ParkedCars = new[]
            {
                (new Vector3(-2.6f, 0f, 24f), 0f), (new Vector3(0.1f, 0f, 24f), 180f),
                (new Vector3(5.5f, 0f, 24f), 0f), (new Vector3(8.2f, 0f, 24f), 180f),
            },
        },
        // 7. A slalom against the clock.
        new LevelLayout
        {
            Place = LevelPlace.HarbourQuay,
            BayCenter = new Vector3(-4f, 0, 34),
            BayHeading = 270,
            Minutes = 0, Seconds = 45,
            Obstacles = new[]
            {
                Cone(-1.5f, 8f), Cone(1.5f, 12f), Cone(-1.5f, 16f), Cone(1.5f, 20f), Cone(-1.5f, 24f),
            },
            BarrierWidth = 7f,
            ParkedCars = new[] { (new Vector3(-4f, 0f, 30.9f), 270f), (new Vector3(-4f, 0f, 37.1f), 90f) },
        },
        // 8. At night, into the one free bay of a full row at the far end of the quay, traffic crossing.
        new LevelLayout
        {
            Place = LevelPlace.HarbourQuay,
            Traffic = CrossTraffic,
            BayCenter = new Vector3(6, 0, 30),
            Night = true,
            BayWidth = 2.9f,
            Minutes = 1, Seconds = 30,
            Obstacles = new[] { Cone(0f, 12f), Cone(3f, 18f), Cone(7.5f, 22f) }, BarrierWidth = 10f,
            ParkedCars = new[]
            {
                (new Vector3(-8.5f, 0f, 30f), 180f), (new Vector3(-5.6f, 0f, 30f), 0f), (new Vector3(-2.7f, 0f, 30f), 0f),
                (new Vector3(0.2f, 0f, 30f), 180f), (new Vector3(3.1f, 0f, 30f), 0f), (new Vector3(8.9f, 0f, 30f), 180f),
                (new Vector3(11.8f, 0f, 30f), 0f), (new Vector3(14.7f, 0f, 30f), 180f), (new Vector3(17.6f, 0f, 30f), 0f),
                (new Vector3(20.5f, 0f, 30f), 0f),
            },
            Lamps = new[] { new Vector3(-4f, 0f, 14f), new Vector3(4.5f, 0f, 24f), new Vector3(11f, 0f, 34f) },
        },
    };

    // Buses and trucks start further back, so their bays lie well inside the lot with room for the view cameras.
    private static readonly Vector3 HeavyStart = new(0, 0, -20);

    // A bus is 7.6 to 11.2 m long and 2.5 m wide: the bay is the bus's length plus 1.6 m, 3.8 m wide.
    private const float BusBayWidth = 3.8f, BusBayRoom = 1.6f;

    public static readonly IReadOnlyList<LevelLayout> BusLevels = new[]
    {
        // 1. A bus stop straight ahead.
        new LevelLayout
        {
            VehicleType = VehicleType.Bus, SpawnPosition = HeavyStart,
            BayCenter = new Vector3(0, 0, 14), BayWidth = BusBayWidth + 0.4f, BayRoom = BusBayRoom,
            Minutes = 1, Seconds = 59,
            Obstacles = new[] { Cone(-5f, -6f), Cone(5f, -2f) }, BarrierWidth = 8f,
            ParkedCars = Array.Empty<(Vector3, float)>(),
            Kerbs = new[] { (new Vector3(-2.4f, 0.075f, 14f), new Vector3(0.3f, 0.15f, 16f), 0f) },
            ArrowHideDistance = 10f,
        },
        // 2. Between two parked cars and a kerb.
        new LevelLayout
        {
            VehicleType = VehicleType.Bus, SpawnPosition = HeavyStart,
            BayCenter = new Vector3(4, 0, 16), BayWidth = BusBayWidth, BayRoom = BusBayRoom,
            Minutes = 1, Seconds = 40,
            Obstacles = new[] { Cone(-4f, -6f), Cone(2f, 0f) }, BarrierWidth = 8f,
            ParkedCars = new[] { (new Vector3(0.3f, 0f, 12f), 0f), (new Vector3(7.7f, 0f, 19f), 180f) },
            Kerbs = new[] { (new Vector3(9.4f, 0.075f, 16f), new Vector3(0.3f, 0.15f, 18f), 0f) },
            ArrowHideDistance = 10f,
        },
        // 3. A depot bay on the right.
        new LevelLayout
        {
            VehicleType = VehicleType.Bus, SpawnPosition = HeavyStart,
            BayCenter = new Vector3(16, 0, 10), BayHeading = 90, BayWidth = BusBayWidth, BayRoom = BusBayRoom,
            Minutes = 1, Seconds = 40,
            Obstacles = new[] { Cone(-3f, -8f), Cone(3f, -4f) }, BarrierWidth = 8f,
            ParkedCars = new[] { (new Vector3(16f, 0f, 5.8f), 90f), (new Vector3(16f, 0f, 14.2f), 270f) },
            ArrowHideDistance = 10f,
        },
        // 4. Reverse into the depot, against the clock.
        new LevelLayout
        {
            VehicleType = VehicleType.Bus, SpawnPosition = HeavyStart,
            BayCenter = new Vector3(0, 0, 18), BayHeading = 180, BayWidth = BusBayWidth, BayRoom = BusBayRoom,
            Minutes = 1, Seconds = 30,
            Obstacles = new[] { Cone(-6f, -4f), Cone(6f, -4f) }, BarrierWidth = 8f, BarrierBehind = true,
            ParkedCars = new[] { (new Vector3(-4.2f, 0f, 18f), 180f), (new Vector3(4.2f, 0f, 18f), 0f) },
            ArrowHideDistance = 10f,
        },
    };

    // A truck here is a rigid truck or a tractor unit, 6.4 to 8 m long and 2.4 m wide: its length plus 1.6 m, 4 m wide.
    private const float TruckBayWidth = 4.0f, TruckBayRoom = 1.6f;

    public static readonly IReadOnlyList<LevelLayout> TruckLevels = new[]
    {
        // 1. A loading bay straight ahead.
        new LevelLayout
        {
            VehicleType = VehicleType.Truck, SpawnPosition = HeavyStart,
            BayCenter = new Vector3(0, 0, 14), BayWidth = TruckBayWidth + 0.4f, BayRoom = TruckBayRoom,
            Minutes = 1, Seconds = 59,
            Obstacles = new[] { Cone(-5f, -6f), Cone(5f, -2f) }, BarrierWidth = 8f,
            ParkedCars = Array.Empty<(Vector3, float)>(),
            ArrowHideDistance = 12f,
        },
        // 2. Beside parked cars.
        new LevelLayout
        {
            VehicleType = VehicleType.Truck, SpawnPosition = HeavyStart,
            BayCenter = new Vector3(-4, 0, 16), BayWidth = TruckBayWidth, BayRoom = TruckBayRoom,
            Minutes = 1, Seconds = 50,
            Obstacles = new[] { Cone(2f, -6f), Cone(-2f, 0f) }, BarrierWidth = 8f,
            ParkedCars = new[] { (new Vector3(-8.0f, 0f, 12f), 0f), (new Vector3(0f, 0f, 20f), 180f) },
            ArrowHideDistance = 12f,
        },
        // 3. A dock on the left.
        new LevelLayout
        {
            VehicleType = VehicleType.Truck, SpawnPosition = HeavyStart,
            BayCenter = new Vector3(-20, 0, 12), BayHeading = 270, BayWidth = TruckBayWidth, BayRoom = TruckBayRoom,
            Minutes = 1, Seconds = 50,
            Obstacles = new[] { Cone(-3f, -6f), Cone(3f, -2f) }, BarrierWidth = 8f,
            ParkedCars = new[] { (new Vector3(-20f, 0f, 7.6f), 270f), (new Vector3(-20f, 0f, 16.4f), 90f) },
            ArrowHideDistance = 12f,
        },
        // 4. Reverse onto the dock at night.
        new LevelLayout
        {
            VehicleType = VehicleType.Truck, SpawnPosition = HeavyStart,
            BayCenter = new Vector3(0, 0, 18), BayHeading = 180, BayWidth = TruckBayWidth, BayRoom = TruckBayRoom,
            Night = true,
            Minutes = 1, Seconds = 45,
            Obstacles = new[] { Cone(-6f, -4f), Cone(6f, -4f) }, BarrierWidth = 8f, BarrierBehind = true,
            ParkedCars = new[] { (new Vector3(-4.4f, 0f, 18f), 180f), (new Vector3(4.4f, 0f, 18f), 0f) },
            Lamps = new[] { new Vector3(-7f, 0f, 8f), new Vector3(7f, 0f, 22f) },
            ArrowHideDistance = 12f,
        },
        // 5. With the trailer: into a long bay straight ahead.
        new LevelLayout
        {
            VehicleType = VehicleType.Truck, Trailer = true, SpawnPosition = RigStart,
            BayCenter = new Vector3(0, 0, 14), BayWidth = TruckBayWidth + 0.4f, BayRoom = RigBayRoom,
            Minutes = 2, Seconds = 29,
            Obstacles = new[] { Cone(-5f, -6f), Cone(5f, -2f), Cone(-5f, 4f) }, BarrierWidth = 8f,
            ParkedCars = Array.Empty<(Vector3, float)>(),
            ArrowHideDistance = 16f,
        },
        // 6. With the trailer: round to a long bay on the right; the trailer cuts inside the turn.
        new LevelLayout
        {
            VehicleType = VehicleType.Truck, Trailer = true, SpawnPosition = new Vector3(-12, 0, -16),
            BayCenter = new Vector3(12, 0, 20), BayHeading = 90, BayWidth = TruckBayWidth, BayRoom = RigBayRoom,
            Minutes = 2, Seconds = 29,
            Obstacles = new[] { Cone(-6f, 12f), Cone(-2f, 2f), Cone(6f, 8f) }, BarrierWidth = 8f,
            ParkedCars = new[] { (new Vector3(12f, 0f, 15.6f), 90f), (new Vector3(8f, 0f, 24.4f), 270f) },
            ArrowHideDistance = 16f,
        },
        // 7. With the trailer: back it straight onto a dock; a trailer reversed runs off line unless steered.
        new LevelLayout
        {
            VehicleType = VehicleType.Truck, Trailer = true, SpawnPosition = new Vector3(0, 0, -6), SpawnHeading = 180,
            BayCenter = new Vector3(0, 0, 21), BayHeading = 180, BayWidth = TruckBayWidth, BayRoom = RigBayRoom,
            Minutes = 2, Seconds = 29,
            Obstacles = new[] { Cone(-5f, -14f), Cone(5f, -14f) }, BarrierWidth = 8f, BarrierBehind = true,
            ParkedCars = new[] { (new Vector3(-4.4f, 0f, 26f), 180f), (new Vector3(4.4f, 0f, 16f), 0f) },
            ArrowHideDistance = 16f,
        },
        // 8. With the loaded trailer at night: swing it round and back it into a dock between parked cars.
        new LevelLayout
        {
            VehicleType = VehicleType.Truck, Trailer = true, SpawnPosition = new Vector3(-14, 0, -8), SpawnHeading = 160,
            BayCenter = new Vector3(4, 0, 21), BayHeading = 180, BayWidth = TruckBayWidth - 0.4f, BayRoom = RigBayRoom,
            Night = true,
            Minutes = 2, Seconds = 59,
            Obstacles = new[] { Cone(-4f, -12f), Cone(10f, -10f), Cone(0f, 0f) }, BarrierWidth = 8f, BarrierBehind = true,
            ParkedCars = new[] { (new Vector3(0.3f, 0f, 24f), 180f), (new Vector3(7.7f, 0f, 24f), 0f), (new Vector3(7.7f, 0f, 16f), 0f) },
            Lamps = new[] { new Vector3(-6f, 0f, 12f), new Vector3(12f, 0f, 28f), new Vector3(-12f, 0f, -4f) },
            ArrowHideDistance = 16f,
        },
    };

    // A rig starts with its trailer's tail well clear of the lot's south edge.
    private static readonly Vector3 RigStart = new(0, 0, -14);

    // A rig's bay: its length (a tractor with a 13.6 m semi-trailer is 17.5 m) plus 1.6 m, as a truck's: backed up
    // to the barrier its nose still covers the front corners of the bay.
    private const float RigBayRoom = 1.6f;
}
