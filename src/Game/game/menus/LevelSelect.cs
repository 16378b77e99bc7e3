using System.Globalization;
using Kerbly.Platform;
using Kerbly.Platform.UI;

namespace Kerbly.Game;

/// <summary>
/// The level list of one vehicle class in the garage: hides the locks of unlocked levels, shows best times,
/// remembers the chosen level and the night-mode switch.
/// </summary>
public sealed class LevelSelect : Behaviour
{
    public List<GameObject> Locks = new();
    /// <summary>Unlocked levels of the class, read at start (never below 1: the first level is always open).</summary>
    public int temp;
    public GameObject? LevelSelectMenu;
    public GameObject? CarSelectMenu;
    public Toggle? nightMode;
    public List<TextLabel> bestTime = new();
    /// <summary>Optional, one row of three star images per level: lit for each star of the level's best park.</summary>
    public List<List<Image>> stars = new();
    public VehicleType vehicleType = VehicleType.Car;
    /// <summary>
    /// Optional, one per level: the clock each level starts with (minutes, seconds). Where it is given, a label shows
    /// the best run's time ("BEST 00:42", the clock's start less the most time ever left) as the finish menu does,
    /// and a level never finished shows <see cref="NotFinishedText"/>.
    /// </summary>
    public List<(float Minutes, float Seconds)> clockStarts = new();

    public const string NotFinishedText = "--:--";

    protected override void Start()
    {
        temp = UnlockedCount(vehicleType);
        for (int i = 0; i < temp && i < Locks.Count; i++)
        {
            if (Locks[i]) Locks[i].SetActive(false);
        }

        if (nightMode.IsAlive()) nightMode.SetIsOnWithoutNotify(ProgressKeys.IsYes(Prefs.GetInt(ProgressKeys.NightMode)));

        for (int k = 0; k < bestTime.Count; k++)
        {
            if (!bestTime[k]) continue;
            bestTime[k].Text = k < clockStarts.Count ? BestRunText(vehicleType, k, clockStarts[k]) : BestTimeText(vehicleType, k);
        }

        for (int k = 0; k < stars.Count; k++)
        {
            int earned = BestStars(vehicleType, k);
            for (int s = 0; s < stars[k].Count; s++)
                if (stars[k][s]) stars[k][s].Color = s < earned ? UiTheme.Accent : UiTheme.DimStar;
        }
    }

    /// <summary>
    /// The stored unlocked-level count of a class, at least 1: nothing ever writes the first unlock of the bus
    /// and truck classes, and the first level of every class is meant to be open.
    /// </summary>
    public static int UnlockedCount(VehicleType type)
    {
        var key = ProgressKeys.UnlockedLevels(type);
        return key is null ? 0 : Math.Max(1, Prefs.GetInt(key));
    }

    /// <summary>The most stars earned on a level, 0 to 3 (0 when never finished or the entry is damaged).</summary>
    public static int BestStars(VehicleType type, int level)
    {
        var key = ProgressKeys.BestStars(type, level);
        return key is null ? 0 : Math.Clamp(Prefs.GetInt(key), 0, 3);
    }

    /// <summary>"MM:SS" of a level's best result; a level never finished shows 00:00.</summary>
    public static string BestTimeText(VehicleType type, int level)
    {
        var mKey = ProgressKeys.BestMinutes(type, level);
        var sKey = ProgressKeys.BestSeconds(type, level);
        if (mKey is null || sKey is null) return "00:00";
        float m = Prefs.GetFloat(mKey);
        float s = Prefs.GetFloat(sKey);
        if (!LevelClock.IsResult(m, s)) return "00:00"; // a damaged entry reads as never finished
        string mm = (m < 10f ? "0" : "") + m.ToString(CultureInfo.InvariantCulture);
        int whole = (int)MathF.Floor(s);
        string ss = (s < 10f ? "0" : "") + whole.ToString(CultureInfo.InvariantCulture);
        return mm + ":" + ss;
    }

    /// <summary>"BEST MM:SS", the time of a level's best run on a clock of <paramref name="start"/>; "--:--" when never finished.</summary>
    public static string BestRunText(VehicleType type, int level, (float Minutes, float Seconds) start)
    {
        var mKey = ProgressKeys.BestMinutes(type, level);
        var sKey = ProgressKeys.BestSeconds(type, level);
        if (mKey is null || sKey is null || !Prefs.HasKey(mKey)) return NotFinishedText;
        float m = Prefs.GetFloat(mKey), s = Prefs.GetFloat(sKey);
        if (!LevelClock.IsResult(m, s)) return NotFinishedText;
        return "BEST " + LevelClock.TakenText(start.Minutes, start.Seconds, m, s);
    }

    public void LoadLevel(int id)
    {
        if (id < 0 || id >= temp) return;
        var key = ProgressKeys.ChosenLevel(vehicleType);
        if (key is null) return;
        Prefs.SetInt(key, id);
        Prefs.SetInt(ProgressKeys.PlayedClass, (int)vehicleType);
        if (CarSelectMenu.IsAlive()) CarSelectMenu.SetActive(true);
        if (LevelSelectMenu.IsAlive()) LevelSelectMenu.SetActive(false);
    }

    /// <summary>Stores the night-mode switch at once, so a quick scene change or a pause cannot lose it.</summary>
    public void SetNightMode()
    {
        bool on = nightMode.IsAlive() && nightMode.IsOn;
        Prefs.SetInt(ProgressKeys.NightMode, on ? ProgressKeys.Yes : ProgressKeys.No);
    }
}
