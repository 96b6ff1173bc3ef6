using System.Runtime.ExceptionServices;

namespace Quibly.Engine;

/// <summary>One parallel job: a loop body over a range of indices, run on several threads at once.</summary>
public interface IParallelJob
{
    /// <summary>Runs indices [start, end). Ranges never overlap, and together cover the job once.</summary>
    void Execute(int start, int end);
}

/// <summary>
/// The engine's job system: a few worker threads that share out the batches of one job with the
/// caller, which takes batches too and returns once every batch has run. Nothing is allocated per
/// job, so a frame can run jobs every frame without garbage. The workers serve one job at a time:
/// a job started on another thread while one runs (two scenes on two threads sharing the system)
/// runs whole on its own caller instead. An exception thrown by a batch is thrown again on the
/// caller once the job has finished. With no workers (one processor) the caller runs everything
/// itself.
/// </summary>
public sealed class ParallelJobs : IDisposable
{
    /// <summary>The process's shared job system, one worker fewer than processors (at most 7).</summary>
    public static ParallelJobs Shared => s_shared.Value;

    static readonly Lazy<ParallelJobs> s_shared =
        new(() => new ParallelJobs(Math.Clamp(Environment.ProcessorCount - 1, 0, 7)));

    // A job being run: its body and counters. Two slots take turns, so a worker that woke late
    // and still holds the last job's slot never sees the next job's counters reset under it.
    sealed class Slot
    {
        public IParallelJob? Job;
        public int Count;
        public int BatchSize;
        public int Batches;
        public int Next;
        public int Done;
        public int Holders;
        public int Seats;
        public ExceptionDispatchInfo? Fault;
    }

    // How long a worker that has just worked keeps watching for the next job before it sleeps: the
    // jobs of one frame come back to back, and waking a sleeping thread costs more than they do.
    static readonly long s_spinTicks = System.Diagnostics.Stopwatch.Frequency / 20000;

    readonly Slot[] m_slots = { new(), new() };
    readonly Thread[] m_workers;
    readonly SemaphoreSlim m_wake = new(0);
    volatile Slot? m_current;
    long m_jobSerial;
    int m_sleepers;
    int m_turn;
    // 1 while a caller has the workers; the slots and the turn are its alone until it lets go.
    int m_busy;
    volatile bool m_stopping;

    public int WorkerCount => m_workers.Length;

    /// <summary>
    /// How many batches make it worth another worker, unless a job says otherwise: a worker that
    /// has slept comes in slowly, so a small job runs on fewer threads (on the caller alone below this).
    /// </summary>
    public int BatchesPerWorker { get; set; } = 8;

    public ParallelJobs(int workers)
    {
        m_workers = new Thread[Math.Max(0, workers)];
        for (int i = 0; i < m_workers.Length; i++)
        {
            m_workers[i] = new Thread(WorkerLoop) { IsBackground = true, Name = "Job worker " + (i + 1) };
            m_workers[i].Start();
        }
    }

    /// <summary>
    /// Runs <paramref name="job"/> over [0, count) in batches of <paramref name="batchSize"/>, with one
    /// worker for every <paramref name="batchesPerWorker"/> batches (<see cref="BatchesPerWorker"/> when
    /// 0), and waits for all of it.
    /// </summary>
    public void Run(IParallelJob job, int count, int batchSize, int batchesPerWorker = 0)
    {
        ArgumentNullException.ThrowIfNull(job);
        if (count <= 0)
            return;
        batchSize = Math.Max(1, batchSize);
        int batches = (count + batchSize - 1) / batchSize;
        int per = batchesPerWorker > 0 ? batchesPerWorker : Math.Max(1, BatchesPerWorker);
        int helpers = Math.Min(m_workers.Length, batches / per);
        if (helpers == 0 || batches == 1 || Interlocked.CompareExchange(ref m_busy, 1, 0) != 0)
        {
            job.Execute(0, count);
            return;
        }
        try
        {
            RunShared(job, count, batchSize, batches, helpers);
        }
        finally
        {
            Volatile.Write(ref m_busy, 0);
        }
    }

    void RunShared(IParallelJob job, int count, int batchSize, int batches, int helpers)
    {
        var slot = m_slots[m_turn];
        m_turn ^= 1;
        // A worker that took this slot two jobs ago and has not yet let go of it.
        var spin = new SpinWait();
        while (Volatile.Read(ref slot.Holders) != 0)
            spin.SpinOnce();
        slot.Job = job;
        slot.Count = count;
        slot.BatchSize = batchSize;
        slot.Batches = batches;
        slot.Done = 0;
        slot.Fault = null;
        slot.Seats = helpers;
        Volatile.Write(ref slot.Next, 0);
        m_current = slot;
        Interlocked.Increment(ref m_jobSerial);
        // Workers still watching take the job up themselves; only sleeping ones need waking.
        int wake = Math.Min(helpers, Volatile.Read(ref m_sleepers));
        if (wake > 0)
            m_wake.Release(wake);

        RunBatches(slot, job);
        spin = new SpinWait();
        while (Volatile.Read(ref slot.Done) < batches)
            spin.SpinOnce(sleep1Threshold: -1);
        m_current = null;
        var fault = slot.Fault;
        slot.Job = null;
        fault?.Throw();
    }

    static void RunBatches(Slot slot, IParallelJob job)
    {
        int batches = slot.Batches;
        while (true)
        {
            int b = Interlocked.Increment(ref slot.Next) - 1;
            if (b >= batches)
                return;
            int start = b * slot.BatchSize;
            int end = Math.Min(slot.Count, start + slot.BatchSize);
            try
            {
                job.Execute(start, end);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref slot.Fault, ExceptionDispatchInfo.Capture(e), null);
            }
            Interlocked.Increment(ref slot.Done);
        }
    }

    void WorkerLoop()
    {
        long seen = 0;
        long watchUntil = 0;
        while (!m_stopping)
        {
            long serial = Volatile.Read(ref m_jobSerial);
            if (serial != seen)
            {
                seen = serial;
                if (TryHelp())
                    watchUntil = System.Diagnostics.Stopwatch.GetTimestamp() + s_spinTicks;
                continue;
            }
            if (System.Diagnostics.Stopwatch.GetTimestamp() < watchUntil)
            {
                Thread.SpinWait(20);
                continue;
            }
            // Counted as asleep before the last look, so a job published after it always wakes us.
            Interlocked.Increment(ref m_sleepers);
            if (Volatile.Read(ref m_jobSerial) == seen && !m_stopping)
                m_wake.Wait();
            Interlocked.Decrement(ref m_sleepers);
        }
    }

    // Joins the current job when it still has a seat for a helper; true when it ran batches.
    bool TryHelp()
    {
        var slot = m_current;
        if (slot == null)
            return false;
        Interlocked.Increment(ref slot.Holders);
        bool helped = false;
        // The job may have finished between the read and the hold; then no batch is left to claim.
        var job = slot.Job;
        if (m_current == slot && job != null && Interlocked.Decrement(ref slot.Seats) >= 0)
        {
            RunBatches(slot, job);
            helped = true;
        }
        Interlocked.Decrement(ref slot.Holders);
        return helped;
    }

    public void Dispose()
    {
        if (m_stopping)
            return;
        m_stopping = true;
        if (m_workers.Length > 0)
            m_wake.Release(m_workers.Length);
        foreach (var w in m_workers)
            w.Join();
        m_wake.Dispose();
    }
}
