/*
 * Checks how the shared service start runs and reports its outcome, along with the main thread
 * queue and the data directory check it relies on. The first InitCommon starts the dependency
 * check, and callers that ask meanwhile are added to the same start. When the check ends, the
 * completion is posted to the queue from a pool thread, and the callbacks run only when the queue
 * is drained. The tests play both outer roles: they finish the check by hand and drain the queue
 * as the game's main thread would.
 */
using Quibly.Engine;
using ZUQ;
using Zuq.Tests.Core;

namespace Zuq.Tests.Services;

/// <summary>A dependency check the test completes by hand, counting how often it was started.</summary>
internal sealed class ManualDependencyCheck : IServiceDependencyCheck
{
    /// <summary>
    /// Continuations run asynchronously, so completing the check does not run the waiting code
    /// inside that call. The post therefore arrives a little later, and tests must wait for it
    /// before draining.
    /// </summary>
    TaskCompletionSource<ServiceDependencyStatus> m_pending = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public int Starts { get; private set; }

    /// <summary>
    /// Hands out the same task on each call, so an unwanted second start does not hang a test but
    /// shows up in Starts.
    /// </summary>
    public Task<ServiceDependencyStatus> CheckAndFixDependenciesAsync()
    {
        Starts++;
        return m_pending.Task;
    }

    /// <summary>
    /// The Try form keeps the first outcome: a later Complete or Fault has no effect and does not
    /// throw.
    /// </summary>
    public void Complete(ServiceDependencyStatus status) => m_pending.TrySetResult(status);

    public void Fault(Exception e) => m_pending.TrySetException(e);
}

public class ServiceInitTests
{
    readonly ManualDependencyCheck m_check = new();
    readonly MainThreadQueue m_queue = new();
    readonly FirebaseCommon m_services;

    /// <summary>
    /// xUnit builds a new instance for each test, so each one begins with an unstarted service, an
    /// empty queue and a count of zero.
    /// </summary>
    public ServiceInitTests() => m_services = new FirebaseCommon(m_check, m_queue);

    // The completion is posted from the check's continuation on a pool thread; wait for the post,
    // then run it as the root's frame would.
    void FinishCheck(ServiceDependencyStatus status)
    {
        m_check.Complete(status);
        Assert.True(SpinWait.SpinUntil(() => !m_queue.IsEmpty, TimeSpan.FromSeconds(10)), "the completion was never posted");
        m_queue.Drain();
    }

    [Fact]
    public void Callbacks_asked_before_and_during_the_start_hear_once_in_order_on_the_drain()
    {
        var heard = new List<string>();
        m_services.InitCommon(ok => heard.Add("analytics " + ok));
        Assert.Equal(FirebaseCommon.State.INITIALISING, m_services.GetState());
        m_services.InitCommon(ok => heard.Add("remote " + ok));
        m_services.InitCommon(ok => heard.Add("crash " + ok));
        Assert.Empty(heard);

        FinishCheck(ServiceDependencyStatus.Available);

        Assert.Equal(new[] { "analytics True", "remote True", "crash True" }, heard);
        Assert.True(m_services.IsReadyToGo());
        Assert.Equal(1, m_check.Starts);
        // A second drain finds nothing to run, so the count stays at three: callbacks are not kept
        // after they have been called.
        m_queue.Drain();
        Assert.Equal(3, heard.Count);
    }

    [Theory]
    [InlineData(ServiceDependencyStatus.Available, true, FirebaseCommon.State.READY)]
    [InlineData(ServiceDependencyStatus.UnavailableMissing, false, FirebaseCommon.State.FAILED)]
    [InlineData(ServiceDependencyStatus.UnavailablePermission, false, FirebaseCommon.State.FAILED)]
    public void After_the_start_ended_an_asker_hears_the_outcome_at_once_without_a_new_check(
        ServiceDependencyStatus status, bool expected, FirebaseCommon.State state)
    {
        m_services.InitCommon(_ => { });
        FinishCheck(status);

        // Nullable, so that "not called" (null) differs from "called with false". There is no
        // drain after the second InitCommon, so the callback must run inside the call itself.
        bool? heard = null;
        m_services.InitCommon(ok => heard = ok);
        m_services.Init();

        Assert.Equal(expected, heard);
        Assert.Equal(state, m_services.GetState());
        Assert.Equal(1, m_check.Starts);
        Assert.True(m_queue.IsEmpty);
    }

    [Fact]
    public void A_failed_start_is_one_error_line_naming_the_status_after_the_callbacks()
    {
        using var log = Log.Capture();
        var order = new List<string>();
        m_services.InitCommon(ok => order.Add("callback " + ok));

        FinishCheck(ServiceDependencyStatus.UnavailableMissing);

        Assert.Equal(new[] { "callback False" }, order);
        Assert.Equal(new[] { "Firebase Common - Init Failed with code UnavailableMissing" }, log.Errors);
    }

    [Fact]
    public void A_check_that_faults_fails_the_start_and_a_throwing_callback_costs_the_others_nothing()
    {
        using var log = Log.Capture();
        var heard = new List<bool>();
        // The throwing callback is registered first on purpose: the second can only hear its false
        // if the loop goes on after the exception.
        m_services.InitCommon(_ => throw new InvalidOperationException("boom"));
        m_services.InitCommon(heard.Add);

        m_check.Fault(new IOException("disk gone"));
        Assert.True(SpinWait.SpinUntil(() => !m_queue.IsEmpty, TimeSpan.FromSeconds(10)));
        m_queue.Drain();

        Assert.Equal(new[] { false }, heard);
        Assert.Equal(FirebaseCommon.State.FAILED, m_services.GetState());
        Assert.Contains(log.Errors, e => e.Contains("disk gone"));
        Assert.Contains(log.Errors, e => e.Contains("boom"));
        // A faulted check yields no status, so the failure is reported as UnavailableOther, next
        // to the exception's own text.
        Assert.Contains("Firebase Common - Init Failed with code UnavailableOther", log.Errors);
    }

    [Fact]
    public void Init_runs_only_from_none_so_no_handler_is_called_twice()
    {
        int calls = 0;
        m_services.InitCommon(_ => calls++);
        // Init is called once while the check is running and once after it failed. Neither starts
        // a new check, so a failed start is not tried again.
        m_services.Init();
        FinishCheck(ServiceDependencyStatus.UnavailableOther);
        m_services.Init();
        m_queue.Drain();

        Assert.Equal(1, calls);
        Assert.Equal(1, m_check.Starts);
    }

    [Fact]
    public void The_feature_managers_initialiser_is_made_once_and_shared()
    {
        var manager = TestSupport.NewManager();
        var first = FirebaseCommon.For(manager);
        Assert.Same(first, FirebaseCommon.For(manager));
        // The queue has to be reachable through the manager's shared property, because whoever
        // drains it must get the one the initialiser posts to.
        Assert.True(manager.GetSharedProperty<MainThreadQueue?>(GameZUQ.PROPERTY_MAIN_THREAD, out var queue, null));
        Assert.NotNull(queue);
    }

    [Fact]
    public async Task The_data_directory_check_needs_a_writable_directory()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quibly-services-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The directory does not exist yet: the check creates it, and the next line shows that
            // it leaves no trial file behind.
            Assert.Equal(ServiceDependencyStatus.Available, await new DataDirectoryDependencyCheck(dir).CheckAndFixDependenciesAsync());
            Assert.Empty(Directory.GetFileSystemEntries(dir));
            Assert.Equal(ServiceDependencyStatus.UnavailableMissing, await new DataDirectoryDependencyCheck(null).CheckAndFixDependenciesAsync());
            string file = Path.Combine(dir, "plain-file");
            File.WriteAllText(file, "");
            // No directory can be created below a plain file, which makes this fail without
            // relying on access rights. Only "not available" is asserted, not which failure is
            // named.
            Assert.NotEqual(ServiceDependencyStatus.Available, await new DataDirectoryDependencyCheck(Path.Combine(file, "below")).CheckAndFixDependenciesAsync());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

public class MainThreadQueueTests
{
    [Fact]
    public void A_drain_runs_what_was_posted_in_order_and_leaves_later_posts_for_the_next()
    {
        var queue = new MainThreadQueue();
        var ran = new List<int>();
        queue.Post(() => ran.Add(1));
        queue.Post(() => { ran.Add(2); queue.Post(() => ran.Add(4)); });
        queue.Post(() => throw new InvalidOperationException("one bad action"));
        queue.Post(() => ran.Add(3));

        using var log = Log.Capture();
        // The count includes the action that throws. The post made by the second action waits for
        // the next drain, which returns 1; this way an action that posts itself again cannot keep
        // one drain running forever.
        Assert.Equal(4, queue.Drain());
        Assert.Equal(new[] { 1, 2, 3 }, ran);
        Assert.Single(log.Errors);
        Assert.Equal(1, queue.Drain());
        Assert.Equal(new[] { 1, 2, 3, 4 }, ran);
    }

    [Fact]
    public void Posts_from_many_threads_all_arrive()
    {
        var queue = new MainThreadQueue();
        int sum = 0;
        // The actions are only posted in parallel. They run one after another inside Drain on this
        // thread, so sum needs no lock, and a lost post would make it fall short of 499500.
        Parallel.For(0, 1000, i => queue.Post(() => sum += i));
        queue.Drain();
        Assert.Equal(999 * 1000 / 2, sum);
    }
}
