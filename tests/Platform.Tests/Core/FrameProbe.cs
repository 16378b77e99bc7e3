namespace Kerbly.Platform.Tests.Core;

/// <summary>Input, renderer and audio stand-ins that note when the engine calls them.</summary>
internal sealed class FrameProbe(List<string> calls) : IInputSource, IRenderer, IAudioSystem
{
    public void Sample(Engine engine) => calls.Add("input");
    public void Render(Engine engine) => calls.Add("render");
    public void Update(Engine engine) => calls.Add("audio");
}
