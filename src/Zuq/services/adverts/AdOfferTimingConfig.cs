using Quibly.Engine;
using ZUQ.AdInfo;

namespace ZUQ;

/// <summary>
/// The timed offer slots of the adverts (remote key "ad_timing_settings"). Each slot serves one ad
/// type in named placements and is due from a time on the device's local clock; showing or taking
/// an offer pushes slots back. The due times live in memory: every launch, and every applied remote
/// value, starts each slot again at now + its initial delay.
/// </summary>
public sealed class AdOfferTimingConfig : RemoteConfigData
{
    public const string REMOTE_CONFIG_KEY = "ad_timing_settings";

    public enum AdOfferTypes
    {
        INTERSTITIAL = 0,
        REWARDED = 1,
        BANNER = 2,
        OFFER_WALL = 3,
        NO_OFFER = 4,
    }

    public enum AdSelectionType
    {
        FIRST_IN_LIST = 0,
        MOST_OVERDUE = 1,
    }

    /// <summary>The slots; FIRST_IN_LIST follows this order.</summary>
    public List<TimingSlot> offerSlots = new();

    [RunTime] ITimeManager? m_time;
    [RunTime] FeatureManager? m_featureManager;
    [RunTime] List<TimingSlot>? m_slotsBeforeDelivery;

    public override string RemoteConfigKey => REMOTE_CONFIG_KEY;
    public override bool AutoApply => true;
    public FeatureManager? FeatureManager => m_featureManager;
    public ITimeManager? TimeManager => m_time;

    protected override bool Validate() => true;

    // A delivery replaces the slot objects: the old ones must stop listening, or a slot that was
    // waiting for its advert's end would still push its (no longer listed) targets later. They stop
    // only once the delivery has changed the record; a delivery with nothing in it leaves the slots
    // and their listeners as they were.
    protected override void OnBeforeNewDataApplied() => m_slotsBeforeDelivery = offerSlots?.ToList();

    protected override void OnAfterNewDataApplied()
    {
        var before = m_slotsBeforeDelivery;
        m_slotsBeforeDelivery = null;
        if (before != null)
        {
            foreach (var slot in before)
                slot?.RemoveAllListeners();
        }
        InitSlots();
    }

    public void Init(ITimeManager time, FeatureManager featureManager)
    {
        m_time = time;
        m_featureManager = featureManager;
        InitSlots();
    }

    /// <summary>Every slot belongs to this record, stops listening and is due at now + its initial delay.</summary>
    public void InitSlots()
    {
        offerSlots ??= new List<TimingSlot>();
        offerSlots.RemoveAll(static slot => slot == null);
        DateTime now = Now();
        foreach (var slot in offerSlots)
            slot.Init(now, this);
    }

    DateTime Now() => m_time?.NowSystem() ?? DateTime.Now;

    /// <summary>The first slot with the id, enabled or not.</summary>
    public TimingSlot? GetSlot(string id)
    {
        foreach (var slot in offerSlots)
        {
            if (slot.id == id)
                return slot;
        }
        return null;
    }

    public bool HasOfferId(string id)
    {
        foreach (var slot in offerSlots)
        {
            if (slot.enabled && slot.id == id)
                return true;
        }
        return false;
    }

    public bool HasOffersOfType(AdOfferTypes adType)
    {
        foreach (var slot in offerSlots)
        {
            if (slot.enabled && slot.adType == adType)
                return true;
        }
        return false;
    }

    /// <summary>For the enabled slot of the id: whether it is due and its type; otherwise (false, NO_OFFER).</summary>
    public (bool due, AdOfferTypes adType) IsOfferDue(string offerId)
    {
        DateTime now = Now();
        foreach (var slot in offerSlots)
        {
            if (slot.enabled && slot.id == offerId)
                return (slot.IsDue(now), slot.adType);
        }
        return (false, AdOfferTypes.NO_OFFER);
    }

    /// <summary>
    /// The due slot of the placement whose type passes the check: the first in the list, or the one
    /// whose due time lies furthest back (the later slot on a tie). A slot due exactly now counts.
    /// </summary>
    public TimingSlot? GetNextAdOffer(string placement, Func<AdOfferTypes, bool> exclusionCheck, AdSelectionType selectionType)
    {
        DateTime now = Now();
        // One tick: a slot due exactly now (t = 0) passes, and so the first due slot is taken.
        double best = TimeSpan.FromTicks(1).TotalSeconds;
        TimingSlot? bestSlot = null;
        foreach (var slot in offerSlots)
        {
            if (!slot.enabled || !slot.HasPlacementSlot(placement) || !exclusionCheck(slot.adType))
                continue;
            double t = (slot.nextTrigger - now).TotalSeconds;
            if (t > 0.0 || t > best)
                continue;
            if (selectionType == AdSelectionType.FIRST_IN_LIST)
                return slot;
            bestSlot = slot;
            best = t;
        }
        return bestSlot;
    }

    /// <summary>One offer slot.</summary>
    public sealed class TimingSlot
    {
        public enum ResetCondition
        {
            OFFER_SHOW = 0,
            OFFER_ACCEPT = 1,
        }

        /// <summary>A rule that pushes a slot back when its offer is shown or taken.</summary>
        public sealed class PushBackRecord
        {
            /// <summary>The id of the slot to push; empty pushes the slot itself.</summary>
            public string target = "";
            public ResetCondition condition = ResetCondition.OFFER_SHOW;
            /// <summary>The pushed slot is not due before now plus these seconds.</summary>
            public float time = 60f;
        }

        public bool enabled = true;
        public string id = "";
        public AdOfferTypes adType = AdOfferTypes.INTERSTITIAL;
        public List<string> placementSlots = new();
        public float initial;
        public List<PushBackRecord> pushBacks = new() { new PushBackRecord() };
        public float delayOffered;
        public float delayAccepted;
        public List<string> linkedOffered = new();
        public List<string> linkedAccepted = new();

        [RunTime] public DateTime nextTrigger;
        [RunTime] AdOfferTimingConfig? m_timingConfigParent;
        [RunTime] GameFeatureEventCallback? m_completeHandler;

        public AdOfferTypes AdType => adType;
        public string Id => id;
        public AdOfferTimingConfig? TimingConfig => m_timingConfigParent;
        public FeatureManager? FeatureManager => m_timingConfigParent?.m_featureManager;

        /// <summary>The shared clock of the feature manager ("timeManager"), or none.</summary>
        public ITimeManager? TimeManager
        {
            get
            {
                var featureManager = FeatureManager;
                if (featureManager == null)
                    return null;
                featureManager.GetSharedProperty<ITimeManager?>(GameZUQ.PROPERTY_TIME_MANAGER, out var time, null);
                return time;
            }
        }

        public void Init(DateTime now, AdOfferTimingConfig parent)
        {
            RemoveAllListeners();
            m_timingConfigParent = parent;
            nextTrigger = now.AddSeconds(initial);
        }

        public bool IsDue(DateTime now) => now > nextTrigger;

        public TimeSpan GetTimeTillDue(DateTime now) => nextTrigger - now;

        public bool HasPlacementSlot(string placement)
        {
            if (placementSlots == null)
                return false;
            foreach (var name in placementSlots)
            {
                if (name == placement)
                    return true;
            }
            return false;
        }

        /// <summary>Not due before now + seconds; a push never brings the due time forward.</summary>
        public void PushBack(DateTime now, float seconds)
        {
            DateTime pushed = now.AddSeconds(seconds);
            if (pushed > nextTrigger)
                nextTrigger = pushed;
        }

        /// <summary>
        /// Applies the push-backs of the condition, in list order. The time is the device's local
        /// clock, the one due times are set on: the shared clock, else the record's own.
        /// </summary>
        public void ResetSlot(ResetCondition condition)
        {
            var time = TimeManager ?? m_timingConfigParent?.m_time;
            if (time == null)
            {
                Log.Error("AdOfferTimingConfig: slot " + id + " has no clock, its push-backs are not applied");
                return;
            }
            DateTime now = time.NowSystem();
            if (pushBacks == null)
                return;
            foreach (var rule in pushBacks)
            {
                if (rule == null || rule.condition != condition)
                    continue;
                var target = string.IsNullOrEmpty(rule.target) ? this : m_timingConfigParent?.GetSlot(rule.target);
                target?.PushBack(now, rule.time);
            }
        }

        public void OnOfferShown() => ResetSlot(ResetCondition.OFFER_SHOW);

        /// <summary>Listens for the end of this slot's advert; listening again replaces the earlier listener.</summary>
        public void ListenForComplete()
        {
            var featureManager = FeatureManager;
            if (featureManager == null)
                return;
            RemoveAllListeners();
            m_completeHandler = OnOfferComplete;
            featureManager.ListenForGameFeatureEvent(GameFeatureEventTypes.Ads.OnAdComplete, m_completeHandler);
        }

        /// <summary>An advert of this slot's type ended, however it ended: stop listening and apply the accept push-backs.</summary>
        public void OnOfferComplete(string eventName, object? sender, GameFeatureArgs args)
        {
            var offer = args?.GetArgsAsValidType<AdOfferArgs>();
            if (offer == null || offer.adOfferType != adType)
                return;
            RemoveAllListeners();
            ResetSlot(ResetCondition.OFFER_ACCEPT);
        }

        public void RemoveAllListeners()
        {
            if (m_completeHandler == null)
                return;
            FeatureManager?.StopListeningForGameFeatureEvent(GameFeatureEventTypes.Ads.OnAdComplete, m_completeHandler);
            m_completeHandler = null;
        }
    }
}
