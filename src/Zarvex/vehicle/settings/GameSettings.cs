using Kerbly.Platform;

namespace Zarvex;

/// <summary>Game-wide settings of the vehicle package.</summary>
public sealed class GameSettings : EngineObject
{
    /// <summary>Unit of the reported speeds.</summary>
    public MeasurementSystem EnumMeasurementSystem = MeasurementSystem.KM;

    /// <summary>Layer of the trigger box every vehicle builds around itself for AI drivers.</summary>
    public Layer LayerForAiDetection = 0;

    /// <summary>Vehicle templates the game controller may spawn when a scene holds no car.</summary>
    public List<Template> AvailableVehicles = new();

    /// <summary>True on phones and tablets (touch controls instead of keyboard and gamepad).</summary>
    public static bool IsMobilePlatform { get; set; } = OperatingSystem.IsAndroid() || OperatingSystem.IsIOS();
}
