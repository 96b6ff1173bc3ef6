using ZUQ;

namespace Quibly;

/// <summary>
/// Difficulty tuning that a remote value may change: the endless mode's largest gap between pillars
/// and two curve values nothing reads yet.
/// </summary>
public sealed class DifficultyTesting : RemoteConfigData
{
    public const string KEY = "difficulty_testing";
    public const float MAX_GAP_LIMIT = 20f;

    /// <summary>
    /// The endless mode's smallest gap, in world units; a largest gap must leave room for twice it.
    /// The endless chunk manager sets it from its own tuning.
    /// </summary>
    public static float EndlessMinimumGap { get; set; } = 1.1f;

    public float maxGap = 7f;
    public float difficultyCurve = 0.5f;
    public int difficultyRange = 500;

    public float MaxGap => maxGap;
    public float DifficultyCurve => difficultyCurve;
    public float DifficultyRange => difficultyRange;

    public override string RemoteConfigKey => KEY;
    public override bool AutoApply => true;

    protected override bool Validate()
    {
        float minGap = 2f * EndlessMinimumGap;
        if (!(maxGap >= minGap && maxGap <= MAX_GAP_LIMIT))
            RefuseField(nameof(maxGap), "must be from " + TuningText.Number(minGap) + " to " + TuningText.Number(MAX_GAP_LIMIT));
        if (!float.IsFinite(difficultyCurve))
            RefuseField(nameof(difficultyCurve), "must be a finite number");
        if (difficultyRange <= 0)
            RefuseField(nameof(difficultyRange), "must be above 0");
        return true;
    }
}

/// <summary>
/// Prize pacing that a remote value may change: the head bird's and coin bird's refill intervals
/// and the factor on the head bird's countdown.
/// </summary>
public sealed class FlowTesting : RemoteConfigData
{
    public const string KEY = "flow_testing";
    public const float MAX_INTERVAL_HOURS = 72f;
    public const float MAX_PRIZE_TIME_MODIFIER = 100f;

    public float newPrizeIntervalHours = 24f;
    public float newCoinsIntervalHours = 8f;
    public float prizeTimeModifier = 1f;

    public float NewPrizeIntervalHours => newPrizeIntervalHours;
    public float NewCoinsIntervalHours => newCoinsIntervalHours;
    public float PrizeTimeModifier => prizeTimeModifier;

    public override string RemoteConfigKey => KEY;
    public override bool AutoApply => true;

    protected override bool Validate()
    {
        // The prize timers divide by the intervals, and an interval past the three-day reset would
        // reset on every refresh.
        string hours = "must be above 0 and at most " + TuningText.Number(MAX_INTERVAL_HOURS) + " hours";
        if (!(newPrizeIntervalHours > 0f && newPrizeIntervalHours <= MAX_INTERVAL_HOURS))
            RefuseField(nameof(newPrizeIntervalHours), hours);
        if (!(newCoinsIntervalHours > 0f && newCoinsIntervalHours <= MAX_INTERVAL_HOURS))
            RefuseField(nameof(newCoinsIntervalHours), hours);
        if (!(prizeTimeModifier > 0f && prizeTimeModifier <= MAX_PRIZE_TIME_MODIFIER))
            RefuseField(nameof(prizeTimeModifier), "must be above 0 and at most " + TuningText.Number(MAX_PRIZE_TIME_MODIFIER));
        return true;
    }
}

static class TuningText
{
    public static string Number(float value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
