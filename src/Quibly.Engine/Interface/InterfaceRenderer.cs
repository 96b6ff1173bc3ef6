namespace Quibly.Engine;

/// <summary>
/// Draws the scene's canvases after whatever drew the world (the renderer it wraps). Canvases go
/// bottom first in their sort order, each through an <see cref="InterfacePainter"/> set up for it:
/// camera canvases with their camera's projection (into its render texture when it has one), then
/// screen canvases over the whole view in view pixels, y up. A canvas whose camera is switched off
/// is left out. Made by the window host's set-up only, never headless.
/// </summary>
public sealed class InterfaceRenderer : IFrameRenderer, IDisposable
{
    readonly IFrameRenderer? m_inner;
    readonly InterfacePainter m_painter;

    public InterfaceRenderer(Scene scene, IFrameRenderer? inner)
    {
        m_inner = inner;
        m_painter = new InterfacePainter(scene);
    }

    /// <summary>
    /// Wraps the scene's current frame renderer (if any) and takes its place; a headless scene draws
    /// nothing and gets none (null). Install it after the world's renderer.
    /// </summary>
    public static InterfaceRenderer? Install(Scene scene)
    {
        if (scene.IsHeadless)
            return null;
        var existing = scene.GetService<IFrameRenderer>();
        if (existing is InterfaceRenderer already)
            return already;
        var r = new InterfaceRenderer(scene, existing);
        scene.SetService<IFrameRenderer>(r);
        scene.SetService(r);
        return r;
    }

    /// <summary>Canvases drawn in the last frame.</summary>
    public int CanvasesDrawn { get; private set; }

    public void Render(Scene scene, int viewWidth, int viewHeight)
    {
        m_inner?.Render(scene, viewWidth, viewHeight);
        m_painter.BeginFrame();
        var units = CanvasRegistry.For(scene).SortedUnits(RenderRegistry.For(scene).SortingLayers);
        CanvasesDrawn = 0;
        for (int i = 0; i < units.Count; i++)
        {
            var canvas = units[i];
            var cam = canvas.RootOrSelf.EventCamera;
            if (cam != null && !cam.IsActiveAndEnabled)
                continue;
            m_painter.BeginCanvas(cam, viewWidth, viewHeight);
            canvas.Draw(m_painter);
            m_painter.EndCanvas();
            CanvasesDrawn++;
        }
        m_painter.EndFrame(viewWidth, viewHeight);
    }

    /// <summary>
    /// Frees the renderer it wraps (the host frees only the scene's outermost renderer) and closes
    /// the fonts its painter opened, if it did.
    /// </summary>
    public void Dispose()
    {
        (m_inner as IDisposable)?.Dispose();
        m_painter.Dispose();
    }
}
