using Kerbly.Platform;

namespace Kerbly.Game;

/// <summary>Menu buttons that load a scene by name or quit.</summary>
public sealed class MainMenu : Behaviour
{
    public GameObject? Loading;

    public void LoadLevel(string name)
    {
        if (Loading.IsAlive()) Loading.SetActive(true);
        Scenes.Load(name);
    }

    public void Exit() => Application.Quit();
}
