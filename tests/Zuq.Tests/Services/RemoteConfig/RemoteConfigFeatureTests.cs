using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.Services.RemoteConfig;

/// <summary>
/// The remote configuration over a values service the test drives: when it fetches, what it
/// delivers to which records and when, and what each fetch outcome logs.
/// </summary>
public class RemoteConfigFeatureTests
{
    const string Cached = "{\"maxGap\":5}";
    const string Fresh = "{\"maxGap\":9}";

    static (RemoteConfigRig rig, FakeBackend backend) NewRig()
    {
        var backend = new FakeBackend();
        backend.Active[RemoteConfigRig.Difficulty] = Cached;
        return (new RemoteConfigRig(backend), backend);
    }

    /// <summary>Up, with its record holding the cached value and the service holding a fresh one for the fetch to bring.</summary>
    static (RemoteConfigRig rig, FakeBackend backend, TestTuning record) ReadyWithFreshValue(bool waitForActivation = false)
    {
        var (rig, backend) = NewRig();
        var record = rig.Register();
        if (waitForActivation)
            backend.Activation = new TaskCompletionSource();
        rig.Start();
        rig.CompleteServices();
        backend.Fetched[RemoteConfigRig.Difficulty] = Fresh;
        return (rig, backend, record);
    }

    // Reports as "start:<enabled>" (made at the analytics start) or "change:<enabled>", broadcast
    // before the shared start ends and after it; how many fetches they lead to.
    public static readonly TheoryData<string[], string[], int> Triggers = new()
    {
        // The usual launch: tracking off at the start, then the player allows it.
        { new[] { "start:false" }, new[] { "change:true" }, 1 },
        // Only the first counting report fetches.
        { new[] { "start:false" }, new[] { "change:true", "change:false" }, 1 },
        // A change while the services start is kept and fetches once they are up.
        { new[] { "change:true" }, Array.Empty<string>(), 1 },
        // Never changed: no fetch in this launch.
        { new[] { "start:false" }, Array.Empty<string>(), 0 },
        // The start report comes before the feature is up, so even an enabled one does not count.
        { new[] { "start:true" }, Array.Empty<string>(), 0 },
        // Heard once up: a start report with tracking off is passed over, a change either way counts.
        { Array.Empty<string>(), new[] { "start:false", "change:false" }, 1 },
        { Array.Empty<string>(), new[] { "start:true" }, 1 },
    };

    [Theory]
    [MemberData(nameof(Triggers))]
    public void Fetches_at_most_once_on_the_first_report_that_counts(string[] beforeReady, string[] afterReady, int fetches)
    {
        var (rig, backend) = NewRig();
        var record = rig.Register();
        rig.Start();
        foreach (string report in beforeReady)
            Send(rig, report);
        Assert.Equal(0, backend.Fetches);

        rig.CompleteServices();
        // Cached values go out at the start whether or not a fetch follows.
        Assert.Equal(5f, record.maxGap);
        foreach (string report in afterReady)
            Send(rig, report);

        Assert.Equal(fetches, backend.Fetches);
        if (fetches > 0)
            Assert.Equal(TimeSpan.FromHours(RemoteConfigFirebase.CACHE_HOURS), backend.CacheExpiration);
    }

    static void Send(RemoteConfigRig rig, string report)
    {
        string[] parts = report.Split(':');
        rig.Report(bool.Parse(parts[1]), parts[0] == "start");
    }

    [Fact]
    public void Each_record_gets_its_cached_value_once_wherever_it_registered_and_empty_values_go_nowhere()
    {
        var (rig, backend) = NewRig();
        backend.Active["flow_testing"] = "{\"maxGap\":6}";
        backend.Active["late_key"] = "{\"maxGap\":8}";
        backend.Active["ad_timing_settings"] = "";
        // Registered before the feature exists: its announcement reaches no one.
        var beforeStart = rig.Register();
        var empty = rig.Register("ad_timing_settings");
        rig.Start();
        // Registered before the service is up: the announcement is passed over.
        var beforeReady = rig.Register("flow_testing");
        Assert.Equal(0, beforeReady.applied);

        rig.CompleteServices();
        // Registered once up: it gets its value at once.
        var afterReady = rig.Register("late_key");

        Assert.Equal((5f, 1), (beforeStart.maxGap, beforeStart.applied));
        Assert.Equal((6f, 1), (beforeReady.maxGap, beforeReady.applied));
        Assert.Equal((8f, 1), (afterReady.maxGap, afterReady.applied));
        Assert.Equal((7f, 0), (empty.maxGap, empty.applied));
        Assert.True(rig.Feature.IsReady);
        Assert.False(rig.Feature.HasRecievedRemoteData);
    }

    [Fact]
    public void A_finished_fetch_is_applied_once_in_the_next_frame_step_with_the_new_values_before_the_update_event()
    {
        var (rig, backend, record) = ReadyWithFreshValue();
        rig.Report(true, false);
        backend.FetchDone.SetResult();
        RemoteConfigRig.WaitFor(() => rig.Feature.HasPendingFetchResult);
        Assert.Equal(5f, record.maxGap);

        rig.Manager.Update();
        rig.Manager.Update();

        Assert.Equal(new[] { "difficulty_testing 5", "difficulty_testing 9", "updated" }, rig.Journal);
        Assert.True(rig.Feature.HasRecievedRemoteData);
        Assert.False(rig.Feature.HasPendingFetchResult);
    }

    [Fact]
    public void Values_go_out_only_once_activation_has_finished()
    {
        var (rig, backend, record) = ReadyWithFreshValue(waitForActivation: true);
        rig.Report(true, false);
        backend.FetchDone.SetResult();
        rig.ApplyFetchResult();
        rig.Manager.Update();
        Assert.Equal(new[] { "difficulty_testing 5" }, rig.Journal);

        backend.CompleteActivation();
        rig.Manager.Update();
        rig.Manager.Update();

        Assert.Equal(9f, record.maxGap);
        Assert.Equal(new[] { "difficulty_testing 5", "difficulty_testing 9", "updated" }, rig.Journal);
    }

    const string Completed = "Remote Config: - Fetch completed successfully!";

    // How the fetch task ended, the service's status and reason after it; the lines and whether
    // the values went out.
    public static readonly TheoryData<string, RemoteConfigFetchStatus, RemoteConfigFailureReason, string[], bool> Outcomes = new()
    {
        { "completed", RemoteConfigFetchStatus.Success, RemoteConfigFailureReason.None,
            new[] { Completed, "Remote Config - SUCCESS! Pulled Remote Config Data" }, true },
        // The worker said what went wrong: no second line calls it unknown.
        { "faulted", RemoteConfigFetchStatus.Failure, RemoteConfigFailureReason.Error,
            new[] { "Remote Config - Fetch faulted: server down" }, false },
        { "cancelled", RemoteConfigFetchStatus.Failure, RemoteConfigFailureReason.Error,
            new[] { "Remote Config - Fetch was cancelled" }, false },
        { "completed", RemoteConfigFetchStatus.Failure, RemoteConfigFailureReason.Error,
            new[] { Completed, "Remote Config - Fetch failed for unknown reason" }, false },
        { "faulted", RemoteConfigFetchStatus.Failure, RemoteConfigFailureReason.Throttled,
            new[] { "Remote Config - Fetch faulted: server down", "Remote Config - Fetch throttled until 2026-03-14 12:00:00Z" }, false },
        { "completed", RemoteConfigFetchStatus.Pending, RemoteConfigFailureReason.None,
            new[] { Completed, "Remote Config - Latest Fetch call still pending." }, false },
        { "completed", RemoteConfigFetchStatus.Failure, RemoteConfigFailureReason.None, new[] { Completed }, false },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Each_fetch_outcome_logs_its_lines_and_only_a_success_delivers(string task, RemoteConfigFetchStatus status,
        RemoteConfigFailureReason reason, string[] lines, bool delivered)
    {
        var (rig, backend, record) = ReadyWithFreshValue();
        backend.LastFetchStatus = status;
        backend.LastFetchFailureReason = reason;
        backend.ThrottledEndTime = new DateTime(2026, 3, 14, 12, 0, 0, DateTimeKind.Utc);
        using var log = Log.Capture();
        rig.Report(true, false);
        switch (task)
        {
            case "faulted":
                backend.FetchDone.SetException(new RemoteConfigFetchException("server down"));
                break;
            case "cancelled":
                backend.FetchDone.SetCanceled();
                break;
            default:
                backend.FetchDone.SetResult();
                break;
        }

        rig.ApplyFetchResult();

        Assert.Equal(lines, RemoteConfigRig.RemoteConfigLines(log));
        Assert.Equal(delivered ? 9f : 5f, record.maxGap);
        Assert.Equal(delivered, rig.Feature.HasRecievedRemoteData);
        Assert.Equal(delivered, rig.Journal.Contains("updated"));
    }

    [Fact]
    public void A_failed_service_start_is_never_ready_and_delivers_and_fetches_nothing()
    {
        var (rig, backend) = NewRig();
        backend.Active[RemoteConfigFirebase.StandardKeys.CHURN_LIKELY] = "true";
        var record = rig.Register();
        rig.Start();
        using var log = Log.Capture();

        rig.CompleteServices(ServiceDependencyStatus.UnavailableMissing);
        rig.Report(true, false);
        rig.Feature.FetchRemoteConfigFiles();
        var late = rig.Register();
        rig.Manager.Update();

        Assert.Contains("Remote Config Firebase - Failed to get Firebase Common init", log.Errors);
        Assert.False(rig.Feature.IsReady);
        Assert.Equal(0, backend.Fetches);
        Assert.Equal((0, 0), (record.applied, late.applied));
        Assert.False(rig.Feature.GetIsChurnLikely());
    }

    // The service's text for the key, the fallback; the answer once the service is up.
    public static readonly TheoryData<string?, bool, bool> Booleans = new()
    {
        { "true", false, true },
        { "false", true, false },
        { "maybe", true, true },
        { null, false, false },
    };

    [Theory]
    [MemberData(nameof(Booleans))]
    public void A_boolean_value_falls_back_when_it_does_not_read_as_one(string? text, bool fallback, bool expected)
    {
        var (rig, backend) = NewRig();
        if (text != null)
            backend.Active["flag"] = text;
        rig.Start();
        Assert.Equal(fallback, rig.Feature.GetRemoteValueBool("flag", fallback));

        rig.CompleteServices();

        Assert.Equal(expected, rig.Feature.GetRemoteValueBool("flag", fallback));
    }

    [Fact]
    public void A_value_reads_as_a_record_and_one_that_does_not_read_is_one_error()
    {
        var (rig, backend) = NewRig();
        backend.Active["broken"] = "{\"maxGap\":";
        backend.Active[RemoteConfigFirebase.StandardKeys.CHURN_LIKELY] = "true";
        rig.Start();
        rig.CompleteServices();
        using var log = Log.Capture();

        Assert.Equal(5f, rig.Feature.GetRemoteValue<TestTuning>(RemoteConfigRig.Difficulty)!.maxGap);
        Assert.Null(rig.Feature.GetRemoteValue<TestTuning>("broken"));
        Assert.Null(rig.Feature.GetRemoteValue<TestTuning>("missing"));
        Assert.True(rig.Feature.GetIsChurnLikely());
        Assert.Single(log.Errors, e => e.StartsWith("Remote Config - The value of broken could not be read as TestTuning (", StringComparison.Ordinal));
    }
}
