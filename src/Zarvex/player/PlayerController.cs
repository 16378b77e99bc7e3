using Kerbly.Platform;
using Kerbly.Platform.Audio;
using Kerbly.Platform.Diagnostics;

namespace Zarvex;

/// <summary>
/// The player's seat: one object with the player-bound components below it (driver input, camera, dashboard).
/// Binding it to a vehicle binds all of them, marks the vehicle as the player's and lets the player hear from it.
/// At most one exists at a time; <see cref="GetOrCreatePlayerController"/> makes it from the platform's template.
/// </summary>
public class PlayerController : InitializePlayer
{
    /// <summary>Bound and unbound together with the player controller, in list order.</summary>
    public List<InitializePlayer> InitializeObjects = new();

    /// <summary>Hear the game from the player's car while it is driven.</summary>
    public bool NeedAddAudiolistinerToCar = true;

    [ThreadStatic] private static PlayerController? instance;

    private AudioListener? carListener;
    private int enteredFrame = -1;

    /// <summary>The current player controller (test it for a live object).</summary>
    public static PlayerController? Instance => instance;

    /// <summary>The player may leave the car (it was entered on foot).</summary>
    public bool CanExitFromCar { get; private set; }

    public event Action<CarController>? OnExitAction;

    protected override void Awake() => instance = this;

    // Unlike the other player-bound components it neither binds a target nor switches itself off.
    protected override void Start() { }

    protected override void OnDestroy()
    {
        if (Vehicle != null) Vehicle!.IsPlayerVehicle = false;
    }

    /// <summary>The live player controller, or a new one made from the template of the platform.</summary>
    public static PlayerController? GetOrCreatePlayerController()
    {
        var current = instance;
        if (current != null && ReferenceEquals(current!.Engine, Engine.Current)) return current;
        var created = CreateFromTemplate();
        if (created is not null) instance = created;
        return created;
    }

    /// <summary>Instantiates the platform's player-controller template (it registers itself as the instance).</summary>
    internal static PlayerController? CreateFromTemplate()
    {
        var resources = B.ResourcesSettings;
        var template = GameSettings.IsMobilePlatform ? resources.PlayerControllerPrefab_ForMobile : resources.PlayerControllerPrefab;
        if (template is null)
        {
            // The package carries the desktop player controller itself; a touch screen needs its own controls.
            if (GameSettings.IsMobilePlatform) Log.Warning("No player controller template for touch screens: the desktop one is used");
            template = PlayerControllerTemplate.Desktop;
        }
        var root = template.Instantiate();
        var controller = root.GetComponent<PlayerController>();
        if (controller is null)
        {
            Log.Error("Player controller template {0} has no PlayerController at its root", template.Name);
            EngineObject.Destroy(root);
        }
        return controller;
    }

    public override bool Initialize(VehicleController? vehicle)
    {
        if (!base.Initialize(vehicle))
        {
            Destroy(GameObject);
            return false;
        }
        for (int i = 0; i < InitializeObjects.Count; i++)
        {
            var o = InitializeObjects[i];
            if (o != null) o.Initialize(vehicle);
        }
        Vehicle!.IsPlayerVehicle = true;
        if (Car != null && NeedAddAudiolistinerToCar) AddListener(Car!);
        return true;
    }

    public override void Uninitialize()
    {
        if (Car != null)
        {
            if (NeedAddAudiolistinerToCar) RemoveListener();
            Car!.StopEngine();
        }
        if (Vehicle != null) Vehicle!.IsPlayerVehicle = false;
        base.Uninitialize();
        for (int i = 0; i < InitializeObjects.Count; i++)
        {
            var o = InitializeObjects[i];
            if (o != null) o.Uninitialize();
        }
    }

    public void EnterInCar(CarController car)
    {
        Initialize(car);
        CanExitFromCar = true;
        enteredFrame = Time.FrameCount;
    }

    public void ExitFromCar()
    {
        // The key press that got the player in does not also get it out in the same frame.
        if (!CanExitFromCar || enteredFrame == Time.FrameCount) return;
        var car = Car;
        Uninitialize();
        if (car != null) OnExitAction.SafeInvoke(car!);
    }

    public void SetWorldPos(Transform targetPoint) =>
        Transform.SetPositionAndRotation(targetPoint.Position, targetPoint.Rotation);

    private void AddListener(CarController car)
    {
        if (car.GetComponent<AudioListener>() is not null) return;
        carListener = car.GameObject.AddComponent<AudioListener>();
    }

    private void RemoveListener()
    {
        if (carListener != null) Destroy(carListener);
        carListener = null;
    }
}
