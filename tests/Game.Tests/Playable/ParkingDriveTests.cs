using System.Numerics;
using Kerbly.Platform.Input;
using Kerbly.Platform.Physics;
using Xunit.Abstractions;

namespace Kerbly.Game.Tests.Playable;

/// <summary>
/// Car level 0 played as a player would: the spawned default car is driven through the keyboard axes along the
/// lot into the bay and held there on the hand brake, with real physics deciding the zones and the hits.
/// </summary>
public sealed class ParkingDriveTests
{
    private readonly ITestOutputHelper output;

    public ParkingDriveTests(ITestOutputHelper output) => this.output = output;

    [Theory]
    [InlineData(0, 3, "Stars3")]
    [InlineData(1, 2, "Stars2")]
    [InlineData(2, 1, "Stars1")]
    public void Driving_into_the_bay_finishes_the_level_and_pays_by_the_hits_on_the_way(int conesOnPath, int coins, string stars)
    {
        using var level = new PlayableLevel(seed: p => p.SetInt("Coins", 10));
        for (int i = 0; i < conesOnPath; i++)
            level.LooseConeAt(i, new Vector3(i % 2 == 0 ? 0.55f : -0.55f, 0.5f, 7f + 5f * i));

        // The car runs on a little once the driver holds it: aim short of the bay centre.
        var stop = level.Bay.Position - new Vector3(0, 0, 0.25f);
        bool arrived = level.DriveTo(stop);
        var p = level.Car.Transform.Position;
        output.WriteLine($"arrived {arrived} at {p} heading {level.Heading:F1} after {level.DrivingTime:F1} s; hits {level.Manager.CollisionCount}");
        Assert.True(arrived, $"the car stopped at {p}");
        level.Park();
        Assert.True(level.Host.RunUntil(() => level.Manager.IsFinished, 400), "the level finished after four seconds in the bay");

        Assert.Equal(conesOnPath, level.Manager.CollisionCount);
        Assert.True(level.Manager.FinishMenu!.ActiveSelf);
        Assert.Equal(10 + coins, level.Prefs.GetInt("Coins"));
        Assert.True(level.Manager.FinishMenu.Transform.Find(stars)!.GameObject.ActiveSelf);
        Assert.Equal(2, level.Prefs.GetInt("CarLevelNum"));
        // The best result is the clock's time left: 1:59 less the drive and the four seconds in the bay.
        Assert.Equal(1f, level.Prefs.GetFloat("CarMinutes0"));
        float left = level.Prefs.GetFloat("CarSeconds0");
        Assert.InRange(left, 59f - level.DrivingTime - 4.5f - 1f, 59f - 4f);
        Assert.True(level.Car.RB.IsKinematic, "the finished level freezes the car");
    }
}
