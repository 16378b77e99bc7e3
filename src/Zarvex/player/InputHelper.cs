using System.Numerics;
using Kerbly.Platform.Input;

namespace Zarvex;

/// <summary>Static input queries for the touch controls and the package menu.</summary>
public static class InputHelper
{
    private static Touch touch;

    /// <summary>One set of devices only: two players cannot get separate ones.</summary>
    public static bool InputSupportSplitScreen => false;

    /// <summary>Escape went down in this frame.</summary>
    public static bool EscapeWasPresed => Input.GetKeyDown(KeyCode.Escape);

    /// <summary>
    /// Answers whether a screen point lies over an element of the user interface. The layer that lays out and draws
    /// the interface sets it; without one nothing counts as covered.
    /// </summary>
    public static Func<Vector2, bool>? PointerOverUserInterface { get; set; }

    public static bool IsOverUserInterface(Vector2 screenPosition) =>
        PointerOverUserInterface is { } test && test(screenPosition);

    /// <summary>Gamepads are not enumerated: the list is empty.</summary>
    public static int GetGamepadNames(out List<string> names)
    {
        names = new List<string>();
        return 0;
    }

    public static void EnableAccelerometer() { }

    public static void DisableAccelerometer() { }

    public static Vector3 GetAccelerometerData() => Input.Acceleration;

    /// <summary>The mouse position on desktops; on touch screens the touch nearest to <paramref name="pos"/>, or (0, 0).</summary>
    public static Vector2 GetNearestTouchPosition(Vector2 pos)
    {
        if (!GameSettings.IsMobilePlatform) return Input.MousePosition;
        int count = Input.TouchCount;
        if (count == 0) return Vector2.Zero;
        float best = float.PositiveInfinity;
        Vector2 result = Vector2.Zero;
        for (int i = 0; i < count; i++)
        {
            touch = Input.GetTouch(i);
            float d = Vector2.DistanceSquared(touch.Position, pos);
            if (d < best)
            {
                best = d;
                result = touch.Position;
            }
        }
        return result;
    }
}
