using System.Numerics;
using RL = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Quibly.Engine;

/// <summary>
/// Draws the scene's cameras each frame (the window host calls <see cref="Render"/> with the game
/// view as the current target). Cameras go in depth order, those with a render texture first into
/// their textures. Per camera: the renderers on its layers are put in draw order
/// (<see cref="DrawList"/>) and their world-space quads are gathered into a <see cref="QuadBatch"/>
/// drawn with the camera's projection and depth testing off, one draw per run of equal texture and
/// material. Lists and buffers are kept across frames, so steady drawing does not allocate. Everything that needs a GL context (sprite pages, shaders, fonts) is made on the first
/// <see cref="Render"/>, so the renderer can be installed before the window opens; a headless scene
/// gets none.
/// </summary>
public sealed class WorldRenderer : IFrameRenderer, IQuadSink, IDisposable
{
    /// <summary>The colour a material without a shader of its own tints by.</summary>
    public const string MaterialColor = "_Color";

    readonly Scene m_scene;
    readonly RenderRegistry m_registry;
    readonly SpriteLibrary m_sprites;
    readonly ShaderLibrary m_shaders;
    readonly DrawList m_list = new();
    readonly List<Camera> m_cameraOrder = new(4);
    QuadBatch? m_batch;
    RL.Shader m_defaultShader;
    Material? m_boundMaterial;
    FontLibrary? m_fonts;
    bool m_ownsFonts;
    bool m_disposed;

    /// <summary>Renderers drawn in the last frame (all cameras).</summary>
    public int DrawnLastFrame { get; private set; }
    /// <summary>Draw calls the batch made in the last frame.</summary>
    public int DrawCallsLastFrame { get; private set; }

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
        if (m_batch == null)
        {
            m_batch = new QuadBatch();
            m_defaultShader = new RL.Shader { Id = Rlgl.GetShaderIdDefault() };
            unsafe { m_defaultShader.Locs = Rlgl.GetShaderLocsDefault(); }
        }
        DrawnLastFrame = 0;
        m_batch.Draws = 0;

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
        DrawCallsLastFrame = m_batch.Draws;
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
        // rlgl takes matrices in its own column-vector layout: the transpose of ours. Text goes
        // through rlgl's own batch, so it gets the projection too.
        var mvp = Matrix4x4.Transpose(view.ViewProjection());
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(mvp);
        var batch = m_batch!;
        batch.SetMatrix(mvp);

        m_list.Build(m_registry, cam, view);
        int n = m_list.Count;
        m_boundMaterial = null;
        BindShader(null);
        for (int i = 0; i < n; i++)
        {
            var r = m_list[i];
            if (r.Material != m_boundMaterial)
                BindShader(r.Material);
            try
            {
                r.Emit(this);
            }
            catch (Exception e)
            {
                // One broken renderer must not stop the frame; it is reported once, not every frame.
                if (!r.EmitFailed)
                    Log.Exception($"{r.GetType().Name} on '{r.SceneObject.Name}' draw", e);
                r.EmitFailed = true;
            }
        }
        batch.Flush();
        m_list.Clear();
        DrawnLastFrame += n;
    }

    /// <summary>Draws what is gathered and switches to a material's shader and values (null: the plain shader).</summary>
    void BindShader(Material? material)
    {
        var batch = m_batch!;
        batch.Flush();
        m_boundMaterial = material;
        batch.ClearExtraTextures();
        int slot = material == null ? -1 : m_shaders.SlotOf(material);
        if (slot < 0)
        {
            // The plain shader tints by the material's "_Color" (white when it has none).
            batch.SetDiffuse(material == null ? Color.White : material.GetColor(MaterialColor));
            batch.SetShader(m_defaultShader);
            return;
        }
        batch.SetDiffuse(Color.White);
        batch.SetShader(m_shaders.ShaderAt(slot));
        m_shaders.Upload(slot, material!, (float)m_scene.Time.Time);
        m_shaders.CollectTextures(slot, material!, batch);
    }

    void IQuadSink.Quad(Texture? texture, Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Vector4 uv,
        Color cbl, Color cbr, Color ctr, Color ctl)
    {
        var batch = m_batch!;
        uint id = texture != null && texture.HasGpu ? texture.Gpu.Id : Rlgl.GetTextureIdDefault();
        if (id != batch.Texture || batch.IsFull)
        {
            batch.Flush();
            batch.SetTexture(id);
        }
        batch.Add(bl, br, tr, tl, uv, cbl, cbr, ctr, ctl);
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
        float s = text.FittedSize(size.X * text.FontSize / FontPixels) / FontPixels;
        m_batch!.Flush();
        // The fonts lay out y down in pixels; this turns that into world units, y up.
        Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.Translatef(p.X, p.Y, p.Z);
        Rlgl.Rotatef(angle, 0f, 0f, 1f);
        Rlgl.Scalef(s * scale.X, -s * scale.Y, 1f);
        fonts.Draw(text.Text, new Vector2(align, -size.Y * 0.5f), FontPixels, text.Color, text.Style);
        // Out now, before later quads of the batch are drawn over it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
    }

    void EnsureFonts()
    {
        if (m_fonts != null)
            return;
        m_fonts = m_scene.GetService<FontLibrary>();
        if (m_fonts == null)
        {
            m_fonts = FontLibrary.Open(m_scene, FontAtlas.Maker);
            m_ownsFonts = true;
            m_scene.SetService(m_fonts);
        }
    }

    void UploadPendingSprites() => SpriteUpload.Pending(m_sprites);

    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        m_sprites.ReleasePages();
        m_shaders.Dispose();
        m_batch?.Dispose();
        m_batch = null;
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
