using Kerbly.Platform.Diagnostics;

namespace Kerbly.Platform.UI;

/// <summary>A clickable element; <see cref="Click"/> runs the handlers when the button is interactable and shown.</summary>
public sealed class Button : UIElement
{
    public bool Interactable { get; set; } = true;

    public event Action? Clicked;

    /// <summary>Presses the button; returns false when it is hidden or not interactable.</summary>
    public bool Click()
    {
        if (!Interactable || !IsShown) return false;
        try { Clicked?.Invoke(); }
        catch (Exception e) { Log.Error("[{0}] button handler failed: {1}", Name, e); }
        return true;
    }
}
