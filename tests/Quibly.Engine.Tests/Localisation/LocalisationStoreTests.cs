/*
 * Checks how the localisation store loads its tables, picks a starting language, looks up terms
 * and remembers the player's choice. StoreWith writes the given JSON tables to a temporary folder,
 * loads a store from it and deletes the folder, so a test describes its data inline. Passing the
 * same preference to a second StoreWith call plays the part of a restart. The expected order for
 * the start is a usable saved choice, then the system culture, then English. Problems in the data
 * are reported through Log and do not stop loading.
 */
using System.Globalization;

namespace Quibly.Engine.Tests;

public class LocalisationStoreTests
{
    /// <summary>
    /// A null culture stands for the invariant one, which matches no language and so leaves the
    /// start in English. That keeps the results independent of the machine running the tests.
    /// </summary>
    static LocalisationStore StoreWith(ILanguagePreference? pref = null, string? culture = null, params (string Code, string Json)[] tables)
    {
        var dir = Directory.CreateTempSubdirectory("loc");
        Directory.CreateDirectory(System.IO.Path.Combine(dir.FullName, "loc"));
        try
        {
            foreach (var (code, json) in tables)
                File.WriteAllText(System.IO.Path.Combine(dir.FullName, "loc", code + ".json"), json);
            // Loading reads every table at once, so the folder can go straight after.
            return LocalisationStore.Load(new ResourceRegistry(dir.FullName), pref, culture == null ? CultureInfo.InvariantCulture : new CultureInfo(culture));
        }
        finally
        {
            // Runs after Load has returned, and also when loading throws, so no folder is left
            // behind.
            dir.Delete(recursive: true);
        }
    }

    static readonly (string, string) En = ("en", """{ "ZUQ/OK": "OK", "ZUQ/YES": "Yes" }""");
    /// <summary>
    /// YES is missing on purpose, which makes French the table for testing the fall back to
    /// English.
    /// </summary>
    static readonly (string, string) Fr = ("fr", """{ "ZUQ/OK": "D'accord" }""");
    static readonly (string, string) Ja = ("ja", """{ "ZUQ/OK": "はい" }""");

    [Theory]
    [InlineData("ZUQ/OK", "D'accord")]     // in the current language
    [InlineData("ZUQ/YES", "Yes")]         // missing in French: English
    [InlineData("ZUQ/NOPE", "ZUQ/NOPE")]   // missing everywhere: the key
    [InlineData("", "")]
    public void Lookup_falls_back_to_English_then_the_key(string key, string expected)
    {
        var store = StoreWith(null, null, En, Fr);
        // The language is set explicitly because the invariant culture starts the store in
        // English.
        Assert.True(store.SetLanguage("fr"));
        Assert.Equal(expected, store.GetTerm(key));
    }

    [Fact]
    public void Language_change_is_saved_announced_and_restored_at_the_next_start()
    {
        var pref = new MemoryLanguagePreference();
        var store = StoreWith(pref, "en-GB", En, Fr);
        var seen = new List<string>();
        store.LanguageChanged += seen.Add;

        Assert.True(store.SetLanguage("fr"));

        Assert.Equal(new[] { "fr" }, seen);
        Assert.Equal("fr", pref.Value);
        // A later start in an English system still opens in the saved choice.
        var again = StoreWith(pref, "en-US", En, Fr);
        // The system culture alone would give en, so fr can only come from the saved value.
        Assert.Equal("fr", again.CurrentLanguage);
    }

    [Fact]
    public void Choice_kept_in_the_preference_store_survives_a_restart()
    {
        using var temp = new Storage.TempDir();
        string dir = temp.Path;
        var prefs = new PreferenceStore(dir);
        var store = StoreWith(new StoredLanguagePreference(prefs), "en-US", En, Fr);
        // Had loading saved the detected language, a later change of the system language would no
        // longer be followed.
        Assert.False(prefs.HasKey(LocalisationStore.PreferenceKey)); // starting is not a choice

        store.SetLanguage("fr");
        Assert.True(prefs.Save());

        // A new PreferenceStore on the same folder sees only what Save wrote to disk. Japanese is
        // both the system language and loaded here, so getting fr shows that the saved choice
        // comes first.
        var again = StoreWith(new StoredLanguagePreference(new PreferenceStore(dir)), "ja-JP", En, Fr, Ja);
        Assert.Equal("fr", again.CurrentLanguage);
    }

    [Fact]
    public void A_loaded_right_to_left_table_can_be_chosen_and_comes_back_at_the_next_start()
    {
        var pref = new MemoryLanguagePreference();
        // Hebrew is not among the fixed LanguageCodes, so having a table is what makes it
        // selectable.
        var store = StoreWith(pref, null, En, ("he", """{ "ZUQ/OK": "אישור" }"""));
        Assert.True(store.SetLanguage("he"));
        Assert.True(store.IsRightToLeft);
        // An empty table is enough to restore the choice: what counts is that the table exists,
        // not that it has terms.
        Assert.Equal("he", StoreWith(pref, null, En, ("he", "{}")).CurrentLanguage);
        Assert.Equal("en", StoreWith(pref, null, En).CurrentLanguage); // table gone: back to the default
    }

    [Fact]
    public void Unknown_language_code_changes_nothing_and_warns()
    {
        var pref = new MemoryLanguagePreference();
        var store = StoreWith(pref, null, En);
        var seen = new List<string>();
        store.LanguageChanged += seen.Add;
        using var log = Log.Capture();

        // A refused code must leave no trace except the warning: same language, no event, nothing
        // saved.
        Assert.False(store.SetLanguage("xx"));

        Assert.Equal("en", store.CurrentLanguage);
        Assert.Empty(seen);
        Assert.Null(pref.Value);
        Assert.Contains("Localisation: unknown language code xx", log.Warnings);
    }

    [Theory]
    [InlineData("fr-FR", "fr")]
    [InlineData("fr-CA", "fr")]
    [InlineData("ja-JP", "ja")]
    [InlineData("de-DE", "en")]        // German offered, but no table for it in this data
    [InlineData("ar-EG", "en")]        // not offered
    [InlineData("", "en")]             // invariant culture
    public void New_install_starts_in_the_system_language_when_the_data_has_it(string culture, string expected)
    {
        var pref = new MemoryLanguagePreference();
        var store = StoreWith(pref, culture, En, Fr, Ja);
        // A culture must pass two steps, mapping to an offered code and having a table. German
        // fails the second and Arabic the first, and both end in English.
        Assert.Equal(expected, store.CurrentLanguage);
        Assert.Null(pref.Value); // starting is not a choice
    }

    /// <summary>
    /// Chinese is split by script and region: Hant, Taiwan, Hong Kong and Macau go to zh-TW, the
    /// rest here to zh. The mapping is static and knows nothing of loaded tables, so ko comes back
    /// without one, and null means the language is not offered.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", "zh")]
    [InlineData("zh-Hans", "zh")]
    [InlineData("zh-SG", "zh")]
    [InlineData("zh-TW", "zh-TW")]
    [InlineData("zh-HK", "zh-TW")]
    [InlineData("zh-MO", "zh-TW")]
    [InlineData("zh-Hant", "zh-TW")]
    [InlineData("zh-Hant-TW", "zh-TW")]
    [InlineData("pt-BR", "pt")]
    [InlineData("ko-KR", "ko")]
    [InlineData("nl-NL", null)]
    public void Culture_maps_to_an_offered_code(string culture, string? expected) =>
        Assert.Equal(expected, LocalisationStore.CodeForCulture(new CultureInfo(culture)));

    /// <summary>
    /// Surrounding spaces are trimmed and English language names are accepted beside codes. Null
    /// means that nothing usable was saved, after which the start goes on to the system language.
    /// </summary>
    [Theory]
    [InlineData("fr", "fr")]
    [InlineData(" Russian ", "ru")]
    [InlineData("Chinese", "zh")]
    [InlineData("Chinese (Traditional)", "zh-TW")]
    [InlineData("Chinese(Simplified)", null)]
    [InlineData("", null)]
    [InlineData("Klingon", null)]
    public void Saved_choice_is_a_code_or_a_language_name(string saved, string? expected) =>
        Assert.Equal(expected, LocalisationStore.ParseSaved(saved));

    [Fact]
    public void Unusable_saved_choice_falls_back_to_the_system_language()
    {
        var pref = new MemoryLanguagePreference { Value = "Klingon" };
        Assert.Equal("fr", StoreWith(pref, "fr-BE", En, Fr).CurrentLanguage);
    }

    [Theory]
    [InlineData("{ \"A/B\": ", "Localisation: table fr cannot be read")]
    [InlineData("[1, 2]", "Localisation: table fr is not a JSON object")]
    public void Malformed_table_logs_one_error_and_keeps_the_other_languages(string json, string errorStart)
    {
        // Tables are read while loading, so the capture must be open before the store is built.
        using var log = Log.Capture();
        var store = StoreWith(null, null, En, ("fr", json));

        Assert.False(store.HasLanguage("fr"));
        // French is still accepted without a table because it is one of the offered codes, unlike
        // xx above, and its terms then come from English.
        Assert.True(store.SetLanguage("fr"));
        Assert.Equal("OK", store.GetTerm("ZUQ/OK"));
        // Only the start of the message is compared, and exactly one error may match it.
        Assert.Single(log.Errors, e => e.StartsWith(errorStart, StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_English_table_is_reported_once()
    {
        using var log = Log.Capture();
        var store = StoreWith(null, null, Fr);
        // This lookup finds nothing, yet must not add a second error to the one logged while
        // loading.
        Assert.Equal("ZUQ/YES", store.GetTerm("ZUQ/YES"));
        Assert.Equal(new[] { "Localisation: no English table at loc/en.json; texts show their keys" }, log.Errors);

        using var noFolder = Log.Capture();
        // A registry without any folder must give the same single message as a folder lacking the
        // English table.
        LocalisationStore.Load(new ResourceRegistry(null));
        Assert.Equal(new[] { "Localisation: no English table at loc/en.json; texts show their keys" }, noFolder.Errors);
    }

    [Theory]
    [InlineData("A/B", "A/B")]
    // A key with a newline in it is quoted on one line.
    [InlineData("A\\nB", "A?B")]
    public void Non_text_term_is_reported_and_skipped(string key, string shown)
    {
        using var log = Log.Capture();
        // The key goes into the JSON as written, so the backslash and n in the second case form a
        // JSON escape and are read as a real newline. The sound term placed after the bad one
        // shows that reading carries on.
        var store = StoreWith(null, null, ("en", "{ \"" + key + "\": 3, \"A/C\": \"c\" }"));
        // Turns the two characters into the newline that the parser produced, so that the lookup
        // uses the key as loaded. The term was skipped, so the key itself comes back.
        string read = key.Replace("\\n", "\n");
        Assert.Equal(read, store.GetTerm(read));
        Assert.Equal("c", store.GetTerm("A/C"));
        Assert.Equal(new[] { "Localisation: term " + shown + " in table en is not a text" }, log.Errors);
    }

    [Fact]
    public void Language_list_is_fixed_and_complete() =>
        Assert.Equal(new[] { "en", "fr", "it", "de", "es", "ko", "ja", "zh", "zh-TW", "pt", "ru" }, LocalisationStore.LanguageCodes);

    [Fact]
    public void Source_merges_known_languages_and_skips_empty_cells()
    {
        var store = StoreWith(null, null, En);
        var source = new LanguageSource();
        source.Languages.Add(("English", "en"));
        source.Languages.Add(("French", "fr"));
        source.Languages.Add(("Unnamed", null!)); // a language without a code: skipped, not a crash
        // The cells follow the order of Languages: English, French, then the entry without a code,
        // whose cell is dropped with it.
        source.Terms["X/Y"] = new[] { "why", "", "?" };
        store.AddSource(source);
        Assert.DoesNotContain(null, store.LoadedLanguages);
        store.SetLanguage("fr");
        Assert.Equal("why", store.GetTerm("X/Y")); // French cell empty: English
        // The English table loaded from disk must survive the merge, since the source adds terms
        // and does not replace the table.
        Assert.Equal("OK", store.GetTerm("ZUQ/OK"));
    }
}
