using Kerbly.Platform;

namespace Kerbly.Game;

/// <summary>A button that shows or hides a panel.</summary>
public sealed class PanelOpener : Behaviour
{
    public GameObject? Panel;

    public void OpenPanel()
    {
        if (Panel.IsAlive()) Panel.SetActive(!Panel.ActiveSelf);
    }
}
