using Raylib_cs;
using ModelRenderTexture = Kerbly.Platform.Rendering.RenderTexture;

namespace Kerbly.Platform.Desktop.Rendering;

/// <summary>The GPU colour and depth buffers of one camera picture, made again when its size changes.</summary>
internal sealed class GpuRenderTarget : IDisposable
{
    public RenderTexture2D Target { get; private set; }
    public int LastUsedFrame { get; set; }

    public void Sync(ModelRenderTexture model)
    {
        if (Target.Id != 0 && Target.Texture.Width == model.Width && Target.Texture.Height == model.Height) return;
        Free();
        var t = Raylib.LoadRenderTexture(model.Width, model.Height);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        // Repeat, like uploaded textures: images draw flipped sources, whose coordinates raylib shifts by a whole picture.
        Raylib.SetTextureWrap(t.Texture, TextureWrap.Repeat);
        Target = t;
    }

    private void Free()
    {
        if (Target.Id != 0) Raylib.UnloadRenderTexture(Target);
        Target = default;
    }

    public void Dispose() => Free();
}
