using StbImageSharp;

namespace Kerbly.Platform.Storage;

/// <summary>
/// Decodes PNG, JPEG, BMP, TGA, GIF (first frame), PSD and HDR images to RGBA8. Failures come back as
/// <see cref="ImageDecodeResult.Error"/> and are left to the caller to report, since it knows what the image was for.
/// </summary>
/// <remarks>
/// A small file can claim a huge picture (a 255 KB PNG of 8192 × 8192 pixels decodes to 256 MiB), so the size is
/// read from the header first and a picture of more than <see cref="MaxPixels"/> pixels is refused before anything
/// is decoded. A file is decoded once: asking again for a file that has not changed gives the same result.
/// </remarks>
public static class ImageDecoder
{
    /// <summary>Largest accepted width or height, in pixels.</summary>
    public const int MaxDimension = 8192;

    /// <summary>Most pixels a decoded picture may have: 2048 × 2048, 16 MiB as RGBA.</summary>
    public const int MaxPixels = 2048 * 2048;

    // No sane compressed file of MaxPixels pixels is bigger than its raw pixels.
    private const long MaxFileBytes = 4L * MaxPixels + 64 * 1024;

    /// <summary>Files decoded lately, newest last: the same picture shown in several places is decoded once.</summary>
    private static readonly List<(FileStamp Stamp, Task<ImageDecodeResult> Decoding)> recent = new();
    private const int RecentCount = 4;
    private static readonly object recentGate = new();

    private static bool Fits(long width, long height) => width <= MaxDimension && height <= MaxDimension && width * height <= MaxPixels;

    private static string TooLarge(long width, long height) => $"image too large ({width} x {height} pixels, at most {MaxPixels})";

    /// <summary>Decodes an encoded image held in memory. Never throws.</summary>
    public static ImageDecodeResult Decode(byte[] bytes)
    {
        if (bytes == null || bytes.Length == 0) return ImageDecodeResult.Fail("no data");
        try
        {
            // Read the header first so a huge image is turned down before its pixels are allocated.
            ImageInfo? info;
            using (var header = new MemoryStream(bytes, writable: false)) info = ImageInfo.FromStream(header);
            if (info == null)
                return ImageDecodeResult.Fail(PngClaimedSize(bytes) is { } claimed && !Fits(claimed.W, claimed.H) ? TooLarge(claimed.W, claimed.H) : "not an image");
            var head = info.Value;
            if (head.Width <= 0 || head.Height <= 0) return ImageDecodeResult.Fail("not an image");
            if (!Fits(head.Width, head.Height)) return ImageDecodeResult.Fail(TooLarge(head.Width, head.Height));

            var result = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (result == null || result.Data == null || result.Width <= 0 || result.Height <= 0)
                return ImageDecodeResult.Fail("damaged image");
            if (!Fits(result.Width, result.Height)) return ImageDecodeResult.Fail(TooLarge(result.Width, result.Height));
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
    private static (long W, long H)? PngClaimedSize(byte[] bytes)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'];
        if (bytes.Length < 24 || !bytes.AsSpan(0, 16).SequenceEqual(signature)) return null;
        uint width = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16));
        uint height = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20));
        return (width, height);
    }

    /// <summary>
    /// Reads and decodes the file at <paramref name="path"/> on a thread-pool thread. Only a regular file is read
    /// (a pipe or a device is refused unopened). The task never faults and is never cancelled: cancellation comes
    /// back as the error "cancelled". A file asked for again while it has the same size and time of change shares the
    /// first decoding.
    /// </summary>
    public static Task<ImageDecodeResult> DecodeFileAsync(string path, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(path)) return Task.FromResult(ImageDecodeResult.Fail("no file name"));
        if (ct.IsCancellationRequested) return Task.FromResult(ImageDecodeResult.Fail("cancelled"));
        var shared = Shared(path);
        return ct.CanBeCanceled ? UntilCancelled(shared, ct) : shared;
    }

    private static async Task<ImageDecodeResult> UntilCancelled(Task<ImageDecodeResult> decoding, CancellationToken ct)
    {
        try
        {
            return await decoding.WaitAsync(ct).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return ImageDecodeResult.Fail("cancelled");
        }
    }

    private static Task<ImageDecodeResult> Shared(string path)
    {
        var stamp = FileStamp.Of(path);
        if (stamp is null) return Task.Run(() => DecodeFile(path));
        lock (recentGate)
        {
            for (int i = 0; i < recent.Count; i++)
                if (recent[i].Stamp == stamp.Value) return recent[i].Decoding;
            var decoding = Task.Run(() => DecodeFile(path));
            if (recent.Count == RecentCount) recent.RemoveAt(0);
            recent.Add((stamp.Value, decoding));
            return decoding;
        }
    }

    private static ImageDecodeResult DecodeFile(string path)
    {
        try
        {
            var fault = FileSystem.TryReadRegularFile(path, MaxFileBytes, out var bytes, out var why);
            return fault switch
            {
                FileReadFault.None => Decode(bytes),
                FileReadFault.Missing => ImageDecodeResult.Fail("file not found"),
                FileReadFault.NotRegular => ImageDecodeResult.Fail("not a file: " + why),
                FileReadFault.TooLarge => ImageDecodeResult.Fail("image too large: " + why),
                _ => ImageDecodeResult.Fail("cannot read file: " + why),
            };
        }
        catch (Exception e)
        {
            return ImageDecodeResult.Fail("cannot read file: " + e.Message);
        }
    }

    /// <summary>Which file, and which version of it: its full path, size and time of last change.</summary>
    private readonly record struct FileStamp(string Path, long Length, DateTime Changed)
    {
        public static FileStamp? Of(string path)
        {
            try
            {
                var info = new FileInfo(path);
                if (!info.Exists) return null;
                return new FileStamp(info.FullName, info.Length, info.LastWriteTimeUtc);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return null;
            }
        }
    }
}
