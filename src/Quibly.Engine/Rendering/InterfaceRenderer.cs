using System.Numerics;
using RL = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Quibly.Engine;

/// <summary>
/// Draws the scene's canvases after whatever drew the world (the renderer it wraps). Canvases go
/// bottom first in their sort order: camera canvases with their camera's projection (into its
/// render texture when it has one), then screen canvases over the whole view in view pixels, y up.
/// Texts go through the scene's <see cref="FontLibrary"/>; rectangle masks become scissor
/// rectangles. Needs a GL context: made by the window host's set-up only, never headless.
/// </summary>
public sealed class InterfaceRenderer : IFrameRenderer, IInterfaceSink, IDisposable
{
    readonly Scene m_scene;
    readonly IFrameRenderer? m_inner;
    readonly List<Rect> m_clips = new(4);
    Camera? m_camera;
    int m_targetWidth;
    int m_targetHeight;
    uint m_boundTexture;
    FontLibrary? m_ownFonts;

    public InterfaceRenderer(Scene scene, IFrameRenderer? inner)
    {
        m_scene = scene;
        m_inner = inner;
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
        if (scene.GetService<FontLibrary>() == null)
        {
            // Nothing opened the fonts yet: the interface opens them for the scene (texts lay out again).
            m_ownFonts = FontLibrary.Open(scene, FontAtlas.Maker);
            scene.SetService(m_ownFonts);
        }
        var sprites = scene.GetService<SpriteLibrary>();
        if (sprites != null)
            SpriteUpload.Pending(sprites);

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        uint hostTarget = Rlgl.GetActiveFramebuffer();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);

        var units = CanvasRegistry.For(scene).SortedUnits(RenderRegistry.For(scene).SortingLayers);
        CanvasesDrawn = 0;
        for (int i = 0; i < units.Count; i++)
        {
            var canvas = units[i];
            var cam = canvas.RootOrSelf.EventCamera;
            if (cam != null && !cam.IsActiveAndEnabled)
                continue;
            int width = viewWidth, height = viewHeight;
            Matrix4x4 projection;
            if (cam == null)
            {
                projection = Matrix4x4.CreateOrthographicOffCenter(0f, viewWidth, 0f, viewHeight, -1000f, 1000f);
            }
            else
            {
                if (cam.TargetTexture is { } rt)
                {
                    rt.EnsureGpu();
                    Rlgl.EnableFramebuffer(rt.Target.Id);
                    width = rt.Width;
                    height = rt.Height;
                }
                projection = cam.GetView(width, height).ViewProjection();
            }
            Rlgl.Viewport(0, 0, width, height);
            // rlgl takes matrices in its own column-vector layout: the transpose of ours.
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
            m_camera = cam;
            m_targetWidth = width;
            m_targetHeight = height;
            canvas.Draw(this);
            Rlgl.DrawRenderBatchActive();
            ClearClips();
            if (cam?.TargetTexture != null)
            {
                if (hostTarget != 0)
                    Rlgl.EnableFramebuffer(hostTarget);
                else
                    Rlgl.DisableFramebuffer();
            }
            CanvasesDrawn++;
        }
        m_camera = null;
        Rlgl.SetTexture(0);
        m_boundTexture = 0;
        Rlgl.Viewport(0, 0, viewWidth, viewHeight);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Frees the renderer it wraps (the host frees only the scene's outermost renderer) and closes
    /// the fonts this renderer opened, if it did.
    /// </summary>
    public void Dispose()
    {
        (m_inner as IDisposable)?.Dispose();
        if (m_ownFonts == null)
            return;
        if (m_scene.GetService<FontLibrary>() == m_ownFonts)
            m_scene.SetService<FontLibrary>(null!);
        m_ownFonts.Dispose();
        m_ownFonts = null;
    }

    void IInterfaceSink.Quad(Texture? texture, Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Vector4 uv, Color color)
    {
        uint id = texture != null && texture.HasGpu ? texture.Gpu.Id : Rlgl.GetTextureIdDefault();
        Rlgl.CheckRenderBatchLimit(4);
        if (id != m_boundTexture)
        {
            Rlgl.SetTexture(id);
            m_boundTexture = id;
        }
        Rlgl.Begin(RL.DrawMode.Quads);
        // rlgl's quad order: top left, bottom left, bottom right, top right.
        Vertex(tl, uv.X, uv.Y, color);
        Vertex(bl, uv.X, uv.W, color);
        Vertex(br, uv.Z, uv.W, color);
        Vertex(tr, uv.Z, uv.Y, color);
        Rlgl.End();
    }

    static void Vertex(Vector3 p, float u, float v, Color c)
    {
        Rlgl.Color4ub(c.RByte, c.GByte, c.BByte, c.AByte);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    unsafe void IInterfaceSink.Text(string text, FontStyle style, float size, Color color, in Matrix4x4 placement)
    {
        var fonts = m_scene.GetService<FontLibrary>();
        if (fonts == null)
            return;
        // Font glyphs are laid out in the run's own space; the placement carries them to the world.
        Rlgl.DrawRenderBatchActive();
        m_boundTexture = 0;
        Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        Rlgl.PushMatrix();
        var m = placement;
        // Our row-vector matrix's memory is the column-major array rlgl multiplies by.
        Rlgl.MultMatrixf((float*)&m);
        fonts.Draw(text, Vector2.Zero, size, color, style);
        Rlgl.PopMatrix();
        Rlgl.DrawRenderBatchActive();
        m_boundTexture = 0;
    }

    void IInterfaceSink.PushClip(ReadOnlySpan<Vector3> corners)
    {
        var r = ToPixels(corners);
        if (m_clips.Count > 0)
            r = Rect.Intersect(m_clips[^1], r);
        m_clips.Add(r);
        ApplyClip(r);
    }

    void IInterfaceSink.PopClip()
    {
        if (m_clips.Count == 0)
            return;
        m_clips.RemoveAt(m_clips.Count - 1);
        if (m_clips.Count > 0)
            ApplyClip(m_clips[^1]);
        else
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
    }

    void ClearClips()
    {
        if (m_clips.Count == 0)
            return;
        m_clips.Clear();
        Rlgl.DisableScissorTest();
    }

    /// <summary>The pixel bounds (from the bottom of the target, the scissor's convention) of world corners.</summary>
    Rect ToPixels(ReadOnlySpan<Vector3> corners)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var view = m_camera?.GetView(m_targetWidth, m_targetHeight);
        for (int i = 0; i < corners.Length; i++)
        {
            var p = view is { } v ? v.WorldToScreen(corners[i]) : corners[i];
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return Rect.FromMinMax(min, max);
    }

    static void ApplyClip(Rect r)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), Math.Max(0, (int)MathF.Ceiling(r.Width)), Math.Max(0, (int)MathF.Ceiling(r.Height)));
    }
}

/// <summary>Turns sprites painted on the CPU into GPU textures; shared by the renderers that draw sprites.</summary>
internal static class SpriteUpload
{
    public static unsafe void Pending(SpriteLibrary sprites)
    {
        if (!sprites.HasPending)
            return;
        foreach (var page in sprites.BuildPages())
        {
            fixed (byte* px = page.Pixels)
            {
                var image = new RL.Image
                {
                    Data = px,
                    Width = page.Width,
                    Height = page.Height,
                    Mipmaps = 1,
                    Format = RL.PixelFormat.UncompressedR8G8B8A8,
                };
                var tex = RL.Raylib.LoadTextureFromImage(image);
                RL.Raylib.SetTextureFilter(tex, RL.TextureFilter.Bilinear);
                RL.Raylib.SetTextureWrap(tex, page.Texture.Repeat ? RL.TextureWrap.Repeat : RL.TextureWrap.Clamp);
                page.Texture.SetGpu(tex);
            }
        }
    }
}
