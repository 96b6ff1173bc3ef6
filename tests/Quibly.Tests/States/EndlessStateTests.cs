/*
 * Follows an endless run from its start through scoring, death, the results and an advert, to
 * either a revive or the saved end of the run. StateScene brings the game to the home state and
 * starts runs, while Score moves the level on by touching a pillar directly. The results screen
 * and the adverts are replaced through ShowResults and AdvertsSource, which have to be set before
 * the player dies. Outcomes are read from the static Game members, such as PlayerProgress,
 * Inventory and Player, which the most recently loaded scene supplies.
 */
using Quibly.Engine;
using ZUQ;
using ZUQ.AdInfo;

namespace Quibly.Tests;

/// <summary>The endless run state: the revive rule, the results and the end of the run, over the real root.</summary>
[Collection(GameRootCollection.Name)]
public sealed class EndlessStateTests
{
    /// <summary>
    /// Either of two routes is enough: at least 5 points and more than 0.6 of the best, or five
    /// attempts with a score above the last run's. A 3 against a best of 20 is only 0.15 of it, so
    /// that row can pass by the second route alone.
    /// </summary>
    public static readonly TheoryData<int, int, int, int, bool> ReviveCases = new()
    {
        // score, head best, attempts at the section, previous run's score -> offered
        { 4, 5, 0, 0, false },   // 0.8 of the best, but under 5 points
        { 5, 8, 0, 0, true },    // 0.625 of the best
        { 5, 9, 0, 0, false },   // 0.55
        { 6, 10, 0, 0, false },  // exactly 0.6 is not past it
        { 5, 0, 0, 0, true },    // no best yet
        { 1, 0, 0, 0, false },
        { 3, 20, 5, 2, true },   // five attempts and better than the last run
        { 3, 20, 5, 3, false },  // five attempts, not better
        { 3, 20, 4, 2, false },  // four attempts
    };

    [Theory]
    [MemberData(nameof(ReviveCases))]
    public void The_revive_is_offered_for_a_run_near_the_head_s_best_or_one_that_beats_the_last_after_five_attempts(
        int score, int best, int attempts, int prevScore, bool offered) =>
        Assert.Equal(offered, Game.GameStatePlayingEndless.AllowRevive(score, best, attempts, prevScore));

    [Fact]
    public void A_head_not_owned_or_one_that_already_revived_gets_no_revive()
    {
        var t = new StateScene().AtHome();
        var player = t.StartRun();
        // Five points with no best yet earn the offer, so the two refusals below come from
        // ownership and from the earlier revive, not from the score.
        Score(5);
        Assert.True(t.Endless.AllowAdToRevive(player));

        var stranger = t.Home.CreatePlayer(Game.Inventory!.GetCatalogItemById("leonidas"))!;
        Assert.False(t.Endless.AllowAdToRevive(stranger));

        // Starting the sequence runs it to its first wait, and the player already counts as
        // revived by then, without a frame stepped.
        t.Scene.Scheduler.Start(player.CoPowerupRevive(false), "revive");
        Assert.False(t.Endless.AllowAdToRevive(player));
    }

    /// <summary>The head touches the pillar that many past the start, so the level's score is that.</summary>
    static void Score(int pillars)
    {
        var level = Game.Level!;
        var chunks = level.ChunkManagerEndless!.GetSpawnedChunks();
        // FindIndex gives -1 when the last touched chunk is not in the row, and the maximum turns
        // that into the first chunk.
        int start = Math.Max(chunks.ToList().FindIndex(c => c == level.LastChunkTouched), 0);
        // The row is laid out ahead of the camera: it looks further on until the pillar is there.
        var camera = Game.Camera!.Transform;
        var home = camera.Position;
        // The pillar at index start + pillars must exist, so from 0 a score of 5 needs six chunks.
        // The loop ends only because the list grows as UpdateLevel lays out more.
        while (chunks.Count <= start + pillars)
        {
            camera.Position += new System.Numerics.Vector3(20f, 0f, 0f);
            level.UpdateLevel();
        }
        camera.Position = home;
        level.OnChunkTouchedEndless(chunks[start + pillars]);
        // The level's whole score must equal the argument, so the helper works only from a score
        // of zero, once a run.
        Assert.Equal(pillars, level.GetScore());
    }

    /// <summary>
    /// Takes the place of the results screen: it records the setup it was given, waits a frame,
    /// then gives the prepared answer. With no answer set it ends without calling back.
    /// </summary>
    sealed class Results
    {
        public readonly List<UIResults.ResultsSetup> Shown = new();
        public UIResults.ResultsCompletion? Answer;

        public IEnumerator<Wait> Show(UIResults.ResultsSetup setup, Action<UIResults.ResultsCompletion> onComplete)
        {
            Shown.Add(setup);
            yield return Wait.NextFrame;
            if (Answer is { } a)
                onComplete(a);
        }
    }

    [Fact]
    public void The_results_show_the_run_and_a_revive_only_with_a_ready_offer_and_a_watched_advert_revives()
    {
        var t = new StateScene().AtHome();
        var adverts = new FakeAdverts { ReadyOffer = new FakeAdverts.Offer(AdOfferTimingConfig.AdOfferTypes.REWARDED) };
        var results = new Results { Answer = UIResults.ResultsCompletion.REVIVE };
        var player = t.StartRun();
        // Both replacements go in before the death, since the results and the advert follow from
        // it.
        t.Endless.AdvertsSource = () => adverts;
        t.Endless.ShowResults = results.Show;
        Score(6);
        // Read before the death, because the end of a run adds its score to the total while the
        // results must show the progress from before it.
        int total = Game.PlayerProgress!.TotalScore;

        player.Die();
        // Five frames leave room for the one-frame wait of the results and for the advert and the
        // revive after it.
        t.Frames(5);
        var setup = Assert.Single(results.Shown);
        Assert.Equal(6, setup.score);
        Assert.Equal(total, setup.previousProgress);
        Assert.Equal("ostrel", setup.head!.Id);
        Assert.True(setup.allowRevive);
        Assert.Equal(0, setup.prevBestDaily);
        Assert.Equal(0, setup.headTotalPrev);
        Assert.Equal(("revive", AdOfferTimingConfig.AdSelectionType.MOST_OVERDUE), Assert.Single(adverts.OffersAsked));
        // Shown on the results, and again once watched.
        Assert.Equal(2, adverts.ReadyOffer.Shown);
        Assert.True(player.HasRevivedThisSession());
        // The same player object is still in place and the state has not changed, so the revive
        // continues the run instead of starting another.
        Assert.Same(player, Game.Player);
        Assert.Equal(Game.STATE_PLAYING_ENDLESS, t.Machine.CurrentStateID);
    }

    /// <summary>
    /// The columns are whether an offer is ready, how the advert ends, and the answer from the
    /// results. A null advert result leaves the fake's own setting alone.
    /// </summary>
    public static readonly TheoryData<bool, AdShowResult?, UIResults.ResultsCompletion?> EndingCases = new()
    {
        { false, null, UIResults.ResultsCompletion.END_SESSION },   // no offer: no revive choice
        { true, AdShowResult.AD_FAILED, UIResults.ResultsCompletion.REVIVE },
        { true, AdShowResult.OFFER_REFUSED, UIResults.ResultsCompletion.REVIVE },
        { true, null, null },                                         // the results ended without an answer
    };

    [Theory]
    [MemberData(nameof(EndingCases))]
    public void Without_a_watched_advert_the_run_ends_and_the_home_comes_back(bool offer, AdShowResult? result, UIResults.ResultsCompletion? answer)
    {
        var t = new StateScene().AtHome();
        var adverts = new FakeAdverts { ReadyOffer = offer ? new FakeAdverts.Offer(AdOfferTimingConfig.AdOfferTypes.REWARDED) : null };
        if (result is { } r)
            adverts.OfferResult = r;
        var results = new Results { Answer = answer };
        var player = t.StartRun();
        t.Endless.AdvertsSource = () => adverts;
        t.Endless.ShowResults = results.Show;
        Score(6);

        player.Die();
        t.RunUntil(() => t.Machine.CurrentStateID == Game.STATE_HOME, what: "home");
        Assert.Equal(offer, Assert.Single(results.Shown).allowRevive);
        // An advert runs only after a choice to revive. In the last row an offer is ready but no
        // answer comes, so the count stays at 0.
        Assert.Equal(answer == UIResults.ResultsCompletion.REVIVE ? 1 : 0, adverts.OffersShown);
        Assert.Null(Game.Player);
        Assert.Equal(6, Game.PlayerProgress!.PrevScore);
    }

    [Fact]
    public void The_end_of_the_run_is_on_disk_without_a_further_save()
    {
        // A fresh GUID gives each run its own folder, so no earlier save can be read by mistake.
        string dir = Path.Combine(Path.GetTempPath(), "quibly-endrun-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var t = new StateScene(store: new PreferenceStore(dir)).AtHome();
            var player = t.StartRun();
            Score(25);
            player.Die();
            // A null player marks the end of the run as done; nothing after this point asks for a
            // save.
            t.RunUntil(() => Game.Player == null, what: "the run's end");

            // The process is killed here, before the store's timed write or a save at exit: a new
            // launch reads the file as the end of the run left it.
            new GameScene(new PreferenceStore(dir)).Loaded();
            // The static now belongs to the second scene, so these values were read from disk and
            // are not left over in memory.
            var progress = Game.PlayerProgress!;
            Assert.Equal(25, progress.TotalScore);
            Assert.Equal(25, progress.HighScore);
            Assert.Equal(20, progress.LastMilestone);
            var head = InventoryOwnedCustomData.GetCustomData<InventoryOwnedCustomData.Head>(Game.Inventory!.GetOwnedItemById("ostrel")!)!;
            Assert.Equal((25, 25, 20), (head.best, head.total, head.lastMilestone));
        }
        finally
        {
            // The folder goes even when an assertion above fails.
            Directory.Delete(dir, recursive: true);
        }
    }

    public static readonly TheoryData<int, int, int, int> MilestoneCases = new()
    {
        // total before, milestone before, score -> milestone after
        { 0, 0, 25, 20 },
        { 0, 0, 45, 20 },    // one step a run
        { 45, 20, 0, 20 },   // past the next one, but the total did not change
        { 45, 20, 1, 40 },
        { 10, 0, 5, 0 },     // short of 20
    };

    /// <summary>
    /// The game's progress and the head start from the same total and milestone, so one expected
    /// value serves for both. From 0 a run of 45 passes 20 and 40 but moves only to 20; one more
    /// point in a later run then moves it to 40.
    /// </summary>
    [Theory]
    [MemberData(nameof(MilestoneCases))]
    public void The_milestones_move_20_at_a_time_only_when_the_total_changed(int totalBefore, int milestoneBefore, int score, int milestoneAfter)
    {
        var t = new StateScene().AtHome();
        var progress = Game.PlayerProgress!;
        progress.totalScore = totalBefore;
        progress.lastMilestone = milestoneBefore;
        var owned = Game.Inventory!.GetOwnedItemById("ostrel")!;
        var head = InventoryOwnedCustomData.GetCustomData<InventoryOwnedCustomData.Head>(owned)!;
        head.total = totalBefore;
        head.lastMilestone = milestoneBefore;
        head.best = 3;

        var player = t.StartRun();
        // For zero the helper is skipped, so no pillar is touched and the total stays unchanged.
        if (score > 0)
            Score(score);
        // Called directly, so neither the results nor an advert plays a part.
        t.Endless.EndRun(player);

        Assert.Equal(milestoneAfter, progress.LastMilestone);
        Assert.Equal(milestoneAfter, head.lastMilestone);
        Assert.Equal(totalBefore + score, head.total);
        // The best is preset to 3, so runs of 0 and 1 must leave it alone and a run of 5 must
        // raise it.
        Assert.Equal(Math.Max(3, score), head.best);
        Assert.Null(Game.Player);
    }

    [Fact]
    public void An_unowned_head_s_run_counts_for_the_game_but_gives_the_head_no_best_or_total()
    {
        var t = new StateScene().AtHome();
        var stranger = t.Home.CreatePlayer(Game.Inventory!.GetCatalogItemById("leonidas"))!;
        // This run does not go through StartRun, so the session is set up by hand before the score
        // is made.
        Game.Level!.InitSession();
        Score(4);
        t.Endless.EndRun(stranger);
        Assert.Equal(4, Game.PlayerProgress!.TotalScore);
        // Ending the run must not create an owned entry for the head either.
        Assert.Null(Game.Inventory.GetOwnedItemById("leonidas"));
    }

    [Fact]
    public void Seconds_count_only_while_a_head_plays_and_a_tutorial_run_submits_none()
    {
        var t = new StateScene().AtHome();
        var player = t.StartRun();
        t.Frames(200);
        int seconds = t.Endless.SessionSeconds;
        Assert.InRange(seconds, 2, 4);
        float played = Game.Stats!.GetStatPersistent(PlayerProgress.STAT_GAME_TIME);

        // With no player set, a tick of the second must add nothing. The player is put back
        // afterwards for the end of the run.
        Game.Instance!.SetPlayer(null);
        t.Endless.UpdateOnSecond();
        Assert.Equal(seconds, t.Endless.SessionSeconds);
        Game.Instance.SetPlayer(player);
        t.Endless.EndRun(player);
        // The stat was read in mid-run, yet it rises by the full count of seconds at the end, so
        // nothing was submitted along the way.
        Assert.Equal(played + seconds, Game.Stats.GetStatPersistent(PlayerProgress.STAT_GAME_TIME));

        // A tutorial run, however long, submits no play time.
        t.Machine.SwitchState(Game.STATE_HOME);
        t.RunUntil(() => t.Home.ReadyToStart);
        Game.Level!.DoingTutorial = true;
        var tutorialHead = t.StartRun();
        t.Frames(200);
        // Seconds were counted in the tutorial too, so the unchanged stat below is due to the
        // tutorial and not to an empty count.
        Assert.True(t.Endless.SessionSeconds >= 2);
        float before = Game.Stats.GetStatPersistent(PlayerProgress.STAT_GAME_TIME);
        t.Endless.EndRun(tutorialHead);
        Assert.Equal(before, Game.Stats.GetStatPersistent(PlayerProgress.STAT_GAME_TIME));
    }

    [Fact]
    public void A_checkpoint_pillar_reached_in_the_run_resets_the_attempts_at_the_section()
    {
        var t = new StateScene().AtHome();
        t.StartRun();
        // Starting the run already counts as one attempt, which gives the checkpoint something to
        // reset.
        Assert.Equal(1, Game.PlayerProgress!.NumAttemptsAtSection);
        Assert.False(t.Endless.HitNewCheckpoint);
        // The level reports it through the world's hook, which reaches the endless state.
        WorldServices.Of(t.Scene).OnHitCheckpoint();
        Assert.True(t.Endless.HitNewCheckpoint);
        Assert.Equal(0, Game.PlayerProgress.NumAttemptsAtSection);
    }
}
