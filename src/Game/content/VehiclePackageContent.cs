using Kerbly.Platform;
using Zarvex;

namespace Kerbly.Game;

/// <summary>The vehicle package's settings asset and ground records, registered with an engine's resources.</summary>
public static class VehiclePackageContent
{
    /// <summary>Stiffness of the tyres on each ground: asphalt grips fully, loose grounds less.</summary>
    public static readonly (GroundType Type, float Stiffness)[] GroundStiffness =
    {
        (GroundType.Default, 1f),
        (GroundType.Asphalt, 1f),
        (GroundType.Ground, 0.8f),
        (GroundType.Dirt, 0.75f),
        (GroundType.Gravel, 0.7f),
        (GroundType.Desert, 0.6f),
        (GroundType.Sand, 0.5f),
    };

    /// <summary>A ground-detection service with a record for every ground type (asphalt by default).</summary>
    public static Template GroundDetectionTemplate { get; } = new("GroundDetection", root =>
        root.AddComponent<GroundDetection>(g =>
        {
            g.DefaultGroundType = GroundType.Asphalt;
            foreach (var (type, stiffness) in GroundStiffness)
                g.Configs.Add(new GroundConfig
                {
                    Caption = type.ToString(),
                    GroundType = type,
                    WheelStiffness = stiffness,
                    SpeedDependent = type != GroundType.Asphalt,
                    TemperatureDependent = type is GroundType.Asphalt or GroundType.Default,
                });
            VehicleEffectsRig.FitGroundParticles(root, g.Configs);
        }));

    /// <summary>Registers the "Settings" asset (and the vehicle templates it offers) with an engine.</summary>
    public static Zarvex.Settings Register(Engine engine)
    {
        var game = new GameSettings { EnumMeasurementSystem = MeasurementSystem.KM, LayerForAiDetection = 2 };
        foreach (var design in VehicleTemplates.All) game.AvailableVehicles.Add(VehicleTemplates.Template(design));
        var settings = new Zarvex.Settings
        {
            Name = Zarvex.Settings.ResourceName,
            GameSettings = game,
            ResourcesSettings = new ResourcesSettings
            {
                DefaultGroundDetection = GroundDetectionTemplate,
                PlayerControllerPrefab = PlayerControllerTemplate.Desktop,
            },
        };
        B.Register(engine, settings);
        return settings;
    }
}
