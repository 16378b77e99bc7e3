/*
 * Builds the visible parts of a motorbike and its rider from rounded blocks and square bars, as
 * child objects of a given root. Build lays out everything in the root's space, with the ground at
 * y = 0, +Z forward and -X to the left. It merges pieces of one material into a single mesh where
 * it can. Parts that move as a unit hang under an object of their own, whose transform goes back
 * to the caller in BikeModelParts. Body, panels, lamps and interior are recorded in the nested
 * VehicleModelParts as they are made. The wheels are not built here, only the places where their
 * axles belong.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Rendering;
using static Kerbly.Platform.Kit.SceneKit;

namespace Kerbly.Game;

/// <summary>What a built bike model hands back: its parts, the turning front end, the side stand and the rider.</summary>
public sealed class BikeModelParts
{
    /// <summary>
    /// Created with the object and never replaced, so Build and Lens can add to the same instance
    /// while the model grows.
    /// </summary>
    public VehicleModelParts Parts { get; } = new();
    /// <summary>
    /// Its origin is the steering head, so turning this transform swings forks, bars, mudguard and
    /// headlamp shell about that point.
    /// </summary>
    public Transform Handlebar = null!;
    public Transform SideStand = null!;
    public Transform Rider = null!;
}

/// <summary>
/// The look of a naked motorbike, from procedural parts: twin-spar frame, engine with its cylinder bank and exhaust,
/// tank, seat and tail, a front end (forks, bars, mirrors, headlamp, mudguard) that turns with the steering, swing
/// arm, lamps and the side stand, and the rider sitting on it.
/// </summary>
public static class BikeModel
{
    private static Material Standard(Color c, float gloss = 0.4f)
    {
        var m = new Material("Standard") { Color = c };
        m.SetFloat("_Glossiness", gloss);
        return m;
    }

    /// <summary>
    /// Caps the rounding at 45 % of the shortest side, so that the curves of opposite edges cannot
    /// meet. The visor, 0.04 m deep, asks for 0.02 and gets 0.018.
    /// </summary>
    private static Mesh Block(Vector3 size, Vector3 centre, float radius = 0.02f) =>
        ModelMeshes.Block(size, centre, MathF.Min(radius, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.45f), 12);

    /// <summary>A bar of square section <paramref name="thickness"/> from <paramref name="a"/> to <paramref name="b"/>.</summary>
    private static Mesh Bar(Vector3 a, Vector3 b, float thickness)
    {
        // The two ends must be different points, as the length divides below.
        var d = b - a;
        float len = d.Length();
        // A positive turn about X tips +Z downwards, hence the minus on the pitch. The clamp keeps
        // a rounding error on a vertical bar from pushing Asin outside its range. For the
        // handlebar, d = (0.72, 0, 0) gives a yaw of 90° and no pitch.
        float yaw = MathF.Atan2(d.X, d.Z), pitch = -MathF.Asin(Math.Clamp(d.Y / len, -1f, 1f));
        // Matrices apply from left to right here: pitch, then yaw, then the move to the midpoint.
        // The block must therefore start centred on the origin with its length along Z.
        var m = Matrix4x4.CreateRotationX(pitch) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation((a + b) * 0.5f);
        return ModelMeshes.Moved(Block(new Vector3(thickness, thickness, len), Vector3.Zero, thickness * 0.4f), m);
    }

    /// <summary>
    /// Only the paint, wheelbase and wheel radius come from the design; all other sizes are fixed.
    /// A longer wheelbase thus stretches the forks and swing arm, while frame, tank and rider stay
    /// as they are.
    /// </summary>
    public static BikeModelParts Build(GameObject root, VehicleDesign s)
    {
        var result = new BikeModelParts();
        var parts = result.Parts;
        // One instance is handed to the tank, tail, side covers and front mudguard, which keeps
        // them in one colour.
        var paint = Standard(s.Paint, 0.7f);
        var black = Standard(new Color(0.06f, 0.06f, 0.07f), 0.3f);
        var metal = Standard(new Color(0.5f, 0.51f, 0.53f), 0.7f);
        var chrome = Standard(new Color(0.82f, 0.83f, 0.85f), 0.9f);
        var leather = Standard(new Color(0.12f, 0.1f, 0.09f), 0.2f);
        // The axles lie half a wheelbase either side of the root, one wheel radius up, so that the
        // tyres just reach y = 0.
        float rz = -s.Wheelbase * 0.5f, fz = s.Wheelbase * 0.5f, axleY = s.WheelRadius;
        var head = new Vector3(0, 0.98f, 0.5f);
        var pivot = new Vector3(0, 0.52f, -0.18f);

        // Frame, engine, swing arm and exhaust.
        var frame = new MeshBuilder();
        foreach (int side in new[] { -1, 1 })
        {
            frame.Append(Bar(head + new Vector3(side * 0.05f, 0, 0), pivot + new Vector3(side * 0.13f, 0.12f, 0), 0.06f));
            frame.Append(Bar(pivot + new Vector3(side * 0.12f, 0.1f, 0), new Vector3(side * 0.09f, 0.92f, -0.7f), 0.03f));
        }
        AddMesh(Child(root, "Frame"), frame.Finish("Frame"), metal);
        var engine = new MeshBuilder();
        engine.Append(Block(new Vector3(0.42f, 0.26f, 0.42f), new Vector3(0, 0.38f, 0.12f), 0.05f));
        // The block is tilted about its own centre and only then moved; in the other order the
        // tilt would swing it round the root's origin.
        engine.Append(ModelMeshes.Moved(Block(new Vector3(0.36f, 0.28f, 0.2f), Vector3.Zero, 0.03f), Matrix4x4.CreateRotationX(-0.5f) * Matrix4x4.CreateTranslation(0, 0.6f, 0.22f)));
        engine.Append(Block(new Vector3(0.28f, 0.05f, 0.2f), new Vector3(0, 0.71f, 0.28f), 0.01f));
        AddMesh(Child(root, "Engine"), engine.Finish("Engine"), black);
        var arm = new MeshBuilder();
        foreach (int side in new[] { -1, 1 })
            arm.Append(Bar(pivot + new Vector3(side * 0.12f, 0, 0), new Vector3(side * 0.12f, axleY, rz), 0.06f));
        AddMesh(Child(root, "Swing Arm"), arm.Finish("Swing Arm"), metal);
        var pipe = new MeshBuilder();
        // Each length of pipe starts at the end point of the one before, so a joint has to be
        // changed in both calls.
        pipe.Append(Bar(new Vector3(0.12f, 0.5f, 0.34f), new Vector3(0.15f, 0.22f, 0.05f), 0.05f));
        pipe.Append(Bar(new Vector3(0.15f, 0.22f, 0.05f), new Vector3(0.17f, 0.3f, -0.35f), 0.06f));
        pipe.Append(Bar(new Vector3(0.17f, 0.3f, -0.35f), new Vector3(0.19f, 0.42f, -0.68f), 0.11f));
        AddMesh(Child(root, "Exhaust"), pipe.Finish("Exhaust"), chrome);

        // Tank, seat, tail and the rear mudguard.
        parts.Body = AddMesh(Child(root, "Tank"), ModelMeshes.Block(new Vector3(0.38f, 0.24f, 0.56f), new Vector3(0, 0.96f, 0.2f), 0.1f, 24, "Tank"), paint);
        // The tank counts both as the body and as a panel.
        parts.Panels.Add(parts.Body);
        AddMesh(Child(root, "Seat"), Block(new Vector3(0.3f, 0.09f, 0.56f), new Vector3(0, 0.88f, -0.32f), 0.04f), leather);
        parts.Panels.Add(AddMesh(Child(root, "Tail"), ModelMeshes.Moved(Block(new Vector3(0.22f, 0.1f, 0.42f), Vector3.Zero, 0.04f), Matrix4x4.CreateRotationX(-0.25f) * Matrix4x4.CreateTranslation(0, 0.95f, -0.68f)), paint));
        parts.Panels.Add(AddMesh(Child(root, "Side Covers"), Block(new Vector3(0.34f, 0.14f, 0.3f), new Vector3(0, 0.78f, -0.2f), 0.04f), paint));
        AddMesh(Child(root, "Hugger"), Bar(new Vector3(0, axleY + s.WheelRadius + 0.05f, rz + 0.15f), new Vector3(0, axleY + s.WheelRadius + 0.02f, rz - 0.1f), 0.1f), black);

        // The front end turns with the steering.
        var steer = Child(root, "Handlebar", head);
        result.Handlebar = steer.Transform;
        // Children of the steering object are placed relative to the head, so the axle is
        // converted first. With a wheelbase of 1.4 and a radius of 0.3 it becomes (0, -0.68, 0.2).
        var axle = new Vector3(0, axleY, fz) - head;
        var fork = new MeshBuilder();
        foreach (int side in new[] { -1, 1 })
            fork.Append(Bar(new Vector3(side * 0.1f, 0.05f, 0f), axle + new Vector3(side * 0.1f, 0, 0), 0.05f));
        fork.Append(Block(new Vector3(0.26f, 0.04f, 0.08f), new Vector3(0, 0.05f, 0), 0.01f));
        AddMesh(Child(steer, "Front Fork"), fork.Finish("Front Fork"), chrome);
        var bar = new MeshBuilder();
        bar.Append(Bar(new Vector3(-0.36f, 0.13f, -0.08f), new Vector3(0.36f, 0.13f, -0.08f), 0.028f));
        foreach (int side in new[] { -1, 1 })
        {
            bar.Append(Bar(new Vector3(side * 0.3f, 0.13f, -0.08f), new Vector3(side * 0.33f, 0.32f, -0.02f), 0.012f));
            bar.Append(Block(new Vector3(0.09f, 0.05f, 0.02f), new Vector3(side * 0.34f, 0.34f, -0.02f), 0.01f));
        }
        AddMesh(Child(steer, "Bars"), bar.Finish("Bars"), black);
        AddMesh(Child(steer, "Front Mudguard"), Bar(axle + new Vector3(0, s.WheelRadius + 0.04f, 0.2f), axle + new Vector3(0, s.WheelRadius + 0.05f, -0.15f), 0.12f), paint);
        AddMesh(Child(steer, "Headlamp Shell"), ModelMeshes.Block(new Vector3(0.2f, 0.18f, 0.14f), new Vector3(0, -0.02f, 0.12f), 0.08f, 20, "Headlamp Shell"), black);

        // Lamps.
        Lens(root, parts, "HeadLight", new Vector3(0, 0.96f, 0.695f), new Vector3(0.15f, 0.13f, 0.03f), new Color(0.85f, 0.85f, 0.8f));
        Lens(root, parts, "Indicator FL", new Vector3(-0.16f, 0.93f, 0.6f), new Vector3(0.05f, 0.04f, 0.04f), new Color(0.6f, 0.35f, 0.05f));
        Lens(root, parts, "Indicator FR", new Vector3(0.16f, 0.93f, 0.6f), new Vector3(0.05f, 0.04f, 0.04f), new Color(0.6f, 0.35f, 0.05f));
        Lens(root, parts, "TailLight", new Vector3(0, 1.0f, -0.9f), new Vector3(0.12f, 0.04f, 0.03f), new Color(0.45f, 0.04f, 0.04f));
        Lens(root, parts, "BrakeLight", new Vector3(0, 0.955f, -0.895f), new Vector3(0.12f, 0.04f, 0.03f), new Color(0.45f, 0.04f, 0.04f));
        Lens(root, parts, "Indicator RL", new Vector3(-0.13f, 0.9f, -0.86f), new Vector3(0.05f, 0.04f, 0.04f), new Color(0.6f, 0.35f, 0.05f));
        Lens(root, parts, "Indicator RR", new Vector3(0.13f, 0.9f, -0.86f), new Vector3(0.05f, 0.04f, 0.04f), new Color(0.6f, 0.35f, 0.05f));

        // The side stand on the left, down (to the ground) in its own pose; the bike swings it up to ride.
        var stand = Child(root, "Side Stand", new Vector3(-0.16f, 0.36f, -0.05f));
        AddMesh(Child(stand, "Stand Leg"), Bar(Vector3.Zero, new Vector3(-0.2f, -0.34f, -0.08f), 0.03f), black);
        result.SideStand = stand.Transform;

        // The rider: helmet, jacket, gloves on the bars, boots on the pegs.
        var rider = Child(root, "Rider", Vector3.Zero);
        result.Rider = rider.Transform;
        parts.Interior = rider;
        var jacket = Standard(new Color(0.15f, 0.15f, 0.17f), 0.3f);
        var jeans = Standard(new Color(0.12f, 0.16f, 0.28f), 0.2f);
        var helmet = Standard(new Color(0.85f, 0.1f, 0.1f), 0.8f);
        var body = new MeshBuilder();
        // 0.35 rad, about 20°, leans the top of the torso forward towards the bars.
        body.Append(ModelMeshes.Moved(Block(new Vector3(0.38f, 0.5f, 0.24f), Vector3.Zero, 0.08f), Matrix4x4.CreateRotationX(0.35f) * Matrix4x4.CreateTranslation(0, 1.18f, -0.2f)));
        foreach (int side in new[] { -1, 1 })
        {
            body.Append(Bar(new Vector3(side * 0.2f, 1.35f, -0.12f), new Vector3(side * 0.3f, 1.14f, 0.22f), 0.09f));
            // The forearm starts at the upper arm's elbow point and ends at (±0.33, 1.1, 0.42).
            // The bar's ends are at head + (±0.36, 0.13, -0.08) = (±0.36, 1.11, 0.42), so the
            // hands meet the grips only while both sets of numbers agree.
            body.Append(Bar(new Vector3(side * 0.3f, 1.14f, 0.22f), new Vector3(side * 0.33f, 1.1f, 0.42f), 0.08f));
        }
        AddMesh(Child(rider, "Rider Body"), body.Finish("Rider Body"), jacket);
        var legs = new MeshBuilder();
        foreach (int side in new[] { -1, 1 })
        {
            legs.Append(Bar(new Vector3(side * 0.12f, 0.93f, -0.3f), new Vector3(side * 0.2f, 0.85f, 0.12f), 0.14f));
            // Shares the knee point with the thigh above, as the boot below follows the shin's
            // lower end.
            legs.Append(Bar(new Vector3(side * 0.2f, 0.85f, 0.12f), new Vector3(side * 0.2f, 0.45f, -0.12f), 0.11f));
            legs.Append(Block(new Vector3(0.1f, 0.1f, 0.24f), new Vector3(side * 0.2f, 0.42f, -0.08f), 0.03f));
        }
        AddMesh(Child(rider, "Rider Legs"), legs.Finish("Rider Legs"), jeans);
        AddMesh(Child(rider, "Helmet"), ModelMeshes.Block(new Vector3(0.27f, 0.28f, 0.3f), new Vector3(0, 1.5f, -0.06f), 0.13f, 24, "Helmet"), helmet);
        AddMesh(Child(rider, "Visor"), Block(new Vector3(0.2f, 0.08f, 0.04f), new Vector3(0, 1.5f, 0.09f), 0.02f), Standard(new Color(0.05f, 0.05f, 0.07f), 0.95f));
        return result;
    }

    /// <summary>
    /// Makes one lamp glass, centred on its own object at the given point, and adds its renderer to
    /// the lamp list. Each call creates its own material, so lighting one lamp need not change
    /// another of the same colour.
    /// </summary>
    private static void Lens(GameObject root, VehicleModelParts parts, string name, Vector3 at, Vector3 size, Color color)
    {
        // Dark until its lamp lights it: the lit material the lamp swaps in glows in the lamp's own colour.
        var material = Standard(color, 0.8f);
        material.SetColor("_EmissionColor", Color.Black);
        var lens = AddMesh(Child(root, name, at), Block(size, Vector3.Zero, 0.01f), material);
        parts.Lamps.Add(lens);
    }
}
