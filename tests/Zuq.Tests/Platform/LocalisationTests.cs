/*
 * Checks the static Localisation class: term lookup, change of language, right-to-left text,
 * start-up and the small in-memory translation table. Most tests call Store, which fills a
 * LocalisationStore with three short tables and makes it the current one; without it, lookups fall
 * back to the key and to English. The language, the listeners and the store are static state, so
 * it is reset before and after each test. The tests also share a collection, which keeps them from
 * running in parallel with others in it.
 */
using System.Globalization;
using Quibly.Engine;
using ZUQ;
using Zuq.Tests.Core;

namespace Zuq.Tests.Platform;

[Collection(FrameworkStatics.Name)]
public sealed class LocalisationTests : IDisposable
{
    public LocalisationTests() => Localisation.ResetForTests();
    public void Dispose() => Localisation.ResetForTests();

    /// <summary>
    /// English is current after this call. GAME/BAD lacks its closing brace on purpose, to make
    /// formatting fail, and French has only one term.
    /// </summary>
    static LocalisationStore Store(ILanguagePreference? pref = null)
    {
        var store = new LocalisationStore(pref);
        store.LoadTable("en", """{ "ZUQ/OK": "OK", "GAME/SCORE": "Score {0} of {1}", "GAME/BAD": "Broken {0" }""");
        store.LoadTable("fr", """{ "ZUQ/OK": "D'accord" }""");
        store.LoadTable("he", """{ "ZUQ/OK": "אישור", "GAME/SCORE": "ניקוד {0} מתוך {1}" }""");
        Localisation.UseStore(store);
        return store;
    }

    [Theory]
    [InlineData("ZUQ/OK", "OK")]
    [InlineData("ZUQ/MISSING", "ZUQ/MISSING")] // a missing term shows as its key
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Localise_gives_the_term_the_key_or_nothing(string? key, string expected)
    {
        Store();
        Assert.Equal(expected, Localisation.Localise(key));
    }

    [Fact]
    public void Without_a_store_every_term_is_its_key_and_English_is_current()
    {
        Assert.Equal("ZUQ/OK", Localisation.Localise("ZUQ/OK"));
        Assert.Equal("en", Localisation.GetLanguageCode());
        Localisation.SetLanguage("fr"); // harmless
    }

    [Fact]
    public void Set_language_changes_the_store_saves_it_and_tells_the_listeners_after()
    {
        var pref = new MemoryLanguagePreference();
        var store = Store(pref);
        var heard = new List<(string Code, string Text)>();
        // The listener looks up a term while it is being called, so hearing the French text proves
        // that the language had changed before the listeners were told.
        Localisation.OnSetLanguage += code => heard.Add((code, Localisation.Localise("ZUQ/OK")));

        Localisation.SetLanguage("fr");
        Localisation.SetLanguage("xx"); // no such table: refused, and nobody hears of it

        Assert.Equal(new[] { ("fr", "D'accord") }, heard);
        Assert.Equal("fr", Localisation.GetLanguageCode());
        Assert.Equal("fr", store.CurrentLanguage);
        // The refused xx must not reach the saved preference either.
        Assert.Equal("fr", pref.Value);
    }

    [Fact]
    public void Language_codes_are_the_offered_eleven_in_order() =>
        Assert.Equal(new[] { "en", "fr", "it", "de", "es", "ko", "ja", "zh", "zh-TW", "pt", "ru" }, Localisation.GetAllLanguageCodes());

    [Fact]
    public void Right_to_left_texts_are_fixed_unless_asked_not_to_and_insertions_are_fixed_after_inserting()
    {
        Store();
        Localisation.SetLanguage("he");

        // The fix reverses the order of the letters, for display by a renderer that draws from
        // left to right.
        Assert.Equal("רושיא", Localisation.Localise("ZUQ/OK"));
        Assert.Equal("אישור", Localisation.Localise("ZUQ/OK", ignoreRtlFix: true));
        // The second argument of GetString has the same effect as ignoreRtlFix.
        Assert.Equal("אישור", Localisation.GetString("ZUQ/OK", true));
        // The numbers go in first, then the whole line is turned, numbers keeping their own order.
        Assert.Equal("20 ךותמ 15 דוקינ", Localisation.LocaliseWithInsertions("GAME/SCORE", 15, 20));
    }

    [Fact]
    public void Insertions_fill_placeholders_and_a_bad_format_gives_the_text_with_one_error()
    {
        Store();
        Assert.Equal("Score 3 of 1.5", Localisation.LocaliseWithInsertions("GAME/SCORE", 3, 1.5));
        Assert.Equal("", Localisation.LocaliseWithInsertions(""));

        using var log = Log.Capture();
        // The format error is caught: the caller gets the raw text back and the log gets one line.
        Assert.Equal("Broken {0", Localisation.LocaliseWithInsertions("GAME/BAD", 1));
        Assert.Single(log.Errors, e => e.StartsWith("String SafeFormat Error", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("one^two", "one\ntwo")]
    [InlineData("a^b^c", "a\nb\nc")]
    [InlineData("plain", "plain")]
    public void Line_break_marker_becomes_a_line_break(string text, string expected) =>
        Assert.Equal(expected.Replace("\n", Environment.NewLine), Localisation.ReplaceNewLineInString(text));

    [Theory]
    [InlineData("fr-CA", "fr_CA")]
    [InlineData("en-GB", "en_GB")]
    [InlineData("ja", "ja")]       // a culture with no country
    [InlineData("", "en")]         // the invariant culture: no locale
    public void Init_finds_the_system_locale(string culture, string expected)
    {
        // The culture is set before Init, which reads it from here. A region is joined with an
        // underscore, and the invariant culture falls back to en.
        Localisation.SystemCulture = culture == "" ? CultureInfo.InvariantCulture : new CultureInfo(culture);
        using var log = Log.Capture();
        Localisation.Init();
        Assert.Equal(expected, Localisation.SystemLocale);
        Assert.Contains(culture == "" ? "locale null" : "Android lang: " + expected, log.Infos);
    }

    [Fact]
    public void Init_rewrites_the_old_simplified_Chinese_name_and_announces_the_language()
    {
        // The old name is recognised despite the spaces around it, and the preference is rewritten
        // as well as the language set.
        var pref = new MemoryLanguagePreference { Value = " Chinese(Simplified) " };
        var store = Store(pref);
        var live = new List<string>();
        // Both listeners are attached before Init, since the announcement is made during that
        // call. Each must hear zh exactly once.
        store.LanguageChanged += live.Add;
        var heard = new List<string>();
        Localisation.OnSetLanguage += heard.Add;

        Localisation.Init();

        Assert.Equal("Chinese", pref.Value);
        Assert.Equal("zh", Localisation.GetLanguageCode());
        Assert.Equal(new[] { "zh" }, live);  // live texts take their terms again
        Assert.Equal(new[] { "zh" }, heard);
    }

    /// <summary>
    /// The header row names the language of each column, and its first cell stands above the keys.
    /// The remaining rows try the edge cases: a row with nothing set, an empty French cell, a row
    /// too short for French, and a second row with the same key.
    /// </summary>
    static Localisation.MiniTable Table() => new()
    {
        codes = new() { cols = new[] { "", "EN", "FR" } },
        strings = new[]
        {
            new Localisation.MiniTable.Row(),
            new Localisation.MiniTable.Row { cols = new[] { "hello", "Hello", "Bonjour" } },
            new Localisation.MiniTable.Row { cols = new[] { "bye", "Bye", "" } },
            new Localisation.MiniTable.Row { cols = new[] { "late", "Late" } },
            new Localisation.MiniTable.Row { cols = new[] { "late", "Late", "Tard" } },
        },
    };

    /// <summary>
    /// An empty cell is returned as an empty string, while an unknown language or key gives null,
    /// so callers can tell the two apart.
    /// </summary>
    [Theory]
    [InlineData("fr", "hello", "Bonjour")]   // header code in upper case, asked in lower case
    [InlineData("en", "bye", "Bye")]
    [InlineData("fr", "bye", "")]
    [InlineData("fr", "late", "Tard")]       // the first row lacks the column: later rows are tried
    [InlineData("de", "hello", null)]
    [InlineData("fr", "none", null)]
    public void Mini_table_lookup(string code, string key, string? expected) =>
        Assert.Equal(expected, Table().GetTranslation(code, key));

    [Fact]
    public void Mini_table_in_the_current_language_and_its_checks()
    {
        var table = Table();
        Assert.Equal("Hello", table.GetTranslation("hello"));
        // With only a key, the current language is used, which is English here as no store is set.
        // A missing key then gives a visible marker instead of null.
        Assert.Equal("[MISSING: none]", table.GetTranslation("none"));
        Assert.True(table.HasTranslation("hello", "fr"));
        // The French cell exists but is empty, and that counts as not translated.
        Assert.False(table.HasTranslation("bye", "fr"));
        Assert.True(table.HasAllTranslations("hello"));
        Assert.False(table.HasAllTranslations("bye"));
        // GetTranslation would find Tard in the second row with this key, but this check stops at
        // the first, which has no French cell.
        Assert.False(table.HasAllTranslations("late")); // the first row with the key decides
        Assert.False(table.HasAllTranslations("none"));
        // A table with nothing filled in gives null and does not throw.
        Assert.Null(new Localisation.MiniTable().GetTranslation("en", "hello"));
    }

    [Fact]
    public void Mini_table_becomes_a_source_the_store_takes()
    {
        var table = Table();
        // The xx column is not carried over into the source; the other codes are paired with their
        // English language names.
        table.codes.cols = new[] { "", "en", "fr", "xx" };
        var source = table.CreateLanguageSource();
        Assert.Equal(new[] { ("English", "en"), ("French", "fr") }, source.Languages);

        var store = Store();
        store.AddSource(source);
        Localisation.SetLanguage("fr");
        Assert.Equal("Bonjour", Localisation.Localise("hello"));
        // The store treats the empty cell as missing and turns to English, unlike the table's own
        // lookup, which returns the empty string.
        Assert.Equal("Bye", Localisation.Localise("bye")); // empty French cell: English
    }
}
