using System.Buffers.Binary;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Storage;

namespace Kerbly.Game;

/// <summary>Where a texture's pixels came from.</summary>
public enum TextureOrigin
{
    /// <summary>Read back from the cache file.</summary>
    Cache,
    /// <summary>Made now: the file was missing (and has been written).</summary>
    Made,
    /// <summary>Made now: the file was damaged or not a plain file (and has been replaced).</summary>
    Remade,
}

/// <summary>
/// The game's made textures kept on disk in the data folder's "Textures", so later starts read them instead of
/// making them again. A file is a small header (magic, format, recipe version, size, checksum) and the RGBA pixels.
/// Only a plain file of exactly the expected length is read: a link, pipe, device, folder, short, long or garbled
/// file is logged and made again, and the new file replaces it by a rename (never written through a link).
/// </summary>
public static class TextureCache
{
    public const string FolderName = "Textures";
    public const string Extension = ".ktex";
    private const uint Magic = 0x5845544B; // "KTEX"
    private const int HeaderSize = 20;
    /// <summary>The largest texture the cache holds: 1024 x 1024.</summary>
    public const int MaxSide = 1024;

    /// <summary>
    /// The pixels of texture <paramref name="name"/> (<paramref name="width"/> x <paramref name="height"/>, recipe
    /// <paramref name="version"/>): read from <paramref name="folder"/> when a sound copy is there, else made with
    /// <paramref name="make"/> and stored (unless <paramref name="folder"/> is empty or <paramref name="readOnly"/>).
    /// Never throws for a file problem.
    /// </summary>
    public static byte[] GetOrMake(string folder, string name, int version, int width, int height, Func<byte[]> make,
        bool readOnly, out TextureOrigin origin)
    {
        if (string.IsNullOrEmpty(folder))
        {
            origin = TextureOrigin.Made;
            return make();
        }
        string path = Path.Combine(folder, name + Extension);
        var read = TryRead(path, version, width, height, out var pixels, out var why);
        if (read == ReadResult.Ok)
        {
            origin = TextureOrigin.Cache;
            return pixels;
        }
        if (read == ReadResult.Bad) Log.Warning("Texture cache {0} is unusable ({1}); making it again", path, why ?? "unknown");
        origin = read == ReadResult.Missing ? TextureOrigin.Made : TextureOrigin.Remade;
        pixels = make();
        if (!readOnly) TryWrite(folder, path, version, width, height, pixels);
        return pixels;
    }

    private enum ReadResult { Ok, Missing, Bad }

    private static ReadResult TryRead(string path, int version, int width, int height, out byte[] pixels, out string? why)
    {
        pixels = Array.Empty<byte>();
        var kind = FileSystem.KindOf(path, followLinks: false);
        if (kind == FileKind.Missing) { why = null; return ReadResult.Missing; }
        if (kind != FileKind.Regular)
        {
            why = "it is " + FileSystem.Describe(kind) + ", not a plain file";
            return ReadResult.Bad;
        }
        long expected = HeaderSize + (long)width * height * 4;
        var fault = FileSystem.TryReadRegularFile(path, expected, out var bytes, out why);
        if (fault == FileReadFault.Missing) return ReadResult.Missing;
        if (fault != FileReadFault.None) return ReadResult.Bad;
        if (bytes.Length != expected) { why = $"it is {bytes.Length} bytes, not {expected}"; return ReadResult.Bad; }
        var head = bytes.AsSpan(0, HeaderSize);
        if (BinaryPrimitives.ReadUInt32LittleEndian(head) != Magic) { why = "it is not a texture file"; return ReadResult.Bad; }
        if (BinaryPrimitives.ReadInt32LittleEndian(head[4..]) != version) { why = "it was made by another recipe"; return ReadResult.Bad; }
        if (BinaryPrimitives.ReadInt32LittleEndian(head[8..]) != width || BinaryPrimitives.ReadInt32LittleEndian(head[12..]) != height)
        {
            why = "its size is not the expected one";
            return ReadResult.Bad;
        }
        var body = bytes.AsSpan(HeaderSize);
        if (BinaryPrimitives.ReadUInt32LittleEndian(head[16..]) != Checksum(body)) { why = "its pixels are damaged"; return ReadResult.Bad; }
        pixels = body.ToArray();
        why = null;
        return ReadResult.Ok;
    }

    private static void TryWrite(string folder, string path, int version, int width, int height, byte[] pixels)
    {
        if (width > MaxSide || height > MaxSide) return;
        string temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            if (!FileSystem.CreateFolder(folder)) return;
            var head = new byte[HeaderSize];
            BinaryPrimitives.WriteUInt32LittleEndian(head, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(4), version);
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(8), width);
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(12), height);
            BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(16), Checksum(pixels));
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(head);
                stream.Write(pixels);
                stream.Flush(flushToDisk: true);
            }
            // A folder (or anything but a file or a link) in the way is moved aside first, so the rename can land.
            var kind = FileSystem.KindOf(path, followLinks: false);
            if (kind == FileKind.Directory) Directory.Move(path, path + ".corrupt-" + Guid.NewGuid().ToString("N")[..8]);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Warning("Texture cache {0} could not be written ({1}); it is made again at the next start", path, e.Message);
            try { if (File.Exists(temp)) File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>FNV-1a over the pixels, 32 bits.</summary>
    internal static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint h = 2166136261u;
        foreach (byte b in data) h = unchecked((h ^ b) * 16777619u);
        return h;
    }
}
