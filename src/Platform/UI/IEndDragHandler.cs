namespace Kerbly.Platform.UI;

/// <summary>Receives the event raised when a drag from the element ended.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
