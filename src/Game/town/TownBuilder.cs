using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;
using static Kerbly.Platform.Kit.SceneKit;
using static Kerbly.Game.TownLayout;
using P = Kerbly.Game.TownPalette;

namespace Kerbly.Game;

/// <summary>
/// Builds the town's streets and places from boxes and flat pieces in a handful of merged meshes (ground and
/// markings, solid things, windows, lamp heads, trees), with plain box colliders for what can be run into.
/// </summary>
public sealed partial class TownBuilder
{
    private readonly GameObject root;
    private readonly GameObject colliders;
    private readonly MergedMesh ground = new("Ground");
    private readonly MergedMesh marks = new("Markings");
    private readonly MergedMesh solid = new("Solid");
    private readonly MergedMesh windows = new("Windows");
    private readonly MergedMesh heads = new("LampHeads");
    private readonly MergedMesh trees = new("Trees");
    private readonly List<(Vector3 Foot, Vector3 ToRoad)> lamps = new();
    private readonly Dictionary<string, Transform> spawns = new();
    private int seed;

    private TownBuilder(GameObject root)
    {
        this.root = root;
        colliders = Child(root, "Colliders");
    }

    public static TownWorld Build(GameObject root, bool night)
    {
        var b = new TownBuilder(root);
        b.Streets();
        b.Pavements();
        b.OuterRows();
        b.BuildCityBlock();
        b.BuildCarPark();
        b.BuildYard();
        b.BuildRaceLoop();
        b.Promenade();
        return b.Finish(night);
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>A pseudo-random number in [0, 1) that is the same every build.</summary>
    private float Next()
    {
        seed = unchecked(seed * 1103515245 + 12345);
        return ((seed >> 8) & 0xFFFF) / 65536f;
    }

    private void Collider(string name, Vector3 center, Vector3 size, float yaw = 0f)
    {
        var go = Child(colliders, name, center);
        if (yaw != 0f) go.Transform.Rotation = QuaternionMath.Euler(0f, yaw, 0f);
        go.AddComponent<BoxCollider>(c => c.Size = size);
    }

    /// <summary>A box that is seen and run into.</summary>
    private void Block(string name, Vector3 center, Vector3 size, Color color, float yaw = 0f)
    {
        solid.Box(center, size, color, yaw);
        Collider(name, center, size, yaw);
    }

    private Transform Spawn(string name, Vector3 position, float heading)
    {
        var go = Child(root, name, position);
        go.Transform.Rotation = QuaternionMath.Euler(0f, heading, 0f);
        spawns[name] = go.Transform;
        return go.Transform;
    }

    /// <summary>
    /// A building on the ground centred at (x, z): walls with a glass band on every floor, a shop front at street
    /// level and a parapet round the roof.
    /// </summary>
    private void Building(float x, float z, float width, float depth, float height, int colour)
    {
        var wall = P.Wall(colour);
        Block("Building", new Vector3(x, height * 0.5f, z), new Vector3(width, height, depth), wall);
        solid.Box(new Vector3(x, height + 0.3f, z), new Vector3(width + 0.3f, 0.6f, depth + 0.3f), P.Roof);
        // Street level: a darker shop front all round.
        windows.Box(new Vector3(x, 1.7f, z), new Vector3(width + 0.08f, 2.2f, depth + 0.08f), new Color(0.16f, 0.2f, 0.24f));
        for (float y = 4.6f; y + 1.2f < height; y += 3.2f)
            windows.Box(new Vector3(x, y, z), new Vector3(width + 0.06f, 1.4f, depth + 0.06f), P.Glass);
    }

    private void Tree(Vector3 foot, float scale = 1f)
    {
        trees.Box(foot + new Vector3(0, 1.3f * scale, 0), new Vector3(0.3f, 2.6f, 0.3f) * scale, P.Trunk);
        trees.Box(foot + new Vector3(0, 3.3f * scale, 0), new Vector3(2.8f, 2.2f, 2.8f) * scale, P.Leaves, 20f);
        trees.Box(foot + new Vector3(0, 4.6f * scale, 0), new Vector3(1.9f, 1.3f, 1.9f) * scale, P.LeavesLight, 65f);
        Collider("Trunk", foot + new Vector3(0, 1.3f * scale, 0), new Vector3(0.35f, 2.6f, 0.35f) * scale);
    }

    /// <summary>A street lamp on a pavement at <paramref name="foot"/>, its arm over the road along <paramref name="toRoad"/>.</summary>
    private void Lamp(Vector3 foot, Vector3 toRoad) => lamps.Add((foot, toRoad));

    private void Sign(Vector3 foot, float yaw, bool stop)
    {
        solid.Box(foot + new Vector3(0, 1.3f, 0), new Vector3(0.08f, 2.6f, 0.08f), P.Pole);
        var face = foot + new Vector3(0, 2.4f, 0);
        if (stop)
        {
            solid.Box(face, new Vector3(0.7f, 0.7f, 0.04f), P.SignRed, yaw);
            solid.Box(face, new Vector3(0.5f, 0.12f, 0.06f), P.Line, yaw);
        }
        else solid.Box(face + new Vector3(0, 0.2f, 0), new Vector3(1.3f, 0.35f, 0.04f), P.SignBlue, yaw);
    }
}
