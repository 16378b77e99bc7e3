using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Input;
using Zarvex;

namespace Kerbly.Zarvex.Tests.Player;

/// <summary>A vehicle scene with flat ground, one car and the desktop player controller made on demand.</summary>
internal sealed class PlayerRig : IDisposable
{
    public VehicleScene Scene { get; } = new();
    public CarController Car { get; }

    public PlayerRig(Action<CarController>? configure = null)
    {
        Scene.Ground();
        Car = Scene.Car(new Vector3(0, 0.05f, 0), Quaternion.Identity, configure);
        Scene.Step();
    }

    public Engine Engine => Scene.Engine;
    public InputState Input => Scene.Engine.InputState;

    public PlayerController Bind(VehicleController? vehicle = null)
    {
        var player = PlayerController.GetOrCreatePlayerController()!;
        player.Initialize(vehicle ?? Car);
        return player;
    }

    /// <summary>The pedals as the player's keys or triggers work them: positive throttle, negative brake.</summary>
    public void Pedals(float value)
    {
        Input.SetAxis("Acceleration", MathF.Max(value, 0f));
        Input.SetAxis("BrakeReverse", MathF.Max(-value, 0f));
    }

    public static T Part<T>(PlayerController player) where T : InitializePlayer
    {
        foreach (var o in player.InitializeObjects)
            if (o is T t) return t;
        throw new Xunit.Sdk.XunitException("no " + typeof(T).Name);
    }

    public void Dispose() => Scene.Dispose();
}
