/*
 * Times vehicle sound with the driving done beforehand. Setup loads the level, adds self-steering
 * vehicles beside the player's car, drives them all through the headless host and binds each one's
 * sound update to a delegate. The benchmark calls those delegates and then the mix, without
 * running a frame, so physics does not advance between operations and the vehicles keep the state
 * Setup left them in.
 */
using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Kerbly.Game;
using Kerbly.Platform;
using Kerbly.Platform.Desktop.Audio;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Storage;
using Zarvex;

namespace Kerbly.Bench;

/// <summary>
/// The per-frame sound work of car level 0 with eight vehicles under way (the player's car and seven more of the
/// roster, cars, buses and trucks, each circling on its own): every vehicle's sound update (engine layers, tyres,
/// scraping, turbo, wind) and then the audio mix through OpenAL Soft's null backend.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class AudioVehicleBenchmark
{
    private const int Cars = 8;

    private sealed class Circler : ICarControl
    {
        /// <summary>
        /// Throttle and steering match what Setup finally gives the player's car, and nothing here
        /// changes them.
        /// </summary>
        public float Acceleration { get; set; } = 0.35f;
        public float BrakeReverse { get; set; }
        public float Horizontal { get; set; } = 0.6f;
        public float Pitch { get; set; }
        public bool HandBrake { get; set; }
        public bool Boost { get; set; }
    }

    private Engine engine = null!;
    private HeadlessHost host = null!;
    private OpenAlAudioSystem audio = null!;
    private readonly Action[] updates = new Action[Cars];

    [GlobalSetup]
    public void Setup()
    {
        Log.MinimumLevel = LogLevel.Warning;
        OpenAlEnvironment.UseBackend("null");
        engine = new Engine(new PreferenceStore(null));
        engine.Physics = new PhysicsWorld(engine);
        GameContent.Register(engine);
        audio = new OpenAlAudioSystem(mute: false);
        if (!audio.IsActive) throw new InvalidOperationException("no OpenAL device: " + audio.Status);
        engine.Audio = audio;
        host = new HeadlessHost(engine, 1f / 60f);
        engine.Preferences.SetInt("CarLevelID", 0);
        engine.LoadSceneImmediately(SceneNames.MainLevel);
        host.RunFrames(3);
        engine.FindObjectOfType<ParkingManager>()!.timeLimit = false;
        var player = engine.FindObjectOfType<PlayerCarSpawner>()!.Car!;
        var input = engine.InputState;
        // Full throttle for 30 frames gets the player's car rolling before it settles to the
        // circling inputs.
        input.SetAxis("Acceleration", 1f);
        host.RunFrames(30);
        input.SetAxis("Acceleration", 0.35f);
        input.SetAxis("Steer", 0.6f);

        var cars = new List<CarController> { player };
        var designs = VehicleTemplates.All;
        for (int i = 1; i < Cars; i++)
        {
            var design = designs[i % designs.Count];
            // Columns lie 30 m apart and rows 35 m, relative to the player's car: i = 1 gives
            // (-15, 0.3, 35), i = 4 starts the second row at (-45, 0.3, 70).
            var at = player.Transform.Position + new Vector3((i % 4 - 1.5f) * 30f, 0.3f, (i / 4 + 1) * 35f);
            var root = VehicleTemplates.Template(design).Instantiate(at, QuaternionMath.Euler(0, 90 * i, 0));
            var car = root.GetComponent<CarController>()!;
            car.CarControl = new Circler();
            car.StartEngine();
            cars.Add(car);
        }
        host.RunFrames(600); // all under way
        // The method is not public, so it is looked up by name and must keep that name. Binding a
        // delegate per vehicle here keeps reflection out of the timed loop.
        var update = typeof(VehicleSFX).GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic)!;
        for (int i = 0; i < Cars; i++)
        {
            var sfx = cars[i].GetComponentInChildren<CarSFX>() ?? throw new InvalidOperationException(cars[i].Name + " has no sound");
            // A stalled or standing vehicle would make the measured load unrepresentative, so
            // Setup fails instead.
            if (!cars[i].EngineIsOn || cars[i].CurrentSpeed < 1f) throw new InvalidOperationException($"{cars[i].VehicleName} is not under way");
            updates[i] = update.CreateDelegate<Action>(sfx);
        }
        // Requires at least 16 voices in total, an average of two per vehicle; the split between
        // vehicles is not checked.
        if (audio.ActiveVoiceCount < 2 * Cars) throw new InvalidOperationException("voices: " + audio.ActiveVoiceCount);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        audio.Dispose();
        engine.Dispose();
    }

    [Benchmark(Description = "sound update and mix, 8 vehicles under way")]
    public void Update()
    {
        // Vehicle updates come first so the mix works from the values they have just set.
        for (int i = 0; i < updates.Length; i++) updates[i]();
        audio.Update(engine);
    }
}
