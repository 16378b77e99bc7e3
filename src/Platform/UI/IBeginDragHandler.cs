namespace Kerbly.Platform.UI;

/// <summary>Receives the event raised when a pressed pointer started to drag from the element.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
