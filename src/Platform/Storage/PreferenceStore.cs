using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Kerbly.Platform.Diagnostics;

namespace Kerbly.Platform.Storage;

/// <summary>
/// The player's saved progress: named ints and floats kept in memory and written to a JSON file,
/// <c>{ "version": 1, "ints": { ... }, "floats": { ... } }</c>.
/// </summary>
/// <remarks>
/// Keys are exact (ordinal, case-sensitive) and each holds one value of one type; reading it as the other type
/// gives the default. The file is read on first use (or by <see cref="Load"/>). Saving is atomic: a temp file
/// next to the real one is written, flushed to disk and renamed over it.
/// <para>A damaged file is moved aside to "&lt;name&gt;.corrupt-YYYYMMDD-HHMMSS" and reported. Entries that are
/// still readable are kept and the rest dropped; the cleaned store is written back at the next flush. When the
/// whole file is unreadable the store starts empty.</para>
/// <para>When the file cannot be written the store reports it once and keeps working in memory; a failed save
/// is retried silently after the next change, and once more by <see cref="Flush"/>. Nothing here throws.
/// Not thread-safe: use it from the game thread.</para>
/// </remarks>
public sealed class PreferenceStore
{
    private const int FormatVersion = 1;
    private const long MaxFileBytes = 16L * 1024 * 1024;

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = true,
        // The file is for people to read, not for a browser: keep key names as typed.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Dictionary<string, Slot> values = new(StringComparer.Ordinal);
    private bool loaded;
    private long changes;              // bumped by every write that changes a value
    private long savedChanges;         // the value of 'changes' the file on disk matches
    private long failedChanges = -1;   // the value of 'changes' whose save failed
    private bool problemReported;      // a read/write failure has been logged
    private bool writesBlocked;        // the existing file could not be read or set aside: never overwrite it

    /// <summary>Creates a store backed by <paramref name="filePath"/>, or held only in memory when it is null.</summary>
    public PreferenceStore(string? filePath)
    {
        if (filePath == null) return;
        try
        {
            FilePath = Path.GetFullPath(filePath);
        }
        catch (Exception e) when (IsPathError(e))
        {
            Log.Warning("Preferences path '{0}' is not usable ({1}); progress is kept in memory only.", filePath, e.Message);
        }
    }

    /// <summary>The full path of the backing file, or null for a store held only in memory.</summary>
    public string? FilePath { get; }

    /// <summary>True when something changed since the last successful save.</summary>
    public bool IsDirty => changes != savedChanges;

    /// <summary>Reads the file if that has not happened yet; later calls do nothing.</summary>
    public void Load()
    {
        if (loaded) return;
        loaded = true;
        if (FilePath != null) ReadFile(FilePath);
    }

    public bool HasKey(string key)
    {
        if (!loaded) Load();
        return key != null && values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!loaded) Load();
        if (key != null && values.TryGetValue(key, out var slot) && !slot.IsFloat) return slot.Bits;
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!loaded) Load();
        if (key != null && values.TryGetValue(key, out var slot) && slot.IsFloat) return BitConverter.Int32BitsToSingle(slot.Bits);
        return defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Slot(false, value));

    /// <summary>Stores <paramref name="value"/> exactly as given, NaN and infinities included.</summary>
    public void SetFloat(string key, float value) => Set(key, new Slot(true, BitConverter.SingleToInt32Bits(value)));

    /// <summary>Saves when something changed since the last save. Called once at the end of every frame.</summary>
    public void FlushIfDirty()
    {
        if (changes == savedChanges || changes == failedChanges) return;
        Save();
    }

    /// <summary>Saves when anything is unsaved, retrying a save that failed before. Called on quit.</summary>
    public void Flush()
    {
        if (changes == savedChanges) return;
        Save();
    }

    private void Set(string key, Slot slot)
    {
        if (key == null)
        {
            Log.Warning("A preference write without a key was ignored.");
            return;
        }
        if (!loaded) Load();
        if (values.TryGetValue(key, out var old) && old == slot) return;
        values[key] = slot;
        changes++;
    }

    private void Save()
    {
        if (!loaded) Load();
        if (FilePath == null)
        {
            savedChanges = changes;
            return;
        }
        if (writesBlocked) return;

        string temp = FilePath + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var json = Serialize();
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(json.WrittenSpan);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (IsFileError(e))
        {
            failedChanges = changes;
            TryDelete(temp);
            if (!problemReported)
            {
                problemReported = true;
                Log.Error("Cannot save progress to {0} ({1}); it is kept in memory only.", FilePath, e.Message);
            }
            return;
        }

        savedChanges = changes;
        failedChanges = -1;
        if (problemReported)
        {
            problemReported = false;
            Log.Info("Progress is saved to {0} again.", FilePath);
        }
    }

    private ArrayBufferWriter<byte> Serialize()
    {
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal);

        var buffer = new ArrayBufferWriter<byte>(256 + keys.Count * 32);
        using (var w = new Utf8JsonWriter(buffer, WriteOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("ints");
            foreach (var key in keys)
            {
                var slot = values[key];
                if (!slot.IsFloat) w.WriteNumber(key, slot.Bits);
            }
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var key in keys)
            {
                var slot = values[key];
                if (!slot.IsFloat) continue;
                float f = BitConverter.Int32BitsToSingle(slot.Bits);
                // JSON has no NaN or infinity; they are written as the names .NET itself uses.
                if (float.IsFinite(f)) w.WriteNumber(key, f);
                else w.WriteString(key, float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer;
    }

    private void ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            if (Directory.Exists(path))
            {
                ReportUnreadable(path, "it is a folder");
                return;
            }
            var info = new FileInfo(path);
            if (!info.Exists) return;
            if (info.Length > MaxFileBytes)
            {
                SetAside(path, "it is far too large to be a preferences file");
                return;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (IsFileError(e))
        {
            ReportUnreadable(path, e.Message);
            return;
        }

        var parsed = new Dictionary<string, Slot>(StringComparer.Ordinal);
        int dropped;
        string? fault = Parse(bytes, parsed, out dropped);
        if (fault != null)
        {
            SetAside(path, fault);
            return;
        }

        foreach (var pair in parsed) values[pair.Key] = pair.Value;
        if (dropped > 0)
        {
            SetAside(path, dropped == 1 ? "1 entry was unreadable and dropped" : dropped + " entries were unreadable and dropped");
            // What survived is written back so the file is whole again.
            changes++;
        }
    }

    /// <summary>
    /// Reads the file's entries into <paramref name="into"/>. Returns why the whole file is unusable, or null;
    /// <paramref name="dropped"/> counts entries that were skipped (bad values, unknown sections, repeats).
    /// </summary>
    private static string? Parse(byte[] bytes, Dictionary<string, Slot> into, out int dropped)
    {
        dropped = 0;
        var span = bytes.AsMemory();
        if (span.Span.StartsWith("\uFEFF"u8)) span = span[3..];   // editors on Windows like to add a BOM
        if (span.IsEmpty) return "the file is empty";

        try
        {
            using var doc = JsonDocument.Parse(span, ReadOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "the file does not hold a JSON object";

            foreach (var section in root.EnumerateObject())
            {
                switch (section.Name)
                {
                    case "version":
                        if (section.Value.ValueKind != JsonValueKind.Number || !section.Value.TryGetInt32(out int version) || version < 1)
                            dropped++;
                        else if (version > FormatVersion)
                            Log.Warning("Preferences file was written by a newer version of the game (format {0}); reading what this version knows.", version);
                        break;
                    case "ints":
                        if (section.Value.ValueKind != JsonValueKind.Object) { dropped++; break; }
                        foreach (var entry in section.Value.EnumerateObject())
                        {
                            if (entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out int i))
                                Add(into, entry.Name, new Slot(false, i), ref dropped);
                            else
                                dropped++;
                        }
                        break;
                    case "floats":
                        if (section.Value.ValueKind != JsonValueKind.Object) { dropped++; break; }
                        foreach (var entry in section.Value.EnumerateObject())
                        {
                            if (TryReadFloat(entry.Value, out float f))
                                Add(into, entry.Name, new Slot(true, BitConverter.SingleToInt32Bits(f)), ref dropped);
                            else
                                dropped++;
                        }
                        break;
                    default:
                        dropped++;
                        break;
                }
            }
            return null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            into.Clear();
            dropped = 0;
            return "it is not valid JSON: " + e.Message;
        }
    }

    private static bool TryReadFloat(JsonElement element, out float value)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Number:
                // A finite number beyond float range parses as infinity; that is not what was written.
                return element.TryGetSingle(out value) && float.IsFinite(value);
            case JsonValueKind.String:
                switch (element.GetString())
                {
                    case "NaN": value = float.NaN; return true;
                    case "Infinity": value = float.PositiveInfinity; return true;
                    case "-Infinity": value = float.NegativeInfinity; return true;
                }
                break;
        }
        value = 0f;
        return false;
    }

    private static void Add(Dictionary<string, Slot> into, string key, Slot slot, ref int dropped)
    {
        // A key can hold one value only; a repeat (in either section) means the file was edited wrongly.
        if (!into.TryAdd(key, slot))
        {
            into[key] = slot;
            dropped++;
        }
    }

    private void SetAside(string path, string reason)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string baseName = path + ".corrupt-" + stamp;
        try
        {
            string aside = baseName;
            for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = baseName + "-" + n;
            File.Move(path, aside, overwrite: false);
            Log.Warning("Preferences file {0} is damaged ({1}); it was kept as {2}.", path, reason, aside);
        }
        catch (Exception e) when (IsFileError(e))
        {
            // Saving now would destroy the only copy of the player's progress.
            writesBlocked = true;
            problemReported = true;
            Log.Error("Preferences file {0} is damaged ({1}) and could not be set aside ({2}); progress is kept in memory only.",
                path, reason, e.Message);
        }
    }

    private void ReportUnreadable(string path, string reason)
    {
        writesBlocked = true;
        problemReported = true;
        Log.Error("Cannot read preferences file {0} ({1}); progress is kept in memory only.", path, reason);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (IsFileError(e)) { }
    }

    private static bool IsPathError(Exception e) =>
        e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException;

    private static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException || IsPathError(e);

    /// <summary>One stored value: its type and its 32 bits (a float is kept by its bits so NaN compares equal).</summary>
    private readonly record struct Slot(bool IsFloat, int Bits);
}
