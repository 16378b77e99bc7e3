using Kerbly.Platform.UI;

namespace Zarvex;

/// <summary>
/// A button that reports the pointer entering, leaving, going down and coming up, as held controls (pedals,
/// steering buttons) need. A button that is disabled or hidden while held lets go of what it pressed.
/// </summary>
public class ButtonCustom : Button
{
    public bool PointerEnter { get; private set; }
    public bool Pressed { get; private set; }

    public Action? OnPointerEnterAction { get; set; }
    public Action? OnPointerExitAction { get; set; }
    public Action? OnPointerDownAction { get; set; }
    public Action? OnPointerUpAction { get; set; }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        base.OnPointerEnter(eventData);
        PointerEnter = true;
        OnPointerEnterAction.SafeInvoke();
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        PointerEnter = false;
        OnPointerExitAction.SafeInvoke();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        Pressed = true;
        OnPointerDownAction.SafeInvoke();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        Pressed = false;
        OnPointerUpAction.SafeInvoke();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (Pressed)
        {
            Pressed = false;
            OnPointerUpAction.SafeInvoke();
        }
        if (PointerEnter)
        {
            PointerEnter = false;
            OnPointerExitAction.SafeInvoke();
        }
    }
}
