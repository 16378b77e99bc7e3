using Kerbly.Platform;
using Kerbly.Platform.Physics;

namespace Kerbly.Game;

/// <summary>
/// One corner zone of the parking place: a trigger volume that tells the manager whether the vehicle (or its
/// trailer) is inside. Zone 1 drives <c>t0</c>, 2 <c>t1</c>, 3 <c>t2</c>, 4 <c>t3</c>; any other number drives nothing.
/// </summary>
public sealed class ParkingTrigger : Behaviour
{
    public int tNum;
    public ParkingManager? tManager;

    private readonly ZoneOccupancy occupancy = new();

    private static bool Counts(Collider other) => other.CompareTag(Tags.Player) || other.CompareTag(Tags.Trailer);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Counts(other)) return;
        occupancy.Enter(other);
        SetFlag(true);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!Counts(other)) return;
        occupancy.Enter(other);
        SetFlag(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!Counts(other)) return;
        occupancy.Exit(other);
        SetFlag(occupancy.Occupied);
    }

    protected override void FixedUpdate()
    {
        // A collider destroyed or switched off inside the zone never sends its exit.
        if (tManager && !occupancy.Occupied) SetFlag(false);
    }

    private void SetFlag(bool value)
    {
        if (!tManager.IsAlive()) return;
        var m = tManager;
        switch (tNum)
        {
            case 1: m.t0 = value; break;
            case 2: m.t1 = value; break;
            case 3: m.t2 = value; break;
            case 4: m.t3 = value; break;
        }
    }
}
