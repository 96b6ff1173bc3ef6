namespace ZUQ;

/// <summary>Carries a privacy region with "OnSpecialRegionChange".</summary>
public sealed class SpecialRegionEventArgs : GameFeatureArgs
{
    public ConsentFeature.SpecialRegions region;
}

/// <summary>
/// Settings of the consent feature ("consentSettings"): the save key of the consent record and the
/// consent options per platform. The feature reads the android entry on every platform.
/// </summary>
public sealed class ConsentSettings : StateSaveFeatureSettings
{
    public const string RESOURCE_PATH = "consentSettings";

    public sealed class PlatformSettings
    {
        public ConsentFeature.ConsentOptions options;
    }

    public PlatformSettings? android;
    /// <summary>Kept with the record; the desktop reads only the android entry.</summary>
    public PlatformSettings? ios;

    PlatformSettings Android => android ??= new PlatformSettings { options = ConsentFeature.ConsentOptions.NONE };

    public ConsentFeature.ConsentOptions GetConsentOptions() => Android.options;

    public void OverrideConsentSettings(ConsentFeature.ConsentOptions options) => Android.options = options;
}

/// <summary>
/// The player's privacy answers (age, tracking, targeted adverts) and privacy region, and the
/// permissions the services obey derived from them. Every change is written at once and announced
/// as a feature event, synchronously, on the main thread.
///
/// A child-treated player is never tracked nor shown targeted adverts, whatever they answered
/// before: a "yes" given at one age does not carry over once the age gate says they are a child.
/// </summary>
public class ConsentFeature : GameFeature
{
    public enum ConsentStateType
    {
        UNKNOWN = 0,
        YES = 1,
        NO = 2,
    }

    public enum SpecialRegions
    {
        UNKNOWN = 0,
        GLOBAL = 1,
        GDPR = 2,
    }

    [Flags]
    public enum AdLimitingFlags
    {
        NONE = 0,
        DO_NOT_TRACK = 1,
        CHILD_DIRECTED = 2,
    }

    [Flags]
    public enum ConsentOptions
    {
        NONE = 0,
        AGE_GATE_ONLY_REQUIRED_IN_GDPR = 1,
        DISABLE_ALL_CONSENT = 2,
        DEFAULT_OPTIONS_ANDROID = NONE,
        DEFAULT_OPTIONS_IOS = AGE_GATE_ONLY_REQUIRED_IN_GDPR,
    }

    public sealed class ConsentState : StateSaveBase
    {
        public const int AGE_UNSET = -1;

        public int age = AGE_UNSET;
        public ConsentStateType tracking = ConsentStateType.UNKNOWN;
        public ConsentStateType targettedAds = ConsentStateType.UNKNOWN;
        public SpecialRegions specialRegions = SpecialRegions.UNKNOWN;

        public bool HasValidAge => age != AGE_UNSET;
    }

    public const int AGE_MIN_GLOBAL = 13;
    public const int AGE_MIN_GDPR = 16;
    public const string QUERY_AD_LIMITING = "AdLimiting";
    /// <summary>
    /// Where a currency code reaches the feature: a <see cref="StringEventArgs"/> broadcast under this
    /// name (by a store or locale reader). Until one arrives the region stays unknown.
    /// </summary>
    public const string EVENT_CURRENCY_CODE = "OnCurrencyCode";

    /// <summary>
    /// Currencies of the countries where GDPR applies. Besides the euro and the EU's own currencies
    /// this keeps a few withdrawn ones (a stale store may still report them), has the current
    /// Romanian leu beside the withdrawn one, and takes the Norwegian and Icelandic kronur, whose
    /// countries apply GDPR through the EEA. The Swiss franc stays out (Switzerland is not in the
    /// EEA; Liechtenstein's share of franc users is too small to tell apart).
    /// </summary>
    static readonly HashSet<string> s_gdprCurrencies = new(StringComparer.Ordinal)
    {
        "BGN", "CZK", "DKK", "EUR", "GBP", "HRK", "HUF", "IEP", "ITL", "MTL", "PLN", "ROL", "RON", "SEK", "SKK", "TRY",
        "NOK", "ISK",
    };

    ConsentSettings? m_settings;
    StateSaveContainer<ConsentState>? m_saveStateContainer;

    public ConsentFeature(FeatureManager featureManager) : base(featureManager)
    {
        featureManager.RegisterCustomGameQuery(QUERY_AD_LIMITING, QueryAdLimiting);
    }

    public ConsentState State => m_saveStateContainer!.State;

    public ConsentOptions Options => m_settings?.GetConsentOptions() ?? ConsentOptions.NONE;

    public ConsentSettings? Settings => m_settings;

    public override bool LoadSettings()
    {
        m_settings = FeatureManager.LoadSettings<ConsentSettings>(ConsentSettings.RESOURCE_PATH, false);
        m_saveStateContainer = StateSaveContainer<ConsentState>.Create(m_settings, FeatureManager);
        if (m_saveStateContainer == null)
            return false;
        m_saveStateContainer.LoadState();
        return true;
    }

    public override void Init() =>
        FeatureManager.ListenForGameFeatureEvent(EVENT_CURRENCY_CODE, OnCurrencyCodeEvent);

    void OnCurrencyCodeEvent(string eventName, object? sender, GameFeatureArgs args)
    {
        var code = args.GetArgsAsValidType<StringEventArgs>();
        if (code != null)
            SetCurrencyCode(code.value);
    }

    // The query is registered at creation, before the settings load; a feature left unactivated (no
    // record) answers nothing, so the asker keeps its own default instead of failing.
    object? QueryAdLimiting(GameFeatureArgs? args) => m_saveStateContainer == null ? null : GetAdLimiting();

    // ---- reading ----

    bool Disabled => (Options & ConsentOptions.DISABLE_ALL_CONSENT) != 0;

    public int GetAge() => State.age;
    public bool HasValidAge => State.HasValidAge;
    public bool IsOverGlobalConsentAge => State.age >= AGE_MIN_GLOBAL;
    public bool IsOverGDPRConsentAge => State.age >= AGE_MIN_GDPR;
    public bool IsUserInGDPR => State.specialRegions == SpecialRegions.GDPR;
    public ConsentStateType CurrentTrackingState => State.tracking;
    public ConsentStateType CurrentAdvertisingState => State.targettedAds;
    public SpecialRegions SpecialRegion => State.specialRegions;

    public bool IsChildTreated()
    {
        if (Disabled)
            return false;
        if ((Options & ConsentOptions.AGE_GATE_ONLY_REQUIRED_IN_GDPR) != 0 && !IsUserInGDPR)
            return false;
        if (!HasValidAge || !IsOverGlobalConsentAge)
            return true;
        return IsUserInGDPR && !IsOverGDPRConsentAge;
    }

    public bool IsPromptRequiredAgeGate()
    {
        if (Disabled || HasValidAge)
            return false;
        if ((Options & ConsentOptions.AGE_GATE_ONLY_REQUIRED_IN_GDPR) != 0)
            return IsUserInGDPR;
        return true;
    }

    public bool IsPromptRequiredTracking() => IsPromptRequired(State.tracking);

    public bool IsPromptRequiredTargettedAds() => IsPromptRequired(State.targettedAds);

    bool IsPromptRequired(ConsentStateType answer)
    {
        if (Disabled || answer != ConsentStateType.UNKNOWN || IsChildTreated())
            return false;
        return IsUserInGDPR;
    }

    public bool IsTrackingAllowed() => IsAllowed(State.tracking);

    public bool IsTargetedAdsAllowed() => IsAllowed(State.targettedAds);

    bool IsAllowed(ConsentStateType answer)
    {
        if (Disabled)
            return true;
        // Before the answer: an earlier "yes" never covers a player now treated as a child.
        if (IsChildTreated())
            return false;
        if (answer != ConsentStateType.UNKNOWN)
            return answer == ConsentStateType.YES;
        return !IsUserInGDPR;
    }

    public AdLimitingFlags GetAdLimiting()
    {
        var flags = AdLimitingFlags.NONE;
        if (IsChildTreated())
            flags |= AdLimitingFlags.CHILD_DIRECTED;
        if (!IsTargetedAdsAllowed())
            flags |= AdLimitingFlags.DO_NOT_TRACK;
        return flags;
    }

    public bool IsGameServicesLoginAllowed() => Disabled || IsOverGlobalConsentAge;

    public bool IsAutomaticGameServicesLoginAllowed()
    {
        if (Disabled)
            return true;
        return IsUserInGDPR ? IsOverGDPRConsentAge : IsOverGlobalConsentAge;
    }

    // ---- changing ----

    public void SetAge(int age)
    {
        bool trackingBefore = IsTrackingAllowed();
        bool adsBefore = IsTargetedAdsAllowed();
        bool firstAge = !State.HasValidAge;
        State.age = age;
        FeatureManager.BroadcastGameFeatureEvent(GameFeatureEventTypes.Consent.OnAgeChanged, this, new AgeEventArgs { age = age });
        SaveState();
        bool trackingNow = IsTrackingAllowed();
        if (firstAge || trackingNow != trackingBefore)
            FeatureManager.BroadcastGameFeatureEvent(GameFeatureEventTypes.Consent.OnTrackingAllowedChanged, this, trackingNow);
        bool adsNow = IsTargetedAdsAllowed();
        if (firstAge || adsNow != adsBefore)
            FeatureManager.BroadcastGameFeatureEvent(GameFeatureEventTypes.Consent.OnTargettedAdsConsentChanged, this, adsNow);
    }

    public void SetConsentServerConnect(ConsentStateType state)
    {
        if (State.tracking == state)
            return;
        State.tracking = state;
        SaveState();
        bool allowed = IsTrackingAllowed();
        FeatureManager.BroadcastGameFeatureEvent(GameFeatureEventTypes.Consent.OnTrackingConsentChanged, this, allowed);
        FeatureManager.BroadcastGameFeatureEvent(GameFeatureEventTypes.Consent.OnTrackingAllowedChanged, this, allowed);
    }

    public void SetConsentTargettedAds(ConsentStateType state)
    {
        if (State.targettedAds == state)
            return;
        State.targettedAds = state;
        SaveState();
        FeatureManager.BroadcastGameFeatureEvent(GameFeatureEventTypes.Consent.OnTargettedAdsConsentChanged, this, IsTargetedAdsAllowed());
    }

    public void SetUserSpecialRegion(SpecialRegions region)
    {
        State.specialRegions = region;
        SaveState();
        FeatureManager.BroadcastGameFeatureEvent(GameFeatureEventTypes.Consent.OnSpecialRegionChange, this, new SpecialRegionEventArgs { region = region });
    }

    public void SetCurrencyCode(string? code)
    {
        if (string.IsNullOrEmpty(code))
            return;
        SetUserSpecialRegion(GetSpecialRegionFromCurrencyCode(code));
    }

    public static SpecialRegions GetSpecialRegionFromCurrencyCode(string code) =>
        s_gdprCurrencies.Contains(code.ToUpperInvariant()) ? SpecialRegions.GDPR : SpecialRegions.GLOBAL;

    void SaveState() => m_saveStateContainer?.SaveState();
}
