using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quibly.Engine;

/// <summary>
/// The key-value store every saved value of the game lives in: typed int, float and string values
/// under string keys, kept in one readable JSON file, <c>prefs.json</c>, in the data directory:
/// <code>
/// { "ints": { "QUALITY": 50 }, "floats": { "volume": 0.8 }, "strings": { "userInfo": "{...}" } }
/// </code>
/// A key holds one value of one type at a time; setting it with another type changes its type.
/// Reading a key with a getter of another type gives that getter's default (GetInt of a float key
/// gives the default, as does GetFloat of an int key), the same as a missing key.
///
/// Writing: changes only mark the store dirty; the host calls <see cref="Tick"/> every frame, which
/// writes when dirty at most once a second, and <see cref="Save"/> at exit. A write goes to a
/// temporary file in the same directory, is flushed to disk, and then replaces the file, the
/// previous file staying as <c>prefs.json.bak</c>; a crash therefore loses at most a second and
/// never the whole file. A write that fails (disk full, read-only directory) logs an error and
/// keeps the values dirty in memory, so a later write can still store them; it never throws.
///
/// Reading at construction: only a regular file (a link to one will do) of at most
/// <see cref="MaxFileBytes"/> is read, after a byte-order mark if it starts with one. An unreadable
/// file (not JSON, a value of the wrong type, a directory, a device, a named pipe, a link to one or
/// to nothing, an oversize file) is moved aside as <c>prefs.json.corrupt-TIME</c> (a link is moved,
/// never followed), the backup is tried the same way, one error line says what happened, and the
/// store starts with the backup's values (or empty when that fails too). A number out of its type's
/// range costs that value alone, with one error line. A missing file with a backup present is
/// restored from the backup with one warning line. Values that would make a file over the limit are
/// not written (one error line); the file on disk stays as it was.
///
/// Main thread only. A store made with a null directory lives in memory only.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    public const string BackupFileName = "prefs.json.bak";
    public const string TempFileName = "prefs.json.tmp";
    public const string CorruptFilePrefix = "prefs.json.corrupt-";

    /// <summary>The largest file the store reads or writes; a real save takes a few kilobytes.</summary>
    public const int MaxFileBytes = 8 * 1024 * 1024;

    /// <summary>Shortest time between two writes made by <see cref="Tick"/>, in seconds of real time.</summary>
    public const double WriteInterval = 1.0;

    const string IntsKey = "ints";
    const string FloatsKey = "floats";
    const string StringsKey = "strings";

    enum Kind : byte { Int, Float, String }

    readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? Text;

        public Entry(int value) { Kind = Kind.Int; Int = value; Float = 0; Text = null; }
        public Entry(float value) { Kind = Kind.Float; Int = 0; Float = value; Text = null; }
        public Entry(string value) { Kind = Kind.String; Int = 0; Float = 0; Text = value; }

        public bool SameAs(in Entry other) =>
            Kind == other.Kind && Int == other.Int && Text == other.Text &&
            BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float);
    }

    static readonly JsonWriterOptions s_writerOptions = new()
    {
        Indented = true,
        // A local file, never HTML: keep quotes inside stored JSON records readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    static readonly JsonDocumentOptions s_readOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    readonly Dictionary<string, Entry> m_values = new(StringComparer.Ordinal);
    readonly IClock m_clock;
    double m_lastTickWrite = double.NegativeInfinity;
    // The file on disk could not be read and could not be moved aside either: it must not become
    // the backup of the next write.
    bool m_mainFileBad;
    string? m_lastWriteError;

    /// <summary>The directory of the file, or null for a store that lives in memory only.</summary>
    public string? Directory { get; }

    /// <summary>Full path of prefs.json, or null in memory only.</summary>
    public string? FilePath => Directory == null ? null : Path.Combine(Directory, FileName);

    /// <summary>True while some change has not reached the file.</summary>
    public bool IsDirty { get; private set; }

    public int Count => m_values.Count;

    public PreferenceStore(string? directory, IClock? clock = null)
    {
        m_clock = clock ?? SystemClock.Instance;
        Directory = directory == null ? null : Path.GetFullPath(directory);
        if (Directory != null)
            Load();
    }

    // ----- values -----

    public int GetInt(string key, int defaultValue = 0) =>
        m_values.TryGetValue(Check(key), out Entry e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        m_values.TryGetValue(Check(key), out Entry e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        m_values.TryGetValue(Check(key), out Entry e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(value));

    public void SetFloat(string key, float value) => Set(key, new Entry(value));

    /// <summary>Stores the text; null is stored as the empty text.</summary>
    public void SetString(string key, string? value) => Set(key, new Entry(value ?? ""));

    /// <summary>True when the key holds a value of any type.</summary>
    public bool HasKey(string key) => m_values.ContainsKey(Check(key));

    public void DeleteKey(string key)
    {
        if (m_values.Remove(Check(key)))
            IsDirty = true;
    }

    public void DeleteAll()
    {
        if (m_values.Count == 0)
            return;
        m_values.Clear();
        IsDirty = true;
    }

    void Set(string key, Entry entry)
    {
        if (m_values.TryGetValue(Check(key), out Entry old) && old.SameAs(entry))
            return;
        m_values[key] = entry;
        IsDirty = true;
    }

    static string Check(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    // ----- writing -----

    /// <summary>
    /// Called every frame with the real time since start: writes the file when dirty and at
    /// least <see cref="WriteInterval"/> has passed since the last write this made.
    /// </summary>
    public void Tick(double realtimeSeconds)
    {
        if (!IsDirty)
            return;
        // Time that went backwards counts as due.
        if (realtimeSeconds - m_lastTickWrite < WriteInterval && realtimeSeconds >= m_lastTickWrite)
            return;
        m_lastTickWrite = realtimeSeconds;
        Save();
    }

    /// <summary>
    /// Writes the file now when dirty. True when everything is on disk (or there is no file);
    /// false when the write failed, which has been logged and leaves the store dirty.
    /// </summary>
    public bool Save()
    {
        if (!IsDirty)
            return true;
        if (Directory == null)
        {
            IsDirty = false;
            return true;
        }
        try
        {
            WriteFile(Directory);
        }
        catch (Exception e)
        {
            // Whatever the reason, the game goes on and the values stay dirty in memory.
            string reason = e.Message;
            if (reason != m_lastWriteError)
                Log.Error("Preferences could not be written to " + Log.OneLine(FilePath!) + ": " + Log.OneLine(reason) + " (kept in memory; will retry)");
            m_lastWriteError = reason;
            return false;
        }
        if (m_lastWriteError != null)
            Log.Info("Preferences written to " + Log.OneLine(FilePath!) + " again");
        m_lastWriteError = null;
        m_mainFileBad = false;
        IsDirty = false;
        return true;
    }

    void WriteFile(string directory)
    {
        System.IO.Directory.CreateDirectory(directory);
        string main = Path.Combine(directory, FileName);
        string temp = Path.Combine(directory, TempFileName);
        byte[] bytes = Serialize();
        // A file the store could not read back must never replace one it can.
        if (bytes.Length > MaxFileBytes)
            throw new IOException("they would take " + bytes.Length + " bytes, over the 8 MB a save may take; the file on disk is kept");
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            if (File.Exists(main) && !m_mainFileBad)
                File.Replace(temp, main, Path.Combine(directory, BackupFileName), ignoreMetadataErrors: true);
            else
                File.Move(temp, main, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    byte[] Serialize()
    {
        var keys = new List<string>(m_values.Keys);
        keys.Sort(StringComparer.Ordinal);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, s_writerOptions))
        {
            writer.WriteStartObject();
            WriteGroup(writer, IntsKey, Kind.Int, keys);
            WriteGroup(writer, FloatsKey, Kind.Float, keys);
            WriteGroup(writer, StringsKey, Kind.String, keys);
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    void WriteGroup(Utf8JsonWriter writer, string name, Kind kind, List<string> sortedKeys)
    {
        writer.WriteStartObject(name);
        foreach (string key in sortedKeys)
        {
            Entry e = m_values[key];
            if (e.Kind != kind)
                continue;
            switch (kind)
            {
                case Kind.Int:
                    writer.WriteNumber(key, e.Int);
                    break;
                case Kind.Float:
                    // JSON has no NaN or infinities; those are kept as their names.
                    if (float.IsFinite(e.Float))
                        writer.WriteNumber(key, e.Float);
                    else
                        writer.WriteString(key, e.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    writer.WriteString(key, e.Text);
                    break;
            }
        }
        writer.WriteEndObject();
    }

    // ----- reading -----

    void Load()
    {
        string directory = Directory!;
        string main = Path.Combine(directory, FileName);
        string backup = Path.Combine(directory, BackupFileName);
        TryDelete(Path.Combine(directory, TempFileName));

        bool mainExists = FileEntry.Exists(main);
        string? mainError = null;
        if (mainExists && TryRead(main, out mainError))
            return;

        string? movedTo = null;
        if (mainExists)
        {
            movedTo = MoveAside(main);
            m_mainFileBad = movedTo == null;
        }
        else if (!FileEntry.Exists(backup))
        {
            return; // a first start
        }

        string what = mainExists
            ? "Preferences file " + Log.OneLine(main) + " could not be read (" + mainError + "); " +
              (movedTo != null ? "moved to " + Log.OneLine(Path.GetFileName(movedTo)) : "it could not be moved aside") + "; "
            : "Preferences file " + Log.OneLine(main) + " is missing; ";

        if (!FileEntry.Exists(backup))
        {
            Log.Error(what + "no backup; starting with empty preferences");
            return;
        }
        if (TryRead(backup, out string? backupError))
        {
            // Write a good main file soon.
            IsDirty = true;
            if (mainExists)
                Log.Error(what + "restored from " + BackupFileName);
            else
                Log.Warning(what + "restored from " + BackupFileName);
            return;
        }
        string? backupMovedTo = MoveAside(backup);
        Log.Error(what + "the backup " + BackupFileName + " could not be read either (" + backupError + ")" +
                  (backupMovedTo != null ? ", moved to " + Log.OneLine(Path.GetFileName(backupMovedTo)) : "") +
                  "; starting with empty preferences");
    }

    // Reads a whole file; on any fault the store keeps no part of it. A number out of its type's
    // range is left out alone, with one error line once the file has been read.
    bool TryRead(string path, out string? error)
    {
        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var dropped = new List<string>();
        try
        {
            error = FileEntry.NotARegularFile(path, out long size);
            if (error != null)
                return false;
            if (size > MaxFileBytes)
            {
                error = OversizeReason(size);
                return false;
            }
            byte[] bytes;
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan))
                bytes = FileEntry.ReadAtMost(stream, MaxFileBytes + 1);
            if (bytes.Length > MaxFileBytes)
            {
                error = OversizeReason(Math.Max(size, bytes.Length));
                return false;
            }
            // Some editors start a UTF-8 file with a byte-order mark; the text is the same.
            int start = bytes.AsSpan().StartsWith(Utf8ByteOrderMark) ? Utf8ByteOrderMark.Length : 0;
            using JsonDocument document = JsonDocument.Parse(bytes.AsMemory(start), s_readOptions);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "not a JSON object";
                return false;
            }
            if (!ReadGroup(root, IntsKey, Kind.Int, values, dropped, out error) ||
                !ReadGroup(root, FloatsKey, Kind.Float, values, dropped, out error) ||
                !ReadGroup(root, StringsKey, Kind.String, values, dropped, out error))
                return false;
        }
        catch (Exception e)
        {
            error = Log.OneLine(e.Message);
            return false;
        }
        m_values.Clear();
        foreach (var pair in values)
            m_values[pair.Key] = pair.Value;
        foreach (string line in dropped)
            Log.Error("Preferences file " + Log.OneLine(path) + ": " + line);
        error = null;
        return true;
    }

    static ReadOnlySpan<byte> Utf8ByteOrderMark => [0xEF, 0xBB, 0xBF];

    static string OversizeReason(long size) => "larger than the 8 MB a save may take (" + size + " bytes)";

    static bool ReadGroup(JsonElement root, string name, Kind kind, Dictionary<string, Entry> into, List<string> dropped, out string? error)
    {
        error = null;
        if (!root.TryGetProperty(name, out JsonElement group))
            return true;
        if (group.ValueKind != JsonValueKind.Object)
        {
            error = "\"" + name + "\" is not an object";
            return false;
        }
        foreach (JsonProperty p in group.EnumerateObject())
        {
            JsonElement v = p.Value;
            switch (kind)
            {
                case Kind.Int when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                    into[p.Name] = new Entry(i);
                    break;
                case Kind.Float when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f):
                    into[p.Name] = new Entry(f);
                    break;
                case Kind.Float when v.ValueKind == JsonValueKind.String && TryParseNamedFloat(v.GetString()!, out float named):
                    into[p.Name] = new Entry(named);
                    break;
                case Kind.String when v.ValueKind == JsonValueKind.String:
                    into[p.Name] = new Entry(v.GetString()!);
                    break;
                // A whole number too big for an int, or any number too big for a float: that value alone is lost.
                case Kind.Int when v.ValueKind == JsonValueKind.Number && IsWholeNumber(v.GetRawText()):
                case Kind.Float when v.ValueKind == JsonValueKind.Number:
                    dropped.Add("the value of \"" + Log.OneLine(p.Name) + "\" in \"" + name + "\" is out of the range of a " + KindName(kind) + "; it is dropped");
                    break;
                default:
                    error = "the value of \"" + Log.OneLine(p.Name) + "\" in \"" + name + "\" is not a valid " + KindName(kind);
                    return false;
            }
        }
        return true;
    }

    static bool IsWholeNumber(string raw)
    {
        int start = raw.StartsWith('-') ? 1 : 0;
        if (raw.Length == start)
            return false;
        for (int i = start; i < raw.Length; i++)
        {
            if (!char.IsAsciiDigit(raw[i]))
                return false;
        }
        return true;
    }

    static bool TryParseNamedFloat(string text, out float value)
    {
        switch (text)
        {
            case "NaN": value = float.NaN; return true;
            case "Infinity": value = float.PositiveInfinity; return true;
            case "-Infinity": value = float.NegativeInfinity; return true;
            default: value = 0; return false;
        }
    }

    static string KindName(Kind kind) => kind switch
    {
        Kind.Int => "32-bit integer",
        Kind.Float => "float",
        _ => "string",
    };

    // Moves an unreadable file out of the way, keeping it for a look later; null when it cannot.
    string? MoveAside(string path)
    {
        string stamp = m_clock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string baseName = Path.GetFileName(path) == BackupFileName
            ? BackupFileName + ".corrupt-" + stamp
            : CorruptFilePrefix + stamp;
        string directory = Path.GetDirectoryName(path)!;
        string target = Path.Combine(directory, baseName);
        for (int n = 1; Path.Exists(target) && n < 1000; n++)
            target = Path.Combine(directory, baseName + "-" + n);
        try
        {
            // A link is moved as it is, never followed.
            if (System.IO.Directory.Exists(path) && new FileInfo(path).LinkTarget == null)
                System.IO.Directory.Move(path, target);
            else
                File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is harmless; the next write replaces it.
        }
    }
}
