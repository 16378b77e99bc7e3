using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;

namespace Kerbly.Game;

/// <summary>Activates the chosen level's object of its class inside the level scene.</summary>
public sealed class LevelLoader : Behaviour
{
    public VehicleType vehicleType = VehicleType.Car;
    public List<GameObject> Levels = new();

    /// <summary>The level object made active at start, or null.</summary>
    public GameObject? ActiveLevel { get; private set; }

    protected override void Start()
    {
        var key = ProgressKeys.ChosenLevel(vehicleType);
        if (key is null) return;
        int id = Prefs.GetInt(key);
        if (id < 0 || id >= Levels.Count || !Levels[id])
        {
            Log.Warning("[{0}] LevelLoader has no level {1} of {2} levels", Name, id, Levels.Count);
            return;
        }
        ActiveLevel = Levels[id];
        ActiveLevel.SetActive(true);
    }
}
