using Quibly.Engine;
using ZUQ.AdInfo;

namespace ZUQ;

/// <summary>
/// The advert network as the ad provider sees it: request configuration, consent, and advert
/// objects that load, show and report back through their events. Every event is raised on the main
/// thread, from the network's own per-frame step.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Starts the network; <paramref name="onComplete"/> hears its status once it is up.</summary>
    void Initialise(Action<string> onComplete);

    /// <summary>Starts one mediation network's own initialisation.</summary>
    void InitialiseMediationNetwork(string network);

    /// <summary>The tags every later request carries.</summary>
    void SetRequestConfiguration(AdRequestConfiguration configuration);

    /// <summary>Passes the targeted-ads consent to a mediation network.</summary>
    void SetConsent(string network, bool consent);

    /// <summary>A consent metadata entry of a mediation network.</summary>
    void SetConsentMetadata(string key, bool value);

    void SetApplicationMuted(bool muted);

    IAdvert CreateInterstitial(string unitId);
    IAdvert CreateRewarded(string unitId);
    IBannerView CreateBanner(string unitId, Vector2Int size, AdPosition position);

    /// <summary>The adaptive banner size for the current orientation at the full screen width.</summary>
    Vector2Int AdaptiveBannerSize();

    /// <summary>Advances the network's clock; its events are raised from here.</summary>
    void Update(float deltaTime);
}

/// <summary>The tags of the global request configuration.</summary>
public sealed class AdRequestConfiguration
{
    public bool tagForUnderAgeOfConsent;
    public bool tagForChildDirectedTreatment;
}

/// <summary>One advert request, with its extras ("npa" = "1" asks for adverts without personalisation).</summary>
public sealed class AdRequest
{
    public readonly Dictionary<string, string> extras = new(StringComparer.Ordinal);
}

/// <summary>The reward a rewarded advert reports.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>What a paid impression is worth, as the network reports it (precision 0 to 3).</summary>
public readonly record struct AdPaidValue(long ValueMicros, string CurrencyCode, int Precision);

/// <summary>What every advert object of the network has: its unit, its load and its life on screen.</summary>
public interface IAdNetworkItem
{
    string UnitId { get; }
    /// <summary>Whether it is on screen now.</summary>
    bool IsShowing { get; }
    void Load(AdRequest request);
    void Show();
    void Destroy();

    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action? Closed;
}

/// <summary>An interstitial or rewarded advert object.</summary>
public interface IAdvert : IAdNetworkItem
{
    bool IsLoaded();
    /// <summary>The class name of the mediation adapter that filled it, or null before it has.</summary>
    string? MediationAdapterClassName { get; }

    event Action<string>? FailedToShow;
    event Action<AdPaidValue>? Paid;
    /// <summary>Raised by rewarded adverts only.</summary>
    event Action<AdReward>? RewardEarned;
}

/// <summary>A banner view.</summary>
public interface IBannerView : IAdNetworkItem
{
    void Hide();
}
