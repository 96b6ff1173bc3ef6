namespace Quibly.Engine;

/// <summary>The three points of a frame at which sequences resume.</summary>
public enum SequenceSegment
{
    Frame,
    Late,
    PhysicsStep,
}

/// <summary>Resumable sequences; placeholder until the scheduler lands.</summary>
public sealed partial class Scheduler
{
    readonly GameTime m_time;

    public Scheduler(GameTime time) => m_time = time;

    internal Scene? Scene { get; set; }

    internal void Run(SequenceSegment segment)
    {
        _ = m_time;
        _ = segment;
    }
}
