using System.Numerics;

namespace Kerbly.Game;

/// <summary>
/// Where things are in the town. A grid of streets: avenues along x = -100, 0, 100 and streets along z = -100, 0,
/// 100, each 10 m wide with a lane either way (traffic keeps right). The four blocks between them are the car park
/// (south-west), the loading yard (south-east), the race loop (north-east) and a city block round a small park
/// (north-west); rows of buildings stand beyond the outer streets, and the sea lies to the north.
/// </summary>
public static class TownLayout
{
    public const float Edge = 100f;
    public const float RoadHalfWidth = 5f;
    public const float LaneOffset = 2.5f;
    public const float PavementWidth = 3f;
    public const float KerbHeight = 0.12f;

    /// <summary>Half the size of a block inside its pavement's outer edge.</summary>
    public const float BlockHalf = 50f - RoadHalfWidth;

    public static readonly float[] RoadLines = { -Edge, 0f, Edge };

    public static readonly Vector2 CarPark = new(-50f, -50f);
    public static readonly Vector2 Yard = new(50f, -50f);
    public static readonly Vector2 RaceBlock = new(50f, 50f);
    public static readonly Vector2 CityBlock = new(-50f, 50f);

    /// <summary>Where the sea wall stands (z), north of the promenade.</summary>
    public const float SeaWall = Edge + RoadHalfWidth + 9f;

    /// <summary>Town speed for the traffic, m/s (about 40 km/h).</summary>
    public const float TrafficSpeed = 11f;

    /// <summary>Bays of the car park's first row (centres), nose to the north; the player's vehicle takes one.</summary>
    public static Vector3 CarBay(int index) => new(-84f + index * 3f, 0f, -30f);

    /// <summary>The car park's bus and truck bays along its south side (centres), nose to the north.</summary>
    public static Vector3 LongBay(int index) => new(-80f + index * 5f, 0f, -82f);

    /// <summary>The traffic's loops: round the city block, round the loading yard, and the outer streets the other way.</summary>
    public static IReadOnlyList<(List<Vector3> Points, int Cars)> TrafficLoops() => new[]
    {
        (AICars.RoundedRectangle(-Edge + LaneOffset, -LaneOffset, LaneOffset, Edge - LaneOffset, 8f, clockwise: true), 1),
        (AICars.RoundedRectangle(LaneOffset, Edge - LaneOffset, -Edge + LaneOffset, -LaneOffset, 8f, clockwise: true), 1),
        (AICars.RoundedRectangle(-Edge - LaneOffset, Edge + LaneOffset, -Edge - LaneOffset, Edge + LaneOffset, 10f, clockwise: false), 2),
    };

    /// <summary>The race loop's centre line inside the north-east block, clockwise.</summary>
    public static List<Vector3> RaceLoop() => AICars.RoundedRectangle(14f, 86f, 14f, 86f, 14f, clockwise: true);

    public const float RaceTrackWidth = 9f;

    /// <summary>Where the pursuit car waits: in the car park by its east gate, facing out.</summary>
    public static readonly Vector3 PursuerWait = new(-14f, 0f, -50f);
}
