namespace Kerbly.Platform.UI;

/// <summary>Receives the event raised when a pointer went down on the element.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
