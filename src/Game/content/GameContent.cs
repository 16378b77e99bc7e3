using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Physics;

namespace Kerbly.Game;

/// <summary>Registers the game's scenes and resources with an engine.</summary>
public static class GameContent
{
    /// <summary>The scene the game opens with.</summary>
    public const string StartScene = SceneNames.GarageBus;

    public static void Register(Engine engine)
    {
        VehiclePackageContent.Register(engine);
        engine.AudioVolume = SoundVolumes.Read(engine.Preferences, SoundVolumes.MasterKey);
        // The player's own keys from the first scene on.
        KeyBindings.ApplyTo(engine.InputState.Configuration, engine.Preferences);
        engine.SceneRegistry.Register(SceneNames.GarageBus, _ => GarageScene.Build());
        engine.SceneRegistry.Register(SceneNames.MainLevel, _ => BuildMainLevel());
        SandboxScene.Register(engine);
        ChaseScene.Register(engine);
        TrafficScene.Register(engine);
        TownScene.Register(engine);
        engine.SceneLoaded += _ => FrameRateOverlay.Ensure();
    }

    /// <summary>
    /// The level scene: the levels of the class being played, built inactive; its <see cref="LevelLoader"/> activates
    /// the one chosen in the progress store.
    /// </summary>
    private static void BuildMainLevel()
    {
        // The first hit of the level must not stop a frame to compile the collision, damage and sound code.
        PhysicsWarmUp.Start(typeof(Zarvex.VehicleDamageController), typeof(Zarvex.VehicleSFX));
        var type = (VehicleType)Prefs.GetInt(ProgressKeys.PlayedClass);
        if (!ProgressKeys.IsKnown(type))
        {
            Log.Warning("Stored vehicle class {0} is unknown; playing the car levels", (int)type);
            type = VehicleType.Car;
        }
        var layouts = LevelCatalog.For(type);
        // The bays are sized for the vehicle the player drives (the one the level's car loader will pick).
        var roster = VehicleRoster.For(type);
        int selected = ProgressKeys.SelectedVehicle(type) is { } key ? Prefs.GetInt(key) : 0;
        var vehicle = roster.Count == 0 ? null : roster[selected >= 0 && selected < roster.Count ? selected : 0];
        bool night = NightMode.Chosen;
        var loader = new GameObject(ProgressKeys.ClassWord(type) + "LevelLoader").AddComponent<LevelLoader>(l => l.vehicleType = type);
        for (int i = 0; i < layouts.Count; i++)
        {
            var layout = NightMode.Apply(layouts[i], night);
            // A trailer level's bay is sized for the rig: the vehicle with the trailer it tows.
            var sized = layout.Trailer && vehicle is not null ? TrailerTemplates.RigOutline(vehicle, TrailerTemplates.For(vehicle)) : vehicle;
            var level = ParkingLevelBuilder.Build(layout, layouts.Count, vehicle: sized);
            level.Root.Name = ProgressKeys.ClassWord(type) + "Level" + i;
            var levelCamera = level.Root.Transform.Find("Main Camera") is { } cam ? cam.GameObject : null;
            level.Root.AddComponent<PlayerCarSpawner>(s =>
            {
                s.SpawnPoint = level.SpawnPoint.Transform;
                s.Arrow = level.Arrow.GameObject;
                s.LevelCamera = levelCamera;
                s.PauseMenu = level.Interface.Pause;
                s.WithTrailer = layout.Trailer;
            });
            LevelViews.Add(level.Root, layout, levelCamera, level.Canvas);
            // The class's selected vehicle takes the spawner's place before the spawner starts.
            level.Root.AddComponent<CarLoader>(c => { c.vType = type; c.Car = new List<VehicleDesign>(VehicleRoster.For(type)); });
            level.Root.AddComponent<TimeScript>();
            level.Root.SetActive(false);
            loader.Levels.Add(level.Root);
        }
    }
}
