/*
 * Builds the small scene the UI tests share: an engine, one canvas and elements added on request.
 * The caller owns the rig and must dispose it, which disposes the engine.
 */
using System.Numerics;
using Kerbly.Platform.UI;

namespace Kerbly.Platform.Tests.UI;

/// <summary>An engine with one 1280x720-reference canvas; elements are placed by their lower-left corner in screen pixels.</summary>
public sealed class UiRig : IDisposable
{
    public Engine Engine { get; } = new();
    public Canvas Canvas { get; }
    public UIEventSystem Events => UIEventSystem.For(Engine);

    public UiRig()
    {
        var go = Engine.CreateObject("Canvas");
        Canvas = go.AddComponent<Canvas>();
    }

    public T Add<T>(string name, float x, float y, float w, float h, GameObject? parent = null) where T : UIElement, new()
    {
        var go = Engine.CreateObject(name);
        // Without a given parent the element goes directly under the rig's canvas.
        go.Transform.SetParent((parent ?? Canvas.GameObject).Transform, false);
        return go.AddComponent<T>(e =>
        {
            // Zero anchors and pivot make x and y the offset between the parent's and the
            // element's lower-left corners. These units equal screen pixels only at scale 1, as on
            // a 1280x720 screen.
            e.AnchorMin = e.AnchorMax = Vector2.Zero;
            e.Pivot = Vector2.Zero;
            e.AnchoredPosition = new Vector2(x, y);
            e.Size = new Vector2(w, h);
        });
    }

    public void Dispose() => Engine.Dispose();
}
