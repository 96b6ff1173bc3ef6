using System.Numerics;
using RL = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Quibly.Engine;

/// <summary>
/// Draws the scene's cameras each frame (the window host calls <see cref="Render"/> with the game
/// view as the current target). Cameras go in depth order, those with a render texture first into
/// their textures. Per camera: the renderers on its layers are put in draw order
/// (<see cref="DrawList"/>) and sent to rlgl as world-space quads with the camera's projection and
/// depth testing off. Lists and key buffers are kept across frames, so steady drawing does not
/// allocate. Everything that needs a GL context (sprite pages, shaders, fonts) is made on the first
/// <see cref="Render"/>, so the renderer can be installed before the window opens; a headless scene
/// gets none.
/// </summary>
public sealed class WorldRenderer : IFrameRenderer, IQuadSink, IDisposable
{
    // rlgl's default batch holds 8192 quads and 256 draw calls; we flush before either runs out so
    // that rlgl never flushes on its own and drops the extra textures a material has bound.
    const int BatchQuads = 8000;
    const int BatchDraws = 250;

    readonly Scene m_scene;
    readonly RenderRegistry m_registry;
    readonly SpriteLibrary m_sprites;
    readonly ShaderLibrary m_shaders;
    readonly DrawList m_list = new();
    readonly List<Camera> m_cameraOrder = new(4);
    uint m_boundTexture;
    Material? m_boundMaterial;
    int m_boundShaderSlot = -1;
    int m_quadsInBatch;
    int m_drawsInBatch;
    FontLibrary? m_fonts;
    bool m_ownsFonts;
    bool m_disposed;

    /// <summary>Renderers drawn in the last frame (all cameras).</summary>
    public int DrawnLastFrame { get; private set; }

    public WorldRenderer(Scene scene)
    {
        m_scene = scene;
        m_registry = RenderRegistry.For(scene);
        m_sprites = SpriteLibrary.For(scene);
        m_shaders = new ShaderLibrary(scene.Resources);
    }

    /// <summary>
    /// Makes a renderer for a scene and registers it as the scene's frame renderer; a headless
    /// scene draws nothing and gets none (null).
    /// </summary>
    public static WorldRenderer? Install(Scene scene)
    {
        if (scene.IsHeadless)
            return null;
        var r = new WorldRenderer(scene);
        scene.SetService<IFrameRenderer>(r);
        scene.SetService(r);
        return r;
    }

    public ShaderLibrary Shaders => m_shaders;

    public void Render(Scene scene, int viewWidth, int viewHeight)
    {
        if (m_disposed)
            return;
        UploadPendingSprites();
        EnsureFonts();
        DrawnLastFrame = 0;

        // Whatever the host queued goes out with its own matrices before ours replace them.
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        uint hostTarget = Rlgl.GetActiveFramebuffer();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();

        SortCameras();
        foreach (var cam in m_cameraOrder)
        {
            if (cam.TargetTexture == null)
                continue;
            var rt = cam.TargetTexture;
            rt.EnsureGpu();
            Rlgl.EnableFramebuffer(rt.Target.Id);
            Rlgl.Viewport(0, 0, rt.Width, rt.Height);
            DrawCamera(cam, rt.Width, rt.Height);
        }
        if (hostTarget != 0)
            Rlgl.EnableFramebuffer(hostTarget);
        else
            Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, viewWidth, viewHeight);
        foreach (var cam in m_cameraOrder)
        {
            if (cam.TargetTexture == null)
                DrawCamera(cam, viewWidth, viewHeight);
        }

        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.EnableBackfaceCulling();
    }

    void SortCameras()
    {
        // Insertion sort by depth: a handful of cameras, and equal depths keep their order.
        m_cameraOrder.Clear();
        foreach (var c in m_registry.Cameras)
        {
            int i = m_cameraOrder.Count;
            m_cameraOrder.Add(c);
            while (i > 0 && m_cameraOrder[i - 1].Depth > c.Depth)
            {
                m_cameraOrder[i] = m_cameraOrder[i - 1];
                i--;
            }
            m_cameraOrder[i] = c;
        }
    }

    void DrawCamera(Camera cam, int width, int height)
    {
        var view = cam.GetView(width, height);
        if (cam.Clear == CameraClear.SolidColor)
        {
            var bg = cam.BackgroundColor;
            Rlgl.ClearColor(bg.RByte, bg.GByte, bg.BByte, bg.AByte);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        // rlgl takes matrices in its own column-vector layout: the transpose of ours.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.ViewProjection()));

        m_list.Build(m_registry, cam, view);
        int n = m_list.Count;
        m_quadsInBatch = 0;
        m_drawsInBatch = 0;
        for (int i = 0; i < n; i++)
        {
            var r = m_list[i];
            Bind(r.Material);
            r.Emit(this);
        }
        Rlgl.DrawRenderBatchActive();
        Unbind();
        m_list.Clear();
        DrawnLastFrame += n;
    }

    void Bind(Material? material)
    {
        if (material == m_boundMaterial)
            return;
        Flush();
        m_boundMaterial = material;
        int slot = material == null ? -1 : m_shaders.SlotOf(material);
        if (slot != m_boundShaderSlot)
        {
            if (slot < 0)
                RL.Raylib.EndShaderMode();
            else
                RL.Raylib.BeginShaderMode(m_shaders.ShaderAt(slot));
            m_boundShaderSlot = slot;
        }
        if (slot >= 0 && material != null)
            m_shaders.Upload(slot, material, (float)m_scene.Time.Time);
    }

    /// <summary>
    /// Draws what is queued. rlgl starts the next batch on its default texture and without the
    /// material's extra textures, so both are set again.
    /// </summary>
    void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        m_quadsInBatch = 0;
        m_drawsInBatch = 0;
        m_boundTexture = 0;
        if (m_boundShaderSlot >= 0 && m_boundMaterial != null && m_boundMaterial.Textures.Count > 0)
            m_shaders.BindTextures(m_boundShaderSlot, m_boundMaterial);
    }

    void Unbind()
    {
        if (m_boundShaderSlot >= 0)
            RL.Raylib.EndShaderMode();
        m_boundShaderSlot = -1;
        m_boundMaterial = null;
        Rlgl.SetTexture(0);
        m_boundTexture = 0;
    }

    void IQuadSink.Quad(Texture? texture, Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Vector4 uv,
        Color cbl, Color cbr, Color ctr, Color ctl)
    {
        uint id = texture != null && texture.HasGpu ? texture.Gpu.Id : Rlgl.GetTextureIdDefault();
        if (m_quadsInBatch >= BatchQuads || (id != m_boundTexture && m_drawsInBatch >= BatchDraws))
            Flush();
        if (id != m_boundTexture)
        {
            Rlgl.SetTexture(id);
            m_boundTexture = id;
            m_drawsInBatch++;
        }
        m_quadsInBatch++;
        Rlgl.Begin(RL.DrawMode.Quads);
        // rlgl's quad order: top left, bottom left, bottom right, top right. Its colour is a state
        // each vertex takes, so one colour for the whole quad is set once.
        bool oneColor = cbl == cbr && cbl == ctr && cbl == ctl;
        Rlgl.Color4ub(ctl.RByte, ctl.GByte, ctl.BByte, ctl.AByte);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        if (!oneColor)
            Rlgl.Color4ub(cbl.RByte, cbl.GByte, cbl.BByte, cbl.AByte);
        Rlgl.TexCoord2f(uv.X, uv.W);
        Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        if (!oneColor)
            Rlgl.Color4ub(cbr.RByte, cbr.GByte, cbr.BByte, cbr.AByte);
        Rlgl.TexCoord2f(uv.Z, uv.W);
        Rlgl.Vertex3f(br.X, br.Y, br.Z);
        if (!oneColor)
            Rlgl.Color4ub(ctr.RByte, ctr.GByte, ctr.BByte, ctr.AByte);
        Rlgl.TexCoord2f(uv.Z, uv.Y);
        Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.End();
    }

    void IQuadSink.Text(TextRenderer text)
    {
        var fonts = m_fonts;
        if (fonts == null)
            return;
        // Glyphs are drawn at their atlas size and scaled to the line height in world units.
        const float FontPixels = FontLibrary.AtlasSize;
        var size = fonts.Measure(text.Text, FontPixels, text.Style);
        float align = text.Alignment switch
        {
            TextAlignment.Left => 0f,
            TextAlignment.Right => -size.X,
            _ => -size.X * 0.5f,
        };
        var p = text.Transform.Position;
        float angle = MathUtil.ToEulerDegrees(text.Transform.Rotation).Z;
        var scale = text.Transform.LossyScale;
        float s = text.FontSize / FontPixels;
        var c = text.Color;
        Flush();
        // The fonts lay out y down in pixels; this turns that into world units, y up.
        Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.Translatef(p.X, p.Y, p.Z);
        Rlgl.Rotatef(angle, 0f, 0f, 1f);
        Rlgl.Scalef(s * scale.X, -s * scale.Y, 1f);
        fonts.Draw(text.Text, new Vector2(align, -size.Y * 0.5f), FontPixels,
            System.Drawing.Color.FromArgb(c.AByte, c.RByte, c.GByte, c.BByte), text.Style);
        Flush();
        Rlgl.PopMatrix();
    }

    void EnsureFonts()
    {
        if (m_fonts != null)
            return;
        m_fonts = m_scene.GetService<FontLibrary>();
        if (m_fonts == null)
        {
            m_fonts = new FontLibrary(m_scene.Resources, graphics: true);
            m_ownsFonts = true;
            m_scene.SetService(m_fonts);
        }
    }

    unsafe void UploadPendingSprites()
    {
        if (!m_sprites.HasPending)
            return;
        foreach (var page in m_sprites.BuildPages())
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

    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        m_sprites.ReleasePages();
        m_shaders.Dispose();
        if (m_ownsFonts && m_fonts != null)
        {
            m_fonts.Dispose();
            if (m_scene.GetService<FontLibrary>() == m_fonts)
                m_scene.SetService<FontLibrary>(null!);
        }
        if (m_scene.GetService<IFrameRenderer>() == this)
            m_scene.SetService<IFrameRenderer>(null!);
    }
}
