/*
 * Builds the advert and consent features on a fresh save, a hand-moved clock and a simulated
 * network, and lets tests advance them one frame at a time. The constructor sets the shared
 * properties and listeners first, then initialises the features and fetches them from the manager.
 * Step is the one place where time moves; Run, RunUntil and RunSequence repeat it until a time, a
 * condition or the end of a sequence. Listeners stamp what they hear with Seconds, so tests can
 * check when something happened as well as what.
 */
using Quibly.Engine;
using ZUQ;
using ZUQ.AdInfo;
using Zuq.Tests.Core;

namespace Zuq.Tests.Services.Adverts;

static class LogCaptureText
{
    /// <summary>
    /// Joins the captured lines so that a test can search the whole log for one fragment without
    /// knowing which line holds it.
    /// </summary>
    public static string AllText(this LogCapture capture) => string.Join("\n", capture.Lines.Select(l => l.Text));
}

/// <summary>A sound mute that only remembers.</summary>
sealed class FakeSound : IAdSoundControl
{
    public bool IsInitialised { get; set; } = true;
    public bool IsMuted { get; set; }
    /// <summary>
    /// Writes the same property that tests set directly, so a test can choose the state before an
    /// advert and read what the advert left.
    /// </summary>
    public void MuteAll(bool mute) => IsMuted = mute;
}

/// <summary>
/// The ad feature over the simulated network, on a fake device clock that moves with the frames,
/// with the consent feature beside it. Every "OnAdComplete" and every space event is noted.
/// </summary>
sealed class AdvertFixture
{
    /// <summary>
    /// Seconds per frame, which makes 20 frames a second. Timers are seen to end on a frame, so
    /// time checks need at least this much tolerance.
    /// </summary>
    public const float Frame = 0.05f;

    /// <summary>Interstitial and rewarded spaces; slots "inter" (postRun) and "reward" (postRun, revive); no banner.</summary>
    public const string Settings = """
    {
      "m_offerTimingDefaults": { "offerSlots": [
        { "id": "inter", "adType": 0, "placementSlots": ["postRun"], "initial": 0,
          "pushBacks": [ { "target": "", "condition": 1, "time": 100 } ] },
        { "id": "reward", "adType": 1, "placementSlots": ["postRun", "revive"], "initial": 0,
          "pushBacks": [ { "target": "", "condition": 0, "time": 50 }, { "target": "inter", "condition": 1, "time": 200 } ] }
      ] },
      "adConfigs": [
        { "adSpaceType": 1, "android": { "unitIdChild": "rew-child", "unitIdAdult": "rew" } },
        { "adSpaceType": 0, "android": { "unitIdChild": "int-child", "unitIdAdult": "int" } }
      ]
    }
    """;

    /// <summary>The settings above with another ad space first, and optionally another slot first.</summary>
    public static string SettingsWith(string spaceConfig, string? slot = null)
    {
        // Replace matches the exact text, spacing included. If the layout of Settings changes,
        // nothing is inserted and no error is raised.
        string settings = Settings.Replace("\"adConfigs\": [", "\"adConfigs\": [ " + spaceConfig + ",");
        return slot == null ? settings : settings.Replace("\"offerSlots\": [", "\"offerSlots\": [ " + slot + ",");
    }

    public const string BannerConfig = """{ "adSpaceType": 2, "position": 100, "android": { "unitIdChild": "ban-child", "unitIdAdult": "ban" } }""";

    /// <summary>
    /// The saveKey must equal the key under which the constructor stores consentState, or the
    /// feature would not find the saved value.
    /// </summary>
    public const string ConsentRecord = """{ "saveKey": "consentState", "android": { "options": 0 } }""";

    public readonly ManualClock Clock = new(TestSupport.Noon);
    public readonly FeatureManager Manager;
    public readonly AdTestsConfig Tests;
    public readonly SimulatedAdNetwork Network;
    public readonly AdProviderAdMob Ads;
    public readonly ConsentFeature Consent;
    public readonly FakeSound Sound = new();
    /// <summary>
    /// Holds completions of every advert type, so tests with several spaces filter by adOfferType.
    /// </summary>
    public readonly List<(float At, AdOfferArgs Args)> Completions = new();
    public readonly List<(float At, string Name, AdSpaceArgs Args)> SpaceEvents = new();
    public float Seconds { get; private set; }

    public AdvertFixture(string settings = Settings, AdTestsConfig? tests = null, string? consentState = null)
    {
        var save = TestSupport.NewSave();
        // Stored before the manager is created, so the saved consent is there when the features
        // start; null leaves the save without it.
        if (consentState != null)
            save.SetStringValue("consentState", consentState);
        Manager = TestSupport.NewManager(save, ("adSettings", settings), ("consentSettings", ConsentRecord));
        Manager.SetSharedProperty(GameZUQ.PROPERTY_TIME_MANAGER, new TimeManager("timeManager", save, Clock));
        Tests = tests ?? new AdTestsConfig();
        // The fixed seed keeps runs repeatable.
        Network = new SimulatedAdNetwork(Tests, seed: 3);
        Manager.SetSharedProperty(AdProviderAdMob.PROPERTY_AD_NETWORK, Network);
        // Subscribed before Init, because spaces announce their first state while they are being
        // created. Such events carry the time 0.
        Manager.ListenForGameFeatureEvent(GameFeatureEventTypes.Ads.OnAdComplete,
            (_, _, args) => Completions.Add((Seconds, (AdOfferArgs)args)));
        foreach (var name in new[] { GameFeatureEventTypes.Ads.OnAdLoaded, GameFeatureEventTypes.Ads.OnAdStateChanged, GameFeatureEventTypes.Ads.OnForceRewardGiven })
            Manager.ListenForGameFeatureEvent(name, (eventName, _, args) => SpaceEvents.Add((Seconds, eventName, (AdSpaceArgs)args)));
        Manager.Init(() => true, new[] { typeof(ConsentFeature), typeof(AdProviderAdMob) });
        Ads = (AdProviderAdMob)Manager.GetFeature<AdProviderFeature>()!;
        Consent = Manager.GetFeature<ConsentFeature>()!;
        // Set after Init, since the advert feature does not exist earlier.
        Ads.SoundControl = Sound;
    }

    /// <summary>
    /// Throws for a type that has no space, such as BANNER under the plain Settings, so a wrong
    /// setup fails here with a clear message.
    /// </summary>
    public AdSpace Space(AdOfferTimingConfig.AdOfferTypes type) => Ads.GetAdSpace(type) ?? throw new InvalidOperationException("no " + type + " space");

    public AdSpace Interstitial => Space(AdOfferTimingConfig.AdOfferTypes.INTERSTITIAL);
    public AdSpace Rewarded => Space(AdOfferTimingConfig.AdOfferTypes.REWARDED);

    /// <summary>One frame: the clock moves, then the adverts run.</summary>
    public void Step(float dt = Frame)
    {
        // Clock and Seconds move before the adverts run, so whatever this frame raises is stamped
        // with the time at its end.
        Clock.UtcNow += TimeSpan.FromSeconds(dt);
        Seconds += dt;
        Ads.UpdateAdverts(dt);
    }

    public void Run(float seconds)
    {
        // Half a frame is taken off because Seconds is a sum of rounded floats. Run(0.2) from zero
        // stops past 0.175, after exactly 4 frames; without the margin, rounding could add a
        // fifth.
        float end = Seconds + seconds - Frame * 0.5f;
        while (Seconds < end)
            Step();
    }

    public void RunUntil(Func<bool> condition, float maxSeconds, string what)
    {
        float end = Seconds + maxSeconds;
        // The condition is tested before the first step, so no time passes if it already holds.
        while (!condition())
        {
            if (Seconds > end)
                throw new Xunit.Sdk.XunitException("gave up waiting for " + what + " at " + Seconds + " s");
            Step();
        }
    }

    /// <summary>Runs a sequence to its end, a frame per step (the advert sequences only wait frames).</summary>
    public void RunSequence(IEnumerator<Wait> sequence, float maxSeconds = 120f, Action? eachFrame = null)
    {
        float end = Seconds + maxSeconds;
        while (sequence.MoveNext())
        {
            if (Seconds > end)
                throw new Xunit.Sdk.XunitException("the sequence was still running at " + Seconds + " s");
            // Runs after the sequence has advanced and before the clock moves. The yielded Wait is
            // not read, so any wait lasts one frame.
            eachFrame?.Invoke();
            Step();
        }
    }

    /// <summary>Both spaces fetch (2 s) and load (4 s).</summary>
    public void LoadAll() => RunUntil(() => Interstitial.CurrentState == AdSpace.AdStateType.READY
                                             && Rewarded.CurrentState == AdSpace.AdStateType.READY, 10f, "both adverts loaded");
}
