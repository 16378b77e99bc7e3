using System.Numerics;

namespace Kerbly.Game;

/// <summary>The configurable facts of one parking level: where the bay and the obstacles are, and the clock.</summary>
public sealed record LevelLayout
{
    /// <summary>Centre of the bay on the ground; the bay's length runs along its heading.</summary>
    public Vector3 BayCenter { get; init; } = new(0, 0, 20);

    /// <summary>Heading of the bay in degrees about +Y; 0 means a vehicle parks facing +Z.</summary>
    public float BayHeading { get; init; }

    /// <summary>The bay's size for a vehicle of <paramref name="length"/> × <paramref name="width"/> metres.</summary>
    public (float Width, float Length) BaySizeFor(float length, float width) =>
        (MathF.Max(BayWidth, width + MinSideRoom), length + BayRoom);

    /// <summary>Width of the painted bay; a vehicle wider than it less <see cref="MinSideRoom"/> gets a wider bay.</summary>
    public float BayWidth { get; init; } = 3.0f;

    /// <summary>
    /// Room in front of and behind the vehicle together: the painted bay is the played vehicle's length plus this,
    /// so a short bus and a long one meet the same margin.
    /// </summary>
    public float BayRoom { get; init; } = 1.2f;

    /// <summary>The least room beside a vehicle, both sides together.</summary>
    public const float MinSideRoom = 0.6f;

    /// <summary>Width of the barrier beyond the bay's far line (0 for none).</summary>
    public float BarrierWidth { get; init; } = 6f;

    /// <summary>The barrier stands behind the bay's back line (a reverse-in bay) rather than beyond its front line.</summary>
    public bool BarrierBehind { get; init; }

    public Vector3 SpawnPosition { get; init; } = Vector3.Zero;
    public float SpawnHeading { get; init; }

    /// <summary>Cones (position, size); each counts hits, as does the bay's barrier.</summary>
    public IReadOnlyList<(Vector3 Position, Vector3 Size)> Obstacles { get; init; } = new[]
    {
        (new Vector3(-3.5f, 0.5f, 10f), new Vector3(0.5f, 1f, 0.5f)),
        (new Vector3(3.5f, 0.5f, 12f), new Vector3(0.5f, 1f, 0.5f)),
    };

    /// <summary>Parked cars beside the bay (position, heading); each has an alarm.</summary>
    public IReadOnlyList<(Vector3 Position, float Heading)> ParkedCars { get; init; } = new[]
    {
        (new Vector3(-3.3f, 0f, 20f), 0f),
        (new Vector3(3.3f, 0f, 20f), 180f),
    };

    public bool TimeLimit { get; init; } = true;
    public float Minutes { get; init; } = 1f;
    public float Seconds { get; init; } = 30f;
    public VehicleType VehicleType { get; init; } = VehicleType.Car;

    /// <summary>Kerbs (centre on the ground, size, heading in degrees): low static edges the wheels must climb.</summary>
    public IReadOnlyList<(Vector3 Position, Vector3 Size, float Heading)> Kerbs { get; init; } = Array.Empty<(Vector3, Vector3, float)>();

    /// <summary>Painted empty bays for the look of a car park (centre, heading); they have no rules.</summary>
    public IReadOnlyList<(Vector3 Position, float Heading)> PaintedBays { get; init; } = Array.Empty<(Vector3, float)>();

    /// <summary>A night level: dim sun, street lamps lit.</summary>
    public bool Night { get; init; }

    /// <summary>Street lamps (foot position on the ground).</summary>
    public IReadOnlyList<Vector3> Lamps { get; init; } = Array.Empty<Vector3>();

    /// <summary>Moving traffic: looped lanes AI cars drive through or past the lot.</summary>
    public IReadOnlyList<TrafficRoute> Traffic { get; init; } = Array.Empty<TrafficRoute>();

    /// <summary>The place the lot lies in; unset, the class's usual place (a car park, a bus depot, a truck yard).</summary>
    public LevelPlace? Place { get; init; }

    /// <summary>The place the level is set in.</summary>
    public LevelPlace PlaceOrDefault => Place ?? VehicleType switch
    {
        VehicleType.Bus => LevelPlace.BusDepot,
        VehicleType.Truck => LevelPlace.TruckYard,
        _ => LevelPlace.SupermarketCarPark,
    };
    /// <summary>
    /// The vehicle starts with a trailer coupled (a semi-trailer behind a tractor unit), and the bay is sized for,
    /// and counts, the whole rig.
    /// </summary>
    public bool Trailer { get; init; }

    /// <summary>Distance from the bay at which the guide arrow hides.</summary>
    public float ArrowHideDistance { get; init; } = 6f;
}
