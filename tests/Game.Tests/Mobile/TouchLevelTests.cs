/*
 * Plays whole car levels through simulated fingers, mouse and keys, and judges the result by the
 * car's speed, heading and position. The choice of touch controls is seeded into the preferences
 * when a level is made, with scheme 1 for the steering wheel and pedals and scheme 0 for the arrow
 * buttons. A finger is reported both to the input state and to the UI event system, and stays down
 * until it is lifted, so the frames run in between act on a held control. Headings grow to the
 * right, so a left turn is negative.
 */
using System.Numerics;
using Kerbly.Game.Tests.Playable;
using Kerbly.Platform;
using Kerbly.Platform.Input;
using Kerbly.Platform.UI;
using Xunit.Abstractions;
using Zarvex;

namespace Kerbly.Game.Tests.Mobile;

/// <summary>
/// Car level 0 driven with the touch controls alone (the player chose them in the settings): fingers on the
/// pedals and the steering wheel through the event system, as the desktop host feeds the mouse or a touch
/// screen; and the custom key device as the only source of the driver input.
/// </summary>
public sealed class TouchLevelTests(ITestOutputHelper output)
{
    private static PlayableLevel TouchLevel(int scheme) => new(seed: p =>
    {
        p.SetInt(ProgressKeys.Controll, ControllSelection.Touch);
        p.SetInt(ProgressKeys.MobileControlsIndex, scheme);
    });

    /// <summary>
    /// Includes inactive objects, since some tests look for the panel just to prove that it is
    /// hidden.
    /// </summary>
    private static MobileUI Panel(PlayableLevel level) => level.Engine.FindObjectOfType<MobileUI>(includeInactive: true)!;

    /// <summary>
    /// The path is relative to the panel and starts with the name of the scheme's group. A wrong
    /// path fails here, but a missing component comes back as null and fails only when the caller
    /// uses it.
    /// </summary>
    private static T Part<T>(PlayableLevel level, string path) where T : Component =>
        Panel(level).Transform.Find(path)!.GameObject.GetComponent<T>()!;

    /// <summary>
    /// Tells both listeners about the finger: the input state, which holds the raw touches, and the
    /// event system, which passes the press to the control under it. Telling only one would leave
    /// the two disagreeing about what is held.
    /// </summary>
    private static void Down(PlayableLevel level, int finger, Vector2 at)
    {
        level.Input.SetTouch(finger, at);
        UIEventSystem.For(level.Engine).PointerDown(finger, at);
    }

    private static void Move(PlayableLevel level, int finger, Vector2 to)
    {
        level.Input.SetTouch(finger, to);
        UIEventSystem.For(level.Engine).PointerMove(finger, to);
    }

    /// <summary>
    /// The position goes only to the event system; the input state just needs to know which finger
    /// ended.
    /// </summary>
    private static void Up(PlayableLevel level, int finger, Vector2 at)
    {
        level.Input.EndTouch(finger);
        UIEventSystem.For(level.Engine).PointerUp(finger, at);
    }

    [Fact]
    public void The_gas_pedal_and_the_wheel_drive_the_car_forward_and_to_the_left_and_the_brake_pedal_stops_and_reverses_it()
    {
        using var level = TouchLevel(1);
        Assert.True(Panel(level).GameObject.ActiveInHierarchy, "the touch controls are shown");
        var gas = Part<ButtonCustom>(level, MobileUILayout.WheelName + "/Acceleration");
        var brake = Part<ButtonCustom>(level, MobileUILayout.WheelName + "/BrakeReverse");
        var wheel = Part<SteerWheelUI>(level, MobileUILayout.WheelName + "/SteerWheel");
        float startHeading = level.Heading;
        var start = level.Car.Transform.Position;

        // Finger 1 stays on the pedal through the whole steering part, so the car is still driven
        // while it turns.
        Down(level, 1, gas.ScreenRect.Center);
        level.RunSeconds(2.5f);
        float speed = level.ForwardSpeed;
        output.WriteLine($"after 2.5 s on the gas pedal: {speed:F2} m/s, heading {level.Heading:F1}");
        Assert.True(speed > 2f, $"the car makes {speed:F2} m/s");
        // Gas alone must not steer; this also makes the later change of heading the work of the
        // wheel.
        Assert.InRange(level.Heading - startHeading, -2f, 2f);

        // A quarter turn counter-clockwise: half left.
        var c = wheel.Centre;
        // The grip starts to the right of the centre, and cosine on X with sine on Y carries it
        // counter-clockwise: nine steps of 10 degrees end straight above the centre.
        Down(level, 2, c + new Vector2(110, 0));
        for (int i = 1; i <= 9; i++)
        {
            float a = i * 10f * MathF.PI / 180f;
            Move(level, 2, c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 110f);
            level.Host.RunFrame();
        }
        level.RunSeconds(1.5f);
        float turned = level.Heading - startHeading;
        output.WriteLine($"wheel at {wheel.SteerAngle:F0} degrees, steer {level.Car.CarControl!.Horizontal:F2}; heading moved {turned:F1}");
        // Full steer is at 180 degrees, so the quarter turn asks for about -0.5; the limit of -0.3
        // leaves a margin.
        Assert.True(level.Car.CarControl!.Horizontal < -0.3f);
        Assert.True(turned < -8f, $"the car turned {turned:F1} degrees (left is negative)");

        // Let go of both; brake to a stop, then keep the brake pedal down to reverse.
        Up(level, 2, c);
        Up(level, 1, gas.ScreenRect.Center);
        // The brake gets a finger of its own and keeps it: the same held pedal first stops the car
        // and then, over the next three seconds, backs it up.
        Down(level, 3, brake.ScreenRect.Center);
        Assert.True(level.Host.RunUntil(() => level.Car.CurrentSpeed < 0.3f, 400), "the brake pedal stops the car");
        level.RunSeconds(3f);
        output.WriteLine($"reversing at {level.ForwardSpeed:F2} m/s");
        // Forward speed is signed, so a negative value proves reversing and not just movement.
        Assert.True(level.ForwardSpeed < -1f, $"the car reverses at {level.ForwardSpeed:F2} m/s");
        Assert.True(Vector3.Distance(start, level.Car.Transform.Position) > 3f);
    }

    [Fact]
    public void The_mouse_is_one_finger_a_drag_on_the_wheel_steers_and_does_not_turn_the_view()
    {
        using var level = TouchLevel(1);
        var wheel = Part<SteerWheelUI>(level, MobileUILayout.WheelName + "/SteerWheel");
        var input = level.Player.GetComponentInChildren<CarControllerInput>()!;
        var es = UIEventSystem.For(level.Engine);
        var c = wheel.Centre;
        // What the desktop host does with the mouse each frame: the input state's pointer and button, and the
        // event system's mouse pointer.
        void Mouse(Vector2 at, bool held)
        {
            level.Input.SetMousePosition(at);
            // The old button state has to be read before the new one is set, or a press or release
            // could not be told from a button that is simply held or up.
            bool was = level.Input.GetMouseButton(0);
            level.Input.SetMouseButton(0, held);
            if (held && !was) es.PointerDown(UIEventSystem.MousePointerId, at);
            else if (!held && was) es.PointerUp(UIEventSystem.MousePointerId, at);
            else es.PointerMove(UIEventSystem.MousePointerId, at);
            level.Host.RunFrame();
        }

        // Moving over the screen without pressing: the view stays.
        for (int i = 0; i < 5; i++) Mouse(new Vector2(640 + 20 * i, 400), false);
        // Hovering sends pointer moves with the button up, and those must not count as a drag.
        Assert.False(input.ManualCameraRotation);
        // Dragging free screen space turns it, as a finger does.
        Mouse(new Vector2(640, 400), true);
        for (int i = 1; i < 5; i++) Mouse(new Vector2(640 + 20 * i, 400), true);
        Assert.True(input.ManualCameraRotation);
        Mouse(new Vector2(720, 400), false);

        Mouse(c + new Vector2(100, 0), true);
        // The largest view movement of all the steps is kept, so a single frame in which the view
        // slipped is caught even if later frames are still.
        float maxView = 0f;
        bool turnedView = false;
        for (int i = 1; i <= 6; i++)
        {
            float a = -i * 10f * MathF.PI / 180f; // clockwise: to the right
            Mouse(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 100f, true);
            maxView = MathF.Max(maxView, input.ViewDelta.Length());
            turnedView |= input.ManualCameraRotation;
        }
        Assert.False(turnedView, "dragging the wheel turned the view");
        level.RunSeconds(0.3f);
        // Six steps of -10 degrees give -60, as this wheel counts counter-clockwise as positive.
        // The steering input has the opposite sign and full scale at 180, so it reads 60 / 180,
        // about 0.33 to the right.
        Assert.Equal(-60f, wheel.SteerAngle, 1);
        Assert.Equal(60f / 180f, input.Horizontal, 2);
        Assert.Equal(0f, maxView);
        Mouse(c, false);
        level.RunSeconds(0.3f);
        // Letting go brings the wheel back to exactly 0 within 0.3 s.
        Assert.Equal(0f, wheel.SteerAngle);
    }

    [Fact]
    public void Driving_on_the_touch_pedal_with_a_finger_on_the_wheel_allocates_nothing_per_frame()
    {
        using var level = TouchLevel(1);
        var gas = Part<ButtonCustom>(level, MobileUILayout.WheelName + "/Acceleration");
        var wheel = Part<SteerWheelUI>(level, MobileUILayout.WheelName + "/SteerWheel");
        Down(level, 1, gas.ScreenRect.Center);
        // A slight turn held (ten degrees): the car runs on down the lot and meets nothing in the measured frames.
        Down(level, 2, wheel.Centre + new Vector2(100, 0));
        // 0.17 radians is a little under ten degrees.
        Move(level, 2, wheel.Centre + new Vector2(MathF.Cos(0.17f), MathF.Sin(0.17f)) * 100f);
        // A second of driving before the count starts keeps one-time allocations of the first
        // frames out of it and brings the car up to speed.
        level.RunSeconds(1f);
        // Counts only what this thread allocates, which is the thread that runs the frames. The
        // message is written after the second reading because building its text allocates too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        level.Host.RunFrames(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"{allocated} B in 100 frames at {level.Car.CurrentSpeed:F1} m/s");
        // Guards the measurement: a car standing still would not show what driving costs.
        Assert.True(level.Car.CurrentSpeed > 2f);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_arrow_buttons_steer_right_and_the_keys_still_drive_beside_the_panel()
    {
        using var level = TouchLevel(0);
        var right = Part<ButtonCustom>(level, MobileUILayout.ButtonsName + "/RightSteer");
        float startHeading = level.Heading;
        // The throttle comes from the keys and only the steering from the panel, so the car can
        // pass both checks below only if the two sources work together.
        level.Pedals(0.6f); // the throttle key
        Down(level, 1, right.ScreenRect.Center);
        level.RunSeconds(3f);
        float turned = level.Heading - startHeading;
        output.WriteLine($"keys and the right arrow: {level.ForwardSpeed:F2} m/s, heading moved {turned:F1}");
        Assert.True(level.ForwardSpeed > 1.5f);
        Assert.True(turned > 8f, $"the car turned {turned:F1} degrees");
    }

    [Fact]
    public void Without_the_touch_choice_the_panel_stays_hidden_and_a_finished_level_hides_it()
    {
        // This level is closed before the touch level is opened. The panel's own active flag is
        // checked, so a hidden parent could not make the test pass.
        using (var keys = new PlayableLevel())
            Assert.False(Panel(keys).GameObject.ActiveSelf);

        using var level = TouchLevel(1);
        Assert.True(Panel(level).GameObject.ActiveInHierarchy);
        level.Manager.TimeFailed();
        // The panel is checked one frame after the failure is reported.
        level.Host.RunFrame();
        Assert.False(Panel(level).GameObject.ActiveInHierarchy, "the failure menu hides the touch controls");
    }

    [Fact]
    public void The_custom_key_device_alone_drives_the_car_forward_and_to_the_right()
    {
        using var level = new PlayableLevel();
        // No named axes at all: the keys reach the car only through the custom device's stick.
        level.Input.Configuration = new InputConfiguration();
        float startHeading = level.Heading;
        // Pressed keys stay down until they are released, so both act for the full three seconds.
        level.Input.PressKey(KeyCode.W);
        level.Input.PressKey(KeyCode.D);
        level.RunSeconds(3f);
        float turned = level.Heading - startHeading;
        output.WriteLine($"W and D through the device: {level.ForwardSpeed:F2} m/s, heading moved {turned:F1}");
        Assert.True(level.ForwardSpeed > 1.5f, $"{level.ForwardSpeed:F2} m/s");
        Assert.True(turned > 8f, $"the car turned {turned:F1} degrees");

        // Key 1 is the device's first button: the hand brake.
        level.Input.ReleaseKey(KeyCode.W);
        level.Input.ReleaseKey(KeyCode.D);
        // With W and D released, key 1 is the only one held when the hand brake is checked.
        level.Input.PressKey(KeyCode.Alpha1);
        level.RunSeconds(0.2f);
        Assert.True(level.Car.InHandBrake);
    }
}
