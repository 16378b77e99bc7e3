namespace Kerbly.Platform.Rendering;

/// <summary>
/// A picture a camera draws into instead of the screen (a reversing camera, a mirror); images of the user
/// interface show it. It holds no pixels in memory: the renderer keeps its colour and depth buffers on the GPU.
/// </summary>
public sealed class RenderTexture : EngineObject
{
    public int Width { get; }
    public int Height { get; }

    public RenderTexture(int width, int height)
    {
        Width = Math.Clamp(width, 1, 4096);
        Height = Math.Clamp(height, 1, 4096);
    }
}
