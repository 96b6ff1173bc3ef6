using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// The player's saved scores and progress: endless totals and bests, the daily best, the endless
/// and challenge sections, runs since the last prize and attempts at the current section. Submitting
/// a finished run updates them and tells the leaderboards, stats and analytics through
/// <see cref="IProgressServices"/>, which the container hands the record.
/// </summary>
public sealed class PlayerProgress : StateSaveBase
{
    /// <summary>What a submitted run reaches outside the record.</summary>
    public interface IProgressServices
    {
        /// <summary>The game clock's now (its anti-tamper time, local wall clock).</summary>
        DateTime Now { get; }
        void AdjustPersistentStat(string name, float delta);
        float GetPersistentStat(string name);
        void SubmitScore(string leaderboard, int score);
        void ReportRunComplete(int totalRuns, int score, bool checkpointReached);
        /// <summary>The root's save, without forcing a write.</summary>
        void SaveGame();
    }

    public const string STAT_TOTAL_RUNS = "totalRuns";
    public const string STAT_TOTAL_RUNS_CHALLENGE = "totalRunsChal";
    public const string STAT_GAME_TIME = "gameTimeExTut";

    public int totalScore;
    [RunTime] int m_totalScorePrev;
    [Saved] int m_prevScore;
    public int highScore;
    public string? highScoreId;
    public int prizeTokens;
    public int highScoreDaily;
    /// <summary>The game clock's local wall time of the last endless submission, in milliseconds since 1970.</summary>
    public long lastScoreTime;
    public int lastMilestone;
    public int numThemeChanges;
    public int currentSection;
    public int currentChallengeSection = -1;
    public int runsSincePrize;
    public int numAttemptsAtSection;

    [RunTime] IProgressServices? m_services;

    public int TotalScore => totalScore;
    public int TotalScorePrev => m_totalScorePrev;
    public int PrevScore => m_prevScore;
    public int HighScore => highScore;
    public string? HighScoreId => highScoreId;
    public int HighScoreDaily => highScoreDaily;
    public int LastMilestone => lastMilestone;
    public int NumThemeChanges => numThemeChanges;
    public int CurrentChallengeSection => currentChallengeSection;
    public int CurrentSection { get => currentSection; set => currentSection = value; }
    public int RunsSincePrize { get => runsSincePrize; set => runsSincePrize = value; }
    public int NumAttemptsAtSection { get => numAttemptsAtSection; set => numAttemptsAtSection = value; }

    public ChallengeManager.ZoneProgressStruct CurrentZoneProgress => new(currentChallengeSection);

    internal IProgressServices? Services
    {
        get => m_services;
        set => m_services = value;
    }

    public void Init() => m_totalScorePrev = totalScore;

    public void AwardMilestone(int milestonePassed) => lastMilestone = milestonePassed;

    /// <summary>
    /// An endless run ended with this score, made by this head in this many seconds of play. A caller
    /// that has more of the run to count in asks for no save and saves once it is done.
    /// </summary>
    public void SubmitScoreEndless(int score, string? headId, float playTime, bool checkpointReached, out bool newBest, out bool newBestDaily, bool saveGame = true)
    {
        newBest = newBestDaily = false;
        if (!HasServices(nameof(SubmitScoreEndless)))
            return;
        m_totalScorePrev = totalScore;
        m_prevScore = score;
        totalScore += score;
        runsSincePrize++;

        if (score > highScore)
        {
            highScore = score;
            newBest = true;
            highScoreId = headId;
        }

        ResetDailyScoreIfNeccessary();
        if (score > highScoreDaily)
        {
            highScoreDaily = score;
            newBestDaily = true;
        }

        m_services!.SubmitScore(GameServicesDefines.LEADERBOARD_BEST_SCORE, highScore);
        m_services.SubmitScore(GameServicesDefines.LEADERBOARD_LEVEL, currentSection);
        m_services.AdjustPersistentStat(STAT_TOTAL_RUNS, 1f);
        m_services.AdjustPersistentStat(STAT_GAME_TIME, playTime);
        m_services.ReportRunComplete((int)m_services.GetPersistentStat(STAT_TOTAL_RUNS), score, checkpointReached);
        lastScoreTime = ToSavedMillis(m_services.Now);
        if (saveGame)
            m_services.SaveGame();
    }

    /// <summary>Clears the daily best when the game clock's date is not that of the last submission.</summary>
    public void ResetDailyScoreIfNeccessary()
    {
        if (!HasServices(nameof(ResetDailyScoreIfNeccessary)))
            return;
        if (m_services!.Now.Date != FromSavedMillis(lastScoreTime).Date)
            highScoreDaily = 0;
    }

    /// <summary>
    /// A challenge attempt ended. Every attempt counts toward the runs since the last prize, as
    /// endless runs do: a new player starts with challenges, and the first coin bird waits for runs.
    /// </summary>
    public void SubmitScoreChallenge(string? headId, float playTime, bool successful)
    {
        if (!HasServices(nameof(SubmitScoreChallenge)))
            return;
        m_services!.AdjustPersistentStat(STAT_TOTAL_RUNS_CHALLENGE, 1f);
        m_services.AdjustPersistentStat(STAT_GAME_TIME, playTime);
        runsSincePrize++;
        if (successful)
        {
            currentChallengeSection++;
            m_services.SubmitScore(GameServicesDefines.LEADERBOARD_LEVEL_CHALLENGE, currentChallengeSection);
        }
        m_services.SaveGame();
    }

    /// <summary>
    /// A saved time is the game clock's local wall time counted as it reads, with no time-zone
    /// step, so a date read back is the date the player saw.
    /// </summary>
    public static long ToSavedMillis(DateTime time) => time.ToJsMillis();

    /// <summary>The time a saved value stands for; a value no date can hold reads as the earliest date.</summary>
    public static DateTime FromSavedMillis(long millis) => ExtensionsTime.JsMillisecondsToDateTime(millis);

    bool HasServices(string operation)
    {
        if (m_services != null)
            return true;
        Log.Error("PlayerProgress " + operation + ": the record has no progress services (it is not held by its container), so nothing changed");
        return false;
    }
}

/// <summary>
/// Holds the player's progress under its save key. Before the saved record is loaded it hands out
/// a record with the defaults; either record gets the container's services.
/// </summary>
public sealed class PlayerProgressContainer : StateSaveContainer<PlayerProgress>
{
    public const string SAVE_KEY = "playerProgress";

    readonly PlayerProgress.IProgressServices m_services;
    readonly PlayerProgress m_defaults;

    public PlayerProgressContainer(string key, IGameSave save, PlayerProgress.IProgressServices services) : base(key, save)
    {
        m_services = services;
        m_defaults = new PlayerProgress { Services = services };
    }

    /// <summary>The loaded record, or the defaults until then.</summary>
    public PlayerProgress GetState() => m_state ?? m_defaults;

    public override void LoadState()
    {
        base.LoadState();
        m_state!.Services = m_services;
    }
}
