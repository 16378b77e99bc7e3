using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.UI;

namespace Zarvex;

/// <summary>
/// Scene-wide service for scenes laid out with cars: at start it gathers the cars, picks (or spawns) the player's
/// car at a spawn point and binds a player controller to it; later it moves the player through the cars and
/// restarts the scene.
/// </summary>
public class GameController : Singleton<GameController>
{
    public const string RespawnTag = "Respawn";

    public TextLabel? TimeScaleText;
    public Transform[]? StartPositions;
    public List<CarController> AllCars = new();
    public bool m_SplitScreen;

    /// <summary>The car player 1 starts in (may be set in the scene).</summary>
    public CarController? PlayerCar1 { get; set; }
    public CarController? PlayerCar2 { get; private set; }
    public InitializePlayer? Player1 { get; private set; }
    public InitializePlayer? Player2 { get; private set; }

    private List<VehicleController> AllVehicles = new();

    /// <summary>Needs a service with the request set and split-screen support in sound and input, which neither has.</summary>
    public static bool SplitScreen =>
        Instance != null && Instance!.m_SplitScreen && SoundSupportsSplitScreen && InputHelper.InputSupportSplitScreen;

    // The sound layer mixes one listener only.
    private static bool SoundSupportsSplitScreen => false;

    /// <summary>Every vehicle of the scene, gathered at start.</summary>
    public IReadOnlyList<VehicleController> Vehicles => AllVehicles;

    protected override void Start()
    {
        if (Instance != this) return;
        if (TimeScaleText != null) TimeScaleText!.GameObject.SetActive(false);

        if (StartPositions is null || StartPositions.Length == 0)
        {
            var spawns = GameObject.FindGameObjectsWithTag(RespawnTag);
            StartPositions = new Transform[spawns.Length];
            for (int i = 0; i < spawns.Length; i++) StartPositions[i] = spawns[i].Transform;
        }

        AllCars.RemoveAll(c => c == null);
        AllVehicles = new List<VehicleController>(Engine.FindObjectsOfType<VehicleController>());
        foreach (var car in Engine.FindObjectsOfType<CarController>())
            if (!AllCars.Contains(car) && !IsAIDriven(car)) AllCars.Add(car);

        if (PlayerCar1 == null)
        {
            if (AllCars.Count > 0) PlayerCar1 = AllCars[0];
            else PlayerCar1 = SpawnAvailableCar();
        }

        Player1 = UpdateSelectedCar(Player1, PlayerCar1);
    }

    /// <summary>A car whose first driver component follows a route belongs to the AI: the player does not take it over.</summary>
    private static bool IsAIDriven(CarController car) => car.GetComponent<ICarControl>() is PositioningAIControl;

    private CarController? SpawnAvailableCar()
    {
        foreach (var template in B.GameSettings.AvailableVehicles)
        {
            if (template is null) continue;
            var start = StartPositions is { Length: > 0 } ? StartPositions[0] : null;
            var root = start != null
                ? template.Instantiate(start!.Position, start.Rotation)
                : template.Instantiate();
            var car = root.GetComponent<CarController>();
            if (car is null)
            {
                Destroy(root);
                continue;
            }
            AllVehicles.Add(car);
            AllCars.Add(car);
            return car;
        }
        return null;
    }

    private InitializePlayer? UpdateSelectedCar(InitializePlayer? player, CarController? car)
    {
        if (player == null) player = PlayerController.CreateFromTemplate();
        if (player == null) return null;
        if (player!.Initialize(car))
        {
            player.GameObject.Name = string.Format("PlayerController_{0}", player.Vehicle!.Name);
            Log.Info("Player for {0} is initialized", player.Vehicle!.Name);
        }
        return player;
    }

    /// <summary>Moves player 1 into the next car of <see cref="AllCars"/>.</summary>
    public void SetNextCar()
    {
        int index = PlayerCar1 != null ? AllCars.IndexOf(PlayerCar1!) + 1 : 1;
        index = index.Repeat(0, AllCars.Count - 1);
        if (AllCars.Count == 0) return;
        PlayerCar1 = AllCars[index];
        Player1 = UpdateSelectedCar(Player1, PlayerCar1);
    }

    public void RestartScene() => Scenes.Load(Scenes.ActiveIndex);
}
