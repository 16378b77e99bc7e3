using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;

namespace Kerbly.Game;

/// <summary>
/// Activates the chosen level's object of its class inside the level scene. A stored choice this build has no level
/// for plays level 0 and becomes 0 in the store, so the result, the best time and the unlock go to the level played.
/// </summary>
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
            // A save from another build can name a level this one lacks: play the first rather than an empty lot.
            if (Levels.Count == 0 || !Levels[0])
            {
                Log.Error("[{0}] LevelLoader has no levels to play", Name);
                return;
            }
            Log.Warning("Chosen {0} level {1} does not exist; playing level 0", ProgressKeys.ClassWord(vehicleType)!.ToLowerInvariant(), id);
            id = 0;
            Prefs.SetInt(key, id);
        }
        ActiveLevel = Levels[id];
        ActiveLevel.SetActive(true);
    }
}
