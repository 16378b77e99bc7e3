namespace Zarvex;

/// <summary>A scene reference for menu buttons: only the name matters at run time.</summary>
public sealed class SceneField
{
    /// <summary>Authoring-side handle of the scene; unused at run time.</summary>
    public object? SceneAsset;

    public string SceneName = "";

    public SceneField() { }

    public SceneField(string sceneName) => SceneName = sceneName ?? "";

    public static implicit operator string(SceneField field) => field is null ? "" : field.SceneName;
}
