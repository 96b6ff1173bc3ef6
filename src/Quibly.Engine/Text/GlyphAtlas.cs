using System.Numerics;

namespace Quibly.Engine;

/// <summary>
/// One font style's glyphs made ready to draw: what <see cref="FontLibrary"/> keeps per style and
/// replaces when the code points it needs change. The library decides what goes in; the atlas
/// measures and draws.
/// </summary>
public interface IGlyphAtlas : IDisposable
{
    /// <summary>Whether the atlas holds the character's own glyph.</summary>
    bool Holds(int codepoint);

    /// <summary>Width and height in pixels of the text at a font size, as it is drawn from this atlas.</summary>
    Vector2 Measure(string text, float size);

    /// <summary>Draws the text with its top-left corner at the position (pixels, y down, in the current matrices).</summary>
    void Draw(string text, Vector2 position, float size, Color color);

    /// <summary>
    /// Frees the atlas once what was drawn with it so far is out, for replacing it in the middle of
    /// a frame.
    /// </summary>
    void ReleaseAfterPending();
}

/// <summary>
/// Makes glyph atlases. The renderers give one to the fonts they open once a GL context exists;
/// fonts opened without one (headless) make none and measure from the faces alone.
/// </summary>
public interface IGlyphAtlasMaker
{
    /// <summary>
    /// An atlas of the code points (sorted), each drawn from the face <paramref name="faceOf"/> gives
    /// within the style's <paramref name="chain"/>; null when no glyph could be made.
    /// </summary>
    IGlyphAtlas? Build(FontFace[] chain, int[] codepoints, Func<int, FontFace?> faceOf);
}
