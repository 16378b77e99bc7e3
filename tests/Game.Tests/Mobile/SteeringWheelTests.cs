/*
 * Turns the on-screen steering wheel with simulated pointer events in a headless engine and checks
 * the angle, clamped value and picture rotation that result. Angles are measured like a clock
 * face: 0 is straight up, clockwise is positive, and the wheel stops at 200 either way. The angle
 * is read straight after the pointer events, while the picture's rotation and the return to 0 are
 * checked after frames have run. The last test leaves the wheel aside and follows the control
 * choice from the garage settings through the preferences into the level.
 */
using System.Numerics;
using Kerbly.Game.Tests.Garage;
using Kerbly.Platform;
using Kerbly.Platform.Storage;
using Kerbly.Platform.UI;
using Zarvex;

namespace Kerbly.Game.Tests.Mobile;

/// <summary>The game's one-finger steering wheel, and the control choice of the settings.</summary>
public sealed class SteeringWheelTests
{
    private sealed class WheelRig : IDisposable
    {
        public Engine Engine { get; } = new(new PreferenceStore(null));
        public HeadlessHost Host { get; }
        public SteeringWheel Wheel { get; }
        public Image Picture { get; }
        public UIEventSystem Events => UIEventSystem.For(Engine);
        public Vector2 Centre => Picture.ScreenRect.Center;

        public WheelRig()
        {
            // At 0.01 s a frame, frame counts stand for time: 25 frames are a quarter of a second.
            Host = new HeadlessHost(Engine, 0.01f);
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            var go = new GameObject("Wheel");
            go.Transform.SetParent(canvas.Transform, false);
            Picture = go.AddComponent<Image>(i => { i.AnchoredPosition = new Vector2(-300, -100); i.Size = new Vector2(240, 240); });
            Wheel = go.AddComponent<SteeringWheel>(w => w.UI_Element = Picture);
            Host.RunFrames(2);
        }

        /// <summary>A finger going round the centre from straight up, by <paramref name="degrees"/> (clockwise positive) in 10-degree steps.</summary>
        public void Circle(float degrees, float radius = 100f, int pointer = 1)
        {
            var c = Centre;
            // Sine on X and cosine on Y put 0 degrees straight up and 90 to the right, so a
            // growing angle runs clockwise.
            Vector2 At(float a) => c + new Vector2(MathF.Sin(a * MathF.PI / 180f), MathF.Cos(a * MathF.PI / 180f)) * radius;
            Events.PointerDown(pointer, At(0));
            // Rounds to whole steps: 720 gives 72 moves, while 45 would give 4 and end at 40. The
            // finger is still down afterwards, so a test that needs a release sends it itself.
            int steps = (int)MathF.Round(MathF.Abs(degrees) / 10f);
            for (int i = 1; i <= steps; i++) Events.PointerMove(pointer, At(MathF.Sign(degrees) * i * 10f));
        }

        public void Dispose() => Engine.Dispose();
    }

    [Theory]
    [InlineData(90f, 90f)]
    [InlineData(-130f, -130f)]
    [InlineData(720f, 200f)]   // two full turns stop at the limit
    [InlineData(-720f, -200f)]
    public void Turning_the_finger_round_the_centre_turns_the_wheel_up_to_its_limit(float circled, float angle)
    {
        using var rig = new WheelRig();
        rig.Circle(circled);
        Assert.Equal(angle, rig.Wheel.GetAngle(), 1);
        // The value is the angle as a share of the 200-degree limit: 90 gives 0.45, a wheel at its
        // stop gives 1 or -1.
        Assert.Equal(angle / 200f, rig.Wheel.GetClampedValue(), 3);
        rig.Host.RunFrame();
        // The picture turns clockwise on screen for a positive angle.
        var x = Vector3.Transform(Vector3.UnitX, rig.Picture.Transform.LocalRotation);
        // Atan2 answers within -180 to 180, so the expected angle is wrapped to match: at the
        // limit 200 becomes -200 and then 160, and -200 becomes 200 and then -160.
        float expected = -angle;
        if (expected <= -180f) expected += 360f;
        if (expected > 180f) expected -= 360f;
        Assert.Equal(expected, MathF.Atan2(x.Y, x.X) * 180f / MathF.PI, 1);
    }

    [Fact]
    public void A_drag_within_20_px_of_the_centre_keeps_the_angle_but_takes_the_new_direction()
    {
        using var rig = new WheelRig();
        var c = rig.Centre;
        rig.Events.PointerDown(1, c + new Vector2(0, 100));       // straight up: direction 0
        rig.Events.PointerMove(1, c + new Vector2(15, 0));         // within 20 px, direction 90
        Assert.Equal(0f, rig.Wheel.GetAngle());
        // If the move near the centre had not updated the remembered direction, this one would
        // count from 0 and turn the wheel by 90 degrees.
        rig.Events.PointerMove(1, c + new Vector2(100, 0));        // out again at the same direction: no turn
        Assert.Equal(0f, rig.Wheel.GetAngle(), 3);
        rig.Events.PointerMove(1, c + new Vector2(100, -100));     // on to 135 degrees: 45 more
        Assert.Equal(45f, rig.Wheel.GetAngle(), 2);
    }

    [Theory]
    [InlineData(-10f, 10f, 20f)]    // clockwise across the top
    [InlineData(170f, 190f, 20f)]   // clockwise across the bottom
    [InlineData(10f, -10f, -20f)]   // counter-clockwise across the top
    [InlineData(-10f, 0f, 10f)]     // onto the vertical itself
    public void A_step_across_the_vertical_through_the_centre_turns_the_wheel_by_the_angle_the_finger_moved(float from, float to, float turn)
    {
        using var rig = new WheelRig();
        var c = rig.Centre;
        Vector2 At(float a) => c + new Vector2(MathF.Sin(a * MathF.PI / 180f), MathF.Cos(a * MathF.PI / 180f)) * 100f;
        rig.Events.PointerDown(1, At(from));
        // A signed direction jumps by 360 at the bottom: 170 to 190 reads as 170 to -170, a raw
        // difference of -340, yet the wheel must turn by 20.
        rig.Events.PointerMove(1, At(to));
        Assert.Equal(turn, rig.Wheel.GetAngle(), 2);
    }

    [Fact]
    public void Released_at_100_degrees_the_wheel_is_back_at_0_after_half_a_second()
    {
        using var rig = new WheelRig();
        rig.Circle(100f);
        // Releasing where the finger already is adds no movement of its own, so the angle below is
        // still the circled 100.
        var last = rig.Events.GetPointer(1)!.Position;
        rig.Events.PointerUp(1, last);
        Assert.False(rig.Wheel.IsHeld);
        Assert.Equal(100f, rig.Wheel.GetAngle(), 1);
        // The wheel returns at a steady 200 degrees a second: 0.25 s takes it from 100 to 50, and
        // the next 0.25 s to 0, compared without tolerance so that it may not overshoot.
        rig.Host.RunFrames(25);
        Assert.Equal(50f, rig.Wheel.GetAngle(), 1);
        rig.Host.RunFrames(25);
        Assert.Equal(0f, rig.Wheel.GetAngle());
    }

    [Fact]
    public void The_control_choice_is_stored_shown_again_after_a_restart_and_brings_the_touch_panel_into_the_level()
    {
        using var rig = new GarageRig();
        rig.Click("SettingsButton");
        Assert.Equal("Keys/pad", rig.Label("SettingsPanel/ControlsState").Text);
        rig.Click("SettingsPanel/ControlsTouch");
        Assert.Equal(ControllSelection.Touch, rig.Prefs.GetInt(ProgressKeys.Controll));
        Assert.Equal("Touch", rig.Label("SettingsPanel/ControlsState").Text);

        // After the restart the label can only be right if it is set from the stored choice.
        rig.Restart();
        rig.Click("SettingsButton");
        Assert.Equal("Touch", rig.Label("SettingsPanel/ControlsState").Text);
        rig.Engine.LoadSceneImmediately(SceneNames.MainLevel);
        rig.Host.RunFrames(3);
        Assert.True(rig.Engine.FindObjectOfType<MobileUI>(includeInactive: true)!.GameObject.ActiveInHierarchy);

        rig.Engine.LoadSceneImmediately(SceneNames.GarageBus);
        rig.Host.RunFrames(3);
        rig.Click("SettingsButton");
        rig.Click("SettingsPanel/ControlsKeyboard");
        Assert.Equal(ControllSelection.KeyboardGamepad, rig.Prefs.GetInt(ProgressKeys.Controll));
        rig.Engine.LoadSceneImmediately(SceneNames.MainLevel);
        rig.Host.RunFrames(3);
        // The search includes inactive objects because the panel is expected to be hidden here;
        // without that it could not be found to be checked.
        Assert.False(rig.Engine.FindObjectOfType<MobileUI>(includeInactive: true)!.GameObject.ActiveInHierarchy);
    }
}
