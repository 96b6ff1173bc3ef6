namespace Quibly.Engine;

/// <summary>The one crossing from the engine's colour to the drawing library's.</summary>
internal static class RaylibColor
{
    /// <summary>The colour as the library's four bytes (clamped and rounded, as <see cref="Color.RByte"/>).</summary>
    public static Raylib_cs.Color ToRaylib(this Color c) => new(c.RByte, c.GByte, c.BByte, c.AByte);
}
