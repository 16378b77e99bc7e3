/*
 * Adds up drag movement into a knob offset and exposes it as a two-axis InputValue, with IsPressed
 * true from the start of a drag to its end. Ending the drag returns both the value and the knob to
 * zero.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.UI;

namespace Zarvex;

/// <summary>An on-screen thumb stick: dragging moves the knob up to <see cref="MaxRadius"/> pixels.</summary>
public class MobileStickUI : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler
{
    public Image? StickIcon;
    public float MaxRadius = 200f;
    public float DeadZone = 30f;

    private Vector2 StickPos;
    private UIElement? StickImageRectTR;

    public Vector2 InputValue { get; private set; }
    public bool IsPressed { get; private set; }

    protected override void Start() => StickImageRectTR = StickIcon;

    /// <summary>A press on the stick drags from the first pixel.</summary>
    public void OnPointerDown(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnBeginDrag(PointerEventData eventData) => IsPressed = true;

    public void OnDrag(PointerEventData eventData)
    {
        StickPos += eventData.Delta;
        // Clamping the stored offset itself keeps overshoot from building up, so the knob follows
        // as soon as the finger turns back. An offset of (180, 240) has length 300 and becomes
        // (120, 160).
        if (StickPos.Length() > MaxRadius) StickPos = Vector2.Normalize(StickPos) * MaxRadius;
        InputValue = new Vector2(Axis(StickPos.X), Axis(StickPos.Y));
        if (StickImageRectTR.IsAlive()) StickImageRectTR.AnchoredPosition = StickPos;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        IsPressed = false;
        InputValue = Vector2.Zero;
        StickPos = Vector2.Zero;
        if (StickImageRectTR.IsAlive()) StickImageRectTR.AnchoredPosition = Vector2.Zero;
    }

    protected override void OnDisable()
    {
        IsPressed = false;
        InputValue = Vector2.Zero;
    }

    private float Axis(float c)
    {
        // The dead zone applies to each axis separately: a knob at (120, 20) reads 0 on Y but not
        // on X.
        if (MathF.Abs(c) <= DeadZone) return 0f;
        return (c - MathF.Sign(c) * DeadZone) / (DeadZone + MaxRadius);
    }
}
