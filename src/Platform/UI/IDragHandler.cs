namespace Kerbly.Platform.UI;

/// <summary>Receives the event raised when a pressed pointer moved while dragging from the element.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
