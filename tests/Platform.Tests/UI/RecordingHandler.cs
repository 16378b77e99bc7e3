/*
 * Appends a short word per pointer callback to one shared list, so a test can compare the whole
 * sequence with an expected array. A drag also adds an entry to a second list, so the nth "drag"
 * word belongs to Drags[n - 1].
 */
using System.Numerics;
using Kerbly.Platform.UI;

namespace Kerbly.Platform.Tests.UI;

/// <summary>Writes down every pointer event it receives, with the position and delta at that moment.</summary>
public sealed class RecordingHandler : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
    IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Events { get; } = new();
    public List<(Vector2 Position, Vector2 Delta)> Drags { get; } = new();

    public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
    public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
    public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
    public void OnEndDrag(PointerEventData e) => Events.Add("end");

    public void OnDrag(PointerEventData e)
    {
        Events.Add("drag");
        // Vector2 is a value type, so the tuple keeps this call's numbers even if the event data
        // changes later.
        Drags.Add((e.Position, e.Delta));
    }
}
