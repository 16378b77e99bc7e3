using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;

namespace Kerbly.Game;

/// <summary>
/// Puts the selected vehicle of the level's class into a level: with a <see cref="PlayerCarSpawner"/> on the same
/// object it hands the spawner that vehicle (the spawner adds the markers, the arrow and the player); without one
/// it creates the vehicle at its own position and rotation. It reads the key of its own class ("BusID" in a bus level).
/// </summary>
public sealed class CarLoader : Behaviour
{
    public List<VehicleDesign> Car = new();
    public VehicleType vType = VehicleType.Car;

    /// <summary>The vehicle index read at creation, or -1 when the stored index was outside the list.</summary>
    public int Index { get; private set; } = -1;
    public GameObject? Spawned { get; private set; }

    protected override void Awake()
    {
        var key = ProgressKeys.SelectedVehicle(vType);
        if (key is null || Car.Count == 0)
        {
            Log.Error("[{0}] CarLoader has no vehicles for class {1}", Name, (int)vType);
            return;
        }
        int i = Prefs.GetInt(key);
        if (i < 0 || i >= Car.Count)
        {
            Log.Warning("[{0}] stored vehicle {1} of {2} is not in the list; using vehicle 0", Name, i, key);
            i = 0;
        }
        Index = i;
        var spawner = GetComponent<PlayerCarSpawner>();
        if (spawner.IsAlive())
        {
            spawner.Vehicle = Car[i];
            return;
        }
        Spawned = VehicleTemplates.Template(Car[i]).Instantiate(Transform.Position, Transform.Rotation);
    }
}
