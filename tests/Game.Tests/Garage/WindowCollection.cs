namespace Kerbly.Game.Tests.Garage;

/// <summary>The window tests of this assembly: raylib holds one window per process, so they take turns.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "Game window";
}
