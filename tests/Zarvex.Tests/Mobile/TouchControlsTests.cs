/*
 * Presses on-screen controls of a bound car and checks both the control itself and the value that
 * reaches CarControllerInput. Each test builds its own TouchRig, usually shows a scheme by index
 * (0 buttons, 1 steering wheel with pedals, 2 tilt), then moves pointers by id and reads the
 * results. Frames have to be stepped between a pointer event and the check on the input, because
 * the values are carried over frame by frame. Steering also glides to its target, so checks on
 * Horizontal wait 20 or 30 frames where a pedal needs only a few.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Input;
using Kerbly.Platform.UI;
using Zarvex;

namespace Kerbly.Zarvex.Tests.Mobile;

/// <summary>The touch schemes on a bound car: pedals, steering buttons, the wheel, tilt, and switching between them.</summary>
public sealed class TouchControlsTests
{
    /// <summary>
    /// Selects a scheme and runs one frame, so callers act on the panel after the change. The
    /// scheme shown may differ from the one asked for: index 2 without an accelerometer ends at 0.
    /// </summary>
    private static void ShowScheme(TouchRig rig, int index)
    {
        rig.Panel.SelectControl(index);
        rig.Player.Scene.Step();
    }

    [Fact]
    public void Pedals_hold_until_the_finger_lifts_while_the_hand_brake_and_steering_buttons_let_go_when_it_slides_off()
    {
        using var rig = new TouchRig();
        ShowScheme(rig, 0);
        var gas = rig.Part<ButtonCustom>(MobileUILayout.ButtonsName + "/Acceleration");
        var hand = rig.Part<ButtonCustom>(MobileUILayout.ButtonsName + "/HandBrake");
        var left = rig.Part<ButtonCustom>(MobileUILayout.ButtonsName + "/LeftSteer");
        var off = new Vector2(640, 360); // open road in the middle of the screen

        rig.Down(1, TouchRig.Centre(gas));
        rig.Down(2, TouchRig.Centre(hand));
        rig.Down(3, TouchRig.Centre(left));
        // Thirty frames of 0.01 s are 0.3 s. Steering moves ten units a second, so going from 0 to
        // -1 takes about a third of that.
        rig.Player.Scene.Step(30);
        Assert.Equal(1f, rig.Input.Acceleration);
        Assert.True(rig.Input.HandBrake);
        Assert.Equal(-1f, rig.Input.Horizontal);

        rig.Move(1, off);
        rig.Move(2, off + new Vector2(0, 40));
        rig.Move(3, off + new Vector2(0, 80));
        rig.Player.Scene.Step(30);
        Assert.Equal(1f, rig.Input.Acceleration); // pedals answer to down and up, not to the finger's place
        Assert.False(rig.Input.HandBrake);
        Assert.Equal(0f, rig.Input.Horizontal);

        // The finger lifts far from the pedal, so the release has to be tied to the finger that
        // pressed, not to what lies under it.
        rig.Up(1, off);
        rig.Player.Scene.Step();
        Assert.Equal(0f, rig.Input.Acceleration);
    }

    [Fact]
    public void The_mouse_works_a_held_button_only_while_pressed_and_hovering_works_nothing()
    {
        using var rig = new TouchRig();
        ShowScheme(rig, 0);
        var hand = rig.Part<ButtonCustom>(MobileUILayout.ButtonsName + "/HandBrake");
        var right = rig.Part<ButtonCustom>(MobileUILayout.ButtonsName + "/RightSteer");
        const int Mouse = UIEventSystem.MousePointerId;
        var es = rig.Events;

        // A move without a press is plain hovering. These calls go straight to the event system,
        // so no touch is recorded in the input state.
        es.PointerMove(Mouse, TouchRig.Centre(hand));
        rig.Player.Scene.Step(3);
        Assert.False(rig.Input.HandBrake);
        es.PointerDown(Mouse, TouchRig.Centre(hand));
        rig.Player.Scene.Step(3);
        Assert.True(rig.Input.HandBrake);
        es.PointerUp(Mouse, TouchRig.Centre(hand)); // still hovering
        rig.Player.Scene.Step(3);
        Assert.False(rig.Input.HandBrake);

        // Held down and slid onto the right arrow: it steers; let go over it, it stops.
        es.PointerDown(Mouse, new Vector2(640, 360));
        es.PointerMove(Mouse, TouchRig.Centre(right));
        rig.Player.Scene.Step(20);
        Assert.Equal(1f, rig.Input.Horizontal);
        es.PointerUp(Mouse, TouchRig.Centre(right));
        rig.Player.Scene.Step(20);
        Assert.Equal(0f, rig.Input.Horizontal);
    }

    [Fact]
    public void Switching_schemes_while_a_pedal_is_held_releases_it()
    {
        using var rig = new TouchRig();
        ShowScheme(rig, 1);
        var brake = rig.Part<ButtonCustom>(MobileUILayout.WheelName + "/BrakeReverse");
        rig.Down(1, TouchRig.Centre(brake));
        rig.Player.Scene.Step(2);
        Assert.Equal(1f, rig.Input.BrakeReverse);
        // Finger 1 is never lifted here, so the release has to come from the switch itself.
        // Otherwise the brake would stay at 1 with its button gone from the screen.
        rig.Panel.OnSelectNextControl();
        rig.Player.Scene.Step(2);
        Assert.False(brake.Pressed);
        Assert.Equal(0f, rig.Input.BrakeReverse);
    }

    [Fact]
    public void Keys_keep_working_beside_an_idle_touch_panel_and_a_held_pedal_wins_over_idle_keys()
    {
        using var rig = new TouchRig();
        ShowScheme(rig, 1);
        // The axes here are Steer and BrakeReverse, while DriverInputTests, which turns
        // UseBindingsFromInputManager off, mostly drives Horizontal and Vertical.
        rig.State.SetAxis("Steer", 1f);
        rig.State.SetAxis("BrakeReverse", 1f);
        rig.Player.Scene.Step(20);
        Assert.Equal(1f, rig.Input.Horizontal);
        Assert.Equal(1f, rig.Input.BrakeReverse);

        // With the overrides gone the axes are idle, and an idle axis must not write 0 over the
        // held pedal.
        rig.State.ClearAxisOverrides();
        var gas = rig.Part<ButtonCustom>(MobileUILayout.WheelName + "/Acceleration");
        rig.Down(1, TouchRig.Centre(gas));
        rig.Player.Scene.Step(3);
        Assert.Equal(1f, rig.Input.Acceleration);
        Assert.Equal(1f, rig.Player.Car.CarControl!.Acceleration);
    }

    [Fact]
    public void A_quarter_turn_counter_clockwise_on_the_wheel_steers_half_left_and_a_released_wheel_is_back_in_half_a_second()
    {
        using var rig = new TouchRig();
        ShowScheme(rig, 1);
        var wheel = rig.Part<SteerWheelUI>(MobileUILayout.WheelName + "/SteerWheel");
        var centre = wheel.Centre;
        float r = 100f;
        rig.Down(1, centre + new Vector2(r, 0));
        // Nine moves of 10 degrees on a circle round the hub, with a frame after each, make the
        // quarter turn. 90 of the wheel's 180 degrees is half steering, and left is negative,
        // hence -0.5.
        for (int i = 1; i <= 9; i++)
        {
            float a = i * 10f * MathF.PI / 180f;
            rig.Move(1, centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
            rig.Player.Scene.Step();
        }
        Assert.Equal(90f, wheel.SteerAngle, 2);
        Assert.Equal(-0.5f, wheel.HorizontalControl, 3);
        // HorizontalControl is already at -0.5, but the input glides towards it at 0.1 a frame and
        // needs these frames to arrive.
        rig.Player.Scene.Step(20);
        Assert.Equal(-0.5f, rig.Input.Horizontal, 3);

        // Another half turn stops at the wheel's limit of 180 degrees.
        for (int i = 10; i <= 27; i++)
        {
            // The index runs on from the first loop, so the finger goes smoothly from 90 to 270
            // degrees while the wheel stays at 180.
            float a = i * 10f * MathF.PI / 180f;
            rig.Move(1, centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
            rig.Player.Scene.Step();
        }
        Assert.Equal(180f, wheel.SteerAngle, 2);
        Assert.Equal(-1f, wheel.HorizontalControl, 3);

        // The picture turns with it (counter-clockwise on screen).
        var x = Vector3.Transform(Vector3.UnitX, wheel.Transform.Rotation);
        Assert.Equal(-1f, x.X, 3);

        rig.Up(1, centre);
        // The two waits bracket the return time: at 0.49 s some angle is left, at 0.51 s the wheel
        // rests at exactly 0.
        rig.Player.Scene.Seconds(0.49f);
        Assert.True(wheel.SteerAngle > 0f, $"back too soon: {wheel.SteerAngle}");
        rig.Player.Scene.Seconds(0.02f);
        Assert.Equal(0f, wheel.SteerAngle);
    }

    [Fact]
    public void A_released_wheel_follows_a_forward_slide_and_its_steering_glides_to_zero_on_the_way()
    {
        using var rig = new TouchRig();
        ShowScheme(rig, 1);
        var wheel = rig.Part<SteerWheelUI>(MobileUILayout.WheelName + "/SteerWheel");
        var car = rig.Player.Car;
        // The car slides at 45 degrees to its nose, 6 m/s, kept so for a third of a second.
        var slide = Vector3.Normalize(car.Transform.Forward + car.Transform.Right) * 6f;
        for (int i = 0; i < 34; i++)
        {
            // Velocity is written again before each frame, so that the physics step cannot wear
            // the slide down.
            car.RB.Velocity = slide;
            rig.Player.Scene.Step();
        }
        Assert.InRange(car.VelocityAngle, 40f, 50f);
        Assert.InRange(wheel.SteerAngle, car.VelocityAngle * 2f - 4f, car.VelocityAngle * 2f + 4f); // a slide of 45 degrees: 90
        // A wheel held at 90 degrees would steer by -0.5. Here it is turned by the slide, so the
        // picture stands near 90 while the steering it gives is close to 0.
        Assert.InRange(wheel.HorizontalControl, -0.03f, 0.03f);
    }

    /// <summary>
    /// The cases take 90 degrees per unit of acceleration, a dead zone of 5 and full steering 45
    /// degrees beyond it. So -0.3 is -27 degrees and gives -(27 - 5) / 45 = -0.489, while 0.6 is 54
    /// degrees, 49 past the dead zone, and is held at 1.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f)]        // 4.5 degrees lies in the dead zone
    [InlineData(0.6f, 1f)]         // 54 degrees: past full steering
    [InlineData(-0.3f, -22f / 45f)] // -27 degrees: 22 of the 45 beyond the dead zone
    public void Tilt_gives_steering_beyond_its_dead_zone(float accelerationX, float steering)
    {
        using var rig = new TouchRig();
        var tilt = rig.Part<AccelerometerControls>(MobileUILayout.TiltName);
        Assert.Equal(steering, tilt.TiltSteering(accelerationX), 3);
    }

    [Fact]
    public void Tilt_steers_the_car_where_there_is_an_accelerometer_and_gives_way_to_the_next_scheme_where_there_is_none()
    {
        using var rig = new TouchRig();
        var tilt = rig.Part<AccelerometerControls>(MobileUILayout.TiltName);
        ShowScheme(rig, 2);
        Assert.Equal(0, rig.Panel.CurrentIndex);
        Assert.False(tilt.GameObject.ActiveSelf);
        Assert.Equal(MobileUILayout.ButtonsName, rig.Panel.CurrentControlText!.Text);

        // The sensor has to be present before the scheme is selected, or the choice falls back to
        // the buttons as above. A reading of 0.6 is past full steering, so both values end at 1.
        rig.State.AccelerometerPresent = true;
        rig.State.Acceleration = new Vector3(0.6f, 0f, 0f);
        ShowScheme(rig, 2);
        Assert.Equal(2, rig.Panel.CurrentIndex);
        Assert.Equal(MobileUILayout.TiltName, rig.Panel.CurrentControlText!.Text);
        rig.Player.Scene.Step(30);
        Assert.Equal(1f, tilt.Steering, 3);
        Assert.Equal(1f, rig.Input.Horizontal, 3);
    }
}
