namespace Quibly.Engine;

/// <summary>
/// Draws a scene into the game view. The window host looks it up with
/// <c>scene.GetService&lt;IFrameRenderer&gt;()</c> each frame and calls it between the late stage and
/// the end-of-frame destroys, with the game view (width x height pixels) as the current target.
/// </summary>
public interface IFrameRenderer
{
    void Render(Scene scene, int viewWidth, int viewHeight);
}
