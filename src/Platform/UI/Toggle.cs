using Kerbly.Platform.Diagnostics;

namespace Kerbly.Platform.UI;

/// <summary>An on/off switch.</summary>
public sealed class Toggle : UIElement
{
    private bool isOn;

    public bool Interactable { get; set; } = true;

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
}
