using Kerbly.Platform.UI;

namespace Zarvex;

/// <summary>
/// A button that reports the pointer entering, leaving, going down and coming up, as held controls (pedals,
/// steering buttons) need. A button that is disabled or hidden while held lets go of what it pressed.
///
/// A finger is only ever over a button while it touches the screen; the mouse also hovers. So the mouse counts as
/// entered only while its button is held (it enters when it goes down over the button or slides on held, and
/// leaves when it slides off or comes up), and hovering works nothing.
/// </summary>
public class ButtonCustom : Button
{
    public bool PointerEnter { get; private set; }
    public bool Pressed { get; private set; }

    public Action? OnPointerEnterAction { get; set; }
    public Action? OnPointerExitAction { get; set; }
    public Action? OnPointerDownAction { get; set; }
    public Action? OnPointerUpAction { get; set; }

    private static bool IsMouse(PointerEventData e) => e.PointerId == UIEventSystem.MousePointerId;

    public override void OnPointerEnter(PointerEventData eventData)
    {
        base.OnPointerEnter(eventData);
        if (IsMouse(eventData) && !eventData.IsPressed) return;
        Enter(IsMouse(eventData));
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        Exit();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        Pressed = true;
        if (IsMouse(eventData) && !PointerEnter) Enter(byMouse: true);
        OnPointerDownAction.SafeInvoke();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        Pressed = false;
        OnPointerUpAction.SafeInvoke();
        if (IsMouse(eventData)) Exit();
    }

    private bool enteredByMouse;

    private void Enter(bool byMouse = false)
    {
        if (PointerEnter) return;
        PointerEnter = true;
        enteredByMouse = byMouse;
        OnPointerEnterAction.SafeInvoke();
    }

    private void Exit()
    {
        if (!PointerEnter) return;
        PointerEnter = false;
        enteredByMouse = false;
        OnPointerExitAction.SafeInvoke();
    }

    /// <summary>A mouse let go over the button after pressing elsewhere sends the button nothing: it leaves here.</summary>
    protected override void Update()
    {
        if (!enteredByMouse) return;
        var mouse = UIEventSystem.For(Engine).GetPointer(UIEventSystem.MousePointerId);
        if (mouse is null || !mouse.IsPressed) Exit();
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
