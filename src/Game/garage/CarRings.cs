using Kerbly.Platform;

namespace Kerbly.Game;

/// <summary>
/// The four rim sets of a car (one entry per wheel, the wheels in the same order in every set). At creation it fits
/// the style stored for the selected car, so every instance, in the garage or a level, wears the chosen rims.
/// </summary>
public sealed class CarRings : Behaviour
{
    public List<GameObject> rings_0 = new();
    public List<GameObject> rings_1 = new();
    public List<GameObject> rings_2 = new();
    public List<GameObject> rings_3 = new();
    private int carID;

    public int CarID => carID;

    protected override void Awake()
    {
        carID = Prefs.GetInt(ProgressKeys.SelectedVehicle(VehicleType.Car)!);
        Show(Prefs.GetInt(ProgressKeys.RingId(carID)));
    }

    /// <summary>The set of a style (0 to 3), or null for any other number.</summary>
    public List<GameObject>? Set(int style) => style switch
    {
        0 => rings_0,
        1 => rings_1,
        2 => rings_2,
        3 => rings_3,
        _ => null,
    };

    /// <summary>Shows entry i of the style's set and hides entry i of the other three; any other style changes nothing.</summary>
    public void Show(int style)
    {
        var shown = Set(style);
        if (shown is null) return;
        for (int i = 0; i < shown.Count; i++)
        {
            for (int other = 0; other < RimStyles.Count; other++)
            {
                var list = Set(other)!;
                if (i >= list.Count || !list[i]) continue;
                list[i].SetActive(other == style);
            }
        }
    }

    /// <summary>The style whose first rim is showing, or -1.</summary>
    public int FittedStyle
    {
        get
        {
            for (int s = 0; s < RimStyles.Count; s++)
            {
                var list = Set(s)!;
                if (list.Count > 0 && list[0] && list[0].ActiveSelf) return s;
            }
            return -1;
        }
    }
}
