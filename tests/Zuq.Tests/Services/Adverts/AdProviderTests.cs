/*
 * Tests the advert provider from end to end on a simulated network, with AdvertFixture supplying
 * the provider, its settings, the consent state and the clock. A test usually calls LoadAll so
 * that the interstitial and rewarded spaces are READY, shows an advert, has it closed by
 * PlayTheAdvert or by its own call to Close, and reads the outcome from a callback or from the
 * fixture's Completions. The offer sequences are enumerators, so they advance only while
 * RunSequence or MoveNext drives them. The rest covers readiness, reward timing, consent tags,
 * paid impressions and a reload of the settings.
 */
using Quibly.Engine;
using ZUQ;
using ZUQ.AdInfo;
using static ZUQ.AdSpace;
using Types = ZUQ.AdOfferTimingConfig.AdOfferTypes;

namespace Zuq.Tests.Services.Adverts;

public sealed class AdProviderTests
{
    // An adult outside the GDPR region who has answered everything: no question is due.
    const string Adult = """{ "age": 30, "tracking": 1, "targettedAds": 1, "specialRegions": 1 }""";
    // An adult in the GDPR region who has not answered the targeted-ads question.
    const string AdultGdprUnanswered = """{ "age": 30, "tracking": 1, "targettedAds": 0, "specialRegions": 2 }""";

    public enum Answer { None, Yes, No }

    /// <summary>How the post-run sequence ends, by what is due and what the player answers.</summary>
    public static readonly TheoryData<string, Answer, Types, AdShowResult, bool, bool> PostRunCases = new()
    {
        // placement, offer answer, reported type, result, offer asked, slot pushed on show
        { "nowhere", Answer.None, Types.NO_OFFER, AdShowResult.NO_AD_AVAILABLE, false, false },
        { "postRun", Answer.None, Types.INTERSTITIAL, AdShowResult.AD_COMPLETED, false, false },
        { "revive", Answer.No, Types.REWARDED, AdShowResult.OFFER_REFUSED, true, true },
        { "revive", Answer.Yes, Types.REWARDED, AdShowResult.AD_COMPLETED, true, true },
    };

    [Theory]
    [MemberData(nameof(PostRunCases))]
    public void The_post_run_sequence_answers_once_with_how_it_ended(string placement, Answer answer, Types type, AdShowResult result,
        bool offerAsked, bool pushedOnShow)
    {
        var f = new AdvertFixture(consentState: Adult);
        f.LoadAll();
        var answers = new List<AdOfferArgs>();
        int asked = 0;
        var reward = f.Ads.Settings.Offers.GetSlot("reward")!;
        // Kept for comparison, because putting the offer to the player pushes this slot back
        // whatever the answer: the refused "revive" row expects a later due time too.
        var dueBefore = reward.nextTrigger;

        // The offer callback replies on the spot. The last argument, which would ask a consent
        // question, can be null because the Adult state leaves none to ask.
        f.RunSequence(f.Ads.TryShowAdSlot(placement, (_, _, args) => answers.Add((AdOfferArgs)args),
            reply => { asked++; reply(answer == Answer.Yes ? DialogResult.YES : DialogResult.NO); }, null),
            eachFrame: () => PlayTheAdvert(f));

        var only = Assert.Single(answers);
        Assert.Equal((type, result), (only.adOfferType, only.showResult));
        Assert.Equal(offerAsked ? 1 : 0, asked);
        Assert.Equal(pushedOnShow, reward.nextTrigger > dueBefore);
        // An advert was shown only when it was asked for and not refused.
        bool shown = result == AdShowResult.AD_COMPLETED;
        // Showing uses up the loaded advert and leaves its space NOT_READY, while an untouched
        // space stays READY. NO_OFFER has no space of its own, so the interstitial is checked in
        // its place.
        Assert.Equal(shown ? AdStateType.NOT_READY : AdStateType.READY, f.Space(type == Types.NO_OFFER ? Types.INTERSTITIAL : type).CurrentState);
    }

    // The player watches to the end and closes.
    static void PlayTheAdvert(AdvertFixture f)
    {
        // Current is null while nothing is on the screen. Waiting for Finished matters, since a
        // rewarded advert closed too early ends as AD_FAILED.
        var shown = f.Network.Current;
        if (shown != null && shown.Phase == SimulatedAdPhase.Finished)
            shown.Close();
    }

    [Fact]
    public void A_consent_question_that_is_due_is_waited_for_before_the_advert()
    {
        var f = new AdvertFixture(consentState: AdultGdprUnanswered);
        f.LoadAll();
        Action<DialogResult>? pending = null;
        var sequence = f.Ads.TryShowAdSlot("postRun", null, null, reply => pending = reply);

        for (int i = 0; i < 20; i++)
        {
            // MoveNext staying true means the sequence is still waiting, and the READY state below
            // means it has not begun to show the advert.
            Assert.True(sequence.MoveNext());
            f.Step();
        }
        Assert.NotNull(pending);
        Assert.Equal(AdStateType.READY, f.Interstitial.CurrentState);

        // Refusing consent ends the question, not the sequence: the advert is still shown and
        // completes.
        pending!(DialogResult.NO);
        f.RunSequence(sequence, eachFrame: () => PlayTheAdvert(f));
        Assert.Equal(AdShowResult.AD_COMPLETED, Assert.Single(f.Completions).Args.showResult);
    }

    [Fact]
    public void An_offer_slot_shown_and_completed_applies_its_accept_push_backs()
    {
        var f = new AdvertFixture(consentState: Adult);
        f.LoadAll();
        var inter = f.Ads.Settings.Offers.GetSlot("inter")!;
        var slot = f.Ads.GetNextReadyAdOffer("revive", AdOfferTimingConfig.AdSelectionType.MOST_OVERDUE);
        Assert.Equal("reward", slot?.Id);
        bool? completed = null;

        f.RunSequence(f.Ads.CoShowAdOffer(slot, ok => completed = ok), eachFrame: () => PlayTheAdvert(f));

        Assert.True(completed);
        // The rewarded slot's accept rule holds the interstitial back 200 s.
        Assert.InRange((inter.nextTrigger - f.Clock.Now).TotalSeconds, 199.0, 200.0);
        // The range above leaves up to a second for the clock to run on after the rule was
        // applied. With the interstitial slot held back, nothing is due for postRun.
        Assert.Null(f.Ads.GetNextAdOffer("postRun", AdOfferTimingConfig.AdSelectionType.FIRST_IN_LIST));
    }

    [Fact]
    public void A_show_answers_only_an_outcome_of_its_own_type()
    {
        var f = new AdvertFixture(consentState: Adult);
        f.LoadAll();
        var heard = new List<AdOfferArgs>();

        f.Ads.ShowAd(Types.REWARDED, (_, _, args) => heard.Add((AdOfferArgs)args));
        // Two seconds of running put the foreign outcomes below in the middle of the show.
        f.Run(2f);
        // Another space's failure while the rewarded advert plays is not its answer.
        f.Ads.TriggerAdCompleteEvent(Types.INTERSTITIAL, AdShowResult.AD_FAILED);
        f.Ads.TriggerAdCompleteEvent(Types.BANNER, AdShowResult.AD_COMPLETED);
        Assert.Empty(heard);

        f.RunUntil(() => f.Network.Current?.Phase == SimulatedAdPhase.Finished, 20f, "the end of the advert");
        f.Network.Current!.Close();
        f.RunUntil(() => f.Rewarded.CurrentState == AdStateType.NOT_READY, 3f, "the close");
        // The callback has had its answer by now. A second outcome of the right type must not
        // reach it, or Single would find two entries.
        f.Ads.TriggerAdCompleteEvent(Types.REWARDED, AdShowResult.AD_FAILED);

        var only = Assert.Single(heard);
        Assert.Equal((Types.REWARDED, AdShowResult.AD_COMPLETED), (only.adOfferType, only.showResult));
    }

    [Fact]
    public void A_show_of_a_type_the_game_does_not_allow_fails_at_once_and_leaves_no_listener()
    {
        var f = new AdvertFixture(consentState: Adult);
        f.LoadAll();
        f.Ads.SetCustomOfferReadyCallback(Types.REWARDED, () => false);
        var heard = new List<AdOfferArgs>();

        // Without a callback the refused show leaves nothing in Completions. With one, the caller
        // is told AD_FAILED directly, and the completion sent afterwards would add a second entry
        // if a listener had been left behind.
        f.Ads.ShowAd(Types.REWARDED);
        Assert.Empty(f.Completions);
        f.Ads.ShowAd(Types.REWARDED, (_, _, args) => heard.Add((AdOfferArgs)args));
        f.Ads.TriggerAdCompleteEvent(Types.REWARDED, AdShowResult.AD_COMPLETED);

        var only = Assert.Single(heard);
        Assert.Equal((Types.REWARDED, AdShowResult.AD_FAILED), (only.adOfferType, only.showResult));
        Assert.Equal(AdStateType.READY, f.Rewarded.CurrentState);
    }

    public static readonly TheoryData<Types, bool, bool, bool> ReadinessCases = new()
    {
        // type, has slot of the type, the game allows, expected ready (both spaces loaded)
        { Types.INTERSTITIAL, true, true, true },
        { Types.INTERSTITIAL, true, false, false },
        { Types.REWARDED, true, true, true },
        { Types.REWARDED, false, true, false },
    };

    [Theory]
    [MemberData(nameof(ReadinessCases))]
    public void An_advert_is_ready_with_a_slot_of_its_type_the_game_allowing_it_and_a_loaded_space(Types type, bool slot, bool allowed, bool ready)
    {
        // Turning the rewarded slot's type from 1 to 0 leaves no slot of that type, while the
        // rewarded space still exists and loads. The expected false therefore comes from the
        // missing slot and not from an unloaded advert.
        var settings = slot ? AdvertFixture.Settings : AdvertFixture.Settings.Replace("\"adType\": 1,", "\"adType\": 0,");
        var f = new AdvertFixture(settings, consentState: Adult);
        f.RunUntil(() => f.Space(type).CurrentState == AdStateType.READY, 10f, "loaded");
        f.Ads.SetCustomOfferReadyCallback(type, () => allowed);

        Assert.Equal(slot && allowed, f.Ads.IsOfferTypeEnabled(type));
        Assert.Equal(ready, f.Ads.IsReadyToShow(type));
    }

    /// <summary>The rewarded advert's end by when the player closes it (seconds after it opened).</summary>
    public static readonly TheoryData<float?, AdShowResult, bool, float> RewardedTimeline = new()
    {
        // close at (null: watched to the end, closed a second later), result, forced reward, reported about (s after opening)
        { null, AdShowResult.AD_COMPLETED, false, 16f },
        { 4f, AdShowResult.AD_FAILED, false, 6f },
        { 9f, AdShowResult.AD_COMPLETED, true, 11f },
        { 12f, AdShowResult.AD_COMPLETED, true, 14f },
    };

    [Theory]
    [MemberData(nameof(RewardedTimeline))]
    public void A_rewarded_advert_rewards_when_watched_and_after_the_anti_stingy_time(float? closeAt, AdShowResult result, bool forced, float reportedAt)
    {
        var f = new AdvertFixture(consentState: Adult);
        f.LoadAll();
        f.Ads.ShowAd(Types.REWARDED);
        f.RunUntil(() => f.Rewarded.CurrentState == AdStateType.SHOWING, 3f, "opened");
        float opened = f.Seconds;
        float close = closeAt ?? 16f;
        f.RunUntil(() => f.Seconds - opened >= close, 20f, "the close");
        Assert.True(f.Network.Current!.Close());
        f.RunUntil(() => f.Completions.Count > 0, 5f, "the end");

        var (at, args) = Assert.Single(f.Completions);
        Assert.Equal(result, args.showResult);
        // An advert watched to the end is reported as soon as it is closed, at 16 s. After an
        // early close the report comes about 2 s later: 4 gives 6, 9 gives 11, 12 gives 14. Of
        // these, the close at 4 s fails, while those at 9 and 12 s are rewarded and announced by
        // OnForceRewardGiven.
        Assert.InRange(at - opened, reportedAt - 0.2f, reportedAt + 0.3f);
        Assert.Equal(forced, f.SpaceEvents.Any(e => e.Name == GameFeatureEventTypes.Ads.OnForceRewardGiven));
    }

    [Theory]
    [InlineData(AdTestsConfig.TestMode.FAIL)]
    [InlineData(AdTestsConfig.TestMode.SUCCESS)]
    public void A_rewarded_advert_that_never_opens_grants_nothing(AdTestsConfig.TestMode open)
    {
        var tests = new AdTestsConfig();
        var rewarded = tests.GetAdSpaceTestConfig(Types.REWARDED);
        rewarded.TestOpenResult = open;
        // Succeeding but far too slow: the opening state gives up after 30 s.
        rewarded.ShowDelay = open == AdTestsConfig.TestMode.SUCCESS ? 100f : 1f;
        var f = new AdvertFixture(tests: tests, consentState: Adult);
        f.LoadAll();
        bool? rewardedOk = null;

        f.Ads.ShowAd(Types.REWARDED, ok => rewardedOk = ok);
        // The limit must stay above the 30 s the opening state waits; otherwise the SUCCESS row
        // would run out of time here before the provider gives up.
        f.RunUntil(() => rewardedOk != null, 40f, "the end");

        Assert.False(rewardedOk);
        Assert.Equal(AdShowResult.AD_FAILED, Assert.Single(f.Completions).Args.showResult);
        Assert.DoesNotContain(f.SpaceEvents, e => e.Name == GameFeatureEventTypes.Ads.OnForceRewardGiven);
    }

    /// <summary>The request tags by who the player is: (age, region, targeted adverts answer).</summary>
    public static readonly TheoryData<int, int, int, bool, bool, bool> TagCases = new()
    {
        // age, region (1 global, 2 GDPR), targeted adverts (1 yes, 2 no), under-age tag, child-directed tag, npa
        { 10, 2, 1, true, false, true },
        { 10, 1, 1, false, true, true },
        { 14, 2, 1, true, false, true },
        { 14, 1, 1, false, false, false },
        { 30, 2, 1, false, false, false },
        { 30, 2, 2, false, false, true },
        { 30, 1, 2, false, false, true },
    };

    [Theory]
    [MemberData(nameof(TagCases))]
    public void Requests_are_tagged_by_age_region_and_consent(int age, int region, int targeted, bool underAge, bool childDirected, bool npa)
    {
        var f = new AdvertFixture(consentState: "{ \"age\": " + age + ", \"tracking\": 1, \"targettedAds\": " + targeted + ", \"specialRegions\": " + region + " }");
        f.LoadAll();

        // In the GDPR region ages 10 and 14 both get the under-age tag; elsewhere 10 gets the
        // child-directed tag and 14 gets none. Either tag forces npa even when the player agreed
        // to targeted adverts, and without a tag npa follows the answer: 14 in region 1 with
        // answer 1 gives false.
        Assert.Equal((underAge, childDirected),
            (f.Network.RequestConfiguration.tagForUnderAgeOfConsent, f.Network.RequestConfiguration.tagForChildDirectedTreatment));
        Assert.Equal(2, f.Network.Requests.Count);
        // A request without the "npa" key counts as false, the same as one with another value.
        Assert.All(f.Network.Requests, r => Assert.Equal(npa, r.extras.TryGetValue("npa", out var v) && v == "1"));
        // The child units serve children.
        Assert.Equal(underAge || childDirected ? "int-child" : "int", f.Interstitial.UnitId);
    }

    [Fact]
    public void An_age_change_retags_the_next_requests_and_consent_reaches_every_mediation_network()
    {
        var f = new AdvertFixture(consentState: Adult);
        f.Consent.SetAge(8);
        // The stored age is changed before the broadcast, so the consent object and the event
        // agree on 8. The configuration must change at once, without waiting for another load.
        f.Manager.BroadcastGameFeatureEvent(GameFeatureEventTypes.Consent.OnAgeChanged, null, new AgeEventArgs { age = 8 });
        Assert.True(f.Network.RequestConfiguration.tagForChildDirectedTreatment);

        f.Manager.BroadcastGameFeatureEvent(GameFeatureEventTypes.Consent.OnTargettedAdsConsentChanged, null, new BoolEventArgs { value = true });
        Assert.True(f.Network.Consent[AdProviderAdMob.MEDIATION_FIRST]);
        Assert.True(f.Network.Consent[AdProviderAdMob.MEDIATION_SECOND]);
        Assert.True(f.Network.ConsentMetadata["gdpr.consent"]);
        Assert.True(f.Network.ConsentMetadata["privacy.consent"]);
    }

    [Fact]
    public void A_paid_impression_is_broadcast_with_its_value_currency_precision_and_network_in_order()
    {
        var f = new AdvertFixture(consentState: Adult);
        var paid = new List<CustomAnalyticsEventArgs>();
        f.Manager.ListenForGameFeatureEvent("paid_ad_impression", (_, _, args) => paid.Add((CustomAnalyticsEventArgs)args));
        f.LoadAll();
        f.Ads.ShowAd(Types.INTERSTITIAL);
        f.RunUntil(() => f.Interstitial.CurrentState == AdStateType.SHOWING, 3f, "opened");
        // A paid event without a value must broadcast nothing, so Single below accepts only the
        // one from the advert shown.
        f.Ads.HandleAdPaidEvent("none", null);

        var parameters = Assert.Single(paid).parameters;
        Assert.Equal(new[] { "valuemicros", "currency", "precision", "network" }, parameters.Keys);
        // The value is boxed, and the cast on the next line throws for anything but a long, an int
        // included.
        Assert.IsType<long>(parameters["valuemicros"]);
        Assert.InRange((long)parameters["valuemicros"], 1500L, 4500L);
        Assert.Equal("USD", parameters["currency"]);
        Assert.Equal(SimulatedAdNetwork.ADAPTER_CLASS_NAME, parameters["network"]);
    }

    [Fact]
    public void New_settings_close_the_old_spaces_before_new_ones_take_their_place()
    {
        var f = new AdvertFixture(consentState: Adult);
        f.LoadAll();
        var oldInterstitial = (AdSpaceInterstialAdMob)f.Interstitial;
        var oldAdvert = oldInterstitial.Advert!;
        f.Ads.ShowAd(Types.INTERSTITIAL);
        f.RunUntil(() => oldInterstitial.CurrentState == AdStateType.SHOWING, 3f, "opened");
        Assert.True(f.Sound.IsMuted);

        // The quotes are part of the search text, so "int" becomes "int2" while "int-child" is
        // left as it is.
        var fresh = Records.FromJson<AdMobConfig>(AdvertFixture.Settings.Replace("\"int\"", "\"int2\""), out _)!;
        f.Manager.OnSettingsReloaded(fresh);

        // The reload arrives while the advert is on the screen, so the old space has to close it
        // and give the sound back, or the game would stay muted with nobody left to unmute it.
        Assert.Equal(AdStateType.NONE, oldInterstitial.CurrentState);
        Assert.False(oldAdvert.IsShowing);
        Assert.Null(f.Network.Current);
        Assert.False(f.Sound.IsMuted);
        Assert.NotSame(oldInterstitial, f.Interstitial);
        // Drops whatever the forced close reported, so the empty list below speaks only for the
        // loading of the new spaces.
        f.Completions.Clear();
        f.LoadAll();
        Assert.Equal("int2", f.Interstitial.UnitId);
        Assert.Empty(f.Completions);
        // The old space no longer acts on anything.
        Assert.False(oldInterstitial.PerformAction(ActionType.PREPARE_AD));
    }
}
