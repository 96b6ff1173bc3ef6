/*
 * Checks which events AnalyticsHandlerQuibly sends and how it words them. Most tests give the
 * handler a RecordingAnalytics and compare its list of event texts; the bucket tests call
 * FormatStepped directly. The last test builds a FeatureManager with the consent feature and the
 * Firebase provider, and counts what gets through to the backend for each tracking answer.
 */
using Quibly.Engine;
using ZUQ;
using Record = Quibly.PrizeManager.PrizeStateData.PrizeRecord;

namespace Quibly.Tests;

public sealed class AnalyticsHandlerTests
{
    /// <summary>An analytics feature of its own kind (not the service provider) that notes each event as "name p=v ...".</summary>
    sealed class RecordingAnalytics : AnalyticsFeature
    {
        /// <summary>
        /// Each overload of LogEvent leaves a different text here, so an event sent through another
        /// overload than expected fails the comparison.
        /// </summary>
        public readonly List<string> Events = new();

        public RecordingAnalytics() : base(new FeatureManager()) { }

        public override void HandleAdEvent(string eventName, object? sender, GameFeatureArgs args) { }
        public override void LogEvent(string name) => Events.Add(name);
        public override void LogEvent(string name, IReadOnlyDictionary<string, object> parameters) =>
            Events.Add(name + " (map)");
        /// <summary>
        /// The parameter's own text supplies the name=value part and its type goes in front, as in
        /// "Text:score=50-59".
        /// </summary>
        public override void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) =>
            Events.Add(string.Join(" ", new[] { name }.Concat(parameters.Select(p => p.Type + ":" + p))));
        public override void LogModifyCurrency(string currencyCode, int delta, string itemId) { }
    }

    static (AnalyticsHandlerQuibly Handler, RecordingAnalytics Analytics) NewHandler()
    {
        var analytics = new RecordingAnalytics();
        // The handler is given a function that fetches the feature, not the feature itself.
        return (new AnalyticsHandlerQuibly(() => analytics), analytics);
    }

    [Theory]
    [InlineData(0, "0", "0")]
    [InlineData(-4, "-4", "-4")]
    [InlineData(9, "9", "9")]
    [InlineData(10, "10-19", "10-19")]
    [InlineData(57, "50-59", "50-59")]
    [InlineData(99, "90-99", "90-99")]
    [InlineData(100, "100+", "100-199")]
    [InlineData(150, "100+", "100-199")]
    [InlineData(999, "100+", "900-999")]
    [InlineData(1000, "100+", "1000+")]
    [InlineData(int.MaxValue, "100+", "1000+")]
    public void Counts_go_out_in_stepped_buckets(int value, string asScore, string asRuns)
    {
        // The arguments are value, step and maximum. Values below the step stand as they are,
        // negative ones too; above it, the bucket is as wide as the largest power of the step that
        // fits. So 57 falls in 50-59, and 150 in 100-199 with a maximum of 1000, but in "100+"
        // with a maximum of 100. The row with int.MaxValue holds the top bucket to working without
        // overflow.
        Assert.Equal(asScore, AnalyticsHandlerQuibly.FormatStepped(value, 10, 100));
        Assert.Equal(asRuns, AnalyticsHandlerQuibly.FormatStepped(value, 10, 1000));
    }

    [Fact]
    public void Buckets_of_larger_maxima_keep_growing_by_the_step()
    {
        Assert.Equal("10000-19999", AnalyticsHandlerQuibly.FormatStepped(12_345, 10, 1_000_000));
        // The powers of 2 up to 5 end at 4, so the bucket starts at 4 and is 4 wide.
        Assert.Equal("4-7", AnalyticsHandlerQuibly.FormatStepped(5, 2, 100));
        // A step with no powers cannot bucket: the value stands as it is.
        Assert.Equal("5", AnalyticsHandlerQuibly.FormatStepped(5, 1, 100));
    }

    [Theory]
    [InlineData(true, "true")]
    [InlineData(false, "false")]
    public void A_finished_run_is_one_result_event_with_text_buckets(bool progressed, string text)
    {
        var (handler, analytics) = NewHandler();
        handler.RunComplete(totalRuns: 12, score: 57, madeProgress: progressed);
        // The whole list is compared, so the parameter order counts and a second event would fail.
        // The flag goes out as lower-case text, unlike C#'s own "True".
        Assert.Equal(new[] { "result Text:score=50-59 Text:runs=10-19 Text:progressed=" + text }, analytics.Events);
    }

    [Fact]
    public void Only_the_chosen_sections_are_logged()
    {
        // The samples fit steps that widen with distance: every section up to 10, then multiples
        // of 5 up to 100, of 50 up to 1000 and of 100 beyond. Hence 950 is logged but 1050 is not.
        int[] logged = { -3, 0, 9, 10, 15, 50, 95, 100, 150, 950, 1000, 1100, 20000 };
        int[] notLogged = { 11, 98, 99, 120, 149, 998, 999, 1050, 1150 };
        var (handler, analytics) = NewHandler();
        foreach (int section in logged.Concat(notLogged))
            handler.LogProgress(section);
        Assert.Equal(logged.Select(s => "section_" + s), analytics.Events);
    }

    [Fact]
    public void A_won_prize_names_its_catalog_item()
    {
        var (handler, analytics) = NewHandler();
        handler.ReportGotPrize(new Record { prize = new PrizeManager.PrizeDefinition { itemId = "hypatia", amount = 2 } });
        // A record without a prize and a failed fetch both add nothing, so one event remains.
        handler.ReportGotPrize(new Record { prize = null });
        handler.ReportFailedFetch();
        Assert.Equal(new[] { "wonPrize Text:prize=hypatia" }, analytics.Events);
    }

    /// <summary>An analytics service that only counts what reaches it.</summary>
    sealed class CountingBackend : IAnalyticsBackend
    {
        public int Events;
        /// <summary>
        /// Ignores the switch, so a count of zero means the events were held back before they
        /// reached the backend.
        /// </summary>
        public void SetAnalyticsCollectionEnabled(bool enabled) { }
        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Events++;
        public void SetUserProperty(string name, string value) { }
        public void Shutdown() { }
    }

    sealed class ReadyCheck : IServiceDependencyCheck
    {
        public Task<ServiceDependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(ServiceDependencyStatus.Available);
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 0)]
    public void Through_the_service_provider_the_events_follow_the_tracking_answer(int trackingAnswer, int expectedEvents)
    {
        var save = new GameSave(new PreferenceStoreAdapter(new PreferenceStore(null)));
        // Stored before Init, under the key that the consentSettings record names, so that the
        // consent feature finds an answer already given.
        save.SetStringValue("consentState", "{ \"age\": 30, \"tracking\": " + trackingAnswer + ", \"specialRegions\": 1 }");
        var resources = new ResourceRegistry(null);
        resources.SetRecordText("analyticsConfig", """{ "saveKey": "analytics" }""");
        resources.SetRecordText("consentSettings", """{ "saveKey": "consentState", "android": { "options": 0 } }""");
        var manager = new FeatureManager(resources);
        var queue = new MainThreadQueue();
        var backend = new CountingBackend();
        // The shared properties have to be in place before Init creates the features that look
        // them up.
        manager.SetSharedProperty(GameZUQ.PROPERTY_SAVE, save);
        manager.SetSharedProperty(AnalyticsProviderFirebase.PROPERTY_ANALYTICS_BACKEND, backend);
        manager.SetSharedProperty(FirebaseCommon.PROPERTY_SERVICE_INIT, new FirebaseCommon(new ReadyCheck(), queue));
        manager.Init(null, new[] { typeof(ConsentFeature), typeof(AnalyticsProviderFirebase) });
        // The outcome of the dependency check comes back through the queue, possibly from another
        // thread. The test waits for it to arrive, then runs it here with Drain before any event
        // is logged.
        Assert.True(SpinWait.SpinUntil(() => !queue.IsEmpty, TimeSpan.FromSeconds(10)));
        queue.Drain();

        var handler = new AnalyticsHandlerQuibly(() => manager.GetFeature<AnalyticsFeature>());
        handler.RunComplete(3, 40, true);
        // Section 5 is one of those that get logged, so the three calls make three events when
        // tracking is allowed.
        handler.LogProgress(5);
        handler.ReportGotPrize(new Record { prize = new PrizeManager.PrizeDefinition { itemId = "hypatia" } });

        Assert.Equal(expectedEvents, backend.Events);
    }
}
