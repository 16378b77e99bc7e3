using System.Numerics;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Platform.UI;

/// <summary>
/// A list of options showing the chosen one; a click opens the list below it, a click on an option chooses it,
/// a press anywhere else closes it.
/// </summary>
public sealed class Dropdown : UIElement, IPointerClickHandler
{
    private int value;

    public List<string> Options { get; } = new();
    public bool Interactable { get; set; } = true;
    public bool IsExpanded { get; private set; }

    public Color BackgroundColor { get; set; } = new(0.93f, 0.95f, 0.98f, 1f);
    public Color TextColor { get; set; } = new(0.10f, 0.12f, 0.16f, 1f);
    public Color HighlightColor { get; set; } = new(0.20f, 0.55f, 0.95f, 1f);
    public float FontSize { get; set; } = 22f;
    public float CornerRadius { get; set; } = 6f;

    public event Action<int>? ValueChanged;

    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public string CaptionText => value >= 0 && value < Options.Count ? Options[value] : "";

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    public void ClearOptions()
    {
        Options.Clear();
        value = 0;
    }

    public void AddOptions(IEnumerable<string> options) => Options.AddRange(options);

    private void Set(int v, bool notify)
    {
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        if (v == value) return;
        value = v;
        if (!notify) return;
        try { ValueChanged?.Invoke(v); }
        catch (Exception e) { Log.Error("[{0}] dropdown handler failed: {1}", Name, e); }
    }

    public void Show()
    {
        if (!Interactable || !IsShown || Options.Count == 0) return;
        IsExpanded = true;
        UIEventSystem.For(Engine).OpenDropdown = this;
    }

    public void Hide()
    {
        IsExpanded = false;
        var es = UIEventSystem.For(Engine);
        if (ReferenceEquals(es.OpenDropdown, this)) es.OpenDropdown = null;
    }

    /// <summary>The open list on the screen: one row per option, each as tall as the dropdown, below it.</summary>
    public Rect ListRect(Rect screenRect) =>
        new(screenRect.X, screenRect.Y - screenRect.Height * Options.Count, screenRect.Width, screenRect.Height * Options.Count);

    /// <summary>The option row under a screen point of the open list, or -1.</summary>
    public int OptionAt(Vector2 screenPoint, Rect screenRect)
    {
        if (!IsExpanded) return -1;
        var list = ListRect(screenRect);
        if (!list.Contains(screenPoint) || screenRect.Height <= 0) return -1;
        int row = (int)((list.YMax - screenPoint.Y) / screenRect.Height);
        return Math.Clamp(row, 0, Options.Count - 1);
    }

    public override bool HitTest(Vector2 screenPoint, Rect screenRect) =>
        screenRect.Contains(screenPoint) || (IsExpanded && ListRect(screenRect).Contains(screenPoint));

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!Interactable || eventData.Button != PointerButton.Left) return;
        if (!IsExpanded) { Show(); return; }
        int row = OptionAt(eventData.Position, ScreenRect);
        Hide();
        if (row >= 0) Value = row;
    }

    protected override void OnDisable() => Hide();
}
