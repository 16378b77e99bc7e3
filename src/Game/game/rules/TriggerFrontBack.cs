using Kerbly.Platform;
using Kerbly.Platform.Physics;

namespace Kerbly.Game;

/// <summary>
/// The front or back zone of the parking place: true while the vehicle's marker of the same name ("Front" or
/// "Back") is inside, so a vehicle standing in the place the wrong way round never satisfies both zones.
/// </summary>
public sealed class TriggerFrontBack : Behaviour
{
    public ParkingManager? manager;
    public TriggerType triggerType;

    private readonly ZoneOccupancy occupancy = new();

    private string MarkerTag => triggerType == TriggerType.Front ? Tags.Front : Tags.Back;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(MarkerTag)) return;
        occupancy.Enter(other);
        SetFlag(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(MarkerTag)) return;
        occupancy.Exit(other);
        SetFlag(occupancy.Occupied);
    }

    protected override void FixedUpdate()
    {
        if (manager && !occupancy.Occupied) SetFlag(false);
    }

    private void SetFlag(bool value)
    {
        if (!manager.IsAlive()) return;
        if (triggerType == TriggerType.Front) manager.tFront = value;
        else if (triggerType == TriggerType.Back) manager.tBack = value;
    }
}
