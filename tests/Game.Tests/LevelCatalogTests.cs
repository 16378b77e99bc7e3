using Kerbly.Game.Tests.Fixtures;

namespace Kerbly.Game.Tests;

/// <summary>Every car level of the catalog can be played: the bay is clear of its neighbours and parking in it finishes.</summary>
public sealed class LevelCatalogTests
{
    public static TheoryData<VehicleType, int> AllLevels()
    {
        var data = new TheoryData<VehicleType, int>();
        foreach (var type in new[] { VehicleType.Car, VehicleType.Bus, VehicleType.Truck })
            for (int i = 0; i < LevelCatalog.For(type).Count; i++) data.Add(type, i);
        return data;
    }

    /// <summary>Body length of each class's vehicle (a truck with its trailer).</summary>
    private static float LengthOf(VehicleType type) => type switch
    {
        VehicleType.Bus => 12f,
        VehicleType.Truck => 16f,
        _ => 4.2f,
    };

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void A_vehicle_parked_in_the_bay_finishes_without_touching_anything(VehicleType type, int index)
    {
        var layout = LevelCatalog.For(type)[index];
        float length = LengthOf(type);
        using var rig = LevelRig.Start(layout, seed: p => p.SetInt(ProgressKeys.ChosenLevel(type)!, index),
            bodyLength: length, markerOffset: length * 0.5f - 0.2f);
        rig.RunFrames(3);
        Assert.Equal(0, rig.Manager.CollisionCount);

        rig.ParkInBay();
        Assert.True(rig.RunUntil(() => rig.Manager.IsFinished, 6f), $"{type} level {index} did not finish");
        Assert.Equal(0, rig.Manager.CollisionCount);
        Assert.Equal(0, rig.Physics.CollisionsEntered);
    }

    [Fact]
    public void The_car_levels_grow_harder_and_one_is_at_night()
    {
        Assert.True(LevelCatalog.BusLevels.Count >= 4);
        Assert.True(LevelCatalog.TruckLevels.Count >= 4);
        var levels = LevelCatalog.CarLevels;
        Assert.True(levels.Count >= 8);
        Assert.Contains(levels, l => l.Night);
        Assert.Contains(levels, l => l.Kerbs.Count > 0);
        Assert.Contains(levels, l => MathF.Abs(l.BayHeading - 180f) < 0.1f); // reverse parking
        // The first level is the roomiest and has the most time; the last ones are tighter or shorter.
        Assert.Equal(levels.Max(l => l.BayWidth), levels[0].BayWidth);
        Assert.Equal(levels.Max(l => l.Minutes * 60 + l.Seconds), levels[0].Minutes * 60 + levels[0].Seconds);
    }
}
