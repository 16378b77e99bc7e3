using System.Numerics;
using Kerbly.Platform.UI;
using Raylib_cs;

namespace Kerbly.Platform.Desktop.UI;

/// <summary>
/// Feeds the mouse and the touch points of the window into the engine's UI event system once a frame (screen
/// pixels turned to 0,0 bottom-left). The mouse is pointer -1 with its three buttons; each finger its own id.
/// </summary>
internal sealed class PointerFeed
{
    private readonly int[] lastTouchIds = new int[10];
    private readonly int[] touchIds = new int[10];
    private int lastTouchCount;

    public void Feed(Engine engine)
    {
        var es = UIEventSystem.For(engine);
        int h = Raylib.GetScreenHeight();
        int touches = Math.Min(Raylib.GetTouchPointCount(), touchIds.Length);
        bool mouseIsTouch = touches == 1 && Raylib.GetTouchPointId(0) == 0 && Raylib.IsMouseButtonDown(MouseButton.Left);

        // Fingers (a desktop mouse press also shows up as touch 0: leave that to the mouse).
        int count = 0;
        if (!mouseIsTouch)
        {
            for (int i = 0; i < touches; i++)
            {
                int id = Raylib.GetTouchPointId(i);
                var p = Raylib.GetTouchPosition(i);
                var pos = new Vector2(p.X, h - p.Y);
                touchIds[count++] = id;
                if (Array.IndexOf(lastTouchIds, id, 0, lastTouchCount) < 0) es.PointerDown(id, pos);
                else es.PointerMove(id, pos);
            }
        }
        for (int i = 0; i < lastTouchCount; i++)
        {
            int id = lastTouchIds[i];
            if (Array.IndexOf(touchIds, id, 0, count) < 0)
            {
                var last = es.GetPointer(id);
                es.PointerUp(id, last is null ? Vector2.Zero : last.Position);
            }
        }
        Array.Copy(touchIds, lastTouchIds, count);
        lastTouchCount = count;

        var m = Raylib.GetMousePosition();
        var mouse = new Vector2(m.X, h - m.Y);
        // Every frame, so hover follows elements that move under a resting mouse (a still pointer sends no drag).
        es.PointerMove(UIEventSystem.MousePointerId, mouse);
        Button(es, MouseButton.Left, PointerButton.Left, mouse);
        Button(es, MouseButton.Right, PointerButton.Right, mouse);
        Button(es, MouseButton.Middle, PointerButton.Middle, mouse);
    }

    private static void Button(UIEventSystem es, MouseButton rb, PointerButton pb, Vector2 pos)
    {
        if (Raylib.IsMouseButtonPressed(rb)) es.PointerDown(UIEventSystem.MousePointerId, pos, pb);
        if (Raylib.IsMouseButtonReleased(rb)) es.PointerUp(UIEventSystem.MousePointerId, pos);
    }
}
