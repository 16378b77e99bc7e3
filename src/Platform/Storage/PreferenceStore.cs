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
/// gives the default. (A file edited by hand may give a key both a whole number and a decimal: each is kept and
/// read by its own type until the game writes the key.) The file is read on first use (or by <see cref="Load"/>),
/// and only when it is a regular file. Saving is atomic: a temp file of a fresh name, created exclusively (never
/// through a link someone left there), is written next to the real one, flushed to disk and renamed over it.
/// <para>A damaged file keeps every complete <c>"key": value</c> entry that can still be read, even from a
/// truncated or partly garbled file. The cleaned copy is made first, then the damaged file is kept as
/// "&lt;name&gt;.corrupt-YYYYMMDD-HHMMSS", then the copy takes its place: a crash at any step loses nothing.
/// A file with nothing readable, or a pipe, socket or device in its place, is set aside and the store starts
/// empty.</para>
/// <para>A read-only store (a second game on the same data folder) reads the file and never writes or moves anything.</para>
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
    private readonly bool readOnly;
    private bool loaded;
    private long changes;              // bumped by every write that changes a value
    private long savedChanges;         // the value of 'changes' the file on disk matches
    private long failedChanges = -1;   // the value of 'changes' whose save failed
    private bool problemReported;      // a read/write failure has been logged
    private bool writesBlocked;        // the existing file could not be read or set aside: never overwrite it

    /// <summary>
    /// Creates a store backed by <paramref name="filePath"/>, or held only in memory when it is null. A
    /// <paramref name="readOnly"/> store reads the file but never writes, moves or deletes anything.
    /// </summary>
    public PreferenceStore(string? filePath, bool readOnly = false)
    {
        this.readOnly = readOnly;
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

    /// <summary>True when the store never writes its file (see the constructor).</summary>
    public bool IsReadOnly => readOnly;

    /// <summary>Called with the name of each step of a save or a repair once it is on disk ("temp written",
    /// "damaged copy kept", "replaced"); a test throws from it to stand for the game being killed there.</summary>
    public Action<string>? StepDone { get; set; }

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
        if (key != null && values.TryGetValue(key, out var slot) && slot.HasInt) return slot.Int;
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!loaded) Load();
        if (key != null && values.TryGetValue(key, out var slot) && slot.HasFloat) return BitConverter.Int32BitsToSingle(slot.FloatBits);
        return defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, Slot.OfInt(value));

    /// <summary>Stores <paramref name="value"/> exactly as given, NaN and infinities included.</summary>
    public void SetFloat(string key, float value) => Set(key, Slot.OfFloat(value));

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
        if (writesBlocked || readOnly) return;

        try
        {
            WriteReplacing(FilePath, Serialize().WrittenMemory, keepFirst: null);
        }
        catch (Exception e) when (IsFileError(e))
        {
            failedChanges = changes;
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

    /// <summary>
    /// Writes <paramref name="content"/> to a fresh temp file beside <paramref name="path"/>, flushes it to disk,
    /// runs <paramref name="keepFirst"/> (which must leave <paramref name="path"/> as it is) and renames the temp
    /// file over <paramref name="path"/>. The temp file is gone afterwards, whatever happened. Throws file errors.
    /// </summary>
    private void WriteReplacing(string path, ReadOnlyMemory<byte> content, Action? keepFirst)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = CreateExclusive(path, ".tmp", content);
        try
        {
            StepDone?.Invoke("temp written");
            keepFirst?.Invoke();
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (IsFileError(e))
        {
            TryDelete(temp);
            throw;
        }
        StepDone?.Invoke("replaced");
    }

    /// <summary>
    /// Writes <paramref name="content"/> to a new file named <paramref name="path"/> + a random part +
    /// <paramref name="suffix"/>, which is created exclusively: a file or a link already at that name is never
    /// opened, so the write cannot land anywhere else. Returns the name. Throws file errors.
    /// </summary>
    private static string CreateExclusive(string path, string suffix, ReadOnlyMemory<byte> content)
    {
        for (int attempt = 0; ; attempt++)
        {
            string name = path + "." + Path.GetRandomFileName().Replace(".", "", StringComparison.Ordinal) + suffix;
            try
            {
                using var stream = new FileStream(name, new FileStreamOptions
                {
                    Mode = FileMode.CreateNew,
                    Access = FileAccess.Write,
                    Share = FileShare.None,
                });
                stream.Write(content.Span);
                stream.Flush(flushToDisk: true);
                return name;
            }
            catch (IOException) when (attempt < 8 && (File.Exists(name) || Directory.Exists(name) || FileSystem.KindOf(name, followLinks: false) != FileKind.Missing))
            {
                // Someone took that name first: draw another.
            }
        }
    }

    /// <summary>Removes temp files earlier runs left behind (a crash mid-save); a link there is removed, not followed.</summary>
    private static void RemoveStaleTempFiles(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(dir)) return;
        try
        {
            if (!Directory.Exists(dir)) return;
            foreach (var stale in Directory.EnumerateFiles(dir, Path.GetFileName(path) + "*.tmp"))
                TryDelete(stale);
        }
        catch (Exception e) when (IsFileError(e)) { }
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
                if (slot.HasInt) w.WriteNumber(key, slot.Int);
            }
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var key in keys)
            {
                var slot = values[key];
                if (!slot.HasFloat) continue;
                float f = BitConverter.Int32BitsToSingle(slot.FloatBits);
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
        if (!readOnly) RemoveStaleTempFiles(path);
        var kind = FileSystem.KindOf(path);
        if (kind == FileKind.Missing) return;
        if (kind == FileKind.Directory)
        {
            ReportUnreadable(path, "it is a folder");
            return;
        }
        if (kind is FileKind.Pipe or FileKind.Socket or FileKind.Device)
        {
            // Opening a pipe waits for a writer and a device may never end: it is moved aside unopened.
            SetAside(path, "it is " + FileSystem.Describe(kind) + ", not a file");
            return;
        }

        var fault = FileSystem.TryReadRegularFile(path, MaxFileBytes, out var bytes, out var why);
        switch (fault)
        {
            case FileReadFault.None: break;
            case FileReadFault.Missing: return;
            case FileReadFault.TooLarge:
                SetAside(path, "it is far too large to be a preferences file");
                return;
            case FileReadFault.NotRegular:
                SetAside(path, why ?? "it is not a file");
                return;
            default:
                ReportUnreadable(path, why ?? "unknown error");
                return;
        }

        var parsed = new Dictionary<string, Slot>(StringComparer.Ordinal);
        string? damage = Parse(bytes, parsed, out int dropped);
        if (damage != null)
        {
            parsed.Clear();
            int saved = Salvage(bytes, parsed);
            if (saved == 0)
            {
                SetAside(path, damage);
                return;
            }
            damage += saved == 1 ? "; 1 entry could still be read" : "; " + saved + " entries could still be read";
        }
        else if (dropped > 0)
        {
            damage = dropped == 1 ? "1 entry was unreadable and dropped" : dropped + " entries were unreadable and dropped";
        }

        foreach (var pair in parsed)
        {
            values[pair.Key] = pair.Value;
            if (pair.Value.HasInt && pair.Value.HasFloat)
                Log.Warning("Preferences key \"{0}\" holds both a whole number and a decimal; each is kept and read by its own type.", pair.Key);
        }
        if (damage != null) Repair(path, bytes, damage);
    }

    /// <summary>
    /// Replaces the damaged file by what could be read of it, keeping the damaged bytes beside it. The order makes
    /// every crash harmless: the cleaned copy is written to a temp file first, then the damaged bytes are kept under
    /// a new name, and only then does the cleaned copy take the real name.
    /// </summary>
    private void Repair(string path, byte[] damagedBytes, string reason)
    {
        if (readOnly)
        {
            Log.Warning("Preferences file {0} is damaged ({1}); what could be read is used, the file is left as it is.", path, reason);
            return;
        }
        string? aside = null;
        try
        {
            WriteReplacing(path, Serialize().WrittenMemory, () =>
            {
                aside = KeepCopy(path, damagedBytes);
                StepDone?.Invoke("damaged copy kept");
            });
        }
        catch (Exception e) when (IsFileError(e))
        {
            // The damaged file is the only full record of the player's progress: never overwrite it.
            writesBlocked = true;
            problemReported = true;
            Log.Error("Preferences file {0} is damaged ({1}) and could not be repaired ({2}); progress is kept in memory only.",
                path, reason, e.Message);
            return;
        }
        savedChanges = changes;
        Log.Warning("Preferences file {0} is damaged ({1}); the damaged file was kept as {2}.", path, reason, aside);
    }

    /// <summary>Writes <paramref name="bytes"/> to a new "&lt;path&gt;.corrupt-stamp" file and returns its name.</summary>
    private static string KeepCopy(string path, byte[] bytes)
    {
        string baseName = AsideName(path);
        for (int n = 2; ; n++)
        {
            string name = n == 2 ? baseName : baseName + "-" + (n - 1);
            if (FileSystem.KindOf(name, followLinks: false) != FileKind.Missing) continue;
            try
            {
                using var stream = new FileStream(name, new FileStreamOptions
                {
                    Mode = FileMode.CreateNew,
                    Access = FileAccess.Write,
                    Share = FileShare.None,
                });
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
                return name;
            }
            catch (IOException) when (n < 100 && FileSystem.KindOf(name, followLinks: false) != FileKind.Missing)
            {
                // Taken meanwhile: try the next number.
            }
        }
    }

    private static string AsideName(string path) =>
        path + ".corrupt-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);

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
                                Add(into, entry.Name, Slot.OfInt(i), ref dropped);
                            else
                                dropped++;
                        }
                        break;
                    case "floats":
                        if (section.Value.ValueKind != JsonValueKind.Object) { dropped++; break; }
                        foreach (var entry in section.Value.EnumerateObject())
                        {
                            if (TryReadFloat(entry.Value, out float f))
                                Add(into, entry.Name, Slot.OfFloat(f), ref dropped);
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
        if (!into.TryGetValue(key, out var old))
        {
            into[key] = slot;
            return;
        }
        // The same key in both sections: each type keeps its own entry, so the one of the type the game reads the key
        // as is there. A repeat within one section means the file was edited wrongly: the last one counts.
        bool otherType = (old.HasInt && !old.HasFloat && slot.HasFloat) || (old.HasFloat && !old.HasInt && slot.HasInt);
        into[key] = old.With(slot);
        if (!otherType) dropped++;
    }

    /// <summary>
    /// Reads every complete <c>"key": value</c> entry of the "ints" and "floats" sections out of a file that is not
    /// valid JSON (cut short, or garbled in places), into <paramref name="into"/>. An entry counts only when its
    /// value ends before the file does: a number cut short could be a different number. Returns how many were read.
    /// </summary>
    internal static int Salvage(ReadOnlySpan<byte> text, Dictionary<string, Slot> into)
    {
        const int None = 0, Ints = 1, Floats = 2, Other = 3;
        Span<int> stack = stackalloc int[32];
        int depth = 0;
        int count = 0, ignored = 0;
        int i = 0;
        while (i < text.Length)
        {
            byte c = text[i];
            if (c == '{')
            {
                if (depth < stack.Length) stack[depth] = depth == 0 ? None : Other;
                depth++;
                i++;
                continue;
            }
            if (c == '}')
            {
                if (depth > 0) depth--;
                i++;
                continue;
            }
            if (c != '"')
            {
                i++;
                continue;
            }

            if (!TryReadString(text, ref i, out string? key)) break;   // cut short inside a name
            int j = SkipSpace(text, i);
            if (j >= text.Length) break;
            if (text[j] != ':' || key == null) continue;               // a string that is not a name
            j = SkipSpace(text, j + 1);
            if (j >= text.Length) break;
            int section = depth is > 0 and <= 32 ? stack[depth - 1] : Other;

            if (text[j] == '{')
            {
                // A section opens. The two known ones are found wherever they are, so a lost brace loses nothing.
                int kind = key == "ints" ? Ints : key == "floats" ? Floats : Other;
                if (kind != Other) depth = 1;
                if (depth < stack.Length) stack[depth] = kind;
                depth++;
                i = j + 1;
                continue;
            }
            if (text[j] == '"')
            {
                int k = j;
                if (!TryReadString(text, ref k, out string? value)) break;
                i = k;
                float special = value switch { "NaN" => float.NaN, "Infinity" => float.PositiveInfinity, "-Infinity" => float.NegativeInfinity, _ => 0f };
                if (section == Floats && (value is "NaN" or "Infinity" or "-Infinity")) { Add(into, key, Slot.OfFloat(special), ref ignored); count++; }
                continue;
            }

            int end = j;
            while (end < text.Length && IsNumberByte(text[end])) end++;
            if (end == j) { i = j; continue; }
            if (end >= text.Length) break;                              // the number may have been cut short
            i = end;
            var token = text[j..end];
            if (section == Ints && System.Buffers.Text.Utf8Parser.TryParse(token, out int n, out int used) && used == token.Length)
            {
                Add(into, key, Slot.OfInt(n), ref ignored);
                count++;
            }
            else if (section == Floats && System.Buffers.Text.Utf8Parser.TryParse(token, out float f, out used) && used == token.Length && float.IsFinite(f))
            {
                Add(into, key, Slot.OfFloat(f), ref ignored);
                count++;
            }
        }
        return count;
    }

    private static bool IsNumberByte(byte b) => b is (>= (byte)'0' and <= (byte)'9') or (byte)'-' or (byte)'+' or (byte)'.' or (byte)'e' or (byte)'E';

    private static int SkipSpace(ReadOnlySpan<byte> text, int i)
    {
        while (i < text.Length && text[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') i++;
        return i;
    }

    /// <summary>
    /// Reads the JSON string starting at the quote at <paramref name="i"/> and moves past its closing quote.
    /// False when the text ends first; <paramref name="value"/> is null for a string that does not decode.
    /// </summary>
    private static bool TryReadString(ReadOnlySpan<byte> text, ref int i, out string? value)
    {
        value = null;
        int start = i;
        int k = i + 1;
        while (k < text.Length && text[k] != '"')
        {
            if (text[k] == '\\' && k + 1 < text.Length) k++;
            else if (text[k] == '\n') break;   // names and values never span lines
            k++;
        }
        if (k >= text.Length) return false;
        if (text[k] != '"') { i = k; return true; }
        i = k + 1;
        try
        {
            var reader = new Utf8JsonReader(text[start..i]);
            if (reader.Read()) value = reader.GetString();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            value = null;
        }
        return true;
    }

    private void SetAside(string path, string reason)
    {
        if (readOnly)
        {
            Log.Warning("Preferences file {0} is not usable ({1}); it is left as it is and this game starts without it.", path, reason);
            return;
        }
        string baseName = AsideName(path);
        try
        {
            string aside = baseName;
            for (int n = 2; FileSystem.KindOf(aside, followLinks: false) != FileKind.Missing; n++) aside = baseName + "-" + n;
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

    /// <summary>
    /// One key's value: a whole number, a decimal (kept by its bits so NaN compares equal), or, read from a file that
    /// gave the key both, one of each.
    /// </summary>
    internal readonly record struct Slot(bool HasInt, int Int, bool HasFloat, int FloatBits)
    {
        public static Slot OfInt(int value) => new(true, value, false, 0);
        public static Slot OfFloat(float value) => new(false, 0, true, BitConverter.SingleToInt32Bits(value));

        /// <summary>This slot with the entries of <paramref name="other"/> put in.</summary>
        public Slot With(Slot other) => new(
            HasInt || other.HasInt, other.HasInt ? other.Int : Int,
            HasFloat || other.HasFloat, other.HasFloat ? other.FloatBits : FloatBits);
    }
}
