using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// Paces repeated attempts: after the n-th failed attempt in a row the next waits base x n² seconds
/// of play time, up to a ceiling; a success lets the next attempt go at once.
/// </summary>
public sealed class ExponentialRetry
{
    public const int EXPONENT = 2;

    int m_attempts;
    readonly float m_baseRetrySecs = 10f;
    double m_nextAttempt;
    readonly float m_maxRetrySeconds;
    readonly GameTime m_time;

    public ExponentialRetry(float baseRetrySeconds, float maxRetrySeconds, GameTime time)
    {
        m_baseRetrySecs = baseRetrySeconds;
        m_maxRetrySeconds = maxRetrySeconds;
        m_time = time;
    }

    public int Attempts => m_attempts;
    public double NextAttemptTime => m_nextAttempt;

    public bool CanRetry() => m_attempts == 0 || m_time.Time > m_nextAttempt;

    public void DoAttempt()
    {
        if (m_attempts < int.MaxValue)
            m_attempts++;
        // In floating point: the square of a long run of failures would overflow an integer.
        float delay = MathF.Min(m_baseRetrySecs * MathF.Pow(m_attempts, EXPONENT), m_maxRetrySeconds);
        m_nextAttempt = m_time.Time + delay;
    }

    public void Success() => m_attempts = 0;

    public void SetDelaySecs(float delay)
    {
        m_attempts = 1;
        m_nextAttempt = m_time.Time + delay;
    }
}
