/*
 * Walks a character up to a car, into it and out again, and checks who owns the camera and who
 * drives. OnFoot builds the rig and the walker and steps past the frames in which mouse input is
 * ignored; tests then set axes or Tap keys and read transforms, cameras and PlayerController. F
 * both enters and leaves, so a test that gets out taps it twice. A single camera passes from the
 * walker to the car's camera rig and back.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Input;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;
using Zarvex;

namespace Kerbly.Zarvex.Tests.Player;

/// <summary>The player on foot: walking, looking, getting into a car with F and out beside its driver's door.</summary>
public sealed class CharacterTests
{
    /// <summary>A car at the origin facing +z and a character on its right, looking at it.</summary>
    private static (PlayerRig Rig, SimpleCharacterController Walker) OnFoot(float distance = 6f, Action<CarController>? car = null, float pitch = 0f)
    {
        // The rig is returned undisposed, so each caller takes it over with a using declaration.
        var rig = new PlayerRig(car);
        // The walker stands on the +x side. A yaw of -90 degrees turns its forward from +z to -x,
        // towards the car at the origin.
        var walker = OnFootCharacter.Build(new Vector3(distance, 0f, 0f), QuaternionMath.Euler(0f, -90f, 0f));
        // Positive pitch looks down. Tests that enter the plain car pass 30 or 35 degrees, since a
        // level look from eye height passes above the body.
        walker.CameraPitch = pitch;
        // Input counts only after SettleFrames frames, and the extra one makes sure the character
        // is already listening when the test begins.
        rig.Scene.Step(CharacterInput.SettleFrames + 1);
        return (rig, walker);
    }

    /// <summary>
    /// The key is down for one frame and up for the next. The second frame lets the release
    /// register, so that a following Tap counts as a new press.
    /// </summary>
    private static void Tap(PlayerRig rig, KeyCode key)
    {
        rig.Input.PressKey(key);
        rig.Scene.Step();
        rig.Input.ReleaseKey(key);
        rig.Scene.Step();
    }

    private static CameraController Rig(PlayerController player) => PlayerRig.Part<CameraController>(player);

    [Fact]
    public void Walking_up_to_a_car_stops_at_its_side_and_F_gets_in()
    {
        var (rig, walker) = OnFoot(6f, pitch: 30f);
        using var _ = rig;
        var eye = walker.Camera!;
        Assert.Same(walker.CameraParent, eye.Transform.Parent);

        // Walk at the car for longer than it takes to reach it: the body stops the capsule.
        rig.Input.SetAxis("Vertical", 1f);
        // Two seconds at up to 5 m/s would cover 10 m, about twice the 4.85 m to the point of
        // contact, so only the collision can end the walk.
        rig.Scene.Seconds(2f);
        rig.Input.SetAxis("Vertical", 0f);
        rig.Scene.Step();
        float x = walker.Transform.Position.X;
        // 0.85 is half the body's width and 0.3 the capsule's radius, so the walker's centre stops
        // between 1.15 and 1.25 m from the car's middle.
        Assert.InRange(x, 0.85f + 0.3f, 0.85f + 0.3f + 0.1f);
        // From eye height the sun's shadows reach less far and are the finer at one's feet.
        Assert.Equal(SimpleCharacterController.OnFootShadowDistance, eye.ShadowDistance);

        Tap(rig, KeyCode.F);
        var player = PlayerController.Instance!;
        Assert.False(walker.GameObject.ActiveSelf);
        Assert.Same(rig.Car, player.Car);
        Assert.Same(rig.Car, walker.CurrentCar);
        Assert.True(rig.Car.IsPlayerVehicle);
        // One camera: the character's, now held by the car's camera rig.
        Assert.Same(Rig(player).CameraParentTransform, eye.Transform.Parent);
        Assert.Same(eye, Rig(player).MainCamera);
        // The on-foot shadow limit must be lifted when the car takes the camera over, or it would
        // go on applying while driving.
        Assert.Equal(float.PositiveInfinity, eye.ShadowDistance);
        Assert.Single(rig.Engine.FindObjectsOfType<Kerbly.Platform.Rendering.Camera>(), c => c.CompareTag(Kerbly.Platform.Rendering.Camera.MainCameraTag));
        Assert.Same(player.GetComponentInChildren<CarControllerInput>(), rig.Car.CarControl);
    }

    /// <summary>
    /// The box's side is at x = 0.85 and the walker starts at 0.85 + distance, so the level look is
    /// exactly distance long: 1.9 m is inside the 2 m reach and 2.1 m is outside.
    /// </summary>
    [Theory]
    [InlineData(1.9f, true)]
    [InlineData(2.1f, false)]
    public void Only_a_car_within_two_metres_of_the_eyes_is_entered(float distance, bool enters)
    {
        // A tall box on the car, so a level look from the eyes meets its side at x = 0.85.
        var (rig, walker) = OnFoot(0.85f + distance, car: c =>
        {
            var cabin = new GameObject("Cabin");
            cabin.Transform.SetParent(c.Transform, false);
            // A width of 1.7 puts the sides at 0.85 on either hand, and a height of 1 about y =
            // 1.7 spans 1.2 to 2.2, which takes in eye height.
            cabin.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.7f, 1f, 2f); b.Center = new Vector3(0f, 1.7f, 0f); });
        });
        using var _ = rig;
        Tap(rig, KeyCode.F);
        Assert.Equal(!enters, walker.GameObject.ActiveSelf);
        var player = PlayerController.Instance;
        // When nobody enters, a missing PlayerController and one that is not initialized both
        // count as not driving.
        Assert.Equal(enters, player != null && player.IsInitialized && ReferenceEquals(player.Car, rig.Car));
    }

    [Fact]
    public void F_while_looking_at_nothing_leaves_the_character_on_foot()
    {
        var (rig, walker) = OnFoot(1.5f);
        using var _ = rig;
        walker.Transform.Rotation = QuaternionMath.Euler(0f, 90f, 0f); // back to the car
        Tap(rig, KeyCode.F);
        Assert.True(walker.GameObject.ActiveSelf);
        Assert.Null(walker.CurrentCar);
    }

    [Theory]
    [InlineData(false, 1f)]   // no steering wheel: the driver's door is on the right
    [InlineData(true, -1f)]   // steering wheel left of the middle: left-hand drive
    public void Leaving_puts_the_character_beside_the_drivers_door_looking_the_cars_way(bool leftHandDrive, float side)
    {
        var (rig, walker) = OnFoot(1.6f, pitch: 35f, car: c =>
        {
            if (!leftHandDrive) return;
            var wheel = new GameObject("SteerWheel");
            wheel.Transform.SetParent(c.Transform, false);
            // The wheel's negative local x is what marks the car as left-hand drive; the driver's
            // door is then on the left, side -1.
            wheel.Transform.LocalPosition = new Vector3(-0.4f, 1f, 0.3f);
            c.SteerWheel = wheel.Transform;
        });
        using var _ = rig;
        Tap(rig, KeyCode.F);
        Assert.False(walker.GameObject.ActiveSelf);
        rig.Scene.Step(5);

        // Turn the car a little first, so "beside" has to follow the car.
        rig.Car.Transform.Rotation = QuaternionMath.Euler(0f, 30f, 0f);
        Tap(rig, KeyCode.F);
        Assert.True(walker.GameObject.ActiveSelf);
        Assert.False(PlayerController.Instance!.IsInitialized);
        Assert.Null(walker.CurrentCar);

        var car = rig.Car.Transform;
        float halfWidth = rig.Car.Bounds.Size.X * 0.5f;
        Assert.InRange(halfWidth, 0.8f, 1f);
        // The walker's centre should be half the car's width plus the 0.3 capsule radius from the
        // car's middle, and 0.9 m up. With a half width of 0.85 that is 1.15 m along the car's own
        // right axis, or against it for left-hand drive.
        var expected = car.Position + car.Right * side * (0.3f + halfWidth) + new Vector3(0f, 0.9f, 0f);
        // The frame after leaving the character has made one walking step under gravity at most.
        Assert.True(Vector3.Distance(expected, walker.Transform.Position) < 0.05f, $"at {walker.Transform.Position}, expected {expected}");
        // The height part is dropped before normalizing, because the walker stays upright even if
        // the car is pitched. A dot product above 0.999 allows under 3 degrees of error.
        var flatForward = Vector3.Normalize(new Vector3(car.Forward.X, 0f, car.Forward.Z));
        Assert.True(Vector3.Dot(walker.Transform.Forward, flatForward) > 0.999f);
        Assert.Same(walker.CameraParent, walker.Camera!.Transform.Parent);
        // The walk began with a pitch of 35 degrees, so 0 shows that leaving levels the view.
        Assert.Equal(0f, walker.CameraPitch);
    }

    /// <summary>
    /// One unit of mouse movement is one degree, and moving up makes pitch negative: 10 gives -10,
    /// while 1000 is held at -45.
    /// </summary>
    [Theory]
    [InlineData(1000f, -45f)]
    [InlineData(-1000f, 45f)]
    [InlineData(10f, -10f)]
    public void Looking_up_and_down_stays_within_45_degrees(float mouseY, float pitch)
    {
        var (rig, walker) = OnFoot();
        using var _ = rig;
        rig.Input.SetAxis("Mouse Y", mouseY);
        rig.Scene.Step();
        Assert.Equal(pitch, walker.CameraPitch, 3);
        var expected = QuaternionMath.AngleAxis(pitch, Vector3.UnitX);
        Assert.True(QuaternionMath.Angle(expected, walker.Camera!.Transform.LocalRotation) < 0.01f);
    }

    [Fact]
    public void Turning_is_about_the_characters_own_vertical_axis_and_walking_follows_the_turn()
    {
        var (rig, walker) = OnFoot(20f);
        using var _ = rig;
        var start = walker.Transform.Position;
        rig.Input.SetAxis("Mouse X", 90f);
        rig.Scene.Step();
        // The axis keeps its value until it is changed. Without this reset the walker would turn
        // another 90 degrees on each frame of the walk.
        rig.Input.SetAxis("Mouse X", 0f);
        // Was looking -x; a quarter turn to the right looks +z.
        Assert.True(Vector3.Dot(walker.Transform.Forward, Vector3.UnitZ) > 0.999f, walker.Transform.Forward.ToString());
        rig.Input.SetAxis("Vertical", 1f);
        rig.Scene.Seconds(1f);
        var moved = walker.Transform.Position - start;
        Assert.InRange(moved.Z, 4.5f, 5.1f); // MaxSpeed 5 m/s
        Assert.InRange(MathF.Abs(moved.X), 0f, 0.2f);
    }

    [Fact]
    public void The_mouse_jump_of_a_cursor_being_locked_does_not_turn_a_character_that_just_woke()
    {
        using var rig = new PlayerRig();
        rig.Input.SetAxis("Mouse X", 120f);
        var walker = OnFootCharacter.Build(new Vector3(6f, 0f, 0f), Quaternion.Identity);
        // The 120 degree movement is present from the first frame and must be ignored for exactly
        // SettleFrames frames. One frame later it takes effect, and the dot product falls to cos
        // 120 = -0.5.
        rig.Scene.Step(CharacterInput.SettleFrames);
        Assert.True(Vector3.Dot(walker.Transform.Forward, Vector3.UnitZ) > 0.999f);
        rig.Scene.Step();
        Assert.True(Vector3.Dot(walker.Transform.Forward, Vector3.UnitZ) < 0.9f, "turns once settled");
    }

    [Fact]
    public void The_on_screen_button_raises_the_event_for_subscribers_that_came_after_its_first_frame()
    {
        var (rig, walker) = OnFoot();
        using var _ = rig;
        var button = new GameObject("Enter").AddComponent<ButtonCustom>();
        var input = new GameObject("Input").AddComponent<CharacterInput>(i => i.EntrerInCarBtn = button);
        rig.Scene.Step(2);
        int heard = 0;
        // The handler is added two frames after the input woke, so the click has to look up the
        // subscribers when it happens rather than use those known at the start.
        input.OnEntrerInCar += () => heard++;
        button.Click();
        Assert.Equal(1, heard);
    }

    [Fact]
    public void Leaving_a_car_that_is_gone_logs_and_the_character_walks_on_where_it_was()
    {
        var (rig, walker) = OnFoot(1.6f, pitch: 35f);
        using var _ = rig;
        using var log = Log.Capture();
        Tap(rig, KeyCode.F);
        var before = walker.Transform.Position;
        // Getting in first leaves the walker inactive. With a null car there is no door to stand
        // beside, so it must wake at its old position instead of staying hidden.
        walker.OnExitFromCar(null);
        Assert.True(walker.GameObject.ActiveSelf);
        Assert.Equal(before, walker.Transform.Position);
        Assert.True(log.Contains(LogLevel.Warning, "no longer exists"));
    }

    [Fact]
    public void A_character_without_input_logs_the_error()
    {
        using var rig = new PlayerRig();
        // Capture starts before the component is added, so an error logged as it wakes is caught
        // too.
        using var log = Log.Capture();
        new GameObject("Lost").AddComponent<SimpleCharacterController>();
        rig.Scene.Step();
        Assert.True(log.Contains(LogLevel.Error, "Input for CharacterController is null"));
    }
}
