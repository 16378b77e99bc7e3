/*
 * Checks how ImageDecoder turns PNG data into RGBA pixels, from a byte array or from a file, and
 * how it reports what it can't decode. The pictures are built in memory by TestPng, whose checksum
 * has its own test because a wrong one could spoil the other results. File tests write into a
 * temporary folder and await DecodeFileAsync. A failure is expected as a result with IsOk false
 * and a reason in Error, so the tests inspect results and don't catch exceptions.
 */
using Kerbly.Platform.Storage;

namespace Kerbly.Platform.Tests.Storage;

public sealed class ImageDecoderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so no two cases share a
    /// folder.
    /// </summary>
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>3×2 pixels, each one different, so a flipped or transposed decode shows.</summary>
    private static byte[] SamplePixels()
    {
        var rgba = new byte[3 * 2 * 4];
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 3; x++)
            {
                // Rows are stored top first, four bytes a pixel. Pixel (2, 1) starts at (1 * 3 +
                // 2) * 4 = 20 and holds 200, 200, 15, 55.
                int i = (y * 3 + x) * 4;
                rgba[i] = (byte)(x * 100);
                rgba[i + 1] = (byte)(y * 200);
                rgba[i + 2] = (byte)(10 + x + y * 3);
                // Alpha falls from 255 to 55, so a decoder that multiplied colour by alpha would
                // show too: red 200 at alpha 55 would become 43.
                rgba[i + 3] = (byte)(255 - 40 * (y * 3 + x));
            }
        return rgba;
    }

    [Fact]
    public void TestPngWriter_UsesTheStandardCrc()
    {
        // 0xCBF43926 is the well-known check value of CRC-32 for the digits 1 to 9, the checksum
        // PNG chunks carry.
        Assert.Equal(0xCBF43926u, TestPng.Crc32("123456789"u8));
    }

    [Fact]
    public void Decode_GivesRgbaRowsTopFirst()
    {
        var pixels = SamplePixels();

        var result = ImageDecoder.Decode(TestPng.Encode(3, 2, pixels));

        Assert.True(result.IsOk, result.Error);
        Assert.Null(result.Error);
        Assert.Equal(3, result.Image!.Width);
        Assert.Equal(2, result.Image.Height);
        Assert.Equal(pixels, result.Image.Pixels);
    }

    /// <summary>
    /// Two limits are probed. 2048 x 2048 and 4096 x 1024 are both 4,194,304 pixels and pass, while
    /// 2049 x 2048 is 4,196,352 and fails. 8193 x 1 has few pixels but fails on the length of its
    /// side.
    /// </summary>
    [Theory]
    [InlineData(8192, 1, true)]
    [InlineData(2048, 2048, true)]
    [InlineData(4096, 1024, true)]
    [InlineData(2049, 2048, false)]
    [InlineData(8192, 8192, false)]                 // a legal size for a picture file, far too many pixels to decode
    [InlineData(8193, 1, false)]
    [InlineData(1, 8193, false)]
    [InlineData(1, 100_000, false)]
    [InlineData(30_000, 30_000, false)]
    public void Decode_TurnsDownPicturesOverThePixelBudgetFromTheHeaderAlone(int width, int height, bool fits)
    {
        // Only as many rows as the budget allows are stored: a refused picture must be refused from its header.
        int rows = fits ? height : 1;
        // One row keeps the array small for refused sizes: 30,000 x 30,000 x 4 would overflow an
        // int, one row takes 120,000 bytes.
        var png = TestPng.Encode(width, height, new byte[width * rows * 4], dataRows: rows);

        // Counts this thread only, so tests running in parallel don't disturb the figure. That
        // works because Decode is called synchronously.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var result = ImageDecoder.Decode(png);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(fits, result.IsOk);
        // An accepted picture needs its pixel buffer, 16 MiB for 2048 x 2048, so the allocation
        // limit applies to refusals only.
        if (fits) return;
        Assert.Equal($"image too large ({width} x {height} pixels, at most {ImageDecoder.MaxPixels})", result.Error);
        Assert.True(allocated < 1024 * 1024, $"{allocated} bytes allocated to turn the picture down");
    }

    /// <summary>
    /// The second item is the exact error expected, or null where any non-empty reason will do.
    /// </summary>
    public static TheoryData<byte[], string?> BadData => new()
    {
        { new byte[] { 0x00, 0xFF, 0x13, 0x37, 0x80, 0x81, 0x42, 0x42, 0x42, 0x42, 0x42, 0x42 }, "not an image" },
        { "this is not a picture at all, just text"u8.ToArray(), "not an image" },
        { Array.Empty<byte>(), "no data" },
        { TestPng.Encode(3, 2, SamplePixels())[..40], null },   // header intact, pixel data cut off
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public void Decode_OfBadDataFailsWithAReason(byte[] bytes, string? error)
    {
        var result = ImageDecoder.Decode(bytes);

        Assert.False(result.IsOk);
        Assert.Null(result.Image);
        Assert.False(string.IsNullOrEmpty(result.Error));
        if (error != null) Assert.Equal(error, result.Error);
    }

    [Fact]
    public async Task DecodeFileAsync_ReadsAFile()
    {
        var path = temp.Combine("sample.png");
        File.WriteAllBytes(path, TestPng.Encode(3, 2, SamplePixels()));

        var result = await ImageDecoder.DecodeFileAsync(path);

        Assert.True(result.IsOk, result.Error);
        Assert.Equal(SamplePixels(), result.Image!.Pixels);
    }

    [Fact]
    public async Task DecodeFileAsync_ReportsFailuresWithoutFaulting()
    {
        var garbage = temp.Combine("garbage.png");
        File.WriteAllBytes(garbage, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 });
        using var cancelled = new CancellationTokenSource();
        // Cancelled before the call, so the outcome doesn't depend on timing.
        cancelled.Cancel();

        var tasks = new[]
        {
            ImageDecoder.DecodeFileAsync(temp.Combine("missing.png")),
            ImageDecoder.DecodeFileAsync(temp.Combine("no-folder", "missing.png")),
            ImageDecoder.DecodeFileAsync(garbage),
            ImageDecoder.DecodeFileAsync(temp.Path),
            ImageDecoder.DecodeFileAsync(garbage, cancelled.Token),
            ImageDecoder.DecodeFileAsync(""),
        };
        // Results come back in the order of the tasks, which the indexes below rely on. The await
        // would throw if a task had faulted or been cancelled.
        var results = await Task.WhenAll(tasks);

        Assert.All(tasks, t => Assert.Equal(TaskStatus.RanToCompletion, t.Status));
        Assert.All(results, r => Assert.False(r.IsOk));
        Assert.All(results, r => Assert.False(string.IsNullOrEmpty(r.Error)));
        Assert.Equal("file not found", results[0].Error);
        Assert.Equal("file not found", results[1].Error);
        Assert.Equal("not an image", results[2].Error);
        // The same garbage file gave "not an image" above, so here the token decided the outcome.
        Assert.Equal("cancelled", results[4].Error);
    }

    [Fact]
    public async Task DecodeFileAsync_DecodesAFileOnceUntilItChanges()
    {
        var path = temp.Combine("plate.png");
        File.WriteAllBytes(path, TestPng.Encode(3, 2, SamplePixels()));

        var first = await ImageDecoder.DecodeFileAsync(path);
        var second = await ImageDecoder.DecodeFileAsync(path);
        // Path.Combine keeps the "." so this is a different string for the same file, and it must
        // still give the same Image instance.
        var third = await ImageDecoder.DecodeFileAsync(Path.Combine(temp.Path, ".", "plate.png"), new CancellationTokenSource().Token);

        Assert.True(first.IsOk, first.Error);
        Assert.Same(first.Image, second.Image);
        Assert.Same(first.Image, third.Image);

        File.WriteAllBytes(path, TestPng.Encode(1, 1, new byte[] { 1, 2, 3, 4 }));
        var changed = await ImageDecoder.DecodeFileAsync(path);
        Assert.Equal(1, changed.Image!.Width);
    }

    public enum Hostile { Pipe, LinkToDevice, Truncated, LinkToFolder }

    [Theory]
    [InlineData(Hostile.Pipe, "not a file")]
    [InlineData(Hostile.LinkToDevice, "not a file")]
    [InlineData(Hostile.LinkToFolder, "not a file")]
    [InlineData(Hostile.Truncated, "damaged image")]
    public async Task DecodeFileAsync_RefusesHostileFilesWithoutWaitingOnThem(Hostile kind, string error)
    {
        // mkfifo and /dev/zero don't exist on Windows, so the cases pass there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        var path = temp.Combine("plate.png");
        switch (kind)
        {
            case Hostile.Pipe:
                // Opening a pipe for reading normally blocks until a writer appears, and none ever
                // does here.
                using (var mk = System.Diagnostics.Process.Start("mkfifo", path)) await mk.WaitForExitAsync();
                break;
            case Hostile.LinkToDevice:
                // Reading /dev/zero never reaches an end, so a decoder that read the whole file
                // would not return.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Hostile.LinkToFolder:
                File.CreateSymbolicLink(path, temp.Path);
                break;
            case Hostile.Truncated:
                var png = TestPng.Encode(64, 64, new byte[64 * 64 * 4]);
                File.WriteAllBytes(path, png[..(png.Length / 2)]);
                break;
        }

        var decoding = ImageDecoder.DecodeFileAsync(path);
        // If decoding hangs, the delay finishes first and the assertion fails, instead of the test
        // run standing still.
        Assert.Same(decoding, await Task.WhenAny(decoding, Task.Delay(TimeSpan.FromSeconds(10))));
        var result = await decoding;

        Assert.False(result.IsOk);
        // Only the start is compared, which leaves room for detail after the reason.
        Assert.StartsWith(error, result.Error);
    }
}
