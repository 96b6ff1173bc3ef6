using Quibly.Engine;
using ZUQ.AdInfo;

namespace ZUQ;

/// <summary>The master sound mute as the adverts use it: muted while an advert is on screen.</summary>
public interface IAdSoundControl
{
    bool IsInitialised { get; }
    bool IsMuted { get; }
    void MuteAll(bool mute);
}

/// <summary>The game's sound front.</summary>
public sealed class SoundAdControl : IAdSoundControl
{
    public static readonly SoundAdControl Instance = new();
    public bool IsInitialised => Sound.IsInitialised();
    public bool IsMuted => Sound.IsMuted();
    public void MuteAll(bool mute) => Sound.MuteAll(mute);
}

/// <summary>
/// The advertising feature: one ad space per ad type, whether an advert of a type may show, the
/// offer-and-show sequences the game asks for by placement, and every outcome reported as
/// "OnAdComplete". Each request is answered once, by an outcome of its own ad type.
/// A provider derives from it, makes the spaces and talks to the network.
/// </summary>
public abstract class AdProviderFeature : GameFeature
{
    /// <summary>The shared property holding the frame time the advert timers run on.</summary>
    public const string PROPERTY_GAME_TIME = "gameTime";

    protected bool m_enabled = true;
    protected bool m_inited;
    protected readonly Dictionary<AdOfferTimingConfig.AdOfferTypes, AdSpace> m_adSpaces = new();
    protected readonly Dictionary<AdOfferTimingConfig.AdOfferTypes, Func<bool>> m_customOfferCallbacks = new();
    protected AdMobConfig m_settings = new();
    protected ITimeManager? m_time;
    protected bool m_isChineseMainlandUser;
    protected bool m_DEBUG_TestAdvertSuite;
    protected string m_lastProviderRewardedVideo = "";
    readonly List<AdSpace> m_updating = new();
    GameTime? m_frameTime;
    DateTime? m_lastUpdate;

    protected AdProviderFeature(FeatureManager featureManager) : base(featureManager) { }

    /// <summary>The sound mute the showing state uses; the game's sound front unless replaced.</summary>
    public IAdSoundControl SoundControl { get; set; } = SoundAdControl.Instance;

    public abstract string ProviderName { get; }

    public bool IsInit => m_inited;
    public bool IsChineseMainlandUser => m_isChineseMainlandUser;
    public ITimeManager? TimeManager => m_time;
    public string LastProviderRewardedVideo => m_lastProviderRewardedVideo;
    public AdMobConfig Settings => m_settings;

    // ---- life ----

    public override bool LoadSettings()
    {
        m_settings = FeatureManager.LoadSettings<AdMobConfig>(AdMobConfig.RESOURCE_PATH, false);
        FeatureManager.StopListeningForGameFeatureEvent(GameFeatureEventTypes.OnSettingsReloaded, OnSettingsReloaded);
        FeatureManager.ListenForGameFeatureEvent(GameFeatureEventTypes.OnSettingsReloaded, OnSettingsReloaded);
        return true;
    }

    /// <summary>
    /// New ad settings: the old spaces are closed (their adverts let go, their listeners removed)
    /// before the new ones replace them, and the new offer slots start their clocks.
    /// </summary>
    public virtual void OnSettingsReloaded(string eventName, object? sender, GameFeatureArgs args)
    {
        if (args?.GetArgsAsValidType<FeatureSettingsArgs>()?.settings is not AdMobConfig settings || ReferenceEquals(settings, m_settings))
            return;
        foreach (var slot in m_settings.Offers.offerSlots)
            slot?.RemoveAllListeners();
        m_settings = settings;
        if (!m_inited)
            return;
        if (m_time != null)
            m_settings.Offers.Init(m_time, FeatureManager);
        foreach (var space in m_adSpaces.Values.ToArray())
            space.Shutdown();
        m_adSpaces.Clear();
        SetupAdSpaces();
    }

    public override void PreInit()
    {
        base.PreInit();
        FeatureManager.GetRequiredSharedProperty<ITimeManager>(GameZUQ.PROPERTY_TIME_MANAGER, out m_time);
        FeatureManager.GetSharedProperty<GameTime?>(PROPERTY_GAME_TIME, out m_frameTime, null);
        m_isChineseMainlandUser = false;
        LogIfAdLogging("Adverts : Is user identified in Mainland China - " + (m_isChineseMainlandUser ? "True" : "False"));
        m_settings.Offers.InitRemoteConfig(FeatureManager);
    }

    public override void Init()
    {
        LogIfAdLogging("Adverts : Initialising Ad providers");
        FeatureManager.ListenForGameFeatureEvent(GameFeatureEventTypes.Consent.OnTargettedAdsConsentChanged, OnTargettedAdsConsentChanged);
        if (m_time != null)
            m_settings.Offers.Init(m_time, FeatureManager);
        SetupAdSpaces();
        m_inited = true;
    }

    public override void Update()
    {
        base.Update();
        UpdateAdverts(FrameDelta());
    }

    /// <summary>
    /// The unscaled seconds of this frame: adverts keep their own time whatever the game's time
    /// scale. Without the frame time the device clock's step is used.
    /// </summary>
    float FrameDelta()
    {
        if (m_frameTime != null)
            return m_frameTime.UnscaledDeltaTime;
        DateTime now = m_time?.NowSystem() ?? DateTime.Now;
        float delta = m_lastUpdate is { } last ? (float)Math.Clamp((now - last).TotalSeconds, 0.0, 1.0) : 0f;
        m_lastUpdate = now;
        return delta;
    }

    /// <summary>One frame of the adverts: every space's timed tasks, in registration order.</summary>
    public virtual void UpdateAdverts(float deltaTime)
    {
        // A copy kept from frame to frame: a space's event may bring new settings and new spaces.
        m_updating.Clear();
        m_updating.AddRange(m_adSpaces.Values);
        foreach (var space in m_updating)
            space.Update(deltaTime);
        m_updating.Clear();
    }

    // ---- provider hooks ----

    public virtual void ShowDebug(bool show)
    {
        m_DEBUG_TestAdvertSuite = show;
        LogIfAdLogging(show
            ? "Adverts: No Longer Requesting Adverts Automatically, relying on you to fetch and show via Debug Menu"
            : "Adverts: Back to requesting adverts normally");
    }

    public virtual void SetupCustomCallbacks() { }
    public virtual void ShowAdapterStatus() { }
    public abstract void SetupAdSpaces();
    public abstract void SetConsentTargettedAds(bool consent);
    public abstract void DisableAds();
    public virtual void SetMuted(bool muted) { }
    public virtual bool OnPressedBackButton() => false;
    public abstract void PlatformOnLeavingApp();
    public abstract void PlatformOnReturningToApp();

    public virtual void OnTargettedAdsConsentChanged(string eventName, object? sender, GameFeatureArgs args)
    {
        if (args?.GetArgsAsValidType<BoolEventArgs>() is { } consent)
            SetConsentTargettedAds(consent.value);
    }

    // ---- spaces ----

    /// <summary>Keeps an enabled space under its type (replacing one of the same type); a disabled one is not kept.</summary>
    public void RegisterAdSpace(AdSpace space)
    {
        if (space.IsEnabled)
            m_adSpaces[space.AdType] = space;
    }

    public List<AdSpace> GetRegisteredAdSpaces() => new(m_adSpaces.Values);

    public AdSpace? GetAdSpace(AdOfferTimingConfig.AdOfferTypes adType) => m_adSpaces.GetValueOrDefault(adType);

    public AdSpaceConfig? GetAdSpaceConfig(AdOfferTimingConfig.AdOfferTypes adType) => m_settings.GetAdSpaceConfig(adType);

    public DateTime? GetTimeAdWasLastShown(AdOfferTimingConfig.AdOfferTypes adType) => GetAdSpace(adType)?.LastShowTime;

    public DateTime? GetTimeAdWasLastPrepared(AdOfferTimingConfig.AdOfferTypes adType) => GetAdSpace(adType)?.LastPrepareTime;

    public bool HasAdLoadEnded(float maxDuration, AdOfferTimingConfig.AdOfferTypes adType)
    {
        var space = GetAdSpace(adType);
        return space == null || IsAdLoaded(adType) || space.HasAdPrepareExcededDuration(maxDuration);
    }

    public float GetTimeUntilAdTimesOut(AdOfferTimingConfig.AdOfferTypes adType) => GetAdSpace(adType)?.GetTimeUntilAdvertTimesOut() ?? -1f;

    public void SetCustomOfferReadyCallback(AdOfferTimingConfig.AdOfferTypes adType, Func<bool> callback) =>
        m_customOfferCallbacks[adType] = callback;

    // ---- queries ----

    public ConsentFeature.AdLimitingFlags GetAdLimiting() =>
        FeatureManager.QueryCustomGameData(ConsentFeature.QUERY_AD_LIMITING, ConsentFeature.AdLimitingFlags.NONE);

    public bool IsChildDirected() => (GetAdLimiting() & ConsentFeature.AdLimitingFlags.CHILD_DIRECTED) != 0;

    public bool CheckOfferReadyCustom(AdOfferTimingConfig.AdOfferTypes adType) =>
        !m_customOfferCallbacks.TryGetValue(adType, out var check) || check();

    public bool IsOfferTypeEnabled(AdOfferTimingConfig.AdOfferTypes adType) =>
        m_settings.Offers.HasOffersOfType(adType) && CheckOfferReadyCustom(adType);

    public bool IsReadyToShow(AdOfferTimingConfig.AdOfferTypes adType) =>
        IsOfferTypeEnabled(adType) && GetAdSpace(adType) is { } space && space.IsReadyToShow();

    public bool IsAdLoaded(AdOfferTimingConfig.AdOfferTypes adType) => IsReadyToShow(adType);

    public bool IsShowingAd(AdOfferTimingConfig.AdOfferTypes adType) => GetAdSpace(adType)?.IsShowing ?? false;

    public bool IsPreparingAd(AdOfferTimingConfig.AdOfferTypes adType) => GetAdSpace(adType)?.IsPreparing ?? false;

    public bool IsAdSpaceEnabled(AdOfferTimingConfig.AdOfferTypes adType) => GetAdSpace(adType)?.IsEnabled ?? false;

    public bool HasOfferId(string id) => m_settings.Offers.HasOfferId(id);

    public bool IsOfferDue(string offerId)
    {
        var (due, adType) = m_settings.Offers.IsOfferDue(offerId);
        return due && IsOfferTypeEnabled(adType);
    }

    public AdOfferTimingConfig.TimingSlot? GetNextAdOffer(string placement, AdOfferTimingConfig.AdSelectionType selectionType) =>
        m_settings.Offers.GetNextAdOffer(placement, IsReadyToShow, selectionType);

    public AdOfferTimingConfig.TimingSlot? GetNextReadyAdOffer(string placement, AdOfferTimingConfig.AdSelectionType selectionType) =>
        GetNextAdOffer(placement, selectionType) is { } slot && IsReadyToShow(slot.AdType) ? slot : null;

    // ---- commands ----

    /// <summary>
    /// Shows the type's advert. A type the offers do not enable is skipped without a word; a
    /// space that is missing, not ready or refuses the show reports AD_FAILED.
    /// </summary>
    public void ShowAd(AdOfferTimingConfig.AdOfferTypes adType)
    {
        if (m_enabled && !IsOfferTypeEnabled(adType))
            return;
        if (m_enabled && GetAdSpace(adType) is { } space && space.IsReadyToShow() && space.PerformAction(AdSpace.ActionType.SHOW_AD))
            return;
        TriggerAdCompleteEvent(adType, AdShowResult.AD_FAILED);
    }

    /// <summary>
    /// The same, with the completion reaching the callback once, by an outcome of this ad type.
    /// A type the offers do not enable answers the callback with AD_FAILED at once.
    /// </summary>
    public void ShowAd(AdOfferTimingConfig.AdOfferTypes adType, GameFeatureEventCallback callback)
    {
        if (m_enabled && !IsOfferTypeEnabled(adType))
        {
            callback(GameFeatureEventTypes.Ads.OnAdComplete, this, new AdOfferArgs { adOfferType = adType, showResult = AdShowResult.AD_FAILED });
            return;
        }
        ListenForCompletion(adType, callback);
        ShowAd(adType);
    }

    public void ShowAd(AdOfferTimingConfig.AdOfferTypes adType, Action<bool> callback) => ShowAd(adType, WrapBool(callback));

    public void CancelAd(AdOfferTimingConfig.AdOfferTypes adType)
    {
        if (m_enabled && GetAdSpace(adType) is { } space && space.PerformAction(AdSpace.ActionType.CANCEL_AD))
            return;
        TriggerAdCompleteEvent(adType, AdShowResult.AD_FAILED);
    }

    public void HideBannerAd() => GetAdSpace(AdOfferTimingConfig.AdOfferTypes.BANNER)?.PerformAction(AdSpace.ActionType.CANCEL_AD);

    public void PrepareAd(AdOfferTimingConfig.AdOfferTypes adType)
    {
        if (IsOfferTypeEnabled(adType))
            GetAdSpace(adType)?.PerformAction(AdSpace.ActionType.PREPARE_AD);
    }

    public void PrepareAd(IEnumerable<AdOfferTimingConfig.AdOfferTypes> adTypes)
    {
        foreach (var adType in adTypes)
            PrepareAd(adType);
    }

    public void PrepareAllAds() => PrepareAd(m_adSpaces.Keys.ToArray());

    /// <summary>
    /// Shows the slot's advert; the callback hears its end once. False (with NO_AD_AVAILABLE, or
    /// NO_OFFER for no slot) when there is nothing ready to show.
    /// </summary>
    public bool ShowAdOffer(AdOfferTimingConfig.TimingSlot? slot, GameFeatureEventCallback? callback)
    {
        var adType = slot?.AdType ?? AdOfferTimingConfig.AdOfferTypes.NO_OFFER;
        if (callback != null)
            ListenForCompletion(adType, callback);
        if (slot == null || !IsReadyToShow(adType))
        {
            TriggerAdCompleteEvent(adType, AdShowResult.NO_AD_AVAILABLE);
            return false;
        }
        slot.ListenForComplete();
        ShowAd(adType);
        return true;
    }

    public bool ShowAdOffer(AdOfferTimingConfig.TimingSlot? slot, Action<bool> callback) => ShowAdOffer(slot, WrapBool(callback));

    /// <summary>Shows the slot's advert and runs until it has closed.</summary>
    public IEnumerator<Wait> CoShowAdOffer(AdOfferTimingConfig.TimingSlot? slot, GameFeatureEventCallback? callback)
    {
        if (!ShowAdOffer(slot, callback))
            yield break;
        var adType = slot!.AdType;
        while (IsShowingAd(adType))
            yield return Wait.NextFrame;
    }

    public IEnumerator<Wait> CoShowAdOffer(AdOfferTimingConfig.TimingSlot? slot, Action<bool> callback) => CoShowAdOffer(slot, WrapBool(callback));

    /// <summary>
    /// The post-run advert: the placement's first due slot; for a rewarded slot the player is asked
    /// first (the slot's show push-backs apply as the question goes up, and anything but YES ends it
    /// as OFFER_REFUSED); the targeted-ads question when it is due (any answer goes on); then the
    /// show, until the advert has closed. The callback hears the end once.
    /// </summary>
    public IEnumerator<Wait> TryShowAdSlot(string placement, GameFeatureEventCallback? callback,
        Action<Action<DialogResult>>? offerDelegate, Action<Action<DialogResult>>? consentDelegate) =>
        CoTryShowAdSlot(placement, callback, offerDelegate, consentDelegate, AdOfferTimingConfig.AdSelectionType.FIRST_IN_LIST);

    /// <summary>The same without a completion callback or the consent question, with the given selection.</summary>
    public IEnumerator<Wait> TryShowAdSlot(string placement, Action<Action<DialogResult>>? offerDelegate,
        AdOfferTimingConfig.AdSelectionType selectionType) =>
        CoTryShowAdSlot(placement, null, offerDelegate, null, selectionType);

    IEnumerator<Wait> CoTryShowAdSlot(string placement, GameFeatureEventCallback? callback, Action<Action<DialogResult>>? offerDelegate,
        Action<Action<DialogResult>>? consentDelegate, AdOfferTimingConfig.AdSelectionType selectionType)
    {
        var slot = m_settings.Offers.GetNextAdOffer(placement, IsReadyToShow, selectionType);
        var adType = slot?.AdType ?? AdOfferTimingConfig.AdOfferTypes.NO_OFFER;
        if (callback != null)
            ListenForCompletion(adType, callback);
        if (slot == null || !IsReadyToShow(adType))
        {
            TriggerAdCompleteEvent(adType, AdShowResult.NO_AD_AVAILABLE);
            yield break;
        }

        if (adType == AdOfferTimingConfig.AdOfferTypes.REWARDED)
        {
            var answer = DialogResult.OTHER;
            if (offerDelegate != null)
                offerDelegate(result => answer = result);
            else
                answer = DialogResult.YES;
            slot.OnOfferShown();
            while (answer == DialogResult.OTHER)
                yield return Wait.NextFrame;
            if (answer != DialogResult.YES)
            {
                TriggerAdCompleteEvent(adType, AdShowResult.OFFER_REFUSED);
                yield break;
            }
        }

        if (consentDelegate != null && FeatureManager.GetFeature<ConsentFeature>() is { } consent && consent.IsPromptRequiredTargettedAds())
        {
            bool free = false;
            consentDelegate(_ => free = true);
            while (!free)
                yield return Wait.NextFrame;
        }

        slot.ListenForComplete();
        ShowAd(adType);
        while (IsShowingAd(adType))
            yield return Wait.NextFrame;
    }

    /// <summary>A one-shot listener of "OnAdComplete" that answers only an outcome of the given type.</summary>
    protected GameFeatureCallbackOneShot ListenForCompletion(AdOfferTimingConfig.AdOfferTypes adType, GameFeatureEventCallback callback) =>
        new(FeatureManager, GameFeatureEventTypes.Ads.OnAdComplete, callback,
            args => args is AdOfferArgs offer && offer.adOfferType == adType);

    static GameFeatureEventCallback WrapBool(Action<bool> callback) =>
        (_, _, args) => callback(args is AdOfferArgs { showResult: AdShowResult.AD_COMPLETED });

    public void TriggerAdCompleteEvent(AdOfferTimingConfig.AdOfferTypes adType, AdShowResult result) =>
        FeatureManager.BroadcastGameFeatureEvent(GameFeatureEventTypes.Ads.OnAdComplete, this,
            new AdOfferArgs { adOfferType = adType, showResult = result });

    public void TriggerCustomAdEvent(AdSpace space, string eventName) =>
        FeatureManager.BroadcastGameFeatureEvent(eventName, this, new AdSpaceArgs { adOfferType = space.AdType, unitId = space.UnitId });

    public void LogIfAdLogging(string message) => Logging.LogAlways(message);
}
