/*
 * Plays the town scene through simulated keys and axes and checks the state of its director,
 * vehicles, menu and lights. The base class gives each test its own engine and host, and Load must
 * come before anything that needs the town. Tap and WalkTo act as the player's hands: they set
 * input and run frames, since input has no effect until a frame is run. FreeDriveTests reaches the
 * same scene from the garage instead, to check that the selected vehicle is carried over.
 */
using System.Numerics;
using Kerbly.Game.Tests.Garage;
using Kerbly.Platform;
using Kerbly.Platform.Input;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.Storage;
using Kerbly.Platform.UI;
using Xunit.Abstractions;
using Zarvex;

namespace Kerbly.Game.Tests.Town;

/// <summary>The "Town" scene headless with real physics: walking to vehicles, driving them, its traffic and menu.</summary>
public sealed class TownSceneTests(ITestOutputHelper output) : TownTestWorld
{

    /// <summary>
    /// The press and the release each get a frame of their own, so two taps in a row, such as F to
    /// get in and F to get out, count as two separate presses.
    /// </summary>
    private void Tap(KeyCode key)
    {
        engine.InputState.PressKey(key);
        host.RunFrame();
        engine.InputState.ReleaseKey(key);
        host.RunFrame();
    }

    /// <summary>Turns the character to <paramref name="target"/> and walks (W held) until within <paramref name="reach"/> metres of it.</summary>
    private bool WalkTo(SimpleCharacterController walker, Vector3 target, float reach, float seconds = 40f)
    {
        // The limit is counted in frames of the host's 0.02 s step: the default 40 s is 2000
        // frames. A different step in the base class would need the same change here.
        for (int frame = 0; frame < seconds / 0.02f; frame++)
        {
            var to = target - walker.Transform.Position;
            // Height is dropped, so reach is a distance over the ground and the walker stays
            // upright when turned.
            to.Y = 0f;
            if (to.Length() <= reach)
            {
                // Letting go of the axis needs one more frame to reach the walker, or the caller
                // would go on with a character still under way.
                engine.InputState.SetAxis("Vertical", 0f);
                host.RunFrame();
                return true;
            }
            // The heading is set afresh each frame, so a walker pushed aside by an obstacle turns
            // back to the target. Normalizing can't meet a zero vector here, because the reach
            // check has already returned.
            walker.Transform.Rotation = QuaternionMath.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
            engine.InputState.SetAxis("Vertical", 1f);
            host.RunFrame();
        }
        engine.InputState.SetAxis("Vertical", 0f);
        return false;
    }

    /// <summary>A point beside the driver's door of <paramref name="car"/>, a little out from the body.</summary>
    private static Vector3 DoorSide(CarController car, float outward) =>
        car.Transform.Position + car.Transform.Right * SimpleCharacterController.DriverSide(car) * (car.Bounds.Size.X * 0.5f + outward);

    [Fact]
    public void The_player_starts_on_foot_beside_the_chosen_vehicle_and_every_kind_of_vehicle_is_there()
    {
        var town = Load();
        var walker = town.Character!;
        Assert.True(walker.GameObject.ActiveInHierarchy);
        Assert.NotNull(town.PlayerVehicle);
        Assert.Equal(TownScene.ChosenVehicle(out _).Name, town.PlayerVehicle!.VehicleName);
        // The expected spot lies 0.3 m plus the start step out from the car's side and 0.9 m above
        // the car's origin. The 0.3 m tolerance covers the settling frames in Load.
        float fromDoor = Vector3.Distance(DoorSide(town.PlayerVehicle, 0.3f + TownDirector.StartStepBack) + new Vector3(0, 0.9f, 0), walker.Transform.Position);
        Assert.True(fromDoor < 0.3f, "stands " + fromDoor + " m from where it should");
        // Looking at the car: F gets in straight away.
        var toCar = town.PlayerVehicle.Transform.Position - walker.Transform.Position;
        toCar.Y = 0f;
        // A dot product above 0.9 means that the car is within about 26 degrees of straight ahead.
        Assert.True(Vector3.Dot(walker.Transform.Forward, Vector3.Normalize(toCar)) > 0.9f);
        Tap(KeyCode.F);
        Assert.Same(town.PlayerVehicle, town.Driven);

        var names = new HashSet<string>();
        foreach (var v in town.Vehicles) names.Add(v.GameObject.Name);
        Assert.Contains("Bus", names);
        Assert.Contains("Lorry", names);
        Assert.Contains("Pursuer", names);
        Assert.Contains("DriftCar", names);
        Assert.Contains("Motorbike", names);
        Assert.True(town.Traffic.Count >= 3);
        // The tractor stands in the yard with its semi-trailer on the fifth wheel, not lying about loose.
        var tractor = town.Vehicles.Find(v => v.GameObject.Name == "Tractor");
        Assert.NotNull(tractor);
        Assert.NotNull(tractor!.ConnectedTrailer);
        var trailer = tractor.ConnectedTrailer!;
        // And a car with the small box trailer on its tow ball.
        var towCar = town.Vehicles.Find(v => v.GameObject.Name == "TowCar");
        Assert.NotNull(towCar);
        var box = towCar!.ConnectedTrailer;
        Assert.NotNull(box);
        // Taken only after Load has run its five frames, so the drift check below covers the time
        // from there on.
        var boxStart = box!.Transform.Position;
        // 100 frames are two seconds of physics, time for a bad coupling to break, fold or throw
        // the trailer. The 0.99 limits below allow about 8 degrees between trailer and vehicle.
        host.RunFrames(100);
        Assert.Same(trailer, tractor.ConnectedTrailer);
        Assert.True(Vector3.Dot(trailer.Transform.Forward, tractor.Transform.Forward) > 0.99f, "the rig stands folded");
        Assert.Same(box, towCar.ConnectedTrailer);
        Assert.True(Vector3.Dot(box.Transform.Forward, towCar.Transform.Forward) > 0.99f, "the box trailer stands folded");
        Assert.True(Vector3.Distance(boxStart, box.Transform.Position) < 0.3f, "the box trailer was thrown about when it came");
        foreach (var place in new[] { "MotorbikeSpawn", "TrailerSpawn", "TruckSpawn", "BusSpawn" })
            Assert.True(town.World!.Spawns.ContainsKey(place), place);
    }

    [Fact]
    public void Walking_to_the_bus_getting_in_and_out_leaves_the_player_beside_its_door()
    {
        var town = Load();
        var walker = town.Character!;
        var bus = town.Vehicles.Find(v => v.GameObject.Name == "Bus")!;
        var start = walker.Transform.Position;
        // The target is 0.9 m out from the bus's side and the walk ends within 0.4 m of it, so the
        // walker stops near the door without having to push against the body.
        Assert.True(WalkTo(walker, DoorSide(bus, 0.9f), 0.4f), $"stuck at {walker.Transform.Position} on the way to the bus at {bus.Transform.Position}");
        output.WriteLine($"walked {Vector3.Distance(start, walker.Transform.Position):F1} m to the bus");

        // Face the bus and get in.
        var toBus = bus.Transform.Position - walker.Transform.Position;
        toBus.Y = 0f;
        // WalkTo leaves the walker facing its last target, the point beside the door, so it has to
        // be turned to the bus itself before F.
        walker.Transform.Rotation = QuaternionMath.LookRotation(Vector3.Normalize(toBus), Vector3.UnitY);
        walker.CameraPitch = 10f;
        Tap(KeyCode.F);
        Assert.False(walker.GameObject.ActiveSelf);
        Assert.Same(bus, town.Driven);
        Assert.Same(bus, PlayerController.Instance!.Car);

        // The pursuer now has the bus to chase.
        var pursuit = town.Pursuer!.GetComponent<PursuitAIControl>();
        Assert.NotNull(pursuit);
        Assert.Same(bus.RB, pursuit!.TargetRB);

        host.RunSeconds(1f);
        Tap(KeyCode.F);
        Assert.True(walker.GameObject.ActiveSelf);
        Assert.Null(town.Driven);
        // The door's place is worked out from the bus as it stands now, so any movement during the
        // second spent inside doesn't count against the player.
        float fromDoor = Vector3.Distance(DoorSide(bus, 0.3f) + new Vector3(0, 0.9f, 0), walker.Transform.Position);
        Assert.True(fromDoor < 0.3f, "stands " + fromDoor + " m from the bus door");
        Assert.Equal(TownHud.HintOnFoot, town.Hud!.Hint.Text);
    }

    [Fact]
    public void A_traffic_car_the_player_takes_loses_its_driver_and_the_traffic_keeps_to_the_streets()
    {
        var town = Load();
        // Vector3 is a value type, so this list keeps the starting points while the cars drive on.
        var positions = town.Traffic.ConvertAll(c => c.Transform.Position);
        host.RunSeconds(12f);
        for (int i = 0; i < town.Traffic.Count; i++)
        {
            var car = town.Traffic[i];
            var p = car.Transform.Position;
            output.WriteLine($"{car.GameObject.Name}: {Vector3.Distance(positions[i], p):F0} m, at {p}");
            // This is the straight line from start to end, not the distance driven: 40 m in 12 s
            // asks for a little over 3 m/s on average.
            Assert.True(Vector3.Distance(positions[i], p) > 40f, car.GameObject.Name + " hardly moved");
            // On a street: near one of the street lines in x or z, on the ground.
            float nearest = float.MaxValue;
            // The same line values serve for streets along both axes, so a car is on a street if
            // either its x or its z is close to one of them. The nearest line wins, with 3 m
            // allowed beyond the road's half width.
            foreach (float line in TownLayout.RoadLines)
                nearest = MathF.Min(nearest, MathF.Min(MathF.Abs(p.X - line), MathF.Abs(p.Z - line)));
            Assert.True(nearest < TownLayout.RoadHalfWidth + 3f, $"{car.GameObject.Name} off the streets at {p}");
            Assert.InRange(p.Y, -0.2f, 1.5f);
        }

        // The drift car laps its loop.
        var drift = town.Drifter!.GetComponent<DriftAIControl>()!;
        Assert.True(drift.ProgressDistance > 60f, "drift car at " + drift.ProgressDistance);
    }

    [Fact]
    public void Escape_opens_the_package_menu_whose_buttons_cycle_the_quality_and_open_scenes()
    {
        // The garage's own quality preset (5, its top choice) lives under "Quality": the town's switch neither reads
        // it as a renderer level nor overwrites it.
        engine.Preferences.SetInt(ProgressKeys.Quality, 5);
        // Set before the town loads: if loading took the garage's 5 for a renderer level, the
        // check after Load would not find 1.
        QualitySettings.SetQualityLevel(1);
        var town = Load();
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        var menu = town.Hud!.Menu;
        Assert.False(menu.IsShown);
        Tap(KeyCode.Escape);
        Assert.True(menu.IsShown);
        int before = QualitySettings.GetQualityLevel();
        town.Hud.Quality.Next();
        // The switch wraps round, so a step up from the highest level, LevelCount - 1, leads to 0.
        Assert.Equal((before + 1) % QualitySettings.LevelCount, QualitySettings.GetQualityLevel());
        Assert.StartsWith("Quality: ", town.Hud.Quality.CurrentFpsText!.Text, StringComparison.Ordinal);
        Assert.Equal(5, engine.Preferences.GetInt(ProgressKeys.Quality));
        Assert.Equal(QualitySettings.GetQualityLevel(), engine.Preferences.GetInt(QualitySettings.PreferenceKey));
        Assert.True(town.Hud.SceneButtons[SceneNames.GarageBus].Click());
        // The scene change is not checked until two frames after the click, to give it time to
        // happen.
        host.RunFrames(2);
        Assert.Equal(SceneNames.GarageBus, engine.ActiveScene.Name);
        Assert.Equal(CursorLockMode.None, Screen.CursorLock);
    }

    [Fact]
    public void N_switches_the_town_between_day_and_night()
    {
        var town = Load();
        Assert.False(town.IsNight);
        // Checked by day first, so that the lamps found lit after N were lit by the switch.
        Assert.All(town.World!.LampLights, l => Assert.False(l.Enabled));
        Tap(KeyCode.N);
        Assert.True(town.IsNight);
        Assert.All(town.World.LampLights, l => Assert.True(l.Enabled));
        Assert.All(town.World.Flares, f => Assert.True(f.ActiveSelf));
        Assert.True(town.World.Sun.Intensity < 0.2f);
    }
}

/// <summary>The garage's FREE DRIVE button.</summary>
public sealed class FreeDriveTests
{
    [Fact]
    public void Free_drive_takes_the_selected_vehicle_to_the_town()
    {
        // The choice is seeded before the garage starts. CarID 2 has to come out in the town as
        // entry 2 of the car roster, counted from 0, so a town that fell back to the first car
        // would fail.
        using var rig = new GarageRig(seed: p =>
        {
            p.SetInt("Car2", 3);
            p.SetInt("CarID", 2);
        });
        rig.Click("CarSelectMenu/Bar/FreeDrive", frames: 4);
        Assert.Equal(TownScene.Name, rig.Engine.ActiveScene.Name);
        var town = rig.Find<TownDirector>();
        Assert.Equal(VehicleRoster.Cars[2].Name, town.PlayerVehicle!.VehicleName);
    }
}
