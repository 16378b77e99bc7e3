namespace Kerbly.Platform.UI;

/// <summary>Receives the event raised when a pointer left the element (or was lifted away).</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
