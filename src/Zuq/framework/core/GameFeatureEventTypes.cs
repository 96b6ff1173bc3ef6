/*
 * Gives senders and listeners one shared spelling for the string keys they meet on. FeatureManager
 * looks event names up by exact, case-sensitive text, and a broadcast that finds no listeners
 * returns without a log line, so a mistyped name fails silently. Some texts differ from their
 * constant's name, so refer to the constant and don't retype it. The second class holds analytics
 * names, a separate set of strings, along with the argument record for the analytics switch.
 */
namespace ZUQ;

/// <summary>The names of the feature events. Spellings are part of the contract between features.</summary>
public static class GameFeatureEventTypes
{
    public const string OnGameLoaded = "OnGameLoaded";
    public const string OnGameSaved = "OnGameSaved";
    /// <summary>
    /// Raised by FeatureManager.LoadSettings after the new record is held, so a listener that calls
    /// GetSettings already gets it. One event serves all record types: check the type of
    /// FeatureSettingsArgs.settings first. ApplySettings and a LoadSettings answered from the held
    /// record do not raise it.
    /// </summary>
    public const string OnSettingsReloaded = "OnSettingsReloaded";
    public const string OnLogScreenOpened = "OnLogScreenOpened";
    public const string OnLeavingApp = "OnLeavingApp";
    public const string OnReturningToApp = "OnReturningToApp";

    /// <summary>
    /// The nested classes only group the constants. Their names are not part of the text, so two
    /// groups using the same text would share one listener list.
    /// </summary>
    public static class Ads
    {
        public const string OnAdShown = "OnAdShown";
        public const string OnAdComplete = "OnAdComplete";
        public const string OnForceRewardGiven = "OnForceRewardGiven";
        public const string OnAdLoaded = "OnAdLoaded";
        public const string OnNoFill = "OnNoFill";
        /// <summary>
        /// A listener registered with the literal "OnAdPaid" would not be called, because the text
        /// is "OnAdValueReturned".
        /// </summary>
        public const string OnAdPaid = "OnAdValueReturned";
        public const string OnAdStateChanged = "OnAdStateChanged";
    }

    public static class Notifications
    {
        public const string OnNotificationsReady = "OnNotificationsReady";
    }

    public static class Cloud
    {
        public const string OnCloudSavePointTriggered = "OnCloudSavePointTriggereds";
        public const string OnGamesServicesLogin = "OnGamesServicesLogin";
        public const string OnRemoteConfigRecieverReady = "OnRemoteConfigRecieverReady";
        public const string OnRemoteConfigUpdated = "OnRemoteConfigUpdated";
        public const string OnApplyCloudSaveData = "OnApplyCloudSaveData";
        public const string OnCloudDataRecieved = "OnCloudDataRecieved";
        public const string OnGameReadyForCloudUpdate = "OnGameReadyForCloudUpdate";
        /// <summary>
        /// Names are matched whole, so listening to this prefix alone catches no per-key event. For
        /// the key "speed" the method below gives "OnRemoteConfigItemUpdated_speed", and a listener
        /// has to register that full name.
        /// </summary>
        public const string OnRemoteConfigItemUpdatedPrefix = "OnRemoteConfigItemUpdated";

        /// <summary>The per-key remote configuration event; note the underscore the prefix lacks.</summary>
        public static string RemoteConfigItemUpdatedEventName(string key) => OnRemoteConfigItemUpdatedPrefix + "_" + key;
    }

    public static class Analytics
    {
        public const string OnQueryGameAnalyticsUserData = "OnCheckGameAnalyticsUserData";
        public const string OnExceptionReported = "OnExceptionReported";
        public const string OnReportError = "OnCrashReported";
        public const string OnAnalyticsEnabled = "OnAnalyticsEnabled";
    }

    public static class Consent
    {
        /// <summary>
        /// The text says "Check" where the constant says "Query", unlike the next constant, whose
        /// text equals its name.
        /// </summary>
        public const string OnQueryTrackingAllowed = "OnCheckTrackingAllowed";
        public const string OnQueryAdLimitingFlags = "OnQueryAdLimitingFlags";
        public const string OnTargettedAdsConsentChanged = "OnTargettedAdsConsentChanged";
        public const string OnTrackingConsentChanged = "OnTrackingConsentChanged";
        public const string OnTrackingAllowedChanged = "OnTrackingAllowedChanged";
        public const string OnAgeChanged = "OnAgeChanged";
        public const string OnSpecialRegionChange = "OnSpecialRegionChange";
    }
}

/// <summary>Analytics event names logged by the service features.</summary>
public static class AnalyticsEventTypes
{
    public const string TARGETTED_ADS_ACCEPT = "ad_target_accept";
    public const string TARGETTED_ADS_DECLINE = "ad_target_decline";
    /// <summary>
    /// The trailing underscore lets a suffix be appended directly. A suffix of "age_verified" would
    /// give the same text as AGE_VERIFIED.
    /// </summary>
    public const string EVENT_ONBOARD_STEP_COMPLETE = "onb_";
    public const string EVENT_LEVEL_COMPLETE = "lvl_complete";
    /// <summary>
    /// Differs from EVENT_LEVEL_COMPLETE only by the final underscore, so mixing the two up still
    /// compiles but yields another name.
    /// </summary>
    public const string EVENT_LEVEL_COMPLETE_RANGE = "lvl_complete_";
    public const string EVENT_SCREEN_OPENED = "screen_opened_";
    public const string AGE_VERIFIED = "onb_age_verified";
    public const string INTERNET_STATE_TRUE = "internetState_true";
    public const string INTERNET_STATE_FALSE = "internetState_false";
    public const string REWARDED_AVAILABLE = "rewarded_available";
    public const string REWARDED_OPT_IN = "rewarded_opt_in";
    public const string REWARDED_COMPLETED = "rewarded_completed";
    public const string REWARDED_FAILED = "rewarded_failed";
    public const string AD_LOAD = "ad_load";
    public const string AD_COMPLETE = "ad_complete";
    public const string AD_SHOWN = "ad_shown";
    public const string EVENT_PAID_IMPRESSION = "paid_ad_impression";
    public const string ADS_LTV_THRESHOLD = "ads_ltv_thresh_";
    public const string EARN_VIRTUAL_CURRENCY = "earn_virtual_currency";
    public const string SPEND_VIRTUAL_CURRENCY = "spend_virtual_currency";
    public const string TUTORIAL_BEGIN = "tutorial_begin";
    public const string TUTORIAL_COMPLETE = "tutorial_complete";
    public const string SELECT_CONTENT = "select_content";

    public static class AdPaidEventParams
    {
        public const string KEY_VALUEMICRO = "valuemicros";
        public const string KEY_CURRENCY = "currency";
        public const string KEY_PRECISION = "precision";
        public const string KEY_NETWORK = "network";
    }

    /// <summary>
    /// Listeners get this through GetArgsAsValidType, which gives null for any other record. Both
    /// fields start false, so a sender must set whichever is true.
    /// </summary>
    public sealed class AnalyticsEnabledEventArgs : GameFeatureArgs
    {
        public bool enabled;
        public bool triggeredOnInit;
    }
}
