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
