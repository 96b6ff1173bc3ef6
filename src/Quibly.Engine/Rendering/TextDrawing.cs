using System.Numerics;

namespace Quibly.Engine;

/// <summary>Draws text in the game's fonts; every text the renderers show goes through here.</summary>
public static class TextDrawing
{
    /// <summary>
    /// Draws the text with its top-left corner at the position (pixels, y down, in whatever space
    /// the current matrices give). Characters the style's atlas does not hold yet are added to it
    /// first. Does nothing without a GPU (fonts opened without <see cref="FontAtlas.Maker"/>).
    /// </summary>
    public static void Draw(this FontLibrary fonts, string text, Vector2 position, float size, Color color,
        FontStyle style = FontStyle.Regular) =>
        fonts.AtlasCovering(text, style)?.Draw(text, position, size, color);
}
