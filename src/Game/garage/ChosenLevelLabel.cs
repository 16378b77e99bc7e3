using Kerbly.Platform;

namespace Kerbly.Game;

/// <summary>Brings a class menu's "LEVEL n" label up to date when the menu starts.</summary>
public sealed class ChosenLevelLabel : Behaviour
{
    public Action? Refresh;

    protected override void Start() => Refresh?.Invoke();
}
