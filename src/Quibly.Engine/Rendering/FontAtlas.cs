using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Quibly.Engine;

/// <summary>
/// One font style's glyphs rasterised into a texture: each face of the style's chain rasterises its
/// share of the code points at the size <see cref="FontLibrary"/> works out for it, shifted so the
/// baselines meet, and all of them are packed into one atlas. Measures and draws with Raylib's text
/// functions, which lay out in pixels, y down, from the top-left corner. Needs a GL context: the
/// renderers give <see cref="Maker"/> to the fonts they open, and the library makes one atlas per
/// style with it and frees it when the code points change.
/// </summary>
internal sealed unsafe class FontAtlas : IGlyphAtlas
{
    /// <summary>Makes Raylib atlases, for fonts opened while a GL context exists.</summary>
    public static IGlyphAtlasMaker Maker { get; } = new RaylibMaker();

    sealed class RaylibMaker : IGlyphAtlasMaker
    {
        public IGlyphAtlas? Build(FontFace[] chain, int[] codepoints, Func<int, FontFace?> faceOf) =>
            FontAtlas.Build(chain, codepoints, faceOf);
    }

    const int GlyphPadding = 4;
    const int Utf8CacheLimit = 1024;

    Font m_font;
    bool m_loaded;
    readonly Dictionary<string, byte[]> m_utf8 = new(StringComparer.Ordinal);

    FontAtlas(Font font)
    {
        m_font = font;
        m_loaded = true;
    }

    /// <summary>
    /// Rasterises the code points (sorted; each drawn from the face <paramref name="faceOf"/> gives)
    /// into one atlas; null, with one error line per face that failed, when no glyph could be made.
    /// </summary>
    public static FontAtlas? Build(FontFace[] chain, int[] codepoints, Func<int, FontFace?> faceOf)
    {
        var primary = chain[0];
        int atlasSize = FontLibrary.AtlasSize;
        float em = FontLibrary.EmPixels(primary, atlasSize);
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(codepoints.Length * sizeof(GlyphInfo)));
        int count = 0;
        foreach (var face in chain)
        {
            var mine = codepoints.Where(cp => faceOf(cp) == face).ToArray();
            if (mine.Length == 0)
                continue;
            int size = FontLibrary.RasterSize(primary, face);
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
            return null;
        }
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, atlasSize, GlyphPadding, 0);
        var font = new Font
        {
            BaseSize = atlasSize,
            GlyphCount = count,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(atlas),
            Recs = recs,
            Glyphs = glyphs,
        };
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new FontAtlas(font);
    }

    /// <summary>Whether the atlas holds the character's own glyph.</summary>
    public bool Holds(int codepoint)
    {
        if (!m_loaded)
            return false;
        for (int i = 0; i < m_font.GlyphCount; i++)
            if (m_font.Glyphs[i].Value == codepoint)
                return true;
        return false;
    }

    /// <summary>Width and height in pixels of the text at a font size, as <see cref="Draw"/> lays it out.</summary>
    public Vector2 Measure(string text, float size)
    {
        if (!m_loaded)
            return Vector2.Zero;
        Raylib.SetTextLineSpacing(FontLibrary.LineGap(size));
        fixed (byte* p = Utf8(text))
            return Raylib.MeasureTextEx(m_font, (sbyte*)p, size, 0f);
    }

    /// <summary>Draws the text with its top-left corner at the position (pixels, y down) into the current batch.</summary>
    public void Draw(string text, Vector2 position, float size, Color color)
    {
        if (!m_loaded)
            return;
        Raylib.SetTextLineSpacing(FontLibrary.LineGap(size));
        fixed (byte* p = Utf8(text))
            Raylib.DrawTextEx(m_font, (sbyte*)p, position, size, 0f, color.ToRaylib());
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

    /// <summary>
    /// Frees the atlas once what was drawn with it so far has gone to the GPU, for replacing it in
    /// the middle of a frame.
    /// </summary>
    public void ReleaseAfterPending()
    {
        if (!m_loaded)
            return;
        Rlgl.DrawRenderBatchActive();
        Dispose();
    }

    public void Dispose()
    {
        if (!m_loaded)
            return;
        m_loaded = false;
        Raylib.UnloadFont(m_font);
    }
}
