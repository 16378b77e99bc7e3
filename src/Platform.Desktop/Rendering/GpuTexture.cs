/*
 * Uploads a model's pixels to the GPU when its version or size differs from what was last sent,
 * reusing the GL texture while the size holds. Texture has a zero Id before the first Sync and
 * after Dispose.
 */
using Raylib_cs;
using ModelTexture = Kerbly.Platform.Rendering.Texture2D;

namespace Kerbly.Platform.Desktop.Rendering;

/// <summary>The GPU copy of one model texture (rows stored bottom first, so mesh UV 0,0 is the lower-left pixel).</summary>
internal sealed unsafe class GpuTexture : IDisposable
{
    private byte[] flipped = Array.Empty<byte>();

    public Raylib_cs.Texture2D Texture { get; private set; }
    public int Version { get; private set; } = int.MinValue;
    public int LastUsedFrame { get; set; }

    public void Sync(ModelTexture model)
    {
        if (Texture.Id != 0 && model.Version == Version && Texture.Width == model.Width && Texture.Height == model.Height) return;
        int w = model.Width, h = model.Height;
        if (flipped.Length != w * h * 4) flipped = new byte[w * h * 4];
        int row = w * 4;
        // Row y takes source row h - 1 - y: with h = 4, row 0 is filled from row 3.
        for (int y = 0; y < h; y++) Buffer.BlockCopy(model.Pixels, (h - 1 - y) * row, flipped, y * row, row);
        fixed (byte* p = flipped)
        {
            if (Texture.Id != 0 && Texture.Width == w && Texture.Height == h)
            {
                Raylib.UpdateTexture(Texture, p);
            }
            else
            {
                // Another size needs new storage, so the Id can change here and a Texture value
                // copied out earlier goes stale.
                Free();
                uint id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
                Texture = new Raylib_cs.Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
        }
        // A property cannot be passed by ref, so raylib writes the mipmap count into a local.
        // UpdateTexture replaces only the top level, hence the rebuild after either path.
        var t = Texture;
        Raylib.GenTextureMipmaps(ref t);
        Texture = t;
        // Mipmapped bilinear: smooth in the distance at a fraction of trilinear cost in software GL.
        Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(Texture, TextureWrap.Repeat);
        Version = model.Version;
    }

    private void Free()
    {
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        Texture = default;
    }

    public void Dispose() => Free();
}
