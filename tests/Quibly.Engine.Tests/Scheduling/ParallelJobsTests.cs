/*
 * Checks that ParallelJobs splits an index range into batches and runs each index once, shared
 * between the caller and worker threads. The jobs record what Execute was given in arrays and
 * counters, updated with Interlocked because batches can run at the same time. Run returns only
 * when the job is over, so the tests read those counts directly after it. Further tests cover
 * several callers at once, a throwing batch and allocation on the calling thread.
 */
using Quibly.Engine;

namespace Quibly.Engine.Tests.Scheduling;

public sealed class ParallelJobsTests
{
    // Counts how often each index ran, and on how many threads.
    sealed class CountingJob : IParallelJob
    {
        public int[] Hits = Array.Empty<int>();
        public readonly HashSet<int> Threads = new();
        public int SpinPerIndex;
        /// <summary>
        /// While on, the lock makes batches take turns and Threads.Add can allocate, so the
        /// allocation test turns it off.
        /// </summary>
        public bool TrackThreads = true;

        public void Execute(int start, int end)
        {
            if (TrackThreads)
            {
                lock (Threads)
                    Threads.Add(Environment.CurrentManagedThreadId);
            }
            for (int i = start; i < end; i++)
            {
                Interlocked.Increment(ref Hits[i]);
                Thread.SpinWait(SpinPerIndex);
            }
        }
    }

    sealed class ThrowingJob : IParallelJob
    {
        public int ThrowAt;
        public int Ran;

        public void Execute(int start, int end)
        {
            for (int i = start; i < end; i++)
            {
                Interlocked.Increment(ref Ran);
                if (i == ThrowAt)
                    throw new InvalidOperationException("batch " + i);
            }
        }
    }

    /// <summary>
    /// The rows include no workers at all, a count below the batch size (1 against 4), one that is
    /// no multiple of it (7 against 4) and one equal to it (64).
    /// </summary>
    [Theory]
    [InlineData(0, 1000, 4, 8)]
    [InlineData(3, 1000, 4, 8)]
    [InlineData(3, 1000, 4, 1)]
    [InlineData(3, 7, 4, 1)]
    [InlineData(3, 1, 4, 1)]
    [InlineData(7, 999, 1, 1)]
    [InlineData(7, 40, 1, 8)]
    [InlineData(2, 64, 64, 1)]
    public void Every_index_runs_exactly_once_however_the_batches_fall(int workers, int count, int batch, int batchesPerWorker)
    {
        using var jobs = new ParallelJobs(workers) { BatchesPerWorker = batchesPerWorker };
        var job = new CountingJob();
        // Many jobs back to back: workers that wake late for one job must not run the next one's
        // batches twice or skip them.
        for (int run = 0; run < 300; run++)
        {
            // A fresh array per run: a worker still busy with the previous run would add to this
            // one and break the count of 1.
            job.Hits = new int[count];
            jobs.Run(job, count, batch);
            Assert.All(job.Hits, h => Assert.Equal(1, h));
        }
    }

    [Fact]
    public void Jobs_started_on_several_threads_at_once_each_run_every_index_exactly_once()
    {
        using var jobs = new ParallelJobs(3) { BatchesPerWorker = 1 };
        var callers = Enumerable.Range(0, 4).Select(_ => new CountingJob { Hits = new int[500], TrackThreads = false }).ToArray();
        using var go = new Barrier(callers.Length);
        var threads = callers.Select(job => new Thread(() =>
        {
            go.SignalAndWait();
            for (int round = 0; round < 200; round++)
                jobs.Run(job, job.Hits.Length, 4);
        })).ToArray();
        foreach (var t in threads)
            t.Start();
        foreach (var t in threads)
            t.Join();
        // Hits is kept over all rounds, so 200 rounds leave 200 in each slot.
        foreach (var job in callers)
            Assert.All(job.Hits, h => Assert.Equal(200, h));
    }

    [Fact]
    public void The_workers_share_a_long_job_with_the_caller()
    {
        if (Environment.ProcessorCount < 2)
            return;
        using var jobs = new ParallelJobs(3);
        var job = new CountingJob { SpinPerIndex = 20000 };
        // Threads is not cleared between runs, so two ids gathered over up to 20 runs are enough.
        for (int run = 0; run < 20 && job.Threads.Count < 2; run++)
        {
            job.Hits = new int[256];
            jobs.Run(job, 256, 4);
        }
        Assert.True(job.Threads.Count >= 2, "only one thread ran the batches");
    }

    [Fact]
    public void A_batch_that_throws_fails_the_caller_after_the_job_and_the_next_job_runs_whole()
    {
        using var jobs = new ParallelJobs(3);
        // Index 41 falls in the batch 40 to 43. Ran is raised before the throw, so 40 and 41 count
        // while 42 and 43 do not, which is the 2 missing from 400 below.
        var bad = new ThrowingJob { ThrowAt = 41 };
        // Throws wants the exact type, so the exception must reach the caller unwrapped.
        var e = Assert.Throws<InvalidOperationException>(() => jobs.Run(bad, 400, 4));
        Assert.Equal("batch 41", e.Message);
        // Only the rest of the throwing batch is lost; every other batch ran.
        Assert.Equal(400 - 2, bad.Ran);

        var good = new CountingJob { Hits = new int[400] };
        jobs.Run(good, 400, 4);
        Assert.All(good.Hits, h => Assert.Equal(1, h));
    }

    [Fact]
    public void A_job_allocates_nothing_once_the_workers_run()
    {
        using var jobs = new ParallelJobs(3);
        var job = new CountingJob { Hits = new int[512], TrackThreads = false };
        // Warm-up: one-time allocations fall here, before the counter is read. That counter covers
        // the calling thread only.
        for (int i = 0; i < 50; i++)
            jobs.Run(job, 512, 4);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
            jobs.Run(job, 512, 4);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
