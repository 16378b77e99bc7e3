/*
 * Checks how held keys become the custom device's 4-byte record and how its controls read that
 * record back. Tests get an InputState with the device from Added, press keys, call Update, and
 * only then read bytes or controls. State events can also be queued directly as bytes. The last
 * theory needs no device: it parses processor strings and applies them to plain numbers.
 */
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Input;

namespace Kerbly.Platform.Tests.Input;

/// <summary>The custom key device: its 4-byte state record, its controls' processors, and its state events.</summary>
public sealed class CustomDeviceTests
{
    /// <summary>
    /// Gives each test its own input state with the device already added. The null-forgiving mark
    /// checks nothing at run time, so a failed add would only show up at the first use of the
    /// device.
    /// </summary>
    private static (InputState State, CustomDevice Device) Added()
    {
        var s = new InputState();
        var device = CustomDevice.EnsureAdded(s)!;
        return (s, device);
    }

    /// <summary>
    /// Bytes 0 and 1 hold the buttons, byte 2 is x and byte 3 is y. The stick rests at 127 and runs
    /// from 0 (A or S) to 254 (D or W); A and D together cancel to 127. Alpha1 and Alpha3 set bits
    /// 0 and 2, which gives 1 + 4 = 5.
    /// </summary>
    [Theory]
    [InlineData(new KeyCode[0], new byte[] { 0, 0, 127, 127 })]
    [InlineData(new[] { KeyCode.A }, new byte[] { 0, 0, 0, 127 })]
    [InlineData(new[] { KeyCode.D }, new byte[] { 0, 0, 254, 127 })]
    [InlineData(new[] { KeyCode.A, KeyCode.D }, new byte[] { 0, 0, 127, 127 })]
    [InlineData(new[] { KeyCode.W }, new byte[] { 0, 0, 127, 254 })]
    [InlineData(new[] { KeyCode.S, KeyCode.D }, new byte[] { 0, 0, 254, 0 })]
    [InlineData(new[] { KeyCode.Alpha1, KeyCode.Alpha3 }, new byte[] { 5, 0, 127, 127 })]
    [InlineData(new[] { KeyCode.Alpha2 }, new byte[] { 2, 0, 127, 127 })]
    public void Keys_give_the_little_endian_state_record(KeyCode[] held, byte[] record)
    {
        var (s, device) = Added();
        foreach (var k in held) s.PressKey(k);
        s.Update(0.02f);
        Assert.Equal(record, device.GetStateBytes());
        Assert.Equal("CUST", device.StateFormat);
        Assert.Equal(4, device.StateSizeInBytes);
    }

    [Fact]
    public void The_record_round_trips_with_buttons_low_byte_first()
    {
        // The two halves of 0x0102 differ, so swapped bytes would be noticed: 0x02 comes first,
        // then 0x01.
        var state = new CustomDeviceState { buttons = 0x0102, x = 3, y = 250 };
        var bytes = state.ToBytes();
        Assert.Equal(new byte[] { 0x02, 0x01, 3, 250 }, bytes);
        Assert.Equal(state, CustomDeviceState.Read(bytes));
    }

    // keys held, the byte they give, and stick/x, stick/left, stick/right (y, down and up read the W/S byte alike)
    [Theory]
    [InlineData(KeyCode.A, KeyCode.S, 0, -1f, 1f, 0f)]
    [InlineData(KeyCode.None, KeyCode.None, 127, 0f, 0f, 0f)]
    [InlineData(KeyCode.D, KeyCode.W, 254, 1f, 0f, 1f)]
    public void Stick_bytes_are_normalized_and_the_directions_clamped_and_inverted(KeyCode xKey, KeyCode yKey, byte value,
        float axis, float negative, float positive)
    {
        // A is paired with S and D with W, so one expected byte serves both axes. None is skipped
        // and leaves an axis at rest.
        var (s, d) = Added();
        if (xKey != KeyCode.None) s.PressKey(xKey);
        if (yKey != KeyCode.None) s.PressKey(yKey);
        s.Update(0.02f);
        Assert.Equal(new byte[] { 0, 0, value, value }, d.GetStateBytes());
        // The byte range has no exact middle: 127 / 255 normalizes to about -0.004 and 254 / 255
        // to about 0.992, so both ends need some slack.
        const float Tol = 0.01f;
        Assert.InRange(d.stick!.ReadVector2().X, axis - Tol, axis + Tol);
        Assert.InRange(d.stick.ReadVector2().Y, axis - Tol, axis + Tol);
        Assert.InRange(d.GetControl("stick/left")!.ReadValue(), negative - Tol, negative + Tol);
        Assert.InRange(d.GetControl("stick/down")!.ReadValue(), negative - Tol, negative + Tol);
        Assert.InRange(d.GetControl("stick/right")!.ReadValue(), positive - Tol, positive + Tol);
        Assert.InRange(d.GetControl("stick/up")!.ReadValue(), positive - Tol, positive + Tol);
    }

    [Fact]
    public void The_device_state_of_an_update_is_the_keys_of_that_update_even_after_an_event_queued_from_outside()
    {
        var (s, d) = Added();
        // The queued record is accepted, yet after the update x reads 254 from the held D key and
        // not the queued 10.
        Assert.True(d.QueueStateEvent(new CustomDeviceState { x = 10, y = 20 }.ToBytes(), 0));
        s.PressKey(KeyCode.D);
        s.Update(0.02f);
        Assert.Equal(254, d.GetStateBytes()[2]);
    }

    [Fact]
    public void Controls_carry_the_names_and_parameters_of_the_layout()
    {
        var (_, d) = Added();
        Assert.Equal("First Button", d.firstButton!.DisplayName);
        Assert.Equal("Button", d.thirdButton!.Layout);
        Assert.Equal("Main Stick", d.stick!.DisplayName);
        Assert.Equal("VC2B", d.stick.Format);
        Assert.Equal("normalize,normalizeMin=0,normalizeMax=1,normalizeZero=0.5", d.GetControl("stick/x")!.Parameters);
        // Only the tail is compared, the part that limits the value to the negative half and flips
        // it to positive.
        Assert.EndsWith("clamp=2,clampMin=-1,clampMax=0,invert", d.GetControl("stick/down")!.Parameters);
    }

    [Fact]
    public void Events_are_applied_in_order_time_stamped_and_a_wrong_size_is_dropped_with_a_log_line()
    {
        using var cap = Log.Capture();
        var (s, d) = Added();
        s.PressKey(KeyCode.D);
        s.Update(0.25f);
        s.Update(0.25f);
        // Update times add up: two steps of 0.25 put the device at 0.5.
        Assert.Equal(0.5, d.LastUpdateTime, 6);
        // A record of the wrong length is refused with false and an error naming its size, not an
        // exception.
        Assert.False(d.QueueStateEvent(new byte[3], 0));
        Assert.True(cap.Contains(LogLevel.Error, "3 bytes"));
        // A button edge lasts one update.
        s.PressKey(KeyCode.Alpha3);
        s.Update(0.1f);
        Assert.True(d.thirdButton!.WasPressedThisUpdate);
        s.Update(0.1f);
        Assert.True(d.thirdButton.IsPressed);
        Assert.False(d.thirdButton.WasPressedThisUpdate);
    }

    [Fact]
    public void Current_follows_make_current_and_removal_and_an_unknown_interface_adds_nothing()
    {
        using var cap = Log.Capture();
        var (s, d) = Added();
        Assert.Same(d, CustomDevice.current);
        Assert.Same(d, CustomDevice.EnsureAdded(s)); // one per input state
        // Removing the device must also clear the static current, or later readers would get a
        // device that belongs to no input state.
        Assert.True(s.RemoveDevice(d));
        Assert.Null(CustomDevice.current);
        // An unknown interface name yields null and a warning that quotes the name.
        Assert.Null(s.AddDevice("Joystick9000"));
        Assert.True(cap.Contains(LogLevel.Warning, "\"Joystick9000\""));
    }

    /// <summary>
    /// The first row proves that its clamp acts before normalizing: 0.2 is raised to 0.5, which
    /// maps to 0, while the other order would give 0.5. In the fifth row 1 normalizes to 1, is then
    /// limited to 0, and inverting leaves 0.
    /// </summary>
    [Theory]
    [InlineData("normalize,normalizeMin=0,normalizeMax=1,normalizeZero=0.5,clamp=1,clampMin=0.5,clampMax=1", 0.2f, 0f)]
    [InlineData("normalize,normalizeMin=0,normalizeMax=1,normalizeZero=0", 0.25f, 0.25f)]
    [InlineData("invert", 0.3f, -0.3f)]
    [InlineData("normalize,normalizeMin=0,normalizeMax=1,normalizeZero=0.5", 64f / 255f, -0.498f)]
    [InlineData("normalize,normalizeMin=0,normalizeMax=1,normalizeZero=0.5,clamp=2,clampMin=-1,clampMax=0,invert", 1f, 0f)]
    [InlineData("normalize,normalizeMin=1,normalizeMax=1", 0.3f, 0.3f)] // an empty range is not applied
    [InlineData("clamp=7,bogus", 0.3f, 0.3f)]
    public void Processors_parse_their_parameters_and_refuse_what_they_do_not_understand(string parameters, float raw, float value)
    {
        using var cap = Log.Capture();
        Assert.Equal(value, ControlProcessors.Parse(parameters).Apply(raw), 4);
        // Only the row with the unknown word checks the warning; its value passes through
        // unchanged.
        if (parameters.Contains("bogus")) Assert.True(cap.Contains(LogLevel.Warning, "bogus"));
    }
}
