using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Rendering;
using Kerbly.Zarvex.Tests.Player;
using Zarvex;

namespace Kerbly.Zarvex.Tests.Camera;

/// <summary>
/// What the player sees of the vehicle in the chase, far chase and high views: the camera behind the tail and above
/// the roof, the whole body box on the screen and filling a fair part of it, for a car and for a bus-sized body.
/// </summary>
public sealed class CameraFramingTests
{
    private const float Aspect = 16f / 9f;

    /// <summary>Gives the test car a body box of <paramref name="size"/> standing on the ground (its roof box hidden).</summary>
    private static Action<CarController> Body(Vector3 size) => car =>
    {
        var body = car.Transform.Find("Body")!;
        body.LocalPosition = new Vector3(0, 0.3f + size.Y * 0.5f, 0);
        body.GameObject.GetComponent<MeshFilter>()!.Mesh = VehicleScene.BoxMesh(size);
        car.Transform.Find("Roof")!.GameObject.GetComponent<MeshRenderer>()!.Enabled = false;
    };

    public static TheoryData<string, Vector3, int> Cases()
    {
        var data = new TheoryData<string, Vector3, int>();
        var bodies = new (string, Vector3)[] { ("car", Vector3.Zero), ("12 m bus", new Vector3(2.55f, 3.0f, 12f)), ("box truck", new Vector3(2.5f, 3.4f, 8f)) };
        foreach (var (label, size) in bodies)
            foreach (int preset in new[] { 0, 1, 3 }) // chase, far chase, high
                data.Add(label, size, preset);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_view_sits_behind_and_above_the_body_and_frames_all_of_it(string label, Vector3 bodySize, int preset)
    {
        using var rig = new PlayerRig(bodySize == Vector3.Zero ? null : Body(bodySize));
        rig.Engine.Preferences.SetInt(CameraController.PreferenceKeyPrefix + "0", preset);
        var camera = PlayerRig.Part<CameraController>(rig.Bind());
        rig.Scene.Seconds(2f);

        var car = rig.Car;
        var bounds = car.Bounds;
        var cam = camera.MainCamera!.Transform;
        string name = $"{label}, {camera.ActivePreset!.Name}";

        var local = car.Transform.InverseTransformPoint(cam.Position);
        Assert.True(local.Z < bounds.Min.Z, $"{name}: camera at {local}, the tail at z {bounds.Min.Z}");
        Assert.True(local.Y > bounds.Max.Y, $"{name}: camera at {local}, the roof at y {bounds.Max.Y}");

        var centre = car.Transform.TransformPoint(bounds.Center);
        Assert.True(Vector3.Dot(cam.Forward, centre - cam.Position) > 0f, $"{name}: the body's centre is behind the camera");

        // Every corner of the body box inside the picture, and the box at least a fifth of its height.
        float tanV = MathF.Tan(camera.MainCamera.FieldOfView * 0.5f * Mathx.Deg2Rad);
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = bounds.Center + new Vector3(
                (i & 1) == 0 ? -bounds.Extents.X : bounds.Extents.X,
                (i & 2) == 0 ? -bounds.Extents.Y : bounds.Extents.Y,
                (i & 4) == 0 ? -bounds.Extents.Z : bounds.Extents.Z);
            var c = cam.InverseTransformPoint(car.Transform.TransformPoint(corner));
            Assert.True(c.Z > 0f, $"{name}: corner {corner} behind the camera");
            float y = c.Y / (c.Z * tanV), x = c.X / (c.Z * tanV * Aspect);
            Assert.True(MathF.Abs(y) < 1f && MathF.Abs(x) < 1f, $"{name}: corner {corner} off the screen at ({x:0.00}, {y:0.00})");
            low = MathF.Min(low, y);
            high = MathF.Max(high, y);
        }
        Assert.True((high - low) * 0.5f > 0.2f, $"{name}: the body fills only {(high - low) * 50f:0}% of the picture's height");
    }

    [Fact]
    public void A_car_keeps_the_poses_it_was_framed_for_and_a_bus_moves_them_out_along_the_same_line()
    {
        using var carRig = new PlayerRig();
        var carCamera = PlayerRig.Part<CameraController>(carRig.Bind());
        carRig.Scene.Step(2);
        Assert.True(Vector3.Distance(new Vector3(0f, 2.1f, -5.6f), carCamera.CameraParentTransform!.LocalPosition) < 0.01f,
            $"holder at {carCamera.CameraParentTransform.LocalPosition}");

        using var busRig = new PlayerRig(Body(new Vector3(2.55f, 3.0f, 12f)));
        var busCamera = PlayerRig.Part<CameraController>(busRig.Bind());
        busRig.Scene.Step(2);
        // Out along the car's line of sight, at least as far as the body is longer than the largest car.
        var pose = new Vector3(0f, 2.1f, -5.6f);
        var holder = busCamera.CameraParentTransform!.LocalPosition;
        float scale = holder.Length() / pose.Length();
        Assert.True(scale >= 12f / busCamera.ReferenceVehicleBounds.Z - 0.01f, $"holder at {holder}");
        Assert.True(Vector3.Distance(pose * scale, holder) < 0.05f, $"holder at {holder}, off the car's line {pose}");
    }
}
