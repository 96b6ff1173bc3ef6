using System.Globalization;
using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// The remote configuration over the values service, started with the other services through the
/// shared one-time start. Once the services are up the cached values go out to the records; new
/// values are fetched at most once a launch, on the first report from the analytics feature that
/// counts: the analytics start report is made before this feature is up and does not count, so in
/// practice the fetch follows the first change of the tracking permission in the launch.
///
/// The service is the shared property "remoteConfigBackend" when one is given, else the desktop's,
/// set up by "remoteConfigSettings" and keeping its cache in the shared "save" store.
/// </summary>
public sealed class RemoteConfigFirebase : RemoteConfigFeature
{
    public const string PROPERTY_REMOTE_CONFIG_BACKEND = "remoteConfigBackend";
    public const int CACHE_HOURS = 6;

    public static class StandardKeys
    {
        public const string CHURN_LIKELY = "churn_likely";
    }

    TimeSpan m_cachTimeHours;
    bool m_readyForFetch;
    IRemoteConfigBackend? m_backend;
    bool m_ownsBackend;
    bool m_listeningForAnalytics;
    bool m_fetching;
    bool m_shutDown;
    // Activation of fetched values that had not finished when the result was applied.
    Task? m_activation;
    // The reason the worker logged for a failed fetch; written before m_pendingFetchResult.
    volatile string? m_fetchFailure;
    readonly GameFeatureEventCallback m_onAnalyticsEnabled;

    public RemoteConfigFirebase(FeatureManager featureManager) : base(featureManager)
    {
        m_onAnalyticsEnabled = OnAnalyticsEnabled;
    }

    public IRemoteConfigBackend Backend => m_backend ??= CreateBackend();

    /// <summary>Values fetched less than this long ago are served from the cache.</summary>
    public TimeSpan CacheTime => m_cachTimeHours;

    IRemoteConfigBackend CreateBackend() => FeatureManager.SharedPropertyOr<IRemoteConfigBackend>(PROPERTY_REMOTE_CONFIG_BACKEND, () =>
    {
        var settings = FeatureManager.LoadSettings<RemoteConfigSettings>(RemoteConfigSettings.RESOURCE_PATH, false);
        FeatureManager.GetSharedProperty<IGameSave?>(GameZUQ.PROPERTY_SAVE, out var save, null);
        m_ownsBackend = true;
        return new DesktopRemoteConfigBackend(settings, save);
    });

    public override void Init()
    {
        m_readyForFetch = false;
        base.Init();
        _ = Backend;
        // Listening from now on keeps a tracking change made while the services start; the
        // analytics start report, made before this feature is up, is passed over.
        FeatureManager.ListenForGameFeatureEvent(GameFeatureEventTypes.Analytics.OnAnalyticsEnabled, m_onAnalyticsEnabled);
        m_listeningForAnalytics = true;
        FirebaseCommon.For(FeatureManager).InitCommon(OnFirebaseInitComplete);
    }

    void OnFirebaseInitComplete(bool success)
    {
        if (m_shutDown)
            return;
        if (!success)
        {
            Logging.LogError("Remote Config Firebase - Failed to get Firebase Common init");
            StopListeningForAnalytics();
            return;
        }
        m_cachTimeHours = TimeSpan.FromHours(CACHE_HOURS);
        Observe(Backend.SetDefaultsAsync(m_defaults), "Remote Config - Setting the default values");
        // The records registered so far get the values cached from an earlier fetch.
        NotifyAllKeys();
        m_ready = true;
        if (m_readyForFetch)
            PlatformFetchConfigs();
    }

    void OnAnalyticsEnabled(string eventName, object? sender, GameFeatureArgs args)
    {
        var report = args?.GetArgsAsValidType<AnalyticsEventTypes.AnalyticsEnabledEventArgs>();
        if (report == null)
            return;
        // A start report made before this feature was up came before it listened.
        if (report.triggeredOnInit && (!report.enabled || !m_ready))
            return;
        StopListeningForAnalytics();
        if (m_ready)
            PlatformFetchConfigs();
        else
            m_readyForFetch = true;
    }

    void StopListeningForAnalytics()
    {
        if (!m_listeningForAnalytics)
            return;
        m_listeningForAnalytics = false;
        FeatureManager.StopListeningForGameFeatureEvent(GameFeatureEventTypes.Analytics.OnAnalyticsEnabled, m_onAnalyticsEnabled);
    }

    /// <summary>Starts a fetch once the service is up (before that it waits for it); one at a time.</summary>
    protected override void PlatformFetchConfigs()
    {
        if (m_shutDown)
            return;
        if (!m_ready)
        {
            m_readyForFetch = true;
            return;
        }
        // The backend said why it cannot fetch when it was made.
        if (m_fetching || !Backend.CanFetch)
            return;
        Task fetch;
        try
        {
            fetch = Backend.FetchAsync(m_cachTimeHours);
        }
        catch (Exception e)
        {
            Log.Exception("Remote Config - Fetch", e);
            return;
        }
        m_fetching = true;
        fetch.ContinueWith(OnFetchCompleted, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    // Worker thread: log lines and the hand-over to the frame step only.
    void OnFetchCompleted(Task fetch)
    {
        string? failure = null;
        if (fetch.IsCanceled)
        {
            failure = "cancelled";
            Logging.LogError("Remote Config - Fetch was cancelled");
        }
        else if (fetch.IsFaulted)
        {
            failure = Log.OneLine(fetch.Exception?.GetBaseException().Message ?? "no reason given");
            Logging.LogError("Remote Config - Fetch faulted: " + failure);
        }
        else
        {
            Logging.LogAlways("Remote Config: - Fetch completed successfully!");
        }
        m_fetchFailure = failure;
        m_pendingFetchResult = true;
    }

    protected override void PlatformApplyPendingFetch()
    {
        m_pendingFetchResult = false;
        string? knownFailure = m_fetchFailure;
        m_fetchFailure = null;
        m_fetching = false;
        m_ready = true;
        var backend = Backend;
        switch (backend.LastFetchStatus)
        {
            case RemoteConfigFetchStatus.Success:
                Logging.LogAlways("Remote Config - SUCCESS! Pulled Remote Config Data");
                Activate(backend);
                break;
            case RemoteConfigFetchStatus.Failure:
                switch (backend.LastFetchFailureReason)
                {
                    case RemoteConfigFailureReason.Throttled:
                        Logging.LogWarning("Remote Config - Fetch throttled until " +
                                           backend.ThrottledEndTime.ToString("u", CultureInfo.InvariantCulture));
                        break;
                    case RemoteConfigFailureReason.Error:
                        // The worker has already said what went wrong when it knew.
                        if (knownFailure == null)
                            Logging.LogError("Remote Config - Fetch failed for unknown reason");
                        break;
                }
                break;
            case RemoteConfigFetchStatus.Pending:
                Logging.LogAlways("Remote Config - Latest Fetch call still pending.");
                break;
        }
    }

    // The values go out only once activation has finished, so the records get the fetched values
    // and "OnRemoteConfigUpdated" always follows them.
    void Activate(IRemoteConfigBackend backend)
    {
        Task activation;
        try
        {
            activation = backend.ActivateAsync();
        }
        catch (Exception e)
        {
            Log.Exception("Remote Config - Activating the fetched values", e);
            return;
        }
        if (activation.IsCompleted)
            OnActivated(activation);
        else
            m_activation = activation;
    }

    public override void Update()
    {
        base.Update();
        if (m_activation is { IsCompleted: true } activation)
        {
            m_activation = null;
            OnActivated(activation);
        }
    }

    void OnActivated(Task activation)
    {
        if (!activation.IsCompletedSuccessfully)
        {
            string reason = activation.IsCanceled ? "cancelled" : Log.OneLine(activation.Exception?.GetBaseException().Message ?? "");
            Logging.LogError("Remote Config - Activating the fetched values failed: " + reason);
            return;
        }
        NotifyAllKeys();
        m_hasRemoteData = true;
        FeatureManager.BroadcastGameFeatureEventToAll(GameFeatureEventTypes.Cloud.OnRemoteConfigUpdated, this, new NullEventArgs());
    }

    void NotifyAllKeys()
    {
        foreach (string key in Backend.GetKeys())
            NotifyRemoteValueApplied(key);
    }

    public override string GetRemoteStringValue(string key) => m_backend?.GetValueText(key) ?? "";

    /// <summary>The key's value read as a record of type T; the default with one error line when it does not read.</summary>
    public T? GetRemoteValue<T>(string key)
    {
        string text = GetRemoteStringValue(key);
        if (string.IsNullOrEmpty(text))
            return default;
        var value = Records.FromJson<T>(text, out string? error);
        if (error != null)
            Logging.LogError("Remote Config - The value of " + Log.OneLine(key) + " could not be read as " + typeof(T).Name + " (" + error + ")");
        return value;
    }

    /// <summary>The key's value as a boolean; the fallback before the service is up and when it does not read as one.</summary>
    public bool GetRemoteValueBool(string key, bool fallback)
    {
        if (!m_ready || m_backend == null)
            return fallback;
        return m_backend.TryGetValueBool(key, out bool value) ? value : fallback;
    }

    public bool GetIsChurnLikely() => GetRemoteValueBool(StandardKeys.CHURN_LIKELY, false);

    public override void Shutdown()
    {
        if (m_shutDown)
            return;
        m_shutDown = true;
        base.Shutdown();
        StopListeningForAnalytics();
        if (m_ownsBackend)
            (m_backend as IDisposable)?.Dispose();
    }

    static void Observe(Task task, string what)
    {
        if (task.IsCompletedSuccessfully)
            return;
        task.ContinueWith(t =>
        {
            if (t.IsFaulted)
                Logging.LogError(what + " failed: " + Log.OneLine(t.Exception?.GetBaseException().Message ?? ""));
        }, TaskScheduler.Default);
    }
}
