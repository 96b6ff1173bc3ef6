using Quibly.Desktop;
using Quibly.Engine;

namespace Quibly.Bench.Benchmarks;

/// <summary>
/// The game as the executable boots it (the framework's root over the placeholder scene, a store in
/// memory), run headless at 1/60 s through the hosts' frame loop: one steady frame of play, the
/// root's per-frame, late and once-a-second loops included. Its allocation is the game's own
/// garbage in steady play; the process-wide figure also counts other threads.
/// </summary>
public sealed class BootedGameBenchmark : IFrameBenchmark
{
    Scene m_scene = null!;
    AudioSystem m_audio = null!;
    FrameLoop m_loop = null!;

    public string Name => "game.booted_headless_frame";

    public void Setup()
    {
        var store = new PreferenceStore(null);
        m_scene = Boot.BuildScene(store, headless: true, seed: 1, out m_audio);
        m_loop = new FrameLoop(m_scene, new HostSettings { EveryFrame = store.Tick });
    }

    public void Frame()
    {
        double dt = HostSettings.HeadlessFrameTime;
        if (!m_loop.Step((float)dt, (m_loop.Frame + 1) * dt, null, null))
            throw new InvalidOperationException("the game quit during the benchmark");
    }

    public void Teardown()
    {
        m_loop.Finish();
        m_audio.Dispose();
    }
}
