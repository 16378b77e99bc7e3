using System.Collections;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Physics;

namespace Kerbly.Game;

/// <summary>
/// An obstacle that counts the vehicle's hits. After a counted hit it ignores further hits for 3 s. The fourth
/// counted collision fails the level. Hits after the level has ended are ignored.
/// </summary>
public class CollisionItem : Behaviour
{
    /// <summary>Seconds an obstacle ignores hits after a counted one.</summary>
    public const float CoolDown = 3.0f;

    /// <summary>The collision that fails the level.</summary>
    public const int FailingCollision = 4;

    public ParkingManager? triggerManager;
    private bool coolingDown;

    private static readonly WaitForSeconds coolDownWait = new(CoolDown);

    /// <summary>In the cool-down after a counted hit.</summary>
    public bool IsCoolingDown => coolingDown;

    protected override void Start()
    {
        var managerObject = GameObject.FindWithTag(Tags.Manager);
        triggerManager = managerObject.IsAlive() ? managerObject.GetComponent<ParkingManager>() : null;
        if (!triggerManager) Log.Warning("[{0}] {1} found no ParkingManager on an object tagged \"Manager\"; hits will not count", Name, GetType().Name);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.GameObject.CompareTag(Tags.Player)) return;
        if (coolingDown) return;
        var manager = triggerManager;
        if (!manager.IsAlive() || manager.HasEnded) return;
        manager.CountCollision();
        OnCounted();
        coolingDown = true;
        StartRoutine(EndCoolDown());
        if (manager.CollisionCount >= FailingCollision) manager.FailByCollisions(stopVehicle: StopsVehicleOnFail);
    }

    /// <summary>Whether the fourth collision also hides the driving controls and freezes the vehicle.</summary>
    protected virtual bool StopsVehicleOnFail => true;

    /// <summary>Extra reaction to a counted hit, after the manager's alarm sound played.</summary>
    protected virtual void OnCounted() { }

    private IEnumerator EndCoolDown()
    {
        yield return coolDownWait;
        coolingDown = false;
    }
}
