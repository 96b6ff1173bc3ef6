/*
 * Exercises the desktop game service, which keeps its boards in the game save and hands its
 * answers back through the main-thread queue. Service builds a service for one user id, SignedIn
 * also signs that user in, and Load runs a whole leaderboard request. They share one save, queue
 * and clock, so a second service with another id acts as another player on the same store. xUnit
 * creates a new instance per test case, so nothing carries over between cases. Sign-in, report,
 * load and profile answers arrive only when the queue is drained, so a test must call Drain before
 * it reads them.
 */
using Quibly.Engine;
using ZUQ;
using Zuq.Tests.Core;

namespace Zuq.Tests.Services;

public class DesktopGameServicesTests
{
    readonly GameSave m_save = TestSupport.NewSave();
    readonly MainThreadQueue m_mainThread = new();
    readonly ManualClock m_clock = new(TestSupport.Noon);
    /// <summary>
    /// The two boards rank in opposite directions, so a test can run the same scores through both
    /// orders. Each has the same id for both platforms, so the ids used in the tests hold whichever
    /// one the service reads.
    /// </summary>
    readonly GameServicesSettings m_settings = new()
    {
        m_leaderboards =
        {
            new() { m_gamecenterId = "best_score", m_playId = "best_score", m_submissionComparison = ComparisonType.GREATER },
            new() { m_gamecenterId = "fastest", m_playId = "fastest", m_submissionComparison = ComparisonType.LESS },
        },
    };
    /// <summary>
    /// The head-played hook reads this field at the time of a call, so changing it between two
    /// reports changes what the later one would record.
    /// </summary>
    string m_head = "jaw";
    string? m_screenAsked;

    sealed class Screen : ILeaderboardScreen
    {
        readonly DesktopGameServicesTests m_owner;
        public Screen(DesktopGameServicesTests owner) => m_owner = owner;
        public void ShowLeaderboard(string leaderboardId) => m_owner.m_screenAsked = leaderboardId;
    }

    /// <summary>A service over the shared store for the player with this user id.</summary>
    DesktopGameServices Service(string userId = "3f9a2c71-0000-4000-8000-000000000000")
    {
        // A new manager and user info are made per call, but over the same save, so boards written
        // by an earlier service are there for the next one.
        var manager = TestSupport.NewManager(m_save);
        var info = new UserInfo("userInfo", m_save);
        info.ChangeUser(new UserInfo.UserInfoData(userId));
        manager.SetSharedProperty(GameZUQ.PROPERTY_USER_INFO, info);
        manager.SetSharedProperty(GameZUQ.PROPERTY_MAIN_THREAD, m_mainThread);
        manager.SetSharedProperty(GameZUQ.PROPERTY_TIME_MANAGER, new TimeManager("time", m_save, m_clock));
        manager.SetSharedProperty(DesktopGameServices.PROPERTY_HEAD_PLAYED, (Func<string, string>)(board => board + ":" + m_head));
        manager.SetSharedProperty(DesktopGameServices.PROPERTY_LEADERBOARD_SCREEN, new Screen(this));
        return new DesktopGameServices(manager, m_settings);
    }

    /// <summary>
    /// The drain here also delivers callbacks still queued by earlier services, because they all
    /// post to the same queue.
    /// </summary>
    DesktopGameServices SignedIn(string userId)
    {
        var service = Service(userId);
        SignInStatus? answer = null;
        service.Authenticate(s => answer = s);
        m_mainThread.Drain();
        Assert.Equal(SignInStatus.Success, answer);
        return service;
    }

    /// <summary>
    /// Checks on the way that the answer is not given inside LoadScores: ok must still be null
    /// before the drain and true after it.
    /// </summary>
    List<ISocialScore> Load(DesktopGameServices service, string board,
        LeaderboardTimeScope time = LeaderboardTimeScope.AllTime, LeaderboardUserScope user = LeaderboardUserScope.Global)
    {
        var lb = service.CreateLeaderboard(board, time, user);
        bool? ok = null;
        lb.LoadScores(s => ok = s);
        Assert.Null(ok);
        m_mainThread.Drain();
        Assert.True(ok);
        return lb.Scores.ToList();
    }

    [Fact]
    public void The_local_profile_signs_in_through_the_queue_and_out_at_once()
    {
        var service = Service();
        var user = service.LocalUser!;
        // The display name is "Player " plus the first six characters of the user id in upper
        // case, so 3f9a2c71-... gives 3F9A2C. A shorter id is used whole, as "me" gives "Player
        // ME" further down.
        Assert.Equal("Player 3F9A2C", user.UserName);

        SignInStatus? answer = null;
        service.Authenticate(s => answer = s);
        Assert.Null(answer);
        Assert.False(user.Authenticated);
        m_mainThread.Drain();
        Assert.Equal(SignInStatus.Success, answer);
        Assert.True(user.Authenticated);

        // Unlike signing in, signing out needs no drain. The report that follows is answered with
        // false and must not even create the save key.
        service.SignOut();
        Assert.False(user.Authenticated);
        bool? reported = null;
        service.ReportScore(10, "best_score", ok => reported = ok);
        m_mainThread.Drain();
        Assert.False(reported);
        Assert.False(m_save.HasKey(DesktopGameServices.SAVE_KEY));
    }

    [Fact]
    public void Without_a_user_id_there_is_no_local_user()
    {
        // This manager gets no user info property, which is what leaves the service without a
        // local user.
        var manager = TestSupport.NewManager(m_save);
        Assert.Null(new DesktopGameServices(manager, m_settings).LocalUser);
    }

    /// <summary>
    /// Of the scores 1 to 30, the GREATER board drops 1 to 5 and the LESS board drops 26 to 30.
    /// Both list the best score first.
    /// </summary>
    [Theory]
    [InlineData("best_score", "30 29 28 27 26 25 24 23 22 21 20 19 18 17 16 15 14 13 12 11 10 9 8 7 6")]
    [InlineData("fastest", "1 2 3 4 5 6 7 8 9 10 11 12 13 14 15 16 17 18 19 20 21 22 23 24 25")]
    public void Each_board_keeps_its_25_best_in_its_order_and_a_new_service_reads_them(string board, string expected)
    {
        // Thirty players report 1..30 in a mixed order.
        for (int i = 0; i < 30; i++)
        {
            // 7 and 30 share no factor, so this gives each of 1 to 30 exactly once: 1, 8, 15, 22,
            // 29, 6 and so on. Entries therefore arrive both above and below those already held,
            // and some must be pushed out again once 25 are kept.
            long score = (i * 7) % 30 + 1;
            SignedIn("user" + score).ReportScore(score, board, _ => { });
        }
        m_mainThread.Drain();

        // This reader is never signed in and has no entry of its own, so the rows can only come
        // from the shared save, and loading works without a sign-in.
        var scores = Load(Service("someone"), board);
        Assert.Equal(expected, string.Join(" ", scores.Select(s => s.Value)));
        Assert.Equal(Enumerable.Range(1, 25), scores.Select(s => s.Rank));
        Assert.All(scores, s => Assert.Equal("user" + s.Value, s.UserId));
    }

    [Fact]
    public void A_report_updates_the_players_one_entry_only_when_it_is_better()
    {
        var service = SignedIn("me");
        service.ReportScore(40, "best_score", _ => { });
        // The head changes before a worse score is reported. The entry must still say "jaw", which
        // shows that 35 against 40 leaves the whole entry alone and not just its score.
        m_head = "beak";
        service.ReportScore(35, "best_score", _ => { });
        var entry = Assert.Single(Assert.Single(service.Data.boards).entries);
        Assert.Equal((40L, "best_score:jaw", "Player ME", "2026-03-14T12:00:00Z"), (entry.score, entry.head, entry.name, entry.date));

        // A better score replaces score, head and date together, so the date moves on by this hour
        // to 13:00.
        m_clock.Advance(TimeSpan.FromHours(1));
        service.ReportScore(50, "best_score", _ => { });
        entry = Assert.Single(Assert.Single(service.Data.boards).entries);
        Assert.Equal((50L, "best_score:beak", "2026-03-14T13:00:00Z"), (entry.score, entry.head, entry.date));

        bool? unknown = null;
        // An id missing from the settings is answered with false and adds no board to the data.
        service.ReportScore(5, "nope", ok => unknown = ok);
        m_mainThread.Drain();
        Assert.False(unknown);
        Assert.Single(service.Data.boards);
    }

    [Fact]
    public void Loads_follow_the_scopes_and_profiles_come_from_the_entries()
    {
        // The clock moves 3 and then 5 days between reports, so at load time the entries are 8
        // days (90), 5 days (70) and 0 days (50) old. Week therefore drops the 90, and Today
        // leaves only the 50.
        SignedIn("old").ReportScore(90, "best_score", _ => { });
        m_clock.Advance(TimeSpan.FromDays(3));
        SignedIn("mid").ReportScore(70, "best_score", _ => { });
        m_clock.Advance(TimeSpan.FromDays(5));
        var me = SignedIn("me");
        me.ReportScore(50, "best_score", _ => { });

        Assert.Equal("90 70 50", string.Join(" ", Load(me, "best_score").Select(s => s.Value)));
        Assert.Equal("70 50", string.Join(" ", Load(me, "best_score", LeaderboardTimeScope.Week).Select(s => s.Value)));
        // Ranks are counted within the scope: the 50 is third of all time but first today.
        Assert.Equal("50:1", string.Join(" ", Load(me, "best_score", LeaderboardTimeScope.Today).Select(s => s.Value + ":" + s.Rank)));
        // With FriendsOnly, just the local player's own entry comes back.
        Assert.Equal("me", Assert.Single(Load(me, "best_score", user: LeaderboardUserScope.FriendsOnly)).UserId);
        Assert.Equal("best_score:jaw", Load(me, "best_score")[0].Tag);
        Assert.Equal(TestSupport.Noon.AddDays(8), Load(me, "best_score")[2].Date);
        Assert.Empty(Load(me, "fastest"));

        IReadOnlyList<ISocialUserProfile>? profiles = null;
        // "ghost" has no entry on a board, so it is left out of the answer instead of coming back
        // as an empty profile.
        me.LoadUsers(new[] { "me", "old", "ghost" }, p => profiles = p);
        Assert.Null(profiles);
        m_mainThread.Drain();
        Assert.Equal("me=Player ME old=Player OLD", string.Join(" ", profiles!.Select(p => p.Id + "=" + p.UserName)));
    }

    [Fact]
    public void The_leaderboard_screen_is_the_games_hook_on_the_default_board()
    {
        var service = Service();
        service.SetDefaultLeaderboardForUI("fastest");
        service.ShowLeaderboardUI();
        Assert.Equal("fastest", m_screenAsked);
    }

    [Fact]
    public void The_feature_over_the_desktop_service_signs_in_sends_and_loads()
    {
        var manager = TestSupport.NewManager(m_save, ("consentSettings", "{\"saveKey\":\"consent\",\"android\":{\"options\":0}}"),
            ("gameServicesSettings", GameServicesRig.Boards));
        // The age has to be in the save before Init, so that the consent feature finds it and
        // allows the automatic sign-in.
        m_save.SetJsonStringValue("consent", new ConsentFeature.ConsentState { age = 30 });
        var options = new PlayerOptions("options", m_save);
        options.Init();
        var info = new UserInfo("userInfo", m_save);
        info.ChangeUser(new UserInfo.UserInfoData("abcdef12-3456"));
        manager.SetSharedProperty(GameZUQ.PROPERTY_PLAYER_OPTIONS, options);
        manager.SetSharedProperty(GameZUQ.PROPERTY_USER_INFO, info);
        manager.SetSharedProperty(GameZUQ.PROPERTY_MAIN_THREAD, m_mainThread);
        manager.SetSharedProperty(GameZUQ.PROPERTY_TIME_MANAGER, new TimeManager("time", m_save, m_clock));
        manager.Init(() => true, new[] { typeof(ConsentFeature), typeof(GameServicesGPGS) });
        var feature = manager.GetFeature<GameServicesFeature>()!;

        // One frame of 2.1 s passes the two-second delay before the automatic sign-in. The answer
        // still waits in the queue, so the feature is not logged in until the drain.
        feature.UpdateLoginStatus(2.1f);
        Assert.False(feature.IsLoggedIn());
        m_mainThread.Drain();
        Assert.True(feature.IsLoggedIn());
        Assert.Equal("Player ABCDEF", feature.PlayerDisplayName());

        // Scores are sent only once 10 s of device clock have passed since the sign-in, and 11 s
        // clears that.
        m_clock.Advance(TimeSpan.FromSeconds(11));
        Assert.True(feature.SubmitScore(42, "best_score", null, 0));
        var lb = feature.CreateLeaderboard();
        lb.Init(feature.Settings!.GetLeaderboardById("best_score")!, LeaderboardUserScope.Global, LeaderboardTimeScope.AllTime);
        Assert.Equal(GameServicesFeature.LeaderboardBase.LoadResult.LOADING, lb.RefreshScores());
        m_mainThread.Drain();
        Assert.Equal(GameServicesFeature.LeaderboardBase.LoadResult.LOADED, lb.Loadstate);
        // Once the scores are in, the feature asks for the players' profiles, and that answer goes
        // through the queue as well. This drain makes sure the name has arrived before the row is
        // read.
        m_mainThread.Drain();
        var row = lb.GetRow(0);
        Assert.Equal((1, "Player ABCDEF", 42L), (row.Rank, row.PlayerName, row.Score));
        // The board already holds the submitted 42, so the recent score is no better than the
        // loaded row and no extra row is added.
        Assert.False(lb.HasFloatingPlayer);
    }
}
