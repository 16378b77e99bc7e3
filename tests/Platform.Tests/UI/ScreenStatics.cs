namespace Kerbly.Platform.Tests.UI;

/// <summary>Tests that read or change the static screen size and quality level run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScreenStatics
{
    public const string Name = "Screen statics";
}
