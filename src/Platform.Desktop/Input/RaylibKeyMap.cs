/*
 * Translates the engine's key codes and gamepad buttons to raylib's, as pair tables for input
 * polling. ToRaylib is the single definition of the key mapping; Build runs it over the whole
 * KeyCode enum once, when the class is initialised, and keeps the codes that have a raylib key in
 * All. Buttons is written out by hand. RaylibInputSource walks both tables each frame, so a key or
 * button without a pair is never polled.
 */
using Kerbly.Platform.Input;
using Raylib_cs;

namespace Kerbly.Platform.Desktop.Input;

/// <summary>The engine's key codes as raylib keys.</summary>
internal static class RaylibKeyMap
{
    /// <summary>
    /// The first four arms map whole ranges by offset, so both enums must number those keys
    /// consecutively in the same order. KeyCode.C is 2 past A and gives KeyboardKey.A + 2, which is
    /// C; Alpha7 gives Zero + 7, which is Seven. Codes with no arm give KeyboardKey.Null, which
    /// keeps them out of All. To support another key, add an arm here; the table follows by itself.
    /// </summary>
    public static KeyboardKey ToRaylib(KeyCode key) => key switch
    {
        >= KeyCode.A and <= KeyCode.Z => KeyboardKey.A + (key - KeyCode.A),
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => KeyboardKey.Zero + (key - KeyCode.Alpha0),
        >= KeyCode.Keypad0 and <= KeyCode.Keypad9 => KeyboardKey.Kp0 + (key - KeyCode.Keypad0),
        >= KeyCode.F1 and <= KeyCode.F12 => KeyboardKey.F1 + (key - KeyCode.F1),
        KeyCode.KeypadPeriod => KeyboardKey.KpDecimal,
        KeyCode.KeypadDivide => KeyboardKey.KpDivide,
        KeyCode.KeypadMultiply => KeyboardKey.KpMultiply,
        KeyCode.KeypadMinus => KeyboardKey.KpSubtract,
        KeyCode.KeypadPlus => KeyboardKey.KpAdd,
        KeyCode.KeypadEnter => KeyboardKey.KpEnter,
        KeyCode.KeypadEquals => KeyboardKey.KpEqual,
        KeyCode.Space => KeyboardKey.Space,
        KeyCode.Return => KeyboardKey.Enter,
        KeyCode.Escape => KeyboardKey.Escape,
        KeyCode.Tab => KeyboardKey.Tab,
        KeyCode.Backspace => KeyboardKey.Backspace,
        KeyCode.Delete => KeyboardKey.Delete,
        KeyCode.Insert => KeyboardKey.Insert,
        KeyCode.Home => KeyboardKey.Home,
        KeyCode.End => KeyboardKey.End,
        KeyCode.PageUp => KeyboardKey.PageUp,
        KeyCode.PageDown => KeyboardKey.PageDown,
        KeyCode.UpArrow => KeyboardKey.Up,
        KeyCode.DownArrow => KeyboardKey.Down,
        KeyCode.LeftArrow => KeyboardKey.Left,
        KeyCode.RightArrow => KeyboardKey.Right,
        KeyCode.LeftShift => KeyboardKey.LeftShift,
        KeyCode.RightShift => KeyboardKey.RightShift,
        KeyCode.LeftControl => KeyboardKey.LeftControl,
        KeyCode.RightControl => KeyboardKey.RightControl,
        KeyCode.LeftAlt => KeyboardKey.LeftAlt,
        KeyCode.RightAlt => KeyboardKey.RightAlt,
        KeyCode.LeftSuper => KeyboardKey.LeftSuper,
        KeyCode.RightSuper => KeyboardKey.RightSuper,
        KeyCode.CapsLock => KeyboardKey.CapsLock,
        KeyCode.ScrollLock => KeyboardKey.ScrollLock,
        KeyCode.NumLock => KeyboardKey.NumLock,
        KeyCode.PrintScreen => KeyboardKey.PrintScreen,
        KeyCode.Pause => KeyboardKey.Pause,
        KeyCode.Menu => KeyboardKey.KeyboardMenu,
        KeyCode.Minus => KeyboardKey.Minus,
        KeyCode.Equals => KeyboardKey.Equal,
        KeyCode.LeftBracket => KeyboardKey.LeftBracket,
        KeyCode.RightBracket => KeyboardKey.RightBracket,
        KeyCode.Backslash => KeyboardKey.Backslash,
        KeyCode.Semicolon => KeyboardKey.Semicolon,
        KeyCode.Quote => KeyboardKey.Apostrophe,
        KeyCode.BackQuote => KeyboardKey.Grave,
        KeyCode.Comma => KeyboardKey.Comma,
        KeyCode.Period => KeyboardKey.Period,
        KeyCode.Slash => KeyboardKey.Slash,
        _ => KeyboardKey.Null,
    };

    /// <summary>Every key code with a raylib key, paired, built once.</summary>
    public static readonly (KeyCode Key, KeyboardKey Raylib)[] All = Build();

    /// <summary>
    /// Called from the initialiser of All, and static fields are initialised in the order they are
    /// written. It may therefore use ToRaylib, but a static field declared further down, such as
    /// Buttons, would still be null here.
    /// </summary>
    private static (KeyCode, KeyboardKey)[] Build()
    {
        var list = new List<(KeyCode, KeyboardKey)>();
        // GetValues returns the codes sorted by their numeric value, so that is the order of the
        // table and of polling, not the order of the arms above.
        foreach (var k in Enum.GetValues<KeyCode>())
        {
            var r = ToRaylib(k);
            // Null means "no key" in raylib, so asking for its state each frame would be useless
            // work.
            if (r != KeyboardKey.Null) list.Add((k, r));
        }
        // A plain array suits the polling loop, which indexes it each frame. Its contents must not
        // be changed afterwards, since callers share this one instance.
        return list.ToArray();
    }

    /// <summary>
    /// Face buttons are matched by position, not by printed letter: South is the lowest of the
    /// right-hand cluster. raylib numbers the shoulder buttons 1 for the bumper and 2 for the
    /// trigger, and the trigger rows carry only the pressed state; SamplePad reads the analogue
    /// value separately. The four D-pad rows also drive the DpadX and DpadY axes there, so removing
    /// one would stop that axis direction too.
    /// </summary>
    public static readonly (Kerbly.Platform.Input.GamepadButton Ours, Raylib_cs.GamepadButton Raylib)[] Buttons =
    {
        (Kerbly.Platform.Input.GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown),
        (Kerbly.Platform.Input.GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (Kerbly.Platform.Input.GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft),
        (Kerbly.Platform.Input.GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (Kerbly.Platform.Input.GamepadButton.LeftBumper, Raylib_cs.GamepadButton.LeftTrigger1),
        (Kerbly.Platform.Input.GamepadButton.RightBumper, Raylib_cs.GamepadButton.RightTrigger1),
        (Kerbly.Platform.Input.GamepadButton.LeftTriggerButton, Raylib_cs.GamepadButton.LeftTrigger2),
        (Kerbly.Platform.Input.GamepadButton.RightTriggerButton, Raylib_cs.GamepadButton.RightTrigger2),
        (Kerbly.Platform.Input.GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
        (Kerbly.Platform.Input.GamepadButton.Guide, Raylib_cs.GamepadButton.Middle),
        (Kerbly.Platform.Input.GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (Kerbly.Platform.Input.GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
        (Kerbly.Platform.Input.GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
        (Kerbly.Platform.Input.GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (Kerbly.Platform.Input.GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (Kerbly.Platform.Input.GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (Kerbly.Platform.Input.GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    };
}
