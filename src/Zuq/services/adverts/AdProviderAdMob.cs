using System.Globalization;
using Quibly.Engine;
using ZUQ.AdInfo;

namespace ZUQ;

/// <summary>
/// The ad feature over an advert network with mediation: it starts the network, keeps its request
/// tags in line with the player's age and consent, passes the targeted-ads consent to the mediation
/// networks, makes the rewarded, interstitial and banner spaces, and turns paid impressions into
/// "paid_ad_impression". The network is the shared property "adNetwork" when one is given, else
/// the simulated network set up by "adTestSettings".
/// </summary>
public sealed class AdProviderAdMob : AdProviderFeature
{
    public const string PROPERTY_AD_NETWORK = "adNetwork";
    const string m_providerName = "Admob";
    /// <summary>The mediation networks behind the network: two take consent through their own setters, the third through metadata.</summary>
    public const string MEDIATION_FIRST = "mediationFirst";
    public const string MEDIATION_SECOND = "mediationSecond";
    public const string MEDIATION_THIRD = "mediationThird";
    public const string METADATA_GDPR_CONSENT = "gdpr.consent";
    public const string METADATA_PRIVACY_CONSENT = "privacy.consent";

    static bool m_processingVideoEndState;
    static bool m_processInterstitialEndState;

    IAdNetwork? m_network;
    string? m_adMobInitStatus;

    public AdProviderAdMob(FeatureManager featureManager) : base(featureManager)
    {
        OnAdValuePingback = static (_, _) => { };
    }

    /// <summary>Raised by nothing; kept for a network that reports values apart from impressions.</summary>
    public Action<IAdValue, string> OnAdValuePingback { get; set; }

    public override string ProviderName => m_providerName;
    public static bool IsSupported() => true;
    public IAdNetwork Network => m_network ??= CreateNetwork();
    public string? InitStatus => m_adMobInitStatus;
    public static bool ProcessingVideoEndState => m_processingVideoEndState;
    public static bool ProcessingInterstitialEndState => m_processInterstitialEndState;

    IAdNetwork CreateNetwork() => FeatureManager.SharedPropertyOr<IAdNetwork>(PROPERTY_AD_NETWORK, () =>
    {
        var tests = FeatureManager.LoadSettings<AdTestsConfig>(AdTestsConfig.RESOURCE_PATH, false);
        return new SimulatedAdNetwork(tests, EngineRandom.Range(int.MinValue, int.MaxValue));
    });

    public override bool LoadSettings()
    {
        _ = Network;
        return base.LoadSettings();
    }

    public override void Init()
    {
        base.Init();
        SetupCustomSegmentData();
        UpdateRequestConfiguration();
        Network.Initialise(status => m_adMobInitStatus = status);
        Network.InitialiseMediationNetwork(MEDIATION_FIRST);
        FeatureManager.ListenForGameFeatureEvent(GameFeatureEventTypes.Consent.OnAgeChanged, OnAgeChanged);
    }

    /// <summary>The network's events come from its step, on the main thread, before the spaces run their tasks.</summary>
    public override void UpdateAdverts(float deltaTime)
    {
        Network.Update(deltaTime);
        base.UpdateAdverts(deltaTime);
    }

    void SetupCustomSegmentData() => LogIfAdLogging("Adverts : Setting up new segment for this user");

    void OnAgeChanged(string eventName, object? sender, GameFeatureArgs args) => UpdateRequestConfiguration();

    /// <summary>
    /// A child in the GDPR region is tagged under the age of consent, a child elsewhere for
    /// child-directed treatment; anyone else is not tagged.
    /// </summary>
    public void UpdateRequestConfiguration()
    {
        var configuration = new AdRequestConfiguration();
        if ((GetAdLimiting() & ConsentFeature.AdLimitingFlags.CHILD_DIRECTED) != 0)
        {
            if (FeatureManager.GetFeature<ConsentFeature>()?.IsUserInGDPR ?? false)
                configuration.tagForUnderAgeOfConsent = true;
            else
                configuration.tagForChildDirectedTreatment = true;
        }
        Network.SetRequestConfiguration(configuration);
    }

    public override void SetupAdSpaces()
    {
        RegisterAdSpace(new AdSpaceRewardedVideoAdMob(this));
        RegisterAdSpace(new AdSpaceInterstialAdMob(this));
        RegisterAdSpace(new AdSpaceBannerAdMob(this));
    }

    public override void SetMuted(bool muted) => Network.SetApplicationMuted(muted);

    public override void SetConsentTargettedAds(bool consent)
    {
        Network.SetConsent(MEDIATION_FIRST, consent);
        Network.SetConsent(MEDIATION_SECOND, consent);
        Network.SetConsentMetadata(METADATA_GDPR_CONSENT, consent);
        Network.SetConsentMetadata(METADATA_PRIVACY_CONSENT, consent);
    }

    public override void DisableAds() { }

    public override void PlatformOnLeavingApp() => LogIfAdLogging("Adverts : Reporting leaving app");

    public override void PlatformOnReturningToApp() => LogIfAdLogging("Adverts : Reporting Returning to app");

    /// <summary>A paid impression as "paid_ad_impression": value in micros, currency, precision, network, in this order.</summary>
    public void HandleAdPaidEvent(string network, AdPaidValue? value)
    {
        if (value is not { } paid)
            return;
        var parameters = new Dictionary<string, object>
        {
            [AnalyticsEventTypes.AdPaidEventParams.KEY_VALUEMICRO] = paid.ValueMicros,
            [AnalyticsEventTypes.AdPaidEventParams.KEY_CURRENCY] = paid.CurrencyCode ?? "",
            [AnalyticsEventTypes.AdPaidEventParams.KEY_PRECISION] = paid.Precision,
            [AnalyticsEventTypes.AdPaidEventParams.KEY_NETWORK] = network,
        };
        FeatureManager.BroadcastGameFeatureEvent(AnalyticsEventTypes.EVENT_PAID_IMPRESSION, this, new CustomAnalyticsEventArgs(parameters));
    }

    /// <summary>A request as the spaces make them, without their log line.</summary>
    public AdRequest GetAdRequest() => AdSpaceAdMob.BuildRequest(GetAdLimiting());

    /// <summary>The player left for the advert's page; nothing subscribes it.</summary>
    public static void HandleOnAdLeavingApplication(object? sender, EventArgs e)
    {
        switch (sender)
        {
            case AdSpaceInterstialAdMob:
                Logging.LogAlways("Adverts: Admob: onInterstitialClickedEvent: ");
                m_processInterstitialEndState = true;
                break;
            case AdSpaceRewardedVideoAdMob:
                Logging.LogAlways("Adverts: Admob: onVideoClickedEvent: ");
                m_processingVideoEndState = true;
                break;
        }
    }

    /// <summary>A paid value as the analytics read it: the precision kept when it is 1 to 3, else unknown.</summary>
    public sealed class AdValueArgsWrapper : IAdValue
    {
        readonly AdPaidValue m_value;

        public AdValueArgsWrapper(AdPaidValue value) => m_value = value;

        public long Value => m_value.ValueMicros;
        public string Currency => m_value.CurrencyCode;
        public string CurrencyCode => m_value.CurrencyCode;
        public AdValuePrecisionType Precision => m_value.Precision is >= 1 and <= 3 ? (AdValuePrecisionType)m_value.Precision : AdValuePrecisionType.Unknown;
    }
}

/// <summary>An ad space whose advert comes from the provider's network.</summary>
public abstract class AdSpaceAdMob : AdSpace
{
    public const string NO_AD_NETWORK = "unknown";

    protected AdSpaceAdMob(AdProviderFeature provider) : base(provider) { }

    public abstract string CurrentAdNetwork { get; }
    public abstract bool IsAdInstanceValidToShow();

    /// <summary>The network's advert object of this space, or none before the first fetch.</summary>
    protected abstract IAdNetworkItem? NetworkItem { get; }

    public AdProviderAdMob? AdProviderAdMob => m_provider as AdProviderAdMob;

    protected IAdNetwork Network => AdProviderAdMob?.Network ?? throw new InvalidOperationException("An ad space of the network needs its provider");

    public override bool IsReadyToShow() => IsAdInstanceValidToShow() && base.IsReadyToShow();

    protected void LogAd(string format, string? extra = null) =>
        m_provider.LogIfAdLogging(string.Format(CultureInfo.InvariantCulture, format, AdType, UnitId, extra));

    /// <summary>A request; adverts without personalisation when the player is not to be tracked.</summary>
    protected AdRequest GetAdRequest()
    {
        var limiting = m_provider.GetAdLimiting();
        if ((limiting & ConsentFeature.AdLimitingFlags.DO_NOT_TRACK) != 0)
            LogAd("Tagging {0} as do not track");
        return BuildRequest(limiting);
    }

    internal static AdRequest BuildRequest(ConsentFeature.AdLimitingFlags limiting)
    {
        var request = new AdRequest();
        if ((limiting & ConsentFeature.AdLimitingFlags.DO_NOT_TRACK) != 0)
            request.extras["npa"] = "1";
        return request;
    }

    protected void HandleOnAdLoaded()
    {
        LogAd("{0} with id {1} loaded");
        PerformAction(ActionType.AD_READY);
    }

    protected void HandleOnAdOpening()
    {
        LogAd("{0} with id {1} opened");
        PerformAction(ActionType.AD_SHOWN);
    }

    protected virtual void HandleOnAdClosed()
    {
        LogAd("{0} with id {1} closed");
        PerformAction(ActionType.CLOSE_AD);
    }

    protected virtual void HandleOnAdPaid(AdPaidValue value)
    {
        LogAd("{0} with id {1} paid");
        AdProviderAdMob?.HandleAdPaidEvent(CurrentAdNetwork, value);
    }

    protected void HandleOnAdFailedToLoad(string message)
    {
        LogAd("Failed to load {0} {1} : {2}", message);
        PerformAction(ActionType.AD_FAILED);
    }

    protected void HandleOnAdFailedToShow(string message)
    {
        LogAd("Failed to show {0} {1} : {2}", message);
        PerformAction(ActionType.AD_FAILED);
    }

    protected void LogMediation(string? adapter) => m_provider.LogIfAdLogging("Adverts : Rewarded Mediation Class Name - " + adapter);

    public override void Load()
    {
        if (NetworkItem is not { } item)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture,
                "Load called for {0} before it was correctly prepared, or the ad instance was destroyed before it was loaded", AdType));
            return;
        }
        base.Load();
        item.Load(GetAdRequest());
    }

    public override void ListenForReadyEvents()
    {
        if (NetworkItem is not { } item)
            return;
        item.Loaded += HandleOnAdLoaded;
        item.FailedToLoad += HandleOnAdFailedToLoad;
    }

    public override void StopListeningForReadyEvents()
    {
        if (NetworkItem is not { } item)
            return;
        item.Loaded -= HandleOnAdLoaded;
        item.FailedToLoad -= HandleOnAdFailedToLoad;
    }

    /// <summary>Closed and opening; the full-screen spaces add their own.</summary>
    public override void ListenForCompletionEvents()
    {
        if (NetworkItem is not { } item)
            return;
        item.Closed += HandleOnAdClosed;
        item.Opening += HandleOnAdOpening;
    }

    public override void StopListeningForCompletionEvents()
    {
        if (NetworkItem is not { } item)
            return;
        item.Closed -= HandleOnAdClosed;
        item.Opening -= HandleOnAdOpening;
    }
}

/// <summary>The space of the interstitial and rewarded adverts: one network advert per fetch.</summary>
public abstract class AdSpaceFullScreenAdMob : AdSpaceAdMob
{
    protected IAdvert? m_advert;

    protected AdSpaceFullScreenAdMob(AdProviderFeature provider) : base(provider) { }

    public IAdvert? Advert => m_advert;
    protected override IAdNetworkItem? NetworkItem => m_advert;

    public override bool IsAdInstanceValidToShow() => m_advert != null && m_advert.IsLoaded();

    public override string CurrentAdNetwork => m_advert?.MediationAdapterClassName ?? NO_AD_NETWORK;

    public override bool IsAdvertOnScreen => m_advert?.IsShowing ?? false;

    protected abstract IAdvert CreateAdvert(string unitId);

    /// <summary>The previous advert goes before a new one is made, whatever the type.</summary>
    public override void Prepare()
    {
        base.Prepare();
        ReleaseAdvert();
        m_advert = CreateAdvert(UnitId);
    }

    protected override void ReleaseAdvert()
    {
        m_advert?.Destroy();
        m_advert = null;
    }

    /// <summary>Closed, opening, paid and failed to show; the rewarded space adds its reward.</summary>
    public override void ListenForCompletionEvents()
    {
        base.ListenForCompletionEvents();
        if (m_advert == null)
            return;
        m_advert.FailedToShow += HandleOnAdFailedToShow;
        m_advert.Paid += HandleOnAdPaid;
    }

    public override void StopListeningForCompletionEvents()
    {
        base.StopListeningForCompletionEvents();
        if (m_advert == null)
            return;
        m_advert.FailedToShow -= HandleOnAdFailedToShow;
        m_advert.Paid -= HandleOnAdPaid;
    }
}

/// <summary>The interstitial advert.</summary>
public sealed class AdSpaceInterstialAdMob : AdSpaceFullScreenAdMob
{
    public AdSpaceInterstialAdMob(AdProviderFeature provider) : base(provider) { }

    public override AdOfferTimingConfig.AdOfferTypes AdType => AdOfferTimingConfig.AdOfferTypes.INTERSTITIAL;

    protected override IAdvert CreateAdvert(string unitId) => Network.CreateInterstitial(unitId);

    /// <summary>An advert no longer loaded is not shown: the show is cancelled (a failure) and the advert dropped.</summary>
    public override void Show()
    {
        if (IsAdInstanceValidToShow())
        {
            m_advert!.Show();
            LogMediation(m_advert.MediationAdapterClassName);
            base.Show();
            return;
        }
        Log.Error(string.Format(CultureInfo.InvariantCulture,
            "Show called for {0} but it is no longer loaded, or the ad instance was destroyed before it was shown", AdType));
        PerformAction(ActionType.CANCEL_AD);
        ReleaseAdvert();
    }
}

/// <summary>
/// The rewarded advert. Its close waits for the reward (or the showing state's close time-out);
/// an advert closed without one still rewards once it was watched for the anti-stingy time.
/// </summary>
public sealed class AdSpaceRewardedVideoAdMob : AdSpaceFullScreenAdMob
{
    bool m_wasRewarded;
    bool m_waitingToClose;

    public AdSpaceRewardedVideoAdMob(AdProviderFeature provider) : base(provider) { }

    public override AdOfferTimingConfig.AdOfferTypes AdType => AdOfferTimingConfig.AdOfferTypes.REWARDED;

    protected override IAdvert CreateAdvert(string unitId) => Network.CreateRewarded(unitId);

    public override void Show()
    {
        m_wasRewarded = false;
        m_waitingToClose = false;
        m_advert?.Show();
        LogMediation(m_advert?.MediationAdapterClassName);
        base.Show();
    }

    public override void ListenForCompletionEvents()
    {
        base.ListenForCompletionEvents();
        if (m_advert != null)
            m_advert.RewardEarned += HandleOnRewardGiven;
    }

    public override void StopListeningForCompletionEvents()
    {
        base.StopListeningForCompletionEvents();
        if (m_advert != null)
            m_advert.RewardEarned -= HandleOnRewardGiven;
    }

    void HandleOnRewardGiven(AdReward reward)
    {
        m_provider.LogIfAdLogging(string.Format(CultureInfo.InvariantCulture, "Reward {0}[{1}] given for {2}", reward.Type, reward.Amount, UnitId));
        m_wasRewarded = true;
        if (m_waitingToClose)
            Close();
    }

    public override void Close()
    {
        if (m_wasRewarded)
            base.Close();
        else
            m_waitingToClose = true;
    }

    /// <summary>
    /// An advert that failed before it gave its reward grants nothing. Otherwise one closed without
    /// a reward still rewards once the anti-stingy time has passed since it was shown.
    /// </summary>
    public override void Complete(AdShowResult result)
    {
        if (result == AdShowResult.AD_FAILED && !m_wasRewarded)
        {
            base.Complete(AdShowResult.AD_FAILED);
            return;
        }
        if (!m_wasRewarded && LastShowTime is { } shown && (Now() - shown).TotalSeconds >= (m_config?.antiStingyTime ?? 10f))
        {
            m_provider.LogIfAdLogging("Anti stingy timer passed but reward was not recived, giving anyway");
            m_wasRewarded = true;
            TriggerAdEvent(GameFeatureEventTypes.Ads.OnForceRewardGiven);
        }
        base.Complete(m_wasRewarded ? AdShowResult.AD_COMPLETED : AdShowResult.AD_FAILED);
    }
}

/// <summary>The banner: it counts as complete the moment it shows, and stays up until the next fetch replaces it.</summary>
public sealed class AdSpaceBannerAdMob : AdSpaceAdMob
{
    IBannerView? m_currentBannerAd;

    public AdSpaceBannerAdMob(AdProviderFeature provider) : base(provider) { }

    public override AdOfferTimingConfig.AdOfferTypes AdType => AdOfferTimingConfig.AdOfferTypes.BANNER;
    protected override IAdNetworkItem? NetworkItem => m_currentBannerAd;

    public override bool IsAdInstanceValidToShow() => m_currentBannerAd != null;
    public override string CurrentAdNetwork => NO_AD_NETWORK;

    /// <summary>Positions Top to Center map one to one; anything else (None included) stands at the bottom.</summary>
    public static AdPosition ScreenPosition(AdPosition position) => (int)position < 7 && (int)position >= 0 ? position : AdPosition.Bottom;

    public override void Prepare()
    {
        base.Prepare();
        ReleaseAdvert();
        var config = m_config;
        var size = config == null || config.useAdaptiveSize ? Network.AdaptiveBannerSize() : config.size;
        m_currentBannerAd = Network.CreateBanner(UnitId, size, ScreenPosition(config?.position ?? AdPosition.None));
    }

    public override void Show()
    {
        m_currentBannerAd?.Show();
        LogMediation(CurrentAdNetwork);
        base.Show();
        PerformAction(ActionType.COMPLETE_AD);
    }

    protected override void ReleaseAdvert()
    {
        m_currentBannerAd?.Destroy();
        m_currentBannerAd = null;
    }
}

/// <summary>The offer wall: no network here offers one, so it is never made and its network work is not there.</summary>
public sealed class AdSpaceOfferWall : AdSpaceAdMob
{
    public AdSpaceOfferWall(AdProviderFeature provider) : base(provider) { }

    public override AdOfferTimingConfig.AdOfferTypes AdType => AdOfferTimingConfig.AdOfferTypes.OFFER_WALL;
    protected override IAdNetworkItem? NetworkItem => null;
    public override bool IsAdInstanceValidToShow() => throw new NotImplementedException("The offer wall has no network");
    public override string CurrentAdNetwork => throw new NotImplementedException("The offer wall has no network");
    public override void ListenForReadyEvents() => throw new NotImplementedException("The offer wall has no network");
    public override void StopListeningForReadyEvents() => throw new NotImplementedException("The offer wall has no network");
    public override void ListenForCompletionEvents() => throw new NotImplementedException("The offer wall has no network");
    public override void StopListeningForCompletionEvents() => throw new NotImplementedException("The offer wall has no network");
}
