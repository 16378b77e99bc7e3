/*
 * Tests the touch controls through a TouchRig, which joins a car, a control panel, stored
 * preferences and simulated pointer events. Stored values are seeded in the rig's constructor
 * callback, so that the panel finds them when it starts. Tests then click or drag at screen
 * positions and read back the preferences, the active objects and the element positions. Movement
 * such as the drawer's slide needs the player's scene to be stepped.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.UI;
using Zarvex;

namespace Kerbly.Zarvex.Tests.Mobile;

/// <summary>The stored scheme choice, the button drawer and the thumb stick.</summary>
public sealed class MobileWidgetsTests
{
    /// <summary>
    /// With three schemes, 4 becomes 1, 3 becomes 0 and -1 becomes 2. In the -1 row the stored
    /// value stays 2 although scheme 0 is shown, so giving way for lack of an accelerometer does
    /// not overwrite the choice.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]   // in range: kept
    [InlineData(4, 1, 1)]   // wraps into the three schemes and is stored back
    [InlineData(-1, 2, 0)]  // wraps to the tilt scheme, which gives way without an accelerometer
    [InlineData(3, 0, 0)]
    public void A_stored_scheme_index_out_of_range_wraps_into_range_and_is_stored_back(int stored, int storedAfter, int shown)
    {
        using var rig = new TouchRig(e => e.Preferences.SetInt(MobileUI.MobileControlsIndexKey, stored));
        Assert.Equal(storedAfter, rig.Engine.Preferences.GetInt(MobileUI.MobileControlsIndexKey));
        Assert.Equal(shown, rig.Panel.CurrentIndex);
        // Goes through every scheme, so a second one left active fails as well.
        for (int i = 0; i < rig.Panel.AllControls.Count; i++)
            Assert.Equal(i == shown, rig.Panel.AllControls[i].GameObject.ActiveSelf);
    }

    [Fact]
    public void Cycling_past_the_last_scheme_goes_back_to_the_first_and_stores_it()
    {
        using var rig = new TouchRig(e => e.Preferences.SetInt(MobileUI.MobileControlsIndexKey, 1));
        // Without an accelerometer the scheme at index 2 gives way, so the cycle could not be
        // followed through it.
        rig.State.AccelerometerPresent = true;
        var select = rig.Panel.SelectNextControl!;
        rig.Events.Click(select.ScreenRect.Center, 5);
        Assert.Equal(2, rig.Engine.Preferences.GetInt(MobileUI.MobileControlsIndexKey));
        // The stored index goes from 2 round to 0, the first scheme, whose name the label must
        // then show.
        rig.Events.Click(select.ScreenRect.Center, 5);
        Assert.Equal(0, rig.Engine.Preferences.GetInt(MobileUI.MobileControlsIndexKey));
        Assert.Equal(MobileUILayout.ButtonsName, rig.Panel.CurrentControlText!.Text);
    }

    [Fact]
    public void The_reset_and_view_buttons_run_their_commands_on_the_car()
    {
        using var rig = new TouchRig();
        int views = 0;
        rig.Input.OnChangeViewAction += () => views++;
        rig.Events.Click(rig.Panel.ChangeViewBtn!.ScreenRect.Center, 5);
        Assert.Equal(1, views);

        // Half a turn about Z points the car's up vector straight down, so the check on Up.Y can
        // pass only if the button rights the car.
        rig.Player.Car.RB.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI); // on its roof
        rig.Player.Scene.Step();
        rig.Events.Click(rig.Panel.ResetCarBtn!.ScreenRect.Center, 5);
        rig.Player.Scene.Step(5);
        Assert.True(rig.Player.Car.Transform.Up.Y > 0.9f, $"the car still lies at {rig.Player.Car.Transform.Up}");
    }

    [Fact]
    public void The_drawer_slides_open_stays_open_on_the_next_start_and_a_stored_three_counts_as_closed()
    {
        using (var rig = new TouchRig())
        {
            var drawer = rig.Panel.GetComponentInChildren<MobileButtonsPanel>()!;
            var rect = drawer.GetComponent<UIElement>()!;
            Assert.Equal(MobileUILayout.DrawerClosedY, rect.AnchoredPosition.Y);
            rig.Events.Click(drawer.OpenButton!.ScreenRect.Center, 5);
            Assert.Equal(1, rig.Engine.Preferences.GetInt(MobileButtonsPanel.ButtonsPanelIsOpenKey));
            // One step must leave the drawer strictly between its two ends, which rules out a jump
            // straight to open.
            rig.Player.Scene.Step();
            Assert.True(rect.AnchoredPosition.Y < MobileUILayout.DrawerClosedY && rect.AnchoredPosition.Y > MobileUILayout.DrawerOpenY, "it slides");
            rig.Player.Scene.Seconds(0.3f);
            // Exact equality holds because the slide ends on the target position itself, without
            // overshoot or remainder.
            Assert.Equal(MobileUILayout.DrawerOpenY, rect.AnchoredPosition.Y);
            Assert.False(drawer.OpenButton.GameObject.ActiveSelf);
            Assert.True(drawer.CloseButton!.GameObject.ActiveSelf);
        }

        // Each value gets a new rig, as the preference is read at the start. The drawer is in its
        // end position straight away, without a slide, and only 1 of these values counts as open.
        foreach (var (value, open) in new[] { (1, true), (3, false), (0, false) })
        {
            using var rig = new TouchRig(e => e.Preferences.SetInt(MobileButtonsPanel.ButtonsPanelIsOpenKey, value));
            var drawer = rig.Panel.GetComponentInChildren<MobileButtonsPanel>()!;
            float y = drawer.GetComponent<UIElement>()!.AnchoredPosition.Y;
            Assert.Equal(open ? MobileUILayout.DrawerOpenY : MobileUILayout.DrawerClosedY, y);
        }
    }

    /// <summary>
    /// Each axis loses a dead zone of 30 and is divided by 230: 20 gives 0, and 130 gives 100 /
    /// 230. A long drag is first shortened to a length of 200, so (300, 400) becomes (120, 160) and
    /// then (90, 130) / 230.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f, 0f, 0f)]
    [InlineData(130f, 0f, 100f / 230f, 0f)]
    [InlineData(300f, 400f, 90f / 230f, 130f / 230f)] // clamped to (120, 160) first
    public void The_thumb_stick_gives_travel_beyond_its_dead_zone(float dx, float dy, float x, float y)
    {
        using var rig = new TouchRig();
        var baseObject = new GameObject("Stick");
        baseObject.Transform.SetParent(rig.Panel.Transform, false);
        baseObject.AddComponent<Image>(i => { i.Size = new Vector2(300, 300); });
        var knobObject = new GameObject("Knob");
        knobObject.Transform.SetParent(baseObject.Transform, false);
        // The knob lies over the base, so it must not catch the pointer; otherwise the press would
        // not reach the stick.
        var knob = knobObject.AddComponent<Image>(i => { i.Size = new Vector2(80, 80); i.RaycastTarget = false; });
        var stick = baseObject.AddComponent<MobileStickUI>(s => s.StickIcon = knob);
        // Lets the new elements run a frame before their position on the screen is read.
        rig.Player.Scene.Step();

        var start = TouchRig.Centre(baseObject.GetComponent<Image>()!);
        rig.Events.PointerDown(7, start);
        // The same pointer number is used for press, move and release, so the three count as one
        // touch.
        rig.Events.PointerMove(7, start + new Vector2(dx, dy));
        Assert.True(stick.IsPressed);
        Assert.Equal(x, stick.InputValue.X, 3);
        Assert.Equal(y, stick.InputValue.Y, 3);
        rig.Events.PointerUp(7, start + new Vector2(dx, dy));
        Assert.False(stick.IsPressed);
        // Letting go clears the value and puts the knob back in the middle at once, with no step
        // in between.
        Assert.Equal(Vector2.Zero, stick.InputValue);
        Assert.Equal(Vector2.Zero, knob.AnchoredPosition);
    }
}
