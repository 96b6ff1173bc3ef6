using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// Settings of the analytics feature ("analyticsConfig"): the save key of the advertising lifetime
/// value, the feature events logged as analytics events under their own names, and the lifetime
/// value marks (in currency units) that are logged once each when the value passes them.
/// </summary>
public sealed class AnalyticsConfig : StateSaveFeatureSettings
{
    public const string RESOURCE_PATH = "analyticsConfig";
    public const string ISSUE_BAD_THRESHOLD = "value must be > 0 and eventPostfix != empty";

    public sealed class AdsLtvEventThresholds
    {
        public string eventPostfix = "";
        public float val;
    }

    public List<string> customEventNames = new();
    public List<AdsLtvEventThresholds> adsLtvThreshholds = new();

    /// <summary>
    /// The events of every mark with prevLtv &lt; val ≤ currLtv, as "ads_ltv_thresh_" + postfix, in
    /// ascending order of value (marks of equal value in list order). One impression may pass several
    /// marks; each is logged, since a later impression starts above them all.
    /// </summary>
    public List<string> TestAdsLtvThresholds(float prevLtv, float currLtv)
    {
        var crossed = new List<AdsLtvEventThresholds>();
        foreach (var threshold in adsLtvThreshholds)
        {
            if (threshold != null && prevLtv < threshold.val && threshold.val <= currLtv)
                crossed.Add(threshold);
        }
        // OrderBy is a stable sort, so equal values keep their list order.
        return crossed.OrderBy(t => t.val).Select(t => AnalyticsEventTypes.ADS_LTV_THRESHOLD + t.eventPostfix).ToList();
    }

    /// <summary>For the settings editor: false with an error line when a mark is unusable.</summary>
    public bool Validate()
    {
        if (ValidateThresholds(adsLtvThreshholds, out string issue))
            return true;
        Log.Error("AnalyticsConfig: Validate Bad settings " + issue);
        return false;
    }

    /// <summary>Every mark needs a value above 0 and a postfix.</summary>
    public static bool ValidateThresholds(List<AdsLtvEventThresholds> thresholds, out string issue)
    {
        foreach (var threshold in thresholds)
        {
            if (threshold == null || !(threshold.val > 0f) || string.IsNullOrEmpty(threshold.eventPostfix))
            {
                issue = ISSUE_BAD_THRESHOLD;
                return false;
            }
        }
        issue = "";
        return true;
    }
}
