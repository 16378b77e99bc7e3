/*
 * Checks raylib input sampling where it needs no window: the source's behaviour when none is open,
 * the trigger conversion, and the tables that pair Kerbly's keys and buttons with raylib's. The
 * first test goes through whole Engine frames, while the others call RaylibInputSource and
 * RaylibKeyMap directly. The table tests walk the enums, so a new member without a mapping makes
 * them fail.
 */
using System.Numerics;
using Kerbly.Platform.Desktop.Input;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Input;
using Raylib_cs;

namespace Kerbly.Platform.Desktop.Tests.Input;

public sealed class RaylibInputSourceTests
{
    [Fact]
    public void WithoutAWindow_SamplingLeavesTheStateAlone()
    {
        using var engine = new Engine();
        using var cap = Log.Capture();
        engine.Input = new RaylibInputSource();
        engine.InputState.PressKey(KeyCode.W);
        engine.InputState.SetMousePosition(new Vector2(10, 20));
        engine.RunFrame(1f / 60f);
        engine.RunFrame(1f / 60f);
        Assert.True(engine.InputState.GetKey(KeyCode.W)); // not overwritten with "released"
        Assert.Equal(new Vector2(10, 20), engine.InputState.MousePosition);
        Assert.False(engine.InputState.MousePresent);
        Assert.Empty(cap.Entries);
    }

    /// <summary>
    /// The expected values are (raw + 1) / 2 held to 0..1: -0.5 gives 0.25, and 1.05 would give
    /// 1.025 but is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]       // at rest raylib says -1: a trigger left alone must not drive the car
    [InlineData(-0.5f, 0.25f)]
    [InlineData(0f, 0.5f)]      // half way down
    [InlineData(1f, 1f)]
    [InlineData(-1.05f, 0f)]    // pads that overshoot their range a little
    [InlineData(1.05f, 1f)]
    public void A_trigger_from_raylib_reads_from_zero_released_to_one_pressed(float raw, float expected)
    {
        Assert.Equal(expected, RaylibInputSource.TriggerValue(raw), 5);
    }

    [Fact]
    public void EveryKeyCode_HasItsOwnRaylibKey()
    {
        var keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();
        var mapped = keys.Select(RaylibKeyMap.ToRaylib).ToArray();
        Assert.DoesNotContain(KeyboardKey.Null, mapped);
        Assert.Equal(mapped.Length, mapped.Distinct().Count());
        // Together with the checks above, equal lengths rule out surplus entries, such as a second
        // row for one key.
        Assert.Equal(keys.Length, RaylibKeyMap.All.Length);
        Assert.Equal(KeyboardKey.Kp8, RaylibKeyMap.ToRaylib(KeyCode.Keypad8));
        Assert.Equal(KeyboardKey.F3, RaylibKeyMap.ToRaylib(KeyCode.F3));
        Assert.Equal(KeyboardKey.Nine, RaylibKeyMap.ToRaylib(KeyCode.Alpha9));
    }

    [Fact]
    public void EveryGamepadButton_IsSampled()
    {
        // Both sides are sorted, so the table's order is free, but a missing or doubled button
        // still fails.
        var sampled = RaylibKeyMap.Buttons.Select(b => b.Ours).ToArray();
        Assert.Equal(Enum.GetValues<Kerbly.Platform.Input.GamepadButton>().OrderBy(b => b), sampled.OrderBy(b => b));
        Assert.Equal(sampled.Length, RaylibKeyMap.Buttons.Select(b => b.Raylib).Distinct().Count());
    }
}
