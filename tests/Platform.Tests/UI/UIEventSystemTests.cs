/*
 * Drives the UI event system with made-up pointer input and checks what elements and handlers
 * report back. Each test places elements through the rig, sends clicks or separate down, move and
 * up calls to rig.Events, then reads counters, recorded lists or element state. Coordinates are
 * screen pixels with y growing upwards, and an element's rectangle runs from its lower-left
 * corner. The test framework creates a new instance per test case, so each has its own engine,
 * which Dispose shuts down.
 */
using System.Numerics;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.UI;

namespace Kerbly.Platform.Tests.UI;

public sealed class UIEventSystemTests : IDisposable
{
    private readonly UiRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_click_on_a_button_runs_its_handlers_once_and_a_click_beside_it_does_not()
    {
        var button = rig.Add<Button>("Button", 100, 100, 200, 50);
        int clicks = 0;
        button.Clicked += () => clicks++;
        // The button covers x 100 to 300 and y 100 to 150, so x = 150 hits it and x = 350 misses
        // by 50 pixels.
        rig.Events.Click(new Vector2(150, 120));
        rig.Events.Click(new Vector2(350, 120));
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData("not interactable")]
    [InlineData("disabled")]
    [InlineData("object inactive")]
    public void A_button_that_cannot_be_used_ignores_clicks(string why)
    {
        var button = rig.Add<Button>("Button", 100, 100, 200, 50);
        int clicks = 0;
        button.Clicked += () => clicks++;
        switch (why)
        {
            case "not interactable": button.Interactable = false; break;
            case "disabled": button.Enabled = false; break;
            default: button.GameObject.SetActive(false); break;
        }
        // The point lies inside the button's rectangle, so only the state set above can keep the
        // click from counting.
        rig.Events.Click(new Vector2(150, 120));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void The_top_element_takes_the_click_unless_it_lets_the_pointer_through()
    {
        var below = rig.Add<Button>("Below", 100, 100, 200, 50);
        var above = rig.Add<Image>("Above", 100, 100, 200, 50);
        int clicks = 0;
        below.Clicked += () => clicks++;
        // Both elements cover the same rectangle, and the image, added later, lies on top. It has
        // no click handler of its own, yet it still keeps the click from the button below.
        rig.Events.Click(new Vector2(150, 120));
        Assert.Equal(0, clicks);
        Assert.Same(above, rig.Events.Raycast(new Vector2(150, 120)));

        above.RaycastTarget = false;
        rig.Events.Click(new Vector2(150, 120));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_higher_canvas_lies_on_top_of_a_lower_one()
    {
        var other = rig.Engine.CreateObject("Overlay").AddComponent<Canvas>(c => c.SortOrder = 5);
        var low = rig.Add<Image>("Low", 0, 0, 400, 400);
        var high = rig.Add<Image>("High", 0, 0, 400, 400, other.GameObject);
        Assert.Same(high, rig.Events.Raycast(new Vector2(10, 10)));
        // High was created after Low, so creation order alone would leave it on top. Dropping its
        // canvas from 5 to -5 reverses the result, which shows that the sort order decides between
        // canvases.
        other.SortOrder = -5;
        Assert.Same(low, rig.Events.Raycast(new Vector2(10, 10)));
    }

    [Fact]
    public void Sliding_off_a_pressed_button_cancels_the_click_but_the_pointer_still_belongs_to_the_ui()
    {
        var button = rig.Add<Button>("Button", 100, 100, 200, 50);
        int clicks = 0;
        button.Clicked += () => clicks++;
        const int finger = 3;
        rig.Events.PointerDown(finger, new Vector2(150, 120));
        Assert.True(button.IsPressed);
        // The finger leaves the button while still held. The query by pointer id stays true
        // because of the earlier press, while the query by position sees only that nothing lies at
        // (600, 500).
        rig.Events.PointerMove(finger, new Vector2(600, 500));
        Assert.True(rig.Events.IsPointerOverUI(finger), "a finger that pressed a button must not turn the camera");
        Assert.False(rig.Events.IsPointerOverUI(new Vector2(600, 500)));
        rig.Events.PointerUp(finger, new Vector2(600, 500));
        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);
        // Releasing ends the claim: the same id now counts as off the UI.
        Assert.False(rig.Events.IsPointerOverUI(finger));
    }

    [Fact]
    public void Events_arrive_in_order_and_a_drag_starts_past_the_threshold_with_positions_and_deltas()
    {
        var image = rig.Add<Image>("Pad", 100, 100, 300, 300);
        var rec = image.GameObject.AddComponent<RecordingHandler>();
        var es = rig.Events;
        es.PointerMove(0, new Vector2(150, 150));
        es.PointerDown(0, new Vector2(150, 150));
        es.PointerMove(0, new Vector2(155, 150));   // inside the threshold: no drag yet
        es.PointerMove(0, new Vector2(170, 150));   // past it
        es.PointerMove(0, new Vector2(180, 160));
        es.PointerUp(0, new Vector2(180, 160));
        // The click still arrives after a drag because the release at (180, 160) is inside the
        // image, which spans 100 to 400 on both axes. The drag's end follows the click, and the
        // release also brings the exit without a further move.
        Assert.Equal(new[] { "enter", "down", "begin", "drag", "drag", "up", "click", "end", "exit" }, rec.Events);
        // Deltas run from the previous move, not from the press: 170 - 155 = 15, although the
        // pointer is 20 pixels from where it went down. The small move that started no drag still
        // updated the last position.
        Assert.Equal((new Vector2(170, 150), new Vector2(15, 0)), rec.Drags[0]);
        Assert.Equal((new Vector2(180, 160), new Vector2(10, 10)), rec.Drags[1]);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_parent_with_a_handler()
    {
        var panel = rig.Add<Panel>("Panel", 0, 0, 600, 600);
        var rec = panel.GameObject.AddComponent<RecordingHandler>();
        rig.Add<TextLabel>("Label", 50, 50, 100, 40, panel.GameObject);
        // The point is inside the label, a child of the panel. Only the panel has a recorder, so
        // the event has to climb one level to reach it.
        rig.Events.Click(new Vector2(60, 60));
        Assert.Contains("click", rec.Events);
    }

    [Fact]
    public void An_event_trigger_calls_its_listeners_and_a_failing_one_is_logged_not_thrown()
    {
        var image = rig.Add<Image>("Wheel", 100, 100, 200, 200);
        var trigger = image.GameObject.AddComponent<EventTrigger>();
        var seen = new List<string>();
        trigger.AddListener(EventTriggerType.PointerDown, e => seen.Add("down " + e.Position));
        // This listener throws on the press. The release sent afterwards must still reach its own
        // listener, so the exception may not escape PointerDown.
        trigger.AddListener(EventTriggerType.PointerDown, _ => throw new InvalidOperationException("boom"));
        trigger.AddListener(EventTriggerType.PointerUp, e => seen.Add("up"));
        // Capture has to start before the press, since that is when the failure is logged.
        using var log = Log.Capture();
        rig.Events.PointerDown(1, new Vector2(150, 150));
        rig.Events.PointerUp(1, new Vector2(150, 150));
        Assert.Equal(new[] { "down <150, 150>", "up" }, seen);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    [Fact]
    public void A_button_hidden_while_held_lets_go_of_the_pointer()
    {
        var button = rig.Add<Button>("Button", 100, 100, 200, 50);
        rig.Events.PointerDown(UIEventSystem.MousePointerId, new Vector2(150, 120));
        Assert.True(button.IsPressed && button.IsHovered);
        // No PointerUp is sent, so pressed and hovered must be cleared by the deactivation itself.
        button.GameObject.SetActive(false);
        Assert.False(button.IsPressed);
        Assert.False(button.IsHovered);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_reports_the_new_value()
    {
        var toggle = rig.Add<Toggle>("Toggle", 10, 10, 200, 30);
        var values = new List<bool>();
        toggle.ValueChanged += values.Add;
        rig.Events.Click(new Vector2(20, 20));
        rig.Events.Click(new Vector2(20, 20));
        // The first reported value is true, so a new toggle starts off and each click reports
        // once.
        Assert.Equal(new[] { true, false }, values);
    }

    [Fact]
    public void A_slider_follows_the_pointer_from_the_first_pixel_and_stays_on_its_track()
    {
        var slider = rig.Add<Slider>("Slider", 100, 100, 400, 20);
        slider.MinValue = 0;
        slider.MaxValue = 400;
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;
        // The track is 400 pixels wide and the range is 0 to 400, so the value equals x - 100: 200
        // gives 100, 203 gives 103, and 700 would give 600 but is held at 400. The release at the
        // same spot reports nothing more.
        rig.Events.PointerDown(0, new Vector2(200, 110));   // a quarter along
        rig.Events.PointerMove(0, new Vector2(203, 110));   // below the drag threshold, still followed
        rig.Events.PointerMove(0, new Vector2(700, 110));   // past the end: clamped
        rig.Events.PointerUp(0, new Vector2(700, 110));
        Assert.Equal(new[] { 100f, 103f, 400f }, seen);

        slider.WholeNumbers = true;
        slider.Value = 2.6f;
        Assert.Equal(3f, slider.Value);
    }

    [Fact]
    public void A_dropdown_opens_on_click_picks_the_row_clicked_and_closes_on_a_press_elsewhere()
    {
        var dropdown = rig.Add<Dropdown>("Dropdown", 100, 500, 200, 40);
        dropdown.AddOptions(new[] { "Low", "Medium", "High" });
        var chosen = new List<int>();
        dropdown.ValueChanged += chosen.Add;

        rig.Events.Click(new Vector2(150, 520));
        Assert.True(dropdown.IsExpanded);
        // The box starts at y = 500 and rows of 40 hang below it, so the third spans 380 to 420.
        // The expression gives 410, its middle, and the reported index counts from zero: 2.
        rig.Events.Click(new Vector2(150, 500 - 40 * 2 - 10)); // third row, below the box
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 2 }, chosen);
        Assert.Equal("High", dropdown.CaptionText);

        rig.Events.Click(new Vector2(150, 520));
        Assert.True(dropdown.IsExpanded);
        // This point is outside both the box and its rows. The list closes and chosen keeps its
        // single entry, so closing this way reports no change.
        rig.Events.Click(new Vector2(900, 100));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 2 }, chosen);
    }
}
