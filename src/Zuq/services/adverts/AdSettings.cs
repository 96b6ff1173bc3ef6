using Quibly.Engine;
using ZUQ.AdInfo;

namespace ZUQ;

/// <summary>The part of the ad settings every provider shares: the offer timing edited with them.</summary>
public class AdConfigBase
{
    [Saved] protected AdOfferTimingConfig m_offerTimingDefaults = new();

    public AdOfferTimingConfig Offers => m_offerTimingDefaults;
}

/// <summary>The ad settings record "adSettings": the ad spaces that exist and the offer slots.</summary>
public sealed class AdMobConfig : AdConfigBase
{
    public const string RESOURCE_PATH = "adSettings";

    public List<AdSpaceConfig> adConfigs = new();
    [Saved] List<string> m_testDeviceIds = new();

    /// <summary>The first enabled-or-not config of the type, or none.</summary>
    public AdSpaceConfig? GetAdSpaceConfig(AdOfferTimingConfig.AdOfferTypes adType)
    {
        foreach (var config in adConfigs)
        {
            if (config != null && config.adSpaceType == adType)
                return config;
        }
        return null;
    }

    internal IReadOnlyList<string> TestDeviceIds => m_testDeviceIds;
}

/// <summary>One ad space's settings.</summary>
public sealed class AdSpaceConfig
{
    /// <summary>The unit ids the network publishes for trying its adverts out; nothing reads them.</summary>
    public const string TEST_UNIT_BANNER = "test-banner";
    public const string TEST_UNIT_INTERSTITIAL = "test-interstitial";
    public const string TEST_UNIT_REWARDED = "test-rewarded";

    public AdOfferTimingConfig.AdOfferTypes adSpaceType;
    public bool isEnabled = true;
    public bool autoFetch = true;
    public bool useAdaptiveSize = true;
    public Vector2Int size;
    public AdPosition position = AdPosition.None;
    public float antiStingyTime = 10f;
    public PlatformSettings android = new();
    public PlatformSettings ios = new();

    /// <summary>The unit ids and times of one platform; only the first platform's are read.</summary>
    public sealed class PlatformSettings
    {
        public string unitIdChild = "";
        public string unitIdAdult = "";
        public float showTimeout = 30f;
        public float fetchTimeout = 30f;
        public float autofetchTime = 2f;
        public float fetchRetryTime = 30f;
        public float maxRetryTime = 300f;
    }
}

/// <summary>
/// "adTestSettings": how the simulated ad network answers, per ad type. Each of load, open and
/// reward is FAIL, SUCCESS or RANDOM (a random load fills at the fill rate, a random open or reward
/// succeeds one time in two).
/// </summary>
public sealed class AdTestsConfig
{
    public const string RESOURCE_PATH = "adTestSettings";

    public enum TestMode
    {
        FAIL = 0,
        SUCCESS = 1,
        RANDOM = 2,
    }

    public sealed class AdSpaceTestsConfig
    {
        public AdOfferTimingConfig.AdOfferTypes AdSpaceType;
        public TestMode TestLoadResult = TestMode.SUCCESS;
        public TestMode TestOpenResult = TestMode.SUCCESS;
        public TestMode TestRewardGiven = TestMode.SUCCESS;
        /// <summary>Seconds a load takes before it answers.</summary>
        public float LoadDelay = 4f;
        /// <summary>Seconds between the show request and the advert opening (or failing to).</summary>
        public float ShowDelay = 1f;
        /// <summary>The share of random loads that fill, 0 to 1.</summary>
        public float FillRate = 0.9f;
        /// <summary>
        /// Seconds the advert plays: an interstitial can be closed once they have passed; a rewarded
        /// advert gives its reward when it has played them all.
        /// </summary>
        public float AdLength = 15f;
    }

    public List<AdSpaceTestsConfig> testSpaceConfigs = new()
    {
        new AdSpaceTestsConfig { AdSpaceType = AdOfferTimingConfig.AdOfferTypes.REWARDED },
        new AdSpaceTestsConfig { AdSpaceType = AdOfferTimingConfig.AdOfferTypes.INTERSTITIAL, AdLength = 5f },
        new AdSpaceTestsConfig { AdSpaceType = AdOfferTimingConfig.AdOfferTypes.BANNER },
    };

    /// <summary>The first entry of the type, or a new default entry of that type.</summary>
    public AdSpaceTestsConfig GetAdSpaceTestConfig(AdOfferTimingConfig.AdOfferTypes adType)
    {
        foreach (var entry in testSpaceConfigs)
        {
            if (entry != null && entry.AdSpaceType == adType)
                return entry;
        }
        return new AdSpaceTestsConfig { AdSpaceType = adType };
    }
}
