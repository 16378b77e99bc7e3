using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Platform.UI;

/// <summary>An on/off switch: a box with a check mark at the left of its rectangle; a click flips it.</summary>
public sealed class Toggle : UIElement, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool isOn;

    public bool Interactable { get; set; } = true;
    public Color BoxColor { get; set; } = new(0.92f, 0.94f, 0.97f, 1f);
    public Color CheckColor { get; set; } = new(0.16f, 0.55f, 0.30f, 1f);
    public bool IsHovered { get; private set; }

    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            try { ValueChanged?.Invoke(value); }
            catch (Exception e) { Log.Error("[{0}] toggle handler failed: {1}", Name, e); }
        }
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/> (when a menu shows a stored value).</summary>
    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Interactable && IsShown && eventData.Button == PointerButton.Left) IsOn = !IsOn;
    }

    public void OnPointerEnter(PointerEventData eventData) => IsHovered = true;
    public void OnPointerExit(PointerEventData eventData) => IsHovered = false;

    protected override void OnDisable() => IsHovered = false;
}
