using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;

namespace Zarvex;

/// <summary>
/// Base of every component bound to the player's vehicle (input, camera, dashboard, the player controller itself).
/// Binding activates the component's object; unbinding deactivates it. A component that reaches its first frame
/// unbound binds <see cref="TargetVehicle"/> when one is set, otherwise it switches its object off.
/// </summary>
public abstract class InitializePlayer : Behaviour
{
    /// <summary>Vehicle to bind to before the first frame (scene-configured).</summary>
    public VehicleController? TargetVehicle;

    public VehicleController? Vehicle { get; private set; }

    /// <summary>The bound vehicle when it is a car.</summary>
    public CarController? Car { get; private set; }

    public bool IsInitialized { get; private set; }

    /// <summary>The scene's game controller service, or null.</summary>
    protected GameController? GameController => Zarvex.GameController.Instance;

    protected override void Start()
    {
        if (IsInitialized) return;
        if (TargetVehicle != null) Initialize(TargetVehicle);
        else GameObject.SetActive(false);
    }

    /// <summary>Binds to the vehicle (unbinding first when bound); false when no vehicle is given.</summary>
    public virtual bool Initialize(VehicleController? vehicle)
    {
        if (IsInitialized) Uninitialize();
        GameObject.SetActive(true);
        bool has = vehicle != null;
        Vehicle = has ? vehicle : null;
        Car = has ? vehicle as CarController : null;
        IsInitialized = has;
        if (!has) Log.Error("Error initialize player: Car is null");
        return IsInitialized;
    }

    public virtual void Uninitialize()
    {
        Vehicle = null;
        Car = null;
        IsInitialized = false;
        GameObject.SetActive(false);
    }
}
