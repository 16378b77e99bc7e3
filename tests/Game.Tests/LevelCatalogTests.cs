/*
 * Plays every catalog level with the two extreme vehicle lengths of its class, and checks the
 * catalog's overall shape. AllLevels supplies one row per class and level, and the theory parks,
 * waits for the finish and counts collisions. A newly added level is therefore covered without
 * editing the test.
 */
using Kerbly.Game.Tests.Fixtures;

namespace Kerbly.Game.Tests;

/// <summary>Every level of the catalog can be played: the bay is clear of its neighbours and parking in it finishes.</summary>
public sealed class LevelCatalogTests
{
    /// <summary>
    /// The index counts from zero, as the catalog does; the failure message adds one.
    /// </summary>
    public static TheoryData<VehicleType, int> AllLevels()
    {
        var data = new TheoryData<VehicleType, int>();
        foreach (var type in new[] { VehicleType.Car, VehicleType.Bus, VehicleType.Truck })
            for (int i = 0; i < LevelCatalog.For(type).Count; i++) data.Add(type, i);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_shortest_and_the_longest_vehicle_of_the_class_parked_in_the_bay_finish_without_touching_anything(VehicleType type, int index)
    {
        var roster = VehicleRoster.For(type);
        var lengths = roster.Select(v => v.Length).ToList();
        // IndexOf takes the first vehicle of equal length. If all lengths were the same, the same
        // vehicle would simply run twice.
        foreach (int vehicle in new[] { lengths.IndexOf(lengths.Min()), lengths.IndexOf(lengths.Max()) })
        {
            // Each vehicle gets a fresh level, so collisions and finish state from the first
            // cannot affect the second.
            using var level = Playable.BayFitTests.Level(type, vehicle, index);
            level.Park();
            level.RunSeconds(0.5f);
            Assert.Equal(0, level.Manager.CollisionCount);

            BayPlacement.Place(level.Car, level.Bay);
            Assert.True(level.Host.RunUntil(() => level.Manager.IsFinished, 300),
                $"{roster[vehicle].Name} in {type} level {index + 1} did not finish: {level.Manager.Hint}");
            // Checked again because a touch could also happen while waiting for the finish.
            Assert.Equal(0, level.Manager.CollisionCount);
        }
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
        // Minutes and seconds are joined into seconds, so 1:30 compares as 90. Another level may
        // tie with the first but not exceed it.
        Assert.Equal(levels.Max(l => l.Minutes * 60 + l.Seconds), levels[0].Minutes * 60 + levels[0].Seconds);
    }
}
