using System.Globalization;
using ZUQ;

namespace Quibly;

/// <summary>
/// The game's own analytics events: each finished endless run, the endless sections reached and
/// every prize won. Counts go out in coarse buckets, so the service sees a small set of values.
/// Every event goes through the registered analytics feature, which sends it only while the
/// services are up and the player allows tracking; with no analytics feature nothing is sent.
/// </summary>
public sealed class AnalyticsHandlerQuibly
{
    public const string EVENT_RESULT = "result";
    public const string EVENT_SECTION_PREFIX = "section_";
    public const string EVENT_WON_PRIZE = "wonPrize";
    public const string PARAM_SCORE = "score";
    public const string PARAM_RUNS = "runs";
    public const string PARAM_PROGRESSED = "progressed";
    public const string PARAM_PRIZE = "prize";
    public const int STEP = 10;
    public const int SCORE_MAX = 100;
    public const int RUNS_MAX = 1000;

    readonly Func<AnalyticsFeature?> m_analytics;

    /// <summary>Over the root's registered analytics feature.</summary>
    public AnalyticsHandlerQuibly() : this(static () => GameZUQ.GetFeature<AnalyticsFeature>()) { }

    public AnalyticsHandlerQuibly(Func<AnalyticsFeature?> analytics) => m_analytics = analytics;

    /// <summary>A finished endless run: its score, the runs so far (this one counted) and whether it passed a checkpoint.</summary>
    public void RunComplete(int totalRuns, int score, bool madeProgress) =>
        m_analytics()?.LogEvent(EVENT_RESULT, new[]
        {
            AnalyticsParameter.Text(PARAM_SCORE, FormatStepped(score, STEP, SCORE_MAX)),
            AnalyticsParameter.Text(PARAM_RUNS, FormatStepped(totalRuns, STEP, RUNS_MAX)),
            AnalyticsParameter.Text(PARAM_PROGRESSED, madeProgress ? "true" : "false"),
        });

    /// <summary>An endless run reached a section; only the sections of <see cref="IsSectionLogged"/> go out.</summary>
    public void LogProgress(int section)
    {
        if (IsSectionLogged(section))
            m_analytics()?.LogEvent(EVENT_SECTION_PREFIX + section.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Every section below 10, then every 5th to 98, every 50th to 998 and every 100th from there.</summary>
    public static bool IsSectionLogged(int section)
    {
        if (section < 10)
            return true;
        if (section <= 98)
            return section % 5 == 0;
        if (section <= 998)
            return section % 50 == 0;
        return section % 100 == 0;
    }

    /// <summary>A prize won, by its catalog item id; a record without a prize has nothing to report.</summary>
    public void ReportGotPrize(PrizeManager.PrizeStateData.PrizeRecord record)
    {
        if (record.prize is not { } prize)
            return;
        m_analytics()?.LogEvent(EVENT_WON_PRIZE, new[] { AnalyticsParameter.Text(PARAM_PRIZE, prize.itemId) });
    }

    /// <summary>A failed backend fetch is not reported.</summary>
    public void ReportFailedFetch() { }

    /// <summary>
    /// A count as a bucket: "max+" from max up; below the step the plain number; otherwise the
    /// range of the largest power of the step not above the value ("50-59", "100-199").
    /// </summary>
    public static string FormatStepped(int value, int step, int max)
    {
        if (value >= max)
            return max.ToString(CultureInfo.InvariantCulture) + "+";
        // The powers are taken in single precision; a step below 2 has no powers to bucket by.
        float width = 1f;
        if (step >= 2)
        {
            for (float power = step; power <= value; power *= step)
                width = power;
        }
        if (width == 1f)
            return value.ToString(CultureInfo.InvariantCulture);
        int w = (int)width;
        int low = value / w * w;
        int high = low + w - 1;
        return low.ToString(CultureInfo.InvariantCulture) + "-" + high.ToString(CultureInfo.InvariantCulture);
    }
}
