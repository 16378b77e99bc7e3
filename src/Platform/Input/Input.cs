using System.Numerics;

namespace Kerbly.Platform.Input;

/// <summary>
/// Static input queries for game code, reading the input state of the current engine (see
/// <see cref="Engine.InputState"/>). Without a running engine every query reads as nothing pressed.
/// </summary>
public static class Input
{
    private static readonly InputState Idle = new();

    /// <summary>The current engine's input state (an idle one when no engine runs on this thread).</summary>
    public static InputState State => Engine.Current is { } e ? e.InputState : Idle;

    public static float GetAxis(string name) => State.GetAxis(name);
    public static float GetAxisRaw(string name) => State.GetAxisRaw(name);
    public static bool GetButton(string name) => State.GetButton(name);
    public static bool GetButtonDown(string name) => State.GetButtonDown(name);
    public static bool GetButtonUp(string name) => State.GetButtonUp(name);

    public static bool GetKey(KeyCode key) => State.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);
    public static bool AnyKey => State.AnyKey;
    public static bool AnyKeyDown => State.AnyKeyDown;

    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);
    public static Vector2 MousePosition => State.MousePosition;
    public static Vector2 MouseDelta => State.MouseDelta;
    public static Vector2 MouseScrollDelta => State.MouseScrollDelta;
    public static bool MousePresent => State.MousePresent;

    public static bool TouchSupported => State.TouchSupported;
    public static int TouchCount => State.TouchCount;
    public static Touch GetTouch(int index) => State.GetTouch(index);
    public static IReadOnlyList<Touch> Touches => State.Touches;

    public static Vector3 Acceleration => State.Acceleration;

    public static string[] GetJoystickNames() => State.GetJoystickNames();
    public static Gamepad GetGamepad(int index) => State.GetGamepad(index);

    public static void ResetInputAxes() => State.ResetAxes();
}
