using Kerbly.Game.Tests.Fixtures;
using Xunit.Abstractions;

namespace Kerbly.Game.Tests.Playable;

/// <summary>
/// The truck levels with a trailer, in the real level scene with real physics: every truck starts with its trailer
/// coupled (the tractor unit its semi-trailer), the bay is as long as the rig, and the rig left centred and straight
/// in it finishes the level without a hit, its trailer covering the back of the bay; 1.5 m short of the barrier it
/// is not parked (in a reversing level the trailer's tail is what the back line waits for).
/// </summary>
public sealed class TrailerLevelTests
{
    private readonly ITestOutputHelper output;

    public TrailerLevelTests(ITestOutputHelper output) => this.output = output;

    public static TheoryData<int, int> TrucksInTrailerLevels()
    {
        var data = new TheoryData<int, int>();
        var levels = LevelCatalog.TruckLevels;
        for (int l = 0; l < levels.Count; l++)
        {
            if (!levels[l].Trailer) continue;
            for (int v = 0; v < VehicleRoster.Trucks.Count; v++) data.Add(v, l);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(TrucksInTrailerLevels))]
    public void The_rig_parks_in_the_bay_and_the_vehicle_alone_does_not(int vehicle, int levelIndex)
    {
        var design = VehicleRoster.Trucks[vehicle];
        using var level = BayFitTests.Level(VehicleType.Truck, vehicle, levelIndex);
        var trailer = level.Spawner.Trailer;
        Assert.NotNull(trailer);
        Assert.Same(trailer, level.Car.ConnectedTrailer);
        Assert.Equal(TrailerTemplates.For(design).Name, trailer!.VehicleName);
        var manager = level.Manager;
        level.Park();
        level.RunSeconds(1f);
        Assert.True(trailer.HitchGap < 0.05f, $"the hitch is open {trailer.HitchGap:0.00} m at the start");

        // 1.5 m away from the barrier the rig's far end is short of its line: not parked.
        var barrier = level.Engine.FindObjectOfType<LevelLoader>()!.ActiveLevel!.Transform.Find("Barrier")!;
        float towardBarrier = MathF.Sign(level.Bay.InverseTransformPoint(barrier.Position).Z);
        BayPlacement.Place(level.Car, level.Bay, 0f, -1.5f * towardBarrier);
        level.RunSeconds(1f);
        bool everParked = false;
        for (int i = 0; i < 75; i++)
        {
            level.Host.RunFrame();
            everParked |= manager.IsParked;
        }
        output.WriteLine($"{design.Name} 1.5 m off: flags {BayFitTests.Flags(manager)}, hint \"{manager.Hint}\"");
        Assert.False(everParked);
        Assert.Equal(towardBarrier > 0 ? ParkingManager.HintBack : ParkingManager.HintFront, manager.Hint);

        BayPlacement.Place(level.Car, level.Bay);
        bool finished = level.Host.RunUntil(() => manager.IsFinished, 300);
        output.WriteLine($"{design.Name} centred: flags {BayFitTests.Flags(manager)}, hint \"{manager.Hint}\", articulation {trailer.ArticulationAngle:0.0}");
        Assert.True(finished, $"{design.Name} with its trailer centred in the bay did not finish: {manager.Hint}");
        Assert.Equal(0, manager.CollisionCount);
        Assert.Same(trailer, level.Car.ConnectedTrailer);

        // The back of the bay was covered by the trailer alone: the vehicle's own body ends well ahead of it.
        var carTail = level.Bay.InverseTransformPoint(level.Car.Transform.TransformPoint(new System.Numerics.Vector3(0, 0, level.Car.Bounds.Center.Z - level.Car.Bounds.Extents.Z)));
        var backZone = level.Bay.Find("Zone3")!.LocalPosition;
        float bayForward = MathF.Sign(Vector3Dot(level.Car.Transform.Forward, level.Bay.Forward));
        output.WriteLine($"{design.Name}: the vehicle's tail at {carTail.Z:0.0} m along the bay, back corner zones at {backZone.Z:0.0} m");
        Assert.True(bayForward * (carTail.Z - backZone.Z) > 2f);
    }

    private static float Vector3Dot(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Dot(a, b);
}
