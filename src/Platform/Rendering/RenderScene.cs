using System.Runtime.CompilerServices;
using Kerbly.Platform.UI;

namespace Kerbly.Platform.Rendering;

/// <summary>
/// What an engine has to draw: the enabled cameras, lights, renderers, particle systems, world texts and canvases
/// (they add themselves when enabled and leave when disabled), so the renderer never searches the scene.
/// </summary>
public sealed class RenderScene
{
    private static readonly ConditionalWeakTable<Engine, RenderScene> Scenes = new();

    public RenderList<Camera> Cameras { get; } = new();
    public RenderList<Light> Lights { get; } = new();
    public RenderList<Renderer> Renderers { get; } = new();
    public RenderList<ParticleSystem> ParticleSystems { get; } = new();
    public RenderList<WorldText> Texts { get; } = new();
    public RenderList<Canvas> Canvases { get; } = new();

    public static RenderScene For(Engine engine) => Scenes.GetValue(engine, static _ => new RenderScene());
}
