using System.Numerics;
using RL = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Quibly.Engine;

/// <summary>
/// Draws the scene's cameras each frame (the window host calls <see cref="Render"/> with the game
/// view as the current target). Cameras go in depth order, those with a render texture first into
/// their textures. Per camera: the renderers on its layers are keyed, sorted by
/// <see cref="DrawOrder"/> and sent to rlgl as world-space quads with the camera's projection and
/// depth testing off. Lists and key buffers are kept across frames, so steady drawing does not
/// allocate. Needs a GL context: never created headless.
/// </summary>
public sealed class WorldRenderer : IFrameRenderer, IQuadSink, IDisposable
{
    readonly Scene m_scene;
    readonly RenderRegistry m_registry;
    readonly SpriteLibrary m_sprites;
    readonly ShaderLibrary m_shaders;
    readonly List<Camera> m_cameraOrder = new(4);
    DrawKey[] m_keys = new DrawKey[256];
    Renderer?[] m_items = new Renderer?[256];
    uint m_boundTexture;
    Material? m_boundMaterial;
    int m_boundShaderSlot = -1;
    RL.Font m_font;
    bool m_disposed;

    /// <summary>Renderers drawn in the last frame (all cameras).</summary>
    public int DrawnLastFrame { get; private set; }

    public WorldRenderer(Scene scene)
    {
        m_scene = scene;
        m_registry = RenderRegistry.For(scene);
        m_sprites = SpriteLibrary.For(scene);
        m_shaders = new ShaderLibrary(scene.Resources);
        m_font = RL.Raylib.GetFontDefault();
    }

    /// <summary>Makes a renderer for a scene and registers it as the scene's frame renderer.</summary>
    public static WorldRenderer Install(Scene scene)
    {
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

        int n = CollectKeys(cam, view);
        DrawOrder.Sort(m_keys.AsSpan(0, n));
        for (int i = 0; i < n; i++)
        {
            var r = m_items[m_keys[i].Item]!;
            Bind(r.Material);
            r.Emit(this);
        }
        Rlgl.DrawRenderBatchActive();
        Unbind();
        for (int i = 0; i < n; i++)
            m_items[i] = null;
        DrawnLastFrame += n;
    }

    int CollectKeys(Camera cam, in CameraView view)
    {
        var list = m_registry.Renderers;
        if (m_keys.Length < list.Count)
        {
            int size = Math.Max(list.Count, m_keys.Length * 2);
            m_keys = new DrawKey[size];
            m_items = new Renderer?[size];
        }
        var layers = m_registry.SortingLayers;
        bool groups = m_registry.GroupCount > 0;
        int n = 0;
        foreach (var r in list)
        {
            if (!cam.DrawsLayer(r.SceneObject.Layer))
                continue;
            float dist = view.Depth(r.SortPoint);
            var group = groups ? r.FindSortingGroup() : null;
            m_keys[n] = group == null
                ? DrawKey.Ungrouped(layers.RankOf(r.SortingLayerId), r.SortingOrder, dist, r.Sequence, n)
                : DrawKey.Grouped(layers.RankOf(group.SortingLayerId), group.SortingOrder, view.Depth(group.Transform.Position),
                    group.SceneObject.InstanceId, layers.RankOf(r.SortingLayerId), r.SortingOrder, dist, r.Sequence, n);
            m_items[n] = r;
            n++;
        }
        return n;
    }

    void Bind(Material? material)
    {
        if (material == m_boundMaterial)
            return;
        Rlgl.DrawRenderBatchActive();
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
        Rlgl.CheckRenderBatchLimit(4);
        if (id != m_boundTexture)
        {
            Rlgl.SetTexture(id);
            m_boundTexture = id;
        }
        Rlgl.Begin(RL.DrawMode.Quads);
        // rlgl's quad order: top left, bottom left, bottom right, top right.
        Vertex(tl, uv.X, uv.Y, ctl);
        Vertex(bl, uv.X, uv.W, cbl);
        Vertex(br, uv.Z, uv.W, cbr);
        Vertex(tr, uv.Z, uv.Y, ctr);
        Rlgl.End();
    }

    static void Vertex(Vector3 p, float u, float v, Color c)
    {
        Rlgl.Color4ub(c.RByte, c.GByte, c.BByte, c.AByte);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    unsafe void IQuadSink.Text(TextRenderer text)
    {
        const float FontPixels = 20f; // the default font's cell height, scaled to the line height
        fixed (byte* utf8 = text.Utf8)
        {
            var size = RL.Raylib.MeasureTextEx(m_font, (sbyte*)utf8, FontPixels, 2f);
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
            // The font is laid out y down in pixels; the transform below turns it into world units, y up.
            Rlgl.DrawRenderBatchActive();
            m_boundTexture = 0;
            Rlgl.MatrixMode(RL.MatrixMode.ModelView);
            Rlgl.PushMatrix();
            Rlgl.Translatef(p.X, p.Y, p.Z);
            Rlgl.Rotatef(angle, 0f, 0f, 1f);
            Rlgl.Scalef(s * scale.X, -s * scale.Y, 1f);
            RL.Raylib.DrawTextEx(m_font, (sbyte*)utf8, new Vector2(align, -size.Y * 0.5f), FontPixels, 2f,
                new RL.Color(c.RByte, c.GByte, c.BByte, c.AByte));
            Rlgl.PopMatrix();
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
        foreach (var s in m_sprites.All)
            s.Texture?.Release();
        m_shaders.Dispose();
        if (m_scene.GetService<IFrameRenderer>() == this)
            m_scene.SetService<IFrameRenderer>(null!);
    }
}
