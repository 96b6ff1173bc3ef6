/*
 * Checks how records are turned into JSON and back: writing, strict reading, filling an existing
 * object, hooks, exact numbers and salvaging. Many tests read a literal text or a freshly written
 * one and then compare single fields or the whole rewritten text, which covers the stored fields
 * at once. Failures are expected as a null or false result with a reason in the out parameter,
 * except that ToJson throws. Strict reading refuses a text for one bad field, while salvaging
 * leaves that field at its default and lists it as a fault.
 */
using System.Numerics;
using System.Text.Json;

namespace Quibly.Engine.Tests.Records;

using Records = Quibly.Engine.Records;

public class RecordsWritingTests
{
    [Fact]
    public void Writes_stored_fields_by_name_base_first_in_declaration_order()
    {
        string json = Records.ToJson(new FullRecord());

        // The exact text fixes field order, spacing and number form together. The fields of
        // BaseRecord lead, including the private m_secret marked [Saved], and Shade.Mid is written
        // as 5.
        Assert.Equal(
            "{\"baseA\":1,\"m_secret\":\"s\",\"baseB\":2," +
            "\"bigTime\":1099511627776,\"shade\":5,\"items\":[1,2]," +
            "\"leaf\":{\"f\":0.5,\"d\":0.25,\"on\":true},\"arr\":[3],\"leaves\":[],\"text\":\"t\",\"flag\":false}",
            json);
    }

    [Theory]
    [InlineData("cache")]          // [RunTime]
    [InlineData("notSerialized")]  // [NonSerialized]
    [InlineData("Prop")]           // a property
    [InlineData("m_hidden")]       // private, not [Saved]
    [InlineData("m_alsoHidden")]   // protected, not [Saved]
    [InlineData("readOnly")]
    [InlineData("s_static")]
    [InlineData("Constant")]
    [InlineData("callback")]       // a delegate
    public void Leaves_out_fields_that_are_not_stored(string name)
    {
        // Looking the name up in the parsed root object avoids a false match with the same letters
        // inside some value or nested record.
        using var doc = JsonDocument.Parse(Records.ToJson(new FullRecord()));
        Assert.False(doc.RootElement.TryGetProperty(name, out _));
    }

    [Fact]
    public void A_field_redeclared_in_a_derived_class_is_stored_once_with_the_derived_value()
    {
        // HiddenBase declares value before other, yet other comes first here: the hidden base
        // field is dropped and value takes its place among the derived fields.
        Assert.Equal("{\"other\":2,\"value\":10,\"last\":3}", Records.ToJson(new HidingDerived()));
    }

    [Fact]
    public void Json_text_inside_a_string_field_stays_a_readable_string()
    {
        var record = new FullRecord { text = "{\"id\":\"héad<1>\"}" };

        string json = Records.ToJson(record);

        Assert.Contains("\"text\":\"{\\\"id\\\":\\\"héad<1>\\\"}\"", json);
        Assert.Equal(record.text, Records.FromJson<FullRecord>(json, out _)!.text);
    }

    [Fact]
    public void Pretty_text_is_indented_and_reads_back_the_same()
    {
        var record = new FullRecord { baseA = 42 };
        string pretty = Records.ToJson(record, pretty: true);

        Assert.Contains("\n", pretty);
        // Both sides are rewritten in compact form, so only a difference in content, not in white
        // space, can fail this.
        Assert.Equal(Records.ToJson(record), Records.ToJson(Records.FromJson<FullRecord>(pretty, out _)!));
    }

    [Fact]
    public void Null_record_writes_null()
    {
        // Writing accepts null, but the reader does not take the text "null" back as a record.
        Assert.Equal("null", Records.ToJson(null));
    }

    [Fact]
    public void A_reference_cycle_is_reported_not_looped()
    {
        var a = new ChainRecord();
        // One record that points to itself is the smallest cycle.
        a.next = a;

        Assert.False(Records.TryToJson(a, out string json, out string? error));
        // A failed write hands back an empty string and not the part written so far.
        Assert.Equal("", json);
        Assert.StartsWith("Record ChainRecord could not be written: ", error);
        // The same failure reaches the caller of ToJson as an exception, since that method has no
        // error parameter.
        Assert.Throws<InvalidOperationException>(() => Records.ToJson(a));
    }

    [Fact]
    public void A_throwing_write_hook_is_reported()
    {
        Assert.False(Records.TryToJson(new ThrowingHookRecord(), out _, out string? error));
        Assert.Contains("write refused", error);
    }
}

public class RecordsReadingTests
{
    [Fact]
    public void Round_trip_keeps_every_stored_field()
    {
        // Each value differs from the constructor's default, so a field that was skipped on
        // reading would fall back to its default and show up.
        var record = new FullRecord
        {
            baseA = -5,
            baseB = int.MaxValue,
            bigTime = long.MinValue,
            shade = Shade.Deep,
            items = new List<int> { 9, 8, 7 },
            leaf = new Leaf { f = 0.1f, d = 0.1, on = false },
            arr = new[] { 1, 2, 3 },
            leaves = new List<Leaf> { new() { f = 2 }, new() { d = -1 } },
            text = "with \"quotes\" and\nlines",
            flag = true,
        };
        record.SetSecret("hush");

        var back = Records.FromJson<FullRecord>(Records.ToJson(record), out string? error);

        Assert.Null(error);
        Assert.NotNull(back);
        Assert.Equal(Records.ToJson(record), Records.ToJson(back));
        // Two equal texts would not reveal a value that the writer leaves out both times, so
        // several fields are also checked directly.
        Assert.Equal("hush", back.Secret);
        Assert.Equal(new[] { 9, 8, 7 }, back.items);
        Assert.Equal(long.MinValue, back.bigTime);
        Assert.Equal(Shade.Deep, back.shade);
        Assert.Equal(2f, back.leaves[0].f);
    }

    [Fact]
    public void Missing_keys_keep_the_constructor_defaults_and_unknown_keys_are_ignored()
    {
        var back = Records.FromJson<FullRecord>(
            "{\"baseA\":9,\"unknown\":[1,{\"deep\":null}],\"BASEB\":77,\"cache\":100,\"Prop\":\"x\"}", out string? error);

        Assert.Null(error);
        Assert.NotNull(back);
        Assert.Equal(9, back.baseA);
        Assert.Equal(2, back.baseB);        // names match exactly, so BASEB is unknown
        Assert.Equal(7, back.cache);        // run-time field never read
        Assert.Equal("p", back.Prop);       // properties never read
        Assert.Equal("s", back.Secret);
        Assert.Equal(new[] { 1, 2 }, back.items);
        Assert.Equal(0.5f, back.leaf.f);
    }

    [Fact]
    public void Missing_keys_inside_a_nested_record_keep_its_defaults()
    {
        // The text names only d, so f must come from Leaf's own initialiser as 0.5 and not as the
        // type's zero.
        var back = Records.FromJson<FullRecord>("{\"leaf\":{\"d\":4}}", out _)!;

        Assert.Equal(4.0, back.leaf.d);
        Assert.Equal(0.5f, back.leaf.f);
        Assert.True(back.leaf.on);
    }

    [Fact]
    public void Enums_are_integers_and_an_undeclared_value_is_kept()
    {
        Assert.Equal(Shade.Deep, Records.FromJson<NumbersRecord>("{\"shade\":9}", out _)!.shade);
        // 3 lies between Pale (0) and Mid (5) and has no name, yet it is kept as a plain number.
        // An enum name in quotes is refused, and the whole record with it.
        Assert.Equal((Shade)3, Records.FromJson<NumbersRecord>("{\"shade\":3}", out _)!.shade);
        Assert.Null(Records.FromJson<NumbersRecord>("{\"shade\":\"Deep\"}", out string? error));
        Assert.NotNull(error);
    }

    [Fact]
    public void Comments_and_trailing_commas_are_accepted()
    {
        // Standard JSON allows neither comments nor trailing commas, so the reader has to accept
        // them on purpose. The line break is needed to end the first comment.
        var back = Records.FromJson<NumbersRecord>("{ // tuning\n \"i\": 4, /* x */ \"floats\": [1, 2,], }", out string? error);

        Assert.Null(error);
        Assert.Equal(4, back!.i);
        Assert.Equal(new[] { 1f, 2f }, back.floats);
    }

    [Fact]
    public void A_private_parameterless_constructor_is_used_even_beside_a_public_one()
    {
        var back = Records.FromJson<PrivateCtorRecord>("{\"name\":\"n\"}", out string? error);

        Assert.Null(error);
        // The text has no x, so 3 can only come from the field initialiser; a public constructor
        // called with a zero argument would have left 0.
        Assert.Equal(3, back!.x);
        Assert.Equal("n", back.name);
    }

    [Fact]
    public void Value_type_records_and_lists_of_them_round_trip()
    {
        var record = new WithValueTypes
        {
            point = new PointRecord { x = 1, y = -2 },
            position = new Vector3(1.5f, -2, 3),
            points = new() { new PointRecord { x = 5 }, new PointRecord { y = 6 } },
        };

        string json = Records.ToJson(record);
        var back = Records.FromJson<WithValueTypes>(json, out string? error);

        Assert.Null(error);
        // The vector is stored through its public fields X, Y and Z, in that order, and a whole
        // number such as -2 is written without a fraction.
        Assert.Contains("\"position\":{\"X\":1.5,\"Y\":-2,\"Z\":3}", json);
        Assert.Equal(record.point, back!.point);
        Assert.Equal(record.position, back.position);
        Assert.Equal(record.points, back.points);
    }

    [Fact]
    public void The_type_overload_reads_the_same_as_the_generic_one()
    {
        object? back = Records.FromJson(typeof(NumbersRecord), "{\"l\":5}", out string? error);

        Assert.Null(error);
        // IsType demands exactly this type, not a derived one, and returns the value already cast.
        Assert.Equal(5L, Assert.IsType<NumbersRecord>(back).l);
    }

    /// <summary>
    /// The texts are broken JSON, valid JSON that is not an object, values of the wrong kind,
    /// numbers out of range and text after the end. Several sit just past a limit: 256 for a byte,
    /// and 9223372036854775808, one above the largest long. 3000000000 is beyond an int, whose
    /// maximum is 2147483647.
    /// </summary>
    public static TheoryData<string> BadTexts => new()
    {
        "",
        "   ",
        "not json",
        "{\"i\":1",
        "null",
        "[1,2]",
        "42",
        "\"text\"",
        "{\"i\":\"7\"}",
        "{\"i\":1.5}",
        "{\"i\":3000000000}",
        "{\"b\":256}",
        "{\"b\":-1}",
        "{\"ul\":-1}",
        "{\"l\":1e30}",
        "{\"l\":9223372036854775808}",
        "{\"i\":null}",
        "{\"f\":\"fast\"}",
        "{\"floats\":[1,\"a\"]}",
        "{\"floats\":{}}",
        "{\"text\":5}",
        "{\"i\":1}trailing",
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void A_text_that_does_not_read_gives_null_and_a_reason(string json)
    {
        var back = Records.FromJson<NumbersRecord>(json, out string? error);

        // The result is null even when other fields would read, so a caller never gets a
        // half-filled record from strict reading.
        Assert.Null(back);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Null_text_gives_null_and_a_reason()
    {
        Assert.Null(Records.FromJson<NumbersRecord>(null!, out string? error));
        Assert.Equal("no text to read", error);
    }

    [Fact]
    public void Nesting_deeper_than_the_limit_is_reported()
    {
        // Each repeat opens one more nested record, so the text is 200 levels deep and still well
        // formed; only its depth can make it fail.
        string deep = string.Concat(Enumerable.Repeat("{\"next\":", 200)) + "null" + new string('}', 200);

        Assert.Null(Records.FromJson<ChainRecord>(deep, out string? error));
        Assert.Contains("depth", error, StringComparison.OrdinalIgnoreCase);

        // Twenty levels must pass, so the limit can move between 20 and 200 without failing this
        // test.
        string withinLimit = string.Concat(Enumerable.Repeat("{\"next\":", 20)) + "null" + new string('}', 20);
        Assert.NotNull(Records.FromJson<ChainRecord>(withinLimit, out _));
    }

    [Fact]
    public void A_type_without_a_parameterless_constructor_is_reported()
    {
        Assert.Null(Records.FromJson<NoDefaultCtorRecord>("{\"x\":1}", out string? error));
        Assert.Contains("NoDefaultCtorRecord", error);
    }

    [Fact]
    public void A_throwing_constructor_is_reported_with_its_own_message()
    {
        Assert.Null(Records.FromJson<ThrowingCtorRecord>("{}", out string? error));
        // An exception from a constructor called through reflection arrives wrapped in another
        // one, whose general message would not contain this text.
        Assert.Contains("constructor refused", error);
    }

    [Fact]
    public void A_throwing_read_hook_is_reported()
    {
        // The value itself reads well, so the failure comes from the hook alone and still costs
        // the whole record.
        Assert.Null(Records.FromJson<ThrowingHookRecord>("{\"value\":1}", out string? error));
        Assert.Contains("read refused", error);
    }

    [Fact]
    public void The_reason_names_the_faulty_place()
    {
        Records.FromJson<FullRecord>("{\"leaf\":{\"f\":\"x\"}}", out string? error);

        // The path starts at $ for the root and goes down through the field names. Salvaging names
        // the same place as leaf.f, without the root.
        Assert.Contains("$.leaf.f", error);
    }
}

public class RecordsHookTests
{
    [Fact]
    public void Write_hook_runs_before_fields_are_written_and_read_hook_after_they_are_read()
    {
        var record = new HookedRecord { names = { "a", "b", "c" } };

        string json = Records.ToJson(record);
        var back = Records.FromJson<HookedRecord>(json, out _)!;

        // savedCount starts at 0 and only the write hook sets it, so a 3 in the text means the
        // hook ran first.
        Assert.Contains("\"savedCount\":3", json);
        Assert.Equal(new[] { "write" }, record.calls);
        // calls is a run-time field and is not stored, so the new record holds only its own entry.
        // The 3 in it shows that savedCount was set before the hook ran.
        Assert.Equal(new[] { "read:3" }, back.calls);
        Assert.True(back.lookup.SetEquals(new[] { "a", "b", "c" }));
    }

    [Fact]
    public void Nested_records_get_their_own_hooks()
    {
        var record = new HookedRecord();

        var back = Records.FromJson<HookedRecord>(Records.ToJson(record), out _)!;

        // The counters are not stored either, so the write is counted on the old child and the
        // read on the new one.
        Assert.Equal(1, record.child.writes);
        Assert.Equal(1, back.child.reads);
    }
}

public class RecordsPopulateTests
{
    [Fact]
    public void Populate_sets_only_the_named_fields_on_the_same_object()
    {
        // These values differ from the defaults, so a field wrongly reset to its default would be
        // noticed, not just one that was overwritten.
        var target = new FullRecord { baseA = 50, baseB = 60, items = new() { 4 }, cache = 99 };
        target.SetSecret("mine");
        // The old reference is kept to show later that a named nested record is replaced by a new
        // object and not filled in place.
        var leafBefore = target.leaf;

        bool ok = Records.Populate("{\"baseB\":61,\"leaf\":{\"d\":8},\"unknown\":1,\"cache\":0}", target, out string? error);

        Assert.True(ok);
        Assert.Null(error);
        Assert.Equal(50, target.baseA);
        Assert.Equal(61, target.baseB);
        Assert.Equal("mine", target.Secret);
        Assert.Equal(new[] { 4 }, target.items);
        Assert.Equal(99, target.cache);
        // A named nested record is read as a whole, over its own defaults.
        Assert.NotSame(leafBefore, target.leaf);
        Assert.Equal(8.0, target.leaf.d);
        Assert.Equal(0.5f, target.leaf.f);
    }

    /// <summary>
    /// In the first three texts a good baseA comes before the fault, so 5 must not reach the
    /// target. That requires the whole text to be read before any field is set.
    /// </summary>
    [Theory]
    [InlineData("{\"baseA\":5,\"baseB\":\"x\"}")]
    [InlineData("{\"baseA\":5,\"items\":[1,")]
    [InlineData("{\"baseA\":5} {}")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("")]
    public void Populate_leaves_the_target_untouched_when_the_text_does_not_read(string json)
    {
        var target = new FullRecord { baseA = 1234, items = new() { 7 } };
        string before = Records.ToJson(target);

        bool ok = Records.Populate(json, target, out string? error);

        Assert.False(ok);
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.Equal(before, Records.ToJson(target));
    }

    [Fact]
    public void Populate_runs_the_read_hook_of_the_target_after_setting_fields()
    {
        var target = new HookedRecord { names = { "old" } };

        Assert.True(Records.Populate("{\"names\":[\"x\",\"y\"],\"savedCount\":2}", target, out _));

        // The hook logs the 2 that came from the text, so it ran after the fields were set. The
        // list is replaced, not extended, as "old" is missing from the lookup.
        Assert.Equal(new[] { "read:2" }, target.calls);
        Assert.True(target.lookup.SetEquals(new[] { "x", "y" }));
    }

    [Fact]
    public void Populate_of_something_that_is_not_a_record_is_reported()
    {
        // The text would suit a list, but a list is not a record, so the target's type is what
        // fails here.
        Assert.False(Records.Populate("[1]", new List<int>(), out string? error));
        Assert.NotNull(error);
        Assert.False(Records.Populate("{}", null!, out error));
        Assert.Equal("no record to fill", error);
    }
}

public class RecordsNumberTests
{
    /// <summary>
    /// The cases include the smallest subnormal and the smallest normal float, negative zero, and
    /// NaN and the infinities, for which JSON has no number form. 16777217 cannot be held by a
    /// float and is already 16777216 when it gets here.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(-0f)]
    [InlineData(16777217f)]
    [InlineData(1.17549435E-38f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_read_back_bit_for_bit(float value)
    {
        // The value is stored both as a field and as a list entry, because each of them has to
        // keep the bits.
        var back = Records.FromJson<NumbersRecord>(Records.ToJson(new NumbersRecord { f = value, floats = { value } }), out string? error);

        Assert.Null(error);
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back!.f));
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.floats[0]));
    }

    [Theory]
    [InlineData(0.1)]
    [InlineData(Math.PI)]
    [InlineData(double.Epsilon)]
    [InlineData(double.MaxValue)]
    [InlineData(-0.0)]
    [InlineData(1e-300)]
    [InlineData(double.NaN)]
    [InlineData(double.NegativeInfinity)]
    public void Doubles_read_back_bit_for_bit(double value)
    {
        var back = Records.FromJson<NumbersRecord>(Records.ToJson(new NumbersRecord { d = value }), out _);

        // Bits are compared because -0.0 equals 0.0 and NaN does not equal itself under the ==
        // operator.
        Assert.Equal(BitConverter.DoubleToInt64Bits(value), BitConverter.DoubleToInt64Bits(back!.d));
    }

    /// <summary>
    /// The two extremes have more digits than a double can hold, so a detour through floating point
    /// would change them.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue, "9223372036854775807")]
    [InlineData(long.MinValue, "-9223372036854775808")]
    [InlineData(1735689600000L, "1735689600000")]
    public void Longs_are_plain_json_numbers(long value, string text)
    {
        string json = Records.ToJson(new NumbersRecord { l = value });

        // The comma after the number makes the match cover all its digits, not just a prefix. It
        // is there because ul is written after l.
        Assert.Contains("\"l\":" + text + ",", json);
        Assert.Equal(value, Records.FromJson<NumbersRecord>(json, out _)!.l);
    }
}

public class RecordsSalvageTests
{
    /// <summary>
    /// In the first row baseB holds a text, so it keeps its default 2 while baseA and the text
    /// after it are still read. The second column leaves baseB out and must therefore give the same
    /// record.
    /// </summary>
    public static TheoryData<string, string, string[]> Damaged => new()
    {
        // damaged text, the same text without the fields that cannot be read, those fields in text order
        { "{\"baseA\":5,\"baseB\":\"x\",\"text\":\"kept\"}", "{\"baseA\":5,\"text\":\"kept\"}", new[] { "baseB" } },
        { "{\"baseA\":3000000000,\"bigTime\":7}", "{\"bigTime\":7}", new[] { "baseA" } },
        { "{\"bigTime\":1e30,\"baseA\":4}", "{\"baseA\":4}", new[] { "bigTime" } },
        { "{\"shade\":\"Deep\",\"flag\":true}", "{\"flag\":true}", new[] { "shade" } },
        { "{\"m_secret\":1,\"baseA\":6}", "{\"baseA\":6}", new[] { "m_secret" } },
        { "{\"baseA\":\"a\",\"baseB\":\"b\",\"flag\":1,\"text\":\"t2\"}", "{\"text\":\"t2\"}", new[] { "baseA", "baseB", "flag" } },
        // inside a nested record only the bad field is lost
        { "{\"leaf\":{\"f\":\"x\",\"d\":4},\"baseA\":6}", "{\"leaf\":{\"d\":4},\"baseA\":6}", new[] { "leaf.f" } },
        { "{\"leaf\":5,\"baseA\":6}", "{\"baseA\":6}", new[] { "leaf" } },
        // a list with one bad entry is lost as a whole (lists may run in parallel)
        { "{\"items\":[1,\"a\",3],\"baseA\":6}", "{\"baseA\":6}", new[] { "items" } },
        { "{\"leaves\":[{\"f\":1},{\"f\":\"x\"}],\"baseA\":6}", "{\"baseA\":6}", new[] { "leaves" } },
        { "{\"arr\":{},\"baseA\":6}", "{\"baseA\":6}", new[] { "arr" } },
        // null where the record always holds a value
        { "{\"text\":null,\"items\":null,\"baseA\":6}", "{\"baseA\":6}", new[] { "text", "items" } },
        { "{\"leaf\":null,\"baseA\":6}", "{\"baseA\":6}", new[] { "leaf" } },
        { "{\"leaves\":[{\"f\":1},null],\"baseA\":6}", "{\"baseA\":6}", new[] { "leaves" } },
        // unknown keys are still ignored, and of a repeated key the last one counts
        { "{\"zz\":\"x\",\"baseA\":\"bad\",\"baseA\":8}", "{\"baseA\":8}", new string[0] },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_field_that_cannot_be_read_takes_its_default_and_every_other_field_is_kept(string damaged, string readable, string[] faultFields)
    {
        var back = Records.FromJsonSalvaging<FullRecord>(damaged, out var faults, out string? error);

        Assert.Null(error);
        Assert.NotNull(back);
        // Reading the readable text strictly builds the expected record, so the defaults are taken
        // from the constructor and need not be repeated here.
        Assert.Equal(Records.ToJson(Records.FromJson<FullRecord>(readable, out _)), Records.ToJson(back));
        // The order of the faults counts too, and a field in a nested record is named by its path,
        // such as leaf.f.
        Assert.Equal(faultFields, faults.Select(f => f.Field));
        Assert.All(faults, f => Assert.False(string.IsNullOrWhiteSpace(f.Reason)));
    }

    /// <summary>
    /// The wording is compared exactly. The reason names the kind of value found and the type as
    /// written in C#, and a list adds the zero-based index of the bad entry: in [1,true] that is
    /// [1].
    /// </summary>
    public static TheoryData<string, string> Reasons => new()
    {
        { "{\"baseA\":\"7\"}", "holds a text, which does not read as int" },
        { "{\"baseA\":3000000000}", "holds the number 3000000000, which does not read as int" },
        { "{\"items\":[1,true]}", "holds a list, which does not read as List<int> (at [1])" },
        { "{\"text\":null}", "holds null" },
        { "{\"leaves\":[{},null]}", "holds a list with null at [1]" },
        { "{\"leaf\":[1,2]}", "holds a list, which does not read as Leaf" },
    };

    [Theory]
    [MemberData(nameof(Reasons))]
    public void The_reason_says_what_the_field_holds(string damaged, string reason)
    {
        Records.FromJsonSalvaging<FullRecord>(damaged, out var faults, out _);

        // Single also fails when there is more than one fault, so one bad field must give one
        // entry.
        Assert.Equal(reason, Assert.Single(faults).Reason);
    }

    /// <summary>
    /// Salvaging works field by field and needs a complete object to start from. In the text that
    /// is cut short even the good baseA is given up.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"baseA\":1")]
    [InlineData("{\"baseA\":1} trailing")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("42")]
    [InlineData("")]
    public void A_text_that_is_not_an_object_is_wholly_unreadable(string json)
    {
        Assert.Null(Records.FromJsonSalvaging<FullRecord>(json, out var faults, out string? error));
        // No single field is to blame here, so the reason goes into error and the fault list is
        // empty, not null.
        Assert.Empty(faults);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void A_good_text_reads_as_it_does_without_salvage()
    {
        string json = "{\"baseA\":3,\"leaf\":{\"on\":false},\"items\":[4],\"text\":\"x\"}";

        var back = Records.FromJsonSalvaging<FullRecord>(json, out var faults, out string? error);

        Assert.Null(error);
        Assert.Empty(faults);
        // With nothing to repair, salvaging must give the same record as strict reading, including
        // the default f and d inside the partly given leaf.
        Assert.Equal(Records.ToJson(Records.FromJson<FullRecord>(json, out _)), Records.ToJson(back));
    }

    [Fact]
    public void A_record_that_cannot_be_built_is_still_reported_not_thrown()
    {
        // The bad value alone could be salvaged, so the null result comes from the constructor
        // here and from the read hook below.
        Assert.Null(Records.FromJsonSalvaging<ThrowingCtorRecord>("{\"value\":\"x\"}", out _, out string? error));
        Assert.Contains("constructor refused", error);
        Assert.Null(Records.FromJsonSalvaging<ThrowingHookRecord>("{\"value\":\"x\"}", out _, out error));
        Assert.Contains("read refused", error);
    }

    [Fact]
    public void The_salvaged_record_gets_its_read_hook_once_after_its_good_fields_are_set()
    {
        var back = Records.FromJsonSalvaging<HookedRecord>("{\"names\":[\"a\",\"b\"],\"savedCount\":\"two\",\"child\":{\"value\":1}}", out var faults, out _)!;

        Assert.Equal("savedCount", Assert.Single(faults).Field);
        // "two" is not a number, so savedCount stays 0 and the hook logs read:0. A single entry
        // shows that it ran once, although a field was dropped.
        Assert.Equal(new[] { "read:0" }, back.calls);
        Assert.True(back.lookup.SetEquals(new[] { "a", "b" }));
        Assert.Equal(1, back.child.value);
        // The nested record gets its own hook once as well, so salvaging does not read it a second
        // time into the same object.
        Assert.Equal(1, back.child.reads);
    }
}
