/*
 * Puts PreferenceStore through damaged files, interrupted saves and repairs, odd file system
 * entries and read-only use, with real files in a temporary folder. Most tests prepare prefs.json,
 * open a store on it, and then check three things: the values read, the file left in place and the
 * damaged copies kept beside it. Opening a second store on the same path plays the part of the
 * next game start. Interruptions are made by throwing from the store's StepDone hook, which is
 * called with the name of each finished step.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Storage;

namespace Kerbly.Platform.Tests.Storage;

/// <summary>
/// What the progress file survives: files cut short or garbled, the game killed in the middle of a save or a
/// repair, links, pipes and devices where the files should be, a key given both types by hand, a read-only store.
/// </summary>
public sealed class PreferenceStoreFileSafetyTests : IDisposable
{
    /// <summary>
    /// Each test case gets its own instance from xUnit and so its own folder. The tests that count
    /// or list files depend on nothing else being in it.
    /// </summary>
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private string PrefsPath => temp.Combine("prefs.json");

    /// <summary>
    /// Reads the file afresh on each call, so values found through a second Open have really been
    /// through the disk.
    /// </summary>
    private PreferenceStore Open(bool readOnly = false)
    {
        var store = new PreferenceStore(PrefsPath, readOnly);
        store.Load();
        return store;
    }

    /// <summary>
    /// Damaged files are kept under this prefix with a varying ending, so they are found by
    /// pattern, not by a fixed name.
    /// </summary>
    private string[] AsideFiles() => Directory.GetFiles(temp.Path, "prefs.json.corrupt-*");

    /// <summary>Stands for the game being killed at one step.</summary>
    private sealed class Killed : Exception;

    /// <summary>A file as the game writes it, with entries of every kind.</summary>
    private string WriteTypicalFile()
    {
        // The keys and values must match TypicalEntries, which the cutting test uses to know what
        // to look for.
        var store = Open();
        store.SetInt("Coins", 1250);
        store.SetInt("CarLevelNum", 7);
        store.SetInt("Minus", -42);
        store.SetFloat("CarSeconds0", 20.5f);
        store.SetFloat("Broken", float.NaN);
        store.SetFloat("Tiny", -2.5e-30f);
        store.SetInt("Zed", 3);
        store.Flush();
        return File.ReadAllText(PrefsPath);
    }

    /// <summary>
    /// Ints are held as floats to share one tuple type. These are small enough to be exact, so
    /// casting back to int gives the same number.
    /// </summary>
    private static readonly (string Key, bool IsFloat, float Value)[] TypicalEntries =
    {
        ("Coins", false, 1250), ("CarLevelNum", false, 7), ("Minus", false, -42), ("Zed", false, 3),
        ("CarSeconds0", true, 20.5f), ("Broken", true, float.NaN), ("Tiny", true, -2.5e-30f),
    };

    // ---- damaged files ----

    [Fact]
    public void A_file_cut_short_anywhere_keeps_every_entry_that_is_whole_and_never_a_wrong_value()
    {
        string full = WriteTypicalFile();
        byte[] bytes = Encoding.UTF8.GetBytes(full);
        // How many bytes each entry needs to be whole: a quoted value up to its closing quote, a number up to the
        // byte after it (without it, "12" could be the start of "125").
        var needs = TypicalEntries.ToDictionary(e => e.Key, e =>
        {
            // Skips the opening quote, the key, the closing quote, the colon and the space, key
            // length + 4 characters in all, to land on the value. For Coins that is 9. The keys
            // and values are ASCII, so character positions also serve as byte counts.
            int at = full.IndexOf("\"" + e.Key + "\": ", StringComparison.Ordinal) + e.Key.Length + 4;
            while (full[at] is not (',' or '\n')) at++;
            // Here at is the index of the delimiter. A quoted value is complete with the at bytes
            // before it, a number needs the delimiter as well. If the 7 of CarLevelNum is at index
            // p, then at is p + 1 and p + 2 bytes are needed.
            return full[at - 1] == '"' ? at : at + 1;
        });

        // Each cut leaves at least one byte and removes at least two.
        for (int cut = 1; cut < bytes.Length - 1; cut++)
        {
            // Clears what the previous round left. An older damaged copy would make the
            // Assert.Single below fail.
            foreach (var f in Directory.GetFiles(temp.Path)) File.Delete(f);
            File.WriteAllBytes(PrefsPath, bytes[..cut]);
            using var cap = Log.Capture();
            var store = Open();

            foreach (var (key, isFloat, value) in TypicalEntries)
            {
                bool whole = cut >= needs[key];
                // 99 is not among the stored values, so getting it back means the key is absent.
                // Had a cut after "12" of 1250 been read as 12, Coins would count as present
                // without being whole, and the next assertion would fail.
                bool present = isFloat ? store.GetFloat(key, 99f) is var f && !f.Equals(99f) : store.GetInt(key, 99) != 99;
                Assert.True(whole == present, $"cut at {cut}: {key} whole {whole}, present {present}");
                if (!present) continue;
                // Compares bits, so NaN can be checked like any other value and a nearly equal
                // float doesn't pass.
                if (isFloat) Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(store.GetFloat(key)));
                else Assert.Equal((int)value, store.GetInt(key));
            }
            // The damaged bytes are kept whatever was saved from them.
            Assert.Equal(bytes[..cut], File.ReadAllBytes(Assert.Single(AsideFiles())));
        }
    }

    /// <summary>
    /// In each case Level is broken in another way: no colon, an unclosed bracket, a bare word, a
    /// string without its closing quote. The reader has to find its footing again after it, as
    /// CarID and the floats follow.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"ints\":{\"Coins\":12,\"Level\" 3,\"CarID\":2},\"floats\":{\"Time\":20.5,\u0001\u0002\"Best\":9.25}}")]
    [InlineData("{\"version\":1,\"ints\":{\"Coins\":12,\"Level\":[3,\"CarID\":2},\"floats\":{\"Time\":20.5,\"Best\":9.25,\"Cut\":1")]
    [InlineData("{\"version\":1,\"ints\":{\"Coins\":12,\"Level\":x3,\"CarID\":2 \"floats\":{\"Time\":20.5,\"Best\":9.25}}")]
    [InlineData("{\"version\":1,\"ints\":{\"Coins\":12,\n\"Level\":\"3\n,\"CarID\":2},\"floats\":{\"Time\":20.5,\"Best\":9.25}")]
    public void A_garbled_file_keeps_the_entries_around_the_damage_and_writes_them_back_cleanly(string content)
    {
        File.WriteAllText(PrefsPath, content);
        using var cap = Log.Capture();

        var store = Open();

        Assert.Equal(12, store.GetInt("Coins"));
        Assert.Equal(2, store.GetInt("CarID"));
        Assert.Equal(20.5f, store.GetFloat("Time"));
        Assert.Equal(9.25f, store.GetFloat("Best"));
        Assert.False(store.HasKey("Level"));
        Assert.Equal(content, File.ReadAllText(Assert.Single(AsideFiles())));
        // The four are Coins, CarID, Time and Best. The case ending in "Cut":1 also counts four,
        // because nothing after the 1 shows that the number is complete.
        Assert.True(cap.Contains(LogLevel.Warning, "4 entries could still be read"));
        // The file in place is whole JSON again and gives the same store.
        JsonDocument.Parse(File.ReadAllText(PrefsPath));
        cap.Clear();
        var reloaded = Open();
        Assert.Equal(12, reloaded.GetInt("Coins"));
        Assert.Equal(9.25f, reloaded.GetFloat("Best"));
        Assert.Empty(cap.Entries);
    }

    /// <summary>
    /// These names must match what the store passes to StepDone. For a step that is never reported
    /// nothing is thrown, and the test fails at Assert.Throws.
    /// </summary>
    [Theory]
    [InlineData("temp written")]
    [InlineData("damaged copy kept")]
    [InlineData("replaced")]
    public void The_game_killed_at_any_step_of_a_repair_loses_no_entry(string step)
    {
        string full = WriteTypicalFile();
        // The six characters of the quoted key, the colon, the space and one more make 9, so the
        // text ends right after the minus sign of Tiny. The entries before it stay whole.
        string damaged = full[..(full.IndexOf("\"Tiny\"", StringComparison.Ordinal) + 9)];   // cut inside the floats
        File.WriteAllText(PrefsPath, damaged);

        var dying = new PreferenceStore(PrefsPath) { StepDone = s => { if (s == step) throw new Killed(); } };
        Assert.Throws<Killed>(dying.Load);

        // The next start finds everything the damaged file still held.
        using var cap = Log.Capture();
        var next = Open();
        Assert.Equal(1250, next.GetInt("Coins"));
        Assert.Equal(20.5f, next.GetFloat("CarSeconds0"));
        Assert.True(float.IsNaN(next.GetFloat("Broken")));
        Assert.Equal(-42, next.GetInt("Minus"));
        Assert.Equal(3, next.GetInt("Zed"));
        // Looks for one matching copy and not for exactly one, since the interrupted repair and
        // the next start may each have kept one.
        Assert.Contains(AsideFiles(), f => File.ReadAllText(f) == damaged);
        // A temp file left by the interrupted repair must be gone once the next load is done.
        Assert.Empty(Directory.GetFiles(temp.Path, "*.tmp"));
    }

    [Fact]
    public void A_save_replaces_the_file_by_a_rename_and_leaves_the_old_one_whole_until_then()
    {
        var store = Open();
        store.SetInt("Coins", 1);
        store.Flush();
        string before = File.ReadAllText(PrefsPath);

        // Killed after the new content is on disk under the temp name: the old file is untouched.
        store.SetInt("Coins", 2);
        // Throwing here stops Flush after the temp file is complete and before it takes the place
        // of the old one.
        store.StepDone = s => { if (s == "temp written") throw new Killed(); };
        Assert.Throws<Killed>(store.Flush);
        Assert.Equal(before, File.ReadAllText(PrefsPath));

        // A reader that has the old file open still reads the old bytes: the new file is a new file, not a rewrite.
        store.StepDone = null;
        // Sharing Delete lets the file be replaced on Windows while this handle is open.
        using var old = new FileStream(PrefsPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // The interrupted Flush must not have marked the store as saved, or this one would write
        // nothing and the 2 would be lost.
        store.Flush();
        using var oldReader = new StreamReader(old);
        // Nothing was read before the second Flush, so a rewrite in place would show the new
        // content here.
        Assert.Equal(before, oldReader.ReadToEnd());
        Assert.Equal(2, Open().GetInt("Coins"));
        Assert.Equal(new[] { PrefsPath }, Directory.GetFiles(temp.Path));
    }

    // ---- links, pipes, devices ----

    [Theory]
    [InlineData("prefs.json.tmp")]
    [InlineData("prefs.json.old.tmp")]
    public void A_link_left_at_a_temp_name_never_redirects_the_save(string linkName)
    {
        // The link targets lie in a folder of their own, so any change there can only have come
        // through a link.
        using var outside = new TempFolder();
        string victim = outside.Combine("victim.txt");
        File.WriteAllText(victim, "not yours");
        File.CreateSymbolicLink(temp.Combine(linkName), victim);
        // Also a link to where a file does not exist yet.
        File.CreateSymbolicLink(temp.Combine("prefs.json.dangling.tmp"), outside.Combine("created.txt"));

        var store = Open();
        store.SetInt("Coins", 5);
        store.Flush();

        Assert.Equal("not yours", File.ReadAllText(victim));
        // Writing through the dangling link would have created its target.
        Assert.False(File.Exists(outside.Combine("created.txt")));
        Assert.Equal(5, Open().GetInt("Coins"));
        // Links are not followed here, otherwise a link left at this path could pass for the
        // regular file it points to.
        Assert.Equal(FileKind.Regular, FileSystem.KindOf(PrefsPath, followLinks: false));
    }

    public enum Odd { Pipe, Socket, LinkToDevice }

    [Theory]
    [InlineData(Odd.Pipe)]
    [InlineData(Odd.Socket)]
    [InlineData(Odd.LinkToDevice)]
    public async Task A_pipe_socket_or_device_at_the_file_name_is_set_aside_unopened_and_the_game_starts(Odd odd)
    {
        if (OperatingSystem.IsWindows()) return;
        // Created for all cases but bound only in the socket case, where Bind creates the entry in
        // the file system. It stays open until the test ends.
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        switch (odd)
        {
            case Odd.Pipe:
                using (var mk = Process.Start("mkfifo", PrefsPath)) await mk.WaitForExitAsync();
                // Confirms the set-up, so that the test can't pass on an ordinary or missing file.
                Assert.Equal(FileKind.Pipe, FileSystem.KindOf(PrefsPath));
                break;
            case Odd.Socket:
                socket.Bind(new UnixDomainSocketEndPoint(PrefsPath));
                Assert.Equal(FileKind.Socket, FileSystem.KindOf(PrefsPath));
                break;
            case Odd.LinkToDevice:
                File.CreateSymbolicLink(PrefsPath, "/dev/zero");
                Assert.Equal(FileKind.Device, FileSystem.KindOf(PrefsPath));
                break;
        }
        // Open is synchronous and would block for good if it opened the pipe, so it runs as a task
        // that can be raced against a delay.
        var load = Task.Run(() =>
        {
            using var cap = Log.Capture();
            return (Store: Open(), Logged: cap.Contains(LogLevel.Warning, PrefsPath));
        });
        Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))));
        var (store, logged) = await load;

        Assert.False(store.HasKey("Coins"));
        Assert.True(logged);
        // Checks only that the entry exists under its new name. Reading it here could block on the
        // pipe or never end on the device.
        Assert.Single(AsideFiles());
        store.SetInt("Coins", 3);
        store.Flush();
        Assert.Equal(FileKind.Regular, FileSystem.KindOf(PrefsPath, followLinks: false));
        Assert.Equal(3, Open().GetInt("Coins"));
    }

    // ---- a key with both types ----

    [Fact]
    public void A_key_in_both_sections_keeps_the_entry_of_each_type_until_the_game_writes_it()
    {
        File.WriteAllText(PrefsPath, "{\"version\":1,\"ints\":{\"Coins\":1250,\"Time\":7},\"floats\":{\"Time\":20.5,\"Coins\":3.5}}");
        using var cap = Log.Capture();

        var store = Open();

        Assert.Equal(1250, store.GetInt("Coins"));
        Assert.Equal(20.5f, store.GetFloat("Time"));
        Assert.Equal(7, store.GetInt("Time"));
        // A key in both sections is worth a warning but isn't damage, so no copy is kept.
        Assert.Empty(AsideFiles());
        Assert.True(cap.Contains(LogLevel.Warning, "Coins"));

        // Written by the game, the key has its one type again; the untouched key keeps both through a save.
        store.SetFloat("Time", 19f);
        store.Flush();
        var reloaded = Open();
        Assert.Equal(19f, reloaded.GetFloat("Time"));
        Assert.Equal(-1, reloaded.GetInt("Time", -1));
        Assert.Equal(1250, reloaded.GetInt("Coins"));
        Assert.Equal(3.5f, reloaded.GetFloat("Coins"));
    }

    // ---- read-only ----

    [Fact]
    public void A_read_only_store_reads_the_file_and_never_writes_moves_or_deletes_anything()
    {
        // Coins is whole because a comma follows it. A writable store would repair this file and
        // keep a copy, so any write by the read-only one would show.
        const string damaged = "{\"version\":1,\"ints\":{\"Coins\":12,\"Bad\":";
        File.WriteAllText(PrefsPath, damaged);
        File.WriteAllText(temp.Combine("prefs.json.left.tmp"), "another game's save in progress");
        using var cap = Log.Capture();

        var store = Open(readOnly: true);
        Assert.Equal(12, store.GetInt("Coins"));
        // Changes the value in memory only: the store returns 99 from now on while the file still
        // says 12.
        store.SetInt("Coins", 99);
        store.FlushIfDirty();
        store.Flush();

        Assert.True(store.IsReadOnly);
        Assert.Equal(99, store.GetInt("Coins"));
        Assert.Equal(damaged, File.ReadAllText(PrefsPath));
        // The two are prefs.json and the foreign temp file, so no copy was made and nothing was
        // cleaned up.
        Assert.Equal(2, Directory.GetFiles(temp.Path).Length);
        Assert.Equal(0, cap.Count(LogLevel.Error));
    }
}
