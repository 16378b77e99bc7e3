/*
 * Forwards the pointer events it receives to callbacks registered in code. AddListener files a
 * callback under its event type; later UIEventSystem.Execute calls the matching On method, which
 * passes the event to Raise, and Raise runs that type's list in order of registration. Because the
 * component implements every handler interface, UIEventSystem.FindHandler stops at its object for
 * each event type, even one without listeners, so such an event goes no further up the parents.
 */
using Kerbly.Platform.Diagnostics;

namespace Kerbly.Platform.UI;

/// <summary>
/// Callbacks for pointer events on any element, added in code: <c>AddListener(EventTriggerType.Drag, OnDrag)</c>.
/// Put it on the element's object; the event system finds it like any other handler.
/// </summary>
public sealed class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
    IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Indexed by the numeric EventTriggerType value, so the length must cover the whole enum; a
    /// slot stays null until its first AddListener.
    /// </summary>
    private readonly List<Action<PointerEventData>>?[] listeners = new List<Action<PointerEventData>>?[8];

    public void AddListener(EventTriggerType type, Action<PointerEventData> callback)
    {
        (listeners[(int)type] ??= new List<Action<PointerEventData>>()).Add(callback);
    }

    public void RemoveListener(EventTriggerType type, Action<PointerEventData> callback) => listeners[(int)type]?.Remove(callback);

    public void RemoveAllListeners(EventTriggerType type) => listeners[(int)type]?.Clear();

    public int ListenerCount(EventTriggerType type) => listeners[(int)type]?.Count ?? 0;

    private void Raise(EventTriggerType type, PointerEventData e)
    {
        var list = listeners[(int)type];
        if (list is null) return;
        // Count is read again on each pass, so a callback may add listeners without breaking the
        // loop, and those run in the same raise.
        for (int i = 0; i < list.Count; i++)
        {
            // Caught per callback, so one that throws is logged and the rest still run.
            try { list[i](e); }
            catch (Exception ex) { Log.Error("[{0}] {1} trigger failed: {2}", Name, type, ex); }
        }
    }

    public void OnPointerEnter(PointerEventData eventData) => Raise(EventTriggerType.PointerEnter, eventData);
    public void OnPointerExit(PointerEventData eventData) => Raise(EventTriggerType.PointerExit, eventData);
    public void OnPointerDown(PointerEventData eventData) => Raise(EventTriggerType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Raise(EventTriggerType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Raise(EventTriggerType.PointerClick, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Raise(EventTriggerType.BeginDrag, eventData);
    public void OnDrag(PointerEventData eventData) => Raise(EventTriggerType.Drag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Raise(EventTriggerType.EndDrag, eventData);
}
