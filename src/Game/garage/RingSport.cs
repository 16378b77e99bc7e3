using System.Collections;
using System.Globalization;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.UI;

namespace Kerbly.Game;

/// <summary>
/// The rim shop of the car garage: four rim styles per car, bought with coins once per car and fitted for free
/// afterwards. Style 0 is free for cars 0 and 1.
/// </summary>
public sealed class RingSport : Behaviour
{
    public CarRings? carRings;
    public List<int> ringPrice = new();
    public TextLabel? ScoreText;
    public List<GameObject> ringLocks = new();
    public GameObject? Shop;
    public int carID;

    /// <summary>Raised after a purchase or a fitting, so the other coin labels can follow.</summary>
    public event Action? Changed;

    protected override void Start() => StartRoutine(Begin());

    private IEnumerator Begin()
    {
        Prefs.SetInt(ProgressKeys.RingOwned(0, 0), ProgressKeys.Yes);
        Prefs.SetInt(ProgressKeys.RingOwned(1, 0), ProgressKeys.Yes);
        carID = Prefs.GetInt(ProgressKeys.SelectedVehicle(VehicleType.Car)!);
        CheakLocks();
        yield return new WaitForEndOfFrame();
        carRings = FindShownRings();
        LoadRings();
    }

    private static CarRings? FindShownRings()
    {
        var shown = GameObject.FindWithTag(Tags.Player);
        if (!shown.IsAlive()) return null;
        var rings = shown.GetComponent<CarRings>();
        return rings == null ? null : rings;
    }

    public bool Owns(int style) => ProgressKeys.IsYes(Prefs.GetInt(ProgressKeys.RingOwned(carID, style)));

    public void CheakLocks()
    {
        for (int i = 0; i < ringLocks.Count; i++)
            if (ringLocks[i]) ringLocks[i].SetActive(!Owns(i));
    }

    public void SelectRing(int id)
    {
        if (id < 0 || id >= RimStyles.Count)
        {
            Log.Warning("[{0}] there is no rim style {1}", Name, id);
            return;
        }
        if (!Owns(id))
        {
            if (id >= ringPrice.Count)
            {
                Log.Error("[{0}] rim style {1} has no price", Name, id);
                return;
            }
            int coins = Prefs.GetInt(ProgressKeys.Coins);
            int price = ringPrice[id];
            if (coins < price)
            {
                if (Shop.IsAlive()) Shop.SetActive(true);
                return;
            }
            // The grant and the charge are stored together before anything else runs, so a fault later on never
            // charges for a rim the player does not get.
            Prefs.SetInt(ProgressKeys.RingOwned(carID, id), ProgressKeys.Yes);
            ProgressKeys.AddCoins(-price);
            if (ScoreText) ScoreText!.Text = (coins - price).ToString(CultureInfo.InvariantCulture);
            if (id < ringLocks.Count && ringLocks[id]) ringLocks[id].SetActive(false);
        }
        Prefs.SetInt(ProgressKeys.RingId(carID), id);
        LoadRings();
        Changed?.Invoke();
    }

    public void LoadRings()
    {
        CheakLocks();
        if (!carRings.IsAlive())
        {
            carRings = FindShownRings();
            if (!carRings.IsAlive()) return; // the shown vehicle has no rim sets (or none is shown)
        }
        carRings.Show(Prefs.GetInt(ProgressKeys.RingId(carID)));
    }
}
