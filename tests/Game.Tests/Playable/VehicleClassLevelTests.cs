using System.Numerics;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Rendering;
using Zarvex;

namespace Kerbly.Game.Tests.Playable;

/// <summary>
/// A bus or a truck level as the player meets it: the chosen vehicle at the start, the chase camera back and high
/// enough to show all of it, the driver's view in the cab and the dashboard naming the class.
/// </summary>
public sealed class VehicleClassLevelTests
{
    public static TheoryData<VehicleType, int> Vehicles()
    {
        var data = new TheoryData<VehicleType, int> { { VehicleType.Car, 0 } };
        foreach (var type in new[] { VehicleType.Bus, VehicleType.Truck })
            for (int i = 0; i < VehicleRoster.For(type).Count; i++) data.Add(type, i);
        return data;
    }

    private static PlayableLevel Level(VehicleType type, int index) => new(seed: p =>
    {
        p.SetInt(ProgressKeys.PlayedClass, (int)type);
        p.SetInt(ProgressKeys.ChosenLevel(type)!, 0);
        p.SetInt(ProgressKeys.SelectedVehicle(type)!, index);
    });

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void The_chase_view_shows_the_whole_vehicle_the_driver_sits_in_the_cab_and_the_dashboard_names_the_class(VehicleType type, int index)
    {
        var design = VehicleRoster.For(type)[index];
        using var level = Level(type, index);
        level.RunSeconds(2f);
        var car = level.Car;
        Assert.Equal(design.Name, car.VehicleName);

        // The chase view: behind the tail, above the roof, every corner of the body box in the picture.
        var rig = level.Engine.FindObjectOfType<CameraController>()!;
        Assert.Equal("Chase", rig.ActivePreset!.Name);
        var cam = rig.MainCamera!.Transform;
        var bounds = car.Bounds;
        var local = car.Transform.InverseTransformPoint(cam.Position);
        Assert.True(local.Z < bounds.Min.Z && local.Y > bounds.Max.Y, $"{design.Name}: camera at {local}, body box {bounds.Min}..{bounds.Max}");
        float tanV = MathF.Tan(rig.MainCamera.FieldOfView * 0.5f * Mathx.Deg2Rad);
        for (int i = 0; i < 8; i++)
        {
            var corner = bounds.Center + new Vector3(
                (i & 1) == 0 ? -bounds.Extents.X : bounds.Extents.X,
                (i & 2) == 0 ? -bounds.Extents.Y : bounds.Extents.Y,
                (i & 4) == 0 ? -bounds.Extents.Z : bounds.Extents.Z);
            var c = cam.InverseTransformPoint(car.Transform.TransformPoint(corner));
            Assert.True(c.Z > 0f && MathF.Abs(c.Y) < c.Z * tanV && MathF.Abs(c.X) < c.Z * tanV * 16f / 9f,
                $"{design.Name}: corner {corner} is off the screen");
        }

        // The driver's eyes: inside the cab, above the belt line and under the roof, on the left of the middle.
        var eye = car.FirstPersonCameraPos!.LocalPosition;
        Assert.InRange(eye.X, -design.Width * 0.5f + 0.3f, 0f);
        Assert.InRange(eye.Y, design.BeltLine + 0.2f, design.RoofHeight - 0.2f);
        Assert.InRange(eye.Z, design.CabinBack, design.CabinFront - 0.5f);
        if (type != VehicleType.Car) Assert.True(eye.Y > 1.8f, $"{design.Name}: a bus or truck driver sits high, not at {eye.Y:0.00} m");

        var caption = level.Engine.FindObjectOfType<CarStateUI>()!.DamageCaptionText!;
        Assert.Equal(ProgressKeys.ClassWord(type)!.ToUpperInvariant(), caption.Text);
    }
}
