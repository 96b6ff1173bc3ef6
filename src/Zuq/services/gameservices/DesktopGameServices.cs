/*
 * Keeps a local player profile and local leaderboards, and answers the platform-style sign-in,
 * score and profile calls from them. The constructor loads the saved boards. The profile is built
 * on the first read of LocalUser that finds a user id, and Authenticate marks it signed in, which
 * a score needs before it is kept. ReportScore then puts the player's best into the board's
 * ordered list and saves it, while CreateLeaderboard hands out views that read the same boards
 * through ScoresOf. Callbacks go through Post, which uses the main-thread queue when there is one.
 */
using System.Globalization;
using Quibly.Engine;

namespace ZUQ;

/// <summary>What the game shows when the platform's leaderboard screen is asked for ("leaderboardScreen").</summary>
public interface ILeaderboardScreen
{
    /// <summary>Opens the game's leaderboard screen on the board with this platform id (empty: the first board).</summary>
    void ShowLeaderboard(string leaderboardId);
}

/// <summary>
/// The desktop's game services: a local profile made from the player's anonymous user id, and local
/// leaderboards kept in the save store under "localLeaderboards", each board keeping its 25 best
/// entries in the board's order. Signing in always succeeds for the local profile; signing out is
/// kept until the next sign-in. Every answer is posted to the main-thread queue, so it never arrives
/// inside the caller's call. The head a board's score was made with comes from the game's hook, the
/// shared property "leaderboardHead" (a <c>Func&lt;string, string&gt;</c> from the board's key to the
/// head's id; a score may be sent well after its run ended); the leaderboard screen is the game's
/// <see cref="ILeaderboardScreen"/> under "leaderboardScreen".
/// </summary>
public sealed class DesktopGameServices : ISocialPlatform, IGameServicesSignIn
{
    public const string SAVE_KEY = "localLeaderboards";
    public const string PROPERTY_HEAD_PLAYED = "leaderboardHead";
    public const string PROPERTY_LEADERBOARD_SCREEN = "leaderboardScreen";
    public const int ENTRIES_KEPT = 25;
    public const string NAME_PREFIX = "Player ";
    const string DATE_FORMAT = "yyyy-MM-ddTHH:mm:ssZ";

    public sealed class LocalEntry
    {
        public int rank;
        public string userId = "";
        public string name = "";
        public string head = "";
        public long score;
        /// <summary>When the score was made, UTC, "yyyy-MM-ddTHH:mm:ssZ".</summary>
        public string date = "";
    }

    public sealed class LocalBoard
    {
        public string id = "";
        public List<LocalEntry> entries = new();
    }

    public sealed class LocalLeaderboardsData : StateSaveBase
    {
        public List<LocalBoard> boards = new();
    }

    /// <summary>
    /// The signed-in flag lives only in memory, so each launch starts signed out until Authenticate
    /// has run.
    /// </summary>
    sealed class LocalProfile : ISocialLocalUser
    {
        public string Id { get; init; } = "";
        public string UserName { get; init; } = "";
        public bool Authenticated { get; set; }
    }

    sealed class Score : ISocialScore
    {
        public int Rank { get; init; }
        public string UserId { get; init; } = "";
        public long Value { get; init; }
        public string Tag { get; init; } = "";
        public DateTime Date { get; init; }
    }

    sealed class Profile : ISocialUserProfile
    {
        public string Id { get; init; } = "";
        public string UserName { get; init; } = "";
        public Texture? Image => null;
    }

    /// <summary>
    /// A view with its id and filters fixed at construction. It holds only the result of its last
    /// load and asks the owner for the entries.
    /// </summary>
    sealed class Leaderboard : ISocialLeaderboard
    {
        readonly DesktopGameServices m_owner;
        readonly LeaderboardTimeScope m_time;
        readonly LeaderboardUserScope m_user;

        public Leaderboard(DesktopGameServices owner, string id, LeaderboardTimeScope time, LeaderboardUserScope user)
        {
            m_owner = owner;
            Id = id;
            m_time = time;
            m_user = user;
        }

        public string Id { get; }
        public IReadOnlyList<ISocialScore> Scores { get; private set; } = Array.Empty<ISocialScore>();

        /// <summary>
        /// Scores stays as it was until the posted action runs, so read it from the callback on.
        /// Each load replaces the whole list, and a board with no saved scores gives an empty list
        /// and still answers true.
        /// </summary>
        public void LoadScores(Action<bool> done) => m_owner.Post(() =>
        {
            Scores = m_owner.ScoresOf(Id, m_time, m_user);
            done(true);
        });
    }

    readonly FeatureManager m_features;
    readonly GameServicesSettings m_settings;
    readonly StateSaveContainer<LocalLeaderboardsData> m_store;
    readonly MainThreadQueue? m_mainThread;
    readonly ITimeManager? m_clock;
    /// <summary>
    /// Filled only by the LocalUser getter. KeepScore and SignOut read this field directly, so
    /// until LocalUser or Authenticate has been used there is no player to keep a score for.
    /// </summary>
    LocalProfile? m_user;
    string m_defaultBoard = "";

    public DesktopGameServices(FeatureManager features, GameServicesSettings settings)
    {
        m_features = features;
        m_settings = settings;
        m_store = new StateSaveContainer<LocalLeaderboardsData>(SAVE_KEY, features.SharedPropertyOr<IGameSave>(GameZUQ.PROPERTY_SAVE, GameSave.InMemory));
        m_store.LoadState();
        // The queue and the clock are looked up once, here, so they must be shared before this
        // object is made. The user info, the head hook and the leaderboard screen are looked up
        // when they are needed and may be shared later.
        features.GetSharedProperty<MainThreadQueue?>(GameZUQ.PROPERTY_MAIN_THREAD, out m_mainThread, null);
        features.GetSharedProperty<ITimeManager?>(GameZUQ.PROPERTY_TIME_MANAGER, out m_clock, null);
    }

    /// <summary>The saved boards, for the game's own use (read only).</summary>
    public LocalLeaderboardsData Data => m_store.State;

    /// <summary>The display name of a user id: "Player " and the id's first six letters or digits, upper case.</summary>
    public static string DisplayNameOf(string userId)
    {
        // Other characters are skipped, not counted: "ab-12cd34" gives "Player AB12CD". An id with
        // fewer than six letters or digits gives a shorter name.
        var shortId = new System.Text.StringBuilder(6);
        foreach (char c in userId)
        {
            if (char.IsAsciiLetterOrDigit(c))
                shortId.Append(char.ToUpperInvariant(c));
            if (shortId.Length == 6)
                break;
        }
        return NAME_PREFIX + shortId;
    }

    /// <summary>
    /// Without a queue the action runs at once, inside the caller's own call, so a callback must
    /// not count on the caller having finished.
    /// </summary>
    void Post(Action action)
    {
        if (m_mainThread != null)
            m_mainThread.Post(action);
        else
            action();
    }

    /// <summary>
    /// ToUniversalTime leaves a UTC value alone and treats a local or unspecified one as local
    /// time, so saved dates and time scopes share one UTC basis.
    /// </summary>
    DateTime UtcNow() => (m_clock?.NowSystem() ?? DateTime.Now).ToUniversalTime();

    // ---- the local profile ----

    public ISocialLocalUser? LocalUser
    {
        get
        {
            // Once made, the profile is kept for the life of this object, even if the shared user
            // info changes. While the info or its id is missing the answer is null, and the next
            // read tries again.
            if (m_user == null && m_features.GetSharedProperty<UserInfo?>(GameZUQ.PROPERTY_USER_INFO, out var info, null) && info != null)
            {
                string id = info.GetUserId();
                if (!string.IsNullOrEmpty(id))
                    m_user = new LocalProfile { Id = id, UserName = DisplayNameOf(id) };
            }
            return m_user;
        }
    }

    public void Activate() => Logging.LogAlways("Game services: local profile and leaderboards");

    public void Authenticate(Action<SignInStatus> done)
    {
        var user = LocalUser as LocalProfile;
        Post(() =>
        {
            if (user == null)
            {
                done(SignInStatus.NotAuthenticated);
                return;
            }
            user.Authenticated = true;
            done(SignInStatus.Success);
        });
    }

    public void SignOut()
    {
        if (m_user != null)
            m_user.Authenticated = false;
    }

    public void SetDefaultLeaderboardForUI(string leaderboardId) => m_defaultBoard = leaderboardId ?? "";

    // ---- scores ----

    GameServiceDefines.LeaderboardRecord? BoardRecord(string platformId)
    {
        // The first record with this platform id wins. A board missing from the settings gives
        // null, which makes KeepScore refuse the score.
        foreach (var record in m_settings.m_leaderboards)
        {
            if (record != null && record.m_playId == platformId)
                return record;
        }
        return null;
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        // The score is stored and saved before this returns; only the answer is posted. A load
        // asked for afterwards therefore already sees it.
        bool kept = KeepScore(score, leaderboardId);
        Post(() => done(kept));
    }

    bool KeepScore(long score, string leaderboardId)
    {
        var record = BoardRecord(leaderboardId);
        if (record == null || m_user is not { Authenticated: true } user)
            return false;
        var boards = m_store.State.boards;
        var board = boards.Find(b => b != null && b.id == leaderboardId);
        if (board == null)
        {
            board = new LocalBoard { id = leaderboardId };
            boards.Add(board);
        }
        board.entries.RemoveAll(e => e == null);
        // Each player has one entry per board, found by user id, and a better score overwrites it
        // in place.
        var entry = board.entries.Find(e => e.userId == user.Id);
        // A score that does not beat the stored one changes and saves nothing but still counts as
        // kept: where higher wins, 400 after 500 answers true and 500 stays.
        if (entry != null && !record.Beats(score, entry.score))
            return true;
        if (entry == null)
        {
            entry = new LocalEntry { userId = user.Id };
            board.entries.Add(entry);
        }
        entry.name = user.UserName;
        entry.score = score;
        entry.head = HeadPlayed(leaderboardId);
        entry.date = UtcNow().ToString(DATE_FORMAT, CultureInfo.InvariantCulture);

        // Best first by the board's test; equal scores keep the order they were made in.
        var ordered = board.entries.Where(e => e != entry).ToList();
        // The entry goes before the first score it beats. Where higher wins, a new 70 among 90,
        // 70, 50 beats only the 50 at index 2, so it lands behind the older 70. When it beats
        // none, FindIndex gives -1 and it goes last.
        int at = ordered.FindIndex(e => record.Beats(score, e.score));
        ordered.Insert(at < 0 ? ordered.Count : at, entry);
        if (ordered.Count > ENTRIES_KEPT)
            ordered.RemoveRange(ENTRIES_KEPT, ordered.Count - ENTRIES_KEPT);
        // An insertion shifts the entries below it, so all ranks are written again, from 1, before
        // the save.
        for (int i = 0; i < ordered.Count; i++)
            ordered[i].rank = i + 1;
        board.entries = ordered;
        m_store.SaveState();
        return true;
    }

    string HeadPlayed(string leaderboardId)
    {
        if (!m_features.GetSharedProperty<Func<string, string>?>(PROPERTY_HEAD_PLAYED, out var hook, null) || hook == null)
            return "";
        // A hook that throws is logged and leaves the head empty, so the score is still kept.
        try
        {
            return hook(leaderboardId) ?? "";
        }
        catch (Exception e)
        {
            Log.Exception("Game services head hook", e);
            return "";
        }
    }

    public ISocialLeaderboard CreateLeaderboard(string leaderboardId, LeaderboardTimeScope timeScope, LeaderboardUserScope userScope) =>
        new Leaderboard(this, leaderboardId, timeScope, userScope);

    IReadOnlyList<ISocialScore> ScoresOf(string leaderboardId, LeaderboardTimeScope time, LeaderboardUserScope user)
    {
        var board = m_store.State.boards.Find(b => b != null && b.id == leaderboardId);
        if (board == null)
            return Array.Empty<ISocialScore>();
        DateTime now = UtcNow();
        var scores = new List<ISocialScore>();
        foreach (var entry in board.entries)
        {
            // FriendsOnly comes down to the local player's own entry.
            if (entry == null || (user == LeaderboardUserScope.FriendsOnly && entry.userId != m_user?.Id) || !InTimeScope(entry, time, now))
                continue;
            // Ranks are counted among the entries that pass the filter, not taken from the saved
            // rank: if only the board's 2nd and 4th pass, they come out as 1 and 2. Board order is
            // kept, so the best is still first.
            scores.Add(new Score { Rank = scores.Count + 1, UserId = entry.userId, Value = entry.score, Tag = entry.head ?? "", Date = DateOf(entry) });
        }
        return scores;
    }

    /// <summary>
    /// The result is in UTC. MinValue stands for a date that cannot be read, and InTimeScope then
    /// admits the entry for AllTime only.
    /// </summary>
    static DateTime DateOf(LocalEntry entry) =>
        DateTime.TryParseExact(entry.date, DATE_FORMAT, CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var made) ? made : DateTime.MinValue;

    static bool InTimeScope(LocalEntry entry, LeaderboardTimeScope time, DateTime nowUtc)
    {
        if (time == LeaderboardTimeScope.AllTime)
            return true;
        var made = DateOf(entry);
        if (made == DateTime.MinValue)
            return false;
        // Today means the player's local calendar day: at UTC+2, a score made at 23:30 UTC on the
        // 4th counts as today at 10:00 UTC on the 5th.
        if (time == LeaderboardTimeScope.Today)
            return made.ToLocalTime().Date == nowUtc.ToLocalTime().Date;
        // Any other scope is a rolling seven days back from now, not a calendar week.
        return nowUtc - made <= System.TimeSpan.FromDays(7);
    }

    public void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<ISocialUserProfile>> done)
    {
        // The ids are copied because the posted action may run after the caller has changed its
        // list.
        var wanted = userIds.ToArray();
        Post(() =>
        {
            var profiles = new List<ISocialUserProfile>();
            foreach (string id in wanted)
            {
                string? name = id == m_user?.Id ? m_user.UserName : null;
                foreach (var board in m_store.State.boards)
                {
                    if (name != null || board == null)
                        break;
                    name = board.entries.Find(e => e != null && e.userId == id)?.name;
                }
                // An id with no known name is left out, so the answer can be shorter than the
                // request and must be matched by id, not by position.
                if (name != null)
                    profiles.Add(new Profile { Id = id, UserName = name });
            }
            done(profiles);
        });
    }

    // ---- screens ----

    public void ShowLeaderboardUI()
    {
        if (m_features.GetSharedProperty<ILeaderboardScreen?>(PROPERTY_LEADERBOARD_SCREEN, out var screen, null) && screen != null)
            screen.ShowLeaderboard(m_defaultBoard);
        else
            Logging.LogWarning("Game services: no leaderboard screen to show");
    }

    public void ShowAchievementsUI() => Logging.LogAlways("Game services: this platform has no achievements screen");
}
