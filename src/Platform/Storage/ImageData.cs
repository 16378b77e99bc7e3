namespace Kerbly.Platform.Storage;

/// <summary>A decoded image: 8-bit RGBA pixels, row after row, top row first.</summary>
public sealed class ImageData
{
    /// <summary>Wraps <paramref name="pixels"/> (not copied), which must hold width × height × 4 bytes.</summary>
    public ImageData(int width, int height, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.LongLength != (long)width * height * 4)
            throw new ArgumentException($"A {width}x{height} RGBA image needs {(long)width * height * 4} bytes, not {pixels.LongLength}.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Width × Height × 4 bytes: red, green, blue, alpha for each pixel.</summary>
    public byte[] Pixels { get; }
}
