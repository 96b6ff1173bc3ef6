using ZUQ;
using Zuq.Tests.Core;

namespace Zuq.Tests.Services.Analytics;

/// <summary>An analytics service that writes down every call as one line of text.</summary>
sealed class RecordingAnalyticsBackend : IAnalyticsBackend
{
    readonly List<string> m_calls = new();

    public IReadOnlyList<string> Calls => m_calls;

    /// <summary>The logged events only, as "name p=v p=v".</summary>
    public IEnumerable<string> Events => m_calls.Where(c => c.StartsWith("event ", StringComparison.Ordinal)).Select(c => c["event ".Length..]);

    public void SetAnalyticsCollectionEnabled(bool enabled) => m_calls.Add("collection " + (enabled ? "on" : "off"));

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) =>
        m_calls.Add(string.Join(" ", new[] { "event " + name }.Concat(parameters.Select(p => p.ToString()))));

    public void SetUserProperty(string name, string value) => m_calls.Add("property " + name + "=" + value);

    public void Shutdown() => m_calls.Add("shutdown");

    public void Clear() => m_calls.Clear();
}

/// <summary>A dependency check that finishes when the test says so.</summary>
sealed class ControlledCheck : IServiceDependencyCheck
{
    public readonly TaskCompletionSource<ServiceDependencyStatus> Result = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task<ServiceDependencyStatus> CheckAndFixDependenciesAsync() => Result.Task;
}

/// <summary>
/// The analytics provider beside the consent feature, over a recording service and a service start
/// the test completes. The player (first played version 3, now 7) starts with tracking allowed or
/// not; every "OnAnalyticsEnabled" is noted as "enabled/onInit".
/// </summary>
sealed class AnalyticsFixture
{
    public const int Version = 7;

    /// <summary>Marks b (0.05), a (0.01) and c (0.05), in that order.</summary>
    public const string Config = """
    { "saveKey": "analytics", "customEventNames": ["custom_one"],
      "adsLtvThreshholds": [ { "eventPostfix": "b", "val": 0.05 }, { "eventPostfix": "a", "val": 0.01 }, { "eventPostfix": "c", "val": 0.05 } ] }
    """;

    const string ConsentSettings = """{ "saveKey": "consentState", "android": { "options": 0 } }""";
    const string AdultTracked = """{ "age": 30, "tracking": 1, "targettedAds": 1, "specialRegions": 1 }""";
    const string AdultUntracked = """{ "age": 30, "tracking": 2, "targettedAds": 1, "specialRegions": 1 }""";

    public readonly GameSave Save = TestSupport.NewSave();
    public readonly FeatureManager Manager;
    public readonly RecordingAnalyticsBackend Backend = new();
    public readonly MainThreadQueue Queue = new();
    public readonly ControlledCheck Check = new();
    public readonly List<string> Enabled = new();

    public AnalyticsFixture(bool trackingAllowed = true, string config = Config, Action<FeatureManager>? setUp = null)
    {
        Save.SetStringValue("consentState", trackingAllowed ? AdultTracked : AdultUntracked);
        Save.SetStringValue("userInfo", """{ "guid": "player-1", "firstPlayedVersion": 3, "lastPlayedVersion": 5 }""");
        var userInfo = new UserInfo("userInfo", Save);
        userInfo.Init(Version);
        Manager = TestSupport.NewManager(Save, ("analyticsConfig", config), ("consentSettings", ConsentSettings));
        Manager.SetSharedProperty(GameZUQ.PROPERTY_USER_INFO, userInfo);
        Manager.SetSharedProperty(GameZUQ.PROPERTY_GAME_VERSION, Version);
        Manager.SetSharedProperty(AnalyticsProviderFirebase.PROPERTY_ANALYTICS_BACKEND, Backend);
        Manager.SetSharedProperty(FirebaseCommon.PROPERTY_SERVICE_INIT, new FirebaseCommon(Check, Queue));
        Manager.ListenForGameFeatureEvent(GameFeatureEventTypes.Analytics.OnAnalyticsEnabled, (_, _, args) =>
        {
            var report = (AnalyticsEventTypes.AnalyticsEnabledEventArgs)args;
            Enabled.Add((report.enabled ? "on" : "off") + "/" + (report.triggeredOnInit ? "init" : "change"));
        });
        setUp?.Invoke(Manager);
        Manager.Init(null, new[] { typeof(ConsentFeature), typeof(AnalyticsProviderFirebase) });
    }

    public AnalyticsProviderFirebase? Analytics => Manager.GetFeature<AnalyticsFeature>() as AnalyticsProviderFirebase;

    public ConsentFeature Consent => Manager.GetFeature<ConsentFeature>()!;

    /// <summary>Completes the service start and runs its report on "the main thread".</summary>
    public void Start(ServiceDependencyStatus status = ServiceDependencyStatus.Available)
    {
        Check.Result.SetResult(status);
        Assert.True(SpinWait.SpinUntil(() => !Queue.IsEmpty, TimeSpan.FromSeconds(10)), "the service start never reported");
        Queue.Drain();
    }

    /// <summary>A fixture whose services started and whose start report has been taken off the records.</summary>
    public static AnalyticsFixture Started(bool trackingAllowed = true, string config = Config)
    {
        var fixture = new AnalyticsFixture(trackingAllowed, config);
        fixture.Start();
        fixture.Backend.Clear();
        fixture.Enabled.Clear();
        return fixture;
    }

    public static CustomAnalyticsEventArgs PaidImpression(object valueMicros) => new(new Dictionary<string, object>
    {
        [AnalyticsEventTypes.AdPaidEventParams.KEY_VALUEMICRO] = valueMicros,
        [AnalyticsEventTypes.AdPaidEventParams.KEY_CURRENCY] = "USD",
        [AnalyticsEventTypes.AdPaidEventParams.KEY_PRECISION] = ZUQ.AdInfo.AdValuePrecisionType.Precise,
        [AnalyticsEventTypes.AdPaidEventParams.KEY_NETWORK] = "net",
    });
}
