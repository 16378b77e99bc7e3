namespace Kerbly.Platform;

/// <summary>The current engine's preference store: integers and floats by exact key, with a default for absent keys.</summary>
public static class Prefs
{
    public static int GetInt(string key, int defaultValue = 0) => Engine.RequireCurrent().Preferences.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Engine.RequireCurrent().Preferences.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Engine.RequireCurrent().Preferences.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Engine.RequireCurrent().Preferences.SetFloat(key, value);
    public static bool HasKey(string key) => Engine.RequireCurrent().Preferences.HasKey(key);
}
