using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Rendering;
using Zarvex;

namespace Kerbly.Game;

/// <summary>
/// "Chase": the AI drivers on show in an empty lot. A pursuit car waits by the right-hand rail and chases the
/// player's car once it sees it (ahead of it, or within 30 m); a drift car laps a closed route round the lot, sliding its hairpins on the hand brake. There is
/// no clock; the bay is there to drive to.
/// </summary>
public static class ChaseScene
{
    public const string Name = "Chase";

    public static void Register(Engine engine) => engine.SceneRegistry.Register(Name, _ => Build());

    public static void Build()
    {
        var layout = new LevelLayout
        {
            BayCenter = new Vector3(0, 0, 30),
            Obstacles = Array.Empty<(Vector3, Vector3)>(),
            ParkedCars = Array.Empty<(Vector3, float)>(),
            TimeLimit = false,
            Minutes = 9, Seconds = 59,
        };
        var level = ParkingLevelBuilder.Build(layout);
        level.Root.Name = "ChaseLevel";
        var levelCamera = level.Root.Transform.Find("Main Camera") is { } cam ? cam.GameObject : null;
        var spawner = level.Root.AddComponent<PlayerCarSpawner>(s =>
        {
            s.SpawnPoint = level.SpawnPoint.Transform;
            s.Arrow = level.Arrow.GameObject;
            s.LevelCamera = levelCamera;
            s.PauseMenu = level.Interface.Pause;
        });
        level.Root.AddComponent<ChaseDemo>(d => d.Spawner = spawner);
    }
}

/// <summary>Puts the chase scene's AI cars on the lot once the player's car is there.</summary>
public sealed class ChaseDemo : Behaviour
{
    /// <summary>Where the pursuer waits: by the right-hand rail, looking up the lot, the player's start behind it.</summary>
    public static readonly Vector3 PursuerStart = new(30, 0, 8);

    public PlayerCarSpawner? Spawner;
    public CarController? Pursuer { get; private set; }
    public CarController? Drifter { get; private set; }

    protected override void Update()
    {
        if (Pursuer.IsAlive() || !Spawner.IsAlive() || !Spawner.Car.IsAlive()) return;
        // Kept out of Update: the pursuer's set-up captures the target, and a capture in Update is made every frame.
        Spawn(Spawner.Car.RB);
    }

    private void Spawn(Kerbly.Platform.Physics.Rigidbody target)
    {
        var drift = new DriftAIConfigAsset { AIConfig = new BaseAIConfig { MaxSpeed = 14f, MinSpeed = 4f } };
        var route = AICars.Path(GameObject, "DriftRoute", AICars.RoundedRectangle(-34f, 34f, -34f, -14f, 7f), looped: true, 14f, drift);
        Drifter = AICars.Spawn<DriftAIControl>(VehicleRoster.Cars.Count > 1 ? VehicleRoster.Cars[1] : VehicleTemplates.Sports, route, 10f, new Color(0.95f, 0.75f, 0.1f));
        Drifter.GameObject.AddComponent<CollisionItem>();
        // Neither demo car is ever the player's: no one reads their gauges or hears their parking sensors.
        AICars.LeaveOutCockpit(Drifter);

        Pursuer = AICars.Spawn(VehicleTemplates.Hatchback, PursuerStart, Quaternion.Identity, new Color(0.1f, 0.12f, 0.2f));
        Pursuer.GameObject.Name = "Pursuer";
        Pursuer.GameObject.AddComponent<PursuitAIControl>(p =>
        {
            p.TargetRB = target;
            p.AIConfigAsset = new PursuitAIConfigAsset { AIConfig = new BaseAIConfig { MaxSpeed = 16f, MinSpeed = 4f } };
        });
        Pursuer.GameObject.AddComponent<CollisionItem>();
        AICars.LeaveOutCockpit(Pursuer);
    }
}
