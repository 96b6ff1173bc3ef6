using System.Diagnostics;
using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// Game services: signs the player in to the platform, keeps the best score recently submitted to
/// each leaderboard, decides when a score may be sent, and loads leaderboard rows one board at a
/// time (see the leaderboard part of this class). Nothing is saved here: the player's choice lives
/// in the player options' game-services state. Main thread only.
/// </summary>
public abstract partial class GameServicesFeature : GameFeature
{
    public const int TimeScopeTotal = 3;
    public const int UserScopeTotal = 2;
    public const double MIN_TIME_LOGIN_SECONDS = 10.0;
    public const float LOGIN_STATUS_INTERVAL = 5f;
    /// <summary>Seconds between two loads of the same board and scope.</summary>
    public const float MIN_REQUEST_INTERVAL = 300f;

    /// <summary>The best score recently submitted to one board, and whether the platform confirmed it.</summary>
    public sealed class RecentScoreRecord
    {
        public GameServiceDefines.LeaderboardRecord m_id;
        public long m_score = GameServiceDefines.SCORE_UNSET;
        public bool m_isServerValidated;
        /// <summary>Kept while the player could not send it; sent at the first chance.</summary>
        public bool m_awaitingSend;

        public RecentScoreRecord(GameServiceDefines.LeaderboardRecord id) => m_id = id;

        public bool IsSet => m_score != GameServiceDefines.SCORE_UNSET;

        /// <summary>Keeps <paramref name="score"/> when none is kept or it beats the kept one (clearing the validation); true then.</summary>
        public bool SetScore(long score, ComparisonType comparison)
        {
            if (m_score != GameServiceDefines.SCORE_UNSET && !GameServiceDefines.Compare(score, m_score, comparison))
                return false;
            m_score = score;
            m_isServerValidated = false;
            return true;
        }

        /// <summary>
        /// Compares the server's score with the kept one: a better server score is kept and
        /// validated; false only when the server disagrees with a kept score it never confirmed.
        /// </summary>
        public bool ValidateScoreFromServer(long serverScore, ComparisonType comparison)
        {
            if (SetScore(serverScore, comparison))
            {
                m_isServerValidated = true;
                return true;
            }
            return m_isServerValidated || serverScore == m_score;
        }
    }

    protected readonly List<LeaderboardBase> m_currentLeaderBoardRequest = new();
    protected DateTime m_lastSuccessfulLogInTime = DateTime.MinValue;
    protected readonly Dictionary<GameServiceDefines.LeaderboardRecord, RequestRecord> m_requestRegister = new();
    protected readonly List<LeaderboardBase> m_allocatedLeaderboards = new();
    protected readonly Dictionary<GameServiceDefines.LeaderboardRecord, RecentScoreRecord> m_recentScores = new();
    protected bool m_loggedIn;
    protected bool m_isOnline;
    protected string m_lastLoginId = "";
    protected bool m_debug = true;
    protected float m_loginStatusTimer;
    protected GameServiceDefines.Provider m_provider;
    protected PlayerOptions? m_playerOptions;
    public event Action<GameServicesFeature> OnLoginChanged = delegate { };
    public event Action<string> OnLoginError = delegate { };
    protected GameServicesSettings? m_settings;
    protected ConsentFeature? m_consent;
    public event Action? OnReconcileAchievements;

    // The player whose scores the recent-score map holds; a different player signing in starts it afresh.
    string m_scoresOwnerId = "";
    ITimeManager? m_clock;
    GameTime? m_frameTime;
    readonly Stopwatch m_sinceStart = Stopwatch.StartNew();
    double m_lastFrameSeconds = -1;
    readonly List<(float due, Action call)> m_delayedCalls = new();
    float m_ownTime;
    GameFeatureEventCallback? m_onAgeChanged;
    PlayerOptions.SetSimpleOptionDelegate? m_onOption;

    protected GameServicesFeature(FeatureManager featureManager) : base(featureManager) { }

    /// <summary>Real seconds since start-up, by which leaderboard loads are spaced; the frame time's by default.</summary>
    public Func<double> RealtimeSinceStartup { get; set; } = null!;

    public GameServiceDefines.Provider Provider => m_provider;
    public PlayerOptions? PlayerOptions => m_playerOptions;
    public GameServicesSettings? Settings => m_settings;

    // ---- set-up ----

    public override bool LoadSettings()
    {
        m_settings = FeatureManager.LoadSettings<GameServicesSettings>(GameServicesSettings.RESOURCE_PATH, false);
        return true;
    }

    public override void Init()
    {
        FeatureManager.GetSharedProperty<ITimeManager?>(GameZUQ.PROPERTY_TIME_MANAGER, out m_clock, null);
        FeatureManager.GetSharedProperty<GameTime?>(AdProviderFeature.PROPERTY_GAME_TIME, out m_frameTime, null);
        RealtimeSinceStartup ??= () => m_frameTime?.RealtimeSinceStartup ?? m_sinceStart.Elapsed.TotalSeconds;
        // A missing or unreadable record reads as one without boards: no platform is set up.
        if (m_settings == null || m_settings.m_leaderboards.Count == 0)
            return;
        m_consent = FeatureManager.GetRequiredFeature<ConsentFeature>();
        FeatureManager.GetRequiredSharedProperty<PlayerOptions>(GameZUQ.PROPERTY_PLAYER_OPTIONS, out m_playerOptions);
        if (m_consent == null || m_playerOptions == null)
            return;
        m_onOption = OnSetOptionGameServices;
        m_playerOptions.OnSetOptionGameServices += m_onOption;
        m_onAgeChanged = OnAgeChanged;
        FeatureManager.ListenForGameFeatureEvent(GameFeatureEventTypes.Consent.OnAgeChanged, m_onAgeChanged);
        ClearRecentScores();
        InitPlatform();
    }

    public override void Shutdown()
    {
        if (m_onAgeChanged != null)
            FeatureManager.StopListeningForGameFeatureEvent(GameFeatureEventTypes.Consent.OnAgeChanged, m_onAgeChanged);
        if (m_onOption != null && m_playerOptions != null)
            m_playerOptions.OnSetOptionGameServices -= m_onOption;
        m_onAgeChanged = null;
        m_onOption = null;
    }

    void OnSetOptionGameServices(bool on)
    {
        if (on == IsLoggedIn())
            return;
        if (on)
            LogIn();
        else
            LogOut();
    }

    // ---- the platform's side ----

    public abstract Texture? GetCurrentPlayerAvatar();
    public virtual float GetMinRequestInterval() => MIN_REQUEST_INTERVAL;
    public virtual void OnAgeChanged(string eventName, object? sender, GameFeatureArgs args) { }
    public abstract string Username();
    public abstract string PlayerDisplayName();
    public abstract string PlayerId();
    public virtual bool SupportsLeaderboardChallenges() => false;
    public virtual void IssueLeaderboardChallenge(GameServiceDefines.LeaderboardRecord board, string message, string friend) =>
        Logging.LogAlways("IssueLeaderboardChallenge not supported");
    protected abstract void InitPlatform();
    public abstract void LogIn();
    public abstract void LogOut();
    protected abstract bool SubmitScoreInternal(long score, string leaderboardId, long playerData);
    public virtual void ShowNativeLeaderboardUI(string? leaderboardId) => Logging.LogAlways("ShowNativeLeaderboardUI Not Implemented");
    public virtual void ShowNativeLeaderboardUI() => Logging.LogAlways("ShowNativeLeaderboardUI Not Implemented");
    public virtual void ShowNativeAchievementUI(bool promptLogin) => Logging.LogAlways("ShowNativeAchievementUI Not Implemented");
    public abstract LeaderboardBase CreateLeaderboard();
    protected abstract void PlatformLoadScores(LeaderboardBase leaderboard);
    public abstract bool IsLoggedIn();
    protected virtual void ReportAchievementInternal(string id) => Logging.LogAlways("Game Services Base : Reporting Achievement " + id);
    protected virtual void ReportAchievementProgressInternal(string id, float percent) =>
        Logging.LogAlways("Game Services Base : Reporting Achievement Progress" + id + percent.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public virtual void RequestAvatar(string playerId) { }
    public virtual bool IsBusy() => false;

    internal void LogDebug(string text)
    {
        if (m_debug)
            Log.Debug(text);
    }

    protected void RaiseLoginError(string reason) => OnLoginError(reason);

    /// <summary>Whether the root says the device is online.</summary>
    protected bool IsOnline() => FeatureManager.IsGameOnline();

    /// <summary>Calls <paramref name="call"/> once, <paramref name="seconds"/> of frame time from now.</summary>
    protected void CallDelayed(float seconds, Action call) => m_delayedCalls.Add((m_ownTime + seconds, call));

    // ---- the per-frame poll ----

    public override void Update() => UpdateLoginStatus(FrameDelta());

    float FrameDelta()
    {
        if (m_frameTime != null)
            return m_frameTime.UnscaledDeltaTime;
        double now = m_sinceStart.Elapsed.TotalSeconds;
        float delta = m_lastFrameSeconds < 0 ? 0f : (float)(now - m_lastFrameSeconds);
        m_lastFrameSeconds = now;
        return delta;
    }

    /// <summary>
    /// One frame of <paramref name="deltaTime"/> seconds: due delayed calls run, and every 5 s outside
    /// a run the sign-in state is polled. A change is reported through <see cref="OnLoginChanged"/>;
    /// kept scores are sent once a signed-in player may submit.
    /// </summary>
    public void UpdateLoginStatus(float deltaTime)
    {
        m_ownTime += deltaTime;
        for (int i = 0; i < m_delayedCalls.Count; i++)
        {
            if (m_delayedCalls[i].due > m_ownTime)
                continue;
            var call = m_delayedCalls[i].call;
            m_delayedCalls.RemoveAt(i--);
            call();
        }

        m_loginStatusTimer += deltaTime;
        if (m_loginStatusTimer <= LOGIN_STATUS_INTERVAL)
            return;
        var inGame = FeatureManager.QueryCustomGameData<BoolEventArgs?>(GameZUQ.QUERY_IS_IN_GAME, null);
        if (inGame?.value == true)
            return;
        m_loginStatusTimer = 0f;

        bool loggedIn = IsLoggedIn();
        bool online = IsOnline();
        string id = PlayerId();
        if (loggedIn != m_loggedIn || online != m_isOnline || id != m_lastLoginId)
        {
            // Scores made while signed out stay kept for the next player to sign in, unless a
            // different player than the one who made them signs in.
            if (loggedIn && id.Length > 0)
            {
                if (m_scoresOwnerId.Length > 0 && m_scoresOwnerId != id)
                    ClearRecentScores();
                m_scoresOwnerId = id;
            }
            OnLoginChanged(this);
            m_loggedIn = loggedIn;
            m_isOnline = online;
            m_lastLoginId = id;
        }
        if (loggedIn && CanSubmitScores())
            SendAwaitingScores();
    }

    void SendAwaitingScores()
    {
        foreach (var record in m_recentScores.Values)
        {
            if (!record.m_awaitingSend || !record.IsSet)
                continue;
            if (SubmitScoreInternal(record.m_score, GetPlatformLeaderboardId(record.m_id), 0))
                record.m_awaitingSend = false;
        }
    }

    // ---- scores ----

    /// <summary>Submits to the board with the in-game key <paramref name="leaderboardId"/> when the feature exists.</summary>
    public static void SubmitScoreCombined(long score, string leaderboardId) =>
        GameZUQ.GetFeature<GameServicesFeature>()?.SubmitScore(score, leaderboardId, null, 0);

    public bool SubmitScore(long score, string leaderboardId, string? customTarget, long playerData)
    {
        var record = m_settings?.GetLeaderboardById(leaderboardId);
        if (record == null)
        {
            Logging.LogError("GameServices Submit Score, unknown leaderboard Id. Should match the game center Id");
            return false;
        }
        return SubmitScore(score, record, customTarget, playerData);
    }

    /// <summary>
    /// Remembers the score; when a signed-in player may submit, sends the better of it and the
    /// kept one (unless the platform already confirmed the kept one). True when a score was sent.
    /// </summary>
    public bool SubmitScore(long score, GameServiceDefines.LeaderboardRecord record, string? customTarget, long playerData)
    {
        long toSend = SubmitRecentScore(score, record);
        var kept = m_recentScores[record];
        if (!IsLoggedIn() || !CanSubmitScores())
        {
            if (toSend != GameServiceDefines.SCORE_UNSET)
                kept.m_awaitingSend = true;
            return false;
        }
        if (toSend == GameServiceDefines.SCORE_UNSET)
            return false;
        string target = string.IsNullOrEmpty(customTarget) ? GetPlatformLeaderboardId(record) : customTarget;
        bool sent = SubmitScoreInternal(toSend, target, playerData);
        if (sent)
            kept.m_awaitingSend = false;
        return sent;
    }

    /// <summary>Keeps the score in the board's record; answers the score to send, or -1 for none.</summary>
    protected long SubmitRecentScore(long score, GameServiceDefines.LeaderboardRecord record)
    {
        LogDebug("Game Services Base - Submitting score");
        if (!m_recentScores.TryGetValue(record, out var kept))
        {
            kept = new RecentScoreRecord(record);
            m_recentScores[record] = kept;
        }
        if (kept.SetScore(score, record.m_submissionComparison))
            return score;
        return kept.m_isServerValidated ? GameServiceDefines.SCORE_UNSET : kept.m_score;
    }

    public long GetRecentScore(GameServiceDefines.LeaderboardRecord record) =>
        m_recentScores.TryGetValue(record, out var kept) ? kept.m_score : GameServiceDefines.SCORE_UNSET;

    public void ClearRecentScores() => m_recentScores.Clear();

    /// <summary>
    /// Compares the kept score of the board with what the platform holds (<paramref name="serverScore"/>,
    /// when known): a better server score is kept as confirmed; a kept score the server does not
    /// show is sent again with <paramref name="attemptResubmit"/>.
    /// </summary>
    public void ValidateRecentScore(GameServiceDefines.LeaderboardRecord record, long? serverScore, bool attemptResubmit)
    {
        if (!m_recentScores.TryGetValue(record, out var kept))
            return;
        if (serverScore is { } server)
        {
            if (kept.ValidateScoreFromServer(server, record.m_submissionComparison))
                return;
            if (attemptResubmit)
                SubmitScoreInternal(kept.m_score, GetPlatformLeaderboardId(record), 0);
            return;
        }
        if (attemptResubmit && kept.IsSet)
            SubmitScoreInternal(kept.m_score, GetPlatformLeaderboardId(record), 0);
    }

    DateTime DeviceNow() => m_clock?.NowSystem() ?? DateTime.Now;

    /// <summary>Whether 10 s of the device clock have passed since the last successful sign-in.</summary>
    public bool CanSubmitScores() => (DeviceNow() - m_lastSuccessfulLogInTime).TotalSeconds >= MIN_TIME_LOGIN_SECONDS;

    public void SetLastSuccessfulLogInTime() => m_lastSuccessfulLogInTime = DeviceNow();

    public string GetPlatformLeaderboardId(GameServiceDefines.LeaderboardRecord record) => record.GetPlatformId(m_provider);

    // ---- achievements ----

    public static void ReportAchievementComplete(string id)
    {
        var feature = GameZUQ.GetFeature<GameServicesFeature>();
        if (feature != null && feature.IsLoggedIn())
            feature.ReportAchievementInternal(id);
    }

    public static void ReportAchievementProgress(string id, float percent)
    {
        var feature = GameZUQ.GetFeature<GameServicesFeature>();
        if (feature != null && feature.IsLoggedIn())
            feature.ReportAchievementProgressInternal(id, percent);
    }

    public void ReconcileAchievements() => OnReconcileAchievements?.Invoke();
}
