using Kerbly.Platform;
using Kerbly.Platform.UI;

namespace Kerbly.Game;

/// <summary>The result menu after a level: continue with the next level, retry, or go back to the garage.</summary>
public sealed class Success : Behaviour
{
    public const string LoadingMessage = "Loading...";

    public TextLabel? LoadingTXT;
    public ParkingManager? manager;
    public string garageName = SceneNames.GarageBus;
    public VehicleType vehicleType = VehicleType.Car;

    /// <summary>How many levels the class has in the level scene; 0 when unknown (then Continue never stops at the end).</summary>
    public int LevelCount;

    protected override void Start() => StartRoutine(FindManager());

    private IEnumerator<object?> FindManager()
    {
        yield return new WaitForSeconds(0.3f);
        var go = GameObject.FindWithTag(Tags.Manager);
        if (go.IsAlive()) manager = go.GetComponent<ParkingManager>();
    }

    public void ActiveHelper()
    {
        if (!manager.IsAlive()) return;
        var helper = manager.Helper;
        if (!helper.IsAlive()) return;
        helper.SetActive(!helper.ActiveSelf);
    }

    public void Continue()
    {
        ShowLoading();
        var key = ProgressKeys.ChosenLevel(vehicleType);
        if (key is null) return;
        int next = Prefs.GetInt(key) + 1;
        if (LevelCount > 0 && next >= LevelCount)
        {
            // That was the class's last level: back to its level list rather than an empty level scene.
            Scenes.Load(garageName);
            return;
        }
        Prefs.SetInt(key, next);
        Scenes.Load(Scenes.ActiveName);
    }

    public void Retry()
    {
        ShowLoading();
        Scenes.Load(Scenes.ActiveName);
    }

    public void Exit()
    {
        ShowLoading();
        Scenes.Load(garageName);
    }

    /// <summary>Shows the loading text and puts time back to normal: a scene must never open frozen or fast.</summary>
    private void ShowLoading()
    {
        if (LoadingTXT) LoadingTXT!.Text = LoadingMessage;
        Time.TimeScale = 1f;
    }
}
