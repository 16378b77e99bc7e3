namespace Kerbly.Platform;

/// <summary>Assets by name from the current engine's resources.</summary>
public static class Resources
{
    public static T? Load<T>(string name) where T : class => Engine.RequireCurrent().Resources.Load<T>(name);
}
