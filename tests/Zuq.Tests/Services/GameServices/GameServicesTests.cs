/*
 * Exercises the game-services feature through GameServicesRig: score submission, signing in, the
 * regular poll, and leaderboards with their floating row and load queue. A test usually signs in,
 * passes the login gate if scores are to be sent, acts, and then compares what the fakes recorded.
 * Three separate times matter: frame time given to Run drives the start delay and the poll, the
 * device clock drives the login gate, and Realtime drives the reload interval. Most tests start
 * with the option OFF, which rules out the automatic sign-in, so that only their own steps sign
 * in.
 */
using Quibly.Engine;
using ZUQ;
using static ZUQ.GameServicesFeature.LeaderboardBase;

namespace Zuq.Tests.Services;

public class GameServicesTests
{
    // ---- score submission ----

    // Steps: "in" signs in, "out" signs out, "gate" lets 10 s of the device clock pass, "N" or "N@key"
    // submits N (to "best_score" unless a key is given). Results: one T/F per submission.
    public static TheoryData<string, string, string, string> Submissions => new()
    {
        { "signed out: remembered only", "50", "F", "" },
        { "within 10 s of the sign-in: the better kept score goes with the next submission", "in 50 gate 30", "F T", "play_best:50" },
        { "GREATER: 40 then 35 sends 40 twice (never confirmed)", "in gate 40 35", "T T", "play_best:40 play_best:40" },
        { "LESS keeps the smaller", "in gate 40@fastest 35@fastest 50@fastest", "T T T", "play_fastest:40 play_fastest:35 play_fastest:35" },
        { "boards keep their own scores", "in gate 40 7@level 30", "T T T", "play_best:40 play_level:7 play_best:40" },
        { "an unknown key sends nothing", "in gate 40@nope", "F", "" },
        { "an empty platform id sends nothing", "in gate 40@empty", "F", "" },
        { "signed out again: remembered only", "in gate 40 out 60", "T F", "play_best:40" },
    };

    /// <summary>
    /// Take "in 50 gate 30": the 50 comes before the gate, so it is kept and the result is F. After
    /// the gate, 30 is submitted, but the kept 50 is better and goes out in its place, giving T and
    /// "play_best:50". On the LESS board the last step, 50, sends the kept 35 again. The platform's
    /// own success answer does not count as confirmation, which is why the same score is sent
    /// twice.
    /// </summary>
    [Theory]
    [MemberData(nameof(Submissions))]
    public void Scores_are_sent_by_the_rules(string name, string steps, string results, string reports)
    {
        // The name only labels the case in the test output.
        _ = name;
        var rig = new GameServicesRig(SimpleOptionState.OFF);
        var got = new List<string>();
        using var log = Log.Capture();
        foreach (string step in steps.Split(' '))
        {
            switch (step)
            {
                case "in": rig.SignInNow(); break;
                // Signs out by way of the player's option, the path the real toggle takes, and not
                // by calling the sign-in library.
                case "out": rig.Options.GameServices = SimpleOptionState.OFF; break;
                case "gate": rig.PassLoginGate(); break;
                default:
                    var parts = step.Split('@');
                    // Collects the return value, which tells whether something was sent. A score
                    // that is only remembered gives F.
                    got.Add(rig.Feature.SubmitScore(long.Parse(parts[0]), parts.Length > 1 ? parts[1] : "best_score", null, 0) ? "T" : "F");
                    break;
            }
        }
        Assert.Equal(results, string.Join(" ", got));
        Assert.Equal(reports, string.Join(" ", rig.Social.Reports));
        if (steps.Contains("@nope"))
            Assert.True(log.Contains("GameServices Submit Score, unknown leaderboard Id. Should match the game center Id"));
        if (steps.Contains("@empty"))
            Assert.True(log.Contains("GameServicesGPGS SubmitScoreInternal Trying to submit to null leaderboard id"));
    }

    [Fact]
    public void A_custom_target_takes_the_score_and_the_static_entry_needs_a_feature()
    {
        var rig = new GameServicesRig(SimpleOptionState.OFF);
        rig.SignInNow();
        rig.PassLoginGate();
        // The target replaces the platform id in the report, while "best_score" still picks the
        // board whose rules apply.
        Assert.True(rig.Feature.SubmitScore(12, "best_score", "elsewhere", 0));
        Assert.Equal("elsewhere:12", Assert.Single(rig.Social.Reports));
        // No root, so no feature: nothing happens and nothing throws.
        GameServicesFeature.SubmitScoreCombined(99, "best_score");
        Assert.Single(rig.Social.Reports);
    }

    [Fact]
    public void Validating_keeps_a_better_server_score_and_resends_one_the_server_lacks()
    {
        var rig = new GameServicesRig(SimpleOptionState.OFF);
        rig.SignInNow();
        rig.PassLoginGate();
        var board = rig.Board("best_score");
        rig.Feature.SubmitScore(40, board, null, 0);

        // The server's 30 is behind the kept 40, so the 40 is sent a second time.
        rig.Feature.ValidateRecentScore(board, 30, attemptResubmit: true);
        Assert.Equal("play_best:40 play_best:40", string.Join(" ", rig.Social.Reports));

        // The server's 55 beats the kept 40, so it becomes the recent score and nothing is sent.
        rig.Feature.ValidateRecentScore(board, 55, attemptResubmit: true);
        Assert.Equal(55, rig.Feature.GetRecentScore(board));
        Assert.Equal(2, rig.Social.Reports.Count);
        // Confirmed by the server, a worse submission sends nothing.
        Assert.False(rig.Feature.SubmitScore(20, board, null, 0));
        Assert.Equal(2, rig.Social.Reports.Count);
    }

    // ---- signing in ----

    // option at start, age => automatic sign-ins after 2 s
    [Theory]
    [InlineData(SimpleOptionState.UNSET, 30, 1)]
    [InlineData(SimpleOptionState.UNSET, 10, 0)]
    [InlineData(SimpleOptionState.UNSET, ConsentFeature.ConsentState.AGE_UNSET, 0)]
    [InlineData(SimpleOptionState.OFF, 30, 0)]
    [InlineData(SimpleOptionState.ON, 10, 1)]
    public void The_start_signs_in_two_seconds_later_when_the_option_or_consent_allows(SimpleOptionState option, int age, int signIns)
    {
        // An explicit ON signs in even at age 10, and an explicit OFF stops it even at age 30. Age
        // decides only while the option is UNSET, and an unset age counts as no.
        var rig = new GameServicesRig(option, age);
        Assert.Equal(1, rig.SignIn.Activations);
        // Frames add up to 1.5 s here and 2.5 s after the next run, on either side of the
        // two-second delay. The sign-in is never answered, so the last ten seconds show that a
        // waiting attempt is not repeated.
        rig.Run(1.5f);
        Assert.Equal(0, rig.SignIn.Authentications);
        rig.Run(1f);
        Assert.Equal(signIns, rig.SignIn.Authentications);
        rig.Run(10f);
        Assert.Equal(signIns, rig.SignIn.Authentications);
    }

    [Fact]
    public void The_toggle_signs_in_once_and_out_again()
    {
        var rig = new GameServicesRig(SimpleOptionState.OFF);
        // Flipping the option starts the sign-in inside the setter, with no frame needed.
        rig.Options.GameServices = SimpleOptionState.ON;
        Assert.Equal(1, rig.SignIn.Authentications);
        Assert.True(rig.Feature.IsBusy());
        // While a sign-in is waiting, LogIn must return before it logs or calls the library again.
        using (var log = Log.Capture())
        {
            rig.Feature.LogIn();
            Assert.False(log.Contains("GameServicesGPGS: Authenticating..."));
        }
        Assert.Equal(1, rig.SignIn.Authentications);

        rig.SignIn.Answer(SignInStatus.Success);
        Assert.False(rig.Feature.IsBusy());
        Assert.True(rig.Feature.IsLoggedIn());
        Assert.Equal("me", rig.Feature.PlayerId());
        Assert.Equal("Me", rig.Feature.PlayerDisplayName());
        // Being logged in is not enough to send scores; the login gate has to pass first.
        Assert.False(rig.Feature.CanSubmitScores());
        rig.PassLoginGate();
        Assert.True(rig.Feature.CanSubmitScores());

        // Already signed in, so setting ON again must not start a second sign-in.
        rig.Options.GameServices = SimpleOptionState.ON;
        Assert.Equal(1, rig.SignIn.Authentications);
        rig.Options.GameServices = SimpleOptionState.OFF;
        Assert.Equal(1, rig.SignIn.SignOuts);
        Assert.False(rig.Feature.IsLoggedIn());
        Assert.Equal("", rig.Feature.PlayerId());
    }

    // answer, online => option afterwards, login error raised (empty: none)
    [Theory]
    [InlineData(SignInStatus.Success, true, SimpleOptionState.UNSET, "")]
    [InlineData(SignInStatus.Canceled, true, SimpleOptionState.OFF, "Canceled")]
    [InlineData(SignInStatus.InternalError, true, SimpleOptionState.OFF, "InternalError")]
    [InlineData(SignInStatus.Canceled, false, SimpleOptionState.UNSET, "")]
    [InlineData(SignInStatus.AlreadyInProgress, true, SimpleOptionState.UNSET, "")]
    [InlineData(SignInStatus.UiSignInRequired, true, SimpleOptionState.UNSET, "")]
    public void A_hard_failure_online_turns_the_option_off(SignInStatus answer, bool online, SimpleOptionState after, string error)
    {
        // LogIn called directly does not ask for consent: age 10 would stop the automatic sign-in,
        // yet the attempt reaches the library here. It does so offline too.
        var rig = new GameServicesRig(SimpleOptionState.UNSET, age: 10);
        rig.Online = online;
        using var log = Log.Capture();
        rig.Feature.LogIn();
        rig.SignIn.Answer(answer);

        Assert.False(rig.Feature.IsBusy());
        // Canceled turns the option OFF when online but leaves it UNSET when offline, so a missing
        // connection is not taken for a refusal. AlreadyInProgress and UiSignInRequired leave it
        // alone even online.
        Assert.Equal(after, rig.Options.GameServices);
        Assert.Equal(error, string.Join(",", rig.LoginErrors));
        // Each result but Success is logged, including those that leave the option alone and raise
        // no error.
        Assert.Equal(answer != SignInStatus.Success, log.Contains("GameServicesGPGS: Failed to sign in with Google Play Games. Result = " + answer));
        Assert.Equal(error.Length > 0, log.Contains("GameServicesGPGS: Setting EnabledPreference to be Disabled"));
        // The option is saved with the options.
        var reread = new PlayerOptions("options", rig.Save);
        reread.Init();
        Assert.Equal(after, reread.GameServices);
    }

    [Fact]
    public void A_sign_in_without_a_local_user_fails_at_once_and_a_later_one_can_still_try()
    {
        var rig = new GameServicesRig(SimpleOptionState.OFF, localUser: false);
        using var log = Log.Capture();
        // Without a local user the attempt ends before the library is called, so the error comes
        // at once and there is nothing to answer.
        rig.Options.GameServices = SimpleOptionState.ON;

        Assert.True(log.Contains("GameServicesGPGS: Failed to sign in with Google Play Games."));
        Assert.Equal("failed", Assert.Single(rig.LoginErrors));
        Assert.Equal(0, rig.SignIn.Authentications);
        Assert.False(rig.Feature.IsBusy());

        // The failed attempt must not leave the feature busy, or this second try would be
        // swallowed.
        rig.Social.User = new FakeUser();
        rig.Options.GameServices = SimpleOptionState.ON;
        Assert.Equal(1, rig.SignIn.Authentications);
    }

    // option, age answered => sign-in started
    [Theory]
    [InlineData(SimpleOptionState.UNSET, 30, true)]
    [InlineData(SimpleOptionState.UNSET, 10, false)]
    [InlineData(SimpleOptionState.OFF, 30, false)]
    public void Answering_the_age_signs_in_an_undecided_adult(SimpleOptionState option, int age, bool signsIn)
    {
        var rig = new GameServicesRig(option, ConsentFeature.ConsentState.AGE_UNSET);
        // No frames are run, so a sign-in counted here was started by the age answer itself and
        // not by the start delay. An explicit OFF still wins over an adult age.
        rig.Consent.SetAge(age);
        Assert.Equal(signsIn ? 1 : 0, rig.SignIn.Authentications);
    }

    [Fact]
    public void Without_settings_the_feature_never_signs_in_yet_still_polls()
    {
        // The settings text cannot be parsed, so the feature has no boards. Twelve seconds cover
        // the start delay and more than one poll, which must run without settings and not throw.
        var rig = new GameServicesRig(SimpleOptionState.ON, boards: "not json");
        rig.Run(12f);
        Assert.Equal(0, rig.SignIn.Activations);
        Assert.Equal(0, rig.SignIn.Authentications);
        Assert.False(rig.Feature.SubmitScore(5, "best_score", null, 0));
    }

    // ---- the poll ----

    [Fact]
    public void The_poll_waits_for_the_run_to_end_and_reports_changes()
    {
        var rig = new GameServicesRig(SimpleOptionState.OFF);
        // The poll needs more than 5 s: ten frames of 0.5 s are not enough, and the eleventh
        // brings it.
        rig.Run(5f);
        Assert.Equal(0, rig.LoginChanges);
        // The first poll learns the state (online).
        rig.Run(0.5f);
        Assert.Equal(1, rig.LoginChanges);
        rig.SignInNow();
        rig.InGame = true;
        // The poll falls due during these 20 s but is held back while in game, so the sign-in goes
        // unreported.
        rig.Run(20f);
        Assert.Equal(1, rig.LoginChanges);

        rig.InGame = false;
        // The overdue poll runs on the first frame out of the game, however short, and reports the
        // sign-in.
        rig.Feature.UpdateLoginStatus(0.01f);
        Assert.Equal(2, rig.LoginChanges);
        // Nothing changed since: the next polls stay quiet.
        rig.Run(11f);
        Assert.Equal(2, rig.LoginChanges);
        // Losing the connection counts as a change too, but it is noticed only at the next poll.
        rig.Online = false;
        rig.Run(5.5f);
        Assert.Equal(3, rig.LoginChanges);
    }

    [Fact]
    public void Scores_made_while_signed_out_are_kept_and_sent_at_the_first_poll_that_may_send()
    {
        var rig = new GameServicesRig(SimpleOptionState.OFF);
        var board = rig.Board("best_score");
        rig.Feature.SubmitScore(50, board, null, 0);
        // The worse 30 must not overwrite the kept 50, and the poll that follows while signed out
        // must not drop it.
        rig.Feature.SubmitScore(30, board, null, 0);
        rig.Run(5.5f);
        Assert.Equal(50, rig.Feature.GetRecentScore(board));

        rig.SignInNow();
        // Run does not move the device clock, so the login gate is still closed and this poll
        // sends nothing.
        rig.Run(5.5f);
        Assert.Empty(rig.Social.Reports);
        rig.PassLoginGate();
        rig.Run(5.5f);
        Assert.Equal("play_best:50", Assert.Single(rig.Social.Reports));
        // Once the poll has sent the score, later polls do not send it again, although the server
        // has not confirmed it.
        rig.Run(11f);
        Assert.Single(rig.Social.Reports);
    }

    [Fact]
    public void Signing_out_keeps_the_scores_but_another_player_starts_afresh()
    {
        var rig = new GameServicesRig(SimpleOptionState.OFF);
        var board = rig.Board("best_score");
        rig.SignInNow();
        rig.PassLoginGate();
        rig.Run(5.5f);
        rig.Feature.SubmitScore(50, board, null, 0);

        // With nobody signed in, the poll has no other player to switch to, so the 50 stays.
        rig.Options.GameServices = SimpleOptionState.OFF;
        rig.Run(5.5f);
        Assert.Equal(50, rig.Feature.GetRecentScore(board));

        // The same user object now carries another id. The next poll sees a different player, and
        // the 50 made by "me" must not pass to them.
        rig.Social.User!.Id = "someone-else";
        rig.SignInNow();
        rig.Run(5.5f);
        Assert.Equal(GameServiceDefines.SCORE_UNSET, rig.Feature.GetRecentScore(board));
    }

    // ---- leaderboards: the floating row ----

    // rows (player "me" marked with *), recent score (-1: none) => rows read, player index, floating row used
    [Theory]
    [InlineData("100 80 60", -1, "100:1 80:2 60:3", -1, false)]
    [InlineData("100 80 60", 70, "100:1 80:2 me70:3 60:4", 2, true)]
    [InlineData("100 80 *60", 90, "100:1 me90:2 80:3", 1, true)]
    [InlineData("100 80 *60", 60, "100:1 80:2 me60:3", 2, false)]
    [InlineData("100 80 *60", 50, "100:1 80:2 me60:3", 2, false)]
    [InlineData("100 80 60", 10, "100:1 80:2 60:3 me10:4", 3, true)]
    [InlineData("100 80 60", 200, "me200:1 100:2 80:3 60:4", 0, true)]
    [InlineData("*100 80", 300, "me300:1 80:2", 0, true)]
    [InlineData("*4294967297", 100, "me4294967297:1", 0, false)]
    [InlineData("", 70, "me70:1", 0, true)]
    public void The_players_recent_score_floats_in_where_it_would_rank(string rows, long recent, string expected, int playerIndex, bool floats)
    {
        var rig = new GameServicesRig(SimpleOptionState.OFF);
        // A star marks the row of "me", and the others get distinct ids from their position. Empty
        // entries are removed so that "" gives a board without rows instead of a failed parse.
        rig.Social.Rows["play_best"] = rows.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select((r, i) => (r.StartsWith('*') ? "me" : "p" + i, long.Parse(r.TrimStart('*')))).ToList();
        rig.SignInNow();
        // The login gate is still closed, so the score is remembered but not sent. It can reach
        // the board only as a floating row.
        if (recent >= 0)
            rig.Feature.SubmitScore(recent, "best_score", null, 0);
        var lb = rig.Feature.CreateLeaderboard();
        lb.Init(rig.Board("best_score"), LeaderboardUserScope.Global, LeaderboardTimeScope.AllTime);
        Assert.Equal(LoadResult.LOADING, lb.RefreshScores());
        rig.Social.AnswerLoad(true);

        Assert.Equal(LoadResult.LOADED, lb.Loadstate);
        // With 100 80 60 and a recent 70, "me" goes in at index 2 with rank 3, and the 60 drops to
        // rank 4. With 100 80 *60 and a recent 90, the old row is replaced: 90 ranks second and 80
        // third. An equal or worse recent score leaves the loaded row in place. 4294967297 would
        // shrink to 1 in 32 bits and lose to 100, so that case checks that scores are compared as
        // 64-bit values.
        var read = Enumerable.Range(0, lb.GetNumRows()).Select(i => lb.GetRow(i))
            .Select(r => (r.PlayerId == "me" ? "me" : "") + r.Score + ":" + r.Rank);
        Assert.Equal(expected, string.Join(" ", read));
        Assert.Equal(playerIndex, lb.GetPlayerIndex());
        Assert.Equal(floats, lb.HasFloatingPlayer);
    }

    [Fact]
    public void Rows_take_names_from_the_profiles_and_past_the_end_read_as_errors()
    {
        var rig = new GameServicesRig(SimpleOptionState.OFF);
        // "a" has two rows, but its profile must be requested only once.
        rig.Social.Rows["play_best"] = new() { ("a", 9), ("b", 5), ("a", 3) };
        rig.SignInNow();
        var lb = rig.Feature.CreateLeaderboard();
        lb.Init(rig.Board("best_score"), LeaderboardUserScope.Global, LeaderboardTimeScope.AllTime);
        int refreshes = 0;
        // Attached before the refresh because the fake answers the profile request inside
        // AnswerLoad. The single event tells the screen that the names have arrived.
        lb.OnRefreshRequired += () => refreshes++;
        lb.RefreshScores();
        rig.Social.AnswerLoad(true);

        Assert.Equal(new[] { "a", "b" }, Assert.Single(rig.Social.UserRequests));
        Assert.Equal(1, refreshes);
        Assert.Equal("name-b", lb.GetRow(1).PlayerName);
        Assert.Equal(5, lb.GetScoreByPlayerId("b"));
        // A player who is not on the board gives -1, which cannot be mistaken for a score of 0.
        Assert.Equal(-1, lb.GetScoreByPlayerId("zed"));
        // Three rows are loaded, so index 3 is the first past the end. It gives a placeholder row
        // and does not throw.
        var past = lb.GetRow(3);
        Assert.Equal(("Error", "Error", 0L, 0), (past.PlayerName, past.PlayerId, past.Score, past.Rank));
    }

    [Fact]
    public void Reapplying_the_loaded_rows_as_cached_floats_a_new_recent_score_in()
    {
        var rig = new GameServicesRig(SimpleOptionState.OFF);
        rig.Social.Rows["play_best"] = new() { ("a", 100), ("b", 60) };
        rig.SignInNow();
        // SetLoadedData is called through the internal type, so the cast is needed.
        var lb = (GameServicesFeature.LeaderboardInternal)rig.Feature.CreateLeaderboard();
        lb.Init(rig.Board("best_score"), LeaderboardUserScope.Global, LeaderboardTimeScope.AllTime);
        var told = new List<LoadResult>();
        lb.OnRefreshResult += told.Add;
        lb.RefreshScores();
        rig.Social.AnswerLoad(true);
        Assert.Equal(2, lb.GetNumRows());

        rig.Feature.SubmitScore(80, "best_score", null, 0);
        // The last load is too recent to repeat, so the call returns the present state, starts
        // nothing and raises no result event. The new score is not worked in yet.
        Assert.Equal(LoadResult.LOADED, lb.RefreshScores());
        Assert.Empty(rig.Social.PendingLoads);
        // Ranks the rows already held again: 100, 80, 60. The recent 80 takes row 1 and pushes the
        // 60 to rank 3.
        lb.SetLoadedData(cached: true);
        Assert.Equal(LoadResult.LOADED_CACHED, lb.Loadstate);
        Assert.Equal(new[] { LoadResult.LOADING, LoadResult.LOADED, LoadResult.LOADED_CACHED }, told);
        Assert.Equal(80, lb.GetRow(1).Score);
        Assert.Equal(3, lb.GetRow(2).Rank);
    }

    // ---- leaderboards: the queue and the interval ----

    [Fact]
    public void A_second_refresh_within_300_s_starts_nothing()
    {
        var rig = new GameServicesRig(SimpleOptionState.OFF);
        rig.SignInNow();
        var lb = rig.Feature.CreateLeaderboard();
        lb.Init(rig.Board("best_score"), LeaderboardUserScope.Global, LeaderboardTimeScope.AllTime);

        Assert.Equal(LoadResult.LOADING, lb.RefreshScores());
        // A repeat while the load is still waiting also says LOADING, but must not queue a second
        // one.
        Assert.Equal(LoadResult.LOADING, lb.RefreshScores());
        Assert.Single(rig.Social.PendingLoads);
        rig.Social.AnswerLoad(true);
        Assert.Equal(LoadResult.EMPTY, lb.Loadstate);

        // An empty result counts as a finished load. At 299 s the interval still holds; the 2 s
        // added further down make it 301 and allow a new load.
        rig.Realtime += 299;
        Assert.Equal(LoadResult.EMPTY, lb.RefreshScores());
        Assert.Empty(rig.Social.PendingLoads);

        // Another scope of the same board was never asked for.
        var today = rig.Feature.CreateLeaderboard();
        today.Init(rig.Board("best_score"), LeaderboardUserScope.Global, LeaderboardTimeScope.Today);
        Assert.Equal(LoadResult.LOADING, today.RefreshScores());
        rig.Social.AnswerLoad(true);

        rig.Realtime += 2;
        Assert.Equal(LoadResult.LOADING, lb.RefreshScores());
        Assert.Single(rig.Social.PendingLoads);
    }

    [Fact]
    public void Boards_load_one_after_the_other()
    {
        var rig = new GameServicesRig(SimpleOptionState.OFF);
        rig.Social.Rows["play_level"] = new() { ("a", 4) };
        rig.SignInNow();
        var best = rig.Feature.CreateLeaderboard();
        best.Init(rig.Board("best_score"), LeaderboardUserScope.Global, LeaderboardTimeScope.AllTime);
        var level = rig.Feature.CreateLeaderboard();
        level.Init(rig.Board("level"), LeaderboardUserScope.Global, LeaderboardTimeScope.AllTime);

        Assert.Equal(LoadResult.LOADING, best.RefreshScores());
        // The second board also says LOADING, although the platform has not been asked for it yet.
        // It waits behind the first, which is the one GetRequestingLeaderboard returns.
        Assert.Equal(LoadResult.LOADING, level.RefreshScores());
        Assert.Equal("play_best", Assert.Single(rig.Social.PendingLoads).board.Id);
        Assert.Same(best, rig.Feature.GetRequestingLeaderboard());

        // A failed load must move the queue on as a success would. The next board's load starts
        // inside this call.
        rig.Social.AnswerLoad(false);
        Assert.Equal(LoadResult.FAILED, best.Loadstate);
        Assert.Equal("play_level", Assert.Single(rig.Social.PendingLoads).board.Id);
        rig.Social.AnswerLoad(true);
        Assert.Equal(LoadResult.LOADED, level.Loadstate);
        Assert.Null(rig.Feature.GetRequestingLeaderboard());

        // The board that waited counts as asked for from when its load started.
        rig.Realtime += 10;
        Assert.Equal(LoadResult.LOADED, level.RefreshScores());
        Assert.Empty(rig.Social.PendingLoads);

        using var log = Log.Capture();
        // With the queue empty, this must log the message and not throw.
        rig.Feature.LoadScoresComplete();
        Assert.True(log.Contains("LoadScoresComplete No Leaderboards in request list???!"));
    }

    // online, signed in => refusal
    [Theory]
    [InlineData(false, true, LoadResult.OFFLINE)]
    [InlineData(false, false, LoadResult.OFFLINE)]
    [InlineData(true, false, LoadResult.UNAUTHORISED)]
    public void Loads_are_refused_offline_or_signed_out(bool online, bool signedIn, LoadResult refusal)
    {
        var rig = new GameServicesRig(SimpleOptionState.OFF);
        // Signing in comes first, while the rig is still online, so the offline case starts from a
        // signed-in player.
        if (signedIn)
            rig.SignInNow();
        // Being offline is tested before being signed out, so the case with both gives OFFLINE.
        rig.Online = online;
        var lb = rig.Feature.CreateLeaderboard();
        lb.Init(rig.Board("best_score"), LeaderboardUserScope.Global, LeaderboardTimeScope.AllTime);

        // TestFailures only gives the reason. RefreshScores gives the same one, stores it as the
        // load state and leaves the queue empty.
        Assert.Equal(refusal, rig.Feature.TestFailures(lb));
        Assert.Equal(refusal, lb.RefreshScores());
        Assert.Equal(refusal, lb.Loadstate);
        Assert.Empty(rig.Social.PendingLoads);
        Assert.Null(rig.Feature.GetRequestingLeaderboard());
    }

    [Fact]
    public void The_leaderboard_screen_opens_on_the_given_board_only_when_signed_in()
    {
        var rig = new GameServicesRig(SimpleOptionState.OFF);
        rig.Feature.ShowNativeLeaderboardUI();
        Assert.Equal(0, rig.Social.LeaderboardScreens);
        rig.SignInNow();
        // Takes the platform's board id, not the key used for submissions. The call without an id
        // opens the screen too and leaves the default board as it was.
        rig.Feature.ShowNativeLeaderboardUI("play_level");
        rig.Feature.ShowNativeLeaderboardUI();
        Assert.Equal(2, rig.Social.LeaderboardScreens);
        Assert.Equal("play_level", rig.SignIn.DefaultBoard);
    }
}
