using Kerbly.Platform;

namespace Zarvex;

/// <summary>Templates the package instantiates on demand.</summary>
public sealed class ResourcesSettings : EngineObject
{
    /// <summary>Player controller used on desktop platforms.</summary>
    public Template? PlayerControllerPrefab;

    /// <summary>Player controller used when <see cref="GameSettings.IsMobilePlatform"/> is true.</summary>
    public Template? PlayerControllerPrefab_ForMobile;

    /// <summary>Main camera created when a scene has none.</summary>
    public Template? ZelMainCamera;

    /// <summary>Ground-detection service created on demand.</summary>
    public Template? DefaultGroundDetection;
}
