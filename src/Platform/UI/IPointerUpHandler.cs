namespace Kerbly.Platform.UI;

/// <summary>Receives the event raised when the pointer that went down on the element went up (anywhere).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
