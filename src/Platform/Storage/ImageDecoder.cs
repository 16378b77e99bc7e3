using StbImageSharp;

namespace Kerbly.Platform.Storage;

/// <summary>
/// Decodes PNG, JPEG, BMP, TGA, GIF (first frame), PSD and HDR images to RGBA8. Failures come back as
/// <see cref="ImageDecodeResult.Error"/> and are left to the caller to report, since it knows what the image was for.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Largest accepted width or height, in pixels.</summary>
    public const int MaxDimension = 8192;

    // An 8192² image is 256 MiB as RGBA; no sane compressed file is bigger than that.
    private const long MaxFileBytes = 256L * 1024 * 1024;

    /// <summary>Decodes an encoded image held in memory. Never throws.</summary>
    public static ImageDecodeResult Decode(byte[] bytes)
    {
        if (bytes == null || bytes.Length == 0) return ImageDecodeResult.Fail("no data");
        try
        {
            // Read the header first so a huge image is turned down before its pixels are allocated.
            ImageInfo? info;
            using (var header = new MemoryStream(bytes, writable: false)) info = ImageInfo.FromStream(header);
            if (info == null) return ImageDecodeResult.Fail(PngClaimsTooLarge(bytes) ? "image too large" : "not an image");
            var head = info.Value;
            if (head.Width <= 0 || head.Height <= 0) return ImageDecodeResult.Fail("not an image");
            if (head.Width > MaxDimension || head.Height > MaxDimension) return ImageDecodeResult.Fail("image too large");

            var result = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (result == null || result.Data == null || result.Width <= 0 || result.Height <= 0)
                return ImageDecodeResult.Fail("damaged image");
            if (result.Width > MaxDimension || result.Height > MaxDimension) return ImageDecodeResult.Fail("image too large");
            if (result.Data.LongLength != (long)result.Width * result.Height * 4) return ImageDecodeResult.Fail("damaged image");
            return ImageDecodeResult.Ok(new ImageData(result.Width, result.Height, result.Data));
        }
        catch (OutOfMemoryException)
        {
            return ImageDecodeResult.Fail("image too large");
        }
        catch (Exception e)
        {
            // The decoder reports bad data by throwing plain exceptions with a reason.
            return ImageDecodeResult.Fail("damaged image: " + e.Message);
        }
    }

    // The decoder's header reader refuses images needing over 1 GiB of pixel data without saying why; for PNG the
    // size is easy to read back so the player is told the real reason.
    private static bool PngClaimsTooLarge(byte[] bytes)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'];
        if (bytes.Length < 24 || !bytes.AsSpan(0, 16).SequenceEqual(signature)) return false;
        uint width = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16));
        uint height = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20));
        return width > MaxDimension || height > MaxDimension;
    }

    /// <summary>
    /// Reads and decodes the file at <paramref name="path"/> on a thread-pool thread. The task never faults and
    /// is never cancelled: cancellation comes back as the error "cancelled".
    /// </summary>
    public static Task<ImageDecodeResult> DecodeFileAsync(string path, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(path)) return Task.FromResult(ImageDecodeResult.Fail("no file name"));
        return Task.Run(() => DecodeFile(path, ct), CancellationToken.None);
    }

    private static async Task<ImageDecodeResult> DecodeFile(string path, CancellationToken ct)
    {
        try
        {
            if (ct.IsCancellationRequested) return ImageDecodeResult.Fail("cancelled");
            byte[] bytes;
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true))
            {
                if (stream.Length > MaxFileBytes) return ImageDecodeResult.Fail("image too large");
                bytes = new byte[stream.Length];
                await stream.ReadExactlyAsync(bytes, ct).ConfigureAwait(false);
            }
            if (ct.IsCancellationRequested) return ImageDecodeResult.Fail("cancelled");
            return Decode(bytes);
        }
        catch (OperationCanceledException)
        {
            return ImageDecodeResult.Fail("cancelled");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return ImageDecodeResult.Fail("file not found");
        }
        catch (UnauthorizedAccessException)
        {
            return ImageDecodeResult.Fail(Directory.Exists(path) ? "not a file" : "access denied");
        }
        catch (EndOfStreamException)
        {
            return ImageDecodeResult.Fail("file changed while reading");
        }
        catch (Exception e)
        {
            return ImageDecodeResult.Fail("cannot read file: " + e.Message);
        }
    }
}
