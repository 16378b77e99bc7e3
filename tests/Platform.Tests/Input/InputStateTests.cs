/*
 * Tests InputState on its own, without an engine. Writes for keys, pads, mouse and touches collect
 * until Update(seconds), which turns them into the state, edges and axis values of one frame, so
 * tests write, update and then read. Some build an InputConfiguration first and pass it to the
 * constructor; the others rely on the default bindings. The sections go from keys and named
 * buttons through axes, mouse and touches to the default configuration.
 */
using System.Numerics;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Input;

namespace Kerbly.Platform.Tests.Input;

public sealed class InputStateTests
{
    /// <summary>
    /// At a sensitivity of 3 per second one such frame moves a key axis by 0.3, the step behind
    /// most expected values in the axis table.
    /// </summary>
    private const float Dt = 0.1f;

    /// <summary>
    /// A record struct compares by value, so one assertion covers all three flags and a failure
    /// prints them together.
    /// </summary>
    private readonly record struct Edges(bool Held, bool Down, bool Up);

    private static Edges KeyEdges(InputState s, KeyCode k) => new(s.GetKey(k), s.GetKeyDown(k), s.GetKeyUp(k));

    [Fact]
    public void KeyEdges_DownAndUpLastExactlyOneFrame()
    {
        var s = new InputState();
        s.PressKey(KeyCode.R);
        s.Update(Dt);
        Assert.Equal(new Edges(true, true, false), KeyEdges(s, KeyCode.R));
        s.PressKey(KeyCode.R); // the sampler writes the same state again every frame
        s.Update(Dt);
        Assert.Equal(new Edges(true, false, false), KeyEdges(s, KeyCode.R));
        s.ReleaseKey(KeyCode.R);
        s.Update(Dt);
        Assert.Equal(new Edges(false, false, true), KeyEdges(s, KeyCode.R));
        // Nothing is written before this update, and the up edge still has to go away by itself.
        s.Update(Dt);
        Assert.Equal(new Edges(false, false, false), KeyEdges(s, KeyCode.R));
        Assert.Equal(new Edges(false, false, false), KeyEdges(s, KeyCode.T));
    }

    [Fact]
    public void KeyTappedBetweenFrames_IsDownOneFrameAndUpTheNext()
    {
        var s = new InputState();
        // Press and release both arrive before the update. The release is held back for one frame;
        // applied at once, it would make the tap invisible.
        s.TapKey(KeyCode.Space);
        s.Update(Dt);
        Assert.Equal(new Edges(true, true, false), KeyEdges(s, KeyCode.Space));
        Assert.True(s.AnyKeyDown);
        s.Update(Dt);
        Assert.Equal(new Edges(false, false, true), KeyEdges(s, KeyCode.Space));
        s.Update(Dt);
        Assert.Equal(new Edges(false, false, false), KeyEdges(s, KeyCode.Space));
        Assert.False(s.AnyKey);
    }

    [Fact]
    public void NamedButton_FollowsAnyOfItsControls_AndGoesUpOnlyWhenAllAreReleased()
    {
        var s = new InputState();
        var pad = s.GetGamepad(0);
        pad.SetConnected(true, "Pad");
        s.PressKey(KeyCode.Space);           // "HandBrake": Space or the pad's East button
        s.Update(Dt);
        Assert.True(s.GetButtonDown("HandBrake"));
        // The pad button goes down in the same frame as the key goes up, so the named button is
        // held without a gap and must not report an up edge.
        pad.SetButton(GamepadButton.East, true);
        s.ReleaseKey(KeyCode.Space);
        s.Update(Dt);
        Assert.True(s.GetButton("HandBrake"));
        Assert.False(s.GetButtonUp("HandBrake"));  // the pad still holds it
        // With the last control released, the up edge finally appears.
        pad.SetButton(GamepadButton.East, false);
        s.Update(Dt);
        Assert.False(s.GetButton("HandBrake"));
        Assert.True(s.GetButtonUp("HandBrake"));
        Assert.False(s.GetButton("Boost"));
    }

    [Fact]
    public void UnpluggingAPad_ReleasesItsButtons()
    {
        var s = new InputState();
        var pad = s.GetGamepad(2);
        pad.SetConnected(true, "Third");
        pad.SetButton(GamepadButton.RightBumper, true);
        s.Update(Dt);
        Assert.True(s.GetButtonDown("NextGear"));
        // The position in the list is the pad's index, so empty names fill the slots before pad 2
        // and nothing follows it.
        Assert.Equal(new[] { "", "", "Third" }, s.GetJoystickNames());
        // The button is not released by hand; disconnecting alone must do that, or it would stay
        // held for good.
        pad.SetConnected(false);
        s.Update(Dt);
        Assert.False(s.GetButton("NextGear"));
        Assert.Empty(s.GetJoystickNames());
    }

    // ---- smoothed key axes ----

    // Script: one character per frame of 0.1 s: '+' positive held, '-' negative held, 'b' both, '.' none.
    public static TheoryData<string, float, float, bool, float, bool, string, float, float> AxisCases => new()
    {
        // name, sensitivity, gravity, snap, dead zone, invert, script, expected value, expected raw
        { "rises at sensitivity", 3f, 3f, false, 0f, false, "+", 0.3f, 1f },
        { "rises linearly", 3f, 3f, false, 0f, false, "++", 0.6f, 1f },
        { "stops at the target", 3f, 3f, false, 0f, false, "+++++", 1f, 1f },
        { "falls at gravity", 3f, 2f, false, 0f, false, "++++.", 0.8f, 0f },
        { "falls to zero and stays", 3f, 2f, false, 0f, false, "++++......", 0f, 0f },
        { "reverses without snap", 3f, 3f, false, 0f, false, "++-", 0.3f, -1f },
        { "reverses through zero with snap", 3f, 3f, true, 0f, false, "++-", -0.3f, -1f },
        { "negative side", 3f, 3f, false, 0f, false, "--", -0.6f, -1f },
        { "both keys cancel", 3f, 3f, false, 0f, false, "++b", 0.3f, 0f },
        { "dead zone hides small values", 1f, 3f, false, 0.25f, false, "++", 0f, 1f },
        { "dead zone passes larger values", 1f, 3f, false, 0.25f, false, "+++", 0.3f, 1f },
        { "invert flips", 3f, 3f, false, 0f, true, "+", -0.3f, -1f },
        { "no sensitivity: instant", 0f, 3f, false, 0f, false, "+", 1f, 1f },
        { "no gravity: instant release", 3f, 0f, false, 0f, false, "++++.", 0f, 0f },
    };

    /// <summary>
    /// Plays the script one frame per character. "++++." climbs 0.3, 0.6, 0.9, stops at 1, then
    /// falls by 2 * 0.1 to 0.8. For "++-" the value goes from 0.6 to 0.3 without snap, but with
    /// snap restarts at zero and reaches -0.3. A sensitivity or gravity of 0 means an instant
    /// change. The raw value skips smoothing and dead zone but is still inverted.
    /// </summary>
    [Theory]
    [MemberData(nameof(AxisCases))]
    public void KeyAxis_FollowsItsKeysWithSensitivityGravitySnapAndDeadZone(
        string name, float sensitivity, float gravity, bool snap, float dead, bool invert, string script, float expected, float expectedRaw)
    {
        var config = new InputConfiguration();
        var axis = config.AddKeyAxis("Test", KeyCode.D, KeyCode.A, gravity: gravity, sensitivity: sensitivity, snap: snap);
        // A key axis inside its dead zone reads 0 and outside it keeps its value: at sensitivity 1
        // two frames give 0.2, hidden by 0.25, and three give 0.3, passed on without rescaling.
        axis.DeadZone = dead;
        axis.Invert = invert;
        var s = new InputState(config);
        foreach (char c in script)
        {
            // Both keys are written every frame, so a character without a key also releases what
            // the previous one held.
            s.SetKey(KeyCode.D, c is '+' or 'b');
            s.SetKey(KeyCode.A, c is '-' or 'b');
            s.Update(Dt);
        }
        // Smoothed values are sums of float steps and need a tolerance; the raw value is compared
        // exactly.
        Assert.True(MathF.Abs(expected - s.GetAxis("Test")) < 1e-4f, $"{name}: value {s.GetAxis("Test")}, expected {expected}");
        Assert.Equal(expectedRaw, s.GetAxisRaw("Test"));
    }

    [Fact]
    public void AlternateKeysDriveTheSameAxis()
    {
        var s = new InputState();
        s.PressKey(KeyCode.A); // alternate negative of "Horizontal"
        // A full second is enough to reach the end of the axis, and the second update even crosses
        // from -1 to 1 in one step.
        s.Update(1f);
        Assert.Equal(-1f, s.GetAxis("Horizontal"));
        s.ReleaseKey(KeyCode.A);
        s.PressKey(KeyCode.RightArrow);
        s.Update(1f);
        Assert.Equal(1f, s.GetAxis("Horizontal"));
    }

    // ---- gamepad axes ----

    [Theory]
    [InlineData(0.1f, 0.19f, false, 0f)]
    [InlineData(-0.19f, 0.19f, false, 0f)]
    [InlineData(0.595f, 0.19f, false, 0.5f)]
    [InlineData(1f, 0.19f, false, 1f)]
    [InlineData(-1f, 0.19f, false, -1f)]
    [InlineData(0.6f, 0.2f, true, -0.5f)]
    [InlineData(0.5f, 0f, false, 0.5f)]
    public void GamepadAxis_IgnoresTheDeadZoneAndRescalesTheRest(float stick, float dead, bool invert, float expected)
    {
        // What exceeds the dead zone is stretched back to the full range: (0.595 - 0.19) / (1 -
        // 0.19) = 0.5. The stick therefore starts from 0 at the edge of the zone and still reaches
        // 1.
        var config = new InputConfiguration();
        config.AddGamepadAxis("Steer", GamepadAxis.LeftX, deadZone: dead, invert: invert);
        var s = new InputState(config);
        var pad = s.GetGamepad(0);
        pad.SetConnected(true, "Pad");
        pad.SetAxis(GamepadAxis.LeftX, stick);
        s.Update(Dt);
        Assert.Equal(expected, s.GetAxis("Steer"), 4);
        // Raw equals the normal value here: pad axes are not smoothed, and their dead zone applies
        // to both readings, unlike that of key axes.
        Assert.Equal(expected, s.GetAxisRaw("Steer"), 4);
    }

    [Fact]
    public void GamepadAxis_ReadsTheStrongestConnectedPad_OrOnlyItsOwnPad()
    {
        var config = new InputConfiguration();
        config.AddGamepadAxis("Any", GamepadAxis.LeftY, deadZone: 0f);
        // The gamepad number in the configuration counts from 1, so 2 means GetGamepad(1). An axis
        // without a number reads all connected pads.
        config.AddGamepadAxis("Second", GamepadAxis.LeftY, deadZone: 0f, gamepad: 2);
        var s = new InputState(config);
        s.GetGamepad(0).SetConnected(true, "One");
        s.GetGamepad(0).SetAxis(GamepadAxis.LeftY, 0.3f);
        s.GetGamepad(1).SetConnected(true, "Two");
        s.GetGamepad(1).SetAxis(GamepadAxis.LeftY, -0.7f);
        s.GetGamepad(3).SetAxis(GamepadAxis.LeftY, 1f); // not connected: ignored
        s.Update(Dt);
        // Strength is the distance from zero and the sign is kept, so -0.7 beats 0.3.
        Assert.Equal(-0.7f, s.GetAxis("Any"), 4);
        Assert.Equal(-0.7f, s.GetAxis("Second"), 4);
        // With the stronger pad gone, the shared axis falls back to the other pad, while the axis
        // tied to that pad reads 0.
        s.GetGamepad(1).SetConnected(false);
        s.Update(Dt);
        Assert.Equal(0.3f, s.GetAxis("Any"), 4);
        Assert.Equal(0f, s.GetAxis("Second"));
    }

    [Fact]
    public void KeyboardAndGamepadEntriesOfOneName_TheLargerWins()
    {
        var s = new InputState();
        var pad = s.GetGamepad(0);
        pad.SetConnected(true, "Pad");
        pad.SetAxis(GamepadAxis.LeftX, -0.6f);
        s.PressKey(KeyCode.RightArrow);
        s.Update(0.1f); // key entry at 0.3, pad entry at about -0.5
        // The entries are compared by size without sign: the pad gives (0.6 - 0.19) / 0.81, about
        // 0.51 to the negative side, against 0.3 from the key.
        Assert.True(s.GetAxis("Steer") < -0.4f);
        s.Update(0.3f); // key entry reaches 1
        // Another 0.3 s adds 0.9 to the key's 0.3, which is capped at 1 and now outweighs the pad.
        Assert.Equal(1f, s.GetAxis("Steer"));
    }

    // ---- mouse and touches ----

    [Fact]
    public void MouseAxes_AreThisFramesMovementTimesSensitivity()
    {
        var s = new InputState();
        s.SetMousePosition(new Vector2(100, 100));
        // Sets the starting position, so that the next update measures only the move from (100,
        // 100).
        s.Update(Dt);
        s.SetMousePosition(new Vector2(130, 90));
        s.AddMouseWheel(new Vector2(0, 2));
        s.Update(Dt);
        Assert.Equal(new Vector2(30, -10), s.MouseDelta);
        // The default sensitivity is 0.1: 30 units across give 3, 10 down give -1, and 2 wheel
        // notches give 0.2. Frame time plays no part.
        Assert.Equal(3f, s.GetAxis("Mouse X"), 4);
        Assert.Equal(-1f, s.GetAxis("Mouse Y"), 4);
        Assert.Equal(0.2f, s.GetAxis("Mouse ScrollWheel"), 4);
        // Movement belongs to a single frame and drops to zero without new input, while the
        // position stays.
        s.Update(Dt);
        Assert.Equal(Vector2.Zero, s.MouseDelta);
        Assert.Equal(0f, s.GetAxis("Mouse X"));
        Assert.Equal(new Vector2(130, 90), s.MousePosition);
    }

    [Fact]
    public void WithoutATouchScreen_TheLeftMouseButtonIsFingerZero()
    {
        var s = new InputState { TouchSupported = false };
        s.SetMousePosition(new Vector2(50, 60));
        s.Update(Dt);
        Assert.Equal(0, s.TouchCount);

        s.SetMouseButton(0, true);
        s.Update(Dt);
        // Touches compare by value, so this checks finger, phase, position, movement and frame
        // time at once.
        Assert.Equal(new Touch(0, TouchPhase.Began, new Vector2(50, 60), Vector2.Zero, Dt), Assert.Single(s.Touches));

        s.Update(Dt);
        Assert.Equal(TouchPhase.Stationary, s.GetTouch(0).Phase);

        s.SetMousePosition(new Vector2(70, 55));
        s.Update(Dt);
        Assert.Equal(TouchPhase.Moved, s.GetTouch(0).Phase);
        // Movement is measured from the previous frame: (70, 55) - (50, 60) = (20, -5).
        Assert.Equal(new Vector2(20, -5), s.GetTouch(0).DeltaPosition);

        s.SetMouseButton(0, false);
        s.Update(Dt);
        Assert.Equal(TouchPhase.Ended, s.GetTouch(0).Phase);
        // Ended is reported for one frame, then the touch leaves the list.
        s.Update(Dt);
        Assert.Equal(0, s.TouchCount);

        s.SetMouseButton(1, true); // only the left button counts
        s.Update(Dt);
        Assert.Equal(0, s.TouchCount);
    }

    [Fact]
    public void OnATouchScreen_TheMouseIsNoTouch()
    {
        var s = new InputState { TouchSupported = true };
        s.SetMouseButton(0, true);
        s.Update(Dt);
        // The press still counts as a mouse button, but must not appear a second time as a finger.
        Assert.Equal(0, s.TouchCount);
        Assert.True(s.GetMouseButtonDown(0));
    }

    [Fact]
    public void Touches_GoThroughBeganMovedStationaryEnded()
    {
        var s = new InputState { TouchSupported = true };
        s.SetTouch(7, new Vector2(10, 10));
        s.SetTouch(3, new Vector2(200, 100));
        s.Update(Dt);
        // Touches are listed in order of arrival, not by finger id, so 7 comes before 3.
        Assert.Equal(new[] { (7, TouchPhase.Began), (3, TouchPhase.Began) }, s.Touches.Select(t => (t.FingerId, t.Phase)));

        s.SetTouch(7, new Vector2(25, 5));
        s.Update(Dt);
        Assert.Equal(new Touch(7, TouchPhase.Moved, new Vector2(25, 5), new Vector2(15, -5), Dt), s.GetTouch(0));
        // Finger 3 was not written again this frame; it stays down and counts as stationary.
        Assert.Equal(TouchPhase.Stationary, s.GetTouch(1).Phase);

        s.EndTouch(7);
        s.Update(Dt);
        Assert.Equal(new[] { (7, TouchPhase.Ended), (3, TouchPhase.Stationary) }, s.Touches.Select(t => (t.FingerId, t.Phase)));
        s.Update(Dt);
        // Once the ended touch is gone the other moves to the front, so an index into the list
        // does not identify a finger from frame to frame.
        Assert.Equal(3, Assert.Single(s.Touches).FingerId);
    }

    [Fact]
    public void TouchLiftedBeforeAFrame_IsStillSeenBeganThenEnded()
    {
        var s = new InputState { TouchSupported = true };
        s.SetTouch(1, new Vector2(5, 5));
        // The lift comes before the first update and has to wait a frame, as with a tapped key, so
        // that Began is seen before Ended.
        s.EndTouch(1);
        s.Update(Dt);
        Assert.Equal(TouchPhase.Began, Assert.Single(s.Touches).Phase);
        s.Update(Dt);
        Assert.Equal(TouchPhase.Ended, Assert.Single(s.Touches).Phase);
        s.Update(Dt);
        Assert.Empty(s.Touches);
    }

    [Fact]
    public void RealTouches_TakeOverFromTheSimulatedMouseTouch()
    {
        var s = new InputState();
        s.SetMouseButton(0, true);
        // As soon as there is a real touch, the held left button no longer adds finger 0, leaving
        // a single entry.
        s.SetTouch(4, new Vector2(1, 2));
        s.Update(Dt);
        Assert.Equal(4, Assert.Single(s.Touches).FingerId);
    }

    // ---- configuration ----

    public static TheoryData<string> DriverNames => new()
    {
        "Horizontal", "Vertical", "Steer", "Acceleration", "BrakeReverse", "Pitch", "NextGear", "PrevGear",
        "SwitchLights", "SwitchLeftTurnLights", "SwitchRightTurnLights", "SwitchAlarm", "ConnectTrailer",
        "ResetCar", "RestoreCar", "ChangeView", "HandBrake", "Boost", "EnterExit", "DpadX", "DpadY",
        "Mouse X", "Mouse Y",
    };

    [Theory]
    [MemberData(nameof(DriverNames))]
    public void DefaultConfiguration_DefinesEveryNameTheDriverReads(string name)
    {
        // HasAxis answers for named buttons as well as axes. The name doubles as the failure
        // message.
        Assert.True(new InputState().HasAxis(name), name);
    }

    [Theory]
    [InlineData("ResetCar", KeyCode.R)]
    [InlineData("RestoreCar", KeyCode.F2)]
    [InlineData("ChangeView", KeyCode.C)]
    [InlineData("NextGear", KeyCode.LeftShift)]
    [InlineData("PrevGear", KeyCode.RightShift)]
    [InlineData("SwitchLights", KeyCode.L)]
    [InlineData("ConnectTrailer", KeyCode.T)]
    [InlineData("EnterExit", KeyCode.F)]
    [InlineData("HandBrake", KeyCode.Space)]
    [InlineData("Boost", KeyCode.LeftAlt)]
    public void DefaultButtons_AreOnTheDriversKeys(string button, KeyCode key)
    {
        var s = new InputState();
        s.PressKey(key);
        s.Update(Dt);
        // A single update after the press must already show the down edge under the button's name.
        Assert.True(s.GetButtonDown(button));
    }

    [Fact]
    public void DpadAxes_ReadThePadsDpad()
    {
        var s = new InputState();
        var pad = s.GetGamepad(0);
        pad.SetConnected(true, "Pad");
        pad.SetAxis(GamepadAxis.DpadY, 1f);
        pad.SetAxis(GamepadAxis.DpadX, -1f);
        s.Update(Dt);
        // Exact full values after one 0.1 s frame show that the pad's directions are not ramped up
        // like keys.
        Assert.Equal(1f, s.GetAxis("DpadY"));
        Assert.Equal(-1f, s.GetAxis("DpadX"));
    }

    [Fact]
    public void UnknownName_IsReportedOnceAndReadsAsNothing()
    {
        using var cap = Log.Capture();
        var s = new InputState();
        s.Update(Dt);
        // The axis query and both button queries share one report per name. Without that, code
        // asking each frame would flood the log.
        Assert.Equal(0f, s.GetAxis("Nitro"));
        Assert.False(s.GetButton("Nitro"));
        Assert.False(s.GetButtonDown("Nitro"));
        var errors = cap.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        var error = Assert.Single(errors);
        Assert.Contains("\"Nitro\"", error.Message);
    }

    [Fact]
    public void AxisOverride_WinsUntilCleared()
    {
        var s = new InputState();
        // The override replaces the raw value too, and it holds although the Up key is pressed.
        s.SetAxis("Vertical", -0.5f);
        s.PressKey(KeyCode.UpArrow);
        s.Update(1f);
        Assert.Equal(-0.5f, s.GetAxis("Vertical"));
        Assert.Equal(-0.5f, s.GetAxisRaw("Vertical"));
        // Takes effect without another Update. The key axis kept advancing beneath the override,
        // so its value of 1 is there at once.
        s.ClearAxis("Vertical");
        Assert.Equal(1f, s.GetAxis("Vertical"));
    }
}
