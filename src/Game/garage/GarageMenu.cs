using Kerbly.Platform;
using Kerbly.Platform.UI;

namespace Kerbly.Game;

/// <summary>
/// Switches the garage between its three class menus (one vehicle on the turntable at a time) and keeps the shared
/// coin label and the showroom camera in step with the class shown.
/// </summary>
public sealed class GarageMenu : Behaviour
{
    public List<GameObject> ClassMenus = new();
    public List<CarSelect> Selects = new();
    public List<Button> Tabs = new();
    public Kv_ShowroomCamera? ShowroomCamera;
    /// <summary>Orbit radius and look height of the showroom camera per class.</summary>
    public List<(float Distance, float Height)> Views = new();

    public VehicleType Shown { get; private set; } = VehicleType.Car;

    protected override void Start()
    {
        var played = (VehicleType)Prefs.GetInt(ProgressKeys.PlayedClass);
        ShowClass(ProgressKeys.IsKnown(played) ? played : VehicleType.Car);
    }

    public void ShowClass(VehicleType type)
    {
        int index = (int)type;
        if (index < 0 || index >= ClassMenus.Count) return;
        Shown = type;
        var previous = GameObject.FindWithTag(Tags.Player);
        if (previous != null) Destroy(previous);
        for (int i = 0; i < ClassMenus.Count; i++)
            if (i != index && ClassMenus[i]) ClassMenus[i].SetActive(false);
        ClassMenus[index].SetActive(true);
        // A menu seen before shows its vehicle again; a new one does so when it starts.
        if (Selects[index].HasStarted) Selects[index].ShowCurrent();
        for (int i = 0; i < Tabs.Count; i++)
            if (Tabs[i]) Tabs[i].TintFrom(i == index ? UiTheme.Accent : UiTheme.Tab);
        if (ShowroomCamera.IsAlive() && index < Views.Count)
        {
            ShowroomCamera.distance = Views[index].Distance;
            ShowroomCamera.lookHeight = Views[index].Height;
            ShowroomCamera.Snap();
        }
    }
}
