namespace Kerbly.Platform;

/// <summary>Application-wide requests of game code, and the current engine's data folder and headless flag.</summary>
public static class Application
{
    /// <summary>Ends the game after the current frame.</summary>
    public static void Quit() => Engine.RequireCurrent().RequestQuit();

    /// <summary>The current engine's <see cref="Engine.DataFolder"/>; empty without a running engine.</summary>
    public static string DataFolder
    {
        get => Engine.Current?.DataFolder ?? "";
        set => Engine.RequireCurrent().DataFolder = value;
    }

    /// <summary>The current engine's <see cref="Engine.IsHeadless"/>; true without a running engine.</summary>
    public static bool IsHeadless
    {
        get => Engine.Current?.IsHeadless ?? true;
        set => Engine.RequireCurrent().IsHeadless = value;
    }
}
