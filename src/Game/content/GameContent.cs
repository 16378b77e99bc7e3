using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;

namespace Kerbly.Game;

/// <summary>Registers the game's scenes and resources with an engine.</summary>
public static class GameContent
{
    /// <summary>The scene the game opens with.</summary>
    public const string StartScene = SceneNames.MainLevel;

    public static void Register(Engine engine)
    {
        engine.SceneRegistry.Register(SceneNames.MainLevel, _ => BuildMainLevel());
        SandboxScene.Register(engine);
    }

    /// <summary>The level scene: the car level chosen in the progress store (clamped to the levels there are).</summary>
    private static void BuildMainLevel()
    {
        var levels = LevelCatalog.For(VehicleType.Car);
        int chosen = Prefs.GetInt(ProgressKeys.ChosenLevel(VehicleType.Car)!);
        if (chosen < 0 || chosen >= levels.Count)
        {
            Log.Warning("Chosen car level {0} does not exist; playing level 0", chosen);
            chosen = 0;
        }
        ParkingLevelBuilder.Build(levels[chosen]);
    }
}
