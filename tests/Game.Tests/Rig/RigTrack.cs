using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;
using Zarvex;

namespace Kerbly.Game.Tests.Rig;

/// <summary>A driver whose pedals and wheel the test sets.</summary>
internal sealed class PedalDriver : ICarControl
{
    public float Acceleration { get; set; }
    public float BrakeReverse { get; set; }
    public float Horizontal { get; set; }
    public float Pitch { get; set; }
    public bool HandBrake { get; set; }
    public bool Boost { get; set; }
}

/// <summary>A headless flat test pad with the game's vehicle package, at a chosen physics step rate.</summary>
internal sealed class RigTrack : IDisposable
{
    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public float Dt { get; }
    public PedalDriver Driver { get; } = new();

    public RigTrack(float dt = 0.01f)
    {
        Dt = dt;
        Engine = new Engine();
        Engine.Physics = new PhysicsWorld(Engine);
        Engine.Clock.FixedDeltaTime = dt;
        Host = new HeadlessHost(Engine, dt);
        VehiclePackageContent.Register(Engine);
        VehiclePackageContent.GroundDetectionTemplate.Instantiate();
        var pad = new GameObject("Pad");
        pad.Transform.Position = new Vector3(0, -1f, 0);
        pad.AddComponent<BoxCollider>(c => c.Size = new Vector3(600f, 2f, 600f));
    }

    public CarController Car(VehicleDesign design, Vector3 position, float heading = 0f)
    {
        var rotation = QuaternionMath.Euler(0f, heading, 0f);
        var car = VehicleTemplates.Template(design).Instantiate(position + new Vector3(0, 0.02f, 0), rotation).GetComponent<CarController>()!;
        car.CarControl = Driver;
        return car;
    }

    /// <summary>A trailer standing uncoupled on its wheels and support leg.</summary>
    public TrailerController Trailer(TrailerDesign design, Vector3 position, float heading = 0f) =>
        TrailerTemplates.Template(design).Instantiate(position + new Vector3(0, 0.05f, 0), QuaternionMath.Euler(0f, heading, 0f)).GetComponent<TrailerController>()!;

    public void Step(int n = 1) => Host.RunFrames(n);

    public void Seconds(float s) => Step((int)MathF.Round(s / Dt));

    /// <summary>Lets the car settle, then starts its engine and waits until it runs.</summary>
    public void StartEngine(CarController car)
    {
        Seconds(0.5f);
        Driver.Acceleration = 1f;
        for (int i = 0; i < 400 && !car.EngineIsOn; i++) Step();
        Driver.Acceleration = 0f;
    }

    public void Dispose() => Engine.Dispose();
}
