namespace Quibly.Engine;

/// <summary>
/// Frame time of one scene. The scene advances it once at the start of each frame; inside a
/// physics step <see cref="DeltaTime"/> reads the fixed step, as physics code expects.
/// </summary>
public sealed class GameTime
{
    public const float FixedStep = 1f / 60f;

    float m_timeScale = 1f;

    /// <summary>Scaled seconds of this frame (the fixed step inside a physics step).</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : m_frameDelta;
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime { get; set; } = FixedStep;
    public float TimeScale
    {
        get => m_timeScale;
        set => m_timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Scaled seconds since start (at the start of this frame).</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    /// <summary>Real seconds since start as the host measured them.</summary>
    public double RealtimeSinceStartup { get; private set; }
    /// <summary>Scaled time of the physics step being run, or of the last one.</summary>
    public double FixedTime { get; internal set; }
    public int FrameCount { get; private set; }
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Wall clock for dates (saves, timers); tests replace it.</summary>
    public IClock Clock { get; set; } = SystemClock.Instance;

    float m_frameDelta;

    internal void BeginFrame(float unscaledDelta, double realtime)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta))
            unscaledDelta = 0f;
        UnscaledDeltaTime = unscaledDelta;
        m_frameDelta = unscaledDelta * m_timeScale;
        Time += m_frameDelta;
        UnscaledTime += unscaledDelta;
        RealtimeSinceStartup = realtime;
        FrameCount++;
    }
}
