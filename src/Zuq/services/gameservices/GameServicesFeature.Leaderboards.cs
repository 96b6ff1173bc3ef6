using Quibly.Engine;

namespace ZUQ;

public abstract partial class GameServicesFeature
{
    /// <summary>When each scope of one board was last asked for, in real seconds since start-up.</summary>
    public sealed class RequestRecord
    {
        /// <summary>Indexed by time scope + 3 x user scope; a scope never asked for reads minus infinity.</summary>
        public readonly float[] m_lastRequestTime = NewTimes();

        static float[] NewTimes()
        {
            var times = new float[TimeScopeTotal * UserScopeTotal];
            Array.Fill(times, float.NegativeInfinity);
            return times;
        }

        public static int Index(LeaderboardTimeScope time, LeaderboardUserScope user) => (int)time + TimeScopeTotal * (int)user;
    }

    /// <summary>
    /// A leaderboard loaded into the game: one board and scope, its load state, and the rows as the
    /// platform gave them with the player's floating row applied. When the player's own recent score
    /// is better than what the platform returned, a floating row stands where that score would
    /// rank and the rows below it move down by one.
    /// </summary>
    public abstract class LeaderboardBase
    {
        public enum LoadResult
        {
            NONE = 0,
            LOADING = 1,
            LOADED = 2,
            LOADED_CACHED = 3,
            FAILED = 4,
            EMPTY = 5,
            OFFLINE = 6,
            UNAUTHORISED = 7,
        }

        /// <summary>One row: rank, player, score, picture, and what and when the score was made with.</summary>
        public struct GameServicesLeaderboardRow
        {
            public int m_rank;
            public string m_playerName;
            public string m_playerId;
            public long m_score;
            public Texture? m_avatar;
            public string m_tag;
            public DateTime m_date;

            public GameServicesLeaderboardRow(int rank, string playerName, string playerId, long score, Texture? avatar, string tag = "", DateTime date = default)
            {
                m_rank = rank;
                m_playerName = playerName;
                m_playerId = playerId;
                m_score = score;
                m_avatar = avatar;
                m_tag = tag;
                m_date = date;
            }

            public readonly int Rank => m_rank;
            public readonly string PlayerName => m_playerName ?? "";
            public readonly string PlayerId => m_playerId ?? "";
            public readonly long Score => m_score;
            public readonly Texture? Avatar => m_avatar;
            public readonly string Tag => m_tag ?? "";
            /// <summary>When the score was made (UTC); <see cref="DateTime.MinValue"/> when unknown.</summary>
            public readonly DateTime Date => m_date;

            public void ShiftRank(int n) => m_rank += n;
        }

        public event Action<LoadResult> OnRefreshResult = delegate { };
        public event Action OnRefreshRequired = delegate { };
        protected LoadResult m_loadstate;
        protected readonly GameServicesFeature m_parentService;
        protected GameServiceDefines.LeaderboardRecord m_currentId = new();
        protected LeaderboardUserScope m_collectionType;
        protected LeaderboardTimeScope m_collectionTimeSpan = LeaderboardTimeScope.AllTime;
        protected GameServicesLeaderboardRow m_floatingPlayerRow;
        protected int floatingShiftStart = -1;
        protected int floatingShiftStop = -1;
        int m_stateChanges;

        protected LeaderboardBase(GameServicesFeature parentService) => m_parentService = parentService;

        public virtual void Init(GameServiceDefines.LeaderboardRecord board, LeaderboardUserScope userScope, LeaderboardTimeScope timeScope)
        {
            m_loadstate = LoadResult.NONE;
            m_currentId = board;
            m_collectionType = userScope;
            m_collectionTimeSpan = timeScope;
        }

        protected abstract GameServicesLeaderboardRow GetRowInternal(int index);
        protected abstract int GetNumRowsInternal();
        protected abstract int GetPlayerIndexInternal();

        public virtual void ClearScores() => ResetFloatingPlayerScore();

        /// <summary>
        /// Asks the feature to load this board. A refusal by the request interval leaves the state as
        /// it is and answers it; any other answer becomes the state.
        /// </summary>
        public LoadResult RefreshScores()
        {
            int changes = m_stateChanges;
            var result = m_parentService.LoadLeaderboard(this);
            // A platform that answered inside the call has already set the outcome.
            if (result == LoadResult.NONE || changes != m_stateChanges)
                return m_loadstate;
            SetLoadState(result, false);
            return result;
        }

        public LoadResult Loadstate => m_loadstate;
        public bool IsWaitingForScores => m_loadstate == LoadResult.LOADING;
        public void DoRefresh() => OnRefreshRequired();
        public LeaderboardTimeScope TimeSpan => m_collectionTimeSpan;
        public LeaderboardUserScope CollectionType => m_collectionType;
        public GameServiceDefines.LeaderboardRecord LeaderboardId => m_currentId;
        public string PlatformLeaderboardId => m_parentService.GetPlatformLeaderboardId(m_currentId);

        public void SetLoadState(LoadResult state, bool silent)
        {
            m_parentService.LogDebug("OnLoadstateChanged " + state);
            m_loadstate = state;
            m_stateChanges++;
            if (!silent)
                OnRefreshResult(state);
        }

        // ---- rows with the floating row ----

        public GameServicesLeaderboardRow GetRow(int index)
        {
            if (floatingShiftStart != -1)
            {
                if (index == floatingShiftStart)
                    return m_floatingPlayerRow;
                if (index > floatingShiftStart && index <= floatingShiftStop)
                {
                    var row = GetRowInternal(index - 1);
                    row.ShiftRank(1);
                    return row;
                }
            }
            return GetRowInternal(index);
        }

        public int GetNumRows()
        {
            int loaded = GetNumRowsInternal();
            if (floatingShiftStart == -1)
                return loaded;
            return floatingShiftStop == loaded ? loaded + 1 : loaded;
        }

        public int GetPlayerIndex() => floatingShiftStart != -1 ? floatingShiftStart : GetPlayerIndexInternal();

        public GameServicesLeaderboardRow GetRowByPlayerId(string id) =>
            IndexOfPlayer(id) is var i and >= 0 ? GetRow(i) : default;

        public long GetScoreByPlayerId(string id) =>
            IndexOfPlayer(id) is var i and >= 0 ? GetRow(i).Score : GameServiceDefines.SCORE_UNSET;

        // The first row (with the floating row applied) of the player, or -1.
        int IndexOfPlayer(string id)
        {
            int rows = GetNumRows();
            for (int i = 0; i < rows; i++)
            {
                if (GetRow(i).PlayerId == id)
                    return i;
            }
            return -1;
        }

        public bool HasFloatingPlayer => floatingShiftStart != -1;

        public void ResetFloatingPlayerScore()
        {
            floatingShiftStart = -1;
            floatingShiftStop = -1;
        }

        /// <summary>
        /// Places the player's <paramref name="score"/> among the loaded rows: below the last row that
        /// beats it. A player already listed gets the floating row only when the score beats the
        /// listed one, and it then covers the old row.
        /// </summary>
        public void SetFloatingPlayerScore(long score, string playerId, string playerName, Texture? avatar)
        {
            ResetFloatingPlayerScore();
            int player = GetPlayerIndexInternal();
            int stop;
            if (player < 0)
                stop = GetNumRowsInternal();
            else if (m_currentId.Beats(score, GetRowInternal(player).Score))
                stop = player;
            else
                return;
            int start = BelowLastBeating(stop - 1, score);
            floatingShiftStart = start;
            floatingShiftStop = stop;
            m_floatingPlayerRow = new GameServicesLeaderboardRow(start + 1, playerName, playerId, score, avatar);
        }

        // Walking up from row `from`: the index just below the first row whose score beats `score`, else 0.
        int BelowLastBeating(int from, long score)
        {
            for (int i = from; i >= 0; i--)
            {
                if (m_currentId.Beats(GetRowInternal(i).Score, score))
                    return i + 1;
            }
            return 0;
        }
    }

    /// <summary>A leaderboard the feature itself sets loaded.</summary>
    public abstract class LeaderboardInternal : LeaderboardBase
    {
        protected LeaderboardInternal(GameServicesFeature parentService) : base(parentService) { }

        /// <summary>The loaded rows are applied afresh (cached: from an earlier load), with the player's recent score floating in.</summary>
        public virtual void SetLoadedData(bool cached) => BaseSetLoaded(cached);

        public void BaseSetLoaded(bool cached)
        {
            ResetFloatingPlayerScore();
            long recent = m_parentService.GetRecentScore(m_currentId);
            if (recent >= 0)
                SetFloatingPlayerScore(recent, m_parentService.PlayerId(), m_parentService.PlayerDisplayName(), m_parentService.GetCurrentPlayerAvatar());
            var state = GetNumRows() <= 0 ? LoadResult.EMPTY : cached ? LoadResult.LOADED_CACHED : LoadResult.LOADED;
            SetLoadState(state, false);
        }
    }

    // ---- the load queue ----

    public LeaderboardBase AllocateLeaderboard(LeaderboardBase leaderboard)
    {
        m_allocatedLeaderboards.Add(leaderboard);
        return leaderboard;
    }

    /// <summary>
    /// Starts a load of the board unless the device is offline, the player is signed out or the
    /// board's scope was asked for less than 300 s ago (NONE). Loads run one at a time: a board
    /// behind another waits in the queue and answers LOADING.
    /// </summary>
    public LeaderboardBase.LoadResult LoadLeaderboard(LeaderboardBase leaderboard)
    {
        LogDebug("LoadLeaderboard " + leaderboard.PlatformLeaderboardId);
        var refused = TestFailures(leaderboard);
        if (refused != LeaderboardBase.LoadResult.NONE)
            return refused;
        if (!HasRequestIntervalPassed(leaderboard))
            return LeaderboardBase.LoadResult.NONE;
        PushScoreRequest(leaderboard);
        if (m_currentLeaderBoardRequest.Count <= 1)
            StartLoad(leaderboard);
        return LeaderboardBase.LoadResult.LOADING;
    }

    void StartLoad(LeaderboardBase leaderboard)
    {
        RegisterRequest(leaderboard);
        PlatformLoadScores(leaderboard);
    }

    public bool HasRequestIntervalPassed(LeaderboardBase leaderboard)
    {
        if (!m_requestRegister.TryGetValue(leaderboard.LeaderboardId, out var record))
            return true;
        float last = record.m_lastRequestTime[RequestRecord.Index(leaderboard.TimeSpan, leaderboard.CollectionType)];
        return RealtimeSinceStartup() - last > GetMinRequestInterval();
    }

    public void RegisterRequest(LeaderboardBase leaderboard)
    {
        if (!m_requestRegister.TryGetValue(leaderboard.LeaderboardId, out var record))
        {
            record = new RequestRecord();
            m_requestRegister[leaderboard.LeaderboardId] = record;
        }
        record.m_lastRequestTime[RequestRecord.Index(leaderboard.TimeSpan, leaderboard.CollectionType)] = (float)RealtimeSinceStartup();
    }

    public void PushScoreRequest(LeaderboardBase leaderboard)
    {
        if (!m_currentLeaderBoardRequest.Contains(leaderboard))
            m_currentLeaderBoardRequest.Add(leaderboard);
    }

    /// <summary>The loading board's answer arrived: the queue moves on to the next board.</summary>
    public void LoadScoresComplete()
    {
        if (m_currentLeaderBoardRequest.Count == 0)
        {
            Logging.LogError("LoadScoresComplete No Leaderboards in request list???!");
            return;
        }
        m_currentLeaderBoardRequest.RemoveAt(0);
        if (m_currentLeaderBoardRequest.Count > 0)
            StartLoad(m_currentLeaderBoardRequest[0]);
    }

    public LeaderboardBase? GetRequestingLeaderboard() => m_currentLeaderBoardRequest.Count > 0 ? m_currentLeaderBoardRequest[0] : null;

    /// <summary>Why a load would be refused now: OFFLINE, UNAUTHORISED, or NONE when nothing stands in the way.</summary>
    public LeaderboardBase.LoadResult TestFailures(LeaderboardBase leaderboard)
    {
        if (!IsOnline())
            return LeaderboardBase.LoadResult.OFFLINE;
        return IsLoggedIn() ? LeaderboardBase.LoadResult.NONE : LeaderboardBase.LoadResult.UNAUTHORISED;
    }
}
