using Quibly.Engine;
using ZUQ.AdInfo;

namespace ZUQ;

/// <summary>Where a simulated advert is in its showing.</summary>
public enum SimulatedAdPhase
{
    /// <summary>Asked to show; the network is bringing it up.</summary>
    Opening = 0,
    /// <summary>On screen and playing.</summary>
    Playing = 1,
    /// <summary>Played to the end; waiting for the player to close it.</summary>
    Finished = 2,
}

/// <summary>
/// The advert the simulated network has on screen, as the interface draws it: what it is, how far
/// it has played and whether the player may close it. The player's close button calls
/// <see cref="Close"/>.
/// </summary>
public sealed class SimulatedAdPresentation
{
    internal SimulatedAdPresentation(AdOfferTimingConfig.AdOfferTypes adType, string unitId, int creative, float length)
    {
        AdType = adType;
        UnitId = unitId;
        Creative = creative;
        Length = length;
    }

    public AdOfferTimingConfig.AdOfferTypes AdType { get; }
    public string UnitId { get; }
    /// <summary>Which of the network's made-up adverts this is (any number; the interface picks by it).</summary>
    public int Creative { get; }
    public SimulatedAdPhase Phase { get; internal set; }
    /// <summary>Seconds played since it opened.</summary>
    public float Elapsed { get; internal set; }
    public float Length { get; }
    public float SecondsLeft => MathF.Max(0f, Length - Elapsed);
    public bool IsRewarded => AdType == AdOfferTimingConfig.AdOfferTypes.REWARDED;
    /// <summary>A rewarded advert may be closed at any time once open (early, without its reward); an interstitial once it has played.</summary>
    public bool CanClose => IsRewarded ? Phase != SimulatedAdPhase.Opening : Phase == SimulatedAdPhase.Finished;
    /// <summary>The network has given this advert's reward.</summary>
    public bool RewardEarned { get; internal set; }
    internal bool CloseRequested { get; private set; }

    /// <summary>The player closes the advert; refused (false) while it may not be closed yet.</summary>
    public bool Close()
    {
        if (!CanClose)
            return false;
        CloseRequested = true;
        return true;
    }
}

/// <summary>A banner on screen, as the interface draws it.</summary>
public sealed class SimulatedBanner
{
    internal SimulatedBanner(string unitId, Vector2Int size, AdPosition position)
    {
        UnitId = unitId;
        Size = size;
        Position = position;
    }

    public string UnitId { get; }
    public Vector2Int Size { get; }
    public AdPosition Position { get; }
    internal bool PressPending { get; set; }

    /// <summary>The player taps the banner: its page opens, and the player comes back a step later.</summary>
    public void Press() => PressPending = true;
}

/// <summary>
/// An advert network that lives inside the game. It answers loads and shows as the
/// "adTestSettings" record says (after its load and show delays; random answers from its own
/// seeded generator), keeps the advert on screen as a <see cref="SimulatedAdPresentation"/> for the
/// interface to draw, and raises every event from <see cref="Update"/>, so on the main thread and
/// on the frame clock.
/// </summary>
public sealed class SimulatedAdNetwork : IAdNetwork
{
    public const string ADAPTER_CLASS_NAME = "SimulatedAdapter";
    public const string STATUS_READY = "Simulated network ready";
    public const string REWARD_TYPE = "reward";
    public const string CURRENCY = "USD";
    /// <summary>How many made-up adverts the network takes turns with.</summary>
    public const int CREATIVE_COUNT = 3;

    readonly AdTestsConfig m_tests;
    readonly RandomState m_random;
    readonly List<SimulatedItem> m_items = new();
    readonly List<SimulatedItem> m_step = new();
    readonly Dictionary<string, bool> m_consent = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> m_metadata = new(StringComparer.Ordinal);
    readonly List<string> m_mediationStarted = new();
    readonly List<AdRequest> m_requests = new();
    Action<string>? m_initCallback;
    int m_nextCreative;

    public SimulatedAdNetwork(AdTestsConfig tests, int seed = 1)
    {
        m_tests = tests;
        m_random = new RandomState(seed);
    }

    /// <summary>The advert on screen, or none.</summary>
    public SimulatedAdPresentation? Current { get; private set; }
    /// <summary>The banner on screen, or none.</summary>
    public SimulatedBanner? Banner { get; private set; }
    /// <summary>The screen width banners are sized for, in pixels.</summary>
    public int ScreenWidth { get; set; } = 1080;

    public AdRequestConfiguration RequestConfiguration { get; private set; } = new();
    public IReadOnlyDictionary<string, bool> Consent => m_consent;
    public IReadOnlyDictionary<string, bool> ConsentMetadata => m_metadata;
    public IReadOnlyList<string> MediationNetworksStarted => m_mediationStarted;
    /// <summary>Every load request made, in order.</summary>
    public IReadOnlyList<AdRequest> Requests => m_requests;
    public bool ApplicationMuted { get; private set; }
    public bool IsInitialised { get; private set; }

    public void Initialise(Action<string> onComplete) => m_initCallback = onComplete;

    public void InitialiseMediationNetwork(string network) => m_mediationStarted.Add(network);

    public void SetRequestConfiguration(AdRequestConfiguration configuration) =>
        RequestConfiguration = new AdRequestConfiguration
        {
            tagForUnderAgeOfConsent = configuration.tagForUnderAgeOfConsent,
            tagForChildDirectedTreatment = configuration.tagForChildDirectedTreatment,
        };

    public void SetConsent(string network, bool consent) => m_consent[network] = consent;

    public void SetConsentMetadata(string key, bool value) => m_metadata[key] = value;

    public void SetApplicationMuted(bool muted) => ApplicationMuted = muted;

    public IAdvert CreateInterstitial(string unitId) => Add(new SimulatedAdvert(this, AdOfferTimingConfig.AdOfferTypes.INTERSTITIAL, unitId));

    public IAdvert CreateRewarded(string unitId) => Add(new SimulatedAdvert(this, AdOfferTimingConfig.AdOfferTypes.REWARDED, unitId));

    public IBannerView CreateBanner(string unitId, Vector2Int size, AdPosition position) =>
        Add(new SimulatedBannerView(this, unitId, size, position));

    /// <summary>A strip of the full screen width, an eighth as tall as that width is wide over 1000.</summary>
    public Vector2Int AdaptiveBannerSize() => new(ScreenWidth, Math.Max(50, ScreenWidth * 5 / 54));

    public void Update(float deltaTime)
    {
        if (deltaTime < 0f || float.IsNaN(deltaTime))
            deltaTime = 0f;
        if (m_initCallback is { } init)
        {
            m_initCallback = null;
            IsInitialised = true;
            init(STATUS_READY);
        }
        // A copy: an event handler may create or destroy adverts.
        m_step.Clear();
        m_step.AddRange(m_items);
        foreach (var item in m_step)
        {
            if (!item.Destroyed)
                item.Step(deltaTime);
        }
        m_items.RemoveAll(static item => item.Destroyed);
    }

    T Add<T>(T item) where T : SimulatedItem
    {
        m_items.Add(item);
        return item;
    }

    AdTestsConfig.AdSpaceTestsConfig TestsFor(AdOfferTimingConfig.AdOfferTypes adType) => m_tests.GetAdSpaceTestConfig(adType);

    bool Decide(AdTestsConfig.TestMode mode, float chance) => mode switch
    {
        AdTestsConfig.TestMode.SUCCESS => true,
        AdTestsConfig.TestMode.FAIL => false,
        _ => m_random.Value < chance,
    };

    // ---- adverts ----

    abstract class SimulatedItem
    {
        protected readonly SimulatedAdNetwork m_network;
        protected readonly AdOfferTimingConfig.AdOfferTypes m_adType;
        float m_loadTimer = -1f;

        protected SimulatedItem(SimulatedAdNetwork network, AdOfferTimingConfig.AdOfferTypes adType, string unitId)
        {
            m_network = network;
            m_adType = adType;
            UnitId = unitId;
        }

        public string UnitId { get; }
        public bool Destroyed { get; private set; }
        public bool IsFilled { get; protected set; }

        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Opening;
        public event Action? Closed;

        protected void RaiseOpening() => Opening?.Invoke();
        protected void RaiseClosed() => Closed?.Invoke();
        protected AdTestsConfig.AdSpaceTestsConfig Tests => m_network.TestsFor(m_adType);

        /// <summary>A request restarts the load; its answer comes after the load delay.</summary>
        public void Load(AdRequest request)
        {
            if (Destroyed)
                return;
            m_network.m_requests.Add(request);
            m_loadTimer = MathF.Max(0f, Tests.LoadDelay);
        }

        public virtual void Destroy()
        {
            Destroyed = true;
            IsFilled = false;
            m_loadTimer = -1f;
        }

        public void Step(float deltaTime)
        {
            if (m_loadTimer >= 0f)
            {
                m_loadTimer -= deltaTime;
                if (m_loadTimer <= 0f)
                {
                    m_loadTimer = -1f;
                    var tests = Tests;
                    if (m_network.Decide(tests.TestLoadResult, tests.FillRate))
                    {
                        IsFilled = true;
                        Loaded?.Invoke();
                    }
                    else
                    {
                        IsFilled = false;
                        FailedToLoad?.Invoke(tests.TestLoadResult == AdTestsConfig.TestMode.FAIL ? "Load refused by the test settings" : "No fill");
                    }
                }
            }
            if (!Destroyed)
                StepShowing(deltaTime);
        }

        protected virtual void StepShowing(float deltaTime) { }
    }

    sealed class SimulatedAdvert : SimulatedItem, IAdvert
    {
        SimulatedAdPresentation? m_presentation;
        float m_openTimer;
        // A show that cannot happen fails on the next step, as a network answers.
        string? m_failPending;

        public SimulatedAdvert(SimulatedAdNetwork network, AdOfferTimingConfig.AdOfferTypes adType, string unitId)
            : base(network, adType, unitId) { }

        public event Action<string>? FailedToShow;
        public event Action<AdPaidValue>? Paid;
        public event Action<AdReward>? RewardEarned;

        public bool IsLoaded() => IsFilled;
        public bool IsShowing => m_presentation != null && m_presentation.Phase != SimulatedAdPhase.Opening;
        public string? MediationAdapterClassName => IsFilled || m_presentation != null ? ADAPTER_CLASS_NAME : null;

        /// <summary>
        /// Goes on screen at once (the network's own loading card) and opens after the show delay;
        /// a show that cannot happen fails on the next step, as a network answers.
        /// </summary>
        public void Show()
        {
            if (Destroyed || m_presentation != null)
                return;
            var tests = Tests;
            if (!IsFilled || m_network.Current != null)
            {
                m_failPending = !IsFilled ? "Advert is not loaded" : "Another advert is on screen";
                return;
            }
            IsFilled = false;
            int creative = m_network.m_nextCreative++ % CREATIVE_COUNT;
            m_presentation = new SimulatedAdPresentation(m_adType, UnitId, creative, MathF.Max(0f, tests.AdLength));
            m_network.Current = m_presentation;
            m_openTimer = MathF.Max(0f, tests.ShowDelay);
        }


        public override void Destroy()
        {
            TakeDown();
            base.Destroy();
        }

        void TakeDown()
        {
            if (m_presentation != null && m_network.Current == m_presentation)
                m_network.Current = null;
            m_presentation = null;
        }

        protected override void StepShowing(float deltaTime)
        {
            if (m_failPending is { } pending)
            {
                m_failPending = null;
                FailedToShow?.Invoke(pending);
                return;
            }
            var shown = m_presentation;
            if (shown == null)
                return;
            if (shown.Phase == SimulatedAdPhase.Opening)
            {
                m_openTimer -= deltaTime;
                if (m_openTimer > 0f)
                    return;
                if (!m_network.Decide(Tests.TestOpenResult, 0.5f))
                {
                    TakeDown();
                    FailedToShow?.Invoke("Show refused by the test settings");
                    return;
                }
                shown.Phase = SimulatedAdPhase.Playing;
                RaiseOpening();
                // The impression is paid as it opens: a rewarded view is worth more.
                long micros = (long)((shown.IsRewarded ? 12000 : 3000) * m_network.m_random.Range(0.5f, 1.5f));
                Paid?.Invoke(new AdPaidValue(micros, CURRENCY, (int)AdValuePrecisionType.Estimated));
                return;
            }
            if (shown.CloseRequested)
            {
                TakeDown();
                RaiseClosed();
                return;
            }
            if (shown.Phase == SimulatedAdPhase.Playing)
            {
                shown.Elapsed = MathF.Min(shown.Length, shown.Elapsed + deltaTime);
                if (shown.Elapsed >= shown.Length)
                {
                    shown.Phase = SimulatedAdPhase.Finished;
                    if (shown.IsRewarded && m_network.Decide(Tests.TestRewardGiven, 0.5f))
                    {
                        shown.RewardEarned = true;
                        RewardEarned?.Invoke(new AdReward(REWARD_TYPE, 1));
                    }
                }
            }
        }
    }

    sealed class SimulatedBannerView : SimulatedItem, IBannerView
    {
        readonly SimulatedBanner m_banner;
        bool m_showing;
        bool m_pageOpen;

        public SimulatedBannerView(SimulatedAdNetwork network, string unitId, Vector2Int size, AdPosition position)
            : base(network, AdOfferTimingConfig.AdOfferTypes.BANNER, unitId)
        {
            m_banner = new SimulatedBanner(unitId, size, position);
        }

        public bool IsShowing => m_showing;

        protected override void StepShowing(float deltaTime)
        {
            if (m_pageOpen)
            {
                m_pageOpen = false;
                RaiseClosed();
            }
            else if (m_banner.PressPending)
            {
                m_banner.PressPending = false;
                if (!m_showing)
                    return;
                m_pageOpen = true;
                RaiseOpening();
            }
        }

        public void Show()
        {
            if (Destroyed)
                return;
            m_showing = true;
            m_network.Banner = m_banner;
        }

        public void Hide()
        {
            if (!m_showing)
                return;
            m_showing = false;
            if (m_network.Banner == m_banner)
                m_network.Banner = null;
        }

        public override void Destroy()
        {
            Hide();
            base.Destroy();
        }
    }
}
