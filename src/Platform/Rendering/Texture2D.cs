/*
 * Pixel edits go straight into the byte array and leave Version alone; only Apply raises it, so
 * call Apply after a batch of writes.
 */
namespace Kerbly.Platform.Rendering;

/// <summary>An RGBA8 texture held in memory (top row first); the renderer uploads it.</summary>
public sealed class Texture2D : EngineObject
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }

    public Texture2D(int width, int height, byte[]? pixels = null)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        // An array of exactly Width * Height * 4 bytes is kept by reference, not copied; null or
        // another length gives a zeroed buffer.
        Pixels = pixels is { } p && p.Length == Width * Height * 4 ? p : new byte[Width * Height * 4];
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        // In a texture 4 wide, (1, 2) starts at byte (2 * 4 + 1) * 4 = 36.
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        // The cast makes negatives huge, so one comparison covers both ends; outside writes are
        // dropped, whereas GetPixel clamps to the edge.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    /// <summary>Marks the pixels changed so the renderer uploads them again.</summary>
    public void Apply() => Version++;

    /// <summary>
    /// Clamping follows rounding, so 1.2 becomes 306, then 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
