using System.Numerics;
using Quibly.Engine;
using Raylib_cs;
using Material = Quibly.Engine.Material;

namespace Quibly.Bench.Benchmarks;

/// <summary>
/// 2,000 sprites of about 32 x 32 pixels drawn per frame into a 540 x 960 window (run under a
/// virtual display: xvfb-run -a dotnet run -c Release --project bench/Quibly.Bench -- sprites).
/// The two benchmarks draw the same picture count at the same size: one through the scene's
/// renderers, cameras and draw order, one with Raylib's own texture drawing; each clears the frame
/// once (the engine's camera clears to its background colour) and both present it the same way,
/// so the difference is the renderer's own cost.
/// </summary>
public abstract class SpriteDrawBenchmark : IFrameBenchmark
{
    public const int Sprites = 2000;
    public const int Width = 540;
    public const int Height = 960;

    public abstract string Name { get; }

    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, Name);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the sprite benchmarks need a display (run them under xvfb-run)");
        Raylib.SetTargetFPS(0);
        SetupDrawing();
    }

    protected abstract void SetupDrawing();
    protected abstract void Draw();
    protected abstract void TeardownDrawing();

    public void Frame()
    {
        Raylib.BeginDrawing();
        Draw();
        Raylib.EndDrawing();
    }

    public void Teardown()
    {
        TeardownDrawing();
        Raylib.CloseWindow();
    }

    /// <summary>Where sprite i goes, as a fraction of the view (a steady scatter).</summary>
    protected static Vector2 Spot(int i) => new((i * 0.618034f) % 1f, (i * 0.754878f) % 1f);
}

/// <summary>Through the engine: sprite renderers in the scene, the game camera, draw order, rlgl quads.</summary>
public sealed class SpriteDrawOursBenchmark : SpriteDrawBenchmark
{
    Scene m_scene = null!;
    WorldRenderer m_renderer = null!;

    public override string Name => "render.sprites_2000.ours";

    protected override void SetupDrawing()
    {
        m_scene = new Scene(new ResourceRegistry(ResourceRegistry.DefaultContentRoot)) { IsHeadless = false };
        var cam = m_scene.CreateObject("camera", new Vector3(0f, 0f, -15f)).AddComponent<Engine.Camera>();
        cam.FieldOfView = 89f;
        var sprite = SpriteLibrary.For(m_scene).Get("particle_dot") ?? throw new InvalidOperationException("content has no particle_dot");
        var view = cam.GetView(Width, Height);
        for (int i = 0; i < Sprites; i++)
        {
            // Spread over the view at the z = 0 plane, 15 units ahead, where one unit is about 32 pixels.
            var s = Spot(i);
            var at = view.ScreenToWorld(new Vector3(s.X * Width, s.Y * Height, 15f));
            var r = m_scene.CreateObject("s" + i, at).AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = i % 3;
            r.Color = Engine.Color.White;
        }
        m_renderer = WorldRenderer.Install(m_scene)!;
    }

    protected override void Draw() => m_renderer.Render(m_scene, Width, Height);

    protected override void TeardownDrawing() => m_renderer.Dispose();
}

/// <summary>The baseline: the same count of 32 x 32 filtered pictures with Raylib's DrawTexture.</summary>
public sealed class SpriteDrawRaylibBenchmark : SpriteDrawBenchmark
{
    Texture2D m_texture;
    readonly Vector2[] m_spots = new Vector2[Sprites];

    public override string Name => "render.sprites_2000.raylib";

    protected override void SetupDrawing()
    {
        var image = Raylib.GenImageGradientRadial(32, 32, 0.5f, Raylib_cs.Color.White, Raylib_cs.Color.Blank);
        m_texture = Raylib.LoadTextureFromImage(image);
        // Filtered as the engine's sprite pages are, so both pay the same per pixel.
        Raylib.SetTextureFilter(m_texture, TextureFilter.Bilinear);
        Raylib.UnloadImage(image);
        for (int i = 0; i < Sprites; i++)
        {
            var s = Spot(i);
            m_spots[i] = new Vector2(s.X * Width - 16f, (1f - s.Y) * Height - 16f);
        }
    }

    protected override void Draw()
    {
        Raylib.ClearBackground(Raylib_cs.Color.DarkBlue);
        for (int i = 0; i < Sprites; i++)
            Raylib.DrawTexture(m_texture, (int)m_spots[i].X, (int)m_spots[i].Y, Raylib_cs.Color.White);
    }

    protected override void TeardownDrawing() => Raylib.UnloadTexture(m_texture);
}

/// <summary>
/// Every kind of world drawing at once, to show steady frames allocate nothing: a shaded sky and
/// water, sliced pillars in sorting groups through the colour-ramp material, world texts, a particle
/// system, and a second camera drawing into a render texture shown on a card. The scene's frame runs
/// too (the particles move).
/// </summary>
public sealed class MixedWorldBenchmark : SpriteDrawBenchmark
{
    Scene m_scene = null!;
    WorldRenderer m_renderer = null!;
    double m_time;

    public override string Name => "render.mixed_world";

    protected override void SetupDrawing()
    {
        m_scene = new Scene(new ResourceRegistry(ResourceRegistry.DefaultContentRoot)) { IsHeadless = false };
        var sprites = SpriteLibrary.For(m_scene);
        var cam = m_scene.CreateObject("camera", new Vector3(0f, 9f, -15f)).AddComponent<Engine.Camera>();
        cam.FieldOfView = 89f;
        cam.CullingMask = ~(1 << 5);

        var sky = new Material("sky");
        sky.SetTexture("_Texture0", sprites.Get("sky_clouds")!.Texture);
        sky.SetColor("_Sky", new Engine.Color(0.3f, 0.6f, 0.9f));
        sky.SetColor("_Horizon", new Engine.Color(0.8f, 0.9f, 1f));
        sky.SetFloat("_SkyPower", 0.5f);
        Quad("sky", new Vector3(0f, 300f, 560f), new Vector2(1400f, 640f), sky, LayerId("Sky"));
        var water = new Material("water");
        water.SetColor("_Water", new Engine.Color(0.1f, 0.35f, 0.6f));
        water.SetColor("_Horizon", new Engine.Color(0.6f, 0.8f, 0.9f));
        water.SetColor("_RippleColor", new Engine.Color(1f, 1f, 1f, 0.5f));
        Quad("water", new Vector3(0f, -20f, -1f), new Vector2(80f, 40f), water, LayerId("Water"));

        var ramp = new Material("sprite_ramp");
        ramp.SetTexture("_Ramp", sprites.Get("ramp_default")!.Texture);
        for (int i = 0; i < 40; i++)
        {
            var root = m_scene.CreateObject("pillar" + i, new Vector3(-20f + i, 5f, i % 4 * 5f));
            root.AddComponent<SortingGroup>().SortingLayerId = LayerId("Level");
            var body = m_scene.CreateObject("body", root.Transform).AddComponent<SpriteRenderer>();
            body.Sprite = sprites.Get("pillar_body");
            body.DrawMode = SpriteDrawMode.Sliced;
            body.Size = new Vector2(3.5f, 20f);
            body.Material = i % 2 == 0 ? ramp : null;
            body.Color = new Engine.Color(0.5f, 1f, 0.5f);
            var text = m_scene.CreateObject("score", root.Transform).AddComponent<TextRenderer>();
            text.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
            text.Text = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            text.SortingLayerId = LayerId("Level");
            text.SortingOrder = 10;
        }

        var fx = m_scene.CreateObject("fx", new Vector3(0f, 2f, 0f));
        var ps = fx.AddComponent<ParticleSystem>();
        ps.Settings.EmissionRate = 200f;
        ps.Settings.LifetimeMin = ps.Settings.LifetimeMax = 2f;
        ps.Settings.SizeMin = ps.Settings.SizeMax = 0.5f;
        fx.AddComponent<ParticleRenderer>().Sprite = sprites.Get("particle_dot");

        var cardCam = m_scene.CreateObject("card camera", new Vector3(1000f, 0f, -5f));
        cardCam.Layer = 5;
        var cc = cardCam.AddComponent<Engine.Camera>();
        cc.CullingMask = 1 << 5;
        cc.TargetTexture = new RenderTexture("card", 128, 128);
        var head = m_scene.CreateObject("head", new Vector3(1000f, 0f, 0f));
        head.Layer = 5;
        head.AddComponent<SpriteRenderer>().Sprite = sprites.Get("head_top");
        var card = Quad("card", new Vector3(-4f, 15f, 0f), new Vector2(3f, 3f), null, LayerId("UI"));
        card.Texture = cc.TargetTexture;

        m_renderer = WorldRenderer.Install(m_scene)!;
    }

    // The scene reads the game's sorting layers from the content record.
    int LayerId(string name) => RenderRegistry.For(m_scene).SortingLayers.IdOf(name);

    QuadMeshRenderer Quad(string name, Vector3 at, Vector2 size, Material? material, int layer)
    {
        var q = m_scene.CreateObject(name, at).AddComponent<QuadMeshRenderer>();
        q.Size = size;
        q.Material = material;
        q.SortingLayerId = layer;
        return q;
    }

    protected override void Draw()
    {
        m_time += 1.0 / 60.0;
        m_scene.RunFrame(1f / 60f, m_time);
        m_renderer.Render(m_scene, Width, Height);
    }

    protected override void TeardownDrawing() => m_renderer.Dispose();
}

/// <summary>The CPU part alone, headless: keying and sorting 2,000 sprites and emitting their quads.</summary>
public sealed class DrawListBenchmark : IFrameBenchmark
{
    sealed class NullSink : IQuadSink
    {
        public float Sum;
        public void Quad(Texture? texture, Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Vector4 uv,
            Engine.Color cbl, Engine.Color cbr, Engine.Color ctr, Engine.Color ctl) => Sum += bl.X + tr.Y;
        public void Text(TextRenderer text) { }
    }

    Scene m_scene = null!;
    Engine.Camera m_camera = null!;
    readonly DrawList m_list = new();
    readonly NullSink m_sink = new();

    public string Name => "render.draw_list_2000";

    public void Setup()
    {
        m_scene = new Scene(new ResourceRegistry(ResourceRegistry.DefaultContentRoot));
        m_camera = m_scene.CreateObject("camera", new Vector3(0f, 0f, -15f)).AddComponent<Engine.Camera>();
        m_camera.FieldOfView = 89f;
        var sprite = SpriteLibrary.For(m_scene).Get("particle_dot");
        for (int i = 0; i < SpriteDrawBenchmark.Sprites; i++)
        {
            var r = m_scene.CreateObject("s" + i, new Vector3(i % 40 - 20f, i / 40 - 25f, i % 7)).AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = i % 3;
        }
    }

    public void Frame()
    {
        m_list.Build(RenderRegistry.For(m_scene), m_camera, m_camera.GetView());
        for (int i = 0; i < m_list.Count; i++)
            m_list[i].Emit(m_sink);
    }

    public void Teardown() => m_list.Clear();
}
