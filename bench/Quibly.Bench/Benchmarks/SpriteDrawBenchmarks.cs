using System.Numerics;
using Quibly.Engine;
using Raylib_cs;

namespace Quibly.Bench.Benchmarks;

/// <summary>
/// 2,000 sprites of about 32 x 32 pixels drawn per frame into a 540 x 960 window (run under a
/// virtual display: xvfb-run -a dotnet run -c Release --project bench/Quibly.Bench -- sprites).
/// The two benchmarks draw the same picture count at the same size: one through the scene's
/// renderers, cameras and draw order, one with Raylib's own texture drawing; both clear and
/// present the frame the same way, so the difference is the renderer's own cost.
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
        Raylib.ClearBackground(Raylib_cs.Color.DarkBlue);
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

/// <summary>The baseline: the same count of 32 x 32 pictures with Raylib's DrawTexture.</summary>
public sealed class SpriteDrawRaylibBenchmark : SpriteDrawBenchmark
{
    Texture2D m_texture;
    readonly Vector2[] m_spots = new Vector2[Sprites];

    public override string Name => "render.sprites_2000.raylib";

    protected override void SetupDrawing()
    {
        var image = Raylib.GenImageGradientRadial(32, 32, 0.5f, Raylib_cs.Color.White, Raylib_cs.Color.Blank);
        m_texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        for (int i = 0; i < Sprites; i++)
        {
            var s = Spot(i);
            m_spots[i] = new Vector2(s.X * Width - 16f, (1f - s.Y) * Height - 16f);
        }
    }

    protected override void Draw()
    {
        for (int i = 0; i < Sprites; i++)
            Raylib.DrawTexture(m_texture, (int)m_spots[i].X, (int)m_spots[i].Y, Raylib_cs.Color.White);
    }

    protected override void TeardownDrawing() => Raylib.UnloadTexture(m_texture);
}
