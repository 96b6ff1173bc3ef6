/*
 * Measures the scene's frame under a heavy load of waiting sequences, and beside it the same
 * object updates with no sequences. SchedulerBenchmark starts three kinds of endless loop, which
 * share m_frame as their clock and m_resumes as their tally. Its Teardown uses that tally and the
 * running count to confirm that the load was real and still complete.
 */
using Quibly.Engine;

namespace Quibly.Bench.Benchmarks;

/// <summary>
/// 10,000 waiting sequences (next-frame, seconds and until waits; half of them owned by objects)
/// and 1,000 objects with an update call, through the scene's whole frame.
/// </summary>
public sealed class SchedulerBenchmark : IFrameBenchmark
{
    const int Sequences = 10_000;
    const int Objects = 1_000;
    const float Dt = 1f / 60f;

    Scene m_scene = null!;
    readonly List<SceneObject> m_objects = new();
    double m_realtime;
    int m_frame;
    long m_resumes;

    public string Name => "scheduler_10k_sequences_1k_updates";

    sealed class Spinner : Component
    {
        public float Angle;
        protected internal override void OnUpdate() => Angle += Time.DeltaTime;
    }

    public void Setup()
    {
        m_scene = new Scene();
        // The fixed seed repeats the same waits in every run, so results can be compared.
        var rng = new Random(1);
        for (int i = 0; i < Objects; i++)
        {
            var o = m_scene.CreateObject("spinner" + i);
            o.AddComponent<Spinner>();
            m_objects.Add(o);
        }
        for (int i = 0; i < Sequences; i++)
        {
            // Even sequences get an owner. As i % 1000 is then even too, 500 of the objects own
            // ten sequences each and the other 500 own none.
            var owner = i % 2 == 0 ? m_objects[i % Objects] : null;
            // Seconds waits last from 0.1 to just under 2.1 s, and until waits 1 to 120 frames.
            var routine = (i % 3) switch
            {
                0 => NextFrameLoop(),
                1 => SecondsLoop(0.1f + (float)rng.NextDouble() * 2f),
                _ => UntilLoop(1 + rng.Next(120)),
            };
            m_scene.Scheduler.Start(routine, owner: owner);
        }
    }

    IEnumerator<Wait> NextFrameLoop()
    {
        while (true)
        {
            m_resumes++;
            yield return Wait.NextFrame;
        }
    }

    IEnumerator<Wait> SecondsLoop(float seconds)
    {
        while (true)
        {
            m_resumes++;
            yield return Wait.Seconds(seconds);
        }
    }

    IEnumerator<Wait> UntilLoop(int period)
    {
        int due = m_frame + period;
        // The delegate captures the variable due, not its value, so moving due on re-arms the same
        // delegate without allocating another. With period 3 and a start at frame 0, it turns true
        // at frame 3, and due then becomes 6.
        Func<bool> reached = () => m_frame >= due; // made once per sequence
        while (true)
        {
            yield return Wait.Until(reached);
            // Counted after the wait, so here only a met condition adds to the tally.
            m_resumes++;
            due = m_frame + period;
        }
    }

    public void Frame()
    {
        // Advanced before the scene runs, so the until conditions are tested against the new frame
        // number.
        m_frame++;
        m_realtime += Dt;
        m_scene.RunFrame(Dt, m_realtime);
    }

    public void Teardown()
    {
        // The loops never end by themselves, so any other count means that sequences were lost or
        // stopped.
        if (m_scene.Scheduler.RunningCount != Sequences)
            throw new InvalidOperationException($"{m_scene.Scheduler.RunningCount} sequences running, expected {Sequences}");
        if (m_resumes == 0)
            throw new InvalidOperationException("No sequence resumed.");
        m_objects.Clear();
    }
}

/// <summary>The same 1,000 updating objects alone, to separate the scheduler's share.</summary>
public sealed class SceneUpdateBenchmark : IFrameBenchmark
{
    Scene m_scene = null!;
    double m_realtime;

    public string Name => "scene_1k_updates";

    sealed class Spinner : Component
    {
        public float Angle;
        protected internal override void OnUpdate() => Angle += Time.DeltaTime;
    }

    public void Setup()
    {
        m_scene = new Scene();
        for (int i = 0; i < 1_000; i++)
            m_scene.CreateObject("spinner" + i).AddComponent<Spinner>();
    }

    public void Frame()
    {
        // The same 1/60 s step as the scheduler benchmark, so the two times can be set side by
        // side.
        m_realtime += 1.0 / 60.0;
        m_scene.RunFrame(1f / 60f, m_realtime);
    }

    public void Teardown() { }
}
