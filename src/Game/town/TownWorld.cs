using Kerbly.Platform;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>What the town's builder made that the running scene works with.</summary>
public sealed class TownWorld
{
    public required GameObject Root { get; init; }
    public required Light Sun { get; init; }
    public required Material Windows { get; init; }
    public required Material LampHeads { get; init; }
    public required MeshRenderer Sea { get; init; }
    public List<Light> LampLights { get; } = new();
    public List<GameObject> Flares { get; } = new();

    /// <summary>Named places: "PlayerStart", "MotorbikeSpawn", "TruckSpawn", "TrailerSpawn", "TowCarSpawn", "BusSpawn" and the car bays.</summary>
    public Dictionary<string, Transform> Spawns { get; } = new();
}
