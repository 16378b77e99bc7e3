namespace Kerbly.Platform.Desktop.Tests;

/// <summary>Tests that draw share the one window and run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}
