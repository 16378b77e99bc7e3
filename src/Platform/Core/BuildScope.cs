namespace Kerbly.Platform;

/// <summary>Ends a build when disposed; see <see cref="Engine.BeginBuild"/>.</summary>
public readonly struct BuildScope : IDisposable
{
    private readonly Engine engine;
    internal BuildScope(Engine engine) => this.engine = engine;
    public void Dispose() => engine?.EndBuild();
}
