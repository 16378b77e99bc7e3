using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Rendering;
using Zarvex;

namespace Kerbly.Game;

/// <summary>A looped lane through a lot that <see cref="Cars"/> AI cars drive at up to <see cref="SpeedLimit"/> m/s, evenly spaced.</summary>
public sealed record TrafficRoute(IReadOnlyList<Vector3> Points, int Cars, float SpeedLimit);

/// <summary>The lanes moving traffic takes through the car levels.</summary>
public static class TrafficRoutes
{
    /// <summary>Town speed in a car park, m/s (about 25 km/h).</summary>
    public const float LotSpeed = 7f;

    /// <summary>
    /// A loop across the lot: the near lane runs along <paramref name="laneZ"/> between the spawn and the bay, the far
    /// lane back along <paramref name="returnZ"/> behind the spawn, round corners inside the guard rail.
    /// </summary>
    public static TrafficRoute Crossing(float laneZ = 7f, float returnZ = -8f, int cars = 2, float halfWidth = 32f) =>
        new(AICars.RoundedRectangle(-halfWidth, halfWidth, returnZ, laneZ, 6f), cars, LotSpeed);

    /// <summary>
    /// How traffic drives: no overtaking and no pushing (it slows to the speed of whatever is ahead and stops 2 m
    /// short of a standing car), slow through the corners.
    /// </summary>
    public static RaceAIConfigAsset Config(float speedLimit) => new()
    {
        AIConfig = new BaseAIConfig { MaxSpeed = speedLimit, MinSpeed = 3f, OffsetToTargetPoint = 4f },
        RaceAIConfig = new RaceAIConfig { Aggressiveness = 0f, ObstacleHitDistance = 15f },
    };

    private static readonly Color[] Paints =
    {
        new(0.85f, 0.85f, 0.82f), new(0.12f, 0.3f, 0.55f), new(0.2f, 0.2f, 0.22f), new(0.55f, 0.6f, 0.62f), new(0.9f, 0.7f, 0.1f),
    };

    /// <summary>
    /// Every four-wheeled car model the player can drive takes its turn in the traffic. The motorbike stays out: the
    /// traffic's drivers steer a car, and a bike has to be leaned round a lot's tight corners.
    /// </summary>
    public static VehicleDesign DesignFor(int index)
    {
        var cars = VehicleRoster.Cars;
        int count = 0;
        foreach (var design in cars) if (!design.Motorbike) count++;
        if (count == 0) return VehicleTemplates.Hatchback;
        int k = index % count;
        foreach (var design in cars)
        {
            if (design.Motorbike) continue;
            if (k-- == 0) return design;
        }
        return VehicleTemplates.Hatchback;
    }

    public static Color PaintFor(int index) => Paints[index % Paints.Length];
}

/// <summary>
/// "Traffic": the second car level with ten AI cars lapping the lot instead of two, a lane between the start and the
/// bay and the return lane behind the start; what the lot looks and costs like at its busiest.
/// </summary>
public static class TrafficScene
{
    public const string Name = "Traffic";
    public const int Cars = 10;

    public static void Register(Engine engine) => engine.SceneRegistry.Register(Name, _ => Build());

    public static void Build()
    {
        var layout = LevelCatalog.CarLevels[1] with { Traffic = new[] { TrafficRoutes.Crossing(laneZ: 7f, returnZ: -30f, cars: Cars) } };
        var level = ParkingLevelBuilder.Build(layout);
        level.Root.Name = "TrafficLevel";
        var levelCamera = level.Root.Transform.Find("Main Camera") is { } cam ? cam.GameObject : null;
        level.Root.AddComponent<PlayerCarSpawner>(s =>
        {
            s.SpawnPoint = level.SpawnPoint.Transform;
            s.Arrow = level.Arrow.GameObject;
            s.LevelCamera = levelCamera;
            s.PauseMenu = level.Interface.Pause;
        });
    }
}

/// <summary>
/// Puts a level's traffic on the road when the level starts: each route becomes an <see cref="AIPath"/> with its
/// cars spaced evenly along it, each driven by a <see cref="RaceAIControl"/> and counting as an obstacle the
/// player must not hit.
/// </summary>
public sealed class TrafficSpawner : Behaviour
{
    public IReadOnlyList<TrafficRoute> Routes = Array.Empty<TrafficRoute>();

    public List<CarController> Cars { get; } = new();
    public List<AIPath> Paths { get; } = new();

    protected override void Start()
    {
        // The traffic sees the parked cars as it sees other cars, and queues behind one standing in its lane.
        foreach (var parked in Engine.FindObjectsOfType<CollisionItemCar>()) AICars.MarkForDrivers(parked.GameObject);
        int index = 0;
        foreach (var route in Routes)
        {
            if (route.Points.Count < 2 || route.Cars <= 0)
            {
                Log.Warning("[{0}] a traffic route of {1} point(s) and {2} car(s) is left out", Name, route.Points.Count, route.Cars);
                continue;
            }
            var path = AICars.Path(GameObject, "TrafficRoute" + Paths.Count, route.Points, looped: true, route.SpeedLimit, TrafficRoutes.Config(route.SpeedLimit));
            Paths.Add(path);
            for (int i = 0; i < route.Cars; i++, index++)
            {
                float distance = path.Length * i / route.Cars;
                var car = AICars.Spawn<RaceAIControl>(TrafficRoutes.DesignFor(index), path, distance, TrafficRoutes.PaintFor(index));
                car.GameObject.Name = "Traffic" + index;
                car.GameObject.Transform.SetParent(Transform, true);
                car.GameObject.AddComponent<CollisionItem>();
                // Lot traffic is never driven by the player: nobody reads its gauges or hears its sensors.
                AICars.LeaveOutCockpit(car);
                Cars.Add(car);
            }
        }
    }
}
