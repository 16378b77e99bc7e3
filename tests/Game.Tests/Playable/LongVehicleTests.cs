using Kerbly.Game.Tests.Fixtures;
using Kerbly.Platform;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Storage;

namespace Kerbly.Game.Tests.Playable;

/// <summary>
/// A bay sized for the Shuttle with the longer City Bus in it, nose at the front line: the body covers every corner
/// zone and the nose marker is in the front zone, but the tail hangs over the back line. Only the back marker tells,
/// so this is what shows that the parked rule asks for it.
/// </summary>
public sealed class LongVehicleTests
{
    [Fact]
    public void A_vehicle_hanging_over_the_back_of_the_bay_is_not_parked()
    {
        using var engine = new Engine(new PreferenceStore(null));
        engine.Physics = new PhysicsWorld(engine);
        GameContent.Register(engine);
        var layout = LevelCatalog.BusLevels[0];
        ParkingLevel level = null!;
        PlayerCarSpawner spawner = null!;
        engine.SceneRegistry.Register("LongBus", _ =>
        {
            level = ParkingLevelBuilder.Build(layout, vehicle: VehicleRoster.Shuttle);
            spawner = level.Root.AddComponent<PlayerCarSpawner>(s =>
            {
                s.SpawnPoint = level.SpawnPoint.Transform;
                s.Arrow = level.Arrow.GameObject;
                s.Vehicle = VehicleRoster.CityBus;
            });
        });
        engine.LoadSceneImmediately("LongBus");
        var host = new HeadlessHost(engine, 1f / 50f);
        host.RunFrames(3);
        var bus = spawner.Car!;
        var manager = level.Manager;

        var (_, bayLength) = layout.BaySizeFor(VehicleRoster.Shuttle.Length, VehicleRoster.Shuttle.Width);
        float nose = bayLength * 0.5f - 0.1f;
        float centre = nose - VehicleRoster.CityBus.Length * 0.5f;
        BayPlacement.Place(bus, level.ParkPlace.Transform, 0f, centre);
        host.RunFrames(100);
        Assert.True(manager.t0 && manager.t1 && manager.t2 && manager.t3 && manager.tFront, BayFitTests.Flags(manager));
        Assert.False(manager.tBack);
        Assert.False(manager.IsParked);
        Assert.Equal(ParkingManager.HintBack, manager.Hint);
        host.RunFrames(300);
        Assert.False(manager.IsFinished);
    }
}
