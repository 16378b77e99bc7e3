/*
 * Checks TextureCache.GetOrMake by the origin it reports, the pixels it returns and what it leaves
 * on disk. xUnit builds a new instance for each test, so each one starts with an empty folder and
 * a count of zero. Tests reach the cache through Get; to try a bad entry they put it at
 * PathOfFile, call Get and expect Remade with the recipe's pixels. Some call Get once more to see
 * that the replacement is then read from the cache.
 */
using System.Diagnostics;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Storage;

namespace Kerbly.Game.Tests.World;

/// <summary>
/// The made-texture cache in a real folder: a sound file is read back as it was written; a missing, cut-short,
/// garbled, outdated, linked, piped, folder-shaped or oversized file is made again from the recipe and replaced by
/// a plain file that the next start reads; a read-only game writes nothing.
/// </summary>
public sealed class TextureCacheTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kerbly-texcache-" + Guid.NewGuid().ToString("N")[..8]);
    private const int Side = 16;
    /// <summary>
    /// Counts recipe runs, since a cached picture and a newly made one have the same pixels.
    /// </summary>
    private int made;

    public TextureCacheTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // A failed clean-up is swallowed so that it cannot fail a test whose checks have passed.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static byte[] Recipe()
    {
        var px = new byte[Side * Side * 4];
        // The cast keeps the low eight bits: byte 36 is 255 and byte 37 wraps to 6. The result is
        // the same on each call, so tests can compare with a new Recipe().
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 7 + 3);
        return px;
    }

    private byte[] Get(out TextureOrigin origin, bool readOnly = false, int version = 1) =>
        TextureCache.GetOrMake(folder, "Test", version, Side, Side, () => { made++; return Recipe(); }, readOnly, out origin);

    private string PathOfFile => Path.Combine(folder, "Test" + TextureCache.Extension);

    [Fact]
    public void A_made_texture_is_stored_and_read_back_the_next_time_without_making_it()
    {
        var first = Get(out var o1);
        Assert.Equal(TextureOrigin.Made, o1);
        // Looks at the entry itself: a link to a regular file would not pass.
        Assert.Equal(FileKind.Regular, FileSystem.KindOf(PathOfFile, followLinks: false));
        var second = Get(out var o2);
        Assert.Equal(TextureOrigin.Cache, o2);
        Assert.Equal(1, made);
        Assert.Equal(first, second);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    public static TheoryData<string> Damages() => new() { "cut short", "one byte flipped", "too long", "other recipe", "not a texture", "empty" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_made_again_and_replaced_with_a_sound_one(string damage)
    {
        Get(out _);
        var bytes = File.ReadAllBytes(PathOfFile);
        switch (damage)
        {
            case "cut short": bytes = bytes[..(bytes.Length / 2)]; break;
            // One bit changes and the length does not, so the size alone cannot give this damage
            // away.
            case "one byte flipped": bytes[bytes.Length - 5] ^= 0x40; break;
            case "too long": bytes = bytes.Concat(new byte[64]).ToArray(); break;
            case "other recipe": bytes[4] ^= 1; break;
            case "not a texture": bytes[0] = (byte)'P'; break;
            case "empty": bytes = Array.Empty<byte>(); break;
        }
        File.WriteAllBytes(PathOfFile, bytes);
        // The sink listens only during this one call; the finally takes it off the shared log even
        // if Get throws, or it would go on collecting in later tests.
        var log = new MemoryLogSink();
        Log.AddSink(log);
        byte[] pixels;
        TextureOrigin origin;
        try { pixels = Get(out origin); }
        finally { Log.RemoveSink(log); }
        // Made is for an empty place, Remade for one where something unusable stood.
        Assert.Equal(TextureOrigin.Remade, origin);
        Assert.Equal(Recipe(), pixels);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Test" + TextureCache.Extension));
        Get(out var after);
        Assert.Equal(TextureOrigin.Cache, after);
    }

    [Fact]
    public void A_link_is_not_followed_and_not_written_through()
    {
        // A sound cache file elsewhere, linked in: not trusted, and the file behind the link is left as it was.
        string elsewhere = Path.Combine(folder, "elsewhere.bin");
        Get(out _);
        // Moving the file frees its name for the link and keeps the target sound, so only the link
        // can be the reason for Remade.
        File.Move(PathOfFile, elsewhere);
        var before = File.ReadAllBytes(elsewhere);
        File.CreateSymbolicLink(PathOfFile, elsewhere);
        var pixels = Get(out var origin);
        Assert.Equal(TextureOrigin.Remade, origin);
        Assert.Equal(Recipe(), pixels);
        Assert.Equal(FileKind.Regular, FileSystem.KindOf(PathOfFile, followLinks: false));
        Assert.Equal(before, File.ReadAllBytes(elsewhere));
    }

    [Fact]
    public async Task A_pipe_or_a_folder_in_its_place_is_never_opened_and_is_replaced()
    {
        if (OperatingSystem.IsWindows()) return;
        var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", PathOfFile) { UseShellExecute = false })!;
        mkfifo.WaitForExit();
        Assert.Equal(FileKind.Pipe, FileSystem.KindOf(PathOfFile, followLinks: false));
        // Reading a pipe with no writer would hang: the test has a deadline of its own.
        var task = Task.Run(() => Get(out _));
        // If the delay finishes first, the next check fails instead of the run waiting for ever on
        // a blocked read.
        var first = await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(20)));
        Assert.True(first == task, "the cache opened the pipe");
        Assert.Equal(Recipe(), await task);
        Assert.Equal(FileKind.Regular, FileSystem.KindOf(PathOfFile, followLinks: false));

        // The name must be free first: creating a folder where a file stands throws.
        File.Delete(PathOfFile);
        Directory.CreateDirectory(PathOfFile);
        Assert.Equal(Recipe(), Get(out var origin));
        Assert.Equal(TextureOrigin.Remade, origin);
        Get(out var after);
        Assert.Equal(TextureOrigin.Cache, after);
    }

    [Fact]
    public void A_huge_file_is_refused_without_reading_it_whole()
    {
        // Sets the length to 512 MiB without writing any content.
        using (var f = new FileStream(PathOfFile, FileMode.Create)) f.SetLength(512L * 1024 * 1024);
        Assert.Equal(Recipe(), Get(out var origin));
        Assert.Equal(TextureOrigin.Remade, origin);
        // The pixels come to 16 × 16 × 4 = 1,024 bytes, so this limit shows that the huge file was
        // replaced.
        Assert.True(new FileInfo(PathOfFile).Length < 4096);
    }

    [Fact]
    public void A_read_only_game_makes_the_texture_but_writes_nothing()
    {
        Assert.Equal(Recipe(), Get(out var origin, readOnly: true));
        Assert.Equal(TextureOrigin.Made, origin);
        // Counts folders as well as files, so nothing at all may be left behind.
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }
}
