using System.Globalization;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.UI;

namespace Kerbly.Game;

/// <summary>
/// The vehicle menu of one class in the garage: browse the class's vehicles on the showroom point, see each price
/// and lock, buy with coins and select an owned one to start the chosen level.
/// </summary>
public sealed class CarSelect : Behaviour
{
    public List<Template> cars = new();
    public Transform? point;
    public List<int> Values = new();
    public GameObject? Lock;
    public GameObject? Shop;
    public GameObject? Buy;
    private int ID;
    public TextLabel? TotalScore;
    public TextLabel? CarValue;
    public GameObject? Loading;
    public string LevelNameDay = SceneNames.MainLevel;
    public string LevelNameNight = SceneNames.MainLevel;
    public string FreeDriveScene = TownScene.Name;
    public VehicleType vType = VehicleType.Car;
    public RingSport? ringSport;
    /// <summary>Optional: the paint shop, told which car is shown.</summary>
    public PaintTuning? paintTuning;
    /// <summary>Optional: shows the browsed vehicle's name.</summary>
    public TextLabel? CarName;
    /// <summary>Optional: says why DRIVE did nothing on a vehicle not owned yet; hidden again on the next browse.</summary>
    public TextLabel? LockedNotice;

    public const string OwnedText = "OWNED";
    public const string LockedText = "LOCKED: BUY IT TO DRIVE";
    private GameObject? shown;

    /// <summary>Raised after a purchase, so the other coin labels can follow.</summary>
    public event Action? Changed;

    public int Index => ID;
    public GameObject? Shown => shown;

    private string? OwnedKey(int index) => ProgressKeys.Owned(vType, index);
    private string? SelectedKey => ProgressKeys.SelectedVehicle(vType);

    public bool IsOwned(int index) => OwnedKey(index) is { } k && ProgressKeys.IsYes(Prefs.GetInt(k));

    /// <summary>True once the menu has run its start.</summary>
    public bool HasStarted { get; private set; }

    protected override void Start()
    {
        HasStarted = true;
        if (!ProgressKeys.IsYes(Prefs.GetInt(ProgressKeys.FirstRun)))
        {
            Prefs.SetInt(ProgressKeys.Owned(VehicleType.Car, 0)!, ProgressKeys.Yes);
            Prefs.SetInt(ProgressKeys.Owned(VehicleType.Bus, 0)!, ProgressKeys.Yes);
            Prefs.SetInt(ProgressKeys.Owned(VehicleType.Truck, 0)!, ProgressKeys.Yes);
            Prefs.SetInt(ProgressKeys.FirstRun, ProgressKeys.Yes);
        }
        ID = SelectedKey is { } k ? Prefs.GetInt(k) : 0;
        OpenOnOwned();
        if (ID >= 0 && ID < cars.Count) Show();
        ShowBalance();
        if (ID >= 0 && ID < Values.Count)
        {
            ShowPrice();
            ShowLock();
        }
        TellShops();
    }

    /// <summary>
    /// The garage opens on a vehicle the player can drive: a stored index of a vehicle not owned (the last one browsed
    /// in the shop) gives way to the nearest owned one below it, or the first owned one, and that index is stored.
    /// With nothing owned the index stays as it was.
    /// </summary>
    private void OpenOnOwned()
    {
        if (IsOwned(ID)) return;
        int owned = -1;
        for (int i = Math.Min(ID, cars.Count - 1); i >= 0 && owned < 0; i--)
            if (IsOwned(i)) owned = i;
        for (int i = 0; i < cars.Count && owned < 0; i++)
            if (IsOwned(i)) owned = i;
        if (owned < 0) return;
        ID = owned;
        if (SelectedKey is { } k) Prefs.SetInt(k, ID);
    }

    /// <summary>Shows the browsed vehicle again (the garage calls this when it switches back to this class).</summary>
    public void ShowCurrent()
    {
        RemoveShown();
        if (ID >= 0 && ID < cars.Count) Show();
        ShowBalance();
        if (ID >= 0 && ID < Values.Count)
        {
            ShowPrice();
            ShowLock();
        }
        TellShops();
    }

    public void NextCar()
    {
        if (ID < cars.Count - 1) ID++;
        Browse();
    }

    public void PrevCar()
    {
        if (ID > 0) ID--;
        Browse();
    }

    private void Browse()
    {
        if (LockedNotice) LockedNotice!.GameObject.SetActive(false);
        if (SelectedKey is { } k) Prefs.SetInt(k, ID);
        RemoveShown();
        if (ID < 0 || ID >= cars.Count)
        {
            Log.Warning("[{0}] there is no vehicle {1} to show", Name, ID);
            return;
        }
        Show();
        TellShops();
        ShowLock();
        ShowPrice();
    }

    private void TellShops()
    {
        if (vType != VehicleType.Car) return;
        if (ringSport.IsAlive())
        {
            ringSport.carID = ID;
            var rings = shown.IsAlive() ? shown.GetComponent<CarRings>() : null;
            ringSport.carRings = rings == null ? null : rings;
            ringSport.LoadRings();
            ringSport.CheakLocks();
        }
        if (paintTuning != null) paintTuning!.SetCarSelected(ID);
    }

    public void SelectCar() => SelectCarFor(ProgressKeys.IsYes(Prefs.GetInt(ProgressKeys.NightMode)) ? LevelNameNight : LevelNameDay);

    /// <summary>Takes the shown vehicle, when owned, to the town to drive freely.</summary>
    public void FreeDrive() => SelectCarFor(FreeDriveScene);

    private void SelectCarFor(string scene)
    {
        if (!IsOwned(ID) && ID >= 0 && ID < cars.Count && LockedNotice)
        {
            LockedNotice!.Text = LockedText;
            LockedNotice.GameObject.SetActive(true);
        }
        if (!IsOwned(ID) || SelectedKey is not { } k) return;
        Prefs.SetInt(k, ID);
        if (Loading.IsAlive()) Loading.SetActive(true);
        Scenes.Load(scene);
    }

    public void BuyCar()
    {
        if (ID < 0 || ID >= Values.Count || OwnedKey(ID) is not { } owned)
        {
            Log.Warning("[{0}] vehicle {1} has no price", Name, ID);
            return;
        }
        int price = Values[ID];
        int balance = Prefs.GetInt(ProgressKeys.Coins);
        if (price > balance)
        {
            InterfaceSounds.Play(InterfaceSound.Locked);
            if (Shop.IsAlive()) Shop.SetActive(true);
            return;
        }
        Prefs.SetInt(owned, ProgressKeys.Yes);
        ProgressKeys.AddCoins(-price);
        InterfaceSounds.Play(InterfaceSound.Purchase);
        if (Lock) Lock!.SetActive(false);
        if (Buy) Buy!.SetActive(false);
        if (LockedNotice) LockedNotice!.GameObject.SetActive(false);
        ShowPrice();
        ShowBalance();
        Changed?.Invoke();
    }

    public void ShowBalance()
    {
        if (TotalScore.IsAlive()) TotalScore.Text = Prefs.GetInt(ProgressKeys.Coins).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The price of a vehicle still for sale; an owned one shows <see cref="OwnedText"/> instead.</summary>
    private void ShowPrice()
    {
        if (!CarValue || ID < 0 || ID >= Values.Count) return;
        CarValue!.Text = IsOwned(ID) ? OwnedText : Values[ID].ToString(CultureInfo.InvariantCulture);
    }

    private void ShowLock()
    {
        bool owned = IsOwned(ID);
        if (Lock.IsAlive()) Lock.SetActive(!owned);
        if (Buy.IsAlive()) Buy.SetActive(!owned);
    }

    private void RemoveShown()
    {
        var previous = GameObject.FindWithTag(Tags.Player);
        if (previous != null) Destroy(previous);
        if (shown != null && shown != previous) Destroy(shown);
        shown = null;
    }

    private void Show()
    {
        var template = cars[ID];
        if (template == null) return;
        var position = point != null ? point!.Position : Transform.Position;
        var rotation = point != null ? point!.Rotation : Transform.Rotation;
        shown = template.Instantiate(position, rotation, point);
        shown.Tag = Tags.Player;
        if (CarName.IsAlive()) CarName.Text = template.Name.ToUpperInvariant();
    }
}
