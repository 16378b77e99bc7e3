using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Input;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Rendering;
using Zarvex;

namespace Kerbly.Game;

/// <summary>
/// Runs the town: puts its vehicles in their places when it starts (the chosen one with the player beside its
/// driver's door, a car of each other kind, the bus and the lorry, the traffic on its loops, the drift car on the race
/// loop and the pursuit car waiting in the car park), and then follows the player: the car the player gets into
/// loses its AI driver, and the pursuit car chases whatever the player drives.
/// </summary>
public sealed class TownDirector : Behaviour
{
    public TownWorld? World;
    public SimpleCharacterController? Character;
    public TownHud? Hud;
    public VehicleDesign Chosen = VehicleTemplates.Hatchback;
    public VehicleType ChosenClass = VehicleType.Car;
    public bool Night;
    public KeyCode NightKey = KeyCode.N;

    /// <summary>How far from the driver's door the player starts, metres: the car in view and within reach.</summary>
    public const float StartStepBack = 1f;

    public CarController? PlayerVehicle { get; private set; }
    public CarController? Pursuer { get; private set; }
    public CarController? Drifter { get; private set; }
    public List<CarController> Traffic { get; } = new();

    /// <summary>Every vehicle of the town the player may walk to and drive.</summary>
    public List<CarController> Vehicles { get; } = new();

    /// <summary>The vehicle the player drives now, or null while on foot.</summary>
    public CarController? Driven { get; private set; }

    private bool isNight;

    protected override void Start()
    {
        if (World is null) return;
        var spawns = World.Spawns;
        Vector3 At(string name) => spawns.TryGetValue(name, out var t) ? t.Position : Vector3.Zero;

        var chosenAt = ChosenClass switch
        {
            VehicleType.Bus => At("BusSpawn"),
            VehicleType.Truck => At("TruckSpawn"),
            _ => At("CarBay6"),
        };
        PlayerVehicle = Park(Chosen, chosenAt, "PlayerVehicle");
        if (ChosenClass != VehicleType.Bus) Park(VehicleRoster.CityBus, At("BusSpawn"), "Bus");
        else Park(VehicleRoster.Coach, At("LongBay4"), "Coach");
        if (ChosenClass != VehicleType.Truck) Park(VehicleRoster.BoxTruck, At("TruckSpawn"), "Lorry");
        // The tractor unit waits in the yard with its semi-trailer coupled (T uncouples it).
        if (!ReferenceEquals(Chosen, VehicleRoster.Tractor))
        {
            var tractor = Park(VehicleRoster.Tractor, At("TractorSpawn"), "Tractor");
            TrailerTemplates.CoupleBehind(tractor, VehicleRoster.Tractor, TrailerTemplates.SemiTrailer);
        }
        else Park(VehicleRoster.Tipper, At("TractorSpawn"), "Tipper");
        if (!ReferenceEquals(Chosen, BikeTemplates.Motorbike)) Park(BikeTemplates.Motorbike, At("MotorbikeSpawn"), "Motorbike");
        // A car with a small box trailer on its tow ball waits in the yard too.
        var towCar = Park(VehicleTemplates.Hatchback, At("TowCarSpawn"), "TowCar");
        TrailerTemplates.CoupleBehind(towCar, VehicleTemplates.Hatchback, TrailerTemplates.BoxTrailer);
        foreach (var (design, bay) in new[] { (VehicleTemplates.Sports, "CarBay10"), (VehicleTemplates.Suv, "CarBay14") })
            if (!ReferenceEquals(design, Chosen)) Park(design, At(bay), design.Name);

        if (Character.IsAlive() && PlayerVehicle.IsAlive())
        {
            // Beside the driver's door, turned to the car and looking down at its door.
            Character.StandBeside(PlayerVehicle);
            float side = SimpleCharacterController.DriverSide(PlayerVehicle);
            Character.Transform.Position += PlayerVehicle.Transform.Right * side * StartStepBack;
            Character.Transform.Rotation *= QuaternionMath.Euler(0f, side > 0f ? -90f : 90f, 0f);
            Character.CameraPitch = 25f;
        }

        SpawnTraffic();
        var drift = new DriftAIConfigAsset { AIConfig = new BaseAIConfig { MaxSpeed = 14f, MinSpeed = 4f } };
        var loop = AICars.Path(GameObject, "RaceLoop", TownLayout.RaceLoop(), looped: true, 14f, drift);
        Drifter = AICars.Spawn<DriftAIControl>(VehicleRoster.Grand, loop, 10f, new Color(0.95f, 0.75f, 0.1f));
        Drifter.GameObject.Name = "DriftCar";
        Vehicles.Add(Drifter);
        Pursuer = AICars.Spawn(VehicleTemplates.Hatchback, TownLayout.PursuerWait, QuaternionMath.Euler(0f, 90f, 0f), new Color(0.1f, 0.12f, 0.2f));
        Pursuer.GameObject.Name = "Pursuer";
        Vehicles.Add(Pursuer);

        SetNight(Night);
    }

    private CarController Park(VehicleDesign design, Vector3 position, string name)
    {
        var car = AICars.Spawn(design, position, Quaternion.Identity);
        car.GameObject.Name = name;
        Vehicles.Add(car);
        return car;
    }

    private void SpawnTraffic()
    {
        int index = 0, loopIndex = 0;
        foreach (var (points, cars) in TownLayout.TrafficLoops())
        {
            var path = AICars.Path(GameObject, "TrafficLoop" + loopIndex++, points, looped: true, TownLayout.TrafficSpeed, TrafficRoutes.Config(TownLayout.TrafficSpeed));
            for (int i = 0; i < cars; i++, index++)
            {
                var car = AICars.Spawn<RaceAIControl>(TrafficRoutes.DesignFor(index + 1), path, path.Length * i / cars + 5f, TrafficRoutes.PaintFor(index));
                car.GameObject.Name = "Traffic" + index;
                Traffic.Add(car);
                Vehicles.Add(car);
            }
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(NightKey)) SetNight(!isNight);

        var player = PlayerController.Instance;
        var car = player.IsAlive() && player.IsInitialized ? player.Car : null;
        if (ReferenceEquals(car, Driven)) return;
        Driven = car;
        if (Hud is not null && Hud.Hint.IsAlive()) Hud.Hint.Text = car is null ? TownHud.HintOnFoot : TownHud.HintInCar;
        if (Hud is not null && Hud.Aim.IsAlive()) Hud.Aim.SetActive(car is null);
        if (car is null) return;
        // The player took the wheel: the car's own driver lets go for good.
        foreach (var ai in car.GetComponents<BaseAIControl>()) ai.Enabled = false;
        if (!Pursuer.IsAlive() || ReferenceEquals(car, Pursuer)) return;
        var pursuit = Pursuer.GetComponent<PursuitAIControl>();
        if (pursuit is null) StartPursuit(Pursuer, car.RB);
        else if (pursuit.Enabled) pursuit.TargetRB = car.RB;
    }

    // Kept out of Update: the set-up captures the target, and a capture in Update is made every frame.
    private static void StartPursuit(CarController pursuer, Kerbly.Platform.Physics.Rigidbody target) =>
        pursuer.GameObject.AddComponent<PursuitAIControl>(p =>
        {
            p.TargetRB = target;
            p.AIConfigAsset = new PursuitAIConfigAsset { AIConfig = new BaseAIConfig { MaxSpeed = 16f, MinSpeed = 4f } };
        });

    /// <summary>Day or night: the sky and sun, the lamps with their flares, lit windows.</summary>
    public void SetNight(bool night)
    {
        isNight = night;
        if (World is null) return;
        var lighting = GetComponent<LevelLighting>();
        if (lighting is not null)
        {
            lighting.Night = night;
            // Re-applied by switching it off and on.
            lighting.Enabled = false;
            lighting.Enabled = true;
        }
        World.Sun.Intensity = night ? 0.12f : 1.1f;
        World.Sun.Color = night ? new Color(0.55f, 0.65f, 1f) : new Color(1f, 0.97f, 0.9f);
        foreach (var l in World.LampLights) l.Enabled = night;
        foreach (var f in World.Flares) f.SetActive(night);
        World.Windows.SetColor("_EmissionColor", night ? new Color(0.38f, 0.3f, 0.17f) : Color.Black);
        World.LampHeads.SetColor("_EmissionColor", night ? new Color(1.6f, 1.35f, 0.9f) : Color.Black);
    }

    public bool IsNight => isNight;
}
