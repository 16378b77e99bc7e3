/*
 * Turns a screenshot file into raw pixels and answers questions about blocks of it: mean colour,
 * brightness, contrast and the number of bright pixels. Load is the way in, since the constructor
 * is private, and the size and pixel buffer do not change their references afterwards. The block
 * questions read through At and leave it to the caller to keep the block inside the picture.
 */
using Kerbly.Platform.Storage;

namespace Kerbly.Platform.Desktop.Tests;

/// <summary>A decoded screenshot with the pixel questions the window tests ask (y counted from the top).</summary>
public sealed class Picture
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Four bytes per pixel, row after row from the top; red, green and blue come first and the
    /// fourth byte is not used here.
    /// </summary>
    private readonly byte[] px;

    private Picture(ImageData image)
    {
        Width = image.Width;
        Height = image.Height;
        px = image.Pixels;
    }

    public static Picture Load(string path)
    {
        var result = ImageDecoder.Decode(File.ReadAllBytes(path));
        // A file that cannot be decoded fails the test with its path; a missing file has already
        // thrown while being read.
        Assert.True(result.IsOk, $"{path} is not a readable PNG: {result.Error}");
        return new Picture(result.Image!);
    }

    /// <summary>
    /// Needs x in 0..Width-1 and y in 0..Height-1. An x past the right edge would land in the next
    /// row instead of failing. At width 1280, pixel (10, 2) starts at byte (2 * 1280 + 10) * 4 =
    /// 10280.
    /// </summary>
    public (int R, int G, int B) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (px[i], px[i + 1], px[i + 2]);
    }

    /// <summary>Mean brightness (0..255) of a block.</summary>
    public double Luma(int x0, int y0, int w, int h)
    {
        // The weights add up to 1, so pure white gives 255. The block must not be empty, or the
        // division gives NaN.
        double sum = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var (r, g, b) = At(x, y);
                sum += 0.299 * r + 0.587 * g + 0.114 * b;
            }
        return sum / (w * h);
    }

    public (double R, double G, double B) Mean(int x0, int y0, int w, int h)
    {
        double r = 0, g = 0, b = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var c = At(x, y);
                r += c.R; g += c.G; b += c.B;
            }
        int n = w * h;
        return (r / n, g / n, b / n);
    }

    /// <summary>Variance of brightness over the whole picture (a blank frame has none).</summary>
    public double LumaVariance()
    {
        double sum = 0, sq = 0;
        int n = Width * Height;
        for (int i = 0; i < n; i++)
        {
            double l = 0.299 * px[i * 4] + 0.587 * px[i * 4 + 1] + 0.114 * px[i * 4 + 2];
            sum += l;
            sq += l * l;
        }
        double mean = sum / n;
        // Mean of the squares less the square of the mean, which needs one pass. Half black and
        // half white gives 32512.5 - 16256.25 = 16256.25.
        return sq / n - mean * mean;
    }

    /// <summary>Pixels of a block brighter than <paramref name="threshold"/> (text on a dark panel).</summary>
    public int CountBrighter(int x0, int y0, int w, int h, double threshold)
    {
        // The result is a count and not a share, so a limit chosen by a test belongs to its block
        // size.
        int count = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var (r, g, b) = At(x, y);
                if (0.299 * r + 0.587 * g + 0.114 * b > threshold) count++;
            }
        return count;
    }
}
