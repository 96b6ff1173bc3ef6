/*
 * Measures a frame of the advert provider running on a simulated network and a hand-moved clock.
 * Setup registers settings text, clock and network with a feature manager, then fetches the
 * provider from it. Frame moves the clock, closes a finished advert or asks for a new one, and
 * then steps the provider. Teardown rejects a run in which ShowAd was not called.
 */
using Quibly.Engine;
using ZUQ;

namespace Quibly.Bench.Benchmarks;

/// <summary>
/// The ad feature's frame with a rewarded advert always on screen: the simulated network's step
/// and the three spaces' timed tasks. Each advert is closed the moment it has played, so the frames
/// cover loading, opening, playing, closing and completing over and over.
/// </summary>
public sealed class AdvertBenchmark : IFrameBenchmark
{
    const string Settings = """
    {
      "m_offerTimingDefaults": { "offerSlots": [
        { "id": "reward", "adType": 1, "placementSlots": ["revive"] },
        { "id": "inter", "adType": 0, "placementSlots": ["postRun"] }
      ] },
      "adConfigs": [
        { "adSpaceType": 1, "android": { "unitIdChild": "r", "unitIdAdult": "r" } },
        { "adSpaceType": 0, "android": { "unitIdChild": "i", "unitIdAdult": "i" } },
        { "adSpaceType": 2, "android": { "unitIdChild": "b", "unitIdAdult": "b" } }
      ]
    }
    """;

    sealed class NoSound : IAdSoundControl
    {
        public bool IsInitialised => true;
        public bool IsMuted { get; private set; }
        public void MuteAll(bool mute) => IsMuted = mute;
    }

    readonly ManualClock m_clock = new(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc));
    AdProviderAdMob m_ads = null!;
    SimulatedAdNetwork m_network = null!;
    int m_shows;

    public string Name => "adverts_rewarded_on_screen";

    public void Setup()
    {
        var resources = new ResourceRegistry(null);
        resources.SetRecordText("adSettings", Settings);
        var manager = new FeatureManager(resources);
        var save = new GameSave(new PreferenceStoreAdapter(new PreferenceStore(null)));
        manager.SetSharedProperty(GameZUQ.PROPERTY_TIME_MANAGER, new TimeManager("timeManager", save, m_clock));
        var tests = new AdTestsConfig();
        // Short delays let many adverts fit into a run: at 1/60 s a frame, the 2 s AdLength comes
        // to 120 frames.
        foreach (var entry in tests.testSpaceConfigs)
        {
            entry.LoadDelay = 0.5f;
            entry.ShowDelay = 0.2f;
            entry.AdLength = 2f;
        }
        m_network = new SimulatedAdNetwork(tests, seed: 5);
        manager.SetSharedProperty(AdProviderAdMob.PROPERTY_AD_NETWORK, m_network);
        manager.Init(() => true, new[] { typeof(AdProviderAdMob) });
        m_ads = (AdProviderAdMob)manager.GetFeature<AdProviderFeature>()!;
        m_ads.SoundControl = new NoSound();
    }

    public void Frame()
    {
        const float dt = 1f / 60f;
        m_clock.UtcNow += TimeSpan.FromSeconds(dt);
        // Closing and showing are branches of one chain, so a frame that closes an advert doesn't
        // ask for the next. That waits for a later frame, when Current is null and the provider
        // reports a rewarded advert ready.
        if (m_network.Current is { Phase: SimulatedAdPhase.Finished } shown)
            shown.Close();
        else if (m_network.Current == null && m_ads.IsReadyToShow(AdOfferTimingConfig.AdOfferTypes.REWARDED))
        {
            m_ads.ShowAd(AdOfferTimingConfig.AdOfferTypes.REWARDED);
            m_shows++;
        }
        m_ads.UpdateAdverts(dt);
    }

    public void Teardown()
    {
        // Without a single show, the frames would have timed little but waiting, so the result is
        // refused.
        if (m_shows == 0)
            throw new InvalidOperationException("no advert was shown");
    }
}
