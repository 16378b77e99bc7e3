namespace Kerbly.Platform;

/// <summary>Application-wide requests of game code.</summary>
public static class Application
{
    /// <summary>Ends the game after the current frame.</summary>
    public static void Quit() => Engine.RequireCurrent().RequestQuit();

    public static string DataFolder { get; set; } = "";

    public static bool IsHeadless { get; set; } = true;
}
