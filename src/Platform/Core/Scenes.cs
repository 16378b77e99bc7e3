namespace Kerbly.Platform;

/// <summary>Scene loading for game code: loads replace the current scene at the end of the frame.</summary>
public static class Scenes
{
    public static Scene Active => Engine.RequireCurrent().ActiveScene;
    public static string ActiveName => Active.Name;
    public static int ActiveIndex => Active.BuildIndex;
    public static bool Load(string name) => Engine.RequireCurrent().LoadScene(name);
    public static bool Load(int buildIndex) => Engine.RequireCurrent().LoadScene(buildIndex);
}
