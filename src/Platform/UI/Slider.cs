/*
 * Turns presses and drags along a track into a bounded number. Both pointer handlers go through
 * SetFromPointer, which converts the position to a 0..1 share and assigns NormalizedValue; that
 * maps it to the range and ends in Set, where every change is checked, stored and announced.
 */
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Platform.UI;

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/> picked by pressing or dragging along the track.</summary>
public sealed class Slider : UIElement, IPointerDownHandler, IDragHandler
{
    private float value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public bool Vertical { get; set; }
    public bool Interactable { get; set; } = true;

    public Color TrackColor { get; set; } = new(0.20f, 0.22f, 0.27f, 0.9f);
    public Color FillColor { get; set; } = new(0.20f, 0.60f, 0.95f, 1f);
    public Color HandleColor { get; set; } = new(0.96f, 0.97f, 1f, 1f);

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>0..1 along the track.</summary>
    public float NormalizedValue
    {
        get => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;
        // With a range of 10 to 20, 0.25 gives 10 + 0.25 * 10 = 12.5, which Set may then round.
        set => Value = MinValue + Math.Clamp(value, 0f, 1f) * (MaxValue - MinValue);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        // NaN and infinities leave the current value untouched.
        if (!float.IsFinite(v)) return;
        // Ordered first because Math.Clamp throws when its minimum exceeds its maximum.
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == value) return;
        value = v;
        if (!notify) return;
        // The value is already stored, so handlers reading Value see the new one.
        try { ValueChanged?.Invoke(v); }
        catch (Exception e) { Log.Error("[{0}] slider handler failed: {1}", Name, e); }
    }

    private void SetFromPointer(PointerEventData e)
    {
        if (!Interactable || !IsShown) return;
        var r = ScreenRect;
        float t = Vertical
            ? (r.Height > 0 ? (e.Position.Y - r.Y) / r.Height : 0f)
            : (r.Width > 0 ? (e.Position.X - r.X) / r.Width : 0f);
        NormalizedValue = t;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        // UIEventSystem turns the threshold back on before each press, so it must be turned off
        // here every time.
        eventData.UseDragThreshold = false;
        SetFromPointer(eventData);
    }

    public void OnDrag(PointerEventData eventData) => SetFromPointer(eventData);
}
