using System.Numerics;

namespace Quibly.Engine;

public enum FontStyle
{
    Regular,
    Bold,
}

/// <summary>
/// The game's fonts: DejaVu Sans (Latin, Greek, Cyrillic; regular and bold) and Droid Sans Fallback
/// (Japanese, Korean, Chinese), read from content "fonts/". Each style draws from a chain of faces
/// (regular: DejaVu, then Droid; bold: DejaVu Bold, DejaVu, Droid) and each character comes from the
/// first face in the chain that has it, so a text that mixes scripts ("レベル 5") draws whole. Droid
/// has no Latin letters or digits at all, which is why one face per text cannot work.
///
/// Only the code points the texts use are rasterised, into one atlas per style: the current
/// language's terms, English (the fallback) and the texts the game adds itself, rebuilt at start and
/// when the language changes. A fallback face is rasterised at the size that gives it the same em as
/// the chain's first face and shifted so the baselines meet. The font size of a text is its line
/// height (ascent plus descent of the first face), as the atlas takes it. Without a GPU (headless)
/// nothing is rasterised and text is measured from the faces' advance widths, scaled and rounded
/// as the atlas would hold them, so both measure alike.
///
/// This class decides what goes into the atlases; making them and drawing with them belongs to the
/// <see cref="IGlyphAtlasMaker"/> it is given (the renderer's, once a window is open). Main thread only.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>Pixel size glyphs are rasterised at; drawing scales from it.</summary>
    public const int AtlasSize = 48;
    /// <summary>Extra pixels between lines, per pixel of font size.</summary>
    public const float LineSpacing = 0.2f;

    /// <summary>One style's chain of faces and its atlas.</summary>
    sealed class StyleFont
    {
        public required FontFace[] Chain;
        public readonly SortedSet<int> Wanted = new();
        public int[] Loaded = Array.Empty<int>();
        /// <summary>The rasterised glyphs of <see cref="Loaded"/>; null headless or when they could not be made.</summary>
        public IGlyphAtlas? Atlas;

        public FontFace Primary => Chain[0];

        /// <summary>The first face of the chain with a glyph for the code point; null when none has it.</summary>
        public FontFace? FaceOf(int cp)
        {
            foreach (var f in Chain)
                if (f.Covers(cp))
                    return f;
            return null;
        }
    }

    readonly List<FontFace> m_faces = new();
    readonly StyleFont? m_regular;
    readonly StyleFont? m_bold;
    readonly IGlyphAtlasMaker? m_atlases;
    readonly List<string> m_gameTexts = new();
    LocalisationStore? m_store;

    /// <param name="atlases">Makes the glyph atlases; given when a GL context exists (a window is open), null headless.</param>
    public FontLibrary(ResourceRegistry resources, IGlyphAtlasMaker? atlases = null)
    {
        m_atlases = atlases;
        var latin = AddFace(resources, "Latin", "fonts/DejaVuSans.ttf");
        var cjk = AddFace(resources, "CJK", "fonts/DroidSansFallback.ttf");
        var bold = AddFace(resources, "Bold", "fonts/DejaVuSans-Bold.ttf");
        var regularChain = Chain(latin, cjk);
        if (regularChain.Length > 0)
            m_regular = new StyleFont { Chain = regularChain };
        var boldChain = Chain(bold, latin, cjk);
        if (bold != null)
            m_bold = new StyleFont { Chain = boldChain };
    }

    /// <summary>
    /// The fonts of a scene: they follow the scene's term tables when it has them, so the current
    /// language's characters are in the atlas from the start and again after each language change.
    /// </summary>
    public static FontLibrary Open(Scene scene, IGlyphAtlasMaker? atlases = null)
    {
        var fonts = new FontLibrary(scene.Resources, atlases);
        if (scene.GetService<LocalisationStore>() is { } store)
            fonts.Follow(store);
        return fonts;
    }

    static FontFace[] Chain(params FontFace?[] faces) => faces.Where(f => f != null).Select(f => f!).ToArray();

    FontFace? AddFace(ResourceRegistry resources, string name, string relative)
    {
        var path = resources.ResolveFile(relative);
        if (path == null)
        {
            Log.Error("Fonts: no content folder for " + relative);
            return null;
        }
        var face = FontFace.Load(name, path);
        if (face != null)
            m_faces.Add(face);
        return face;
    }

    public IReadOnlyList<FontFace> Faces => m_faces;

    IEnumerable<StyleFont> Styles()
    {
        if (m_regular != null)
            yield return m_regular;
        if (m_bold != null)
            yield return m_bold;
    }

    StyleFont? StyleOf(FontStyle style) => style == FontStyle.Bold && m_bold != null ? m_bold : m_regular;

    /// <summary>The code points a face was asked to rasterise so far, over all styles (sorted).</summary>
    public IReadOnlyList<int> LoadedCodepoints(string faceName)
    {
        var set = new SortedSet<int>();
        foreach (var s in Styles())
            foreach (var cp in s.Loaded)
                if (s.FaceOf(cp)?.Name == faceName)
                    set.Add(cp);
        return set.ToArray();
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

    /// <summary>Works out each style's code points from all current texts and rebuilds the atlases that changed.</summary>
    public void Rebuild()
    {
        foreach (var s in Styles())
        {
            s.Wanted.Clear();
            foreach (var text in CurrentTexts())
                Codepoints.AddTo(s.Wanted, text);
            Reload(s);
        }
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

    void Reload(StyleFont s)
    {
        for (int c = 0x20; c < 0x7F; c++)
            s.Wanted.Add(c);
        // Only code points some face really has: the rest would rasterise as boxes.
        s.Wanted.RemoveWhere(c => s.FaceOf(c) == null);
        if (s.Loaded.Length == s.Wanted.Count && s.Wanted.SetEquals(s.Loaded))
            return;
        s.Loaded = s.Wanted.ToArray();
        if (m_atlases == null)
            return;
        // Texts drawn earlier this frame still wait to be drawn with the old atlas; releasing it
        // sends them first, or they would vanish for the frame.
        s.Atlas?.ReleaseAfterPending();
        s.Atlas = m_atlases.Build(s.Chain, s.Loaded, s.FaceOf);
        if (s.Atlas == null)
            Log.Error("Fonts: cannot build the glyph atlas for " + s.Primary.Path);
    }

    /// <summary>Pixels per em at a font size, for a chain whose first face is <paramref name="primary"/>.</summary>
    internal static float EmPixels(FontFace primary, float size) => size / MathF.Max(0.01f, primary.Ascender + primary.Descender);

    /// <summary>
    /// The rasteriser scales a face so its ascent plus descent fill the size it is rasterised at; a
    /// fallback face gets the size that gives it the first face's em.
    /// </summary>
    internal static int RasterSize(FontFace primary, FontFace face) =>
        face == primary ? AtlasSize : (int)MathF.Round(EmPixels(primary, AtlasSize) * (face.Ascender + face.Descender));

    /// <summary>A glyph's advance as the atlas holds it: whole pixels at the raster size, truncated as the rasteriser does.</summary>
    static int AtlasAdvance(FontFace primary, FontFace face, int cp) =>
        (int)(face.AdvanceEm(cp) * EmPixels(face, RasterSize(primary, face)));

    /// <summary>Whether the style's rasterised atlas holds the character's own glyph (false headless).</summary>
    public bool AtlasHolds(int codepoint, FontStyle style = FontStyle.Regular)
    {
        return StyleOf(style)?.Atlas?.Holds(codepoint) ?? false;
    }

    /// <summary>The face a character is drawn from in a style; null when no face has it.</summary>
    public FontFace? FaceFor(int codepoint, FontStyle style = FontStyle.Regular) => StyleOf(style)?.FaceOf(codepoint);

    /// <summary>Whether the fonts have a glyph for every character of the text.</summary>
    public bool CanDraw(string text)
    {
        var s = m_regular;
        if (s == null)
            return false;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Codepoints.Next(text, ref i);
            if (!FontFace.IsControl(cp) && s.FaceOf(cp) == null)
                return false;
        }
        return true;
    }

    /// <summary>Width and height in pixels of the text at a font size (lines split at "\n").</summary>
    public Vector2 Measure(string text, float size, FontStyle style = FontStyle.Regular)
    {
        if (string.IsNullOrEmpty(text))
            return Vector2.Zero;
        var s = StyleOf(style);
        if (s == null)
            return new Vector2(text.Length * size * 0.5f, size);
        if (s.Atlas != null && CoversLoaded(s, text))
            return s.Atlas.Measure(text, size);
        float scale = size / AtlasSize;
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
            if (FontFace.IsControl(cp))
                continue;
            // A character no face has is drawn as "?", as the atlas does.
            var face = s.FaceOf(cp);
            line += (face != null ? AtlasAdvance(s.Primary, face, cp) : AtlasAdvance(s.Primary, s.Primary, '?')) * scale;
        }
        width = MathF.Max(width, line);
        return new Vector2(width, lines * size + (lines - 1) * LineGap(size));
    }

    /// <summary>Whole pixels between one line's bottom and the next one's top; the atlas adds it to the size.</summary>
    internal static int LineGap(float size) => (int)(size * LineSpacing);

    /// <summary>
    /// The style's atlas, with every character of the text that some face has added to it first;
    /// null without an atlas maker or an atlas. Whoever made the atlases draws with it.
    /// </summary>
    internal IGlyphAtlas? AtlasCovering(string text, FontStyle style)
    {
        if (m_atlases == null || string.IsNullOrEmpty(text))
            return null;
        var s = StyleOf(style);
        if (s == null)
            return null;
        if (!CoversLoaded(s, text))
        {
            Codepoints.AddTo(s.Wanted, text);
            Reload(s);
        }
        return s.Atlas;
    }

    static bool CoversLoaded(StyleFont s, string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Codepoints.Next(text, ref i);
            if (!FontFace.IsControl(cp) && Array.BinarySearch(s.Loaded, cp) < 0 && s.FaceOf(cp) != null)
                return false;
        }
        return true;
    }

    public void Dispose()
    {
        if (m_store != null)
            m_store.LanguageChanged -= OnLanguageChanged;
        foreach (var s in Styles())
        {
            s.Atlas?.Dispose();
            s.Atlas = null;
        }
    }
}
