using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;
using Zarvex;

namespace Kerbly.Zarvex.Tests.Damage;

/// <summary>
/// A small damageable body in a headless engine without gravity: a 1000 kg rigid body whose "Body" child carries a
/// front and a back panel (dense grids 2 m × 2 m at z = ±2, so the centre is the origin) and a damage controller
/// with a straight 1 → 0 falloff and no noise, so dents can be worked out by hand.
/// </summary>
internal sealed class DamageRig : IDisposable
{
    public Engine Engine { get; }
    public PhysicsWorld World { get; }
    public HeadlessHost Host { get; }
    public GameObject Root { get; private set; } = null!;
    public Rigidbody RB { get; private set; } = null!;
    public MeshFilter Body { get; private set; } = null!;
    public VehicleDamageController Controller { get; private set; } = null!;

    public const float PanelZ = 2f;

    public DamageRig(Action<GameObject>? addParts = null, int gridSide = 41, bool gravity = false)
    {
        Engine = new Engine();
        World = new PhysicsWorld(Engine);
        Engine.Physics = World;
        if (!gravity) World.Gravity = Vector3.Zero;
        Host = new HeadlessHost(Engine, Engine.Clock.FixedDeltaTime);
        using (Engine.BeginBuild())
        {
            Root = new GameObject("Damage rig");
            RB = Root.AddComponent<Rigidbody>(rb => rb.Mass = 1000f);
            var body = new GameObject("Body");
            body.Transform.SetParent(Root.Transform, false);
            Body = body.AddComponent<MeshFilter>(f => f.Mesh = Panels(gridSide));
            body.AddComponent<MeshRenderer>();
            body.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f, 2f, 4f));
            addParts?.Invoke(Root);
            Controller = Root.AddComponent<VehicleDamageController>(c =>
            {
                c.UseNoise = false;
                c.DamageDistanceCurve = FloatCurve.Linear(0f, 1f, 1f, 0f);
            });
        }
        Step();
    }

    public void Step(int frames = 1) => Host.RunFrames(frames);

    public void Dispose() => Engine.Dispose();

    /// <summary>Two square grids facing out along ±z, <paramref name="side"/>² vertices each, spacing 2/(side−1) m.</summary>
    public static Mesh Panels(int side, float half = 1f, float z = PanelZ)
    {
        var verts = new Vector3[side * side * 2];
        var tris = new List<int>();
        for (int panel = 0; panel < 2; panel++)
        {
            float pz = panel == 0 ? z : -z;
            int first = panel * side * side;
            for (int iy = 0; iy < side; iy++)
                for (int ix = 0; ix < side; ix++)
                    verts[first + iy * side + ix] = new Vector3(-half + 2f * half * ix / (side - 1), -half + 2f * half * iy / (side - 1), pz);
            for (int iy = 0; iy + 1 < side; iy++)
                for (int ix = 0; ix + 1 < side; ix++)
                {
                    int a = first + iy * side + ix, b = a + 1, c = a + side, d = c + 1;
                    if (panel == 0) tris.AddRange(new[] { a, c, b, b, c, d });
                    else tris.AddRange(new[] { a, b, c, b, d, c });
                }
        }
        var mesh = new Mesh { Vertices = verts, Triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A head-on hit on the front panel at (x, y): the force points straight back into the body.</summary>
    public static DamageData FrontHit(float speed, float x = 0f, float y = 0f, float massFactor = 1f, float share = 1f) => new()
    {
        DamagePoint = new Vector3(x, y, PanelZ),
        DamageForce = new Vector3(0, 0, -speed),
        SurfaceNormal = new Vector3(0, 0, -1),
        MassFactor = massFactor,
        DamageMultiplier = share,
    };

    /// <summary>Queues the records and works them off as one physics step would.</summary>
    public void Apply(params DamageData[] records)
    {
        foreach (var r in records) Controller.AddDamageToQueue(r);
        Controller.ChecDamageQueue();
    }

    /// <summary>A collision message as the physics world would send it to the rig.</summary>
    public Collision Collision(Vector3 relativeVelocity, Vector3 impulse, Collider other, params (Vector3 Point, Vector3 Normal)[] contacts)
    {
        var col = new Collision { Collider = other, RelativeVelocity = relativeVelocity, Impulse = impulse };
        var own = Body.GetComponent<BoxCollider>()!;
        foreach (var (p, n) in contacts) col.AddContact(new ContactPoint(p, n, 0f, own, other));
        return col;
    }

    /// <summary>A static wall collider to stand for the other side of a collision.</summary>
    public Collider Wall()
    {
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, 10);
        return wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(4f, 4f, 0.5f));
    }
}
