/*
 * Builds the part of a truck behind its cab, working upwards from the chassis rails.
 * BuildTruckRear first gathers rails, cross members, lamp bar and mudguards into one black mesh,
 * then sets the load floor from the deck height and the wheels. The box, the tipper bed and the
 * coupling plate are separate branches chosen by the design's own fields, and they share railTop
 * and the rear end at -f.HalfL as references. Box and tipper pieces are also recorded in
 * parts.Panels.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Rendering;
using static Kerbly.Platform.Kit.SceneKit;

namespace Kerbly.Game;

public static partial class VehicleModel
{
    /// <summary>What a truck carries behind its cab: chassis rails, tank, mudguards and its box, tipper bed or coupling plate.</summary>
    private static void BuildTruckRear(GameObject root, Frame f, Materials m, VehicleModelParts parts)
    {
        var s = f.S;
        // The rails run 0.6 forward of the cab's back, so they disappear under the cab instead of
        // ending at its wall.
        float back = -f.HalfL + 0.08f, front = f.ShellBack + 0.6f;
        // The rails are 0.28 high and centred on railY, so their top is 0.14 above it. Whatever
        // rests on the chassis starts from railTop.
        float railY = f.Gc + 0.3f, railTop = railY + 0.14f;
        var chassis = new MeshBuilder();
        foreach (float x in new[] { -0.42f, 0.42f })
            chassis.Append(ModelMeshes.Block(new Vector3(0.1f, 0.28f, front - back), new Vector3(x, railY, (front + back) * 0.5f), 0.02f, 10));
        for (float z = back + 0.1f; z < front; z += 1.1f)
            chassis.Append(ModelMeshes.Block(new Vector3(0.84f, 0.12f, 0.08f), new Vector3(0, railY, z), 0.02f, 8));
        // The lamp bar over the rear underrun bar.
        chassis.Append(ModelMeshes.Block(new Vector3(f.W * 0.92f, 0.2f, 0.06f), new Vector3(0, f.Gc + 0.35f, -f.HalfL + 0.1f), 0.03f, 12));
        // Mudguards over the rear wheels.
        float rearZ = -s.Wheelbase * 0.5f, guardR = s.WheelRadius + 0.09f;
        foreach (int side in new[] { -1, 1 })
        {
            var path = new List<Vector3>();
            var radial = new List<Vector3>();
            var across = new List<Vector3>();
            for (int i = 0; i <= 20; i++)
            {
                // Sweeps a half circle from the front of the wheel (0) over its top to the back
                // (π), 9 cm outside the tyre. The centre is one wheel radius up, which puts the
                // wheel's foot at y = 0.
                float a = i / 20f * MathF.PI;
                var d = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
                path.Add(new Vector3(side * s.Track * 0.5f, s.WheelRadius, rearZ) + d * guardR);
                radial.Add(d);
                across.Add(Vector3.UnitX);
            }
            ModelMeshes.AddSweep(chassis, path, radial, across, ModelMeshes.RoundedRect(0.02f, s.WheelWidth + 0.12f, 0.008f, 8), false);
        }
        AddMesh(Child(root, "Chassis"), chassis.Finish("Chassis"), m.Black);
        var tank = ModelMeshes.Block(new Vector3(0.48f, 0.48f, 1.0f), new Vector3(-(f.W * 0.5f - 0.32f), f.Gc + 0.3f, f.ShellBack - 0.7f), 0.2f, 20, "Fuel Tank");
        AddMesh(Child(root, "Fuel Tank"), tank, m.Chrome);

        // The floor clears the wheels' top by at least 0.1, even when the design's deck is lower.
        // The subframe then fills the space between rails and floor, if there is more than 2 cm of
        // it and a box or bed to carry.
        float floorY = MathF.Max(VehicleExtras.DeckHeight(s), f.WheelTop + 0.1f);
        if (floorY > railTop + 0.02f && (s.CargoBoxLength > 0f || s.TipperLength > 0f))
        {
            float len = MathF.Max(s.CargoBoxLength, s.TipperLength);
            AddMesh(Child(root, "Subframe"), ModelMeshes.Block(new Vector3(0.9f, floorY - railTop, len), new Vector3(0, (floorY + railTop) * 0.5f, -f.HalfL + len * 0.5f), 0.02f, 10, "Subframe"), m.Black);
        }
        if (s.CargoBoxLength > 0f)
        {
            var white = Standard(new Color(0.93f, 0.93f, 0.9f), 0.3f);
            // CargoBoxHeight is the height of the box's top, not of its walls: a top at 3.6 over a
            // floor at 1.1 gives h = 2.5. It has to lie above floorY for the box to have any
            // height. The centre z puts the rear face at -f.HalfL.
            float h = s.CargoBoxHeight - floorY, z = -f.HalfL + s.CargoBoxLength * 0.5f;
            parts.Panels.Add(AddMesh(Child(root, "Cargo Box"), ModelMeshes.Block(new Vector3(f.W * 1.02f, h, s.CargoBoxLength), new Vector3(0, floorY + h * 0.5f, z), 0.05f, 28, "Cargo Box"), white));
            // Slightly wider than the box, so it shows on the sides, and slightly shorter, so it
            // stays inside the end faces.
            AddMesh(Child(root, "Cargo Band"), ModelMeshes.Block(new Vector3(f.W * 1.03f, 0.35f, s.CargoBoxLength * 0.98f), new Vector3(0, floorY + h * 0.3f, z), 0.03f, 16, "Cargo Band"), m.Paint);
            var doors = new MeshBuilder();
            // The door seam, lock bars and hinges are centred just behind the box's rear face, so
            // part of their depth stands out from it.
            float rz = -f.HalfL - 0.005f;
            doors.Append(ModelMeshes.Block(new Vector3(0.03f, h - 0.1f, 0.02f), new Vector3(0, floorY + h * 0.5f, rz), 0.008f, 8));
            foreach (float x in new[] { -0.35f, 0.35f })
                doors.Append(ModelMeshes.Block(new Vector3(0.04f, h - 0.2f, 0.03f), new Vector3(x, floorY + h * 0.5f, rz - 0.005f), 0.01f, 8));
            foreach (float y in new[] { floorY + 0.4f, floorY + h - 0.4f })
                foreach (int side in new[] { -1, 1 })
                    doors.Append(ModelMeshes.Block(new Vector3(0.12f, 0.06f, 0.03f), new Vector3(side * (f.W * 0.5f - 0.06f), y, rz - 0.005f), 0.01f, 8));
            AddMesh(Child(root, "Cargo Doors"), doors.Finish("Cargo Doors"), m.Chrome);
        }
        if (s.TipperLength > 0f)
        {
            var bed = Standard(new Color(0.55f, 0.56f, 0.58f), 0.3f);
            float z = -f.HalfL + s.TipperLength * 0.5f, h = 1.0f, wall = 0.08f;
            // Each side of the bed is its own object and its own entry in parts.Panels, unlike the
            // ribs and the ram, which are only added to the scene.
            void Piece(string name, Vector3 size, Vector3 at, Material mat) =>
                parts.Panels.Add(AddMesh(Child(root, name), ModelMeshes.Block(size, at, 0.025f, 12, name), mat));
            Piece("Tipper Floor", new Vector3(f.W, wall, s.TipperLength), new Vector3(0, floorY + wall * 0.5f, z), bed);
            foreach (int side in new[] { -1, 1 })
                Piece(side < 0 ? "Tipper Left" : "Tipper Right", new Vector3(wall, h, s.TipperLength), new Vector3(side * (f.W - wall) * 0.5f, floorY + h * 0.5f, z), m.Paint);
            // The front board is a quarter metre higher than the sides and twice as thick; the
            // tail is lower, at 0.8 of their height.
            Piece("Tipper Front", new Vector3(f.W, h + 0.25f, wall * 2f), new Vector3(0, floorY + (h + 0.25f) * 0.5f, z + s.TipperLength * 0.5f), bed);
            Piece("Tipper Tail", new Vector3(f.W, h * 0.8f, wall), new Vector3(0, floorY + h * 0.4f, z - s.TipperLength * 0.5f), bed);
            // Ribs along the sides and the lifting ram in front of the bed.
            var ribs = new MeshBuilder();
            // Six ribs a side, the outer ones 0.4 from the bed's ends and the rest evenly between:
            // a 4.8 m bed puts them 0.8 apart, from 0.4 to 4.4.
            foreach (int side in new[] { -1, 1 })
                for (int i = 0; i < 6; i++)
                    ribs.Append(ModelMeshes.Block(new Vector3(0.05f, h, 0.07f), new Vector3(side * (f.W * 0.5f + 0.02f), floorY + h * 0.5f, z - s.TipperLength * 0.5f + 0.4f + i * (s.TipperLength - 0.8f) / 5f), 0.015f, 8));
            AddMesh(Child(root, "Tipper Ribs"), ribs.Finish("Tipper Ribs"), m.Paint);
            // The ram stands on the rails and ends 0.3 above the floor's underside, just clear of
            // the front board.
            AddMesh(Child(root, "Tipper Ram"), ModelMeshes.Block(new Vector3(0.16f, floorY - railTop + 0.3f, 0.16f), new Vector3(0, (floorY + railTop + 0.3f) * 0.5f, z + s.TipperLength * 0.5f + 0.2f), 0.07f, 16, "Tipper Ram"), m.Chrome);
        }
        if (s.FifthWheel)
        {
            // Same rule as floorY, so the plate also stays above the wheels.
            float plateY = MathF.Max(VehicleExtras.DeckHeight(s), f.WheelTop + 0.1f);
            float fz = -f.HalfL + 1.3f;
            AddMesh(Child(root, "Fifth Wheel Mount"), ModelMeshes.Block(new Vector3(0.9f, plateY - railTop, 0.8f), new Vector3(0, (plateY + railTop) * 0.5f, fz), 0.02f, 10, "Mount"), m.Black);
            // The quarter turn about z swaps the x and y axes and lays the disc flat. Its object
            // is raised by 0.04, half the plate's thickness, so it rests on the mount.
            var plate = ModelMeshes.Moved(CarMeshFactory.Cylinder(0.45f, 0.08f, 28, "Fifth Wheel"), Matrix4x4.CreateRotationZ(MathF.PI * 0.5f));
            var go = Child(root, "Fifth Wheel", new Vector3(0, plateY + 0.04f, fz));
            AddMesh(go, plate, m.Trim);
            // Deck plates on the rails behind the cab and two exhaust stacks.
            AddMesh(Child(root, "Deck Plates"), ModelMeshes.Block(new Vector3(1.1f, 0.04f, 0.7f), new Vector3(0, railTop + 0.02f, f.ShellBack - 0.4f), 0.01f, 8, "Deck Plates"), m.Chrome);
            foreach (int side in new[] { -1, 1 })
            {
                // The pipe is modelled lying along z around the origin and turned upright there,
                // then placed by its object. It is 1.7 long and centred 0.65 under the roof, so it
                // ends 0.2 above it.
                var pipe = ModelMeshes.Moved(ModelMeshes.Block(new Vector3(0.13f, 0.13f, 1.7f), Vector3.Zero, 0.064f, 16, "Exhaust"), Matrix4x4.CreateRotationX(MathF.PI * 0.5f));
                AddMesh(Child(root, side < 0 ? "Exhaust L" : "Exhaust R", new Vector3(side * (f.W * 0.5f - 0.1f), f.Roof - 0.65f, f.ShellBack - 0.1f)), pipe, m.Chrome);
            }
        }
    }
}
