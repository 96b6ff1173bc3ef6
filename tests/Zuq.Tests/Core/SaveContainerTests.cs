/*
 * Covers how records are stored as JSON text under a key and read back, including damaged text.
 * Most tests put text into a fresh save, let a StateSaveContainer load it and compare its State
 * with the defaults of DemoRecord. Text that does not read in full is copied to the same key with
 * ".unreadable" added, and the next save writes a good record under the plain key. The last tests
 * cover creating containers from settings and saving them through a manager event.
 */
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.Core;

public sealed class DemoRecord : StateSaveBase
{
    /// <summary>
    /// The initial values are the defaults the tests look for: a count of 3 or the name "fresh"
    /// means the stored text did not supply that field.
    /// </summary>
    public int count = 3;
    public string name = "fresh";
    public List<int> items = new();
    public NotificationState state = NotificationState.UNREQUESTED;
    public DemoInner inner = new();
    /// <summary>
    /// The only field declared nullable. The reader respects this: null is accepted here but counts
    /// as damage in the other reference fields.
    /// </summary>
    public string? note = "note";
}

/// <summary>
/// A nested record, so that faults inside an inner object can be reported by path, such as
/// inner.tags.
/// </summary>
public sealed class DemoInner
{
    public List<string> tags = new();
}

sealed class DemoFeatureSettings : StateSaveFeatureSettings
{
}

public class SaveContainerTests
{
    /// <summary>
    /// Separates absent from unreadable. A missing key, an empty text and {} give defaults without
    /// an error, and an unknown field is ignored. The texts null and [1,2,3] are valid JSON, but
    /// neither is an object, so they are treated like broken text.
    /// </summary>
    public static TheoryData<string?, int, string, bool> ReadingCases => new()
    {
        // stored text (null: never written), expected count, expected name, unreadable
        { null, 3, "fresh", false },
        { "", 3, "fresh", false },
        { "{\"count\":9,\"name\":\"kept\"}", 9, "kept", false },
        { "{\"count\":9,\"unknown\":[1,2]}", 9, "fresh", false },
        { "{}", 3, "fresh", false },
        { "{ not json", 3, "fresh", true },
        { "null", 3, "fresh", true },
        { "[1,2,3]", 3, "fresh", true },
        { "{\"count\":9,\"inner\":{\"tags\":[\"a\"]},\"items\":[1,2]}", 9, "fresh", false },
        // a field declared as maybe null may be null
        { "{\"count\":9,\"note\":null}", 9, "fresh", false },
    };

    [Theory]
    [MemberData(nameof(ReadingCases))]
    public void Stored_records_are_read_tolerantly_and_unreadable_text_is_kept(string? stored, int count, string name, bool unreadable)
    {
        var save = TestSupport.NewSave();
        // A null case leaves the key unwritten, which differs from storing an empty text.
        if (stored != null)
            save.SetStringValue("demo", stored);
        var container = new StateSaveContainer<DemoRecord>("demo", save);
        using var log = Log.Capture();

        container.LoadState();

        Assert.Equal(count, container.State.count);
        Assert.Equal(name, container.State.name);
        if (unreadable)
        {
            var error = Assert.Single(log.Errors);
            Assert.Contains("'demo'", error);
            // The copy must equal the stored text exactly, so nothing of the player's data is lost
            // when a later save replaces the record.
            Assert.Equal(stored, save.GetStringValue("demo.unreadable"));
        }
        else
        {
            Assert.Empty(log.Errors);
            Assert.False(save.HasKey("demo.unreadable"));
        }
    }

    /// <summary>
    /// Here the text is a JSON object with faults in single fields, so the damage is limited to
    /// those. 3000000000 is a proper number but exceeds the int maximum of 2147483647. A bad
    /// element costs its whole list: in [1,"two"] the fault is at index 1 and items takes its
    /// default, while count and name are kept.
    /// </summary>
    public static TheoryData<string, int, string, string[]> DamagedFieldCases => new()
    {
        // stored text, expected count, expected name, "field: reason" of each field that takes its default
        { "{\"count\":\"nine\",\"name\":\"kept\"}", 3, "kept", new[] { "count: holds a text, which does not read as int" } },
        { "{\"count\":3000000000,\"name\":\"kept\"}", 3, "kept", new[] { "count: holds the number 3000000000, which does not read as int" } },
        { "{\"count\":9,\"state\":\"DECLINED\"}", 9, "fresh", new[] { "state: holds a text, which does not read as NotificationState" } },
        { "{\"count\":\"x\",\"name\":5}", 3, "fresh", new[] { "count: holds a text, which does not read as int", "name: holds the number 5, which does not read as string" } },
        // null where the record always holds a value costs that field alone
        { "{\"count\":9,\"items\":null}", 9, "fresh", new[] { "items: holds null" } },
        { "{\"count\":9,\"name\":null}", 9, "fresh", new[] { "name: holds null" } },
        { "{\"count\":9,\"inner\":null}", 9, "fresh", new[] { "inner: holds null" } },
        { "{\"count\":9,\"inner\":{\"tags\":null}}", 9, "fresh", new[] { "inner.tags: holds null" } },
        { "{\"count\":9,\"inner\":{\"tags\":[\"a\",null]}}", 9, "fresh", new[] { "inner.tags: holds a list with null at [1]" } },
        { "{\"count\":9,\"items\":[1,\"two\"],\"name\":\"kept\"}", 9, "kept", new[] { "items: holds a list, which does not read as List<int> (at [1])" } },
    };

    [Theory]
    [MemberData(nameof(DamagedFieldCases))]
    public void A_field_that_cannot_be_read_takes_its_default_with_one_line_and_the_rest_is_kept(string stored, int count, string name, string[] faults)
    {
        var save = TestSupport.NewSave();
        save.SetStringValue("demo", stored);
        var container = new StateSaveContainer<DemoRecord>("demo", save);
        using var log = Log.Capture();

        container.LoadState();

        Assert.Equal(count, container.State.count);
        Assert.Equal(name, container.State.name);
        // Splitting into at most two parts cuts at the first ": " only, leaving the reason whole.
        // The comparison covers order as well, so two faults must give two lines in the sequence
        // listed.
        Assert.Equal(
            faults.Select(f => f.Split(": ", 2)).Select(f =>
                "GameSave: the saved record 'demo' field '" + f[0] + "' could not be read (" + f[1] +
                "); that field takes its default, the record's text is kept under 'demo.unreadable'"),
            log.Errors);
        Assert.Equal(stored, save.GetStringValue("demo.unreadable"));

        // The next save writes the salvaged record, which reads without a word.
        container.SaveState();
        // A second capture starts after the save, and Lines is checked instead of Errors, so a
        // mere notice during the reread would fail as well.
        using var again = Log.Capture();
        var reread = new StateSaveContainer<DemoRecord>("demo", save);
        reread.LoadState();
        Assert.Empty(again.Lines);
        // Comparing the JSON covers the fields that the checks on count and name above leave out.
        Assert.Equal(Records.ToJson(container.State), Records.ToJson(reread.State));
    }

    [Fact]
    public void Unreadable_text_is_kept_once_and_the_next_save_writes_a_good_record()
    {
        var save = TestSupport.NewSave();
        save.SetStringValue("demo", "garbage");
        var container = new StateSaveContainer<DemoRecord>("demo", save);
        container.LoadState();
        // The bad text is still under "demo", so the second load meets it again. It must arrive at
        // the same copy and not start a chain of copies of copies.
        container.LoadState();

        Assert.Equal("garbage", save.GetStringValue("demo.unreadable"));
        Assert.False(save.HasKey("demo.unreadable.unreadable"));

        container.State.count = 11;
        container.SaveState();
        var again = new StateSaveContainer<DemoRecord>("demo", save);
        using var log = Log.Capture();
        again.LoadState();
        Assert.Equal(11, again.State.count);
        Assert.Empty(log.Errors);
        // A good save replaces the text under "demo" only; the kept copy stays available
        // afterwards.
        Assert.Equal("garbage", save.GetStringValue("demo.unreadable"));
    }

    [Fact]
    public void A_record_round_trips_with_lists_in_order_and_enums_as_integers()
    {
        var save = TestSupport.NewSave();
        var container = new StateSaveContainer<DemoRecord>("demo", save);
        container.LoadState();
        container.State.items.AddRange(new[] { 5, 1, 4 });
        container.State.state = NotificationState.DECLINED_REQUESTED;
        container.State.name = "quoted \"name\"";
        container.SaveState();

        string json = save.GetStringValue("demo");
        // DECLINED_REQUESTED is written as 3, so renumbering the enum would change the meaning of
        // existing saves. Spaces are stripped first, so the check does not depend on the JSON
        // layout.
        Assert.Contains("\"state\":3", json.Replace(" ", ""));

        var back = new StateSaveContainer<DemoRecord>("demo", save);
        back.LoadState();
        Assert.Equal(new[] { 5, 1, 4 }, back.State.items);
        Assert.Equal(NotificationState.DECLINED_REQUESTED, back.State.state);
        Assert.Equal("quoted \"name\"", back.State.name);
    }

    [Fact]
    public void A_container_that_never_loaded_does_not_overwrite_the_saved_record()
    {
        var save = TestSupport.NewSave();
        save.SetStringValue("demo", "{\"count\":8}");
        // SaveState does nothing until LoadState has run; otherwise the untouched defaults, with a
        // count of 3, would replace the stored 8.
        new StateSaveContainer<DemoRecord>("demo", save).SaveState();
        Assert.Equal("{\"count\":8}", save.GetStringValue("demo"));
    }

    [Fact]
    public void The_pure_reader_and_the_plain_reader_give_defaults_or_null()
    {
        // LoadJsonOrNew takes the JSON text itself and falls back to a new record, whereas GetJson
        // below takes a key and returns null for both bad and missing text.
        Assert.Equal(3, GameSave.LoadJsonOrNew<DemoRecord>("oops").count);
        Assert.Equal(4, GameSave.LoadJsonOrNew<DemoRecord>("{\"count\":4}").count);
        var save = TestSupport.NewSave();
        save.SetStringValue("bad", "oops");
        Assert.Null(save.GetJson<DemoRecord>("bad"));
        Assert.Null(save.GetJson<DemoRecord>("missing"));
    }

    [Fact]
    public void Plain_values_live_beside_records()
    {
        var save = TestSupport.NewSave();
        Assert.Equal(0, save.GetIntValue("QUALITY"));
        // Adjusting adds to the stored value, and a missing key reads as 0: 0 + 5 - 2 = 3.
        save.AdjustIntValue("QUALITY", 5);
        save.AdjustIntValue("QUALITY", -2);
        Assert.Equal(3, save.GetIntValue("QUALITY"));
        save.SetFloatValue("f", 1.5f);
        Assert.Equal(1.5f, save.GetFloatValue("f"));
        save.ClearSave();
        Assert.False(save.HasKey("QUALITY"));
    }

    [Fact]
    public void Create_refuses_missing_settings_an_empty_key_or_a_missing_store_with_one_line_each()
    {
        var save = TestSupport.NewSave();
        using var log = Log.Capture();

        // The three refusals follow the order of the checks: settings, then key, then save. Each
        // call satisfies one requirement more than the one before, so each message can be tied to
        // one cause.
        Assert.Null(StateSaveContainer<DemoRecord>.Create(null, TestSupport.NewManager(save)));
        Assert.StartsWith("No settings loaded so save container could not be created", Assert.Single(log.Errors));

        Assert.Null(StateSaveContainer<DemoRecord>.Create(new DemoFeatureSettings(), TestSupport.NewManager(save)));
        Assert.Equal("No name supplied for saveKey so save container could not be created", log.Errors.Last());

        Assert.Null(StateSaveContainer<DemoRecord>.Create(new DemoFeatureSettings { saveKey = "k" }, TestSupport.NewManager()));
        Assert.Equal("Required property save not found", log.Errors.Last());
        // Three failed calls leave exactly three lines, so a refusal stops at the first missing
        // thing and does not go on to report others.
        Assert.Equal(3, log.Errors.Count());
    }

    [Fact]
    public void Containers_made_from_settings_all_write_on_one_game_save()
    {
        var save = TestSupport.NewSave();
        var manager = TestSupport.NewManager(save);
        var a = StateSaveContainer<DemoRecord>.Create(new DemoFeatureSettings { saveKey = "a" }, manager)!;
        var b = StateSaveContainer<DemoRecord>.Create(new DemoFeatureSettings { saveKey = "b" }, manager)!;
        a.LoadState();
        b.LoadState();
        a.State.count = 1;
        b.State.count = 2;
        // Loading and changing a state write nothing by themselves; the key first appears on a
        // save.
        Assert.False(save.HasKey("a"));

        // Neither container is told to save directly. Both write because Create ties them to this
        // manager's event, and each must keep to its own key.
        manager.BroadcastGameFeatureEvent(GameFeatureEventTypes.OnGameSaved, this);

        Assert.Equal(1, save.GetJson<DemoRecord>("a")!.count);
        Assert.Equal(2, save.GetJson<DemoRecord>("b")!.count);
    }
}
