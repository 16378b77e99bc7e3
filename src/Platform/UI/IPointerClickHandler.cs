namespace Kerbly.Platform.UI;

/// <summary>Receives the event raised when a pointer went down and up on the element.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
