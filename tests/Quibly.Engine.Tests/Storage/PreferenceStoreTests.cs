/*
 * Tests how PreferenceStore keeps typed values, writes them to prefs.json with a prefs.json.bak
 * behind it, and recovers when either is damaged, missing or not a regular file; the last class
 * tests how the data directory is chosen and created. The usual path is to fill a store in a
 * TempDir, save it, and then open a second store on the same directory or look at the files
 * directly. Log.Capture collects the log lines, whose exact wording and number are part of what is
 * checked. Recovery tests pass a fixed clock, so the names of files moved aside are known in
 * advance.
 */
using System.Text;
using System.Text.Json;

namespace Quibly.Engine.Tests.Storage;

/// <summary>A fresh directory under the system temp folder, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    /// <summary>
    /// The GUID keeps tests that run at the same time apart. The full System.IO.Path is needed
    /// because this property hides the short name inside the class.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quibly-prefs-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Sorted by ordinal value, so a test can compare the complete listing whatever order the file
    /// system returns. Directories and links are listed too, which lets tests catch any leftover.
    /// </summary>
    public string[] Names() => Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// Covers what getters return, when the store counts as dirty, and the layout of the saved file.
/// </summary>
public class PreferenceStoreValueTests
{
    [Fact]
    public void Values_of_all_three_types_survive_a_reopen()
    {
        using var dir = new TempDir();
        // About 289,000 characters holding quotes, a non-ASCII letter and backslash escapes, so
        // the string must itself be escaped when it is stored inside the JSON file.
        string bigRecord = "{\"names\":[" + string.Join(",", Enumerable.Range(0, 20000).Select(i => "\"héad " + i + "\\n\"")) + "]}";
        var store = new PreferenceStore(dir.Path);
        store.SetInt("QUALITY", 57);
        store.SetInt("min", int.MinValue);
        store.SetFloat("volume", 0.1f);
        store.SetFloat("tiny", float.Epsilon);
        store.SetFloat("nan", float.NaN);
        store.SetFloat("inf", float.NegativeInfinity);
        store.SetFloat("negZero", -0f);
        store.SetString("userInfo", bigRecord);
        store.SetString("empty", "");
        store.SetString("with \"quotes\"", "<tag> & 'x'");
        Assert.True(store.Save());

        var reopened = new PreferenceStore(dir.Path);

        Assert.Equal(10, reopened.Count);
        Assert.Equal(57, reopened.GetInt("QUALITY"));
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        // Bits are compared because a float that went through text could come back as a close
        // neighbour.
        Assert.Equal(BitConverter.SingleToInt32Bits(0.1f), BitConverter.SingleToInt32Bits(reopened.GetFloat("volume")));
        Assert.Equal(float.Epsilon, reopened.GetFloat("tiny"));
        Assert.True(float.IsNaN(reopened.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, reopened.GetFloat("inf"));
        // -0 equals 0 in a float comparison, so only the sign shows that it survived.
        Assert.True(float.IsNegative(reopened.GetFloat("negZero")));
        Assert.Equal(bigRecord, reopened.GetString("userInfo"));
        // GetString gives "" for a missing key as well, so HasKey is what proves that the empty
        // string was stored.
        Assert.True(reopened.HasKey("empty"));
        Assert.Equal("<tag> & 'x'", reopened.GetString("with \"quotes\""));
        // Loading values is not a change; a store just read from a good file has nothing to write.
        Assert.False(reopened.IsDirty);
    }

    [Fact]
    public void The_file_is_readable_json_that_keeps_each_type()
    {
        using var dir = new TempDir();
        var store = new PreferenceStore(dir.Path);
        store.SetInt("b", 1);
        store.SetFloat("a", 2.5f);
        store.SetString("c", "{\"x\":1}");
        store.Save();

        string text = File.ReadAllText(dir.File("prefs.json"));

        // Pins the whole layout: the groups in the order ints, floats, strings, two-space indents,
        // and a final line break. A stored string that is itself JSON stays an escaped string and
        // does not become a nested object. Line ends are normalised first, so the platform's own
        // kind does not matter.
        Assert.Equal(
            "{\n  \"ints\": {\n    \"b\": 1\n  },\n  \"floats\": {\n    \"a\": 2.5\n  },\n  \"strings\": {\n    \"c\": \"{\\\"x\\\":1}\"\n  }\n}\n",
            text.Replace("\r\n", "\n"));
    }

    /// <summary>
    /// A key holds one type at a time: setting it as another type drops the earlier value, as the
    /// rows with two setters show. A null string is stored as "", so the key exists and the default
    /// "def" is not used.
    /// </summary>
    public static TheoryData<Action<PreferenceStore>, int, float, string> Mismatches => new()
    {
        // set the key as one type; what GetInt(k, -1), GetFloat(k, -1), GetString(k, "def") give
        { s => s.SetInt("k", 3), 3, -1f, "def" },
        { s => s.SetFloat("k", 3f), -1, 3f, "def" },
        { s => s.SetString("k", "3"), -1, -1f, "3" },
        { s => { s.SetInt("k", 3); s.SetString("k", "x"); }, -1, -1f, "x" },
        { s => { s.SetString("k", "x"); s.SetFloat("k", 0.5f); }, -1, 0.5f, "def" },
        { s => s.SetString("k", null), -1, -1f, "" },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void A_getter_of_another_type_gives_its_default_before_and_after_a_reopen(Action<PreferenceStore> set, int asInt, float asFloat, string asString)
    {
        using var dir = new TempDir();
        var store = new PreferenceStore(dir.Path);
        set(store);
        store.Save();

        // The same checks run on the live store and on a reopened one, so a value replaced by
        // another type must be gone from the file as well as from memory.
        foreach (var s in new[] { store, new PreferenceStore(dir.Path) })
        {
            Assert.True(s.HasKey("k"));
            Assert.Equal(asInt, s.GetInt("k", -1));
            Assert.Equal(asFloat, s.GetFloat("k", -1f));
            Assert.Equal(asString, s.GetString("k", "def"));
        }
    }

    [Fact]
    public void Missing_keys_give_the_defaults()
    {
        // A null directory makes a store that lives in memory only, enough for tests that need no
        // file.
        var store = new PreferenceStore(null);

        Assert.False(store.HasKey("none"));
        Assert.Equal(0, store.GetInt("none"));
        Assert.Equal(0f, store.GetFloat("none"));
        Assert.Equal("", store.GetString("none"));
        Assert.Equal(4, store.GetInt("none", 4));
    }

    [Fact]
    public void Deletes_reach_the_file()
    {
        using var dir = new TempDir();
        var store = new PreferenceStore(dir.Path);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.SetString("c", "3");
        store.Save();

        store.DeleteKey("a");
        Assert.True(store.IsDirty);
        store.Save();
        var reopened = new PreferenceStore(dir.Path);
        Assert.False(reopened.HasKey("a"));
        Assert.True(reopened.HasKey("b"));

        reopened.DeleteAll();
        reopened.Save();
        // The emptied store is saved as a valid file, so reopening gives no keys and does not fall
        // back to the backup, which still holds earlier values.
        Assert.Equal(0, new PreferenceStore(dir.Path).Count);
    }

    /// <summary>
    /// NaN is the case to watch: it is unequal to itself under ==, so a plain comparison would mark
    /// the store dirty whenever NaN is set again, and Tick would then write for nothing.
    /// </summary>
    [Fact]
    public void Setting_the_same_value_or_deleting_a_missing_key_does_not_dirty_the_store()
    {
        var store = new PreferenceStore(null);
        store.SetInt("a", 1);
        store.SetFloat("f", float.NaN);
        store.Save();

        store.SetInt("a", 1);
        store.SetFloat("f", float.NaN);
        store.DeleteKey("missing");
        Assert.False(store.IsDirty);

        store.SetFloat("f", 0f);
        Assert.True(store.IsDirty);
    }

    [Fact]
    public void A_memory_only_store_saves_without_files()
    {
        var store = new PreferenceStore(null);
        store.SetInt("a", 1);

        // With nowhere to write, Save still reports success and clears the dirty flag, so callers
        // need no special case for a store without a file.
        Assert.True(store.Save());
        Assert.False(store.IsDirty);
        Assert.Null(store.FilePath);
        Assert.Equal(1, store.GetInt("a"));
    }
}

/// <summary>
/// Covers the order of files on disk, the pacing of writes and the behaviour after a failed write.
/// These tests read the files with ReadInt, because opening another store could repair or restore
/// what they want to see.
/// </summary>
public class PreferenceStoreWriteTests
{
    [Fact]
    public void A_write_replaces_the_file_keeps_the_previous_one_as_backup_and_leaves_no_temporary_file()
    {
        using var dir = new TempDir();
        var store = new PreferenceStore(dir.Path);
        store.SetInt("n", 1);
        store.Save();
        // The first save has no earlier file to keep, so no backup appears yet.
        Assert.Equal(new[] { "prefs.json" }, dir.Names());

        store.SetInt("n", 2);
        store.Save();

        Assert.Equal(new[] { "prefs.json", "prefs.json.bak" }, dir.Names());
        Assert.Equal(2, ReadInt(dir.File("prefs.json"), "n"));
        Assert.Equal(1, ReadInt(dir.File("prefs.json.bak"), "n"));

        store.SetInt("n", 3);
        store.Save();
        Assert.Equal(new[] { "prefs.json", "prefs.json.bak" }, dir.Names());
        // Only one generation is kept: after writing 1, 2 and 3, the main file holds 3 and the
        // backup has moved on from 1 to 2.
        Assert.Equal(2, ReadInt(dir.File("prefs.json.bak"), "n"));
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_is_removed_and_not_read()
    {
        using var dir = new TempDir();
        var first = new PreferenceStore(dir.Path);
        first.SetInt("n", 1);
        first.Save();
        // Half a JSON object, as a process that stops in the middle of a write would leave it.
        // Opening the store must delete it and take the value from the finished file.
        File.WriteAllText(dir.File("prefs.json.tmp"), "{\"ints\":{\"n\":");

        var store = new PreferenceStore(dir.Path);

        Assert.Equal(1, store.GetInt("n"));
        Assert.Equal(new[] { "prefs.json" }, dir.Names());
    }

    /// <summary>
    /// Tick takes the current time in seconds. The write at 0.2 sets the earliest time for the next
    /// one to 1.2, so the change made after it waits through 0.7 and 1.19. The interval holds back
    /// writes only; the store stays dirty until the value is out.
    /// </summary>
    [Fact]
    public void Tick_writes_when_dirty_at_most_once_a_second()
    {
        using var dir = new TempDir();
        string file = dir.File("prefs.json");
        var store = new PreferenceStore(dir.Path);

        store.Tick(0.0);
        Assert.False(File.Exists(file));        // nothing to write

        store.SetInt("n", 1);
        store.Tick(0.2);
        Assert.Equal(1, ReadInt(file, "n"));   // the first change goes out at once
        Assert.False(store.IsDirty);

        store.SetInt("n", 2);
        store.Tick(0.7);
        store.Tick(1.19);
        Assert.Equal(1, ReadInt(file, "n"));   // less than a second since the last write
        Assert.True(store.IsDirty);

        store.Tick(1.2);
        Assert.Equal(2, ReadInt(file, "n"));

        // Removing the file makes any write visible: if the clean store wrote at 5.0, the file
        // would be back.
        File.Delete(file);
        store.Tick(5.0);
        Assert.False(File.Exists(file));        // clean: no write

        store.SetInt("n", 3);
        store.Tick(5.5);
        Assert.Equal(3, ReadInt(file, "n"));   // long after the last write
    }

    [Fact]
    public void Save_writes_at_once_regardless_of_the_tick_interval()
    {
        using var dir = new TempDir();
        var store = new PreferenceStore(dir.Path);
        store.SetInt("n", 1);
        store.Tick(10.0);
        store.SetInt("n", 2);
        // Only 0.1 s after the write at 10.0, so this tick leaves the value 2 unwritten and the
        // Save below has real work to do.
        store.Tick(10.1);

        Assert.True(store.Save());

        Assert.Equal(2, ReadInt(dir.File("prefs.json"), "n"));
    }

    /// <summary>
    /// One failed Save and two ticks yield a single error line, so a lasting fault does not fill
    /// the log. The values stay readable in memory and the store stays dirty, which is what lets a
    /// later tick write them.
    /// </summary>
    [Fact]
    public void A_failed_write_is_logged_once_keeps_the_values_and_succeeds_later()
    {
        using var dir = new TempDir();
        // A file where the data directory should be makes every write fail.
        string blocker = dir.File("blocked");
        File.WriteAllText(blocker, "");
        string dataDir = Path.Combine(blocker, "data");
        using var log = Log.Capture();
        var store = new PreferenceStore(dataDir);
        store.SetInt("coins", 120);
        store.SetString("userInfo", "{\"id\":\"u\"}");

        Assert.False(store.Save());
        store.Tick(1.0);
        store.Tick(2.0);

        Assert.True(store.IsDirty);
        Assert.Equal(120, store.GetInt("coins"));
        string error = Assert.Single(log.Errors);
        Assert.StartsWith("Preferences could not be written to " + Path.Combine(dataDir, "prefs.json") + ": ", error);

        // With the blocking file gone the data directory can be created, and the next tick writes
        // without any call to Save and without another log line.
        File.Delete(blocker);
        store.Tick(3.0);

        Assert.False(store.IsDirty);
        Assert.Single(log.Errors);
        var reopened = new PreferenceStore(dataDir);
        Assert.Equal(120, reopened.GetInt("coins"));
        Assert.Equal("{\"id\":\"u\"}", reopened.GetString("userInfo"));
    }

    [Fact]
    public void A_write_that_fails_midway_leaves_the_old_file_and_no_temporary_file()
    {
        using var dir = new TempDir();
        var store = new PreferenceStore(dir.Path);
        store.SetInt("n", 1);
        store.Save();
        // The temporary file's name taken by a directory: opening it for writing fails.
        Directory.CreateDirectory(dir.File("prefs.json.tmp"));
        using var log = Log.Capture();

        // The store was opened before the directory took the temporary name, so only the write
        // meets the obstacle. Disk and memory then differ on purpose: the file keeps 1 while the
        // store holds 2 and stays dirty.
        store.SetInt("n", 2);
        Assert.False(store.Save());

        Assert.Single(log.Errors);
        Assert.Equal(1, ReadInt(dir.File("prefs.json"), "n"));
        Assert.Equal(2, store.GetInt("n"));
        Assert.True(store.IsDirty);

        Directory.Delete(dir.File("prefs.json.tmp"));
        Assert.True(store.Save());
        Assert.Equal(2, ReadInt(dir.File("prefs.json"), "n"));
        Assert.Equal(new[] { "prefs.json", "prefs.json.bak" }, dir.Names());
    }

    /// <summary>
    /// Reads one value straight from the JSON, with no fallback to a backup and no default. It
    /// throws if the file is not valid JSON, or if the "ints" group or the key is missing, so a
    /// test fails loudly instead of comparing with 0.
    /// </summary>
    internal static int ReadInt(string file, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.GetProperty("ints").GetProperty(key).GetInt32();
    }
}

/// <summary>
/// Covers opening a store whose files are damaged or missing: what is restored, what is moved aside
/// and what is logged.
/// </summary>
public class PreferenceStoreRecoveryTests
{
    /// <summary>
    /// Fixes the time stamp in the names of files moved aside to 20260304-050607.
    /// </summary>
    static readonly ManualClock s_clock = new(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc));

    /// <summary>
    /// Each text makes the whole file count as unreadable: empty or cut-off text, a root or group
    /// of the wrong kind, one value of the wrong type, a fraction among the ints, or text after the
    /// end. A number that is merely out of range is treated more mildly; see OutOfRange in
    /// PreferenceStoreOddFileTests.
    /// </summary>
    public static TheoryData<string> Corruptions => new()
    {
        "",
        "{\"ints\":{\"coins\":12",
        "\0\0\0\0\0\0",
        "[1,2,3]",
        "{\"ints\":[1]}",
        "{\"ints\":{\"coins\":\"12\"}}",
        "{\"ints\":{\"coins\":1.5}}",
        "{\"floats\":{\"v\":true}}",
        "{\"floats\":{\"v\":\"fast\"}}",
        "{\"strings\":{\"s\":5}}",
        "{\"ints\":{}} trailing",
        // The key is quoted in the error line, a newline and all.
        "{\"strings\":{\"user\\nInfo\":5}}",
    };

    /// <summary>
    /// Opens the store anew and saves once, so every call turns the earlier file into the backup.
    /// Calling it with 1 and then 2 leaves coins 2 in prefs.json and coins 1 in prefs.json.bak,
    /// which shows a test where a value came from.
    /// </summary>
    static void WriteGood(TempDir dir, int coins)
    {
        var store = new PreferenceStore(dir.Path);
        store.SetInt("coins", coins);
        store.SetString("name", "n" + coins);
        store.Save();
    }

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void An_unreadable_file_is_moved_aside_and_the_backup_restored_with_one_error_line(string corrupt)
    {
        using var dir = new TempDir();
        WriteGood(dir, 1);
        WriteGood(dir, 2);     // the backup now holds coins 1
        File.WriteAllText(dir.File("prefs.json"), corrupt);
        using var log = Log.Capture();

        var store = new PreferenceStore(dir.Path, s_clock);

        // 1 can only come from the backup, as the main file held 2 before it was overwritten.
        Assert.Equal(1, store.GetInt("coins"));
        Assert.Equal("n1", store.GetString("name"));
        string error = Assert.Single(log.Errors);
        Assert.StartsWith("Preferences file " + dir.File("prefs.json") + " could not be read (", error);
        Assert.EndsWith("; moved to prefs.json.corrupt-20260304-050607; restored from prefs.json.bak", error);
        Assert.DoesNotContain('\n', error);
        Assert.Equal(new[] { "prefs.json.bak", "prefs.json.corrupt-20260304-050607" }, dir.Names());
        // The damaged text is kept unchanged under its new name, so it can still be examined or
        // rescued by hand.
        Assert.Equal(corrupt, File.ReadAllText(dir.File("prefs.json.corrupt-20260304-050607")));

        // A good main file is written next, and the good backup is not replaced by the bad file.
        Assert.True(store.IsDirty);
        // No write has happened in this store yet, so even a tick at time 0 writes at once.
        store.Tick(0);
        Assert.Equal(1, new PreferenceStore(dir.Path).GetInt("coins"));
        Assert.Equal(1, PreferenceStoreWriteTests.ReadInt(dir.File("prefs.json.bak"), "coins"));
    }

    /// <summary>
    /// Both faults must share one error line. Both files are moved aside, which frees their names,
    /// so the empty store can save normally afterwards.
    /// </summary>
    [Fact]
    public void With_both_files_unreadable_the_store_starts_empty_with_one_error_line_and_works()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("prefs.json"), "{bad");
        File.WriteAllText(dir.File("prefs.json.bak"), "also bad");
        using var log = Log.Capture();

        var store = new PreferenceStore(dir.Path, s_clock);

        Assert.Equal(0, store.Count);
        string error = Assert.Single(log.Errors);
        Assert.Contains("moved to prefs.json.corrupt-20260304-050607", error);
        Assert.Contains("the backup prefs.json.bak could not be read either (", error);
        Assert.EndsWith("starting with empty preferences", error);
        Assert.Equal(new[] { "prefs.json.bak.corrupt-20260304-050607", "prefs.json.corrupt-20260304-050607" }, dir.Names());

        store.SetInt("coins", 5);
        Assert.True(store.Save());
        Assert.Equal(5, new PreferenceStore(dir.Path).GetInt("coins"));
    }

    [Fact]
    public void An_unreadable_file_without_a_backup_starts_empty_with_one_error_line()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("prefs.json"), "{bad");
        using var log = Log.Capture();

        var store = new PreferenceStore(dir.Path, s_clock);

        Assert.Equal(0, store.Count);
        // The line ends with the full outcome, so a reader of the log can tell "no backup" from a
        // backup that was bad too.
        Assert.EndsWith("; moved to prefs.json.corrupt-20260304-050607; no backup; starting with empty preferences", Assert.Single(log.Errors));
    }

    /// <summary>
    /// Line breaks in a path are shown as "?" in the log, while the real directory keeps its name.
    /// The first store reports an unreadable file and the second a failed write, so both messages
    /// are checked, with '\n' as well as '\r'.
    /// </summary>
    [Fact]
    public void A_path_with_a_line_break_stays_on_one_log_line()
    {
        using var dir = new TempDir();
        string odd = dir.File("odd\nname");
        Directory.CreateDirectory(odd);
        File.WriteAllText(Path.Combine(odd, "prefs.json"), "{bad");
        string blocked = Path.Combine(odd, "blocked\rdir");
        File.WriteAllText(blocked, "");
        using var log = Log.Capture();

        new PreferenceStore(odd, s_clock);
        var unwritable = new PreferenceStore(Path.Combine(blocked, "data"));
        unwritable.SetInt("coins", 1);
        unwritable.Save();

        var errors = log.Errors.ToArray();
        Assert.Equal(2, errors.Length);
        Assert.All(errors, line => Assert.DoesNotContain(line, c => c is '\n' or '\r'));
        Assert.StartsWith("Preferences file " + dir.File("odd?name"), errors[0]);
        Assert.StartsWith("Preferences could not be written to " + Path.Combine(dir.File("odd?name"), "blocked?dir"), errors[1]);
    }

    [FrozenDirectoryFact]
    public void A_bad_file_that_cannot_be_moved_aside_never_becomes_the_backup()
    {
        using var dir = new TempDir();
        WriteGood(dir, 1);
        WriteGood(dir, 2);
        File.WriteAllText(dir.File("prefs.json"), "{bad");
        using var log = Log.Capture();
        PreferenceStore store;
        // Frozen only while the store opens, so the attempt to move the bad file aside fails and
        // it stays in place under its own name. The finally block must thaw the directory, or
        // TempDir could not delete it.
        FrozenDirectory.Freeze(dir.Path);
        try
        {
            store = new PreferenceStore(dir.Path, s_clock);
        }
        finally
        {
            FrozenDirectory.Thaw(dir.Path);
        }

        Assert.Equal(1, store.GetInt("coins"));
        Assert.EndsWith("; it could not be moved aside; restored from prefs.json.bak", Assert.Single(log.Errors));

        // The bad file still sits at prefs.json, so an ordinary write would turn it into the
        // backup. This save must replace it without that step: the main file becomes 3 and the
        // backup keeps 1.
        store.SetInt("coins", 3);
        Assert.True(store.Save());

        Assert.Equal(3, PreferenceStoreWriteTests.ReadInt(dir.File("prefs.json"), "coins"));
        Assert.Equal(1, PreferenceStoreWriteTests.ReadInt(dir.File("prefs.json.bak"), "coins"));

        // From now on writes rotate as usual.
        store.SetInt("coins", 4);
        store.Save();
        Assert.Equal(3, PreferenceStoreWriteTests.ReadInt(dir.File("prefs.json.bak"), "coins"));
    }

    [FrozenDirectoryFact]
    public void A_frozen_directory_fails_the_write_and_keeps_the_file_as_it_was()
    {
        using var dir = new TempDir();
        WriteGood(dir, 1);
        // Opened before the freeze, so that reading succeeds and only the save is put to the test.
        var store = new PreferenceStore(dir.Path);
        store.SetInt("coins", 2);
        using var log = Log.Capture();
        FrozenDirectory.Freeze(dir.Path);
        try
        {
            Assert.False(store.Save());
        }
        finally
        {
            FrozenDirectory.Thaw(dir.Path);
        }

        Assert.Single(log.Errors);
        Assert.True(store.IsDirty);
        Assert.Equal(new[] { "prefs.json" }, dir.Names());
        Assert.Equal(1, PreferenceStoreWriteTests.ReadInt(dir.File("prefs.json"), "coins"));
        // The same store saves once the directory is thawed; the failure cost neither the value
        // nor the ability to write.
        Assert.True(store.Save());
        Assert.Equal(2, new PreferenceStore(dir.Path).GetInt("coins"));
    }

    /// <summary>
    /// The stamp is only exact to the second and the clock stands still, so both names would be
    /// equal. The second gets "-1" added, and the first file is not overwritten.
    /// </summary>
    [Fact]
    public void A_second_corruption_at_the_same_second_gets_its_own_name()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("prefs.json"), "{bad");
        _ = new PreferenceStore(dir.Path, s_clock);
        File.WriteAllText(dir.File("prefs.json"), "{worse");

        _ = new PreferenceStore(dir.Path, s_clock);

        Assert.Equal(new[] { "prefs.json.corrupt-20260304-050607", "prefs.json.corrupt-20260304-050607-1" }, dir.Names());
        Assert.Equal("{worse", File.ReadAllText(dir.File("prefs.json.corrupt-20260304-050607-1")));
    }

    /// <summary>
    /// A missing main file is reported as a warning, not an error, because the backup supplies the
    /// values. They are one save old: coins 1, not 2.
    /// </summary>
    [Fact]
    public void A_missing_file_with_a_backup_is_restored_with_a_warning()
    {
        using var dir = new TempDir();
        WriteGood(dir, 1);
        WriteGood(dir, 2);
        File.Delete(dir.File("prefs.json"));
        using var log = Log.Capture();

        var store = new PreferenceStore(dir.Path);

        Assert.Equal(1, store.GetInt("coins"));
        Assert.Empty(log.Errors);
        Assert.Equal("Preferences file " + dir.File("prefs.json") + " is missing; restored from prefs.json.bak", Assert.Single(log.Warnings));
    }

    /// <summary>
    /// Neither the directory nor any file exists yet, which is normal for a new user. That must be
    /// told apart from a lost file: no log line, and nothing to write until a value is set.
    /// </summary>
    [Fact]
    public void A_first_start_logs_nothing()
    {
        using var dir = new TempDir();
        using var log = Log.Capture();

        var store = new PreferenceStore(Path.Combine(dir.Path, "new", "data"));

        Assert.Equal(0, store.Count);
        Assert.Empty(log.Lines);
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void Hand_edited_text_with_comments_and_a_group_left_out_reads()
    {
        using var dir = new TempDir();
        // Holds a comment, a trailing comma and an unknown member "extra", and lacks the "floats"
        // and "strings" groups. All of that is accepted, and only QUALITY counts as a value.
        File.WriteAllText(dir.File("prefs.json"), "{ // edited\n \"ints\": { \"QUALITY\": 20, }, \"extra\": 1 }");

        var store = new PreferenceStore(dir.Path);

        Assert.Equal(20, store.GetInt("QUALITY"));
        Assert.Equal(1, store.Count);
    }
}

/// <summary>
/// Covers files that are valid in an unusual way, numbers that do not fit their type, and things at
/// the file's path that are not ordinary files.
/// </summary>
public class PreferenceStoreOddFileTests
{
    static readonly ManualClock s_clock = new(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc));
    /// <summary>
    /// The time of s_clock as it appears in the names of files moved aside; the two must be changed
    /// together.
    /// </summary>
    const string Stamp = "20260304-050607";

    static void WriteGood(TempDir dir, int coins)
    {
        var store = new PreferenceStore(dir.Path);
        store.SetInt("coins", coins);
        store.SetString("name", "n" + coins);
        store.Save();
    }

    // Builds the store in the background so that a read that blocks fails the test instead of hanging it.
    static PreferenceStore Open(TempDir dir)
    {
        // Reading a device such as /dev/zero has no end, and opening a pipe without a writer
        // blocks. Wait gives up after 20 seconds; if the constructor throws, Wait passes the
        // exception on and the test fails with it.
        var opening = Task.Run(() => new PreferenceStore(dir.Path, s_clock));
        Assert.True(opening.Wait(TimeSpan.FromSeconds(20)), "opening the store did not finish");
        return opening.Result;
    }

    [Theory]
    [InlineData("prefs.json")]
    [InlineData("prefs.json.bak")]
    public void A_file_that_starts_with_a_byte_order_mark_is_read(string name)
    {
        using var dir = new TempDir();
        byte[] text = Encoding.UTF8.GetBytes("{\"ints\":{\"coins\":7},\"strings\":{\"name\":\"é\"}}");
        // The mark is put in front by hand as raw bytes. In the backup case prefs.json is absent,
        // so a warning is expected and only the errors are checked to be empty.
        File.WriteAllBytes(dir.File(name), new byte[] { 0xEF, 0xBB, 0xBF }.Concat(text).ToArray());
        using var log = Log.Capture();

        var store = Open(dir);

        Assert.Equal(7, store.GetInt("coins"));
        Assert.Equal("é", store.GetString("name"));
        Assert.Empty(log.Errors);
        Assert.DoesNotContain(dir.Names(), n => n.Contains("corrupt", StringComparison.Ordinal));
    }

    /// <summary>
    /// The numbers lie just outside the range or far outside it: -2147483649 is one below the
    /// smallest int, -3.5e38 is slightly beyond the lowest float, and 1e400 does not even fit a
    /// double. Each text also has lives 3 and name "n", which must survive. A line break in a key
    /// appears as "?" in the message.
    /// </summary>
    public static TheoryData<string, string[]> OutOfRange => new()
    {
        // the file, the line for each value it drops (after "Preferences file PATH: ")
        { "{\"ints\":{\"coins\":3000000000,\"lives\":3},\"strings\":{\"name\":\"n\"}}",
          new[] { "the value of \"coins\" in \"ints\" is out of the range of a 32-bit integer; it is dropped" } },
        { "{\"ints\":{\"coins\":-2147483649,\"lives\":3},\"floats\":{\"v\":0.5},\"strings\":{\"name\":\"n\"}}",
          new[] { "the value of \"coins\" in \"ints\" is out of the range of a 32-bit integer; it is dropped" } },
        { "{\"ints\":{\"lives\":3},\"floats\":{\"v\":0.5,\"big\":1e39,\"small\":-3.5e38},\"strings\":{\"name\":\"n\"}}",
          new[]
          {
              "the value of \"big\" in \"floats\" is out of the range of a float; it is dropped",
              "the value of \"small\" in \"floats\" is out of the range of a float; it is dropped",
          } },
        { "{\"ints\":{\"lives\":3,\"co\\nins\":99999999999999999999},\"floats\":{\"v\":1e400},\"strings\":{\"name\":\"n\"}}",
          new[]
          {
              "the value of \"co?ins\" in \"ints\" is out of the range of a 32-bit integer; it is dropped",
              "the value of \"v\" in \"floats\" is out of the range of a float; it is dropped",
          } },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_number_out_of_range_drops_that_value_alone_with_one_line(string text, string[] lines)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("prefs.json"), text);
        using var log = Log.Capture();

        var store = Open(dir);

        // Compares the complete list in order, so an extra line or a missing one fails too;
        // dropped ints are reported before dropped floats.
        Assert.Equal(lines.Select(l => "Preferences file " + dir.File("prefs.json") + ": " + l), log.Errors);
        Assert.Equal(3, store.GetInt("lives"));
        Assert.Equal("n", store.GetString("name"));
        Assert.False(store.HasKey("coins"));
        Assert.False(store.HasKey("big"));
        // "v" is a valid 0.5 in some rows and dropped in another, so the check accepts a missing
        // key or a finite value. What it rules out is an overflow stored as infinity.
        Assert.All(new[] { "v", "small", "big" }, k => Assert.False(store.HasKey(k) && !float.IsFinite(store.GetFloat(k))));
        // Dropping a value is not treated as damage: the file stays where it is and nothing is
        // moved aside.
        Assert.Equal(new[] { "prefs.json" }, dir.Names());
    }

    /// <summary>
    /// The size in the last row is one byte over the limit: 8 * 1024 * 1024 + 1 = 8388609. It
    /// depends on PreferenceStore.MaxFileBytes, so a change there must be made here too.
    /// </summary>
    public static TheoryData<string, string> OddThings => new()
    {
        // what stands in the file's place, the reason the error line gives
        { "device link", "not a regular file (a character device)" },
        { "directory", "not a regular file (a directory)" },
        { "named pipe", "not a regular file (a named pipe)" },
        { "dangling link", "a link to nothing" },
        { "oversize", "larger than the 8 MB a save may take (8388609 bytes)" },
    };

    /// <summary>
    /// Puts one of the things named in OddThings at the path, which must be free. The links, the
    /// device and the pipe need a Unix-like system.
    /// </summary>
    static void Make(string what, string path)
    {
        switch (what)
        {
            case "device link":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "directory":
                // The inner directory makes it non-empty, so it has to be moved as a whole.
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            case "named pipe":
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", new[] { path }))
                    mkfifo.WaitForExit();
                // The exit code of mkfifo is not looked at; this check is what catches a pipe that
                // was not made.
                Assert.True(Path.Exists(path));
                break;
            case "dangling link":
                File.CreateSymbolicLink(path, path + ".gone");
                break;
            case "oversize":
                // Setting the length gives the file its size without writing 8 MB of content.
                using (var stream = File.Create(path))
                    stream.SetLength(PreferenceStore.MaxFileBytes + 1);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(OddThings))]
    public void Anything_but_a_regular_file_within_the_limit_is_moved_aside_and_the_backup_read(string what, string reason)
    {
        using var dir = new TempDir();
        WriteGood(dir, 1);
        WriteGood(dir, 2);     // the backup now holds coins 1
        File.Delete(dir.File("prefs.json"));
        Make(what, dir.File("prefs.json"));
        using var log = Log.Capture();

        var store = Open(dir);

        Assert.Equal(1, store.GetInt("coins"));
        Assert.Equal(
            "Preferences file " + dir.File("prefs.json") + " could not be read (" + reason + "); moved to prefs.json.corrupt-" + Stamp + "; restored from prefs.json.bak",
            Assert.Single(log.Errors));
        Assert.Equal(new[] { "prefs.json.bak", "prefs.json.corrupt-" + Stamp }, dir.Names());
        // The link itself must be renamed, not followed: under its new name it still points to the
        // device.
        if (what == "device link")
            Assert.Equal("/dev/zero", new FileInfo(dir.File("prefs.json.corrupt-" + Stamp)).LinkTarget);

        store.Tick(0);
        Assert.Equal(1, new PreferenceStore(dir.Path).GetInt("coins"));
    }

    /// <summary>
    /// With no main file, the bad backup is the only source left. The result is one error line and
    /// an empty store, in place of the warning that a usable backup would give.
    /// </summary>
    [Theory]
    [MemberData(nameof(OddThings))]
    public void The_same_holds_for_the_backup(string what, string reason)
    {
        using var dir = new TempDir();
        Make(what, dir.File("prefs.json.bak"));
        using var log = Log.Capture();

        var store = Open(dir);

        Assert.Equal(0, store.Count);
        Assert.Equal(
            "Preferences file " + dir.File("prefs.json") + " is missing; the backup prefs.json.bak could not be read either (" + reason +
            "), moved to prefs.json.bak.corrupt-" + Stamp + "; starting with empty preferences",
            Assert.Single(log.Errors));
        Assert.Equal(new[] { "prefs.json.bak.corrupt-" + Stamp }, dir.Names());
    }

    /// <summary>
    /// A link is judged by what it points to, so one that leads to a regular file is read like the
    /// file itself, unlike the dangling link in OddThings.
    /// </summary>
    [Fact]
    public void A_link_to_a_good_file_is_read_through()
    {
        using var dir = new TempDir();
        using var elsewhere = new TempDir();
        File.WriteAllText(elsewhere.File("saved.json"), "{\"ints\":{\"coins\":5}}");
        File.CreateSymbolicLink(dir.File("prefs.json"), elsewhere.File("saved.json"));
        using var log = Log.Capture();

        Assert.Equal(5, Open(dir).GetInt("coins"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Values_that_would_make_a_file_over_the_limit_are_not_written_over_a_good_file()
    {
        using var dir = new TempDir();
        WriteGood(dir, 1);
        var store = new PreferenceStore(dir.Path);
        // The text alone fills the limit with one byte per character, so the JSON around it and
        // the other values push the file over.
        store.SetString("huge", new string('x', PreferenceStore.MaxFileBytes));
        using var log = Log.Capture();

        Assert.False(store.Save());
        // The second refusal adds no second error line.
        Assert.False(store.Save());

        Assert.StartsWith("Preferences could not be written to " + dir.File("prefs.json") + ": they would take ", Assert.Single(log.Errors));
        Assert.True(store.IsDirty);
        Assert.Equal(1, new PreferenceStore(dir.Path).GetInt("coins"));
        // Removing the large value is enough to recover; the same store then writes again.
        store.DeleteKey("huge");
        Assert.True(store.Save());
    }
}

/// <summary>
/// Covers DataDirectory, which picks the folder to store data in, creates it and opens a log there.
/// </summary>
public class DataDirectoryTests
{
    /// <summary>
    /// The option wins and is used as given, while a folder from the environment gets "quibly"
    /// appended. An empty value counts as unset, and a relative XDG_DATA_HOME is ignored in favour
    /// of the home folder.
    /// </summary>
    [Theory]
    [InlineData("/given/dir", "/xdg", "/home/u", "/given/dir")]
    [InlineData(null, "/xdg", "/home/u", "/xdg/quibly")]
    [InlineData("", "/xdg", "/home/u", "/xdg/quibly")]
    [InlineData(null, "", "/home/u", "/home/u/.local/share/quibly")]
    [InlineData(null, null, "/home/u", "/home/u/.local/share/quibly")]
    [InlineData(null, "relative/xdg", "/home/u", "/home/u/.local/share/quibly")]
    public void Resolves_option_then_xdg_then_home(string? option, string? xdg, string? home, string expected)
    {
        // Resolve asks this table through a function, so the test leaves the real environment of
        // the process alone.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };

        Assert.Equal(expected, DataDirectory.Resolve(option, name => env.GetValueOrDefault(name)));
    }

    [Fact]
    public void A_relative_option_is_made_absolute()
    {
        // A relative option is taken from the current directory; the lookup answers "/unused" to
        // any name, and that must not show up in the result.
        Assert.Equal(Path.GetFullPath("saves"), DataDirectory.Resolve("saves", _ => "/unused"));
    }

    [Fact]
    public void Ensure_creates_nested_directories_and_reports_one_that_cannot_be_made()
    {
        using var dir = new TempDir();
        string nested = Path.Combine(dir.Path, "a", "b");
        File.WriteAllText(dir.File("file"), "");
        // A path below a plain file, so no directory can be created there.
        string impossible = Path.Combine(dir.File("file"), "sub");
        using var log = Log.Capture();

        Assert.True(DataDirectory.Ensure(nested));
        Assert.True(Directory.Exists(nested));
        Assert.False(DataDirectory.Ensure(impossible));
        Assert.StartsWith("Data directory " + impossible + " could not be created: ", Assert.Single(log.Errors));

        // OpenLog fails for the same directory and adds its own error line, which makes two.
        Assert.False(DataDirectory.OpenLog(impossible));
        Assert.Equal(2, log.Errors.Count());
    }
}
