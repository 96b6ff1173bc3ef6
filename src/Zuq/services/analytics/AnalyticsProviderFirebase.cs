using System.Globalization;
using Quibly.Engine;
using ZUQ.AdInfo;

namespace ZUQ;

/// <summary>
/// The analytics feature over the analytics service. It starts with the shared service start
/// (<see cref="FirebaseCommon"/>); once that succeeded it sets the service's collection flag from
/// the player's consent, sets the user properties and reports "OnAnalyticsEnabled". Events reach the
/// service only while the services are ready and tracking is allowed; others are dropped, never
/// queued. A failed start leaves analytics silent.
///
/// The service is the shared property "analyticsBackend" when one is given, else the desktop's
/// file of JSON lines in the data directory (<see cref="AnalyticsFileBackend"/>).
/// </summary>
public sealed class AnalyticsProviderFirebase : AnalyticsFeature
{
    public const string PROPERTY_ANALYTICS_BACKEND = "analyticsBackend";
    public const string CUSTOM_KEY_VELKO_VERSION = "VelkoVersion";
    public const string CUSTOM_KEY_VELKO_VERSION_FIRST = "VelkoVersionFirst";
    public const string CUSTOM_KEY_IS_TESTER = "IsTester";
    public const string PARAM_AD_FORMAT = "ad_format";
    public const string PARAM_AD_UNIT_NAME = "ad_unit_name";
    public const string PARAM_RESULT = "result";
    public const string PARAM_VALUE = "value";
    public const string PARAM_CURRENCY = "currency";
    public const string PARAM_ITEM_ID = "item_id";

    /// <summary>The service's own event names.</summary>
    public static class FirebaseStandardEvents
    {
        public const string AD_IMPRESSION = "ad_impression";
        public const string EARN_VIRTUAL_CURRENCY = "earn_virtual_currency";
        public const string LOGIN = "login";
        public const string PURCHASE = "purchase";
        public const string SELECT_CONTENT = "select_content";
        public const string SHARE = "share";
        public const string SIGN_UP = "sign_up";
        public const string SPEND_VIRTUAL_CURRENCY = "spend_virtual_currency";
        public const string TUTORIAL_BEGIN = "tutorial_begin";
        public const string TUTORIAL_COMPLETE = "tutorial_complete";
    }

    IAnalyticsBackend? m_backend;
    FirebaseCommon? m_services;
    bool m_shutDown;

    public AnalyticsProviderFirebase(FeatureManager featureManager) : base(featureManager) { }

    /// <summary>The service; made at the start from the shared property or the data directory.</summary>
    public IAnalyticsBackend Backend => m_backend ??= CreateBackend();

    IAnalyticsBackend CreateBackend() => FeatureManager.SharedPropertyOr<IAnalyticsBackend>(PROPERTY_ANALYTICS_BACKEND, () =>
    {
        FeatureManager.GetSharedProperty<string?>(GameZUQ.PROPERTY_DATA_DIRECTORY, out var dataDirectory, null);
        return new AnalyticsFileBackend(dataDirectory, m_userData.userId);
    });

    public override void Init()
    {
        base.Init();
        _ = Backend;
        m_services = FirebaseCommon.For(FeatureManager);
        m_services.InitCommon(OnServicesStarted);
    }

    void OnServicesStarted(bool success)
    {
        if (success && !m_shutDown)
            PlatformInit(m_userData);
    }

    public override void Shutdown()
    {
        m_shutDown = true;
        base.Shutdown();
        m_backend?.Shutdown();
    }

    /// <summary>Once the services started: the collection flag, the user properties, then the report.</summary>
    void PlatformInit(UserData userData)
    {
        bool enabled = IsTrackingAllowed();
        Backend.SetAnalyticsCollectionEnabled(enabled);
        SetUserProperty(CUSTOM_KEY_VELKO_VERSION, userData.currentGameVersion.ToString(CultureInfo.InvariantCulture));
        SetUserProperty(CUSTOM_KEY_VELKO_VERSION_FIRST, userData.firstGameVersion.ToString(CultureInfo.InvariantCulture));
        SetUserProperty(CUSTOM_KEY_IS_TESTER, "0");
        OnReadyToGo();
        BroadcastEnabled(enabled, triggeredOnInit: true);
    }

    void BroadcastEnabled(bool enabled, bool triggeredOnInit) =>
        FeatureManager.BroadcastGameFeatureEvent(GameFeatureEventTypes.Analytics.OnAnalyticsEnabled, this,
            new AnalyticsEventTypes.AnalyticsEnabledEventArgs { enabled = enabled, triggeredOnInit = triggeredOnInit });

    public override void InitCustomListeners()
    {
        base.InitCustomListeners();
        FeatureManager.ListenForGameFeatureEvent(GameFeatureEventTypes.Consent.OnTrackingAllowedChanged, OnTrackingAllowedChanged);
    }

    public override void RemoveCustomListeners()
    {
        base.RemoveCustomListeners();
        FeatureManager.StopListeningForGameFeatureEvent(GameFeatureEventTypes.Consent.OnTrackingAllowedChanged, OnTrackingAllowedChanged);
    }

    /// <summary>
    /// The player's tracking answer changed: the collection flag follows and "OnAnalyticsEnabled"
    /// says so. Before the services started (or after a failed start) there is nothing to switch:
    /// the start reads the answer itself.
    /// </summary>
    void OnTrackingAllowedChanged(string eventName, object? sender, GameFeatureArgs args)
    {
        if (args is not BoolEventArgs allowed || m_services?.IsReadyToGo() != true)
            return;
        Backend.SetAnalyticsCollectionEnabled(allowed.value);
        BroadcastEnabled(allowed.value, triggeredOnInit: false);
    }

    public bool CanSendEvents() => m_services?.IsReadyToGo() == true && IsTrackingAllowed();

    public void SetUserProperty(string name, string value)
    {
        if (m_services?.IsReadyToGo() == true)
            Backend.SetUserProperty(name, value);
    }

    public override void LogEvent(string name) => LogEvent(name, Array.Empty<AnalyticsParameter>());

    public override void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        if (CanSendEvents())
            Backend.LogEvent(name, parameters);
    }

    public override void LogEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        var converted = new List<AnalyticsParameter>(parameters.Count);
        foreach (var (key, value) in parameters)
            converted.Add(ConvertParam(key, value));
        LogEvent(name, converted);
    }

    /// <summary>
    /// A map value as a service parameter: double and float as floating-point, int and long as
    /// integers, anything else as its text (an enumeration value as its name).
    /// </summary>
    public static AnalyticsParameter ConvertParam(string key, object? value) => value switch
    {
        double d => AnalyticsParameter.Float(key, d),
        float f => AnalyticsParameter.Float(key, f),
        int i => AnalyticsParameter.Integer(key, i),
        long l => AnalyticsParameter.Integer(key, l),
        _ => AnalyticsParameter.Text(key, Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""),
    };

    /// <summary>
    /// An advert event as "ad_load", "ad_shown" or "ad_complete" with the advert's format and its
    /// unit (a space's event) or result (an offer's end).
    /// </summary>
    public override void HandleAdEvent(string eventName, object? sender, GameFeatureArgs args)
    {
        if (args is not AdEventArgs ad)
            return;
        string? analyticsName = eventName switch
        {
            GameFeatureEventTypes.Ads.OnAdLoaded => AnalyticsEventTypes.AD_LOAD,
            GameFeatureEventTypes.Ads.OnAdShown => AnalyticsEventTypes.AD_SHOWN,
            GameFeatureEventTypes.Ads.OnAdComplete => AnalyticsEventTypes.AD_COMPLETE,
            _ => null,
        };
        if (eventName == GameFeatureEventTypes.Ads.OnAdPaid)
        {
            Log.Error("This event should be using HandleAdEarningsEvent");
            return;
        }
        if (analyticsName == null)
            return;
        var parameters = new List<AnalyticsParameter>(2) { AnalyticsParameter.Text(PARAM_AD_FORMAT, ad.adOfferType.ToString()) };
        if (ad is AdSpaceArgs space)
            parameters.Add(AnalyticsParameter.Text(PARAM_AD_UNIT_NAME, space.unitId));
        else if (ad is AdOfferArgs offer)
            parameters.Add(AnalyticsParameter.Text(PARAM_RESULT, offer.showResult.ToString()));
        LogEvent(analyticsName, parameters);
    }

    /// <summary>A change of virtual currency: earned above 0, spent below, nothing at 0.</summary>
    public override void LogModifyCurrency(string currencyCode, int delta, string itemId)
    {
        if (delta == 0 || !CanSendEvents())
            return;
        var parameters = new List<AnalyticsParameter>(3)
        {
            AnalyticsParameter.Integer(PARAM_VALUE, delta),
            AnalyticsParameter.Text(PARAM_CURRENCY, currencyCode ?? ""),
        };
        if (!string.IsNullOrEmpty(itemId))
            parameters.Add(AnalyticsParameter.Text(PARAM_ITEM_ID, itemId));
        LogEvent(delta > 0 ? FirebaseStandardEvents.EARN_VIRTUAL_CURRENCY : FirebaseStandardEvents.SPEND_VIRTUAL_CURRENCY, parameters);
    }
}
