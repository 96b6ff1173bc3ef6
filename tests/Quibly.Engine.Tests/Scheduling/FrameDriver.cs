using Quibly.Engine;

namespace Quibly.Engine.Tests.Scheduling;

/// <summary>A scene driven frame by frame at a fixed frame time, with a log of what ran when.</summary>
internal sealed class FrameDriver
{
    public const float Dt = 1f / 60f;

    double m_realtime;

    public Scene Scene { get; } = new();
    public Scheduler Scheduler => Scene.Scheduler;
    public List<string> Trace { get; } = new();

    public void Run(int frames = 1, float dt = Dt)
    {
        for (int i = 0; i < frames; i++)
        {
            m_realtime += dt;
            Scene.RunFrame(dt, m_realtime);
        }
    }

    /// <summary>Runs frames until the condition holds; returns the frame count then, or -1.</summary>
    public int RunUntil(Func<bool> condition, int limit = 1000)
    {
        for (int i = 0; i < limit; i++)
        {
            Run();
            if (condition())
                return Scene.Time.FrameCount;
        }
        return -1;
    }

    public void Note(string what) => Trace.Add($"{Scene.Time.FrameCount}:{what}");

    /// <summary>Notes each resumption: "frame:name#n", waiting <paramref name="wait"/> between them.</summary>
    public IEnumerator<Wait> Ticker(string name, Wait wait, int times = int.MaxValue)
    {
        for (int n = 0; n < times; n++)
        {
            Note($"{name}#{n}");
            yield return wait;
        }
        Note($"{name} end");
    }
}
