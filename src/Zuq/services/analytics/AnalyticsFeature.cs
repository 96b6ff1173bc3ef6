using Quibly.Engine;

namespace ZUQ;

/// <summary>Carries the analytics user data; nothing raises it.</summary>
public sealed class AnalyticsUserDataEventArgs : GameFeatureArgs
{
    public AnalyticsFeature.UserData userData = new();
}

/// <summary>
/// The analytics feature: it turns framework events (advert events, paid impressions, screen
/// changes, onboarding steps, the configured custom events) into analytics events, keeps the
/// player's advertising lifetime value and logs the marks it passes, and tells the rest of the game
/// whether analytics is on ("OnAnalyticsEnabled"). Game code logs its own events through
/// <see cref="LogEvent(string)"/> and its overloads. Main thread only.
/// </summary>
public abstract class AnalyticsFeature : GameFeature
{
    /// <summary>The named query that may overrule the consent feature's tracking answer.</summary>
    public const string QUERY_IS_TRACKING_ALLOWED = "IsTrackingAllowed";

    public sealed class UserData
    {
        public string userId = "";
        public int firstGameVersion;
        public int currentGameVersion;
    }

    /// <summary>The saved record: the summed advertising revenue, in currency units.</summary>
    public sealed class StateSave : StateSaveBase
    {
        public float adsLtv;

        public float AdsLtv => adsLtv;

        public void AddAdsLtv(float value) => adsLtv += value;
    }

    /// <summary>Parameter names shared by the game's events.</summary>
    public static class StandardParams
    {
        public const string TIME = "time";
        public const string EFFICIENCY = "efficiency";
        public const string NUMBER = "number";
        public const string ID = "id";
        public const string LEVEL = "level";
    }

    protected UserData m_userData = new();
    protected AnalyticsConfig? m_settings;
    protected readonly HashSet<string> m_trackedCustomEvents = new(StringComparer.Ordinal);
    protected StateSaveContainer<StateSave>? m_saveStateContainer;

    protected AnalyticsFeature(FeatureManager featureManager) : base(featureManager) { }

    public UserData CurrentUserData => m_userData;

    public AnalyticsConfig? Settings => m_settings;

    /// <summary>The saved record; there once the settings loaded.</summary>
    public StateSave State => m_saveStateContainer!.State;

    public float AdsLtv => State.AdsLtv;

    public override bool LoadSettings()
    {
        m_settings = FeatureManager.LoadSettings<AnalyticsConfig>(AnalyticsConfig.RESOURCE_PATH, false);
        m_saveStateContainer = StateSaveContainer<StateSave>.Create(m_settings, FeatureManager);
        if (m_saveStateContainer == null)
            return false;
        m_saveStateContainer.LoadState();
        return true;
    }

    public override void Init()
    {
        UpdateUserData();
        InitZuqListeners();
        InitCustomListeners();
    }

    /// <summary>The game is ending: every listener goes.</summary>
    public override void Shutdown()
    {
        RemoveZuqListeners();
        RemoveCustomListeners();
    }

    /// <summary>The user id, the first played version and the current version, from the root's user info.</summary>
    public void UpdateUserData()
    {
        if (!FeatureManager.GetRequiredSharedProperty<UserInfo>(GameZUQ.PROPERTY_USER_INFO, out var userInfo) || userInfo == null || !userInfo.IsLoaded)
            return;
        if (!FeatureManager.GetRequiredSharedProperty<int>(GameZUQ.PROPERTY_GAME_VERSION, out int version))
            return;
        m_userData = new UserData
        {
            userId = userInfo.GetUserId(),
            firstGameVersion = userInfo.GetFirstVersion(),
            currentGameVersion = version,
        };
    }

    /// <summary>
    /// The query "IsTrackingAllowed" when something answers it, else the consent feature's answer;
    /// with neither, tracking is not allowed.
    /// </summary>
    public bool IsTrackingAllowed()
    {
        bool consent = FeatureManager.GetFeature<ConsentFeature>()?.IsTrackingAllowed() ?? false;
        return FeatureManager.QueryCustomGameData(QUERY_IS_TRACKING_ALLOWED, consent);
    }

    // ---- listeners ----

    (string Name, GameFeatureEventCallback Handler)[]? m_zuqListeners;

    // The framework events heard, each with its handler.
    (string Name, GameFeatureEventCallback Handler)[] ZuqListeners => m_zuqListeners ??= new (string, GameFeatureEventCallback)[]
    {
        (GameFeatureEventTypes.Ads.OnAdLoaded, HandleAdEvent),
        (GameFeatureEventTypes.Ads.OnAdShown, HandleAdEvent),
        (GameFeatureEventTypes.Ads.OnAdComplete, HandleAdEvent),
        (AnalyticsEventTypes.EVENT_PAID_IMPRESSION, OnAdEarningsEvent),
        (AnalyticsEventTypes.TARGETTED_ADS_ACCEPT, OnAnalyticsEvent),
        (AnalyticsEventTypes.TARGETTED_ADS_DECLINE, OnAnalyticsEvent),
        (AnalyticsEventTypes.EVENT_ONBOARD_STEP_COMPLETE, LogOnboardingStepComplete),
        (AnalyticsEventTypes.EVENT_SCREEN_OPENED, OnLogScreenOpened),
    };

    void InitZuqListeners()
    {
        foreach (var (name, handler) in ZuqListeners)
            FeatureManager.ListenForGameFeatureEvent(name, handler);
    }

    void RemoveZuqListeners()
    {
        foreach (var (name, handler) in ZuqListeners)
            FeatureManager.StopListeningForGameFeatureEvent(name, handler);
    }

    /// <summary>Logs every configured custom event under its own name.</summary>
    public virtual void InitCustomListeners()
    {
        if (m_settings != null)
            ListenForCustomEvents(m_settings.customEventNames);
    }

    public virtual void RemoveCustomListeners() => StopListeningForCustomEvents();

    public void ListenForCustomEvent(string name)
    {
        if (string.IsNullOrEmpty(name) || !m_trackedCustomEvents.Add(name))
            return;
        FeatureManager.ListenForGameFeatureEvent(name, OnAnalyticsEvent);
    }

    public void ListenForCustomEvents(IEnumerable<string> names)
    {
        foreach (var name in names)
            ListenForCustomEvent(name);
    }

    public void StopListeningForCustomEvent(string name)
    {
        if (m_trackedCustomEvents.Remove(name))
            FeatureManager.StopListeningForGameFeatureEvent(name, OnAnalyticsEvent);
    }

    public void StopListeningForCustomEvents()
    {
        foreach (var name in m_trackedCustomEvents)
            FeatureManager.StopListeningForGameFeatureEvent(name, OnAnalyticsEvent);
        m_trackedCustomEvents.Clear();
    }

    // ---- what the service implements ----

    public abstract void HandleAdEvent(string eventName, object? sender, GameFeatureArgs args);

    public abstract void LogEvent(string name);

    /// <summary>An event with parameters from a map, converted in the map's order.</summary>
    public abstract void LogEvent(string name, IReadOnlyDictionary<string, object> parameters);

    /// <summary>An event with typed parameters, sent in the given order.</summary>
    public abstract void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);

    public abstract void LogModifyCurrency(string currencyCode, int delta, string itemId);

    // ---- handlers ----

    /// <summary>A feature event logged under its own name, with the parameters of a custom analytics record.</summary>
    public virtual void OnAnalyticsEvent(string eventName, object? sender, GameFeatureArgs args)
    {
        if (args is CustomAnalyticsEventArgs custom)
            LogEvent(eventName, custom.parameters);
        else
            LogEvent(eventName);
    }

    /// <summary>
    /// A paid impression: an integer value in millionths adds to the lifetime value (saved with the
    /// game) and logs every mark it passes; the impression itself is logged in every case.
    /// </summary>
    public virtual void OnAdEarningsEvent(string eventName, object? sender, GameFeatureArgs args)
    {
        if (args is CustomAnalyticsEventArgs custom
            && custom.parameters.TryGetValue(AnalyticsEventTypes.AdPaidEventParams.KEY_VALUEMICRO, out var micros)
            && micros is long valueMicros
            && m_saveStateContainer?.IsLoaded == true)
        {
            float prev = State.AdsLtv;
            State.AddAdsLtv(valueMicros * 0.000001f);
            if (m_settings != null)
            {
                foreach (var thresholdEvent in m_settings.TestAdsLtvThresholds(prev, State.AdsLtv))
                    LogEvent(thresholdEvent);
            }
        }
        OnAnalyticsEvent(eventName, sender, args);
    }

    void LogOnboardingStepComplete(string eventName, object? sender, GameFeatureArgs args)
    {
        if (args is StringEventArgs step)
            LogEvent(AnalyticsEventTypes.EVENT_ONBOARD_STEP_COMPLETE + step.value);
    }

    void OnLogScreenOpened(string eventName, object? sender, GameFeatureArgs args)
    {
        if (args is StringEventArgs screen)
            LogEvent(eventName + screen.value);
    }

    /// <summary>Told of every currency change; currency changes are not logged.</summary>
    public virtual void LogCurrencyModified(string currencyCode, int delta) { }

    /// <summary>The service is up; nothing more to do here.</summary>
    public virtual void OnReadyToGo() { }

    public virtual void ReportInternetConnectionStatus(bool online) { }
}
