using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Quibly.Engine;

public enum FontStyle
{
    Regular,
    Bold,
}

/// <summary>
/// The game's fonts: DejaVu Sans (Latin, Greek, Cyrillic; regular and bold) and Droid Sans Fallback
/// (Japanese, Korean, Chinese), read from content "fonts/". Only the code points the texts use are
/// turned into glyph atlases: the current language's terms, English (the fallback) and the texts the
/// game adds itself, rebuilt at start and when the language changes. A text is drawn in the first
/// font that covers all of it (Latin first). Without a GPU (headless) nothing is rasterised and text is
/// measured from the fonts' advance widths, which matches the drawn width to within a pixel or two.
/// Main thread only.
/// </summary>
public sealed unsafe class FontLibrary : IDisposable
{
    /// <summary>Pixel size glyphs are rasterised at; drawing scales from it.</summary>
    public const int AtlasSize = 48;
    /// <summary>Extra pixels between lines, per pixel of font size.</summary>
    public const float LineSpacing = 0.2f;

    sealed class Entry
    {
        public required FontFace Face;
        public int[] Loaded = Array.Empty<int>();
        public readonly SortedSet<int> Wanted = new();
        public Font Font;
        public bool HasFont;
    }

    readonly List<Entry> m_entries = new();
    readonly Entry? m_bold;
    readonly bool m_graphics;
    readonly List<string> m_gameTexts = new();
    readonly Dictionary<string, byte[]> m_utf8 = new(StringComparer.Ordinal);
    LocalisationStore? m_store;
    const int Utf8CacheLimit = 1024;

    /// <param name="graphics">True when a GL context exists (a window is open); headless passes false.</param>
    public FontLibrary(ResourceRegistry resources, bool graphics)
    {
        m_graphics = graphics;
        AddFace(resources, "Latin", "fonts/DejaVuSans.ttf");
        AddFace(resources, "CJK", "fonts/DroidSansFallbackFull.ttf");
        var boldPath = resources.ResolveFile("fonts/DejaVuSans-Bold.ttf");
        var bold = boldPath != null ? FontFace.Load("Bold", boldPath) : null;
        if (bold != null)
            m_bold = new Entry { Face = bold };
    }

    void AddFace(ResourceRegistry resources, string name, string relative)
    {
        var path = resources.ResolveFile(relative);
        var face = path != null ? FontFace.Load(name, path) : null;
        if (face != null)
            m_entries.Add(new Entry { Face = face });
        else if (path == null)
            Log.Error("Fonts: no content folder for " + relative);
    }

    public IReadOnlyList<FontFace> Faces => m_entries.ConvertAll(e => e.Face);

    /// <summary>The code points rasterised for a face so far (sorted).</summary>
    public IReadOnlyList<int> LoadedCodepoints(string faceName)
    {
        foreach (var e in m_entries)
            if (e.Face.Name == faceName)
                return e.Loaded;
        return m_bold != null && m_bold.Face.Name == faceName ? m_bold.Loaded : Array.Empty<int>();
    }

    /// <summary>Follows a localisation store: its texts are loaded now and again whenever the language changes.</summary>
    public void Follow(LocalisationStore store)
    {
        if (m_store != null)
            m_store.LanguageChanged -= OnLanguageChanged;
        m_store = store;
        store.LanguageChanged += OnLanguageChanged;
        Rebuild();
    }

    /// <summary>Texts of the game's own (not terms) that must always be drawable.</summary>
    public void AddGameTexts(IEnumerable<string> texts)
    {
        m_gameTexts.AddRange(texts);
        Rebuild();
    }

    void OnLanguageChanged(string code) => Rebuild();

    /// <summary>Works out each face's code points from all current texts and reloads the atlases that changed.</summary>
    public void Rebuild()
    {
        foreach (var e in m_entries)
            e.Wanted.Clear();
        m_bold?.Wanted.Clear();
        foreach (var text in CurrentTexts())
            Want(text);
        foreach (var e in m_entries)
            Reload(e);
        if (m_bold != null)
            Reload(m_bold);
    }

    IEnumerable<string> CurrentTexts()
    {
        if (m_store != null)
        {
            foreach (var kv in m_store.Terms(m_store.CurrentLanguage))
                yield return kv.Value;
            if (m_store.CurrentLanguage != LocalisationStore.English)
                foreach (var kv in m_store.Terms(LocalisationStore.English))
                    yield return kv.Value;
        }
        foreach (var t in m_gameTexts)
            yield return t;
    }

    /// <summary>Adds the text's code points to the face that will draw it (and to bold when Latin covers it).</summary>
    void Want(string text)
    {
        var e = EntryFor(text, FontStyle.Regular);
        if (e == null)
            return;
        Codepoints.AddTo(e.Wanted, text);
        if (m_bold != null && m_bold.Face.CoversAll(text))
            Codepoints.AddTo(m_bold.Wanted, text);
    }

    void Reload(Entry e)
    {
        for (int c = 0x20; c < 0x7F; c++)
            if (e.Face.Covers(c))
                e.Wanted.Add(c);
        // Only code points the face really has: the rest would rasterise as boxes.
        e.Wanted.RemoveWhere(c => !e.Face.Covers(c));
        if (e.Loaded.Length == e.Wanted.Count && e.Wanted.SetEquals(e.Loaded))
            return;
        e.Loaded = e.Wanted.ToArray();
        if (!m_graphics)
            return;
        if (e.HasFont)
            Raylib.UnloadFont(e.Font);
        e.Font = Raylib.LoadFontEx(e.Face.Path, AtlasSize, e.Loaded, e.Loaded.Length);
        e.HasFont = Raylib.IsFontValid(e.Font);
        if (e.HasFont)
            Raylib.SetTextureFilter(e.Font.Texture, TextureFilter.Bilinear);
        else
            Log.Error("Fonts: cannot load " + e.Face.Path);
    }

    /// <summary>The face a text is drawn in: the first that covers all of it, else the one covering most.</summary>
    public FontFace? FaceFor(string text, FontStyle style = FontStyle.Regular) => EntryFor(text, style)?.Face;

    Entry? EntryFor(string text, FontStyle style)
    {
        if (style == FontStyle.Bold && m_bold != null && m_bold.Face.CoversAll(text))
            return m_bold;
        Entry? best = null;
        int bestMissing = int.MaxValue;
        foreach (var e in m_entries)
        {
            int missing = 0;
            for (int i = 0; i < text.Length; i++)
            {
                int cp = Codepoints.Next(text, ref i);
                if (!FontFace.IsControl(cp) && !e.Face.Covers(cp))
                    missing++;
            }
            if (missing == 0)
                return e;
            if (missing < bestMissing)
            {
                best = e;
                bestMissing = missing;
            }
        }
        return best;
    }

    /// <summary>Whether the fonts have a glyph for every character of the text.</summary>
    public bool CanDraw(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Codepoints.Next(text, ref i);
            if (FontFace.IsControl(cp))
                continue;
            bool any = false;
            foreach (var e in m_entries)
                any |= e.Face.Covers(cp);
            if (!any)
                return false;
        }
        return true;
    }

    /// <summary>Width and height in pixels of the text at a font size (lines split at "\n").</summary>
    public Vector2 Measure(string text, float size, FontStyle style = FontStyle.Regular)
    {
        if (string.IsNullOrEmpty(text))
            return Vector2.Zero;
        var e = EntryFor(text, style);
        if (e == null)
            return new Vector2(text.Length * size * 0.5f, size);
        if (e.HasFont && CoversLoaded(e, text))
        {
            Raylib.SetTextLineSpacing((int)(size * (1f + LineSpacing)));
            fixed (byte* p = Utf8(text))
                return Raylib.MeasureTextEx(e.Font, (sbyte*)p, size, 0f);
        }
        // The drawn font scales its ascent-to-descent height, not its em, to the size.
        float em = e.Face.Ascender + e.Face.Descender;
        float perEm = em > 0f ? size / em : size;
        float width = 0f, line = 0f;
        int lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Codepoints.Next(text, ref i);
            if (cp == '\n')
            {
                width = MathF.Max(width, line);
                line = 0f;
                lines++;
                continue;
            }
            if (!FontFace.IsControl(cp))
                line += e.Face.AdvanceEm(cp) * perEm;
        }
        width = MathF.Max(width, line);
        return new Vector2(width, lines * size + (lines - 1) * size * LineSpacing);
    }

    /// <summary>
    /// Draws the text with its top-left corner at the position (screen pixels, y down, as the window
    /// draws). New characters are added to the font's atlas first. Does nothing without a GPU.
    /// </summary>
    public void Draw(string text, Vector2 position, float size, System.Drawing.Color color, FontStyle style = FontStyle.Regular)
    {
        if (!m_graphics || string.IsNullOrEmpty(text))
            return;
        var e = EntryFor(text, style);
        if (e == null)
            return;
        if (!CoversLoaded(e, text))
        {
            Codepoints.AddTo(e.Wanted, text);
            Reload(e);
        }
        if (!e.HasFont)
            return;
        Raylib.SetTextLineSpacing((int)(size * (1f + LineSpacing)));
        fixed (byte* p = Utf8(text))
            Raylib.DrawTextEx(e.Font, (sbyte*)p, position, size, 0f, new Raylib_cs.Color(color.R, color.G, color.B, color.A));
    }

    static bool CoversLoaded(Entry e, string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Codepoints.Next(text, ref i);
            if (!FontFace.IsControl(cp) && e.Face.Covers(cp) && Array.BinarySearch(e.Loaded, cp) < 0)
                return false;
        }
        return true;
    }

    /// <summary>Null-terminated UTF-8 of a text, cached so texts drawn every frame are encoded once.</summary>
    byte[] Utf8(string text)
    {
        if (m_utf8.TryGetValue(text, out var bytes))
            return bytes;
        if (m_utf8.Count >= Utf8CacheLimit)
            m_utf8.Clear();
        bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, 0, text.Length, bytes, 0);
        m_utf8[text] = bytes;
        return bytes;
    }

    public void Dispose()
    {
        if (m_store != null)
            m_store.LanguageChanged -= OnLanguageChanged;
        foreach (var e in m_entries)
            if (e.HasFont)
                Raylib.UnloadFont(e.Font);
        if (m_bold is { HasFont: true })
            Raylib.UnloadFont(m_bold.Font);
    }
}
