using Kerbly.Platform;

namespace Zarvex;

/// <summary>The package's settings asset, found in the resources by the name "Settings".</summary>
public sealed class Settings : EngineObject
{
    public const string ResourceName = "Settings";

    public GameSettings? GameSettings;

    public ResourcesSettings? ResourcesSettings;
}
