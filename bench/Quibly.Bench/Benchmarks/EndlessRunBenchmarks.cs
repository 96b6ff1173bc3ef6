using Quibly.Desktop;
using Quibly.Engine;
using Quibly.Tests;
using Raylib_cs;

namespace Quibly.Bench.Benchmarks;

/// <summary>
/// The game as the executable boots it, its endless level played by the scene tests' hop
/// controller: a head thrown from pillar to pillar at 1/60 s, pillars spawned ahead and sunk ones
/// recycled behind, coins over the gaps, the crowd and the head's voice on a silent device. A head
/// that falls in the water is replaced on the pillar it last touched, as the next run starts there.
/// </summary>
sealed class EndlessPlay
{
    public const string HEAD = "ostrel";

    public Scene Scene = null!;
    AudioSystem m_audio = null!;
    FrameLoop m_loop = null!;
    EndlessRun m_run = null!;
    public int Runs { get; private set; }
    public int BestScore { get; private set; }
    public int Pillars { get; private set; }

    public void Setup(bool headless)
    {
        var store = new PreferenceStore(null);
        Scene = Boot.BuildScene(store, headless, seed: 1, out m_audio);
        m_loop = new FrameLoop(Scene, new HostSettings { EveryFrame = store.Tick });
        for (int i = 0; i < 60 && Game.Instance?.IsInited != true; i++)
            Step();
        if (Game.Instance?.IsInited != true)
            throw new InvalidOperationException("the game did not load");
        m_run = new EndlessRun(Scene).Begin(HEAD);
        Runs = 1;
    }

    void Step()
    {
        double dt = HostSettings.HeadlessFrameTime;
        if (!m_loop.Step((float)dt, (m_loop.Frame + 1) * dt, null, null))
            throw new InvalidOperationException("the game quit during the benchmark");
    }

    public void Frame()
    {
        m_run.Drive();
        Step();
        BestScore = Math.Max(BestScore, m_run.Score);
        if (m_run.Over)
        {
            Pillars += m_run.Score;
            m_run.Head.SceneObject.Destroy();
            m_run = new EndlessRun(Scene).Begin(HEAD);
            Runs++;
        }
    }

    public void Teardown()
    {
        m_loop.Finish();
        m_audio.Dispose();
    }

    public void WriteExtras(System.Text.Json.Utf8JsonWriter json)
    {
        json.WriteNumber("runs", Runs);
        json.WriteNumber("best_score", BestScore);
        json.WriteNumber("pillars_passed", Pillars + m_run.Score);
    }
}

/// <summary>The endless run headless: the game's logic and physics, nothing drawn.</summary>
public sealed class EndlessRunBenchmark : IFrameBenchmark, IBenchmarkExtras
{
    readonly EndlessPlay m_play = new();
    public string Name => "game.endless_run_frame";
    public void Setup() => m_play.Setup(headless: true);
    public void Frame() => m_play.Frame();
    public void Teardown() => m_play.Teardown();
    public void WriteExtras(System.Text.Json.Utf8JsonWriter json) => m_play.WriteExtras(json);
}

/// <summary>
/// The same run in a 540 x 960 window, the world and interface drawn every frame (run under a
/// virtual display; compare with render.sprites_2000.raylib of the same run).
/// </summary>
public sealed class EndlessRunWindowBenchmark : IFrameBenchmark, IBenchmarkExtras
{
    readonly EndlessPlay m_play = new();
    IFrameRenderer? m_renderer;
    public string Name => "render.endless_run_window";

    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(SpriteDrawBenchmark.Width, SpriteDrawBenchmark.Height, Name);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the window benchmarks need a display (run them under xvfb-run)");
        Raylib.SetTargetFPS(0);
        m_play.Setup(headless: false);
        m_renderer = m_play.Scene.GetService<IFrameRenderer>();
    }

    public void Frame()
    {
        Raylib.BeginDrawing();
        m_play.Frame();
        m_renderer?.Render(m_play.Scene, SpriteDrawBenchmark.Width, SpriteDrawBenchmark.Height);
        Raylib.EndDrawing();
    }

    public void Teardown()
    {
        m_play.Teardown();
        (m_renderer as IDisposable)?.Dispose();
        Raylib.CloseWindow();
    }

    public void WriteExtras(System.Text.Json.Utf8JsonWriter json) => m_play.WriteExtras(json);
}

/// <summary>
/// The headless endless run with the scenery at its fullest: quality 100 keeps thirty pieces
/// standing, their waves run by the animation manager's two parallel jobs each frame (or on the
/// main thread alone, for comparison). Each setup plays long enough for the runtime's compiler to
/// settle (the first benchmark of a process otherwise pays for it), so they compare fairly.
/// </summary>
public class EndlessRunSceneryBenchmark : IFrameBenchmark, IBenchmarkExtras
{
    internal const int SETTLE_FRAMES = 2000;
    /// <summary>Long enough for the runtime to finish compiling the game's code at full optimisation.</summary>
    internal static readonly TimeSpan SettleTime = TimeSpan.FromSeconds(4);

    /// <summary>Plays at least <see cref="SETTLE_FRAMES"/> frames and for at least <see cref="SettleTime"/>.</summary>
    internal static void Settle(Action frame)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < SETTLE_FRAMES || clock.Elapsed < SettleTime; i++)
            frame();
    }
    readonly EndlessPlay m_play = new();
    public virtual string Name => "game.endless_run_scenery_100";
    protected virtual bool Parallel => true;

    public void Setup()
    {
        m_play.Setup(headless: true);
        Game.SceneryAnimations!.Parallel = Parallel;
        Settle(Frame);
    }

    public void Frame()
    {
        // The frame-rate governor may move the quality between 5 s windows; hold it at the top.
        Game.Instance!.SetQuality(100);
        m_play.Frame();
    }

    public void Teardown() => m_play.Teardown();

    public void WriteExtras(System.Text.Json.Utf8JsonWriter json)
    {
        m_play.WriteExtras(json);
        json.WriteNumber("scenery_pieces", Game.Level?.SceneryManager?.Spawned.Count ?? 0);
        json.WriteNumber("scenery_anims", Game.SceneryAnimations?.ActiveAnims.Count ?? 0);
        json.WriteNumber("scenery_transforms", Game.SceneryAnimations?.TransformCount ?? 0);
    }
}

/// <summary>The same with the waves worked out on the main thread alone.</summary>
public sealed class EndlessRunSceneryOneThreadBenchmark : EndlessRunSceneryBenchmark
{
    public override string Name => "game.endless_run_scenery_100_one_thread";
    protected override bool Parallel => false;
}

/// <summary>The same headless run with the scenery taken away: every piece despawned and the level's scenery manager gone.</summary>
public sealed class EndlessRunNoSceneryBenchmark : IFrameBenchmark, IBenchmarkExtras
{
    readonly EndlessPlay m_play = new();
    public string Name => "game.endless_run_scenery_none";

    public void Setup()
    {
        m_play.Setup(headless: true);
        var level = Game.Level!;
        var scenery = level.SceneryManager!;
        while (scenery.Spawned.Count > 0)
            scenery.DespawnScenery(0);
        level.SceneryManager = null;
        EndlessRunSceneryBenchmark.Settle(m_play.Frame);
    }

    public void Frame() => m_play.Frame();
    public void Teardown() => m_play.Teardown();

    public void WriteExtras(System.Text.Json.Utf8JsonWriter json)
    {
        m_play.WriteExtras(json);
        json.WriteNumber("scenery_anims", Game.SceneryAnimations?.ActiveAnims.Count ?? 0);
    }
}
