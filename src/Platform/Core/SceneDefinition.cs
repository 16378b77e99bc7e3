namespace Kerbly.Platform;

/// <summary>A registered scene: name, build index and the code that builds its objects.</summary>
public sealed record SceneDefinition(string Name, int BuildIndex, Action<Scene> Build);
