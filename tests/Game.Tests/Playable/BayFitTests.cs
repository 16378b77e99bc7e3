using System.Numerics;
using Kerbly.Game.Tests.Fixtures;
using Kerbly.Platform;
using Xunit.Abstractions;

namespace Kerbly.Game.Tests.Playable;

/// <summary>
/// Every vehicle on sale in the first and the last level of its class, in the real level scene with real physics:
/// the spawned vehicle is put on the bay as a player would leave it. In the open first level, off by 1.5 m (to either
/// side, or away from the barrier) or turned by 20 degrees it is not parked and the hint names what is outside. In
/// both levels, nosed (or backed) up to the barrier it is parked, and centred and straight it finishes the level
/// without a hit.
/// </summary>
public sealed class BayFitTests
{
    private readonly ITestOutputHelper output;

    public BayFitTests(ITestOutputHelper output) => this.output = output;

    public static TheoryData<VehicleType, int, int> VehiclesInFirstAndLastLevel()
    {
        var data = new TheoryData<VehicleType, int, int>();
        foreach (var type in new[] { VehicleType.Car, VehicleType.Bus, VehicleType.Truck })
            for (int v = 0; v < VehicleRoster.For(type).Count; v++)
            {
                data.Add(type, v, 0);
                data.Add(type, v, LevelCatalog.For(type).Count - 1);
            }
        return data;
    }

    internal static PlayableLevel Level(VehicleType type, int vehicle, int level) => new(seed: p =>
    {
        p.SetInt(ProgressKeys.PlayedClass, (int)type);
        p.SetInt(ProgressKeys.ChosenLevel(type)!, level);
        p.SetInt(ProgressKeys.SelectedVehicle(type)!, vehicle);
    });

    [Theory]
    [MemberData(nameof(VehiclesInFirstAndLastLevel))]
    public void Every_vehicle_parks_centred_and_straight_and_not_when_off_or_turned(VehicleType type, int vehicle, int levelIndex)
    {
        var design = VehicleRoster.For(type)[vehicle];
        using var level = Level(type, vehicle, levelIndex);
        Assert.Equal(design.Name, level.Car.VehicleName);
        var manager = level.Manager;
        level.Park();
        var barrier = level.Engine.FindObjectOfType<LevelLoader>()!.ActiveLevel!.Transform.Find("Barrier")!;
        var local = level.Bay.InverseTransformPoint(barrier.Position);
        float towardBarrier = MathF.Sign(local.Z);

        if (levelIndex == 0)
        {
            // The barrier stops a vehicle going 1.5 m its way; the other ends and sides are open. Moved 1.5 m aside a
            // car's side is 0.6 m over the line; a 0.8 m motorbike in the same bay is moved until its side is 0.1 m
            // past the allowance (1.5 m leaves it inside the allowance, parked by the rules).
            float bayHalf = LevelCatalog.For(type)[levelIndex].BaySizeFor(design.Length, design.Width).Width * 0.5f;
            float aside = design.Motorbike ? bayHalf - design.Width * 0.5f + ParkingLevelBuilder.SideAllowance + 0.1f : 1.5f;
            var off = new (string Name, float Right, float Forward, float Turn, string Hint)[]
            {
                ("1.5 m away from the barrier", 0f, -1.5f * towardBarrier, 0f, towardBarrier > 0 ? ParkingManager.HintBack : ParkingManager.HintFront),
                ($"{aside:0.00} m right", aside, 0f, 0f, ParkingManager.HintRight),
                ($"{aside:0.00} m left", -aside, 0f, 0f, ParkingManager.HintLeft),
                ("turned 20 degrees right", 0f, 0f, 20f, ParkingManager.HintStraighten),
                ("turned 20 degrees left", 0f, 0f, -20f, ParkingManager.HintStraighten),
                ("the wrong way round", 0f, 0f, 180f, ParkingManager.HintWrongWay),
            };
            foreach (var (name, right, forward, turn, hint) in off)
            {
                BayPlacement.Place(level.Car, level.Bay, right, forward, turn);
                level.RunSeconds(1f);
                bool everParked = false;
                for (int i = 0; i < 75; i++)
                {
                    level.Host.RunFrame();
                    everParked |= manager.IsParked;
                }
                output.WriteLine($"{design.Name} {name}: flags {Flags(manager)}, hint \"{manager.Hint}\"");
                Assert.False(everParked, $"{design.Name} in {type} level {levelIndex + 1} counts as parked {name}");
                Assert.Equal(hint, manager.Hint);
            }
        }

        // Up to the barrier: the face stands beyond the far line, and there the vehicle is still in the bay.
        float face = MathF.Abs(local.Z) - ParkingLevelBuilder.BarrierDepth * 0.5f;
        // A trailer level's vehicle tows its trailer: the bay holds the whole rig.
        var (nose, tail) = BayPlacement.RigEnds(level.Car);
        float length = level.Spawner.Trailer != null ? nose - tail : design.Length;
        float up = towardBarrier * (face - length * 0.5f - 0.05f);
        BayPlacement.Place(level.Car, level.Bay, 0f, up);
        level.RunSeconds(1.5f);
        output.WriteLine($"{design.Name} {up:0.00} m to the barrier: flags {Flags(manager)}, hint \"{manager.Hint}\"");
        Assert.True(manager.IsParked, $"{design.Name} up against the barrier is not parked: {manager.Hint}");
        Assert.Null(manager.Hint);

        BayPlacement.Place(level.Car, level.Bay);
        Assert.True(level.Host.RunUntil(() => manager.IsFinished, 300), $"{design.Name} centred in the bay did not finish: {manager.Hint}");
        Assert.Equal(0, manager.CollisionCount);
    }

    public static TheoryData<int> CarLevels()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < LevelCatalog.For(VehicleType.Car).Count; i++) data.Add(i);
        return data;
    }

    /// <summary>The motorbike on sale with the cars: left centred and straight on the bay of any car level, it finishes it.</summary>
    [Theory]
    [MemberData(nameof(CarLevels))]
    public void The_motorbike_finishes_every_car_level_parked_in_the_bay(int levelIndex)
    {
        int bike = VehicleRoster.Cars.ToList().FindIndex(d => d.Motorbike);
        Assert.True(bike >= 0, "no motorbike among the cars");
        using var level = Level(VehicleType.Car, bike, levelIndex);
        var manager = level.Manager;
        level.Park();
        BayPlacement.Place(level.Car, level.Bay);
        Assert.True(level.Host.RunUntil(() => manager.IsFinished, 300), $"the bike in car level {levelIndex + 1} did not finish: flags {Flags(manager)}, hint \"{manager.Hint}\"");
        Assert.Equal(0, manager.CollisionCount);
    }

    internal static string Flags(ParkingManager m) =>
        $"{(m.t0 ? "FL" : "--")} {(m.t1 ? "FR" : "--")} {(m.t2 ? "BR" : "--")} {(m.t3 ? "BL" : "--")} {(m.tFront ? "front" : "-----")} {(m.tBack ? "back" : "----")}";
}
