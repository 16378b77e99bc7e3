using Kerbly.Platform;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.UI;

namespace Kerbly.Game;

/// <summary>What a built parking level holds, for the scene code that wires it and for tools and tests.</summary>
public sealed class ParkingLevel
{
    public required GameObject Root { get; init; }
    public required ParkingManager Manager { get; init; }
    public required GameObject ParkPlace { get; init; }
    public required ParkingTrigger[] CornerZones { get; init; }
    public required TriggerFrontBack FrontZone { get; init; }
    public required TriggerFrontBack BackZone { get; init; }
    public required List<CollisionItem> Obstacles { get; init; }
    public required List<CollisionItemCar> ParkedCars { get; init; }
    public required Helper Arrow { get; init; }
    public required Canvas Canvas { get; init; }
    public required GameObject SpawnPoint { get; init; }
    public required LevelInterface Interface { get; init; }

    /// <summary>Every trigger volume of the bay (corners, front, back), for tools that feed contacts by hand.</summary>
    public IEnumerable<BoxCollider> ZoneColliders
    {
        get
        {
            foreach (var z in CornerZones) yield return z.GetComponent<BoxCollider>()!;
            yield return FrontZone.GetComponent<BoxCollider>()!;
            yield return BackZone.GetComponent<BoxCollider>()!;
        }
    }
}
