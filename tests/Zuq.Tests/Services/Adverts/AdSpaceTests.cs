/*
 * Drives the advert state machine through a simulated network and checks which actions a state
 * accepts, where it goes and what ending it reports. Tests build an AdvertFixture, move it frame
 * by frame, push actions in with PerformAction and then read the completions and space events the
 * fixture has noted. The expected times rest on a first fetch 2 s after the start and an answer 4
 * s later, so a change to the frame length or the timers moves the ranges asserted here. Actions
 * are answered at once but endings are applied on later frames, so the fixture must be stepped
 * before an ending is checked.
 */
using Quibly.Engine;
using ZUQ;
using ZUQ.AdInfo;
using static ZUQ.AdSpace;
using Types = ZUQ.AdOfferTimingConfig.AdOfferTypes;

namespace Zuq.Tests.Services.Adverts;

public sealed class AdSpaceTests
{
    // Brings the interstitial space into a state the way play does.
    static AdvertFixture InterstitialIn(AdStateType state)
    {
        var f = new AdvertFixture();
        var space = f.Interstitial;
        // NOT_READY needs no frames because a new space starts there. READY, OPENING and SHOWING
        // share one path and leave it at different points.
        switch (state)
        {
            case AdStateType.NOT_READY:
                break;
            case AdStateType.FETCHING:
                f.RunUntil(() => space.CurrentState == AdStateType.FETCHING, 5f, "fetching");
                break;
            default:
                f.RunUntil(() => space.CurrentState == AdStateType.READY, 10f, "ready");
                if (state == AdStateType.READY)
                    break;
                // OPENING is entered inside this call, so the fixture is handed back without
                // another frame; extra steps could carry it on to SHOWING.
                Assert.True(space.PerformAction(ActionType.SHOW_AD));
                if (state == AdStateType.SHOWING)
                    f.RunUntil(() => space.CurrentState == AdStateType.SHOWING, 5f, "showing");
                break;
        }
        Assert.Equal(state, space.CurrentState);
        // Drops completions noted on the way here, so that a test counts just the ones its own
        // action causes.
        f.Completions.Clear();
        return f;
    }

    /// <summary>
    /// The columns are the starting state, the action, the answer expected from PerformAction, the
    /// state afterwards and the reported result, where null means no completion at all. The result
    /// depends on how far the advert got: CANCEL_AD gives OFFER_REFUSED while fetching, nothing
    /// when ready, AD_FAILED while opening and AD_COMPLETED while showing. A refused action must
    /// leave the state as it was.
    /// </summary>
    public static readonly TheoryData<AdStateType, ActionType, bool, AdStateType, AdShowResult?> Transitions = new()
    {
        { AdStateType.NOT_READY, ActionType.PREPARE_AD, true, AdStateType.FETCHING, null },
        { AdStateType.NOT_READY, ActionType.SHOW_AD, false, AdStateType.NOT_READY, null },
        { AdStateType.NOT_READY, ActionType.AD_READY, false, AdStateType.NOT_READY, null },
        { AdStateType.NOT_READY, ActionType.CANCEL_AD, false, AdStateType.NOT_READY, null },
        { AdStateType.FETCHING, ActionType.AD_READY, true, AdStateType.READY, null },
        { AdStateType.FETCHING, ActionType.AD_FAILED, true, AdStateType.NOT_READY, AdShowResult.AD_FAILED },
        { AdStateType.FETCHING, ActionType.CANCEL_AD, true, AdStateType.NOT_READY, AdShowResult.OFFER_REFUSED },
        { AdStateType.FETCHING, ActionType.SHOW_AD, false, AdStateType.FETCHING, null },
        { AdStateType.FETCHING, ActionType.PREPARE_AD, false, AdStateType.FETCHING, null },
        { AdStateType.READY, ActionType.SHOW_AD, true, AdStateType.OPENING, null },
        { AdStateType.READY, ActionType.CANCEL_AD, true, AdStateType.NOT_READY, null },
        { AdStateType.READY, ActionType.AD_FAILED, false, AdStateType.READY, null },
        { AdStateType.READY, ActionType.PREPARE_AD, false, AdStateType.READY, null },
        { AdStateType.OPENING, ActionType.AD_SHOWN, true, AdStateType.SHOWING, null },
        // Never opened: whatever ends it, the player saw nothing.
        { AdStateType.OPENING, ActionType.AD_FAILED, true, AdStateType.NOT_READY, AdShowResult.AD_FAILED },
        { AdStateType.OPENING, ActionType.CANCEL_AD, true, AdStateType.NOT_READY, AdShowResult.AD_FAILED },
        { AdStateType.OPENING, ActionType.COMPLETE_AD, true, AdStateType.NOT_READY, AdShowResult.AD_COMPLETED },
        { AdStateType.OPENING, ActionType.CLOSE_AD, false, AdStateType.OPENING, null },
        { AdStateType.SHOWING, ActionType.AD_FAILED, true, AdStateType.NOT_READY, AdShowResult.AD_FAILED },
        { AdStateType.SHOWING, ActionType.CANCEL_AD, true, AdStateType.NOT_READY, AdShowResult.AD_COMPLETED },
        { AdStateType.SHOWING, ActionType.COMPLETE_AD, true, AdStateType.NOT_READY, AdShowResult.AD_COMPLETED },
        { AdStateType.SHOWING, ActionType.CLOSE_AD, true, AdStateType.NOT_READY, AdShowResult.AD_COMPLETED },
        { AdStateType.SHOWING, ActionType.SHOW_AD, false, AdStateType.SHOWING, null },
        { AdStateType.SHOWING, ActionType.PREPARE_AD, false, AdStateType.SHOWING, null },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Each_state_takes_its_own_actions_and_reports_the_end_it_reaches(AdStateType from, ActionType action, bool accepted,
        AdStateType to, AdShowResult? reported)
    {
        var f = InterstitialIn(from);
        var space = f.Interstitial;

        Assert.Equal(accepted, space.PerformAction(action));
        // Endings are applied by a task on a later frame; two frames settle every case.
        f.Step();
        // Two frames are 0.1 s, well short of the 2 s before a fetch and the 4 s it takes to load,
        // so no timer can move the state and blur the effect of the action.
        f.Step();

        Assert.Equal(to, space.CurrentState);
        if (reported is { } result)
        {
            // Completions holds the reports of the other spaces too, so a single entry also proves
            // that the rewarded space stayed silent.
            var (_, args) = Assert.Single(f.Completions);
            Assert.Equal((Types.INTERSTITIAL, result), (args.adOfferType, args.showResult));
        }
        else
        {
            Assert.Empty(f.Completions);
        }
    }

    [Fact]
    public void Two_endings_reported_in_one_showing_are_one_completion()
    {
        var f = InterstitialIn(AdStateType.SHOWING);
        var space = f.Interstitial;

        // Both endings arrive in the same frame, before the first has been applied. The first one
        // decides the result: AD_FAILED is reported and the later COMPLETE_AD neither replaces it
        // nor adds a second completion.
        space.PerformAction(ActionType.AD_FAILED);
        space.PerformAction(ActionType.COMPLETE_AD);
        f.Run(1f);

        var (_, args) = Assert.Single(f.Completions);
        Assert.Equal(AdShowResult.AD_FAILED, args.showResult);
        Assert.Equal(AdStateType.NOT_READY, space.CurrentState);
    }

    [Fact]
    public void Every_transition_is_announced_with_the_space()
    {
        var f = new AdvertFixture();
        f.LoadAll();
        // The fixture subscribes before it initialises the features, which is why the NOT_READY
        // announcement made at creation is in the list and the count is 3, not 2.
        var changes = f.SpaceEvents.Where(e => e.Name == GameFeatureEventTypes.Ads.OnAdStateChanged && e.Args.adOfferType == Types.INTERSTITIAL).ToList();
        // Created NOT_READY, then FETCHING and READY.
        Assert.Equal(3, changes.Count);
        // No age is known yet, so the player is treated as a child and the child unit is asked.
        Assert.All(changes, e => Assert.Equal("int-child", e.Args.unitId));
        var loaded = Assert.Single(f.SpaceEvents, e => e.Name == GameFeatureEventTypes.Ads.OnAdLoaded && e.Args.adOfferType == Types.INTERSTITIAL);
        // 2 s until the fetch plus 4 s of loading gives 6 s, with some room for timers that end a
        // frame late.
        Assert.InRange(loaded.At, 5.9f, 6.2f);
    }

    [Fact]
    public void Failed_fetches_retry_after_the_retry_time_and_after_the_longest_wait_once_retries_run_out()
    {
        // The fixture hands this same object to the network, so the test can change the load
        // result later while the fixture is running.
        var tests = new AdTestsConfig();
        tests.GetAdSpaceTestConfig(Types.INTERSTITIAL).TestLoadResult = AdTestsConfig.TestMode.FAIL;
        var f = new AdvertFixture(tests: tests);
        var space = f.Interstitial;
        var fetchStarts = new List<float>();
        var failures = new List<float>();
        var wasFetching = false;
        // Called after every frame and records a start just when FETCHING is newly entered.
        // Without the remembered flag, a fetch of 4 s would be noted about 80 times.
        void Watch()
        {
            bool fetching = space.CurrentState == AdStateType.FETCHING;
            if (fetching && !wasFetching)
                fetchStarts.Add(f.Seconds);
            wasFetching = fetching;
        }
        // 444 s is about 8880 frames. It stops between the sixth fetch at about 442 s and its
        // answer at about 446 s, so that fetch is still open when the load result is switched
        // below.
        for (int i = 0; i < 444 / AdvertFixture.Frame; i++)
        {
            f.Step();
            Watch();
        }
        failures.AddRange(f.Completions.Where(c => c.Args.adOfferType == Types.INTERSTITIAL).Select(c => c.At));

        // First fetch 2 s in, each answer 4 s later; retries 30 s after the 1st to 4th failure,
        // then the longest wait, 300 s, after the 5th.
        // (Each step of the machine may take a frame more than its timer, so the times drift a little.)
        float[] expectedStarts = { 2f, 36f, 70f, 104f, 138f, 442f };
        // A start is the previous start plus 4 s for the answer plus the wait: 2 + 4 + 30 = 36,
        // and for the last one 138 + 4 + 300 = 442.
        Assert.Equal(expectedStarts.Length, fetchStarts.Count);
        for (int i = 0; i < expectedStarts.Length; i++)
            Assert.InRange(fetchStarts[i], expectedStarts[i] - 0.1f, expectedStarts[i] + 0.5f);
        Assert.Equal(5, failures.Count);
        Assert.All(f.Completions, c => Assert.Equal(AdShowResult.AD_FAILED, c.Args.showResult));
        // The count equals the failures so far; the sixth fetch is under way and has not added to
        // it.
        Assert.Equal(5, space.RetryCount);

        // The network comes back: the late fetch fills and the count starts again.
        tests.GetAdSpaceTestConfig(Types.INTERSTITIAL).TestLoadResult = AdTestsConfig.TestMode.SUCCESS;
        f.RunUntil(() => space.CurrentState == AdStateType.READY, 10f, "the late fetch");
        Assert.Equal(0, space.RetryCount);
        Assert.InRange(f.Seconds, 445.9f, 446.6f);
    }

    [Fact]
    public void While_the_game_is_not_ready_for_adverts_the_space_looks_again_every_retry_time_and_never_fetches()
    {
        var f = new AdvertFixture();
        bool ready = false;
        int asked = 0;
        // The callback counts its own calls, which shows how often the space looks, and reads the
        // captured flag, so the test can make the game ready later.
        f.Ads.SetCustomOfferReadyCallback(Types.INTERSTITIAL, () => { asked++; return ready; });
        f.Run(100f);
        Assert.Equal(AdStateType.NOT_READY, f.Interstitial.CurrentState);
        // Looked at 2 s, 32 s, 62 s and 92 s.
        Assert.Equal(4, asked);
        Assert.Null(f.Interstitial.LastPrepareTime);

        // The flag is not noticed until the next look. Four looks end at 92 s, so the fetch begins
        // at about 122 s, 22 s after this change.
        ready = true;
        f.RunUntil(() => f.Interstitial.CurrentState == AdStateType.FETCHING, 31f, "the fetch once the game is ready");
        Assert.InRange(f.Seconds, 121.9f, 122.5f);
    }

    [Fact]
    public void A_fetch_that_never_answers_times_out_without_a_report_and_fetches_again()
    {
        var tests = new AdTestsConfig();
        // A delay of 1000 s keeps the answer far beyond the 30 s limit, so the time-out is what
        // ends the fetch.
        tests.GetAdSpaceTestConfig(Types.INTERSTITIAL).LoadDelay = 1000f;
        var f = new AdvertFixture(tests: tests);
        using var log = Log.Capture();
        f.RunUntil(() => f.Interstitial.CurrentState == AdStateType.FETCHING, 5f, "fetching");
        f.RunUntil(() => f.Interstitial.CurrentState == AdStateType.NOT_READY, 31f, "the time-out");

        // The fetch starts at 2 s and is given up 30 s later, at 32 s. This is not counted as a
        // failed load: RetryCount stays 0 and the next fetch follows after 2 s, not after the 30 s
        // retry time.
        Assert.InRange(f.Seconds, 31.9f, 32.2f);
        Assert.DoesNotContain(f.Completions, c => c.Args.adOfferType == Types.INTERSTITIAL);
        Assert.Equal(0, f.Interstitial.RetryCount);
        // The check looks for a fragment, so the ending "placement int" also matches a longer unit
        // id such as "int-child".
        Assert.Contains("Adverts: state FETCHING timed out (30sec) for Admob INTERSTITIAL placement int", log.AllText());
        f.RunUntil(() => f.Interstitial.CurrentState == AdStateType.FETCHING, 2.2f, "the next fetch 2 s later");
    }

    [Fact]
    public void An_advert_on_screen_does_not_time_out_however_long_it_stays()
    {
        var f = InterstitialIn(AdStateType.SHOWING);
        // 200 s is far longer than the 30 s after which a fetch is given up, so a time-out applied
        // to SHOWING would be seen here.
        f.Run(200f);

        Assert.Equal(AdStateType.SHOWING, f.Interstitial.CurrentState);
        Assert.Empty(f.Completions);
        Assert.True(f.Sound.IsMuted);

        Assert.True(f.Network.Current!.Close());
        f.Run(0.5f);
        var (_, args) = Assert.Single(f.Completions);
        Assert.Equal(AdShowResult.AD_COMPLETED, args.showResult);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_mute_before_the_advert_comes_back_when_it_ends(bool mutedBefore)
    {
        var f = InterstitialIn(AdStateType.READY);
        // Set before SHOW_AD, because the advert mutes the sound itself and the value from before
        // the show is the one that must return. The case that starts muted catches code that
        // simply unmutes at the end.
        f.Sound.IsMuted = mutedBefore;
        f.Interstitial.PerformAction(ActionType.SHOW_AD);
        f.RunUntil(() => f.Interstitial.CurrentState == AdStateType.SHOWING, 5f, "showing");
        Assert.True(f.Sound.IsMuted);

        // The result of Close is not checked below, so the test first waits until the advert may
        // be closed.
        f.RunUntil(() => f.Network.Current!.CanClose, 10f, "closable");
        f.Network.Current!.Close();
        f.RunUntil(() => f.Interstitial.CurrentState == AdStateType.NOT_READY, 5f, "closed");
        Assert.Equal(mutedBefore, f.Sound.IsMuted);
    }

    [Fact]
    public void An_interstitial_no_longer_loaded_is_not_shown_and_reports_a_failure()
    {
        var f = InterstitialIn(AdStateType.READY);
        var space = (AdSpaceInterstialAdMob)f.Interstitial;
        // Destroys the advert without telling the space, which therefore stays READY. SHOW_AD is
        // still accepted from that state, and the loss comes out as a failure on a later frame.
        space.Advert!.Destroy();
        using var log = Log.Capture();

        // The feature sees it is not valid any more.
        Assert.False(f.Ads.IsReadyToShow(Types.INTERSTITIAL));
        Assert.True(space.PerformAction(ActionType.SHOW_AD));
        f.Run(0.2f);

        var (_, args) = Assert.Single(f.Completions);
        Assert.Equal(AdShowResult.AD_FAILED, args.showResult);
        Assert.Null(space.Advert);
        Assert.Contains("Show called for INTERSTITIAL but it is no longer loaded", log.AllText());
    }

    [Fact]
    public void One_fetch_sends_one_load_request_for_each_kind_of_advert()
    {
        var settings = AdvertFixture.SettingsWith(AdvertFixture.BannerConfig);
        var f = new AdvertFixture(settings);
        // Stops at the first frame in which all three spaces are READY, so a second request from
        // any of them would push the count above 3.
        f.RunUntil(() => f.Ads.GetRegisteredAdSpaces().All(s => s.CurrentState == AdStateType.READY), 10f, "every space loaded");

        Assert.Equal(3, f.Ads.GetRegisteredAdSpaces().Count);
        Assert.Equal(3, f.Network.Requests.Count);
    }

    [Fact]
    public void A_banner_counts_as_complete_as_it_shows_and_a_position_of_none_stands_at_the_bottom()
    {
        var settings = AdvertFixture.SettingsWith(AdvertFixture.BannerConfig, """{ "id": "banner", "adType": 2, "placementSlots": ["home"] }""");
        var f = new AdvertFixture(settings);
        var banner = f.Space(Types.BANNER);
        f.RunUntil(() => banner.CurrentState == AdStateType.READY, 10f, "banner loaded");

        // Goes through the feature, as opposed to PerformAction on the space. The space is back in
        // NOT_READY within 0.2 s although the banner is still on screen, so its state does not
        // tell whether a banner is visible.
        f.Ads.ShowAd(Types.BANNER);
        f.Run(0.2f);

        Assert.Equal(AdPosition.Bottom, f.Network.Banner!.Position);
        Assert.Equal(f.Network.AdaptiveBannerSize(), f.Network.Banner.Size);
        var (_, args) = Assert.Single(f.Completions, c => c.Args.adOfferType == Types.BANNER);
        Assert.Equal(AdShowResult.AD_COMPLETED, args.showResult);
        Assert.Equal(AdStateType.NOT_READY, banner.CurrentState);
        // It stays up until the next fetch makes a new one.
        f.RunUntil(() => banner.CurrentState == AdStateType.FETCHING, 3f, "the next banner fetch");
        // The old banner is gone as soon as FETCHING begins, before its successor has loaded.
        Assert.Null(f.Network.Banner);
    }

    /// <summary>
    /// C# lets any integer be cast to an enum, so the last two rows pass 7 and -1 to show that such
    /// values end at Bottom and do not throw.
    /// </summary>
    [Theory]
    [InlineData(AdPosition.Top, AdPosition.Top)]
    [InlineData(AdPosition.BottomRight, AdPosition.BottomRight)]
    [InlineData(AdPosition.Center, AdPosition.Center)]
    [InlineData(AdPosition.None, AdPosition.Bottom)]
    [InlineData((AdPosition)7, AdPosition.Bottom)]
    [InlineData((AdPosition)(-1), AdPosition.Bottom)]
    public void Banner_positions_map_one_to_one_and_anything_else_stands_at_the_bottom(AdPosition given, AdPosition shown) =>
        Assert.Equal(shown, AdSpaceBannerAdMob.ScreenPosition(given));
}
