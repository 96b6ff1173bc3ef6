/*
 * Tests how the crash reporting feature turns game events into calls on a crash backend, without
 * files or real services. CrashFixture puts the user, the service start-up and a recording backend
 * into the manager, then starts the feature. The dependency check stays open until a test calls
 * Complete, so calls can be made before, after or without a successful start. Events go in through
 * Screen, Line and Fault, and the tests compare the backend's list of calls.
 */
using Quibly.Engine;
using ZUQ;
using Zuq.Tests.Core;

namespace Zuq.Tests.Services.Crash;

/// <summary>A crash-report service that notes every call in order.</summary>
sealed class RecordingCrashBackend : ICrashReportBackend
{
    /// <summary>
    /// One list for all kinds of call, so that a test can compare the order between them and not
    /// just their content.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Keeps the exception and its flag, which the text in Calls shows only as a message and a
    /// prefix.
    /// </summary>
    public readonly List<(Exception Exception, bool Fatal)> Exceptions = new();

    public void SetUserId(string userId) => Calls.Add("user " + userId);
    public void AddBreadcrumb(string text) => Calls.Add("crumb " + text);

    public void RecordException(Exception exception, bool fatal)
    {
        Calls.Add((fatal ? "fatal " : "exception ") + exception.Message);
        Exceptions.Add((exception, fatal));
    }
}

/// <summary>The crash feature over a recording service, with a dependency check the test completes.</summary>
sealed class CrashFixture
{
    public readonly FeatureManager Manager;
    public readonly RecordingCrashBackend Backend = new();
    public readonly MainThreadQueue Queue = new();
    /// <summary>
    /// Left open by the constructor, so the feature starts in the state where its services aren't
    /// ready yet.
    /// </summary>
    public readonly TaskCompletionSource<ServiceDependencyStatus> Check = new();
    public readonly CrashReportingFirebase Crash;
    /// <summary>
    /// Null when the fixture is built without a user, the case in which the feature reports the
    /// player as UNKNOWN.
    /// </summary>
    public readonly UserInfo? User;

    sealed class Dependencies : IServiceDependencyCheck
    {
        readonly TaskCompletionSource<ServiceDependencyStatus> m_check;
        public Dependencies(TaskCompletionSource<ServiceDependencyStatus> check) => m_check = check;
        /// <summary>
        /// Hands out the fixture's own task, so the check finishes exactly when Complete sets its
        /// result.
        /// </summary>
        public Task<ServiceDependencyStatus> CheckAndFixDependenciesAsync() => m_check.Task;
    }

    /// <summary>
    /// The shared properties go in before Init, so that the feature can find the user, the services
    /// and the backend when it starts.
    /// </summary>
    public CrashFixture(bool withUser = true)
    {
        var save = TestSupport.NewSave();
        Manager = TestSupport.NewManager(save);
        if (withUser)
        {
            User = new UserInfo("userInfo", save);
            User.Init(3);
            Manager.SetSharedProperty(GameZUQ.PROPERTY_USER_INFO, User);
        }
        Manager.SetSharedProperty(FirebaseCommon.PROPERTY_SERVICE_INIT, new FirebaseCommon(new Dependencies(Check), Queue));
        Manager.SetSharedProperty(CrashReportingFirebase.PROPERTY_CRASH_REPORT_BACKEND, Backend);
        Manager.Init(null, new[] { typeof(CrashReportingFirebase) });
        // Looked up by its base type, as callers elsewhere may do, then cast; a missing or
        // different feature stops the test here with a clear message.
        Crash = Manager.GetFeature<CrashReportingFeature>() as CrashReportingFirebase
            ?? throw new InvalidOperationException("the crash feature is not registered");
    }

    /// <summary>Completes the check and runs its completion on "the main thread", as the root's drain would.</summary>
    public void Complete(ServiceDependencyStatus status)
    {
        // Can run only once per fixture, since setting a result a second time throws.
        Check.SetResult(status);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The completion may be queued from another thread, so this waits for it to arrive, for
        // ten seconds at most.
        while (Queue.IsEmpty && DateTime.UtcNow < deadline)
            Thread.Yield();
        // Exactly one queued action is expected. It runs here, on the test's thread, so the
        // feature has its answer when Complete returns.
        Assert.Equal(1, Queue.Drain());
    }

    /// <summary>
    /// This and the two helpers below go through the manager's broadcast instead of calling the
    /// feature, so its event subscriptions are tested too.
    /// </summary>
    public void Screen(string id) => Manager.BroadcastGameFeatureEvent(AnalyticsEventTypes.EVENT_SCREEN_OPENED, this, id);
    public void Line(string text) => Manager.BroadcastGameFeatureEvent(GameFeatureEventTypes.Analytics.OnReportError, this, text);

    public void Fault(string message) => Manager.BroadcastGameFeatureEvent(GameFeatureEventTypes.Analytics.OnExceptionReported, this,
        new ExceptionEventArgs { exception = new InvalidOperationException(message) });
}

public class CrashReportingTests
{
    [Fact]
    public void Once_ready_it_names_the_player_and_passes_screens_lines_and_exceptions_on_in_order()
    {
        var f = new CrashFixture();
        using var log = Log.Capture();
        f.Complete(ServiceDependencyStatus.Available);

        f.Screen("home");
        f.Line("run started");
        f.Fault("broke");
        f.Screen("results");

        string id = f.User!.GetUserId();
        // The user line comes first because the player is named when the services become ready,
        // before any event is passed on.
        Assert.Equal(new[] { "user " + id, "crumb home", "crumb run started", "exception broke", "crumb results" }, f.Backend.Calls);
        Assert.False(f.Backend.Exceptions[0].Fatal);
        Assert.Contains("Analytics - Setting user ID to : " + id, log.Infos);
    }

    [Fact]
    public void Without_a_user_info_the_player_is_unknown()
    {
        var f = new CrashFixture(withUser: false);
        f.Complete(ServiceDependencyStatus.Available);
        Assert.Equal(new[] { "user UNKNOWN" }, f.Backend.Calls);
    }

    [Fact]
    public void Calls_before_the_services_are_ready_are_dropped_not_kept()
    {
        var f = new CrashFixture();
        f.Screen("home");
        f.Line("early");
        f.Fault("early fault");
        // A direct call is dropped just like the events: the player named later is the one from
        // the user info, not "someone".
        f.Crash.SetUserID("someone");
        Assert.Empty(f.Backend.Calls);

        f.Complete(ServiceDependencyStatus.Available);
        f.Screen("shop");

        Assert.Equal(new[] { "user " + f.User!.GetUserId(), "crumb shop" }, f.Backend.Calls);
    }

    [Fact]
    public void After_a_failed_start_everything_is_dropped_even_a_fatal_report()
    {
        var f = new CrashFixture();
        f.Complete(ServiceDependencyStatus.UnavailableMissing);

        f.Screen("home");
        f.Fault("broke");
        // A fatal report gets through while the start is still pending, as the next test shows,
        // but not once the start has failed.
        f.Crash.ReportFatalException(new InvalidOperationException("stopped"));

        Assert.Empty(f.Backend.Calls);
    }

    [Fact]
    public void A_fatal_report_while_the_services_start_is_written_with_the_player_named()
    {
        var f = new CrashFixture();
        // Complete isn't called, so the check is still open. The report must reach the backend
        // within this call, with the player named first so that it can be traced to someone.
        f.Crash.ReportFatalException(new InvalidOperationException("stopped early"));

        Assert.Equal(new[] { "user " + f.User!.GetUserId(), "fatal stopped early" }, f.Backend.Calls);
        Assert.True(f.Backend.Exceptions.Single().Fatal);
    }

    [Fact]
    public void After_shutdown_it_hears_no_event()
    {
        var f = new CrashFixture();
        f.Complete(ServiceDependencyStatus.Available);
        // Removes the user line from the start, so that whatever is in the list afterwards came in
        // after the shutdown.
        f.Backend.Calls.Clear();

        f.Manager.Shutdown();
        f.Screen("home");
        f.Line("late");
        f.Fault("late fault");

        Assert.Empty(f.Backend.Calls);
    }
}
