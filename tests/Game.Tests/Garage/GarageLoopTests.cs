/*
 * Plays one full round for each vehicle class: pick a level in the garage, drive, park, leave, and
 * read the reward in the garage. Everything runs in a single GarageRig, so the preferences written
 * by the level are the ones the garage shows on return. The steps depend on each other, from
 * choosing a level to the click on Exit, and only the driving is skipped by placing the vehicle in
 * the bay.
 */
using System.Numerics;
using Kerbly.Game.Tests.Fixtures;
using Kerbly.Platform;

namespace Kerbly.Game.Tests.Garage;

/// <summary>The whole loop: garage → level with the class's selected vehicle → parked → Exit → the garage shows the reward.</summary>
public sealed class GarageLoopTests
{
    [Theory]
    [InlineData(VehicleType.Car, 0, "Hatchback")]
    [InlineData(VehicleType.Bus, 1, "Shuttle")]
    [InlineData(VehicleType.Truck, 2, "Tractor")]
    public void A_level_played_from_the_garage_pays_and_unlocks_the_next_one(VehicleType type, int vehicle, string expected)
    {
        // One word builds both the preference keys and the menu paths. With the word "Car",
        // vehicle 0 is owned under "Car0", chosen under "CarID", and its buttons lie under
        // "CarMenu/".
        string word = ProgressKeys.ClassWord(type)!;
        using var rig = new GarageRig(seed: p =>
        {
            p.SetInt(word + vehicle, 3);
            p.SetInt(word + "ID", vehicle);
        });
        // The car tab is the one open at the start, so only the other classes need the click.
        if (type != VehicleType.Car) rig.Click("Tab" + word.ToUpperInvariant());
        string menu = word + "Menu/";
        rig.Click(menu + "CarSelectMenu/Bar/Levels");
        // Drive is offered only after a level has been chosen, so it must not be active yet.
        Assert.False(rig.HasActiveButton(menu + "CarSelectMenu/Bar/Drive"));
        rig.Click(menu + "LevelSelectMenu/Level1"); // still locked: nothing happens
        Assert.True(rig.HasActiveButton(menu + "LevelSelectMenu/Level0"));
        rig.Click(menu + "LevelSelectMenu/Level0");
        // Levels count from 0 inside and from 1 on the screen, so Level0 reads as LEVEL 1.
        Assert.Equal("LEVEL 1", rig.Label(menu + "CarSelectMenu/Bar/ChosenLevel").Text);
        rig.Click(menu + "CarSelectMenu/Bar/Drive", frames: 3);
        Assert.Equal(SceneNames.MainLevel, rig.Engine.ActiveScene.Name);

        // The level spawned the class's selected vehicle, not the selected car.
        var spawner = rig.Engine.FindObjectOfType<PlayerCarSpawner>()!;
        Assert.Equal(expected, spawner.Car!.VehicleName);
        Assert.Equal(type, rig.Engine.FindObjectOfType<LevelLoader>()!.vehicleType);

        var manager = rig.Engine.FindObjectOfType<ParkingManager>()!;
        var bay = rig.Engine.FindWithTag(Tags.ParkPlace)!.Transform;
        // The spawned vehicle itself, put in the middle of the bay (the driving is the level tests' business).
        rig.Host.RunFrames(2);
        BayPlacement.Place(spawner.Car!, bay);
        Assert.True(rig.Host.RunUntil(() => manager.IsFinished, 400), $"{expected} did not finish: hint \"{manager.Hint}\"");
        // Read before leaving, so the label in the garage can be compared with what the level
        // really paid.
        int coins = rig.Prefs.GetInt("Coins");
        Assert.True(coins > 0);

        rig.Click("FinishMenu/Exit", frames: 3);
        Assert.Equal(SceneNames.GarageBus, rig.Engine.ActiveScene.Name);
        // The garage reopens on the class that was just played, not on its first tab.
        Assert.Equal(type, rig.Find<GarageMenu>().Shown);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Label("CoinsPanel/TotalScore").Text);
        var levels = rig.Engine.FindObjectsOfType<LevelSelect>(includeInactive: true).First(l => l.vehicleType == type);
        // With two levels open, indexes 0 and 1 are free, so lock 1 is gone and lock 2 still
        // hangs.
        Assert.Equal(2, levels.temp);
        Assert.False(levels.Locks[1].ActiveSelf);
        Assert.True(levels.Locks[2].ActiveSelf);
        // "00:00" is what the label shows without a recorded time, so any other text means the
        // finish was stored.
        Assert.NotEqual("00:00", levels.bestTime[0].Text);
        Assert.Equal(vehicle, rig.Select(type).Index);
    }
}
