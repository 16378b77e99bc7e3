/*
 * Pins the exact text of the preference keys, because a value saved under one spelling is not
 * found under another. The class keys are checked for the three known vehicle classes and for
 * numbers outside them, which must give null. Further tables cover keys composed without a class
 * and the stored number that counts as yes.
 */
namespace Kerbly.Game.Tests;

/// <summary>How the progress keys are composed for each vehicle class and index.</summary>
public sealed class ProgressKeysTests
{
    [Theory]
    [InlineData(VehicleType.Car, "Car", "CarID", "CarLevelID", "CarLevelNum", "CarMinutes10", "CarSeconds10", "Car12")]
    [InlineData(VehicleType.Bus, "Bus", "BusID", "BusLevelID", "BusLevelNum", "BusMinutes10", "BusSeconds10", "Bus12")]
    [InlineData(VehicleType.Truck, "Truck", "TruckID", "TruckLevelID", "TruckLevelNum", "TruckMinutes10", "TruckSeconds10", "Truck12")]
    public void Each_class_has_its_own_key_family(VehicleType type, string word, string selected, string chosen,
        string unlocked, string minutes10, string seconds10, string owned12)
    {
        Assert.Equal(word, ProgressKeys.ClassWord(type));
        Assert.Equal(selected, ProgressKeys.SelectedVehicle(type));
        Assert.Equal(chosen, ProgressKeys.ChosenLevel(type));
        Assert.Equal(unlocked, ProgressKeys.UnlockedLevels(type));
        Assert.Equal(minutes10, ProgressKeys.BestMinutes(type, 10));
        Assert.Equal(seconds10, ProgressKeys.BestSeconds(type, 10));
        Assert.Equal(owned12, ProgressKeys.Owned(type, 12));
        // Index 1 must not land on index 10's key, as it would if only the first digit were kept.
        Assert.NotEqual(ProgressKeys.BestMinutes(type, 1), ProgressKeys.BestMinutes(type, 10));
        Assert.True(ProgressKeys.IsKnown(type));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(7)]
    public void An_unknown_class_has_no_keys(int value)
    {
        // C# casts an int to an enum without checking it, so a class number read from storage can
        // name no class; the key methods must then return null rather than a key with no class
        // word.
        var type = (VehicleType)value;
        Assert.False(ProgressKeys.IsKnown(type));
        Assert.Null(ProgressKeys.ClassWord(type));
        Assert.Null(ProgressKeys.SelectedVehicle(type));
        Assert.Null(ProgressKeys.ChosenLevel(type));
        Assert.Null(ProgressKeys.UnlockedLevels(type));
        Assert.Null(ProgressKeys.BestMinutes(type, 0));
        Assert.Null(ProgressKeys.BestSeconds(type, 0));
        Assert.Null(ProgressKeys.Owned(type, 0));
    }

    /// <summary>
    /// The keys are composed while the table is built, so the test itself only compares strings.
    /// The index leads in some keys and trails in others: RingOwned(11, 0) gives 11Ring0,
    /// CameraIndex(0) gives CameraIndex0.
    /// </summary>
    public static TheoryData<string, string> VehicleKeys => new()
    {
        { ProgressKeys.RingOwned(0, 2), "0Ring2" },
        { ProgressKeys.RingOwned(11, 0), "11Ring0" },
        { ProgressKeys.RingId(4), "4RingID" },
        { ProgressKeys.BodyPaint(1), "1_BodyPaint" },
        { ProgressKeys.NeonColor(10), "10_NeonColor" },
        { ProgressKeys.CameraIndex(0), "CameraIndex0" },
        { ProgressKeys.Owned(VehicleType.Car, 0)!, "Car0" },
        { ProgressKeys.AmplifyColor, "amplifyColor" },
        { ProgressKeys.Controll, "Controll" },
    };

    [Theory]
    [MemberData(nameof(VehicleKeys))]
    public void Composed_keys_are_plain_decimal_text(string key, string expected) => Assert.Equal(expected, key);

    /// <summary>
    /// Yes is the exact number 3, not any non-zero value: 1 and 7 read as no, and so does -3.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    [InlineData(7, false)]
    [InlineData(-3, false)]
    public void Only_three_means_yes(int stored, bool yes) => Assert.Equal(yes, ProgressKeys.IsYes(stored));
}
