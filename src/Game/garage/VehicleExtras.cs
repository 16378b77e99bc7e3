/*
 * Assembles the extra body parts of buses and trucks as child objects of a vehicle's root, reading
 * sizes and switches from its VehicleDesign. Build runs through independent blocks (box, tipper
 * bed, coupling plate, bus trim, bumpers), so a design gets each part whose length, flag or class
 * asks for it. Positions are local to the root: z runs from -Length/2 at the tail to +Length/2 at
 * the nose, and truck bodies stand on DeckHeight. Part creates, places and optionally turns each
 * piece.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Rendering;
using static Kerbly.Platform.Kit.SceneKit;

namespace Kerbly.Game;

/// <summary>The parts that make a bus or a truck more than a big car: cargo box, tipper bed, coupling plate, bus trim.</summary>
public static class VehicleExtras
{
    /// <summary>
    /// A length of zero means the part is absent, so Tipper, with CargoBoxLength 0 and TipperLength
    /// 5, still counts through its bed.
    /// </summary>
    public static bool HasRearDeck(VehicleDesign s) => s.CargoBoxLength > 0f || s.TipperLength > 0f || s.FifthWheel;

    /// <summary>Top of a truck's chassis deck behind the cab.</summary>
    public static float DeckHeight(VehicleDesign s) => s.GroundClearance + 0.6f;

    public static void Build(GameObject root, VehicleDesign s, Material paint)
    {
        float halfL = s.Length * 0.5f;
        var trim = new Material("Standard") { Color = s.TrimColor };
        float deck = DeckHeight(s);
        if (s.CargoBoxLength > 0f)
        {
            var box = new Material("Standard") { Color = new Color(0.93f, 0.93f, 0.9f) };
            // CargoBoxHeight is the top of the box, not its own height, so it must exceed the
            // deck. Box Truck: deck 0.38 + 0.6 = 0.98, leaving h = 2.42.
            float h = s.CargoBoxHeight - deck;
            Part(root, "Cargo Box", MeshFactory.Box(new Vector3(s.Width * 1.02f, h, s.CargoBoxLength)),
                new Vector3(0, deck + h * 0.5f, -halfL + s.CargoBoxLength * 0.5f), box);
            // A painted band along the box in the cab's colour.
            Part(root, "Cargo Band", MeshFactory.Box(new Vector3(s.Width * 1.03f, 0.35f, s.CargoBoxLength * 0.98f)),
                new Vector3(0, deck + h * 0.3f, -halfL + s.CargoBoxLength * 0.5f), paint);
        }
        if (s.TipperLength > 0f)
        {
            var bed = new Material("Standard") { Color = new Color(0.55f, 0.56f, 0.58f) };
            // The bed's rear end lines up with the vehicle's tail: an 8 m Tipper with a 5 m bed
            // gets z = -4 + 2.5 = -1.5.
            float z = -halfL + s.TipperLength * 0.5f, h = 1.0f, wall = 0.08f;
            Part(root, "Tipper Floor", MeshFactory.Box(new Vector3(s.Width, wall, s.TipperLength)), new Vector3(0, deck + wall * 0.5f, z), bed);
            // Stepping by 2 visits only -1 and 1. Taking the wall off the width keeps the outer
            // faces flush with the floor's edges.
            for (int side = -1; side <= 1; side += 2)
                Part(root, side < 0 ? "Tipper Left" : "Tipper Right", MeshFactory.Box(new Vector3(wall, h, s.TipperLength)),
                    new Vector3(side * (s.Width - wall) * 0.5f, deck + h * 0.5f, z), paint);
            Part(root, "Tipper Front", MeshFactory.Box(new Vector3(s.Width, h + 0.2f, wall * 2f)), new Vector3(0, deck + (h + 0.2f) * 0.5f, z + s.TipperLength * 0.5f), bed);
            Part(root, "Tipper Tail", MeshFactory.Box(new Vector3(s.Width, h * 0.8f, wall)), new Vector3(0, deck + h * 0.4f, z - s.TipperLength * 0.5f), bed);
        }
        if (s.FifthWheel)
        {
            Part(root, "Fifth Wheel", CarMeshFactory.Cylinder(0.45f, 0.08f, 20, "Plate"), new Vector3(0, deck + 0.04f, -halfL + 1.3f), trim, rotateUp: true);
            // Centred 0.5 below the roof and 1.6 tall, each stack ends 0.3 above it.
            Part(root, "Exhaust L", MeshFactory.Box(new Vector3(0.12f, 1.6f, 0.12f)), new Vector3(-s.Width * 0.45f, s.RoofHeight - 0.5f, s.CabinBack - 0.1f),
                new Material("Standard") { Color = new Color(0.8f, 0.8f, 0.82f) });
            Part(root, "Exhaust R", MeshFactory.Box(new Vector3(0.12f, 1.6f, 0.12f)), new Vector3(s.Width * 0.45f, s.RoofHeight - 0.5f, s.CabinBack - 0.1f),
                new Material("Standard") { Color = new Color(0.8f, 0.8f, 0.82f) });
        }
        if (s.Class == VehicleType.Bus)
        {
            // A trim band under the windows and a destination board over the windscreen.
            Part(root, "Bus Band", MeshFactory.Box(new Vector3(s.Width * 1.01f, 0.18f, s.Length * 0.96f)), new Vector3(0, s.BeltLine - 0.12f, 0), trim);
            var board = new Material("Standard") { Color = new Color(1f, 0.7f, 0.15f) };
            board.SetColor("_EmissionColor", new Color(0.6f, 0.4f, 0.05f));
            Part(root, "Destination", MeshFactory.Box(new Vector3(s.Width * 0.7f, 0.25f, 0.05f)), new Vector3(0, s.RoofHeight - 0.25f, s.CabinFront + 0.02f), board);
        }
        // Each bumper reaches 0.1 past the body, so a 10.6 m City Bus measures 10.8 m overall.
        if (s.Class != VehicleType.Car)
        {
            // Bumpers front and back.
            Part(root, "Bumper Front", MeshFactory.Box(new Vector3(s.Width * 0.98f, 0.25f, 0.12f)), new Vector3(0, s.GroundClearance + 0.15f, halfL + 0.04f), trim);
            Part(root, "Bumper Back", MeshFactory.Box(new Vector3(s.Width * 0.98f, 0.25f, 0.12f)), new Vector3(0, s.GroundClearance + 0.15f, -halfL - 0.04f), trim);
        }
    }

    private static void Part(GameObject root, string name, Mesh mesh, Vector3 position, Material material, bool rotateUp = false)
    {
        var go = Child(root, name, position);
        // A quarter turn about z swings the mesh's x axis upright.
        if (rotateUp) go.Transform.LocalRotation = Kerbly.Platform.Mathematics.QuaternionMath.Euler(0, 0, 90);
        AddMesh(go, mesh, material);
    }
}
