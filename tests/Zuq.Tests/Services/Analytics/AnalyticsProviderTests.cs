/*
 * Checks the analytics provider together with the consent feature, using AnalyticsFixture and its
 * backend that records each call as text. Tests of the start build the fixture and complete the
 * service start themselves; most others take a started fixture whose records have been cleared, so
 * they see only what they cause. Events reach the provider by direct calls or by broadcasts
 * through the feature manager, and the recorded lines are compared in full, so an extra call fails
 * a test as surely as a missing one. The recorder does no filtering of its own, which means an
 * empty record proves that the provider held the event back. The remaining tests cover lifetime
 * value marks, parameter conversion and the settings.
 */
using Quibly.Engine;
using ZUQ;
using ZUQ.AdInfo;
using static ZUQ.AdOfferTimingConfig;

namespace Zuq.Tests.Services.Analytics;

public class AnalyticsProviderTests
{
    // ---- the start and consent ----

    [Theory]
    [InlineData(true, "on/init")]
    [InlineData(false, "off/init")]
    public void Start_sets_collection_from_consent_then_user_properties_then_reports(bool trackingAllowed, string report)
    {
        var fixture = new AnalyticsFixture(trackingAllowed);
        // An event logged before the start is dropped, not queued: it is absent from the exact
        // call list below.
        fixture.Analytics!.LogEvent("before_start");
        Assert.Empty(fixture.Backend.Calls);
        Assert.Empty(fixture.Enabled);

        fixture.Start();

        // Collection is set first, so the backend knows whether it may write before it gets a
        // property. The properties are passed on even with tracking off, and the versions 7 and 3
        // come from the fixture's current version and the saved first played version.
        Assert.Equal(new[]
        {
            "collection " + (trackingAllowed ? "on" : "off"),
            "property VelkoVersion=7",
            "property VelkoVersionFirst=3",
            "property IsTester=0",
        }, fixture.Backend.Calls);
        Assert.Equal(new[] { report }, fixture.Enabled);
        fixture.Analytics.LogEvent("after_start");
        Assert.Equal(trackingAllowed ? new[] { "after_start" } : Array.Empty<string>(), fixture.Backend.Events);
    }

    [Fact]
    public void Tracking_changes_switch_collection_report_and_gate_events()
    {
        var fixture = AnalyticsFixture.Started();
        var analytics = fixture.Analytics!;

        // Withdrawing consent must close each route to the backend: plain events, events with
        // parameters, adverts and currency changes are all tried while it is off.
        fixture.Consent.SetConsentServerConnect(ConsentFeature.ConsentStateType.NO);
        analytics.LogEvent("while_off");
        analytics.LogEvent("while_off", new[] { AnalyticsParameter.Integer("n", 1) });
        analytics.HandleAdEvent(GameFeatureEventTypes.Ads.OnAdLoaded, null, new AdSpaceArgs { adOfferType = AdOfferTypes.REWARDED, unitId = "rew" });
        analytics.LogModifyCurrency("COIN", 5, "");
        Assert.False(analytics.CanSendEvents());

        fixture.Consent.SetConsentServerConnect(ConsentFeature.ConsentStateType.YES);
        analytics.LogEvent("back_on");

        Assert.Equal(new[] { "off/change", "on/change" }, fixture.Enabled);
        // Switching back on sends only the collection call; the user properties are not sent a
        // second time.
        Assert.Equal(new[] { "collection off", "collection on", "event back_on" }, fixture.Backend.Calls);
    }

    [Theory]
    [InlineData(ServiceDependencyStatus.UnavailableMissing)]
    [InlineData(ServiceDependencyStatus.UnavailablePermission)]
    public void A_failed_service_start_leaves_analytics_silent(ServiceDependencyStatus status)
    {
        // Opened before the fixture so that the start's error line is captured.
        using var log = Log.Capture();
        var fixture = new AnalyticsFixture();
        fixture.Start(status);

        var analytics = fixture.Analytics!;
        analytics.LogEvent("x");
        analytics.SetUserProperty("p", "v");
        // Consent is taken away and given back to show that a change cannot revive a failed start:
        // collection is not touched, nothing is reported, and CanSendEvents stays false although
        // tracking is allowed again.
        fixture.Consent.SetConsentServerConnect(ConsentFeature.ConsentStateType.NO);
        fixture.Consent.SetConsentServerConnect(ConsentFeature.ConsentStateType.YES);
        fixture.Manager.BroadcastGameFeatureEvent(AnalyticsEventTypes.EVENT_SCREEN_OPENED, null, "home");

        Assert.Empty(fixture.Backend.Calls);
        Assert.Empty(fixture.Enabled);
        Assert.False(analytics.CanSendEvents());
        Assert.Contains("Firebase Common - Init Failed with code " + status, log.Errors);
    }

    [Fact]
    public void A_tracking_change_before_the_start_is_read_by_the_start()
    {
        var fixture = new AnalyticsFixture(trackingAllowed: true);
        // Before the start a consent change is neither passed to the backend nor reported. The
        // start then reads consent as it stands, so the one report is "off/init" and no
        // "off/change" precedes it.
        fixture.Consent.SetConsentServerConnect(ConsentFeature.ConsentStateType.NO);
        Assert.Empty(fixture.Enabled);

        fixture.Start();

        Assert.Equal(new[] { "off/init" }, fixture.Enabled);
        Assert.Equal("collection off", fixture.Backend.Calls[0]);
    }

    [Fact]
    public void The_tracking_query_overrules_consent()
    {
        // The fixture runs setUp before the manager's Init, so the query is registered by the time
        // the feature looks for it. Its false wins over the saved consent, which allows tracking.
        var fixture = new AnalyticsFixture(trackingAllowed: true,
            setUp: manager => manager.RegisterCustomGameQuery(AnalyticsFeature.QUERY_IS_TRACKING_ALLOWED, _ => false));
        fixture.Start();

        Assert.Equal(new[] { "off/init" }, fixture.Enabled);
        Assert.False(fixture.Analytics!.CanSendEvents());
    }

    [Fact]
    public void Without_a_save_key_the_feature_is_not_registered()
    {
        // An empty save key keeps the feature out of the manager, so there is no service start to
        // complete here.
        var fixture = new AnalyticsFixture(config: """{ "saveKey": "" }""");
        Assert.Null(fixture.Manager.GetFeature<AnalyticsFeature>());
    }

    // ---- events heard ----

    [Fact]
    public void Framework_events_become_analytics_events_until_shutdown()
    {
        var fixture = AnalyticsFixture.Started();
        var manager = fixture.Manager;

        // Raised once while the provider listens and once after shutdown, so both halves of the
        // test use the very same events.
        void RaiseAll()
        {
            manager.BroadcastGameFeatureEvent(GameFeatureEventTypes.Ads.OnAdComplete, null, new AdOfferArgs { adOfferType = AdOfferTypes.INTERSTITIAL, showResult = AdShowResult.OFFER_REFUSED });
            manager.BroadcastGameFeatureEvent(AnalyticsEventTypes.TARGETTED_ADS_ACCEPT, null);
            manager.BroadcastGameFeatureEvent(AnalyticsEventTypes.EVENT_ONBOARD_STEP_COMPLETE, null, "intro");
            manager.BroadcastGameFeatureEvent(AnalyticsEventTypes.EVENT_SCREEN_OPENED, null, "shop");
            manager.BroadcastGameFeatureEvent("custom_one", null, new CustomAnalyticsEventArgs(new Dictionary<string, object> { ["level"] = 4, ["mode"] = AdShowResult.AD_FAILED }));
            // "custom_two" is not among the customEventNames of the fixture's settings, so nobody
            // listens for it and it leaves no line.
            manager.BroadcastGameFeatureEvent("custom_two", null);
        }

        RaiseAll();
        Assert.Equal(new[]
        {
            "ad_complete ad_format=INTERSTITIAL result=OFFER_REFUSED",
            "ad_target_accept",
            "onb_intro",
            "screen_opened_shop",
            "custom_one level=4 mode=AD_FAILED",
        }, fixture.Backend.Events);

        fixture.Backend.Clear();
        manager.Shutdown();
        RaiseAll();
        fixture.Consent.SetConsentServerConnect(ConsentFeature.ConsentStateType.NO);
        // "shutdown" is the only call left: neither the repeated broadcasts nor the consent
        // change, which would otherwise record "collection off", gets through.
        Assert.Equal(new[] { "shutdown" }, fixture.Backend.Calls);
        Assert.Empty(fixture.Enabled);
    }

    [Fact]
    public void Custom_event_listening_adds_each_name_once_and_stops()
    {
        var fixture = AnalyticsFixture.Started();
        var analytics = fixture.Analytics!;
        // "custom_one" is already listened for through the settings and "extra" is given twice. A
        // second subscription would show up as a doubled event in the final list.
        analytics.ListenForCustomEvents(new[] { "extra", "extra", "custom_one" });
        fixture.Manager.BroadcastGameFeatureEvent("extra", null);
        fixture.Manager.BroadcastGameFeatureEvent("custom_one", null);

        analytics.StopListeningForCustomEvent("extra");
        fixture.Manager.BroadcastGameFeatureEvent("extra", null);
        // Stops the remaining names as well, including "custom_one", which came from the settings
        // and not from the call above.
        analytics.StopListeningForCustomEvents();
        fixture.Manager.BroadcastGameFeatureEvent("custom_one", null);

        Assert.Equal(new[] { "extra", "custom_one" }, fixture.Backend.Events);
    }

    // ---- adverts ----

    public static TheoryData<string, GameFeatureArgs, string?> AdEvents => new()
    {
        { GameFeatureEventTypes.Ads.OnAdLoaded, new AdSpaceArgs { adOfferType = AdOfferTypes.REWARDED, unitId = "rew" }, "ad_load ad_format=REWARDED ad_unit_name=rew" },
        { GameFeatureEventTypes.Ads.OnAdShown, new AdSpaceArgs { adOfferType = AdOfferTypes.BANNER, unitId = "ban" }, "ad_shown ad_format=BANNER ad_unit_name=ban" },
        { GameFeatureEventTypes.Ads.OnAdComplete, new AdOfferArgs { adOfferType = AdOfferTypes.REWARDED, showResult = AdShowResult.AD_COMPLETED }, "ad_complete ad_format=REWARDED result=AD_COMPLETED" },
        { GameFeatureEventTypes.Ads.OnAdComplete, new AdSpaceArgs { adOfferType = AdOfferTypes.INTERSTITIAL, unitId = "int" }, "ad_complete ad_format=INTERSTITIAL ad_unit_name=int" },
        { GameFeatureEventTypes.Ads.OnAdComplete, new BoolEventArgs { value = true }, null },
        { GameFeatureEventTypes.Ads.OnAdStateChanged, new AdSpaceArgs { adOfferType = AdOfferTypes.REWARDED, unitId = "rew" }, null },
    };

    /// <summary>
    /// A null expectation means no event. For OnAdComplete the type of the arguments decides:
    /// AdOfferArgs gives the result, AdSpaceArgs gives the unit name, and BoolEventArgs gives
    /// nothing. OnAdStateChanged has no analytics event even with usable arguments.
    /// </summary>
    [Theory]
    [MemberData(nameof(AdEvents))]
    public void Advert_events_map_to_analytics_events(string eventName, GameFeatureArgs args, string? expected)
    {
        var fixture = AnalyticsFixture.Started();
        fixture.Analytics!.HandleAdEvent(eventName, null, args);
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, fixture.Backend.Events);
    }

    /// <summary>
    /// Earnings have a handler of their own, so OnAdPaid sent through this one is refused with an
    /// error line instead of being logged without its value.
    /// </summary>
    [Fact]
    public void An_earnings_event_through_the_advert_handler_is_an_error_and_no_event()
    {
        using var log = Log.Capture();
        var fixture = AnalyticsFixture.Started();
        fixture.Analytics!.HandleAdEvent(GameFeatureEventTypes.Ads.OnAdPaid, null, new AdSpaceArgs { adOfferType = AdOfferTypes.REWARDED });
        Assert.Empty(fixture.Backend.Events);
        Assert.Equal(new[] { "This event should be using HandleAdEarningsEvent" }, log.Errors);
    }

    // ---- lifetime value ----

    public static TheoryData<float, float, string> Crossings => new()
    {
        { 0f, 0.02f, "a" },
        { 0.02f, 0.06f, "b c" },
        { 0f, 0.06f, "a b c" },
        { 0f, 0.01f, "a" },
        { 0.01f, 0.04f, "" },
        { 0.05f, 1f, "" },
        { 0.04f, 0.04f, "" },
    };

    /// <summary>
    /// A mark counts as passed when prev &lt; val &lt;= curr. From 0 to 0.01 names "a" because the
    /// upper end is included; from 0.01 to 0.04 names nothing because the lower end is not, so a
    /// mark reached exactly is not named again by the next step.
    /// </summary>
    [Theory]
    [MemberData(nameof(Crossings))]
    public void Every_mark_passed_is_named_in_ascending_order(float prev, float curr, string expected)
    {
        var config = Records.FromJson<AnalyticsConfig>(AnalyticsFixture.Config, out string? error);
        Assert.Null(error);
        // The settings list b, a, c, yet the result runs a, b, c: marks are sorted by value, and
        // the equal marks b and c keep their listed order. The shared prefix is cut off to keep
        // the table short.
        var names = config!.TestAdsLtvThresholds(prev, curr).Select(n => n["ads_ltv_thresh_".Length..]);
        Assert.Equal(expected, string.Join(" ", names));
    }

    [Fact]
    public void Paid_impressions_add_to_the_lifetime_value_log_marks_and_are_saved()
    {
        var fixture = AnalyticsFixture.Started();
        var manager = fixture.Manager;

        manager.BroadcastGameFeatureEvent(AnalyticsEventTypes.EVENT_PAID_IMPRESSION, null, AnalyticsFixture.PaidImpression(20_000L));
        manager.BroadcastGameFeatureEvent(AnalyticsEventTypes.EVENT_PAID_IMPRESSION, null, AnalyticsFixture.PaidImpression(40_000L));
        // An int value is not read as a value in millionths: the impression is still logged.
        manager.BroadcastGameFeatureEvent(AnalyticsEventTypes.EVENT_PAID_IMPRESSION, null, AnalyticsFixture.PaidImpression(900_000));

        // Repeats the provider's float steps in the same order, because the comparison is exact
        // and a literal 0.06f could differ in the last bit.
        float expected = 0f + 20_000L * 0.000001f;
        expected += 40_000L * 0.000001f;
        Assert.Equal(expected, fixture.Analytics!.AdsLtv);
        // The first impression brings the total to 0.02 and passes a (0.01); the second brings it
        // to about 0.06 and passes b and c (both 0.05). Marks are logged ahead of the impression
        // that passed them. The int value of 900000 adds nothing to the total and so passes no
        // mark.
        Assert.Equal(new[]
        {
            "ads_ltv_thresh_a",
            "paid_ad_impression valuemicros=20000 currency=USD precision=Precise network=net",
            "ads_ltv_thresh_b",
            "ads_ltv_thresh_c",
            "paid_ad_impression valuemicros=40000 currency=USD precision=Precise network=net",
            "paid_ad_impression valuemicros=900000 currency=USD precision=Precise network=net",
        }, fixture.Backend.Events);

        // The total is put into the save when OnGameSaved is heard, under the settings' save key
        // "analytics".
        manager.BroadcastGameFeatureEvent(GameFeatureEventTypes.OnGameSaved, null);
        Assert.Equal(expected, fixture.Save.LoadFromJsonOrNewString<AnalyticsFeature.StateSave>("analytics").adsLtv);
    }

    /// <summary>
    /// 20000 millionths make 0.02, enough to pass mark a at 0.01. The total must still grow without
    /// tracking, while neither the mark nor the impression reaches the backend.
    /// </summary>
    [Fact]
    public void The_lifetime_value_grows_while_tracking_is_off_and_its_marks_are_not_sent()
    {
        var fixture = AnalyticsFixture.Started(trackingAllowed: false);
        fixture.Manager.BroadcastGameFeatureEvent(AnalyticsEventTypes.EVENT_PAID_IMPRESSION, null, AnalyticsFixture.PaidImpression(20_000L));
        Assert.Equal(20_000L * 0.000001f, fixture.Analytics!.AdsLtv);
        Assert.Empty(fixture.Backend.Calls);
    }

    // ---- parameters ----

    public static TheoryData<object?, AnalyticsParameter> Conversions => new()
    {
        { 1.5d, AnalyticsParameter.Float("k", 1.5d) },
        { 0.1f, AnalyticsParameter.Float("k", (double)0.1f) },
        { 7, AnalyticsParameter.Integer("k", 7) },
        { 1L << 40, AnalyticsParameter.Integer("k", 1L << 40) },
        { AdShowResult.AD_COMPLETED, AnalyticsParameter.Text("k", "AD_COMPLETED") },
        { "text", AnalyticsParameter.Text("k", "text") },
        { (short)3, AnalyticsParameter.Text("k", "3") },
        { 2.5m, AnalyticsParameter.Text("k", "2.5") },
        { null, AnalyticsParameter.Text("k", "") },
    };

    /// <summary>
    /// double and float become Float, int and long become Integer, and the other types tried become
    /// text, even the numeric short and decimal. A float is widened as it is, so 0.1f is expected
    /// as (double)0.1f, which is not equal to 0.1. Null becomes empty text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Conversions))]
    public void Map_values_convert_by_their_type(object? value, AnalyticsParameter expected) =>
        Assert.Equal(expected, AnalyticsProviderFirebase.ConvertParam("k", value));

    /// <summary>
    /// The sign of the change picks the event: 5 is earned, -3 is spent and keeps its minus in the
    /// value, and 0 logs nothing even with an item. An empty item leaves item_id out.
    /// </summary>
    [Theory]
    [InlineData(5, "", "earn_virtual_currency value=5 currency=COIN")]
    [InlineData(-3, "hat", "spend_virtual_currency value=-3 currency=COIN item_id=hat")]
    [InlineData(0, "hat", null)]
    public void Currency_changes_name_the_currency_apart_from_the_value(int delta, string item, string? expected)
    {
        var fixture = AnalyticsFixture.Started();
        fixture.Analytics!.LogModifyCurrency("COIN", delta, item);
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, fixture.Backend.Events);
    }

    // ---- settings ----

    [Theory]
    [InlineData("""[ { "eventPostfix": "a", "val": 0.01 } ]""", true)]
    [InlineData("""[ { "eventPostfix": "a", "val": 0 } ]""", false)]
    [InlineData("""[ { "eventPostfix": "a", "val": -1 } ]""", false)]
    [InlineData("""[ { "eventPostfix": "a", "val": 0.01 }, { "eventPostfix": "", "val": 1 } ]""", false)]
    public void Validate_refuses_unusable_marks(string thresholds, bool valid)
    {
        // The last case holds a good mark followed by one with an empty postfix: a single bad mark
        // fails the whole list, and exactly one error line is logged.
        using var log = Log.Capture();
        var config = Records.FromJson<AnalyticsConfig>("""{ "adsLtvThreshholds": """ + thresholds + " }", out string? error);
        Assert.Null(error);
        Assert.Equal(valid, config!.Validate());
        Assert.Equal(valid ? Array.Empty<string>() : new[] { "AnalyticsConfig: Validate Bad settings value must be > 0 and eventPostfix != empty" }, log.Errors);
    }

    [Fact]
    public void The_shipped_settings_are_valid_and_keep_a_save_key()
    {
        var text = Quibly.Engine.Tests.ContentFolder.Resources.LoadRecordText(AnalyticsConfig.RESOURCE_PATH, out string? readError);
        Assert.Null(readError);
        var config = Records.FromJson<AnalyticsConfig>(text!, out string? error);
        Assert.Null(error);
        // With an empty key the feature would not be registered at all, and the game would run
        // without analytics.
        Assert.False(string.IsNullOrEmpty(config!.saveKey));
        // An empty list would mean that no lifetime value mark is ever reported.
        Assert.NotEmpty(config.adsLtvThreshholds);
        Assert.True(config.Validate());
    }
}
