using Kerbly.Platform;

namespace Zarvex;

/// <summary>Component helpers.</summary>
public static class OtherExtentions
{
    /// <summary>Activates or deactivates the component's scene object.</summary>
    public static void SetActive(this Component component, bool active)
    {
        if (component == null) return;
        component.GameObject.SetActive(active);
    }
}
