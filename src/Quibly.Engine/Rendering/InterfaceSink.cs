using System.Numerics;

namespace Quibly.Engine;

/// <summary>
/// Receives what the interface draws, in canvas order (bottom first): the seam between the
/// interface's walk over its canvases and the drawing. The window's <see cref="InterfacePainter"/>
/// sends it to the GPU; tests collect it. Corners are world positions (game-view pixels
/// for a screen canvas); uv is (u0, v0) at the top left and (u1, v1) at the bottom right.
/// </summary>
public interface IInterfaceSink
{
    void Quad(Texture? texture, Vector3 bottomLeft, Vector3 bottomRight, Vector3 topRight, Vector3 topLeft, Vector4 uv, Color color);

    /// <summary>
    /// A run of text in one style. <paramref name="placement"/> maps the run's own space (pixels at
    /// <paramref name="size"/>, origin at its top-left corner, x right, y down, as fonts lay out) to world.
    /// </summary>
    void Text(string text, FontStyle style, float size, Color color, in Matrix4x4 placement);

    /// <summary>
    /// Limits what follows to a rectangle, given by its world corners (bottom left, top left, top
    /// right, bottom right), inside any limit already set, until <see cref="PopClip"/>. A sink that
    /// does not clip (a test's) need not implement it.
    /// </summary>
    void PushClip(ReadOnlySpan<Vector3> corners) { }
    void PopClip() { }
}
