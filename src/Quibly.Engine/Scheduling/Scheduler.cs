namespace Quibly.Engine;

/// <summary>The three points of a frame at which sequences resume.</summary>
public enum SequenceSegment
{
    /// <summary>After the components' updates.</summary>
    Frame,
    /// <summary>After the components' late updates.</summary>
    Late,
    /// <summary>Inside each physics step, after the components' physics-step calls.</summary>
    PhysicsStep,
}

/// <summary>
/// Resumable sequences: C# iterators yielding <see cref="Wait"/>s, resumed at their segment's point
/// of the frame (see <see cref="Scene"/>). Starting a sequence runs it at once up to its first
/// wait. Ordinary waits resume in the segment the sequence was started in; a sequence visits
/// another segment once by yielding <see cref="Wait.NextPhysicsStep"/> or <see cref="Wait.EndOfFrame"/>.
/// Seconds count the scene's scaled or unscaled time, and the fixed step inside the physics-step
/// segment. Within a pass sequences resume in the order they began waiting there.
///
/// A sequence with an owner stops when the owner stops being active in the hierarchy or is
/// destroyed, and does not come back when the owner is activated again. An exception thrown by a
/// sequence (or by one of its conditions) is logged with the sequence's name and ends that sequence
/// only. Waiting costs no allocation: records are pooled and the segment lists keep their capacity.
/// </summary>
public sealed partial class Scheduler
{
    const double SecondsTolerance = 1e-6;

    readonly GameTime m_time;
    readonly SequenceList[] m_lists = { new(), new(), new() };
    readonly Stack<SequenceRecord> m_pool = new();
    readonly Dictionary<SceneObject, SequenceRecord> m_ownerHeads = new();
    Scene? m_scene;
    long m_latePasses;
    int m_running;

    public Scheduler(GameTime time) => m_time = time;

    /// <summary>Sequences that have started and not yet ended.</summary>
    public int RunningCount => m_running;

    /// <summary>Entries in a segment's list, ended ones not yet taken out included.</summary>
    internal int ListedCount(SequenceSegment segment) => m_lists[(int)segment].Count;

    /// <summary>The scene whose objects own sequences; owners are watched through its events.</summary>
    internal Scene? Scene
    {
        get => m_scene;
        set
        {
            if (m_scene == value)
                return;
            if (m_scene != null)
            {
                m_scene.ActiveChanged -= OnActiveChanged;
                m_scene.ObjectDestroyed -= OnObjectDestroyed;
            }
            m_scene = value;
            if (m_scene != null)
            {
                m_scene.ActiveChanged += OnActiveChanged;
                m_scene.ObjectDestroyed += OnObjectDestroyed;
            }
        }
    }

    // ---- starting and stopping ----

    /// <summary>
    /// Starts <paramref name="routine"/> and runs it at once up to its first wait. With an owner
    /// the sequence lives only while the owner is active; an inactive or destroyed owner gets
    /// no sequence (a warning is logged and the handle is not running).
    /// </summary>
    public SequenceHandle Start(IEnumerator<Wait> routine, string? name = null, SceneObject? owner = null,
        SequenceSegment segment = SequenceSegment.Frame)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (owner != null && (!owner.ActiveInHierarchy || owner.IsDestroyed))
        {
            Log.Warning($"Sequence '{name ?? SequenceRecord.NameOf(routine)}' not started: '{owner.Name}' is not active");
            return default;
        }
        var s = m_pool.Count > 0 ? m_pool.Pop() : new SequenceRecord(this);
        s.Routine = routine;
        s.Name = name;
        s.Home = segment;
        s.Where = segment;
        s.Alive = true;
        m_running++;
        if (owner != null)
            LinkOwner(s, owner);
        var handle = new SequenceHandle(s, s.Generation);
        if (Step(s))
            m_lists[(int)s.Where].Add(s);
        else
            Release(s);
        return handle;
    }

    /// <summary>Calls <paramref name="action"/> once, after the given scaled (or real) seconds.</summary>
    public SequenceHandle Delay(float seconds, Action action, bool realtime = false, SceneObject? owner = null,
        string? name = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Start(DelayRoutine(realtime ? Wait.RealSeconds(seconds) : Wait.Seconds(seconds), action),
            name ?? action.Method.Name, owner);
    }

    /// <summary>
    /// Calls <paramref name="action"/> every <paramref name="period"/> scaled seconds of the segment
    /// (period 0: every frame, or every physics step), the first time one period after the start.
    /// A failing call is logged and the calls go on; stop it through the handle or its owner.
    /// </summary>
    public SequenceHandle Every(float period, Action action, SequenceSegment segment = SequenceSegment.Frame,
        SceneObject? owner = null, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        name ??= action.Method.Name;
        return Start(period > 0f ? PeriodRoutine(period, action, name, segment) : EveryRoutine(Wait.NextFrame, action, name),
            name, owner, segment);
    }

    static IEnumerator<Wait> DelayRoutine(Wait wait, Action action)
    {
        yield return wait;
        action();
    }

    /// <summary>
    /// Each call is due one period after the one before it, not one period after the pass that ran
    /// it, so frame times that do not divide the period cost no calls. After a stall of more than a
    /// period the missed calls are dropped, not made in a burst.
    /// </summary>
    IEnumerator<Wait> PeriodRoutine(float period, Action action, string name, SequenceSegment segment)
    {
        double due = Clock(segment, WaitKind.Seconds) + period;
        while (true)
        {
            yield return Wait.Seconds((float)(due - Clock(segment, WaitKind.Seconds)));
            try
            {
                action();
            }
            catch (Exception e)
            {
                ReportFault($"Sequence '{name}'", e);
            }
            double now = Clock(segment, WaitKind.Seconds);
            due += period;
            if (due <= now)
                due = now + period;
        }
    }

    IEnumerator<Wait> EveryRoutine(Wait wait, Action action, string name)
    {
        while (true)
        {
            yield return wait;
            try
            {
                action();
            }
            catch (Exception e)
            {
                ReportFault($"Sequence '{name}'", e);
            }
        }
    }

    /// <summary>Stops every sequence owned by <paramref name="owner"/>.</summary>
    public void StopAll(SceneObject owner)
    {
        while (m_ownerHeads.TryGetValue(owner, out var s))
            Kill(s);
    }

    internal void Stop(SequenceRecord s, int generation)
    {
        if (s.Alive && s.Generation == generation)
            Kill(s);
    }

    void OnActiveChanged(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
            StopAll(obj);
    }

    void OnObjectDestroyed(SceneObject obj) => StopAll(obj);

    // ---- the passes ----

    /// <summary>Resumes the sequences of one segment whose waits are over; the scene calls this.</summary>
    internal void Run(SequenceSegment segment)
    {
        if (segment == SequenceSegment.Late)
            m_latePasses++;
        else if (segment == SequenceSegment.Frame)
            PurgeIdle();

        var list = m_lists[(int)segment];
        int count = list.Count; // sequences that begin waiting here during the pass wait for the next one
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var s = list.Items[i]!;
            if (s.Alive && s.Owner != null && !s.Owner.ActiveInHierarchy)
                Kill(s);
            if (!s.Alive)
            {
                Drop(list, s);
                continue;
            }
            bool due = IsDue(s); // a condition may fail or stop the sequence
            if (!s.Alive)
            {
                Drop(list, s);
                continue;
            }
            if (!due)
            {
                list.Items[kept++] = s;
                continue;
            }
            if (!Step(s))
            {
                Drop(list, s);
                continue;
            }
            if (s.Where == segment)
            {
                list.Items[kept++] = s;
            }
            else
            {
                s.Listed = false;
                m_lists[(int)s.Where].Add(s);
            }
        }
        list.CloseGap(kept, count);
    }

    /// <summary>Takes an ended record out of the list being passed and back to the pool.</summary>
    void Drop(SequenceList list, SequenceRecord s)
    {
        s.Listed = false;
        list.Dead--;
        Release(s);
    }

    bool IsDue(SequenceRecord s)
    {
        ref readonly var wait = ref s.Wait;
        if (Tick(s.Where, wait.Kind) <= s.Stamp)
            return false;
        switch (wait.Kind)
        {
            case WaitKind.Seconds:
            case WaitKind.RealSeconds:
                return Clock(s.Where, wait.Kind) >= s.Target - SecondsTolerance;
            case WaitKind.Until:
            case WaitKind.While:
                bool holds;
                try
                {
                    holds = wait.Condition!();
                }
                catch (Exception e)
                {
                    Fail(s, e);
                    return false;
                }
                return holds == (wait.Kind == WaitKind.Until);
            case WaitKind.For:
                return !wait.Handle.IsRunning;
            default:
                return true;
        }
    }

    /// <summary>
    /// The counter a wait's "not before the next pass" rule reads. Frames and physics steps count
    /// from their very start (a wait begun in an update or a physics-step call lasts until the next
    /// frame or step); the end of the frame counts late passes, so it can still come this frame.
    /// </summary>
    double Tick(SequenceSegment where, WaitKind kind)
    {
        if (where == SequenceSegment.PhysicsStep)
            return m_time.FixedTime; // advanced at the start of each step
        if (kind == WaitKind.EndOfFrame)
            return m_latePasses;
        return m_time.FrameCount;
    }

    /// <summary>
    /// Physics steps stop while time is stopped; ended sequences waiting there are dropped here
    /// instead, so stopping and starting them during a pause does not pile records up.
    /// </summary>
    void PurgeIdle()
    {
        var list = m_lists[(int)SequenceSegment.PhysicsStep];
        if (list.Dead < 32 || list.Dead * 2 < list.Count)
            return;
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list.Items[i]!;
            if (s.Alive)
            {
                list.Items[kept++] = s;
                continue;
            }
            s.Listed = false;
            Release(s);
        }
        Array.Clear(list.Items, kept, list.Count - kept);
        list.Count = kept;
        list.Dead = 0;
    }

    double Clock(SequenceSegment where, WaitKind kind)
    {
        if (where == SequenceSegment.PhysicsStep)
            return m_time.FixedTime;
        return kind == WaitKind.RealSeconds ? m_time.UnscaledTime : m_time.Time;
    }

    /// <summary>
    /// Runs the sequence up to its next wait and arms it. False when it ended, failed or was stopped;
    /// the caller then releases the record.
    /// </summary>
    bool Step(SequenceRecord s)
    {
        s.Executing = true;
        while (true)
        {
            var top = s.Top;
            bool moved;
            Wait wait = default;
            try
            {
                moved = top.MoveNext();
                if (moved)
                    wait = top.Current;
            }
            catch (Exception e)
            {
                s.Executing = false;
                Fail(s, e);
                return false;
            }
            if (!s.Alive)
            {
                // Stopped from inside while it ran.
                s.Executing = false;
                DisposeRoutines(s);
                return false;
            }
            if (!moved)
            {
                if (s.Depth > 0)
                {
                    s.Pop();
                    DisposeQuietly(s, top);
                    continue; // the outer body goes on at once
                }
                s.Executing = false;
                Kill(s);
                return false;
            }
            if (wait.Kind == WaitKind.Nested)
            {
                s.Push(wait.Inner!);
                continue;
            }
            s.Executing = false;
            Arm(s, wait);
            return true;
        }
    }

    void Arm(SequenceRecord s, in Wait wait)
    {
        s.Wait = wait;
        s.Where = wait.Kind switch
        {
            WaitKind.NextPhysicsStep => SequenceSegment.PhysicsStep,
            WaitKind.EndOfFrame => SequenceSegment.Late,
            _ => s.Home,
        };
        s.Stamp = Tick(s.Where, wait.Kind);
        if (wait.Kind is WaitKind.Seconds or WaitKind.RealSeconds)
            s.Target = Clock(s.Where, wait.Kind) + wait.Duration;
    }

    void Fail(SequenceRecord s, Exception e)
    {
        string context = s.Owner != null
            ? $"Sequence '{s.DisplayName}' on '{s.Owner.Name}'"
            : $"Sequence '{s.DisplayName}'";
        ReportFault(context, e);
        Kill(s);
    }

    // A caught fault goes to the scene, which logs it and tells its listeners.
    void ReportFault(string context, Exception e) => Scene.ReportFault(m_scene, context, e);

    /// <summary>Ends the run: handles go stale at once; the routines are disposed unless running.</summary>
    void Kill(SequenceRecord s)
    {
        if (!s.Alive)
            return;
        s.Alive = false;
        s.Generation++;
        m_running--;
        if (s.Listed)
            m_lists[(int)s.Where].Dead++;
        UnlinkOwner(s);
        if (!s.Executing)
            DisposeRoutines(s);
    }

    void DisposeRoutines(SequenceRecord s)
    {
        while (s.Depth > 0)
            DisposeQuietly(s, s.Pop());
        if (s.Routine != null)
            DisposeQuietly(s, s.Routine);
        s.Routine = null;
        s.Wait = default;
    }

    void DisposeQuietly(SequenceRecord s, IEnumerator<Wait> routine)
    {
        try
        {
            routine.Dispose();
        }
        catch (Exception e)
        {
            ReportFault($"Sequence '{s.DisplayName}' ending", e);
        }
    }

    /// <summary>Returns an ended record to the pool; it must be in no list.</summary>
    void Release(SequenceRecord s)
    {
        if (s.Alive || s.Executing || s.Listed)
            return;
        s.Routine = null;
        s.Name = null;
        s.Wait = default;
        m_pool.Push(s);
    }

    // ---- owners: one linked list of records per owning object ----

    void LinkOwner(SequenceRecord s, SceneObject owner)
    {
        s.Owner = owner;
        if (m_ownerHeads.TryGetValue(owner, out var head))
        {
            s.OwnerNext = head;
            head.OwnerPrev = s;
        }
        m_ownerHeads[owner] = s;
    }

    void UnlinkOwner(SequenceRecord s)
    {
        var owner = s.Owner;
        if (owner == null)
            return;
        if (s.OwnerPrev != null)
            s.OwnerPrev.OwnerNext = s.OwnerNext;
        else if (s.OwnerNext != null)
            m_ownerHeads[owner] = s.OwnerNext;
        else
            m_ownerHeads.Remove(owner);
        if (s.OwnerNext != null)
            s.OwnerNext.OwnerPrev = s.OwnerPrev;
        s.OwnerPrev = null;
        s.OwnerNext = null;
        s.Owner = null;
    }

    /// <summary>Records waiting in one segment, in the order they began waiting there.</summary>
    sealed class SequenceList
    {
        public SequenceRecord?[] Items = new SequenceRecord?[64];
        public int Count;
        /// <summary>Ended records still in the list (taken out at its next pass).</summary>
        public int Dead;

        public void Add(SequenceRecord s)
        {
            if (Count == Items.Length)
                Array.Resize(ref Items, Items.Length * 2);
            Items[Count++] = s;
            s.Listed = true;
        }

        /// <summary>After a pass: the first <paramref name="kept"/> stay, then those added during it.</summary>
        public void CloseGap(int kept, int passed)
        {
            int added = Count - passed;
            if (kept != passed)
            {
                Array.Copy(Items, passed, Items, kept, added);
                Array.Clear(Items, kept + added, passed - kept);
            }
            Count = kept + added;
        }
    }
}

/// <summary>One pooled run slot of the scheduler.</summary>
internal sealed class SequenceRecord
{
    public readonly Scheduler Scheduler;
    public int Generation = 1;
    public bool Alive;
    public bool Executing;
    /// <summary>In one of the segment lists (the one of <see cref="Where"/>).</summary>
    public bool Listed;
    public IEnumerator<Wait>? Routine;
    IEnumerator<Wait>[]? m_inner;
    public int Depth;
    public string? Name;
    public SceneObject? Owner;
    public SequenceRecord? OwnerPrev;
    public SequenceRecord? OwnerNext;
    public SequenceSegment Home;
    public SequenceSegment Where;
    public Wait Wait;
    public double Stamp;
    public double Target;

    public SequenceRecord(Scheduler scheduler) => Scheduler = scheduler;

    public IEnumerator<Wait> Top => Depth > 0 ? m_inner![Depth - 1] : Routine!;

    public void Push(IEnumerator<Wait> inner)
    {
        m_inner ??= new IEnumerator<Wait>[4];
        if (Depth == m_inner.Length)
            Array.Resize(ref m_inner, Depth * 2);
        m_inner[Depth++] = inner;
    }

    public IEnumerator<Wait> Pop()
    {
        var top = m_inner![--Depth];
        m_inner[Depth] = null!;
        return top;
    }

    public string DisplayName => Name ?? (Routine != null ? NameOf(Routine) : "sequence");

    /// <summary>
    /// An iterator's method name ("Load" from "&lt;Load&gt;d__3", or from a local function's
    /// "&lt;&lt;Outer&gt;g__Load|4_0&gt;d"), else the type name.
    /// </summary>
    public static string NameOf(IEnumerator<Wait> routine)
    {
        string type = routine.GetType().Name;
        int local = type.IndexOf(">g__", StringComparison.Ordinal);
        if (local > 0)
        {
            int start = local + 4;
            int end = type.IndexOf('|', start);
            if (end > start)
                return type.Substring(start, end - start);
        }
        int close = type.IndexOf('>');
        return type.Length > 0 && type[0] == '<' && close > 1 ? type.Substring(1, close - 1) : type;
    }
}
