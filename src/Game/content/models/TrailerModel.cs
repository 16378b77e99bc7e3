/*
 * Builds a trailer's meshes and materials under a root object from the measurements in a
 * TrailerDesign. Build runs from top to bottom in one pass: it merges blocks that share a material
 * through a MeshBuilder, hangs the finished meshes on children of the root, and records the body
 * panels and lamp lenses in the parts it returns. Semi decides between a kingpin with landing legs
 * and a drawbar with a jockey wheel, while OpenTop decides between a boarded bed and a closed box.
 * The front lies at plus half the length on z, and heights count up from y = 0. Nothing is kept
 * between calls.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Rendering;
using static Kerbly.Platform.Kit.SceneKit;

namespace Kerbly.Game;

/// <summary>What a built trailer model hands back: its parts (body, lamps) and the support leg that moves.</summary>
public sealed class TrailerModelParts
{
    public VehicleModelParts Parts { get; } = new();
    /// <summary>
    /// Null until Build assigns it, which happens for semi-trailers and drawbar trailers alike.
    /// </summary>
    public GameObject SupportLeg = null!;
}

/// <summary>
/// The look of a trailer, built from procedural parts: a box body with side stripes, rear doors and corner posts
/// (or a low-sided open bed), chassis rails, side and rear underrun guards, mudguards, a kingpin plate and landing
/// legs (or an A-frame drawbar with a coupling head and a jockey wheel), and the rear lamp clusters.
/// </summary>
public static class TrailerModel
{
    /// <summary>
    /// Returns a new material on every call, so a colour changed on one result leaves the others
    /// alone; parts meant to change together must be given the same instance.
    /// </summary>
    private static Material Standard(Color c, float gloss = 0.4f)
    {
        var m = new Material("Standard") { Color = c };
        m.SetFloat("_Glossiness", gloss);
        return m;
    }

    private static MeshRenderer Part(GameObject root, string name, Mesh mesh, Material material) => AddMesh(Child(root, name), mesh, material);

    /// <summary>
    /// The rounding is capped at 45% of the thinnest side, so two opposite rounded edges cannot
    /// meet: a 0.04 m board asked for 0.02 gets 0.018.
    /// </summary>
    private static Mesh Block(Vector3 size, Vector3 centre, float radius = 0.02f, string name = "Block") =>
        ModelMeshes.Block(size, centre, MathF.Min(radius, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.45f), 10, name);

    /// <summary>
    /// Needs at least one axle, with s.Axles running from front to back, because the first and last
    /// entries are taken as the two ends of the wheel group.
    /// </summary>
    public static TrailerModelParts Build(GameObject root, TrailerDesign s)
    {
        var result = new TrailerModelParts();
        var parts = result.Parts;
        var paint = Standard(s.Paint, 0.5f);
        var stripe = Standard(s.Stripe, 0.5f);
        var black = Standard(new Color(0.07f, 0.07f, 0.08f), 0.2f);
        var steel = Standard(new Color(0.55f, 0.56f, 0.58f), 0.6f);
        var chrome = Standard(new Color(0.8f, 0.81f, 0.83f), 0.9f);
        float halfL = s.Length * 0.5f, halfW = s.Width * 0.5f;
        // Top face of the 0.12 m floor slab, whose underside is at DeckHeight; the body starts
        // from here.
        float floorTop = s.DeckHeight + 0.12f;

        // The floor and its rails.
        var chassis = new MeshBuilder();
        chassis.Append(Block(new Vector3(s.Width, 0.12f, s.Length), new Vector3(0, s.DeckHeight + 0.06f, 0), 0.02f));
        // The rails hang from the deck down to this height, which makes them 0.3 m deep on a
        // semi-trailer and 0.16 m otherwise.
        float railBottom = s.Semi ? s.DeckHeight - 0.3f : s.DeckHeight - 0.16f;
        // The rail spacing shrinks with trailers narrower than 2.5 m but does not grow on wider
        // ones: at 1.5 m wide the rails stand at x = ±0.27.
        foreach (float x in new[] { -0.45f, 0.45f })
            chassis.Append(Block(new Vector3(0.12f, s.DeckHeight - railBottom, s.Length * 0.96f), new Vector3(x * MathF.Min(1f, s.Width / 2.5f), (s.DeckHeight + railBottom) * 0.5f, 0)));
        // The rear underrun bar and the side guards between the legs and the wheels.
        if (s.Semi || !s.OpenTop)
        {
            chassis.Append(Block(new Vector3(s.Width * 0.9f, 0.12f, 0.12f), new Vector3(0, 0.5f, -halfL + 0.2f)));
            foreach (float x in new[] { -0.7f, 0.7f })
                chassis.Append(Block(new Vector3(0.08f, s.DeckHeight - 0.5f, 0.08f), new Vector3(x, (s.DeckHeight + 0.5f) * 0.5f, -halfL + 0.25f)));
            // The guards run from 0.4 m behind the support leg to 0.25 m ahead of the front wheel,
            // and are left out if that leaves 0.5 m or less. With halfL 6.8, the leg 2.4 m back,
            // the first axle at -2 and a wheel radius of 0.5, they reach from -1.25 to 4.0.
            float guardFront = halfL - s.SupportFromFront - 0.4f;
            float guardBack = s.Axles[0] + s.WheelRadius + 0.25f;
            if (guardFront > guardBack + 0.5f)
                foreach (int side in new[] { -1, 1 })
                    for (int bar = 0; bar < 2; bar++)
                        chassis.Append(Block(new Vector3(0.04f, 0.1f, guardFront - guardBack), new Vector3(side * (halfW - 0.05f), 0.55f + bar * 0.3f, (guardFront + guardBack) * 0.5f)));
        }
        Part(root, "Chassis", chassis.Finish("Chassis"), black);

        // Mudguards over each side's wheels.
        float axleFront = s.Axles[0], axleBack = s.Axles[^1];
        var guards = new MeshBuilder();
        foreach (int side in new[] { -1, 1 })
        {
            // One guard covers all the wheels of a side and reaches 0.15 m past the outermost
            // ones; with a single axle the axle distance is zero and the wheel's diameter plus 0.3
            // m remains.
            float len = axleFront - axleBack + 2f * s.WheelRadius + 0.3f;
            guards.Append(Block(new Vector3(s.WheelWidth + 0.14f, 0.04f, len), new Vector3(side * s.Track * 0.5f, s.WheelRadius * 2f + 0.12f, (axleFront + axleBack) * 0.5f), 0.01f));
        }
        Part(root, "Mudguards", guards.Finish("Mudguards"), black);

        // The body.
        if (s.OpenTop)
        {
            // Height of the boards between the floor and BodyHeight, which must therefore lie
            // above floorTop.
            float h = s.BodyHeight - floorTop;
            parts.Body = Part(root, "Bed", Block(new Vector3(s.Width, 0.05f, s.Length), new Vector3(0, floorTop, 0), 0.01f, "Bed"), steel);
            parts.Panels.Add(parts.Body);
            foreach (int side in new[] { -1, 1 })
                parts.Panels.Add(Part(root, side < 0 ? "Side L" : "Side R", Block(new Vector3(0.04f, h, s.Length), new Vector3(side * (halfW - 0.02f), floorTop + h * 0.5f, 0), 0.01f), paint));
            parts.Panels.Add(Part(root, "Front Board", Block(new Vector3(s.Width, h, 0.04f), new Vector3(0, floorTop + h * 0.5f, halfL - 0.02f), 0.01f), paint));
            parts.Panels.Add(Part(root, "Tail Board", Block(new Vector3(s.Width, h, 0.04f), new Vector3(0, floorTop + h * 0.5f, -halfL + 0.02f), 0.01f), paint));
            Part(root, "Rim Band", Block(new Vector3(s.Width + 0.02f, 0.05f, s.Length + 0.02f), new Vector3(0, s.BodyHeight, 0), 0.01f), stripe);
        }
        else
        {
            float h = s.BodyHeight - floorTop;
            // Calls ModelMeshes.Block directly, so the radius of 0.06 skips the cap in Block and
            // the count is 28 instead of 10.
            parts.Body = Part(root, "Box", ModelMeshes.Block(new Vector3(s.Width, h, s.Length), new Vector3(0, floorTop + h * 0.5f, 0), 0.06f, 28, "Box"), paint);
            parts.Panels.Add(parts.Body);
            // Stands 0.01 m proud of both sides, so it does not share a plane with the paint and
            // flicker. Being 3% shorter than the box, it ends inside it and shows on the sides
            // alone.
            Part(root, "Box Stripe", Block(new Vector3(s.Width + 0.02f, 0.35f, s.Length * 0.97f), new Vector3(0, floorTop + h * 0.32f, 0), 0.02f), stripe);
            Part(root, "Box Roof Band", Block(new Vector3(s.Width + 0.01f, 0.08f, s.Length + 0.01f), new Vector3(0, s.BodyHeight - 0.04f, 0), 0.02f), steel);
            // Rear doors: the split, hinges and locking bars.
            var doors = new MeshBuilder();
            // The door fittings sit just behind the box's back face, again to stay clear of its
            // plane.
            float rz = -halfL - 0.01f;
            doors.Append(Block(new Vector3(0.03f, h - 0.1f, 0.02f), new Vector3(0, floorTop + h * 0.5f, rz), 0.008f));
            foreach (float x in new[] { -0.55f, -0.35f, 0.35f, 0.55f })
                doors.Append(Block(new Vector3(0.04f, h - 0.2f, 0.03f), new Vector3(x * s.Width / 2.5f, floorTop + h * 0.5f, rz - 0.01f), 0.01f));
            foreach (int side in new[] { -1, 1 })
            {
                doors.Append(Block(new Vector3(0.08f, h, 0.06f), new Vector3(side * (halfW - 0.04f), floorTop + h * 0.5f, rz), 0.01f));
                foreach (float y in new[] { 0.15f, 0.5f, 0.85f })
                    doors.Append(Block(new Vector3(0.14f, 0.06f, 0.03f), new Vector3(side * (halfW - 0.1f), floorTop + h * y, rz - 0.01f), 0.01f));
            }
            Part(root, "Rear Doors", doors.Finish("Rear Doors"), chrome);
        }

        // The front end: a kingpin plate, or an A-frame drawbar to the coupling head.
        if (s.Semi)
        {
            // The plate's top face meets the underside of the deck, since half its thickness
            // equals the 0.02 m offset.
            Part(root, "Kingpin Plate", Block(new Vector3(1.4f, 0.04f, 1.6f), new Vector3(0, s.DeckHeight - 0.02f, s.Hitch.Z), 0.01f), steel);
            Part(root, "Kingpin", ModelMeshes.Block(new Vector3(0.09f, 0.12f, 0.09f), new Vector3(0, s.HitchHeight - 0.04f, s.Hitch.Z), 0.04f, 12, "Kingpin"), chrome);
        }
        else
        {
            var bar = new MeshBuilder();
            var tip = s.Hitch;
            float baseZ = halfL;
            foreach (int side in new[] { -1, 1 })
            {
                // Each arm starts near a front corner of the deck, at most 0.6 m from the middle,
                // and both end at one point 0.15 m behind the hitch, which gives the A shape.
                var from = new Vector3(side * MathF.Min(halfW - 0.1f, 0.6f), s.DeckHeight - 0.04f, baseZ);
                var to = tip + new Vector3(0, 0, -0.15f);
                var mid = (from + to) * 0.5f;
                var dir = to - from;
                float len = dir.Length();
                // Angles that turn a block lying along z onto dir. The minus is needed because a
                // positive turn about x tips +z downwards here. An arm going from x = 0.6 to 0
                // over 1.2 m of z gets a yaw of about -27 degrees.
                float yaw = MathF.Atan2(dir.X, dir.Z), pitch = -MathF.Asin(dir.Y / len);
                // System.Numerics applies the left matrix first, so the block is pitched, then
                // yawed, then moved to the arm's middle; another order would swing it off its
                // line.
                var m = Matrix4x4.CreateRotationX(pitch) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(mid);
                bar.Append(ModelMeshes.Moved(Block(new Vector3(0.07f, 0.07f, len), Vector3.Zero, 0.01f), m));
            }
            bar.Append(Block(new Vector3(0.1f, 0.1f, 0.3f), tip + new Vector3(0, 0, -0.1f), 0.03f));
            Part(root, "Drawbar", bar.Finish("Drawbar"), black);
            Part(root, "Coupling Head", ModelMeshes.Block(new Vector3(0.11f, 0.09f, 0.16f), tip, 0.04f, 12, "Coupling Head"), steel);
        }

        // The support leg: landing legs under a semi-trailer's front, a jockey wheel on a drawbar.
        float legZ = halfL - s.SupportFromFront;
        // The pivot sits at ground height below the leg, so the child meshes use z = 0 and plain
        // heights, and moving this one object moves the whole support.
        var leg = Child(root, "Support Leg", new Vector3(0, 0, legZ));
        result.SupportLeg = leg;
        if (s.Semi)
        {
            var legs = new MeshBuilder();
            foreach (int side in new[] { -1, 1 })
            {
                float x = side * 0.95f;
                legs.Append(Block(new Vector3(0.14f, s.DeckHeight - 0.15f, 0.14f), new Vector3(x, (s.DeckHeight + 0.15f) * 0.5f, 0), 0.02f));
                legs.Append(Block(new Vector3(0.3f, 0.06f, 0.3f), new Vector3(x, 0.06f, 0), 0.01f));
            }
            legs.Append(Block(new Vector3(1.9f, 0.06f, 0.06f), new Vector3(0, 0.55f, 0), 0.01f));
            legs.Append(Block(new Vector3(0.12f, 0.12f, 0.12f), new Vector3(-1.1f, 0.9f, 0), 0.02f));
            AddMesh(Child(leg, "Landing Legs"), legs.Finish("Landing Legs"), black);
        }
        else
        {
            float h = s.HitchHeight;
            AddMesh(Child(leg, "Jockey Post"), Block(new Vector3(0.06f, h, 0.06f), new Vector3(0.12f, h * 0.5f + 0.12f, 0), 0.01f), steel);
            var wheel = ModelMeshes.Moved(CarMeshFactory.Cylinder(0.1f, 0.05f, 16, "Jockey Wheel"), Matrix4x4.Identity);
            AddMesh(Child(leg, "Jockey Wheel", new Vector3(0.12f, 0.1f, 0)), wheel, black);
        }

        // Rear lamp clusters: tail, brake and indicator at each side, reversing lamps inside them.
        float lampY = s.Semi ? 0.62f : s.OpenTop ? s.DeckHeight - 0.05f : s.DeckHeight - 0.1f;
        // On a semi-trailer this is the rear face of the underrun bar (centre at -halfL + 0.2,
        // half depth 0.06); on the others the lamps sit just behind the body.
        float lampZ = s.Semi ? -halfL + 0.14f : -halfL - 0.03f;
        var board = Child(root, "Lamp Bar");
        AddMesh(board, Block(new Vector3(s.Width * 0.95f, 0.16f, 0.05f), new Vector3(0, lampY, lampZ + 0.04f), 0.01f), black);
        var red = new Color(0.45f, 0.04f, 0.04f);
        var amber = new Color(0.6f, 0.35f, 0.05f);
        var clear = new Color(0.75f, 0.75f, 0.72f);
        foreach (int side in new[] { -1, 1 })
        {
            string suffix = side < 0 ? "L" : "R";
            // The lamps step inwards by 0.16 m and are 0.14 m wide, leaving gaps of 0.02 m. At 2.5
            // m wide they stand at 1.07, 0.91, 0.75 and 0.59 m from the middle.
            float x = side * (halfW - 0.18f);
            Lens(root, parts, "Indicator R" + suffix, new Vector3(x, lampY, lampZ), amber);
            Lens(root, parts, "BrakeLight " + suffix, new Vector3(x - side * 0.16f, lampY, lampZ), red);
            Lens(root, parts, "TailLight " + suffix, new Vector3(x - side * 0.32f, lampY, lampZ), red);
            Lens(root, parts, "ReverseLight " + suffix, new Vector3(x - side * 0.48f, lampY, lampZ), clear);
        }
        return result;
    }

    private static void Lens(GameObject root, VehicleModelParts parts, string name, Vector3 at, Color color)
    {
        // The mesh is centred on its own object, so the object's position is the lamp's position,
        // and the lens gets a material of its own so it can change without its neighbours.
        var lens = AddMesh(Child(root, name, at), Block(new Vector3(0.14f, 0.1f, 0.03f), Vector3.Zero, 0.01f, name), Standard(color, 0.8f));
        parts.Lamps.Add(lens);
    }
}
