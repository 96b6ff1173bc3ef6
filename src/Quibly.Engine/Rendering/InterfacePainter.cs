using System.Numerics;
using RL = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Quibly.Engine;

/// <summary>
/// Draws what the interface sends, with Raylib: quads into the current batch, text runs through the
/// scene's <see cref="FontLibrary"/>, rectangle masks as scissor rectangles. The interface renderer
/// walks the canvases and brackets each one with <see cref="BeginCanvas"/> and <see cref="EndCanvas"/>
/// (camera canvases with their camera's projection, into its render texture when it has one; screen
/// canvases over the whole view in view pixels, y up), all of them between <see cref="BeginFrame"/>
/// and <see cref="EndFrame"/>. Needs a GL context.
/// </summary>
public sealed class InterfacePainter : IInterfaceSink, IDisposable
{
    readonly Scene m_scene;
    readonly List<Rect> m_clips = new(4);
    Camera? m_camera;
    int m_targetWidth;
    int m_targetHeight;
    uint m_boundTexture;
    uint m_hostTarget;
    Matrix4x4 m_savedProjection;
    Matrix4x4 m_savedModelView;
    FontLibrary? m_ownFonts;

    public InterfacePainter(Scene scene) => m_scene = scene;

    /// <summary>
    /// Gets ready to draw canvases over whatever was drawn so far: opens the scene's fonts if nothing
    /// did yet, uploads sprites painted since the last frame and keeps the host's matrices and target.
    /// </summary>
    public void BeginFrame()
    {
        if (m_scene.GetService<FontLibrary>() == null)
        {
            // Nothing opened the fonts yet: the interface opens them for the scene (texts lay out again).
            m_ownFonts = FontLibrary.Open(m_scene, FontAtlas.Maker);
            m_scene.SetService(m_ownFonts);
        }
        var sprites = m_scene.GetService<SpriteLibrary>();
        if (sprites != null)
            SpriteUpload.Pending(sprites);

        Rlgl.DrawRenderBatchActive();
        m_savedProjection = Rlgl.GetMatrixProjection();
        m_savedModelView = Rlgl.GetMatrixModelview();
        m_hostTarget = Rlgl.GetActiveFramebuffer();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }

    /// <summary>
    /// Sets up one canvas's drawing: its camera's projection and target (its render texture, if it
    /// has one), or for a screen canvas (no camera) the view in pixels from the bottom left.
    /// </summary>
    public void BeginCanvas(Camera? camera, int viewWidth, int viewHeight)
    {
        int width = viewWidth, height = viewHeight;
        Matrix4x4 projection;
        if (camera == null)
        {
            projection = Matrix4x4.CreateOrthographicOffCenter(0f, viewWidth, 0f, viewHeight, -1000f, 1000f);
        }
        else
        {
            if (camera.TargetTexture is { } rt)
            {
                rt.EnsureGpu();
                Rlgl.EnableFramebuffer(rt.Target.Id);
                width = rt.Width;
                height = rt.Height;
            }
            projection = camera.GetView(width, height).ViewProjection();
        }
        Rlgl.Viewport(0, 0, width, height);
        // rlgl takes matrices in its own column-vector layout: the transpose of ours.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        m_camera = camera;
        m_targetWidth = width;
        m_targetHeight = height;
    }

    /// <summary>Sends the canvas's drawing out, drops its clips and goes back to the host's target.</summary>
    public void EndCanvas()
    {
        Flush();
        ClearClips();
        if (m_camera?.TargetTexture != null)
        {
            if (m_hostTarget != 0)
                Rlgl.EnableFramebuffer(m_hostTarget);
            else
                Rlgl.DisableFramebuffer();
        }
    }

    /// <summary>Gives the host back its view, matrices and culling.</summary>
    public void EndFrame(int viewWidth, int viewHeight)
    {
        m_camera = null;
        Rlgl.SetTexture(0);
        m_boundTexture = 0;
        Rlgl.Viewport(0, 0, viewWidth, viewHeight);
        Rlgl.SetMatrixProjection(m_savedProjection);
        Rlgl.SetMatrixModelView(m_savedModelView);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Closes the fonts this painter opened, if it did.</summary>
    public void Dispose()
    {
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
        Flush();
        Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        Rlgl.PushMatrix();
        var m = placement;
        // Our row-vector matrix's memory is the column-major array rlgl multiplies by.
        Rlgl.MultMatrixf((float*)&m);
        fonts.Draw(text, Vector2.Zero, size, color, style);
        Rlgl.PopMatrix();
        Flush();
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
            Flush();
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

    /// <summary>
    /// Draws what is batched. The next batch starts on the default texture, so the next quad binds
    /// its own even when it is the texture drawn with last.
    /// </summary>
    void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        m_boundTexture = 0;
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

    void ApplyClip(Rect r)
    {
        Flush();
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
