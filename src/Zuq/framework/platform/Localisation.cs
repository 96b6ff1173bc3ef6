using System.Globalization;
using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// The framework's front over the localisation store: texts of term keys ("GROUP/KEY") in the current
/// language, with or without insertions, the current and offered language codes, and the language
/// change. Until a store is given (<see cref="UseStore"/>) every term gives its key and English is current.
/// Main thread only.
/// </summary>
public static class Localisation
{
    public delegate void SetLanguageDelegate(string code);

    public const string CODE_ENGLISH = "en";
    /// <summary>The line-break marker of texts that come from the backend.</summary>
    public const string RTL_SPACE_SYMBOL = "^";

    /// <summary>Called with the new code after every language change (and once by <see cref="Init"/>).</summary>
    public static SetLanguageDelegate OnSetLanguage = delegate { };

    static string? s_systemLocale;
    static LocalisationStore? s_store;

    /// <summary>The culture taken as the device's; the current UI culture unless a test sets another.</summary>
    public static CultureInfo? SystemCulture { get; set; }

    public static LocalisationStore? Store => s_store;

    /// <summary>Puts a store behind the front (at boot, before <see cref="Init"/>).</summary>
    public static void UseStore(LocalisationStore? store) => s_store = store;

    public static string? SystemLocale => s_systemLocale;

    public static string GetString(string term, bool ignoreRtlFix)
    {
        if (term == null)
            return "";
        if (s_store == null || !s_store.TryGetTerm(term, out var text))
            return term;
        return s_store.IsRightToLeft && !ignoreRtlFix ? RightToLeft.Fix(text) : text;
    }

    public static string Localise(string? text, bool ignoreRtlFix = false) =>
        string.IsNullOrEmpty(text) ? "" : GetString(text, ignoreRtlFix);

    /// <summary>
    /// The term with "{0}"-style insertions. The right-to-left fix, when the language needs it, is made
    /// after inserting, so inserted numbers and names come out in the right order.
    /// </summary>
    public static string LocaliseWithInsertions(string? text, params object?[] args)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        var result = ExtensionsStringBuilder.SafeFormat(GetString(text, true), args);
        return s_store != null && s_store.IsRightToLeft ? RightToLeft.Fix(result) : result;
    }

    public static string GetLanguageCode() => s_store?.CurrentLanguage ?? CODE_ENGLISH;

    public static List<string> GetAllLanguageCodes() => new(LocalisationStore.LanguageCodes);

    public static void SetLanguage(string code)
    {
        // A code the tables do not have changes nothing, so nobody is told of a change.
        if (s_store != null && s_store.SetLanguage(code))
            OnSetLanguage(code);
    }

    public static string ReplaceNewLineInString(string text)
    {
        if (text == null || !text.Contains(RTL_SPACE_SYMBOL, StringComparison.Ordinal))
            return text!;
        return text.Replace(RTL_SPACE_SYMBOL, Environment.NewLine, StringComparison.Ordinal);
    }

    /// <summary>
    /// At start: rewrites a language name saved by old builds, has every live text take its terms,
    /// announces the current language, and finds the device locale ("en_GB" form).
    /// </summary>
    public static void Init()
    {
        if (s_store != null)
        {
            var saved = s_store.SavedPreference;
            if (saved != null && saved.Trim() == "Chinese(Simplified)")
            {
                s_store.OverwriteSavedPreference("Chinese");
                s_store.RestoreSavedLanguage();
            }
            s_store.NotifyLanguageChanged();
        }
        OnSetLanguage(GetLanguageCode());
        s_systemLocale = FindSystemLocale(SystemCulture ?? CultureInfo.CurrentUICulture);
    }

    static string FindSystemLocale(CultureInfo culture)
    {
        try
        {
            if (culture == null || string.IsNullOrEmpty(culture.Name))
            {
                Log.Info("locale null");
                return CODE_ENGLISH;
            }
            var language = culture.TwoLetterISOLanguageName;
            var locale = culture.IsNeutralCulture ? language : language + "_" + new RegionInfo(culture.Name).TwoLetterISORegionName;
            // The line keeps the wording the phone builds wrote; log readers search for it.
            Log.Info("Android lang: " + locale);
            return locale;
        }
        catch (ArgumentException)
        {
            return CODE_ENGLISH;
        }
    }

    internal static void ResetForTests()
    {
        s_store = null;
        s_systemLocale = null;
        SystemCulture = null;
        OnSetLanguage = delegate { };
    }

    /// <summary>
    /// A small translation table carried as data (one header row of language codes, then one row per
    /// key), for texts that must not depend on the term tables.
    /// </summary>
    [Serializable]
    public sealed class MiniTable
    {
        public const int KEY_COLUMN = 0;

        public Row codes = new();
        public Row[] strings = Array.Empty<Row>();

        [Serializable]
        public sealed class Row
        {
            public string[] cols = Array.Empty<string>();
        }

        public string GetTranslation(string key) =>
            GetTranslation(GetLanguageCode(), key) ?? "[MISSING: " + key + "]";

        /// <summary>The first cell for the language in a row with the key, rows in order; null when none.</summary>
        public string? GetTranslation(string languageCode, string key)
        {
            if (strings == null || strings.Length == 0)
                return null;
            var header = codes?.cols ?? Array.Empty<string>();
            foreach (var row in strings)
            {
                if (row?.cols == null || row.cols.Length == 0 || row.cols[KEY_COLUMN] != key)
                    continue;
                for (int i = 1; i < row.cols.Length && i < header.Length; i++)
                {
                    if (string.Equals(header[i], languageCode, StringComparison.OrdinalIgnoreCase))
                        return row.cols[i];
                }
            }
            return null;
        }

        public bool HasTranslation(string key, string languageCode) =>
            !string.IsNullOrEmpty(GetTranslation(languageCode, key));

        /// <summary>Whether the first row with the key has a text for every language; a row shorter than the header lacks some.</summary>
        public bool HasAllTranslations(string key)
        {
            int languages = codes?.cols?.Length ?? 0;
            foreach (var row in strings ?? Array.Empty<Row>())
            {
                if (row?.cols == null || row.cols.Length == 0 || row.cols[KEY_COLUMN] != key)
                    continue;
                for (int i = 1; i < Math.Max(languages, row.cols.Length); i++)
                    if (i >= row.cols.Length || string.IsNullOrEmpty(row.cols[i]))
                        return false;
                return true;
            }
            return false;
        }

        /// <summary>The table as a language source: the header's codes the store knows a name for, and one term per row.</summary>
        public LanguageSource CreateLanguageSource()
        {
            var source = new LanguageSource();
            var header = codes?.cols ?? Array.Empty<string>();
            var columns = new List<int>();
            for (int i = 1; i < header.Length; i++)
            {
                var name = LocalisationStore.LanguageName(header[i]);
                if (name == null)
                    continue;
                source.Languages.Add((name, header[i]));
                columns.Add(i);
            }
            foreach (var row in strings ?? Array.Empty<Row>())
            {
                if (row?.cols == null || row.cols.Length == 0 || string.IsNullOrEmpty(row.cols[KEY_COLUMN]))
                    continue;
                var cells = new string[columns.Count];
                for (int c = 0; c < columns.Count; c++)
                    cells[c] = columns[c] < row.cols.Length ? row.cols[columns[c]] : "";
                source.Terms[row.cols[KEY_COLUMN]] = cells;
            }
            return source;
        }
    }
}
