using Kerbly.Platform.Physics;

namespace Kerbly.Game;

/// <summary>
/// The colliders of interest inside one zone. Several of the vehicle's colliders (body parts, a trailer) can be in
/// a zone at once, so the zone counts as occupied while any of them is inside, and one leaving does not clear it.
/// </summary>
internal sealed class ZoneOccupancy
{
    private readonly HashSet<Collider> inside = new(8);

    public void Enter(Collider c) => inside.Add(c);

    public void Exit(Collider c) => inside.Remove(c);

    /// <summary>Occupied by at least one live, enabled collider; destroyed or disabled ones are forgotten.</summary>
    public bool Occupied
    {
        get
        {
            if (inside.Count == 0) return false;
            inside.RemoveWhere(static c => !c || !c.Enabled || !c.GameObject.ActiveInHierarchy);
            return inside.Count > 0;
        }
    }

    public void Clear() => inside.Clear();
}
