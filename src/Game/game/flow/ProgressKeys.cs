using System.Globalization;

namespace Kerbly.Game;

/// <summary>
/// Every key the game keeps in the preference store, in one place. Composed keys append (or prepend) the decimal
/// text of an index: "Car" + 3 is Car3, "CarMinutes" + 10 is CarMinutes10, 0 + "Ring" + 2 is 0Ring2.
/// Class-dependent keys answer null for a value outside <see cref="VehicleType"/>; callers then touch no key.
/// </summary>
public static class ProgressKeys
{
    /// <summary>A stored yes. Flags are compared with this value, never tested for non-zero.</summary>
    public const int Yes = 3;
    public const int No = 0;

    public const string Coins = "Coins";
    public const string FirstRun = "FirstRun";
    public const string NightMode = "NightMode";
    public const string AmbientSound = "AmbientSound";
    public const string Sea = "Sea";
    public const string AmplifyColor = "amplifyColor";
    public const string Quality = "Quality";
    public const string Resolution = "Resolution";
    public const string Loaded = "Loaded";
    public const string Controll = "Controll";

    /// <summary>
    /// The vehicle class whose level is being played (a <see cref="VehicleType"/> value), written with the level
    /// choice: the level scene holds the levels of every class and builds the ones of this class.
    /// </summary>
    public const string PlayedClass = "PlayedClass";

    // Keys of the vehicle package.
    public const string CameraIndexWord = "CameraIndex";
    public const string MobileControlsIndex = "MobileControlsIndex";
    public const string ButtonsPanelIsOpen = "ButtonsPanelIsOpen";
    public const string GamePadP1 = "GamePadP1";
    public const string GamePadP2 = "GamePadP2";

    /// <summary>"ButtonsPanelIsOpen" uses 1 for open; every other value means closed.</summary>
    public const int ButtonsPanelOpen = 1;

    /// <summary>Reload marker of the follow camera: set right after it forced a reload, then after the reloaded scene started.</summary>
    public const int LoadedReloading = 3;
    public const int LoadedStarted = 7;

    public static bool IsYes(int storedValue) => storedValue == Yes;

    /// <summary>
    /// Adds <paramref name="amount"/> (a payout, or minus a price) to the "Coins" balance and returns the new balance.
    /// The sum is taken without wrapping and kept between 0 and <see cref="int.MaxValue"/>: a rich player stays rich.
    /// </summary>
    public static int AddCoins(int amount)
    {
        long sum = (long)Kerbly.Platform.Prefs.GetInt(Coins) + amount;
        int balance = (int)Math.Clamp(sum, 0L, int.MaxValue);
        Kerbly.Platform.Prefs.SetInt(Coins, balance);
        return balance;
    }

    public static bool IsKnown(VehicleType type) => type is VehicleType.Car or VehicleType.Bus or VehicleType.Truck;

    /// <summary>"Car", "Bus" or "Truck".</summary>
    public static string? ClassWord(VehicleType type) => type switch
    {
        VehicleType.Car => "Car",
        VehicleType.Bus => "Bus",
        VehicleType.Truck => "Truck",
        _ => null,
    };

    private static string Text(int index) => index.ToString(CultureInfo.InvariantCulture);

    /// <summary>Ownership flag of vehicle <paramref name="index"/> of a class: Car3, Bus0 ...</summary>
    public static string? Owned(VehicleType type, int index) => ClassWord(type) is { } w ? w + Text(index) : null;

    /// <summary>Index of the selected vehicle of a class: "CarID", "BusID", "TruckID".</summary>
    public static string? SelectedVehicle(VehicleType type) => ClassWord(type) is { } w ? w + "ID" : null;

    /// <summary>Index of the chosen (or played) level of a class: "CarLevelID" ...</summary>
    public static string? ChosenLevel(VehicleType type) => ClassWord(type) is { } w ? w + "LevelID" : null;

    /// <summary>Number of unlocked levels of a class: "CarLevelNum" ...</summary>
    public static string? UnlockedLevels(VehicleType type) => ClassWord(type) is { } w ? w + "LevelNum" : null;

    /// <summary>Best result of a level, whole minutes left: CarMinutes0 ...</summary>
    public static string? BestMinutes(VehicleType type, int level) => ClassWord(type) is { } w ? w + "Minutes" + Text(level) : null;

    /// <summary>Best result of a level, seconds part: CarSeconds0 ...</summary>
    public static string? BestSeconds(VehicleType type, int level) => ClassWord(type) is { } w ? w + "Seconds" + Text(level) : null;

    /// <summary>Most stars ever earned on a level (0 to 3; absent: never finished): CarStars0 ...</summary>
    public static string? BestStars(VehicleType type, int level) => ClassWord(type) is { } w ? w + "Stars" + Text(level) : null;

    /// <summary>Rim style <paramref name="rim"/> owned for car <paramref name="vehicle"/>: 0Ring2.</summary>
    public static string RingOwned(int vehicle, int rim) => Text(vehicle) + "Ring" + Text(rim);

    /// <summary>Rim style fitted to a car: 4RingID.</summary>
    public static string RingId(int vehicle) => Text(vehicle) + "RingID";

    /// <summary>Paint texture index of a car: 1_BodyPaint.</summary>
    public static string BodyPaint(int vehicle) => Text(vehicle) + "_BodyPaint";

    /// <summary>Neon colour index of a car: 1_NeonColor.</summary>
    public static string NeonColor(int vehicle) => Text(vehicle) + "_NeonColor";

    /// <summary>Camera preset of a player: CameraIndex0.</summary>
    public static string CameraIndex(int player) => CameraIndexWord + Text(player);
}
