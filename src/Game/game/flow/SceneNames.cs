namespace Kerbly.Game;

/// <summary>Scenes the game loads or recognises by name.</summary>
public static class SceneNames
{
    /// <summary>The level scene (day and night by default).</summary>
    public const string MainLevel = "MainLevel";

    /// <summary>The garage; the guide arrow removes itself there.</summary>
    public const string Garage = "Garage";

    /// <summary>Where Exit goes from the result and pause menus by default.</summary>
    public const string GarageBus = "Garage Bus";
}
