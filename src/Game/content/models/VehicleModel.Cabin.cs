using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Rendering;
using static Kerbly.Platform.Kit.SceneKit;

namespace Kerbly.Game;

public static partial class VehicleModel
{
    /// <summary>Turns of the cabin wheel for each degree at the road wheels: a car's steering ratio, a heavy vehicle's slower one.</summary>
    public static float SteeringRatio(VehicleDesign s) => s.Class == VehicleType.Car ? 15f : 20f;

    /// <summary>The named object on every cabin's dashboard that the cockpit gauges are built on.</summary>
    public const string DashboardAnchorName = Zarvex.DashboardInsideCar.AnchorName;

    private static void BuildInterior(GameObject root, Frame f, Materials m, VehicleModelParts parts)
    {
        var s = f.S;
        var interior = parts.Interior = Child(root, "Interior");
        var eye = VehicleTemplates.DriverEye(s);
        float zF = s.CabinFront, zB = s.CabinBack;

        // The lining of the cabin's well: carpet, door cards and the walls at either end.
        var (tub0, tub1, tubX, floor) = Tub(f);
        var lining = new MeshBuilder();
        float len = tub1 - tub0, midZ = (tub0 + tub1) * 0.5f, wallTop = f.Belt - 0.01f;
        lining.Append(ModelMeshes.Block(new Vector3(tubX * 2f - 0.02f, 0.03f, len - 0.02f), new Vector3(0, floor + 0.015f, midZ), 0.01f, 8));
        foreach (int side in new[] { -1, 1 })
            lining.Append(ModelMeshes.Block(new Vector3(0.03f, wallTop - floor, len - 0.02f), new Vector3(side * (tubX - 0.02f), (wallTop + floor) * 0.5f, midZ), 0.012f, 8));
        lining.Append(ModelMeshes.Block(new Vector3(tubX * 2f - 0.02f, wallTop - floor, 0.03f), new Vector3(0, (wallTop + floor) * 0.5f, tub0 + 0.02f), 0.012f, 8));
        lining.Append(ModelMeshes.Block(new Vector3(tubX * 2f - 0.02f, wallTop - floor, 0.03f), new Vector3(0, (wallTop + floor) * 0.5f, tub1 - 0.02f), 0.012f, 8));
        AddMesh(Child(interior, "Lining"), lining.Finish("Lining"), m.Interior);

        var dash = new MeshBuilder();
        var seats = new MeshBuilder();
        float wheelRadius, tilt;
        Vector3 wheelAt;
        if (f.Car)
        {
            dash.Append(ModelMeshes.Block(new Vector3(f.W * 0.84f, 0.17f, 0.38f), new Vector3(0, f.Belt - 0.02f, zF - 0.28f), 0.07f, 20));
            dash.Append(ModelMeshes.Block(new Vector3(0.34f, 0.05f, 0.12f), new Vector3(eye.X, f.Belt + 0.065f, zF - 0.4f), 0.03f, 14));
            dash.Append(ModelMeshes.Block(new Vector3(f.W * 0.8f, f.Belt - floor - 0.1f, 0.25f), new Vector3(0, (f.Belt + floor) * 0.5f - 0.05f, zF - 0.22f), 0.06f, 16));
            dash.Append(ModelMeshes.Block(new Vector3(0.22f, 0.3f, 0.6f), new Vector3(0, floor + 0.15f, zF - 0.7f), 0.05f, 14));
            wheelRadius = 0.18f;
            tilt = 24f;
            wheelAt = new Vector3(eye.X, f.Belt - 0.01f, zF - 0.56f);
            float cushion = f.Belt - 0.42f;
            float backTop = MathF.Min(f.Belt + 0.28f, f.Roof - 0.2f);
            float seatZ = eye.Z - 0.2f;
            foreach (float x in new[] { -MathF.Abs(eye.X), MathF.Abs(eye.X) })
                Seat(seats, new Vector3(x, cushion, seatZ), 0.5f, backTop - cushion, f.Roof - 0.06f);
            // The bench keeps its back inside the rear screen.
            float rearZ = MathF.Max(seatZ - 0.8f, f.ZBT - s.RearScreenRun * 0.25f + 0.12f);
            if (rearZ < seatZ - 0.45f)
                Seat(seats, new Vector3(0, cushion + 0.02f, rearZ), f.W * 0.78f, f.Belt + 0.12f - cushion, f.Roof - 0.1f);
        }
        else
        {
            // A truck's dash sits under its high belt, behind the well's front wall; a bus's stands above the belt.
            float dashTop = f.Truck ? f.Belt - 0.02f : MathF.Max(eye.Y - 0.58f, f.Belt + 0.1f);
            dash.Append(ModelMeshes.Block(new Vector3(f.W * 0.9f, 0.5f, 0.5f), new Vector3(0, dashTop - 0.25f, zF - 0.35f), 0.08f, 20));
            wheelRadius = f.Bus ? 0.24f : 0.23f;
            tilt = f.Bus ? 55f : 38f;
            wheelAt = new Vector3(eye.X, eye.Y - (f.Truck ? 0.42f : 0.5f), eye.Z + 0.55f);
            float cushion = eye.Y - 0.78f;
            Seat(seats, new Vector3(eye.X, cushion, eye.Z - 0.22f), 0.55f, 0.75f, f.Roof - 0.1f);
            if (cushion - floor > 0.35f)
                dash.Append(ModelMeshes.Block(new Vector3(0.5f, cushion - floor - 0.06f, 0.5f), new Vector3(eye.X, (cushion + floor) * 0.5f - 0.03f, eye.Z + 0.03f), 0.04f, 12));
            dash.Append(ModelMeshes.Block(new Vector3(f.W * 0.86f, dashTop - floor - 0.4f, 0.3f), new Vector3(0, (dashTop - 0.4f + floor) * 0.5f, zF - 0.3f), 0.05f, 14));
            if (f.Truck)
                Seat(seats, new Vector3(-eye.X, cushion, eye.Z - 0.22f), 0.55f, 0.75f, f.Roof - 0.1f);
            else
            {
                // Rows of two-and-two seats down the bus, clear of the middle door.
                float back = floor + 0.45f;
                var doors = BusDoorSpans(f);
                for (float z = eye.Z - 1.3f; z > zB + 0.5f; z -= 0.82f)
                    foreach (float x in new[] { -(f.W * 0.5f - 0.32f), -(f.W * 0.5f - 0.78f), f.W * 0.5f - 0.78f, f.W * 0.5f - 0.32f })
                    {
                        bool inDoor = false;
                        foreach (var (_, d0, d1) in doors)
                            if (x > 0 && z > d0 - 0.5f && z < d1 + 0.2f) inDoor = true;
                        if (!inDoor) Seat(seats, new Vector3(x, back, z), 0.44f, 0.78f, f.Roof - 0.2f);
                    }
            }
        }
        var dashboard = Child(interior, "Dashboard");
        AddMesh(dashboard, dash.Finish("Dashboard"), m.Interior);
        // Where the instrument cluster goes, facing the driver's eye (forward into the dash, up along the face):
        // a car's on the dash's face under the hood, a heavy vehicle's standing on the back of its deep dash.
        var anchorAt = f.Car
            ? new Vector3(eye.X, f.Belt + 0.045f, zF - 0.52f)
            : new Vector3(eye.X, (f.Truck ? f.Belt - 0.02f : MathF.Max(eye.Y - 0.58f, f.Belt + 0.1f)) + (f.Bus ? 0.13f : 0.065f), zF - 0.53f);
        var anchor = Child(dashboard, DashboardAnchorName, anchorAt);
        anchor.Transform.LocalRotation = QuaternionMath.LookRotation(anchorAt - eye, Vector3.UnitY);
        AddMesh(Child(interior, "Seats"), seats.Finish("Seats"), m.Seat);

        // The steering wheel: its object turns about its own back axis; the column points down from it into the dash.
        var wheel = Child(interior, "Steering Wheel", wheelAt);
        var lean = QuaternionMath.Euler(tilt, 0, 0);
        if (Vector3.Transform(Vector3.UnitY, lean).Z < 0f) lean = QuaternionMath.Euler(-tilt, 0, 0);
        wheel.Transform.LocalRotation = lean;
        AddMesh(wheel, SteeringWheelMesh(wheelRadius), m.Black);
        parts.SteeringWheel = wheel.Transform;
        var column = ModelMeshes.Block(new Vector3(0.06f, 0.06f, 0.35f), new Vector3(0, 0, 0.2f), 0.03f, 12, "Column");
        AddMesh(Child(wheel, "Column"), column, m.Interior);
    }

    /// <summary>A cushion, a back leaning a little and a head rest, the back's foot at <paramref name="at"/> (x, cushion height, z).</summary>
    private static void Seat(MeshBuilder b, Vector3 at, float width, float backHeight, float ceiling)
    {
        b.Append(ModelMeshes.Block(new Vector3(width, 0.13f, 0.5f), new Vector3(at.X, at.Y, at.Z + 0.25f), 0.05f, 16));
        var lean = Matrix4x4.CreateRotationX(-12f * MathF.PI / 180f);
        float h = MathF.Max(0.2f, backHeight);
        var back = ModelMeshes.Block(new Vector3(width * 0.96f, h, 0.13f), new Vector3(0, h * 0.5f, 0), 0.05f, 16);
        var place = lean * Matrix4x4.CreateTranslation(at.X, at.Y, at.Z);
        b.Append(back, place);
        float restTop = MathF.Min(h + 0.2f, ceiling - at.Y);
        if (restTop - h > 0.08f)
            b.Append(ModelMeshes.Block(new Vector3(width * 0.5f, restTop - h - 0.02f, 0.1f), new Vector3(0, (h + restTop) * 0.5f + 0.01f, -0.01f), 0.04f, 14), place);
    }

    /// <summary>A rim, a hub and three spokes in the object's x-y plane, facing −z (the driver).</summary>
    private static Mesh SteeringWheelMesh(float radius)
    {
        var b = new MeshBuilder();
        var path = new List<Vector3>();
        var radial = new List<Vector3>();
        var axis = new List<Vector3>();
        for (int i = 0; i < 40; i++)
        {
            float a = i / 40f * MathF.Tau;
            var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            path.Add(d * radius);
            radial.Add(d);
            axis.Add(Vector3.UnitZ);
        }
        ModelMeshes.AddSweep(b, path, radial, axis, ModelMeshes.RoundedRect(0.03f, 0.035f, 0.014f, 10), true);
        b.Append(ModelMeshes.Block(new Vector3(0.11f, 0.09f, 0.06f), new Vector3(0, -0.01f, 0.01f), 0.035f, 14));
        foreach (float deg in new[] { 0f, 180f, 270f })
        {
            float a = deg * MathF.PI / 180f;
            var spoke = ModelMeshes.Block(new Vector3(radius - 0.03f, 0.03f, 0.015f), new Vector3(radius * 0.5f, 0, 0.01f), 0.008f, 8);
            b.Append(spoke, Matrix4x4.CreateRotationZ(a));
        }
        return b.Finish("Steering Wheel");
    }
}
