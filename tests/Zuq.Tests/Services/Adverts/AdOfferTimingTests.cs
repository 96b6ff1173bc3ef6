/*
 * Checks AdOfferTimingConfig, which decides when each advert slot may next be offered. A slot
 * holds a due time, nextTrigger: initialising sets it to now plus the slot's initial delay,
 * push-back rules move it later when an offer is shown or accepted, and a remote value can replace
 * the whole list. The tests work with one config, one feature manager that carries the events, and
 * one clock that moves only when a test moves it. A test usually starts with WithSlots, which
 * installs the slots and starts their times, then acts and compares due times. The last tests
 * check the settings the game ships with.
 */
using Quibly.Engine;
using ZUQ;
using ZUQ.AdInfo;
using Zuq.Tests.Core;
using static ZUQ.AdOfferTimingConfig;
using static ZUQ.AdOfferTimingConfig.TimingSlot;

namespace Zuq.Tests.Services.Adverts;

/// <summary>The timed offer slots: which slot is offered, how offers push slots back, and remote values.</summary>
public class AdOfferTimingTests
{
    /// <summary>
    /// Broadcasting under this name is how the tests hand the config a remote value. If the name
    /// did not match, nobody would hear it, and the test of the empty value would pass for the
    /// wrong reason.
    /// </summary>
    const string RemoteEvent = "OnRemoteConfigItemUpdated_" + REMOTE_CONFIG_KEY;

    // The device runs ten hours ahead of UTC, so a slot timed on the UTC clock would be far off.
    readonly ManualClock m_clock = new(TestSupport.Noon, TimeSpan.FromHours(10));
    readonly FeatureManager m_manager = TestSupport.NewManager();
    readonly AdOfferTimingConfig m_config = new();

    public AdOfferTimingTests()
    {
        // A slot takes the clock for its push-backs from this shared property, and falls back on
        // the config's own clock when the property is null.
        m_manager.SetSharedProperty("timeManager", new TimeManager("timeManager", TestSupport.NewSave(), m_clock));
    }

    DateTime Now => m_clock.Now;

    void Advance(double seconds) => m_clock.Advance(TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// An empty target means the slot that owns the rule; otherwise it is the id of the slot to
    /// push back.
    /// </summary>
    static PushBackRecord Push(string target, ResetCondition condition, float time) =>
        new() { target = target, condition = condition, time = time };

    /// <summary>
    /// With the default initial of 0 a slot falls due at the moment it is initialised, so DueIn
    /// reads 0 until a rule or a test moves it.
    /// </summary>
    static TimingSlot NewSlot(string id, AdOfferTypes type = AdOfferTypes.INTERSTITIAL, string placement = "postRun",
                              bool enabled = true, float initial = 0f, params PushBackRecord[] pushBacks) =>
        new()
        {
            id = id, adType = type, placementSlots = new() { placement }, enabled = enabled, initial = initial,
            pushBacks = pushBacks.ToList(),
        };

    /// <summary>The record with the given slots, initialised on the test clock.</summary>
    AdOfferTimingConfig WithSlots(params TimingSlot[] slots)
    {
        // The list has to be in place before Init, which sets the due times of the slots it finds
        // there. The time manager passed here is the config's own clock, a separate object from
        // the shared one but running on the same m_clock.
        m_config.offerSlots = slots.ToList();
        m_config.Init(new TimeManager("ownClock", TestSupport.NewSave(), m_clock), m_manager);
        return m_config;
    }

    /// <summary>Seconds from now to each slot's due time, in list order.</summary>
    double[] DueIn() => m_config.offerSlots.Select(s => s.GetTimeTillDue(Now).TotalSeconds).ToArray();

    // --- choosing the next offer ---

    /// <summary>A slot of the table: due this many seconds from now (negative: overdue).</summary>
    public sealed record Due(string Id, double In, AdOfferTypes Type = AdOfferTypes.INTERSTITIAL, string Placement = "postRun", bool Enabled = true);

    /// <summary>
    /// A hundred nanoseconds, the smallest step a DateTime can hold, for testing the boundary of
    /// being due.
    /// </summary>
    const double Tick = 0.0000001;
    static readonly AdOfferTypes[] NotRewarded = { AdOfferTypes.INTERSTITIAL, AdOfferTypes.BANNER };

    /// <summary>
    /// A slot qualifies when it is enabled, serves the placement, is due and has a type that passes
    /// the check. FIRST_IN_LIST then takes the earliest entry and MOST_OVERDUE the one furthest
    /// behind. With a and b both at -20, MOST_OVERDUE gives b, so its comparison has to let an
    /// equal later entry replace the earlier one.
    /// </summary>
    public static readonly TheoryData<string, Due[], AdSelectionType, string?> NextOfferCases = new()
    {
        { "first in list takes the first due", new[] { new Due("a", -10), new Due("b", -30) }, AdSelectionType.FIRST_IN_LIST, "a" },
        { "most overdue takes the later, further back", new[] { new Due("a", -10), new Due("b", -30) }, AdSelectionType.MOST_OVERDUE, "b" },
        { "most overdue takes the earlier, further back", new[] { new Due("a", -30), new Due("b", -10) }, AdSelectionType.MOST_OVERDUE, "a" },
        { "equal lateness: the later slot", new[] { new Due("a", -20), new Due("b", -20), new Due("c", -5) }, AdSelectionType.MOST_OVERDUE, "b" },
        { "equal lateness, first in list", new[] { new Due("a", -20), new Due("b", -20) }, AdSelectionType.FIRST_IN_LIST, "a" },
        { "failing type passed over", new[] { new Due("a", -30, AdOfferTypes.REWARDED), new Due("b", -10) }, AdSelectionType.FIRST_IN_LIST, "b" },
        { "failing type passed over, most overdue", new[] { new Due("a", -30, AdOfferTypes.REWARDED), new Due("b", -10) }, AdSelectionType.MOST_OVERDUE, "b" },
        { "only failing types", new[] { new Due("a", -30, AdOfferTypes.REWARDED) }, AdSelectionType.MOST_OVERDUE, null },
        { "due exactly now", new[] { new Due("a", 0) }, AdSelectionType.FIRST_IN_LIST, "a" },
        { "due exactly now, most overdue", new[] { new Due("a", 0) }, AdSelectionType.MOST_OVERDUE, "a" },
        { "one tick from due", new[] { new Due("a", Tick) }, AdSelectionType.FIRST_IN_LIST, null },
        { "not yet due skipped", new[] { new Due("a", 5), new Due("b", -1) }, AdSelectionType.FIRST_IN_LIST, "b" },
        { "none due", new[] { new Due("a", 5), new Due("b", 10) }, AdSelectionType.MOST_OVERDUE, null },
        { "disabled ignored", new[] { new Due("a", -30, Enabled: false), new Due("b", -10) }, AdSelectionType.MOST_OVERDUE, "b" },
        { "disabled ignored, first in list", new[] { new Due("a", -30, Enabled: false), new Due("b", -10) }, AdSelectionType.FIRST_IN_LIST, "b" },
        { "other placement ignored", new[] { new Due("a", -30, Placement: "prize"), new Due("b", -10) }, AdSelectionType.MOST_OVERDUE, "b" },
        { "no slots", Array.Empty<Due>(), AdSelectionType.FIRST_IN_LIST, null },
    };

    [Theory]
    [MemberData(nameof(NextOfferCases))]
    public void The_next_offer_is_a_due_slot_of_the_placement_whose_type_passes(string name, Due[] slots, AdSelectionType selection, string? expected)
    {
        // WithSlots gives the slots their initial due times and the loop then writes the table's
        // times over them. Rounding matters in the one-tick row: 0.0000001 times 10,000,000 may
        // come out just below 1 as a double, and a bare cast would cut it to 0 and make the slot
        // due.
        WithSlots(slots.Select(s => NewSlot(s.Id, s.Type, s.Placement, s.Enabled)).ToArray());
        for (int i = 0; i < slots.Length; i++)
            m_config.offerSlots[i].nextTrigger = Now.AddTicks((long)Math.Round(slots[i].In * TimeSpan.TicksPerSecond));
        var asked = new List<AdOfferTypes>();

        // The check notes the type before it answers, so the last assertion can tell whether a
        // disabled slot or one of another placement was put to it.
        var offer = m_config.GetNextAdOffer("postRun", type => { asked.Add(type); return NotRewarded.Contains(type); }, selection);

        Assert.True(expected == offer?.id, name + ": got " + (offer?.id ?? "none"));
        // The check is asked about the slot's own type, and only for slots that serve the placement.
        Assert.All(asked, type => Assert.Contains(slots, s => s.Type == type && s.Enabled && s.Placement == "postRun"));
    }

    [Fact]
    public void A_slot_is_due_only_once_the_clock_has_passed_its_time_and_the_clock_is_the_devices_local_one()
    {
        WithSlots(NewSlot("a", AdOfferTypes.REWARDED, initial: 30), NewSlot("off", enabled: false));

        Assert.Equal(Now.AddSeconds(30), m_config.GetSlot("a")!.nextTrigger);
        // At exactly 30 s the two queries differ: IsOfferDue wants the clock to be past the due
        // time and says no, while GetNextAdOffer accepts equality and returns the slot. IsOfferDue
        // still reports the slot's type when it is not due.
        Advance(30);
        Assert.Equal((false, AdOfferTypes.REWARDED), m_config.IsOfferDue("a"));
        Assert.Same(m_config.GetSlot("a"), m_config.GetNextAdOffer("postRun", _ => true, AdSelectionType.FIRST_IN_LIST));
        m_clock.Advance(TimeSpan.FromTicks(1));
        Assert.Equal((true, AdOfferTypes.REWARDED), m_config.IsOfferDue("a"));

        // Disabled or unknown slots are never due and have no type.
        Assert.Equal((false, AdOfferTypes.NO_OFFER), m_config.IsOfferDue("off"));
        Assert.Equal((false, AdOfferTypes.NO_OFFER), m_config.IsOfferDue("missing"));

        // Setting the device clock back moves every due time with it.
        m_clock.LocalOffset -= TimeSpan.FromMinutes(1);
        // The stored due time stays as it is and Now drops by a minute. Now was one tick past the
        // due time, so it lies 60 s less one tick before it, and the slot has to wait again.
        Assert.Equal((false, AdOfferTypes.REWARDED), m_config.IsOfferDue("a"));
    }

    [Fact]
    public void Finding_slots_counts_only_enabled_ones_except_by_id()
    {
        // Two slots share the id "off" on purpose. GetSlot returns the first match even when it is
        // disabled, hence BANNER; HasOfferId needs an enabled match, which the second slot
        // supplies.
        WithSlots(NewSlot("off", AdOfferTypes.BANNER, enabled: false), NewSlot("off", AdOfferTypes.REWARDED), NewSlot("on"));

        Assert.Equal(AdOfferTypes.BANNER, m_config.GetSlot("off")!.adType);
        Assert.Null(m_config.GetSlot("missing"));
        Assert.True(m_config.HasOfferId("off"));
        Assert.False(new AdOfferTimingConfig { offerSlots = { NewSlot("x", enabled: false) } }.HasOfferId("x"));
        Assert.True(m_config.HasOffersOfType(AdOfferTypes.REWARDED));
        Assert.False(m_config.HasOffersOfType(AdOfferTypes.BANNER));
        Assert.False(new AdOfferTimingConfig().HasOffersOfType(AdOfferTypes.INTERSTITIAL));
    }

    // --- push-backs ---

    const ResetCondition Show = ResetCondition.OFFER_SHOW;
    const ResetCondition Accept = ResetCondition.OFFER_ACCEPT;

    // Slot "a" (whose rules apply), then "b" and "c"; due times before (seconds from now), the
    // condition applied to "a", due times after.
    public static readonly TheoryData<string, PushBackRecord[], ResetCondition, double[], double[]> PushBackCases = new()
    {
        { "never earlier", new[] { Push("", Show, 60) }, Show, new double[] { 120, 0, 0 }, new double[] { 120, 0, 0 } },
        { "later", new[] { Push("", Show, 60) }, Show, new double[] { 30, 0, 0 }, new double[] { 60, 0, 0 } },
        { "overdue", new[] { Push("", Show, 60) }, Show, new double[] { -300, 0, 0 }, new double[] { 60, 0, 0 } },
        { "another slot", new[] { Push("b", Show, 90) }, Show, new double[] { -5, -5, -5 }, new double[] { -5, 90, -5 } },
        { "missing target skipped, later rules still apply", new[] { Push("missing", Show, 50), Push("c", Show, 70) }, Show,
          new double[] { 0, 0, 0 }, new double[] { 0, 0, 70 } },
        { "only the shown rules", new[] { Push("", Show, 60), Push("b", Accept, 200) }, Show,
          new double[] { 0, 0, 0 }, new double[] { 60, 0, 0 } },
        { "only the accepted rules", new[] { Push("", Show, 60), Push("b", Accept, 200), Push("c", Accept, 30) }, Accept,
          new double[] { 0, 0, 0 }, new double[] { 0, 200, 30 } },
        { "two rules on one slot: the later time holds", new[] { Push("b", Show, 100), Push("b", Show, 40) }, Show,
          new double[] { 0, 0, 0 }, new double[] { 0, 100, 0 } },
        { "no rules", Array.Empty<PushBackRecord>(), Show, new double[] { -1, 2, 3 }, new double[] { -1, 2, 3 } },
    };

    [Theory]
    [MemberData(nameof(PushBackCases))]
    public void Resetting_a_slot_applies_the_rules_of_the_condition(string name, PushBackRecord[] rules, ResetCondition condition, double[] before, double[] after)
    {
        // Slot c is disabled, and the row that moves it to 70 s shows that a rule reaches disabled
        // slots too.
        WithSlots(NewSlot("a", pushBacks: rules), NewSlot("b"), NewSlot("c", enabled: false));
        for (int i = 0; i < before.Length; i++)
            m_config.offerSlots[i].nextTrigger = Now.AddSeconds(before[i]);

        // A rule moves its target to the later of its present due time and now plus the rule's
        // time. With a 60 s rule, a slot due in 30 s goes to 60 and one due in 120 s stays. One
        // overdue by 300 s also goes to 60, not -240, because the time counts from now. Given
        // rules of 100 and 40 on b, the second finds b at 100 and leaves it there.
        m_config.GetSlot("a")!.ResetSlot(condition);

        // Exact comparison of doubles holds here because the clock stands still during the reset
        // and the table uses whole seconds.
        Assert.True(after.SequenceEqual(DueIn()), name + ": " + string.Join(", ", DueIn()));
    }

    [Fact]
    public void Showing_an_offer_applies_its_shown_rules_on_the_device_clock_not_the_game_clock()
    {
        // The game clock runs an hour ahead of the device's; due times are on the device's.
        var save = TestSupport.NewSave();
        save.SetStringValue("timeManager", "{\"netTimeOffset\":3600}");
        var time = new TimeManager("timeManager", save, m_clock);
        time.Init();
        m_manager.SetSharedProperty("timeManager", time);
        WithSlots(NewSlot("a", pushBacks: new[] { Push("", Show, 60), Push("b", Accept, 500) }), NewSlot("b"));

        m_config.GetSlot("a")!.OnOfferShown();

        // Counting from the game clock would have put slot a at 3660 s. The accept rule on b is
        // there to show that OnOfferShown leaves it alone, so b stays at 0.
        Assert.Equal(new double[] { 60, 0 }, DueIn());
    }

    [Fact]
    public void Without_the_shared_clock_a_slot_pushes_back_on_the_records_clock_and_without_any_it_reports_and_keeps_its_time()
    {
        m_manager.SetSharedProperty("timeManager", null);
        WithSlots(NewSlot("a", pushBacks: Push("", Show, 60)));
        m_config.GetSlot("a")!.OnOfferShown();
        Assert.Equal(new double[] { 60 }, DueIn());

        var orphan = NewSlot("lost", pushBacks: Push("", Show, 60));
        // This config never goes through Init and so has no clock, and the slot is initialised
        // directly instead. The due time is then Now plus 0, which is what must survive the failed
        // push-back.
        orphan.Init(Now, new AdOfferTimingConfig { offerSlots = { orphan } });
        using var log = Log.Capture();
        orphan.OnOfferShown();
        Assert.Equal(Now, orphan.nextTrigger);
        Assert.Equal(new[] { "AdOfferTimingConfig: slot lost has no clock, its push-backs are not applied" }, log.Errors);
    }

    // --- the advert's end ---

    const AdOfferTypes R = AdOfferTypes.REWARDED;
    const AdOfferTypes I = AdOfferTypes.INTERSTITIAL;

    // Events of "OnAdComplete" ten seconds apart, to a rewarded slot that listens (once, or twice
    // before the first event); the index of the event that applied its accept rule, or none.
    public static readonly TheoryData<string, (AdOfferTypes, AdShowResult)[], int, int?> CompleteCases = new()
    {
        { "its type completed", new[] { (R, AdShowResult.AD_COMPLETED) }, 1, 0 },
        { "another type keeps it listening", new[] { (I, AdShowResult.AD_COMPLETED), (AdOfferTypes.BANNER, AdShowResult.AD_COMPLETED), (R, AdShowResult.AD_FAILED) }, 1, 2 },
        { "failed counts", new[] { (R, AdShowResult.AD_FAILED) }, 1, 0 },
        { "no advert counts", new[] { (R, AdShowResult.NO_AD_AVAILABLE) }, 1, 0 },
        { "refused counts", new[] { (R, AdShowResult.OFFER_REFUSED) }, 1, 0 },
        { "once only", new[] { (R, AdShowResult.NO_AD_AVAILABLE), (R, AdShowResult.AD_COMPLETED), (R, AdShowResult.AD_COMPLETED) }, 1, 0 },
        { "listening twice resets once", new[] { (R, AdShowResult.AD_COMPLETED), (R, AdShowResult.AD_COMPLETED) }, 2, 0 },
        { "other types only", new[] { (I, AdShowResult.AD_COMPLETED), (AdOfferTypes.OFFER_WALL, AdShowResult.AD_FAILED) }, 1, null },
        { "not listening", new[] { (R, AdShowResult.AD_COMPLETED) }, 0, null },
    };

    [Theory]
    [MemberData(nameof(CompleteCases))]
    public void A_listening_slot_is_reset_by_the_end_of_the_next_advert_of_its_type(string name, (AdOfferTypes, AdShowResult)[] events, int listens, int? resetBy)
    {
        // The accept rules move a and b by the same 100 s, so both must end with the same due
        // time. The 1000 s show rule would give itself away if the end of an advert applied the
        // wrong condition.
        WithSlots(NewSlot("a", R, pushBacks: new[] { Push("", Accept, 100), Push("b", Accept, 100), Push("", Show, 1000) }), NewSlot("b", I));
        DateTime start = Now;
        var slot = m_config.GetSlot("a")!;
        for (int i = 0; i < listens; i++)
            slot.ListenForComplete();

        foreach (var (type, result) in events)
        {
            // The clock moves only after each broadcast, so event i falls at start plus 10 times i
            // seconds.
            m_manager.BroadcastGameFeatureEvent("OnAdComplete", null, new AdOfferArgs { adOfferType = type, showResult = result });
            Advance(10);
        }

        // With resetBy 2 the rule ran at 20 s and the slots are due at 120 s. In the "once only"
        // row the first event gives 100, and a reaction to the event at 10 s would have made it
        // 110. With no reset, both slots keep their initial due time, which is start.
        DateTime expected = resetBy is int index ? start.AddSeconds(10 * index + 100) : start;
        Assert.True(expected == slot.nextTrigger && expected == m_config.GetSlot("b")!.nextTrigger,
            name + ": due at +" + (slot.nextTrigger - start).TotalSeconds + " s");
    }

    [Fact]
    public void Initialising_the_slots_again_restarts_them_and_ends_their_listening()
    {
        WithSlots(NewSlot("a", R, initial: 5, pushBacks: Push("", Accept, 100)));
        var slot = m_config.GetSlot("a")!;
        slot.ListenForComplete();
        Advance(50);

        // At 50 s the slot starts over with its 5 s delay and is due at 55 s. Had it still been
        // listening, the event would have pushed it to 150 s.
        m_config.InitSlots();
        m_manager.BroadcastGameFeatureEvent("OnAdComplete", null, new AdOfferArgs { adOfferType = R });

        Assert.Equal(Now.AddSeconds(5), slot.nextTrigger);
    }

    [Fact]
    public void An_end_event_without_advert_details_is_ignored()
    {
        WithSlots(NewSlot("a", R, pushBacks: Push("", Accept, 100)));
        var slot = m_config.GetSlot("a")!;
        slot.ListenForComplete();

        // The type matches but the argument class does not. Such an event must not use up the
        // listening either, which is why the proper one after it still applies the rule.
        m_manager.BroadcastGameFeatureEvent("OnAdComplete", null, new AdSpaceArgs { adOfferType = R });
        Assert.Equal(Now, slot.nextTrigger);
        m_manager.BroadcastGameFeatureEvent("OnAdComplete", null, new AdOfferArgs { adOfferType = R });
        Assert.Equal(Now.AddSeconds(100), slot.nextTrigger);
    }

    // --- remote values ---

    const string RemoteSlots = """
        {"offerSlots":[
          {"id":"x","adType":1,"placementSlots":["prize"],"initial":30,
           "pushBacks":[{"target":"y","condition":1,"time":500}]},
          {"id":"y","placementSlots":["postRun"],"initial":0}
        ]}
        """;

    /// <summary>A registered record with one rewarded slot "x" (initial 10 s) that pushes "y" back when accepted.</summary>
    AdOfferTimingConfig Registered()
    {
        // InitRemoteConfig comes after the slots are installed, because the list it finds is the
        // one the config returns to when a remote value cannot be read.
        WithSlots(NewSlot("x", R, "prize", initial: 10, pushBacks: Push("y", Accept, 500)), NewSlot("y", initial: 20));
        m_config.InitRemoteConfig(m_manager);
        return m_config;
    }

    [Fact]
    public void A_remote_value_replaces_the_slots_and_restarts_each_at_now_plus_its_initial_delay()
    {
        Registered();
        Advance(100);

        m_manager.BroadcastGameFeatureEvent(RemoteEvent, null, new StringEventArgs { value = RemoteSlots });

        Assert.Equal(new[] { "x", "y" }, m_config.offerSlots.Select(s => s.id));
        // The delays count from the arrival of the value, 100 s after the first start: x is due in
        // 30 s and y at once.
        Assert.Equal(new double[] { 30, 0 }, DueIn());
        Assert.All(m_config.offerSlots, s => Assert.Same(m_config, s.TimingConfig));
        Assert.Equal(new[] { "prize" }, m_config.offerSlots[0].placementSlots);
        // A slot the value gives no rules gets the one default rule.
        var rule = Assert.Single(m_config.offerSlots[1].pushBacks);
        Assert.Equal(("", Show, 60f), (rule.target, rule.condition, rule.time));
        Assert.Same(m_config.GetSlot("y"), m_config.GetNextAdOffer("postRun", _ => true, AdSelectionType.MOST_OVERDUE));
    }

    [Theory]
    [InlineData(RemoteSlots, new double[] { 30, 0 })]
    // A value that does not read sends the record back to the slots it registered with.
    [InlineData("{\"offerSlots\":7}", new double[] { 10, 20 })]
    public void A_slot_that_was_listening_before_a_remote_value_no_longer_reacts(string value, double[] due)
    {
        Registered();
        var old = m_config.GetSlot("x")!;
        old.ListenForComplete();
        DateTime oldDue = old.nextTrigger;

        m_manager.BroadcastGameFeatureEvent(RemoteEvent, null, new StringEventArgs { value = value });
        m_manager.BroadcastGameFeatureEvent("OnAdComplete", null, new AdOfferArgs { adOfferType = R });

        // The old slot's only rule targets y by id, so if it still reacted, the new list would
        // show it: y would be due in 500 s instead of 0 or 20.
        Assert.NotSame(old, m_config.GetSlot("x"));
        Assert.Equal(oldDue, old.nextTrigger);
        Assert.Equal(due, DueIn());

        // The new slot hears the end of its advert once it listens itself.
        m_config.GetSlot("x")!.ListenForComplete();
        m_manager.BroadcastGameFeatureEvent("OnAdComplete", null, new AdOfferArgs { adOfferType = R });
        // In the remote text, adType 1 and condition 1 mean rewarded and accepted, so the new x
        // reacts to this event just as the registered one would.
        Assert.Equal(500, m_config.GetSlot("y")!.GetTimeTillDue(Now).TotalSeconds);
    }

    [Fact]
    public void An_empty_remote_value_leaves_the_slots_and_their_listeners_as_they_were()
    {
        Registered();
        var slot = m_config.GetSlot("x")!;
        slot.ListenForComplete();
        Advance(5);

        m_manager.BroadcastGameFeatureEvent(RemoteEvent, null, new StringEventArgs { value = "" });
        m_manager.BroadcastGameFeatureEvent("OnAdComplete", null, new AdOfferArgs { adOfferType = R });

        Assert.Same(slot, m_config.GetSlot("x"));
        // After the 5 s pause y was due in 15 s; the surviving listener applies x's rule and moves
        // it to 500 s from now. Had the config gone back to its defaults, x would be a new object
        // that listens to nothing.
        Assert.Equal(500, m_config.GetSlot("y")!.GetTimeTillDue(Now).TotalSeconds);
    }

    // --- the shipped settings ---

    static string ShippedSettings() =>
        File.ReadAllText(Path.Combine(Quibly.Engine.Tests.ContentFolder.Path, "records", AdMobConfig.RESOURCE_PATH + ".json"));

    [Fact]
    public void The_shipped_settings_read_whole_and_serve_every_placement_of_the_game()
    {
        var settings = Records.FromJsonSalvaging<AdMobConfig>(ShippedSettings(), out var faults, out var error);

        Assert.Null(error);
        Assert.Empty(faults);
        var offers = settings!.Offers;
        // The slot must be enabled to count, so switching off the last one that serves a placement
        // fails here.
        Assert.All(new[] { "postRun", "postRunChallenge", "prize", "revive" },
            placement => Assert.Contains(offers.offerSlots, s => s.enabled && s.HasPlacementSlot(placement)));
        // A rule naming a slot that is not there would be skipped without a word.
        Assert.All(offers.offerSlots.SelectMany(s => s.pushBacks),
            rule => Assert.True(rule.target == "" || offers.GetSlot(rule.target) != null, "no slot " + rule.target));
        // Every offered type has an ad space to show it.
        Assert.All(offers.offerSlots, s => Assert.NotNull(settings.GetAdSpaceConfig(s.adType)));
    }

    [Fact]
    public void The_settings_write_without_their_run_time_state_and_read_back_the_same()
    {
        var settings = Records.FromJsonSalvaging<AdMobConfig>(ShippedSettings(), out _, out _)!;
        // Init fills the run-time fields before writing. Without it, their absence from the JSON
        // would prove little.
        settings.Offers.Init(new TimeManager("ownClock", TestSupport.NewSave(), m_clock), m_manager);

        string json = Records.ToJson(settings);

        foreach (var runTime in new[] { "nextTrigger", "m_timingConfigParent", "m_time", "m_featureManager", "m_completeHandler", "m_defaultData" })
            Assert.DoesNotContain(runTime, json);
        Assert.Contains("\"m_offerTimingDefaults\":{\"offerSlots\":[", json);
        // Comparing the text of a second write covers the nested records without a comparison for
        // each class.
        Assert.Equal(json, Records.ToJson(Records.FromJson<AdMobConfig>(json, out _)));
    }
}
