using System.Globalization;
using System.Text.Json;

namespace Quibly.Engine;

/// <summary>Where the chosen language is kept between runs (the preference store, or a test double).</summary>
public interface ILanguagePreference
{
    /// <summary>The saved text, or null when nothing was saved yet.</summary>
    string? Load();
    void Save(string value);
}

/// <summary>A language preference over two delegates, so any key-value store can hold the choice.</summary>
public sealed class DelegateLanguagePreference : ILanguagePreference
{
    readonly Func<string?> m_load;
    readonly Action<string> m_save;

    public DelegateLanguagePreference(Func<string?> load, Action<string> save)
    {
        m_load = load;
        m_save = save;
    }

    public string? Load() => m_load();
    public void Save(string value) => m_save(value);
}

/// <summary>The chosen language kept in the preference store under <see cref="LocalisationStore.PreferenceKey"/>.</summary>
public sealed class StoredLanguagePreference : ILanguagePreference
{
    readonly PreferenceStore m_store;

    public StoredLanguagePreference(PreferenceStore store) => m_store = store;

    public string? Load() => m_store.HasKey(LocalisationStore.PreferenceKey) ? m_store.GetString(LocalisationStore.PreferenceKey) : null;
    public void Save(string value) => m_store.SetString(LocalisationStore.PreferenceKey, value);
}

/// <summary>A preference that lives in memory only (tests, runs without a data directory).</summary>
public sealed class MemoryLanguagePreference : ILanguagePreference
{
    public string? Value { get; set; }
    public string? Load() => Value;
    public void Save(string value) => Value = value;
}

/// <summary>
/// A bundle of languages and terms handed to the store in one go (a small table built in code,
/// for instance). Translations[key][i] belongs to Languages[i]; empty cells are skipped.
/// </summary>
public sealed class LanguageSource
{
    public List<(string Name, string Code)> Languages { get; } = new();
    public Dictionary<string, string[]> Terms { get; } = new(StringComparer.Ordinal);
}

/// <summary>
/// The term tables of every language, the current language and its change event.
/// Tables are content files "loc/&lt;code&gt;.json", each one JSON object from "GROUP/KEY" to text.
/// A lookup tries the current language, then English, then gives the key itself, so a missing
/// translation shows as its key and never fails. The chosen language is saved through an
/// <see cref="ILanguagePreference"/>; a fresh install starts in the system's language when its table
/// exists, otherwise in English.
/// </summary>
public sealed class LocalisationStore
{
    public const string English = "en";

    /// <summary>Preference key the chosen language is saved under.</summary>
    public const string PreferenceKey = "Language";

    /// <summary>Every language the game offers, in the order the language screen lists them.</summary>
    public static readonly IReadOnlyList<string> LanguageCodes =
        new[] { "en", "fr", "it", "de", "es", "ko", "ja", "zh", "zh-TW", "pt", "ru" };

    /// <summary>The name each code is known by (also accepted as a saved choice).</summary>
    static readonly Dictionary<string, string> s_names = new(StringComparer.Ordinal)
    {
        ["en"] = "English", ["fr"] = "French", ["it"] = "Italian", ["de"] = "German", ["es"] = "Spanish",
        ["ko"] = "Korean", ["ja"] = "Japanese", ["zh"] = "Chinese", ["zh-TW"] = "Chinese (Traditional)",
        ["pt"] = "Portuguese", ["ru"] = "Russian",
    };

    /// <summary>Scripts written right to left; none of the offered languages is, but tables may add one.</summary>
    static readonly HashSet<string> s_rightToLeft = new(StringComparer.OrdinalIgnoreCase) { "ar", "he", "fa", "ur" };

    readonly Dictionary<string, Dictionary<string, string>> m_tables = new(StringComparer.Ordinal);
    readonly ILanguagePreference m_preference;
    string m_current = English;

    /// <summary>Raised with the new code after the current language changed.</summary>
    public event Action<string>? LanguageChanged;

    public LocalisationStore(ILanguagePreference? preference = null) =>
        m_preference = preference ?? new MemoryLanguagePreference();

    /// <summary>
    /// Reads every language table "loc/&lt;code&gt;.json" of the content folder, then picks the start language:
    /// the saved one, else the system's (<paramref name="systemCulture"/>, default the current UI culture).
    /// </summary>
    public static LocalisationStore Load(ResourceRegistry resources, ILanguagePreference? preference = null, CultureInfo? systemCulture = null)
    {
        var store = new LocalisationStore(preference);
        var folder = resources.ResolveFile("loc");
        if (folder != null && Directory.Exists(folder))
        {
            // Every table in the folder: the offered languages and any other a designer adds.
            var files = Directory.GetFiles(folder, "*.json");
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var path in files)
            {
                string code = System.IO.Path.GetFileNameWithoutExtension(path);
                if (ResourceRegistry.TryReadText(path, out string? json, out string? error))
                    store.LoadTable(code, json);
                else
                    Log.Error("Localisation: table " + code + " cannot be read: " + error);
            }
        }
        // English is what every other language falls back to; without its table every text shows its key.
        // (A table that is there but broken has said so already.)
        var english = resources.ResolveFile("loc/" + English + ".json");
        if (english == null || !File.Exists(english))
            Log.Error("Localisation: no English table at loc/" + English + ".json; texts show their keys");
        store.ChooseStartLanguage(systemCulture ?? CultureInfo.CurrentUICulture);
        return store;
    }

    public string CurrentLanguage => m_current;

    public bool IsRightToLeft => IsRightToLeftLanguage(m_current);

    public static bool IsRightToLeftLanguage(string code) =>
        code != null && s_rightToLeft.Contains(code.Split('-')[0]);

    /// <summary>The codes of every loaded term table.</summary>
    public IEnumerable<string> LoadedLanguages => m_tables.Keys;

    /// <summary>Whether a term table for the code was loaded.</summary>
    public bool HasLanguage(string code) => code != null && m_tables.ContainsKey(code);

    public static string? LanguageName(string code) => code != null && s_names.TryGetValue(code, out var n) ? n : null;

    /// <summary>The terms of one language (empty when it has no table).</summary>
    public IReadOnlyDictionary<string, string> Terms(string code) =>
        m_tables.TryGetValue(code, out var t) ? t : (IReadOnlyDictionary<string, string>)new Dictionary<string, string>();

    /// <summary>
    /// Adds (or replaces) the terms of a language from the JSON text of its table. A malformed table
    /// logs one error line and leaves the store as it was.
    /// </summary>
    public bool LoadTable(string code, string json)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error("Localisation: table " + code + " is not a JSON object");
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    Log.Error("Localisation: term " + Log.OneLine(p.Name) + " in table " + code + " is not a text");
                    continue;
                }
                table[p.Name] = p.Value.GetString()!;
            }
        }
        catch (JsonException e)
        {
            Log.Error("Localisation: table " + code + " cannot be read: " + Log.OneLine(e.Message));
            return false;
        }
        if (m_tables.TryGetValue(code, out var existing))
        {
            foreach (var kv in table)
                existing[kv.Key] = kv.Value;
        }
        else
        {
            m_tables[code] = table;
        }
        return true;
    }

    /// <summary>
    /// Merges a source into the term tables, making a table for a code that has none yet (as a
    /// content table may add a language); a language without a code is skipped.
    /// </summary>
    public void AddSource(LanguageSource source)
    {
        for (int i = 0; i < source.Languages.Count; i++)
        {
            var code = source.Languages[i].Code;
            if (string.IsNullOrEmpty(code))
                continue;
            if (!m_tables.TryGetValue(code, out var table))
                m_tables[code] = table = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var kv in source.Terms)
            {
                if (i < kv.Value.Length && !string.IsNullOrEmpty(kv.Value[i]))
                    table[kv.Key] = kv.Value[i];
            }
        }
    }

    /// <summary>The term in the current language, else in English; false when neither has it.</summary>
    public bool TryGetTerm(string key, out string text)
    {
        if (key != null)
        {
            if (m_tables.TryGetValue(m_current, out var table) && table.TryGetValue(key, out text!))
                return true;
            if (m_current != English && m_tables.TryGetValue(English, out var en) && en.TryGetValue(key, out text!))
                return true;
        }
        text = "";
        return false;
    }

    /// <summary>The term's text (current language, then English), or the key itself.</summary>
    public string GetTerm(string key) => TryGetTerm(key, out var text) ? text : key ?? "";

    /// <summary>
    /// Makes the code current, saves the choice and raises <see cref="LanguageChanged"/>. A code the
    /// game neither offers nor has a table for logs a warning and changes nothing.
    /// </summary>
    public bool SetLanguage(string code)
    {
        if (code == null || (!s_names.ContainsKey(code) && !m_tables.ContainsKey(code)))
        {
            Log.Warning("Localisation: unknown language code " + (code ?? "null"));
            return false;
        }
        m_current = code;
        m_preference.Save(code);
        LanguageChanged?.Invoke(code);
        return true;
    }

    /// <summary>The saved choice as stored (a code, or a language name written by older builds).</summary>
    public string? SavedPreference => m_preference.Load();

    public void OverwriteSavedPreference(string value) => m_preference.Save(value);

    /// <summary>Takes the saved choice again (after it was rewritten); false when it names no language.</summary>
    public bool RestoreSavedLanguage()
    {
        var saved = ParseSavedChoice(m_preference.Load());
        if (saved == null)
            return false;
        m_current = saved;
        return true;
    }

    /// <summary>Tells everything that shows terms to take them again, without changing the language.</summary>
    public void NotifyLanguageChanged() => LanguageChanged?.Invoke(m_current);

    void ChooseStartLanguage(CultureInfo culture)
    {
        var saved = ParseSavedChoice(m_preference.Load());
        if (saved != null)
        {
            m_current = saved;
            return;
        }
        var system = CodeForCulture(culture);
        m_current = system != null && HasLanguage(system) ? system : English;
    }

    /// <summary>A saved choice to a code, also taking the code of a table that is loaded but not offered.</summary>
    string? ParseSavedChoice(string? saved) =>
        ParseSaved(saved) ?? (saved != null && m_tables.ContainsKey(saved.Trim()) ? saved.Trim() : null);

    /// <summary>A saved choice to a code: either a code or a language name; null when unknown.</summary>
    public static string? ParseSaved(string? saved)
    {
        if (string.IsNullOrWhiteSpace(saved))
            return null;
        saved = saved.Trim();
        if (s_names.ContainsKey(saved))
            return saved;
        foreach (var kv in s_names)
        {
            if (string.Equals(kv.Value, saved, StringComparison.OrdinalIgnoreCase))
                return kv.Key;
        }
        return null;
    }

    /// <summary>
    /// The offered code for a culture: traditional Chinese (zh-Hant, Taiwan, Hong Kong, Macau) maps to
    /// "zh-TW", other Chinese to "zh", the rest by their two-letter language; null when not offered.
    /// </summary>
    public static string? CodeForCulture(CultureInfo culture)
    {
        if (culture == null || string.IsNullOrEmpty(culture.Name))
            return null;
        var lang = culture.TwoLetterISOLanguageName;
        if (lang == "zh")
        {
            for (var c = culture; !string.IsNullOrEmpty(c.Name); c = c.Parent)
            {
                var n = c.Name;
                if (n.Equals("zh-Hant", StringComparison.OrdinalIgnoreCase) || n.Equals("zh-TW", StringComparison.OrdinalIgnoreCase)
                    || n.Equals("zh-HK", StringComparison.OrdinalIgnoreCase) || n.Equals("zh-MO", StringComparison.OrdinalIgnoreCase)
                    || n.Equals("zh-CHT", StringComparison.OrdinalIgnoreCase))
                    return "zh-TW";
            }
            return "zh";
        }
        return s_names.ContainsKey(lang) ? lang : null;
    }
}
