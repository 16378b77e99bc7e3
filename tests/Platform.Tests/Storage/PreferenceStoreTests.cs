/*
 * Covers the everyday contract of PreferenceStore: ints and floats under string keys, kept in a
 * JSON file with a section for each type. Values are set on one store, written by Flush or
 * FlushIfDirty, and read back through a second store on the same path or straight from the JSON.
 * Further tests cover damaged files, which are kept aside under another name, and places that
 * can't be written to, where the store goes on in memory. Captured log entries are part of what is
 * checked, since a normal load or save must log nothing.
 */
using System.Text;
using System.Text.Json;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Storage;

namespace Kerbly.Platform.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so a file written by one is never seen by
    /// another.
    /// </summary>
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private string PrefsPath => temp.Combine("prefs.json");

    /// <summary>
    /// Calling this again on the same path acts as a restart: the new store knows only what reached
    /// the file.
    /// </summary>
    private PreferenceStore Open()
    {
        var store = new PreferenceStore(PrefsPath);
        store.Load();
        return store;
    }

    private string[] AsideFiles() => Directory.GetFiles(temp.Path, "prefs.json.corrupt-*");

    /// <summary>
    /// Parse is strict by default and throws on comments, trailing commas or cut text, so using
    /// this also proves that the store wrote valid JSON.
    /// </summary>
    private static JsonElement Section(string json, string name) => JsonDocument.Parse(json).RootElement.GetProperty(name);

    // ---- values through a file ----

    private static readonly float[] TrickyFloats =
    {
        20.5f, 0.1f, 1e-7f, 1f / 3f, -0f, 0f, float.Epsilon, BitConverter.Int32BitsToSingle(0x007FFFFF),
        float.MinValue, float.MaxValue, 16777216f, 123456.79f, -2.5e-30f,
        float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    /// <summary>
    /// Includes both ends of the int range, where a detour through float would lose digits.
    /// </summary>
    private static readonly int[] TrickyInts = { 0, -1, 1, 12, int.MinValue, int.MaxValue };

    [Fact]
    public void RoundTrip_IntsAndFloatsSurviveTheFileBitForBit()
    {
        // The fixed seed gives the same values on each run, so a failure can be repeated.
        var random = new Random(1234);
        var floats = new List<float>(TrickyFloats);
        while (floats.Count < 2000)
        {
            // Next returns no negative numbers, so its top bit is always 0. The second number
            // shifted left by one can set that bit, which brings in negative floats as well.
            float f = BitConverter.Int32BitsToSingle(random.Next() ^ (random.Next() << 1));
            if (!float.IsNaN(f)) floats.Add(f);   // NaN is kept as NaN, not by its payload
        }

        var writer = Open();
        for (int i = 0; i < floats.Count; i++) writer.SetFloat("F" + i, floats[i]);
        for (int i = 0; i < TrickyInts.Length; i++) writer.SetInt("I" + i, TrickyInts[i]);
        // Quotes, backslashes and letters outside ASCII need escaping or encoding in JSON, and the
        // key must come back unchanged.
        writer.SetInt("Ünï \"quoted\" \\ back/slash", 7);
        writer.Flush();

        using var cap = Log.Capture();
        var reader = Open();
        // The default 42 makes a missing key fail. Comparing bits tells -0 from 0, which == treats
        // as equal.
        for (int i = 0; i < floats.Count; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(reader.GetFloat("F" + i, 42f)));
        for (int i = 0; i < TrickyInts.Length; i++) Assert.Equal(TrickyInts[i], reader.GetInt("I" + i, 42));
        Assert.Equal(7, reader.GetInt("Ünï \"quoted\" \\ back/slash"));
        // Loading fills in values but must not count as a change, or each start would cause a
        // save.
        Assert.False(reader.IsDirty);
        Assert.Empty(cap.Entries);
    }

    [Fact]
    public void File_IsReadableJsonInTheDocumentedShape()
    {
        var store = Open();
        store.SetInt("Coins", 12);
        store.SetFloat("CarSeconds0", 20.5f);
        store.SetFloat("Broken", float.NaN);
        store.Flush();

        string json = File.ReadAllText(PrefsPath, Encoding.UTF8);
        var root = JsonDocument.Parse(json).RootElement;
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        Assert.Equal(12, Section(json, "ints").GetProperty("Coins").GetInt32());
        // 20.5 is exact in binary, so it can be compared as a double without a tolerance.
        Assert.Equal(20.5, Section(json, "floats").GetProperty("CarSeconds0").GetDouble());
        // JSON has no number for NaN, so it is stored as a string.
        Assert.Equal("NaN", Section(json, "floats").GetProperty("Broken").GetString());
        // The end is trimmed first, so a single line with a newline after it would not pass.
        Assert.Contains('\n', json.TrimEnd());   // one entry a line, not a single run-on line
    }

    [Theory]
    [InlineData("{ \"version\": 1, \"ints\": { \"Coins\": 12 }, \"floats\": { \"CarSeconds0\": 20.5 } }")]
    [InlineData("\uFEFF{ \"version\": 1, \"ints\": { \"Coins\": 12 }, \"floats\": { \"CarSeconds0\": 20.5 } }")]
    [InlineData("{ // edited by hand\n \"ints\": { \"Coins\": 12, }, \"floats\": { \"CarSeconds0\": 20.5 }, }")]
    public void Load_ReadsAHandWrittenFile(string content)
    {
        File.WriteAllText(PrefsPath, content, new UTF8Encoding(false));
        using var cap = Log.Capture();

        var store = Open();

        Assert.Equal(12, store.GetInt("Coins"));
        Assert.Equal(20.5f, store.GetFloat("CarSeconds0"));
        Assert.False(store.IsDirty);
        Assert.Empty(cap.Entries);
        // A byte order mark, a comment, trailing commas and a missing version are all accepted as
        // they are. None of them counts as damage.
        Assert.Empty(AsideFiles());
    }

    // ---- keys and types ----

    [Fact]
    public void Types_AreKeptApartAndNeverConverted()
    {
        var store = Open();
        // A key has one type at a time. Reading it as the other type gives the caller's default,
        // here 7, and not 3 converted to a float.
        store.SetInt("Best", 3);
        Assert.Equal(7f, store.GetFloat("Best", 7f));
        Assert.Equal(3, store.GetInt("Best", 9));

        store.SetFloat("Best", 2.5f);
        Assert.Equal(9, store.GetInt("Best", 9));
        Assert.Equal(2.5f, store.GetFloat("Best", 7f));

        // Goes from int to float and back to int. Only the last write may be left in the file, or
        // Count would turn up in both sections after a reload.
        store.SetInt("Count", 4);
        store.SetFloat("Count", 4f);
        store.SetInt("Count", 5);
        store.Flush();

        var reloaded = Open();
        Assert.Equal(2.5f, reloaded.GetFloat("Best"));
        Assert.Equal(-1, reloaded.GetInt("Best", -1));
        Assert.Equal(5, reloaded.GetInt("Count"));
        Assert.Equal(-1f, reloaded.GetFloat("Count", -1f));
        string json = File.ReadAllText(PrefsPath);
        Assert.False(Section(json, "ints").TryGetProperty("Best", out _));
        Assert.False(Section(json, "floats").TryGetProperty("Count", out _));
    }

    [Fact]
    public void Keys_BuiltAtRunTimeMatchTheSameLiteral()
    {
        // With a null path the store works in memory and needs no file.
        var store = new PreferenceStore(null);
        int car = 1, level = 2;
        // Builds "Car12" as a new string object, so the lookups below succeed only if keys are
        // compared by content.
        store.SetInt("Car" + car + level, 5);

        Assert.Equal(5, store.GetInt("Car12"));
        Assert.True(store.HasKey("Car12"));
        Assert.False(store.HasKey("Car1"));
    }

    [Theory]
    [InlineData("CarMinutes10", "CarMinutes1")]
    [InlineData("Coins", "coins")]
    [InlineData("Car1", "Car1 ")]
    [InlineData("Level", "Levél")]
    public void Keys_ThatDifferAtAllAreDifferentKeys(string a, string b)
    {
        var store = Open();
        // If the two keys were taken for one, the second write would replace the first and a would
        // read 2.
        store.SetInt(a, 1);
        store.SetInt(b, 2);
        store.Flush();

        // Checks the live store and a reloaded one, because keys could also be merged on their way
        // through the file.
        foreach (var s in new[] { store, Open() })
        {
            Assert.Equal(1, s.GetInt(a));
            Assert.Equal(2, s.GetInt(b));
        }
    }

    [Fact]
    public void NullKey_ReadsAsAbsentAndWritesAreIgnoredWithAWarning()
    {
        var store = new PreferenceStore(null);
        using var cap = Log.Capture();

        Assert.Equal(4, store.GetInt(null!, 4));
        Assert.Equal(2f, store.GetFloat(null!, 2f));
        Assert.False(store.HasKey(null!));
        store.SetInt(null!, 1);
        store.SetFloat(null!, 1f);

        // One warning for each of the two writes. The three reads before them log nothing.
        Assert.Equal(2, cap.Count(LogLevel.Warning));
        Assert.False(store.IsDirty);
    }

    // ---- damaged files ----

    public static TheoryData<byte[]> HopelessFiles => new()
    {
        new byte[] { 0x00, 0xFF, 0x13, 0x37, 0x80, 0x81 },
        Encoding.UTF8.GetBytes("{ \"version\": 1, \"ints\": { \"Coins\": 1"),
        Encoding.UTF8.GetBytes("[1, 2, 3]"),
        Encoding.UTF8.GetBytes("null"),
        Encoding.UTF8.GetBytes("\"Coins\""),
        Array.Empty<byte>(),
        new byte[] { (byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}' },   // invalid UTF-8
    };

    /// <summary>
    /// No entry can be saved from any of these. Even the cut file with Coins in it yields none, as
    /// its 1 could be the start of a longer number.
    /// </summary>
    [Theory]
    [MemberData(nameof(HopelessFiles))]
    public void Load_OfAnUnreadableFileKeepsItAsideAndStartsEmpty(byte[] content)
    {
        File.WriteAllBytes(PrefsPath, content);
        using var cap = Log.Capture();

        var store = Open();

        Assert.False(store.HasKey("Coins"));
        Assert.Equal(3, store.GetInt("Coins", 3));
        var aside = Assert.Single(AsideFiles());
        // Compared as bytes, because some of the contents are not valid text and would change when
        // decoded.
        Assert.Equal(content, File.ReadAllBytes(aside));
        // With nothing saved there is nothing to write back, so the path stays empty until the
        // next save.
        Assert.False(File.Exists(PrefsPath));
        Assert.True(cap.Contains(LogLevel.Warning, PrefsPath));
        Assert.True(cap.Contains(LogLevel.Warning, aside));
        Assert.Equal(0, cap.Count(LogLevel.Error));
    }

    /// <summary>
    /// Each case has one flaw beside two good entries. 3000000000 is above the int maximum of
    /// 2147483647 and 1e39 is above the float maximum of about 3.4e38. A repeated key counts as
    /// damage even with equal values, and so do an unknown section and a version that isn't a
    /// number.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"ints\":{\"Coins\":12,\"Bad\":\"x\"},\"floats\":{\"Time\":20.5}}")]
    [InlineData("{\"version\":1,\"ints\":{\"Coins\":12,\"Bad\":3000000000},\"floats\":{\"Time\":20.5}}")]
    [InlineData("{\"version\":1,\"ints\":{\"Coins\":12,\"Bad\":1.5},\"floats\":{\"Time\":20.5}}")]
    [InlineData("{\"version\":1,\"ints\":{\"Coins\":12,\"Bad\":null},\"floats\":{\"Time\":20.5}}")]
    [InlineData("{\"version\":1,\"ints\":{\"Coins\":12},\"floats\":{\"Time\":20.5,\"Bad\":1e39}}")]
    [InlineData("{\"version\":1,\"ints\":{\"Coins\":12},\"floats\":{\"Time\":20.5,\"Bad\":[1]}}")]
    [InlineData("{\"version\":1,\"ints\":{\"Coins\":12},\"floats\":{\"Time\":20.5,\"Bad\":\"fast\"}}")]
    [InlineData("{\"version\":1,\"ints\":{\"Coins\":12,\"Coins\":12},\"floats\":{\"Time\":20.5}}")]
    [InlineData("{\"version\":1,\"ints\":{\"Coins\":12},\"floats\":{\"Time\":20.5},\"strings\":{\"Bad\":\"x\"}}")]
    [InlineData("{\"version\":\"one\",\"ints\":{\"Coins\":12},\"floats\":{\"Time\":20.5}}")]
    public void Load_OfAPartlyBadFileKeepsTheGoodEntriesAndTheOriginal(string content)
    {
        File.WriteAllText(PrefsPath, content);
        using var cap = Log.Capture();

        var store = Open();

        Assert.Equal(12, store.GetInt("Coins"));
        Assert.Equal(20.5f, store.GetFloat("Time"));
        Assert.False(store.HasKey("Bad"));
        var aside = Assert.Single(AsideFiles());
        Assert.Equal(content, File.ReadAllText(aside));
        // The warning has to name the copy, so that a reader of the log can find the original.
        Assert.True(cap.Contains(LogLevel.Warning, aside));

        // The survivors are written back as a clean file at once.
        Assert.False(store.IsDirty);
        // Drops the warnings of the first load, so the check at the end sees only what the reload
        // logs.
        cap.Clear();
        var reloaded = Open();
        Assert.Equal(12, reloaded.GetInt("Coins"));
        Assert.Equal(20.5f, reloaded.GetFloat("Time"));
        Assert.Empty(cap.Entries);
    }

    [Fact]
    public void Load_KeepsEveryDamagedFileWhenNamesWouldClash()
    {
        File.WriteAllText(PrefsPath, "first");
        // Moves "first" aside and leaves the path free. The second damaged file follows at once,
        // so a name that repeats within a short time would overwrite the first copy.
        Open();
        File.WriteAllText(PrefsPath, "second");
        Open();

        // Sorted because the order in which GetFiles returns names is not guaranteed.
        var contents = AsideFiles().Select(File.ReadAllText).OrderBy(s => s, StringComparer.Ordinal);
        Assert.Equal(new[] { "first", "second" }, contents);
    }

    // ---- saving ----

    [Fact]
    public void MissingFile_IsAnEmptyStoreAndSavingCreatesTheFolders()
    {
        var path = temp.Combine("a", "b", "prefs.json");
        using var cap = Log.Capture();
        var store = new PreferenceStore(path);
        store.Load();

        Assert.False(store.HasKey("Coins"));
        // A clean store must not even create the folders for its file.
        store.FlushIfDirty();
        Assert.False(Directory.Exists(temp.Combine("a")));   // nothing to save yet

        store.SetInt("Coins", 3);
        store.Flush();
        // Load is not called on this store, yet the read must return the saved value.
        Assert.Equal(3, new PreferenceStore(path).GetInt("Coins"));
        Assert.Empty(cap.Entries);
    }

    [Fact]
    public void Flush_LeavesAWholeFileAndNoTempFile()
    {
        // A file with neither a version nor a floats section loads without a warning.
        File.WriteAllText(PrefsPath, "{\"ints\":{\"Coins\":1}}");
        File.WriteAllText(PrefsPath + ".tmp", "left over by a crash {{{");
        using var cap = Log.Capture();
        var store = Open();
        Assert.Equal(1, store.GetInt("Coins"));

        store.SetInt("Coins", 2);
        store.Flush();

        Assert.Equal(2, Section(File.ReadAllText(PrefsPath), "ints").GetProperty("Coins").GetInt32());
        // The stale temp file must be gone as well, whether it was overwritten or deleted.
        Assert.Equal(new[] { PrefsPath }, Directory.GetFiles(temp.Path));
        Assert.Empty(cap.Entries);
    }

    [Fact]
    public void FlushIfDirty_WritesOnlyWhenAValueChanged()
    {
        const string marker = "{\"ints\":{\"Marker\":1}}";
        var store = Open();
        store.SetInt("Coins", 1);
        Assert.True(store.IsDirty);
        store.FlushIfDirty();
        Assert.False(store.IsDirty);
        Assert.Equal(1, Section(File.ReadAllText(PrefsPath), "ints").GetProperty("Coins").GetInt32());

        // Swaps the file behind the store's back. The store doesn't notice, so the marker stays
        // until the store really writes.
        File.WriteAllText(PrefsPath, marker);   // anything written now is visible
        store.FlushIfDirty();
        // Flush also skips the write when nothing has changed.
        store.Flush();
        store.SetInt("Coins", 1);               // the same value is no change
        store.FlushIfDirty();
        Assert.Equal(marker, File.ReadAllText(PrefsPath));

        // The int 1 gives way to the float 1, which makes the store dirty and replaces the marker
        // file.
        store.SetFloat("Coins", 1f);            // the same number as another type is
        store.FlushIfDirty();
        var floats = Section(File.ReadAllText(PrefsPath), "floats");
        Assert.Equal(1f, floats.GetProperty("Coins").GetSingle());
    }

    [Fact]
    public void FlushIfDirty_AllocatesNothingWhenNothingChanged()
    {
        var store = Open();
        store.SetInt("Coins", 1);
        store.SetFloat("Time", 2f);
        store.Flush();
        // Each call runs once before measuring, so one-time work at first use is out of the way.
        store.FlushIfDirty();
        store.GetInt("Coins");
        store.GetFloat("Time");
        store.HasKey("Coins");

        // An allocation in any of the four calls would be repeated 500 times and stand out
        // clearly.
        SteadyAllocation.AssertSettlesToZero(() =>
        {
            for (int i = 0; i < 500; i++)
            {
                store.FlushIfDirty();
                store.GetInt("Coins");
                store.GetFloat("Time");
                store.HasKey("Coins");
            }
        }, "an end-of-frame flush with nothing changed");
    }

    public enum Blocker { ParentIsAFile, PathIsAFolder }

    [Theory]
    [InlineData(Blocker.ParentIsAFile)]
    [InlineData(Blocker.PathIsAFolder)]
    public void UnwritableLocation_IsReportedOnceAndTheStoreRunsOnInMemory(Blocker blocker)
    {
        string path;
        if (blocker == Blocker.ParentIsAFile)
        {
            // A folder named blocker can't be created where a file has that name, so the save has
            // no place to go.
            File.WriteAllText(temp.Combine("blocker"), "");
            path = temp.Combine("blocker", "prefs.json");
        }
        else
        {
            path = PrefsPath;
            // A folder at the path itself can be neither read as the file nor replaced by it.
            Directory.CreateDirectory(path);
        }
        using var cap = Log.Capture();

        var store = new PreferenceStore(path);
        store.Load();
        store.SetInt("Coins", 5);
        store.SetFloat("Time", 1.5f);
        store.FlushIfDirty();
        store.Flush();

        // Two flushes have failed by now, but only the first may log, or a game that saves each
        // frame would flood the log.
        Assert.Equal(1, cap.Count(LogLevel.Error));
        Assert.True(cap.Contains(LogLevel.Error, path));
        Assert.Equal(5, store.GetInt("Coins"));
        Assert.Equal(1.5f, store.GetFloat("Time"));

        // Each round changes the value, so every first FlushIfDirty has something to save and
        // fails again. The last value set is 6 + 4 = 10.
        for (int frame = 0; frame < 5; frame++)
        {
            store.SetInt("Coins", 6 + frame);
            store.FlushIfDirty();
            store.FlushIfDirty();
        }
        store.Flush();

        Assert.Equal(10, store.GetInt("Coins"));
        // Counts entries of all levels since the start, so the load and the later attempts have
        // logged nothing.
        Assert.Single(cap.Entries);
        // The values never reached a file, so the store must not claim to be saved.
        Assert.True(store.IsDirty);
    }
}
