using Kerbly.Platform;

namespace Kerbly.Game;

/// <summary>Menu buttons that load a scene by build index or quit.</summary>
public sealed class SceneManagerScript : Behaviour
{
    public void ChooseScene(int a) => Scenes.Load(a);

    public void Exit() => Application.Quit();
}
