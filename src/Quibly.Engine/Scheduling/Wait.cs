namespace Quibly.Engine;

/// <summary>What a yielded <see cref="Wait"/> waits for.</summary>
public enum WaitKind : byte
{
    /// <summary>The next pass of the sequence's own segment (next frame, or next physics step).</summary>
    NextFrame,
    /// <summary>Scaled seconds (the fixed step inside the physics-step segment).</summary>
    Seconds,
    /// <summary>Unscaled seconds (the fixed step inside the physics-step segment).</summary>
    RealSeconds,
    /// <summary>Until a condition holds; checked once per pass of the sequence's segment.</summary>
    Until,
    /// <summary>While a condition holds; checked once per pass of the sequence's segment.</summary>
    While,
    /// <summary>Until another sequence has ended.</summary>
    For,
    /// <summary>Resumes once in the next physics step.</summary>
    NextPhysicsStep,
    /// <summary>Resumes once in the late segment of this frame (the next one if already there).</summary>
    EndOfFrame,
    /// <summary>Runs an inner sequence in place; the outer one goes on as soon as it ends.</summary>
    Nested,
}

/// <summary>
/// What a sequence yields: the instruction for when it resumes. A plain struct, so yielding one
/// never allocates. Every wait resumes at the earliest on the next pass of its segment, even one
/// that already holds (a seconds wait of zero, a true condition, an ended sequence); only
/// <see cref="For(IEnumerator{Wait})"/> continues at once, as if the inner body were written inline.
/// </summary>
public readonly struct Wait
{
    readonly object? m_ref;
    readonly float m_seconds;
    readonly int m_generation;

    public WaitKind Kind { get; }

    Wait(WaitKind kind, float seconds = 0f, object? reference = null, int generation = 0)
    {
        Kind = kind;
        m_seconds = seconds;
        m_ref = reference;
        m_generation = generation;
    }

    /// <summary>Duration of a seconds wait (never negative).</summary>
    public float Duration => m_seconds;

    public static Wait NextFrame => default;
    public static Wait NextPhysicsStep => new(WaitKind.NextPhysicsStep);
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame);

    /// <summary>Waits the given scaled seconds.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, Clean(seconds));

    /// <summary>Waits the given unscaled (real) seconds.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, Clean(seconds));

    public static Wait Until(Func<bool> condition) =>
        new(WaitKind.Until, 0f, condition ?? throw new ArgumentNullException(nameof(condition)));

    public static Wait While(Func<bool> condition) =>
        new(WaitKind.While, 0f, condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>Waits until the sequence behind the handle has ended (a stale or empty handle has).</summary>
    public static Wait For(SequenceHandle sequence) =>
        new(WaitKind.For, 0f, sequence.Record, sequence.Generation);

    /// <summary>Runs <paramref name="inner"/> as part of this sequence: same name, owner and stop.</summary>
    public static Wait For(IEnumerator<Wait> inner) =>
        new(WaitKind.Nested, 0f, inner ?? throw new ArgumentNullException(nameof(inner)));

    internal Func<bool>? Condition => m_ref as Func<bool>;
    internal IEnumerator<Wait>? Inner => m_ref as IEnumerator<Wait>;
    internal SequenceHandle Handle => new(m_ref as SequenceRecord, m_generation);

    static float Clean(float seconds) => seconds > 0f ? seconds : 0f; // negative and NaN wait nothing

    public override string ToString() => Kind switch
    {
        WaitKind.Seconds or WaitKind.RealSeconds => $"{Kind}({m_seconds})",
        _ => Kind.ToString(),
    };
}
