/*
 * Times SceneryAnimationManager by itself: the scene only holds the objects, and Frame calls the
 * manager directly without running a scene frame. The abstract base builds the pieces, starts
 * their waves and reports the counts, while the subclasses choose the number of pieces and whether
 * the work is parallel. Comparing two subclasses with equal Pieces shows what the job system gains
 * or costs.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;
using Wave = Quibly.SceneryAnimationPeriodicComponent.InputStruct;

namespace Quibly.Bench.Benchmarks;

/// <summary>
/// The scenery animation pass alone over a full world's worth of waves (thirty pieces, each with
/// four waves over a chain of five transforms), or over nearly full arrays, on the job system or
/// on the calling thread.
/// </summary>
public abstract class SceneryWaveBenchmark : IFrameBenchmark, IBenchmarkExtras
{
    /// <summary>
    /// Each piece adds 4 waves and 5 transforms, so 30 pieces make 120 waves and 150 transforms.
    /// </summary>
    protected virtual int Pieces => 30;
    Scene m_scene = null!;
    SceneryAnimationManager m_manager = null!;
    float m_time;

    protected abstract bool Parallel { get; }
    public abstract string Name { get; }

    public void Setup()
    {
        m_scene = new Scene(ResourceRegistry.Empty) { IsHeadless = true };
        m_manager = new SceneryAnimationManager();
        m_manager.Init(null);
        m_manager.Parallel = Parallel;
        for (int i = 0; i < Pieces; i++)
        {
            var obj = m_scene.CreateObject("piece " + i, new Vector3(i, 0f, 100f));
            var c = obj.AddComponent<SceneryAnimationPeriodicComponent>();
            // Whatever the component starts with is dropped, so that it has exactly the four waves
            // added below.
            c.m_params.Clear();
            for (int w = 0; w < 4; w++)
            {
                var wave = Wave.CreateDefault();
                // The four waves get 0, 1, 2 and 0 here, with periods of 1.5, 2.5, 3.5 and 4.5, so
                // they drift out of step with one another.
                wave.m_applyTo = w % 3;
                wave.m_offset = new Vector2(0.1f * (w + 1), 0.05f);
                wave.m_period = 1.5f + w;
                c.m_params.Add(wave);
            }
            // The piece's own transform is the first of the five. Each link is then parented to
            // the one before, so moving a transform carries along those further down the chain.
            var prev = obj.Transform;
            c.m_transforms.Add(prev);
            for (int k = 0; k < 4; k++)
            {
                var link = m_scene.CreateObject("link", prev);
                link.Transform.LocalPosition = new Vector3(0.2f, 0f, 0f);
                c.m_transforms.Add(link.Transform);
                prev = link.Transform;
            }
            m_manager.StartAnim(c);
        }
    }

    public void Frame()
    {
        // UpdateAnimations is given the running total of time, not the length of the frame.
        m_time += 1f / 60f;
        m_manager.UpdateAnimations(m_time);
    }

    public void Teardown() => m_manager.Dispose();

    public void WriteExtras(System.Text.Json.Utf8JsonWriter json)
    {
        json.WriteNumber("waves", m_manager.AnimationCount);
        json.WriteNumber("transforms", m_manager.TransformCount);
        json.WriteNumber("workers", ParallelJobs.Shared.WorkerCount);
    }
}

public sealed class SceneryWavesParallelBenchmark : SceneryWaveBenchmark
{
    protected override bool Parallel => true;
    public override string Name => "scenery.waves_30_pieces.parallel";
}

public sealed class SceneryWavesSequentialBenchmark : SceneryWaveBenchmark
{
    protected override bool Parallel => false;
    public override string Name => "scenery.waves_30_pieces.sequential";
}

/// <summary>The arrays nearly full (198 pieces: 792 waves, 990 transforms), where the workers join in.</summary>
public sealed class SceneryWavesFullParallelBenchmark : SceneryWaveBenchmark
{
    protected override int Pieces => 198;
    protected override bool Parallel => true;
    public override string Name => "scenery.waves_full.parallel";
}

public sealed class SceneryWavesFullSequentialBenchmark : SceneryWaveBenchmark
{
    /// <summary>
    /// Must match the parallel variant's count, or the two results can't be compared.
    /// </summary>
    protected override int Pieces => 198;
    protected override bool Parallel => false;
    public override string Name => "scenery.waves_full.sequential";
}
