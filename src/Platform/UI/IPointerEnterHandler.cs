namespace Kerbly.Platform.UI;

/// <summary>Receives the event raised when a pointer moved onto the element.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
