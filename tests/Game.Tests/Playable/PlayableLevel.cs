using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Input;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Storage;
using Zarvex;

namespace Kerbly.Game.Tests.Playable;

/// <summary>
/// The game's "MainLevel" scene with real physics, the chosen car level and the spawned default car, plus a
/// scripted driver that works the named pedal and steering axes of the input state the way a player holds the keys: it steers
/// onto a straight line, keeps to a speed that falls off towards a stop point and holds the hand brake there.
/// </summary>
public sealed class PlayableLevel : IDisposable
{
    public const float FrameTime = 1f / 50f;

    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public PreferenceStore Prefs => Engine.Preferences;
    public InputState Input => Engine.InputState;
    public PlayerCarSpawner Spawner { get; }
    public ParkingManager Manager { get; }
    public CarController Car => Spawner.Car!;
    public PlayerController Player => Spawner.Player!;
    public Transform Bay { get; }

    /// <summary>Seconds the driver has been driving.</summary>
    public float DrivingTime { get; private set; }

    public PlayableLevel(int level = 0, Action<PreferenceStore>? seed = null)
    {
        Engine = new Engine(new PreferenceStore(null));
        Engine.Physics = new PhysicsWorld(Engine);
        GameContent.Register(Engine);
        Host = new HeadlessHost(Engine, FrameTime);
        Prefs.SetInt("CarLevelID", level);
        seed?.Invoke(Prefs);
        Engine.LoadSceneImmediately(SceneNames.MainLevel);
        Host.RunFrames(3);
        Spawner = Engine.FindObjectOfType<PlayerCarSpawner>()!;
        Manager = Engine.FindObjectOfType<ParkingManager>()!;
        Bay = Engine.FindWithTag(Tags.ParkPlace)!.Transform;
    }

    public void Dispose()
    {
        Engine.Dispose();
    }

    public void RunSeconds(float seconds) => Host.RunFrames((int)MathF.Ceiling(seconds / FrameTime));

    /// <summary>The car's heading in degrees, -180..180, positive toward +X.</summary>
    public float Heading
    {
        get
        {
            var f = Car.Transform.Forward;
            return MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg;
        }
    }

    /// <summary>Speed along the car's nose, m/s.</summary>
    public float ForwardSpeed => Vector3.Dot(Car.RB.Velocity, Car.Transform.Forward);

    /// <summary>
    /// One frame of the driver toward <paramref name="stop"/> along the line x = stop.X (heading +Z). Returns true
    /// once the car stands at the stop point with the hand brake held.
    /// </summary>
    public bool DriveFrame(Vector3 stop, float cruise = 5f)
    {
        var p = Car.Transform.Position;
        float dist = stop.Z - p.Z;
        float speed = ForwardSpeed;

        float desiredHeading = Math.Clamp(-(p.X - stop.X) * 12f, -15f, 15f);
        float steer = Math.Clamp((desiredHeading - Heading) / 12f, -1f, 1f);
        Input.SetAxis("Steer", steer);

        float target = MathF.Min(cruise, MathF.Sqrt(2f * 1.5f * MathF.Max(dist - 0.05f, 0f)));
        bool hold = dist < 0.1f;
        float vertical = 0f;
        bool handBrake = false;
        if (!Car.EngineIsOn && !hold) vertical = 1f;
        else if (hold) handBrake = true;
        else if (speed < target) vertical = Math.Clamp(0.25f + (target - speed) * 0.6f, 0f, 1f);
        else if (speed > target + 0.4f)
        {
            if (speed > 1.5f) vertical = Math.Clamp((target - speed) * 0.8f, -1f, -0.1f);
            else handBrake = true;
        }
        Pedals(vertical);
        Input.SetKey(KeyCode.Space, handBrake);

        Host.RunFrame();
        DrivingTime += FrameTime;
        return hold && Car.CurrentSpeed < 0.05f;
    }

    /// <summary>Drives to the stop point; false when it did not get there in time.</summary>
    public bool DriveTo(Vector3 stop, float maxSeconds = 20f, float cruise = 5f)
    {
        int frames = (int)(maxSeconds / FrameTime);
        for (int i = 0; i < frames; i++)
            if (DriveFrame(stop, cruise)) return true;
        return false;
    }

    /// <summary>The pedals as the keys or triggers work them: positive throttle, negative brake.</summary>
    public void Pedals(float value)
    {
        Input.SetAxis("Acceleration", MathF.Max(value, 0f));
        Input.SetAxis("BrakeReverse", MathF.Max(-value, 0f));
    }

    /// <summary>Lets go of every control and holds the hand brake.</summary>
    public void Park()
    {
        Pedals(0f);
        Input.SetAxis("Steer", 0f);
        Input.SetKey(KeyCode.Space, true);
    }

    /// <summary>Puts a light loose cone on the driving line: the car knocks it away, and the hit counts.</summary>
    public CollisionItem AddLooseCone(Vector3 position)
    {
        var cone = new GameObject("LooseCone");
        cone.Transform.Position = position;
        cone.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f, 1f, 0.5f));
        cone.AddComponent<Rigidbody>(rb => rb.Mass = 4f);
        return cone.AddComponent<CollisionItem>();
    }
}
