using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Zarvex;

namespace Kerbly.Game;

/// <summary>Creates a fixed vehicle at the template's own pose and puts the player in control of it.</summary>
public sealed class Myspan : Behaviour
{
    public Template? Mycar;

    public CarController? Spawned { get; private set; }

    protected override void Start()
    {
        if (!Mycar.IsAlive())
        {
            Log.Error("[{0}] Myspan without a vehicle template", Name);
            return;
        }
        var root = Mycar.Instantiate();
        var car = root.GetComponent<CarController>();
        if (car is null)
        {
            Log.Error("[{0}] the template {1} made no car", Name, Mycar.Name);
            return;
        }
        Spawned = car;
        var player = PlayerController.GetOrCreatePlayerController();
        if (player != null) player!.Initialize(car);
    }
}
