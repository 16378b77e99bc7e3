/*
 * Feeds keys, axes, mouse and touches into the input state, steps the scene and checks what
 * CarControllerInput makes of them. DriverInputTests covers the desktop with an input bound
 * through a player, which Bound prepares. TouchViewTests covers touch screens with an input placed
 * directly on a car, and has to switch the static GameSettings.IsMobilePlatform for that. Because
 * other tests read the same flag, it belongs to a collection that does not run in parallel.
 */
using System.Numerics;
using Kerbly.Platform.Input;
using Zarvex;

namespace Kerbly.Zarvex.Tests.Player;

/// <summary>What the player's keys, axes and buttons do to the control values and the bound car.</summary>
public sealed class DriverInputTests
{
    /// <summary>
    /// Binds a player to a fresh rig and returns the input that drives the car; the caller disposes
    /// the rig. Bindings are off by default, so that the Horizontal and Vertical axes are the ones
    /// read.
    /// </summary>
    private static (PlayerRig Rig, CarControllerInput Input) Bound(bool bindings = false)
    {
        var rig = new PlayerRig();
        var player = rig.Bind();
        var input = PlayerRig.Part<CarControllerInput>(player);
        input.UseBindingsFromInputManager = bindings;
        return (rig, input);
    }

    /// <summary>
    /// The positive part of the axis becomes throttle and the negative part, with its sign turned,
    /// becomes brake. Both stay within 0 to 1, so -1.4 gives a brake of 1 and no throttle.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f, 0.5f)]
    [InlineData(0.7f, 0.7f, 0f)]
    [InlineData(-1.4f, 0f, 1f)]
    public void The_vertical_axis_splits_into_throttle_and_brake(float vertical, float throttle, float brake)
    {
        var (rig, input) = Bound();
        using var _ = rig;
        rig.Input.SetAxis("Vertical", vertical);
        rig.Scene.Step();
        Assert.Equal(throttle, input.Acceleration, 5);
        Assert.Equal(brake, input.BrakeReverse, 5);
    }

    [Fact]
    public void Steering_follows_its_target_at_ten_units_a_second()
    {
        var (rig, input) = Bound();
        using var _ = rig;
        // A frame smooths first and then reads the keys, so a new target moves the wheel from the next frame on.
        rig.Input.SetAxis("Horizontal", 1f);
        // Ten units a second is 0.1 a frame. The first frame only picks up the new target, and the
        // nine after it bring the value to 0.9.
        rig.Scene.Step(1 + 9); // then 0.09 s of 0.01 s frames
        Assert.Equal(0.9f, input.Horizontal, 4);
        rig.Scene.Step();
        Assert.Equal(1f, input.Horizontal);
        rig.Input.SetAxis("Horizontal", -1f);
        // From 1 to -1 is 2 units, or 20 frames of movement. After 19 the value is still near
        // -0.9, and the next one lands exactly on -1.
        rig.Scene.Step(1 + 19);
        Assert.True(input.Horizontal > -1f);
        rig.Scene.Step();
        Assert.Equal(-1f, input.Horizontal);
        // The remaining 0.03 is less than one 0.1 step, so the value must take the target itself
        // rather than overshoot it and swing back.
        rig.Input.SetAxis("Horizontal", -0.97f); // closer than one step: taken exactly
        rig.Scene.Step(2);
        Assert.Equal(-0.97f, input.Horizontal);
    }

    [Fact]
    public void Held_keys_give_pitch_hand_brake_and_boost_with_pitch_up_winning()
    {
        var (rig, input) = Bound();
        using var _ = rig;
        rig.Input.PressKey(KeyCode.Keypad8);
        rig.Input.PressKey(KeyCode.Keypad2);
        rig.Input.PressKey(KeyCode.Space);
        rig.Input.PressKey(KeyCode.LeftAlt);
        rig.Scene.Step();
        // Both pitch keys are down, and the result is 1 rather than a sum of 0. Once Keypad8 is
        // released, the Keypad2 still held gives -1.
        Assert.Equal(1f, input.Pitch);
        Assert.True(input.HandBrake);
        Assert.True(input.Boost);
        rig.Input.ReleaseKey(KeyCode.Keypad8);
        rig.Scene.Step();
        Assert.Equal(-1f, input.Pitch);
    }

    public enum Command { ChangeView, Reset, NextGear }

    [Theory]
    [InlineData(false, Command.ChangeView)]
    [InlineData(false, Command.Reset)]
    [InlineData(false, Command.NextGear)]
    [InlineData(true, Command.ChangeView)]
    [InlineData(true, Command.Reset)]
    [InlineData(true, Command.NextGear)]
    public void Command_keys_act_on_the_car_in_both_modes(bool bindings, Command command)
    {
        var (rig, input) = Bound(bindings);
        using var _ = rig;
        // The car has to be at rest before its height is noted, or the drop onto its wheels would
        // blur the reset check below.
        rig.Scene.Seconds(0.5f); // settled on its wheels
        int views = 0;
        input.OnChangeViewAction += () => views++;
        float y = rig.Car.Transform.Position.Y;
        var key = command switch { Command.ChangeView => KeyCode.C, Command.Reset => KeyCode.R, _ => KeyCode.LeftShift };

        rig.Input.TapKey(key);
        rig.Scene.Step();

        switch (command)
        {
            case Command.ChangeView: Assert.Equal(1, views); break;
            // The limit is 1.5 m and not the full 2, which leaves room for any sinking in the same
            // frame.
            case Command.Reset: Assert.True(rig.Car.Transform.Position.Y > y + 1.5f, "reset lifts the car 2 m"); break;
            case Command.NextGear: Assert.Equal(1, rig.Car.CurrentGear); break;
        }
        rig.Scene.Step(); // a held key fires once
        if (command == Command.ChangeView) Assert.Equal(1, views);
    }

    [Fact]
    public void On_a_desktop_a_held_mouse_button_does_not_latch_the_pedals()
    {
        var (rig, input) = Bound();
        using var _ = rig;
        rig.Input.SetAxis("Vertical", 1f);
        rig.Scene.Step(2);
        Assert.Equal(1f, input.Acceleration);

        // The player clicks the VIEW button and holds it a moment; the throttle key comes up meanwhile.
        rig.Input.SetMouseButton(0, true);
        // On a touch screen a finger that is down makes the keys wait. A desktop mouse button must
        // not count as such a finger, or the throttle would stay at 1 after its key came up.
        rig.Scene.Step();
        rig.Input.SetAxis("Vertical", 0f);
        rig.Scene.Step(2);
        Assert.Equal(0f, input.Acceleration);
        rig.Input.SetAxis("Vertical", -1f);
        rig.Scene.Step(2);
        Assert.Equal(1f, input.BrakeReverse);
        rig.Input.SetMouseButton(0, false);
        rig.Input.SetAxis("Vertical", 0f);
        rig.Scene.Step(2);
        Assert.Equal(0f, input.BrakeReverse);
    }

    /// <summary>
    /// The flag follows the movement by one frame: the first frame has a delta of 2 and no manual
    /// view, the second a delta of 0 and manual view, the third neither. Twenty pixels give 2, so
    /// the default is 0.1 a pixel.
    /// </summary>
    [Fact]
    public void Mouse_movement_turns_on_manual_view_a_frame_later_and_off_a_frame_after_it_stops()
    {
        var (rig, input) = Bound();
        using var _ = rig;
        rig.Input.MoveMouse(new Vector2(20f, 0f)); // "Mouse X" = 2 at the default sensitivity
        rig.Scene.Step();
        Assert.False(input.ManualCameraRotation);
        Assert.Equal(2f, input.ViewDelta.X, 4);
        rig.Scene.Step();
        Assert.True(input.ManualCameraRotation);
        Assert.Equal(Vector2.Zero, input.ViewDelta);
        rig.Scene.Step();
        Assert.False(input.ManualCameraRotation);
    }

    [Fact]
    public void An_input_that_is_no_longer_the_driver_leaves_the_car_s_driver_alone_when_unbound()
    {
        var (rig, input) = Bound();
        using var _ = rig;
        var ai = new ScriptedDriver();
        rig.Car.CarControl = ai;
        // Unbinding may clear the car's driver only while that driver is this input. Here another
        // one has taken over and must stay.
        input.Uninitialize();
        Assert.Same(ai, rig.Car.CarControl);
    }
}

/// <summary>Touch screens: the finger that turns the camera is followed by its id (runs alone: it switches the platform).</summary>
[Collection(MobilePlatformCollection.Name)]
public sealed class TouchViewTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the flag is set before each one and put back
    /// by Dispose even when the test fails.
    /// </summary>
    public TouchViewTests() => GameSettings.IsMobilePlatform = true;

    public void Dispose() => GameSettings.IsMobilePlatform = false;

    [Fact]
    public void The_rotating_finger_is_found_by_its_id_whatever_its_place_in_the_touch_list()
    {
        using var rig = new PlayerRig();
        var input = new Kerbly.Platform.GameObject("Touch input").AddComponent<CarControllerInput>(i => i.TargetVehicle = rig.Car);
        rig.Scene.Step();

        rig.Input.SetTouch(5, new Vector2(400, 300));
        rig.Scene.Step();
        Assert.True(input.ManualCameraRotation);
        Assert.Equal(5, input.RotatingFingerId);

        rig.Input.SetTouch(5, new Vector2(410, 300)); // moves 10 px right
        rig.Scene.Step();
        Assert.Equal(new Vector2(10, 0), input.ViewDelta);

        // With two touches in the list, a place in it no longer identifies the finger. The id
        // keeps 5 as the rotating one, and its move from y 300 to 306 gives the delta (0, 6).
        rig.Input.SetTouch(2, new Vector2(100, 100)); // a second finger, e.g. on a pedal
        rig.Input.SetTouch(5, new Vector2(410, 306));
        rig.Scene.Step();
        Assert.Equal(5, input.RotatingFingerId);
        Assert.Equal(new Vector2(0, 6), input.ViewDelta);
    }

    [Fact]
    public void While_a_finger_is_down_the_on_screen_pedal_keeps_its_value_and_the_keys_wait()
    {
        using var rig = new PlayerRig();
        var input = new Kerbly.Platform.GameObject("Touch input").AddComponent<CarControllerInput>(i => i.TargetVehicle = rig.Car);
        rig.Scene.Step();
        rig.Input.SetTouch(1, new Vector2(1100, 100)); // on the on-screen throttle
        // The pedal value is set once and then has to survive three frames against an axis that
        // asks for full brake.
        input.SetAcceleration(1f);
        rig.Input.SetAxis("Vertical", -1f);
        rig.Scene.Step(3);
        Assert.Equal(1f, input.Acceleration);
        Assert.Equal(0f, input.BrakeReverse);

        rig.Input.EndTouch(1);
        rig.Scene.Step();
        // After the lift the keys are read again. Nothing resets the pedal by hand, so it is the
        // idle axis that brings Acceleration back to 0.
        rig.Input.SetAxis("Vertical", 0f);
        rig.Scene.Step(2);
        Assert.Equal(0f, input.Acceleration);
    }
}

/// <summary>
/// Classes join this collection by its name, and xUnit then runs them apart from the parallel ones.
/// The class itself only carries the attribute and the shared name.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MobilePlatformCollection
{
    public const string Name = "Mobile platform";
}
