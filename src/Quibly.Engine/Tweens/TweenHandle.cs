namespace Quibly.Engine;

/// <summary>
/// A tween as seen by the caller. Every call on a handle whose tween has ended (or on the default
/// handle) does nothing, so a kept handle is always safe to use. Setters return the handle to chain.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    readonly Tween? m_tween;
    readonly int m_generation;

    internal TweenHandle(Tween tween)
    {
        m_tween = tween;
        m_generation = tween.Generation;
    }

    internal Tween? Live => m_tween != null && m_tween.Generation == m_generation && m_tween.Live ? m_tween : null;

    /// <summary>True while the tween waits, runs or is paused; false once it completed or was killed.</summary>
    public bool IsActive => Live != null;
    public bool IsPaused => Live?.Paused ?? false;
    /// <summary>Seconds of one pass (0 for a stale handle).</summary>
    public float Duration => Live is { } t ? (float)t.PassLength : 0f;

    public TweenHandle SetEase(Ease ease, float overshoot = Eases.BackOvershoot, float period = Eases.StandardPeriod)
    {
        if (Live is { } t)
        {
            t.Ease = ease;
            t.Overshoot = overshoot;
            t.Period = period;
        }
        return this;
    }

    public TweenHandle SetDelay(float seconds)
    {
        if (Live is { } t)
            t.Delay = MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Passes to run (1 = once, 2 = there and back with <see cref="LoopType.Yoyo"/>, -1 = forever).</summary>
    public TweenHandle SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (Live is { } t)
        {
            t.Loops = count < 0 ? -1 : Math.Max(1, count);
            t.LoopType = type;
        }
        return this;
    }

    /// <summary>Run on unscaled time (menus while the game is paused).</summary>
    public TweenHandle SetUnscaled(bool unscaled = true)
    {
        if (Live is { } t)
            t.Unscaled = unscaled;
        return this;
    }

    /// <summary>Called once when the tween completes (also when killed with completion).</summary>
    public TweenHandle OnComplete(Action action)
    {
        if (Live is { } t)
            t.OnComplete += action;
        return this;
    }

    /// <summary>Called after every step with the eased fraction of the current pass.</summary>
    public TweenHandle OnUpdate(Action<float> action)
    {
        if (Live is { } t)
            t.OnUpdate += action;
        return this;
    }

    /// <summary>Sets the object kill-by-target and is-tweening match this tween with.</summary>
    public TweenHandle SetTarget(object? target)
    {
        if (Live is { } t)
            TweenManager.AssignTarget(t, target);
        return this;
    }

    public void Pause()
    {
        if (Live is { } t)
            t.Paused = true;
    }

    public void Resume()
    {
        if (Live is { } t)
            t.Paused = false;
    }

    /// <summary>Ends the tween; with <paramref name="complete"/> it first jumps to its end and reports completion.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } t)
            TweenStepping.Kill(t, complete);
    }

    /// <summary>
    /// What a sequence yields to wait for this tween: it resumes on the first pass after the tween
    /// completed or was killed (at once for a stale handle).
    /// </summary>
    public Wait WaitForEnd()
    {
        var self = this;
        return Wait.Until(() => !self.IsActive);
    }

    public bool Equals(TweenHandle other) => ReferenceEquals(m_tween, other.m_tween) && m_generation == other.m_generation;
    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(m_tween, m_generation);
    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);
    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
}

/// <summary>
/// Builds a sequence: tweens placed one after another (<see cref="Append"/>), alongside the last one
/// (<see cref="Join"/>) or at a time (<see cref="Insert"/>), with gaps and callbacks. A tween added to
/// a sequence stops running on its own; the sequence drives it and ends it.
/// </summary>
public readonly struct TweenSequence
{
    readonly TweenHandle m_handle;

    internal TweenSequence(TweenHandle handle) => m_handle = handle;

    /// <summary>The sequence itself, for ease-free settings: loops, delay, callbacks, kill.</summary>
    public TweenHandle Handle => m_handle;
    public bool IsActive => m_handle.IsActive;

    public TweenSequence Append(TweenHandle tween)
    {
        if (m_handle.Live is { } s)
            Add(s, tween, s.SequenceEnd, joinLast: false);
        return this;
    }

    public TweenSequence Join(TweenHandle tween)
    {
        if (m_handle.Live is { } s)
            Add(s, tween, 0, joinLast: true);
        return this;
    }

    public TweenSequence Insert(float time, TweenHandle tween)
    {
        if (m_handle.Live is { } s)
            Add(s, tween, MathF.Max(0f, time), joinLast: false);
        return this;
    }

    public TweenSequence AppendInterval(float seconds)
    {
        if (m_handle.Live is { } s)
            s.SequenceEnd += MathF.Max(0f, seconds);
        return this;
    }

    public TweenSequence AppendCallback(Action callback)
    {
        if (m_handle.Live is { } s)
            s.Entries.Add(new SequenceEntry { Time = s.SequenceEnd, Callback = callback });
        return this;
    }

    public TweenSequence InsertCallback(float time, Action callback)
    {
        if (m_handle.Live is { } s)
        {
            s.Entries.Add(new SequenceEntry { Time = MathF.Max(0f, time), Callback = callback });
            s.SequenceEnd = Math.Max(s.SequenceEnd, time);
        }
        return this;
    }

    /// <summary>Places a tween in the sequence at <paramref name="time"/> (or beside the last one placed).</summary>
    static void Add(Tween sequence, TweenHandle handle, double time, bool joinLast)
    {
        var child = handle.Live;
        if (child == null || ReferenceEquals(child, sequence) || child.Parent != null || child.Started)
            return;
        if (child.Loops < 0)
        {
            Log.Warning("An endless tween cannot sit inside a sequence; it runs once there.");
            child.Loops = 1;
        }
        if (joinLast)
            time = sequence.LastInsertTime;
        child.Parent = sequence;
        sequence.LastInsertTime = time;
        sequence.Entries.Add(new SequenceEntry { Time = time, Child = child });
        sequence.SequenceEnd = Math.Max(sequence.SequenceEnd, time + child.TotalLength);
    }
}
