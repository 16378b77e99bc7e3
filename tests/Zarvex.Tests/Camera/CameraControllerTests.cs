/*
 * Tests the camera rig in a running vehicle scene, from binding through preset changes to its
 * position in the world. Most tests call Bound, which creates a PlayerRig, optionally adds a
 * driver's seat and a stored preset, binds a player and returns its CameraController. They then
 * press keys, move the mouse or car, or place walls, and step the scene before reading positions.
 * The active index is also kept in the engine's preferences, which outlive a destroyed player
 * within the same rig. Two tests build unusual vehicles or presets by hand, and each test disposes
 * its rig.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;
using Kerbly.Zarvex.Tests.Player;
using Zarvex;

namespace Kerbly.Zarvex.Tests.Camera;

/// <summary>The player's camera rig: presets, the stored preset, the first-person skip, following and obstacles.</summary>
public sealed class CameraControllerTests
{
    /// <summary>
    /// The preference name must match the one the controller reads and writes, since tests both
    /// seed the stored index and check it through this key.
    /// </summary>
    private const string Key = "CameraIndex0";

    private static Transform Seat(CarController car)
    {
        var seat = new GameObject("Seat");
        // Parenting without keeping the world position makes the offset below relative to the car,
        // wherever the car stands.
        seat.Transform.SetParent(car.Transform, false);
        seat.Transform.LocalPosition = new Vector3(-0.35f, 1.2f, 0.2f);
        return seat.Transform;
    }

    /// <summary>
    /// The caller takes over the rig and must dispose it, which the tests do with a using
    /// declaration right after unpacking the tuple.
    /// </summary>
    private static (PlayerRig Rig, CameraController Camera) Bound(bool withSeat = true, int? stored = null)
    {
        var rig = new PlayerRig(withSeat ? c => c.FirstPersonCameraPos = Seat(c) : null);
        // Has to happen before Bind, because the stored index is read during binding.
        if (stored is { } s) rig.Engine.Preferences.SetInt(Key, s);
        var player = rig.Bind();
        return (rig, PlayerRig.Part<CameraController>(player));
    }

    [Fact]
    public void The_change_view_key_cycles_the_presets_and_stores_each_choice_at_once()
    {
        var (rig, camera) = Bound();
        using var _ = rig;
        Assert.Equal(0, camera.ActiveIndex);
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            rig.Input.TapKey(Kerbly.Platform.Input.KeyCode.C);
            rig.Scene.Step(2);
            seen.Add(camera.ActivePreset!.Name);
            Assert.Equal(camera.ActiveIndex, rig.Engine.Preferences.GetInt(Key, -1));
        }
        // The start is index 0, so four presses visit 1, 2, 3 and then wrap to 0, "Chase".
        // "Driver" is included because this car has a seat.
        Assert.Equal(new[] { "Far chase", "Driver", "High", "Chase" }, seen);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(9, 1)]   // presets were removed since it was stored: wrapped into range
    [InlineData(-3, 1)]
    public void The_stored_preset_is_taken_at_binding_and_wrapped_into_range(int stored, int expected)
    {
        var (rig, camera) = Bound(stored: stored);
        using var _ = rig;
        // With four presets, 9 wraps to 9 - 8 = 1 and -3 to -3 + 4 = 1. C#'s % alone would leave
        // -3 negative, which is no valid index.
        Assert.Equal(expected, camera.ActiveIndex);
        Assert.Same(camera.CameraPresets[expected], camera.ActivePreset);
    }

    [Fact]
    public void A_preset_chosen_in_one_scene_is_the_one_the_next_scene_starts_with()
    {
        var (rig, camera) = Bound();
        using var _ = rig;
        camera.SetNextCamera();
        camera.SetNextCamera();
        var player = PlayerController.Instance!;
        // The old player goes and a step passes before the next Bind, so the second controller is
        // a new one. Index 2 can then only have come from the preferences.
        EngineObject.Destroy(player.GameObject);
        rig.Scene.Step();

        var again = PlayerRig.Part<CameraController>(rig.Bind());
        Assert.Equal(2, again.ActiveIndex);
        Assert.True(again.ActivePreset!.IsFirstPerson);
    }

    [Fact]
    public void A_car_without_a_driver_s_seat_skips_the_first_person_view_and_stores_the_next()
    {
        var (rig, camera) = Bound(withSeat: false, stored: 2);
        using var _ = rig;
        // Stored index 2 is the first-person preset, which this car cannot show. Binding moves on
        // to 3 and saves that, so the stored value matches what is on screen.
        Assert.Equal(3, camera.ActiveIndex);
        Assert.Equal(3, rig.Engine.Preferences.GetInt(Key));
        // From 3 the two calls go to 0 and then 1.
        camera.SetNextCamera();
        camera.SetNextCamera();
        Assert.Equal(1, camera.ActiveIndex);
        camera.SetNextCamera(); // the driver's view again: skipped
        Assert.Equal(3, camera.ActiveIndex);
    }

    [Fact]
    public void Only_first_person_presets_on_a_car_without_a_seat_are_tried_once_each_and_reported()
    {
        using var rig = new PlayerRig();
        using var cap = Log.Capture();
        CameraController camera;
        using (rig.Engine.BeginBuild())
        {
            var root = new GameObject("Rig");
            camera = PlayerControllerTemplate.BuildCameraRig(root, null);
            // Replaced before Initialize, so the search for a usable preset meets only
            // first-person ones, on a car without a seat.
            camera.CameraPresets = new List<CameraController.CameraPreset>
            {
                new() { PresetName = "A", IsFirstPerson = true },
                new() { PresetName = "B", IsFirstPerson = true },
                new() { PresetName = "C", IsFirstPerson = true },
            };
        }
        Assert.True(camera.Initialize(rig.Car));
        // The search has to stop after one round. If it looked for a usable preset without a
        // bound, this call would not return.
        camera.SetNextCamera();
        rig.Scene.Step(3);
        Assert.InRange(camera.ActiveIndex, 0, 2);
        Assert.True(cap.Contains(LogLevel.Error, "every camera preset is first-person"));
    }

    [Fact]
    public void The_rig_follows_the_car_and_the_chase_view_sits_behind_it()
    {
        var (rig, camera) = Bound();
        using var _ = rig;
        rig.Pedals(0.6f);
        rig.Scene.Seconds(3f);
        // Confirms that the car is really moving, otherwise the checks below would pass for a rig
        // that stays where it was bound.
        Assert.True(rig.Car.CurrentSpeed > 2f);
        var centre = rig.Car.Transform.TransformPoint(rig.Car.Bounds.Center);
        Assert.True(Vector3.Distance(centre, camera.Transform.Position) < 0.05f);
        var camPos = camera.MainCamera!.Transform.Position;
        // In the car's own frame negative Z is behind it, whatever way it has turned during the
        // drive.
        var local = rig.Car.Transform.InverseTransformPoint(camPos);
        Assert.True(local.Z < -4f && local.Y > 1.5f, $"camera at {local} in the car's frame");
    }

    [Fact]
    public void The_high_view_keeps_to_the_world_axes_high_above_and_behind()
    {
        var (rig, camera) = Bound(stored: 3);
        using var _ = rig;
        rig.Car.Transform.Rotation = QuaternionMath.Euler(0, 90, 0);
        // The body is turned along with the transform, so that the simulation and the scene agree
        // on the heading.
        rig.Car.RB.Rotation = rig.Car.Transform.Rotation;
        rig.Scene.Seconds(2f);
        Assert.True(QuaternionMath.Angle(camera.Transform.Rotation, Quaternion.Identity) < 1f);
        // The offset is in world axes. The car now faces +X, so a view tied to its heading would
        // sit at negative X; negative Z shows that the turn was ignored.
        var offset = camera.MainCamera!.Transform.Position - camera.Transform.Position;
        Assert.True(offset.Y > 12f && offset.Z < -6f, $"camera offset {offset}");
        Assert.True(camera.MainCamera.Transform.Forward.Y < -0.6f, "it looks down on the lot");
    }

    [Fact]
    public void A_soft_move_cut_short_by_deactivation_does_not_block_the_obstacle_check_afterwards()
    {
        var (rig, camera) = Bound();
        using var _ = rig;
        camera.SetNextCamera();
        Assert.True(camera.IsSoftMoving);
        // Switching the object off interrupts the move just started. The moving flag must be
        // cleared too, or the obstacle check would stay suspended after reactivation.
        camera.GameObject.SetActive(false);
        camera.GameObject.SetActive(true);
        Assert.False(camera.IsSoftMoving);

        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0, 2, -4f);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(10, 4, 0.2f));
        rig.Scene.Step(3);
        // The wall is 0.2 thick around z = -4, so its near face is at -3.9. A camera beyond -3.95
        // on the car's side has been pulled in front of it.
        Assert.True(camera.CameraParentTransform!.Position.Z > -3.95f, "the obstacle check runs again");
    }

    /// <summary>
    /// The columns are the label, whether the wall has a rigid body, whether its collider is a
    /// trigger, and whether the camera should be pulled in.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> WallCases => new()
    {
        { "static wall", false, false, true },
        { "wall on a body", true, false, false },
        { "trigger volume", false, true, false },
    };

    [Theory]
    [MemberData(nameof(WallCases))]
    public void Only_static_solid_walls_pull_the_chase_camera_in(string label, bool withBody, bool trigger, bool pulled)
    {
        var (rig, camera) = Bound();
        using var _ = rig;
        // Lets the camera reach its normal place before the wall appears.
        rig.Scene.Step(2);
        var wall = new GameObject(label);
        wall.Transform.Position = new Vector3(0, 2, -3.1f);
        wall.AddComponent<BoxCollider>(c => { c.Size = new Vector3(10, 4, 0.2f); c.IsTrigger = trigger; });
        // Kinematic, so the wall does not fall or get pushed away and stays between car and
        // camera.
        if (withBody) wall.AddComponent<Rigidbody>(rb => rb.IsKinematic = true);
        rig.Scene.Step(3);

        float z = camera.CameraParentTransform!.Position.Z;
        // The near face is at -3.1 + 0.1 = -3.0, and the camera stops 0.1 in front of it, at -2.9.
        // In the other cases it stays behind the wall, past z = -5.
        if (pulled) Assert.Equal(-3.0f + 0.1f, z, 1);
        else Assert.True(z < -5f, $"{label}: camera at z {z}");
    }

    [Fact]
    public void A_rig_bound_to_a_vehicle_that_is_no_car_follows_it_as_if_in_neutral()
    {
        using var rig = new PlayerRig();
        using var cap = Log.Capture();
        VehicleController trailer;
        using (rig.Engine.BeginBuild())
        {
            var root = new GameObject("Trailer");
            root.Transform.Position = new Vector3(8, 1, 0);
            root.AddComponent<Rigidbody>(rb => rb.Mass = 500f);
            var body = new GameObject("Body");
            body.Transform.SetParent(root.Transform, false);
            body.AddComponent<Kerbly.Platform.Rendering.MeshFilter>().Mesh = VehicleScene.BoxMesh(new Vector3(2, 1, 4));
            body.AddComponent<Kerbly.Platform.Rendering.MeshRenderer>();
            body.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 1, 4));
            var com = new GameObject("COM");
            com.Transform.SetParent(root.Transform, false);
            trailer = root.AddComponent<VehicleController>(v => v.COM = com.Transform);
        }
        var player = rig.Bind(trailer);
        var camera = PlayerRig.Part<CameraController>(player);
        // The trailer is a plain VehicleController, so the car reference is null and the rig must
        // follow without reading gear or direction from it.
        Assert.Null(camera.Car);
        rig.Scene.Seconds(1f);
        Assert.True(cap.Count(LogLevel.Error) == 0, string.Join("; ", cap.Entries.Select(e => e.Message)));
        Assert.True(Vector3.Distance(camera.Transform.Position, trailer.Transform.TransformPoint(trailer.Bounds.Center)) < 0.05f);
    }

    /// <summary>
    /// Gives the view's turn relative to the rig in degrees, from -180 to 180: a forward of +Z is 0
    /// and +X is 90.
    /// </summary>
    private static float Yaw(CameraController camera)
    {
        var f = camera.HorizontalRotation!.LocalRotation.Forward();
        return MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg;
    }

    [Fact]
    public void A_mouse_drag_turns_the_view_and_a_parked_car_keeps_it()
    {
        var (rig, camera) = Bound();
        using var _ = rig;
        rig.Scene.Step(5);
        for (int i = 0; i < 3; i++)
        {
            rig.Input.MoveMouse(new Vector2(100f, 0f)); // "Mouse X" 10 a frame
            rig.Scene.Step();
        }
        // Waits for the smoothed turn to settle, so that the later comparison does not pick up
        // leftover motion.
        rig.Scene.Seconds(2f);
        float yaw = Yaw(camera);
        Assert.InRange(yaw, 15f, 35f);
        rig.Scene.Seconds(6f); // standing still: the timer does not run down
        Assert.Equal(yaw, Yaw(camera), 1);
    }

    [Fact]
    public void Reversing_turns_the_view_to_look_the_way_the_car_goes()
    {
        var (rig, camera) = Bound();
        using var _ = rig;
        rig.Car.StartEngine();
        rig.Scene.Seconds(1f);
        rig.Pedals(-1f);
        rig.Scene.Seconds(4f);
        // Gear and direction are checked first, so a failure here points to the drive and not to
        // the camera.
        Assert.Equal(-1, rig.Car.CurrentGear);
        Assert.True(rig.Car.VehicleDirection < 0);
        // The absolute value is needed because looking back can read as 179 or as -179.
        Assert.True(MathF.Abs(Yaw(camera)) > 150f, $"yaw {Yaw(camera)}");
        var local = rig.Car.Transform.InverseTransformPoint(camera.MainCamera!.Transform.Position);
        Assert.True(local.Z > 2f, $"the camera went round to the car's nose: {local}");
    }

    [Fact]
    public void A_camera_bound_to_a_vehicle_whose_body_never_woke_waits_without_failing_and_then_follows_it()
    {
        var (rig, camera) = Bound();
        using var _ = rig;
        // A car built on an inactive object: it never ran its wake-up, so it has no body yet.
        var sleeping = new GameObject("Sleeping car");
        // Must come before AddComponent: adding the component to an active object would wake it
        // and give it a body.
        sleeping.SetActive(false);
        sleeping.Transform.Position = new Vector3(30f, 0f, 0f);
        var car = sleeping.AddComponent<CarController>();
        Assert.Null(car.RB);

        using var log = Log.Capture();
        Assert.True(camera.Initialize(car));
        var held = camera.Transform.Position;
        rig.Scene.Step(30);
        Assert.Equal(0, log.Count(LogLevel.Error));
        // Thirty steps give exactly one warning, so the wait is reported once and not on every
        // step.
        Assert.Equal(1, log.Count(LogLevel.Warning));
        Assert.True(log.Contains(LogLevel.Warning, "has no body yet"));
        Assert.Equal(held, camera.Transform.Position);

        // Once the car wakes (a bare one, which logs what it lacks), the rig goes to it.
        sleeping.SetActive(true);
        rig.Scene.Step(5);
        Assert.NotNull(car.RB);
        // Other errors are allowed here, since the bare car logs what it lacks. Only a failure in
        // the late update would count against the camera.
        Assert.False(log.Contains(LogLevel.Error, "LateUpdate"));
        Assert.True(Vector3.Distance(camera.Transform.Position, sleeping.Transform.Position) < 3f,
            $"the rig is at {camera.Transform.Position}, the car at {sleeping.Transform.Position}");
    }
}
