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
/// (Japanese, Korean, Chinese), read from content "fonts/". Each style draws from a chain of faces
/// (regular: DejaVu, then Droid; bold: DejaVu Bold, DejaVu, Droid) and each character comes from the
/// first face in the chain that has it, so a text that mixes scripts ("レベル 5") draws whole. Droid
/// has no Latin letters or digits at all, which is why one face per text cannot work.
///
/// Only the code points the texts use are rasterised, into one atlas per style: the current
/// language's terms, English (the fallback) and the texts the game adds itself, rebuilt at start and
/// when the language changes. A fallback face is rasterised at the size that gives it the same em as
/// the chain's first face and shifted so the baselines meet. The font size of a text is its line
/// height (ascent plus descent of the first face), as Raylib takes it. Without a GPU (headless)
/// nothing is rasterised and text is measured from the faces' advance widths, scaled and rounded
/// as the atlas would hold them, so both measure alike.
/// Main thread only.
/// </summary>
public sealed unsafe class FontLibrary : IDisposable
{
    /// <summary>Pixel size glyphs are rasterised at; drawing scales from it.</summary>
    public const int AtlasSize = 48;
    /// <summary>Extra pixels between lines, per pixel of font size.</summary>
    public const float LineSpacing = 0.2f;
    const int GlyphPadding = 4;

    /// <summary>One style's chain of faces and its atlas.</summary>
    sealed class StyleFont
    {
        public required FontFace[] Chain;
        public readonly SortedSet<int> Wanted = new();
        public int[] Loaded = Array.Empty<int>();
        public Font Font;
        public bool HasFont;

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
    readonly bool m_graphics;
    readonly List<string> m_gameTexts = new();
    readonly Dictionary<string, byte[]> m_utf8 = new(StringComparer.Ordinal);
    LocalisationStore? m_store;
    const int Utf8CacheLimit = 1024;

    /// <param name="graphics">True when a GL context exists (a window is open); headless passes false.</param>
    public FontLibrary(ResourceRegistry resources, bool graphics)
    {
        m_graphics = graphics;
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
    public static FontLibrary Open(Scene scene, bool graphics)
    {
        var fonts = new FontLibrary(scene.Resources, graphics);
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
        if (!m_graphics)
            return;
        if (s.HasFont)
        {
            // Texts drawn earlier this frame still wait in the draw batch with the old atlas; they
            // go to the GPU before it is freed, or they would vanish for the frame.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(s.Font);
        }
        s.HasFont = BuildAtlas(s, out s.Font);
        if (!s.HasFont)
            Log.Error("Fonts: cannot build the glyph atlas for " + s.Primary.Path);
    }

    /// <summary>Pixels per em at a font size, for a chain whose first face is <paramref name="primary"/>.</summary>
    static float EmPixels(FontFace primary, float size) => size / MathF.Max(0.01f, primary.Ascender + primary.Descender);

    /// <summary>
    /// Raylib scales a face so its ascent plus descent fill the size it is rasterised at; a fallback
    /// face gets the size that gives it the first face's em.
    /// </summary>
    static int RasterSize(FontFace primary, FontFace face) =>
        face == primary ? AtlasSize : (int)MathF.Round(EmPixels(primary, AtlasSize) * (face.Ascender + face.Descender));

    /// <summary>A glyph's advance as the atlas holds it: whole pixels at the raster size, as Raylib truncates it.</summary>
    static int AtlasAdvance(FontFace primary, FontFace face, int cp) =>
        (int)(face.AdvanceEm(cp) * EmPixels(face, RasterSize(primary, face)));

    /// <summary>Rasterises each face's share of the loaded code points and packs them into one font.</summary>
    static bool BuildAtlas(StyleFont s, out Font font)
    {
        font = default;
        var primary = s.Primary;
        float em = EmPixels(primary, AtlasSize);
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(s.Loaded.Length * sizeof(GlyphInfo)));
        int count = 0;
        foreach (var face in s.Chain)
        {
            var mine = s.Loaded.Where(cp => s.FaceOf(cp) == face).ToArray();
            if (mine.Length == 0)
                continue;
            int size = RasterSize(primary, face);
            int shift = (int)MathF.Round((primary.Ascender - face.Ascender) * em);
            byte[] data;
            try
            {
                data = File.ReadAllBytes(face.Path);
            }
            catch (IOException e)
            {
                Log.Error("Fonts: cannot read " + face.Path + ": " + e.Message);
                continue;
            }
            GlyphInfo* part;
            fixed (byte* file = data)
            fixed (int* cps = mine)
                part = Raylib.LoadFontData(file, data.Length, size, cps, mine.Length, FontType.Default);
            if (part == null)
            {
                Log.Error("Fonts: cannot rasterise " + face.Path);
                continue;
            }
            for (int i = 0; i < mine.Length; i++)
            {
                part[i].OffsetY += shift;
                glyphs[count++] = part[i];
            }
            // The glyph images now belong to the merged array; only the part's own array goes.
            Raylib.MemFree(part);
        }
        if (count == 0)
        {
            Raylib.MemFree(glyphs);
            return false;
        }
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, AtlasSize, GlyphPadding, 0);
        font = new Font
        {
            BaseSize = AtlasSize,
            GlyphCount = count,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(atlas),
            Recs = recs,
            Glyphs = glyphs,
        };
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return true;
    }

    /// <summary>Whether the style's rasterised atlas holds the character's own glyph (false headless).</summary>
    public bool AtlasHolds(int codepoint, FontStyle style = FontStyle.Regular)
    {
        var s = StyleOf(style);
        if (s == null || !s.HasFont)
            return false;
        for (int i = 0; i < s.Font.GlyphCount; i++)
            if (s.Font.Glyphs[i].Value == codepoint)
                return true;
        return false;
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
        if (s.HasFont && CoversLoaded(s, text))
        {
            Raylib.SetTextLineSpacing(LineGap(size));
            fixed (byte* p = Utf8(text))
                return Raylib.MeasureTextEx(s.Font, (sbyte*)p, size, 0f);
        }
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
            // A character no face has is drawn as "?", as Raylib does.
            var face = s.FaceOf(cp);
            line += (face != null ? AtlasAdvance(s.Primary, face, cp) : AtlasAdvance(s.Primary, s.Primary, '?')) * scale;
        }
        width = MathF.Max(width, line);
        return new Vector2(width, lines * size + (lines - 1) * LineGap(size));
    }

    /// <summary>Whole pixels between one line's bottom and the next one's top; Raylib adds it to the size.</summary>
    static int LineGap(float size) => (int)(size * LineSpacing);

    /// <summary>
    /// Draws the text with its top-left corner at the position (screen pixels, y down, as the window
    /// draws). New characters are added to the style's atlas first. Does nothing without a GPU.
    /// </summary>
    public void Draw(string text, Vector2 position, float size, System.Drawing.Color color, FontStyle style = FontStyle.Regular)
    {
        if (!m_graphics || string.IsNullOrEmpty(text))
            return;
        var s = StyleOf(style);
        if (s == null)
            return;
        if (!CoversLoaded(s, text))
        {
            Codepoints.AddTo(s.Wanted, text);
            Reload(s);
        }
        if (!s.HasFont)
            return;
        Raylib.SetTextLineSpacing(LineGap(size));
        fixed (byte* p = Utf8(text))
            Raylib.DrawTextEx(s.Font, (sbyte*)p, position, size, 0f, new Raylib_cs.Color(color.R, color.G, color.B, color.A));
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
        foreach (var s in Styles())
        {
            if (s.HasFont)
                Raylib.UnloadFont(s.Font);
            s.HasFont = false;
        }
    }
}
