namespace Kerbly.Platform.Rendering;

/// <summary>
/// The renderer of a run without a display: it builds the same <see cref="RenderPlan"/> a window draws (camera order,
/// culling, visibility, light picking) for a screen of <see cref="Screen.Width"/> by <see cref="Screen.Height"/>
/// pixels and draws nothing.
/// </summary>
public sealed class NullRenderer : IRenderer
{
    public RenderPlan Plan { get; } = new();

    /// <summary>Frames planned so far.</summary>
    public int FrameCount { get; private set; }

    public void Render(Engine engine)
    {
        FrameCount++;
        Plan.Build(engine, Screen.Width, Screen.Height);
    }
}
