using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Platform.UI;

/// <summary>
/// A clickable element. Pointer events from the event system drive its hover and pressed looks; a click (down and
/// up on the button) or <see cref="Click"/> runs the handlers when it is interactable and shown. Subclasses extend
/// the pointer handlers (call the base first).
/// </summary>
public class Button : UIElement, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool Interactable { get; set; } = true;

    public Color NormalColor { get; set; } = new(0.16f, 0.42f, 0.78f, 0.95f);
    public Color HighlightedColor { get; set; } = new(0.22f, 0.52f, 0.90f, 1f);
    public Color PressedColor { get; set; } = new(0.10f, 0.30f, 0.60f, 1f);
    public Color DisabledColor { get; set; } = new(0.35f, 0.37f, 0.40f, 0.75f);
    public float CornerRadius { get; set; } = 10f;

    /// <summary>A pointer is over the button.</summary>
    public bool IsHovered { get; private set; }

    /// <summary>A pointer went down on the button and is still held.</summary>
    public bool IsPressed { get; private set; }

    public event Action? Clicked;

    /// <summary>Raised after any button's click, for interface sounds (the button tells which engine it belongs to).</summary>
    public static event Action<Button>? AnyClicked;

    /// <summary>
    /// A colour swatch: hover and press never change the colour it shows (the player is choosing that colour), so
    /// the painter rings it instead of tinting it, and leaves the fill to the swatch's own image (a paint texture).
    /// </summary>
    public bool KeepsColor { get; set; }

    /// <summary>The choice in force among a group (the fitted rim, the paint on the car): ringed in <see cref="SelectedColor"/>.</summary>
    public bool Selected { get; set; }
    public Color SelectedColor { get; set; } = new(1f, 0.78f, 0.2f, 1f);

    /// <summary>The colour the button shows now.</summary>
    public Color CurrentColor =>
        !Interactable ? DisabledColor : KeepsColor ? NormalColor : IsPressed ? PressedColor : IsHovered ? HighlightedColor : NormalColor;

    /// <summary>
    /// Rests in <paramref name="color"/> and keeps its hue when hovered (a little lighter) and pressed (darker), so
    /// a green button never turns blue under the pointer.
    /// </summary>
    public void TintFrom(Color color)
    {
        NormalColor = color;
        HighlightedColor = Color.Lerp(color, Color.White, 0.18f) with { A = MathF.Max(color.A, 0.95f) };
        PressedColor = new Color(color.R * 0.72f, color.G * 0.72f, color.B * 0.72f, MathF.Max(color.A, 0.95f));
    }

    /// <summary>Presses the button; returns false when it is hidden or not interactable.</summary>
    public bool Click()
    {
        if (!Interactable || !IsShown) return false;
        try { Clicked?.Invoke(); }
        catch (Exception e) { Log.Error("[{0}] button handler failed: {1}", Name, e); }
        try { AnyClicked?.Invoke(this); }
        catch (Exception e) { Log.Error("[{0}] click listener failed: {1}", Name, e); }
        return true;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => IsHovered = true;
    public virtual void OnPointerExit(PointerEventData eventData) => IsHovered = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) IsPressed = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData) => IsPressed = false;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) Click();
    }

    /// <summary>A hidden button lets go of its pointer.</summary>
    protected override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
    }
}
