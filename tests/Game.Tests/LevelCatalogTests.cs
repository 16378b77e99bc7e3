using Kerbly.Game.Tests.Fixtures;

namespace Kerbly.Game.Tests;

/// <summary>Every car level of the catalog can be played: the bay is clear of its neighbours and parking in it finishes.</summary>
public sealed class LevelCatalogTests
{
    public static TheoryData<int> CarLevels()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < LevelCatalog.CarLevels.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(CarLevels))]
    public void A_car_parked_in_the_bay_finishes_without_touching_anything(int index)
    {
        var layout = LevelCatalog.CarLevels[index];
        using var rig = LevelRig.Start(layout, seed: p => p.SetInt("CarLevelID", index));
        rig.RunFrames(3);
        Assert.Equal(0, rig.Manager.CollisionCount);

        rig.ParkInBay();
        Assert.True(rig.RunUntil(() => rig.Manager.IsFinished, 6f), $"level {index} did not finish");
        Assert.Equal(0, rig.Manager.CollisionCount);
        Assert.Equal(0, rig.Physics.CollisionsEntered);
    }

    [Fact]
    public void The_levels_grow_harder_and_one_is_at_night()
    {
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
