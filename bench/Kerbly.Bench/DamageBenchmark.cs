using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kerbly.Platform;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;
using Zarvex;

namespace Kerbly.Bench;

/// <summary>
/// Denting a 20,000-vertex body (two 100 × 100 panels 4 m apart, Perlin noise on, smooth falloff, normals
/// recomputed) with the damage controller's default settings.
/// <list type="bullet">
/// <item><see cref="UploadOnly"/>: one mesh upload (vertices, normals, bounds), the part every step with a dent pays once.</item>
/// <item><see cref="ImpactAndUpload"/>: one 50 km/h head-on impact applied plus that upload; the impact alone is the difference.</item>
/// <item><see cref="FullQueue"/>: 200 queued records of a long scrape worked off, three per physics step, with one upload per
/// step (67 steps); its allocation is that of the whole run.</item>
/// </list>
/// Each operation first puts the start vertices back (a 240 KB copy, also in <see cref="UploadOnly"/>), so every
/// impact meets the same undented panel.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class DamageBenchmark
{
    private const int Side = 100;
    private Engine engine = null!;
    private VehicleDamageController controller = null!;
    private VehicleDamageController.DamageMeshData body = null!;
    private readonly DamageData[] scrape = new DamageData[200];

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine();
        var world = new PhysicsWorld(engine);
        engine.Physics = world;
        world.Gravity = Vector3.Zero;
        var root = new GameObject("Body under test");
        root.AddComponent<Rigidbody>(rb => rb.Mass = 1200f);
        var shell = new GameObject("Shell");
        shell.Transform.SetParent(root.Transform, false);
        shell.AddComponent<MeshFilter>(f => f.Mesh = Panels(Side));
        shell.AddComponent<MeshRenderer>();
        controller = root.AddComponent<VehicleDamageController>(c => c.DamageDistanceCurve = VehicleDamageController.SmoothFalloff());
        controller.StartUp();
        body = controller.DamageableMeshes[0];
        if (body.Verts.Length != 2 * Side * Side) throw new InvalidOperationException("the body is not 20,000 vertices");
        for (int i = 0; i < scrape.Length; i++)
        {
            // Along the front panel, a slanted push as a long scrape leaves it.
            float x = -0.9f + 1.8f * i / (scrape.Length - 1);
            scrape[i] = new DamageData
            {
                DamagePoint = new Vector3(x, 0.1f * MathF.Sin(i), 2f),
                DamageForce = new Vector3(-4f, 0f, -6f),
                SurfaceNormal = new Vector3(0, 0, -1),
                MassFactor = 1f,
                DamageMultiplier = 1f / 3f,
            };
        }
        ImpactAndUpload();
        FullQueue();
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    private void Reset() => Array.Copy(body.InitialVerts, body.Verts, body.Verts.Length);

    [Benchmark(Baseline = true)]
    public void UploadOnly()
    {
        Reset();
        body.Damaged = true;
        controller.FinalizeDamage();
    }

    [Benchmark]
    public void ImpactAndUpload()
    {
        Reset();
        controller.AddDamageToQueue(new DamageData
        {
            DamagePoint = new Vector3(0.2f, 0.1f, 2f),
            DamageForce = new Vector3(0, 0, -50f / 3.6f),
            SurfaceNormal = new Vector3(0, 0, -1),
            MassFactor = 1f,
            DamageMultiplier = 1f,
        });
        controller.ChecDamageQueue();
    }

    [Benchmark]
    public int FullQueue()
    {
        Reset();
        for (int i = 0; i < scrape.Length; i++) controller.AddDamageToQueue(scrape[i]);
        int steps = 0;
        while (controller.QueueCount > 0)
        {
            controller.ChecDamageQueue();
            steps++;
        }
        return steps;
    }

    private static Mesh Panels(int side)
    {
        var verts = new Vector3[side * side * 2];
        var tris = new int[(side - 1) * (side - 1) * 12];
        int t = 0;
        for (int panel = 0; panel < 2; panel++)
        {
            float z = panel == 0 ? 2f : -2f;
            int first = panel * side * side;
            for (int iy = 0; iy < side; iy++)
                for (int ix = 0; ix < side; ix++)
                    verts[first + iy * side + ix] = new Vector3(-1f + 2f * ix / (side - 1), -1f + 2f * iy / (side - 1), z);
            for (int iy = 0; iy + 1 < side; iy++)
                for (int ix = 0; ix + 1 < side; ix++)
                {
                    int a = first + iy * side + ix, b = a + 1, c = a + side, d = c + 1;
                    if (panel == 0) { tris[t++] = a; tris[t++] = c; tris[t++] = b; tris[t++] = b; tris[t++] = c; tris[t++] = d; }
                    else { tris[t++] = a; tris[t++] = b; tris[t++] = c; tris[t++] = b; tris[t++] = d; tris[t++] = c; }
                }
        }
        var mesh = new Mesh { Vertices = verts, Triangles = tris };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}

/// <summary>
/// One 60 Hz frame of car level 0 headless while the player's car circles the open lot (as in
/// <see cref="PlayableLevelBenchmark"/>), with the car whole or dented all round by 40 hits of 10-50 km/h first.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class DentedLevelBenchmark
{
    private Engine engine = null!;
    private HeadlessHost host = null!;

    [Params(false, true)]
    public bool Dented { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Kerbly.Platform.Diagnostics.Log.MinimumLevel = Kerbly.Platform.Diagnostics.LogLevel.Warning;
        engine = new Engine(new Kerbly.Platform.Storage.PreferenceStore(null));
        engine.Physics = new PhysicsWorld(engine);
        Kerbly.Game.GameContent.Register(engine);
        host = new HeadlessHost(engine, 1f / 60f);
        engine.Preferences.SetInt("CarLevelID", 0);
        engine.LoadSceneImmediately(Kerbly.Game.SceneNames.MainLevel);
        host.RunFrames(3);
        engine.FindObjectOfType<Kerbly.Game.ParkingManager>()!.timeLimit = false;
        var car = engine.FindObjectOfType<CarController>()!;
        if (Dented)
        {
            var damage = car.GetComponent<VehicleDamageController>()!;
            var t = car.Transform;
            for (int i = 0; i < 40; i++)
            {
                // Round the body at bumper height, each hit aimed at the middle of the car.
                float a = i * MathF.PI * 2f / 40f;
                var local = new Vector3(MathF.Sin(a) * 0.9f, 0.6f, MathF.Cos(a) * 2f);
                var point = t.TransformPoint(local);
                var inward = Vector3.Normalize(t.TransformPoint(new Vector3(0, 0.6f, 0)) - point);
                damage.AddDamageToQueue(new DamageData
                {
                    DamagePoint = point,
                    DamageForce = inward * (3f + 11f * (i % 5) / 4f),
                    SurfaceNormal = inward,
                    MassFactor = 1f,
                    DamageMultiplier = 1f,
                });
            }
            while (damage.QueueCount > 0) damage.ChecDamageQueue();
        }
        var input = engine.InputState;
        input.SetAxis("Acceleration", 1f);
        host.RunFrames(60);
        input.SetAxis("Acceleration", 0.35f);
        input.SetAxis("Steer", 0.6f);
        host.RunFrames(600);
        if (car.CurrentSpeed < 2f) throw new InvalidOperationException($"the car is not under way ({car.CurrentSpeed} m/s)");
        int applied = 0;
        car.GetComponent<VehicleDamageController>()!.OnDamageAction += _ => applied++;
        host.RunFrames(300);
        var wheels = car.Wheels;
        float health = 0f;
        foreach (var w in wheels) health += w.HealthPercent;
        Console.WriteLine($"// dented {Dented}: speed {car.CurrentSpeed:F1} m/s, contacts applied in 5 s {applied}, wheel health {health / wheels.Length:F2}");
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void Frame() => host.RunFrame();
}
