/*
 * Drives a ConsentFeature through a FeatureManager and a save, and checks what it allows for a
 * given mix of options, region, age and answers. A test builds the feature with NewConsent,
 * changes its state through the setters or a broadcast, then compares its answers, the events it
 * raised or the state stored under the consent key. The manager links the settings, the save and
 * the listeners, so a test that needs events or queries builds its own and hands it to NewConsent.
 * EventNotes must be attached after any setup whose events should stay out of the comparison.
 */
using Quibly.Engine;
using ZUQ;
using static ZUQ.ConsentFeature;
using Zuq.Tests.Core;

namespace Zuq.Tests.Services;

public class ConsentTests
{
    /// <summary>
    /// The saveKey here is the key under which the tests read ConsentState back from the save, so
    /// changing one means changing the other.
    /// </summary>
    const string SETTINGS_NONE = "{\"saveKey\":\"consent\",\"android\":{\"options\":0}}";

    /// <summary>
    /// Returns a started feature: the settings must load before Init runs, and a failed load stops
    /// the test here. When a manager is passed in, save and settings are ignored, because that
    /// manager was already built with its own.
    /// </summary>
    static ConsentFeature NewConsent(GameSave save, string settings = SETTINGS_NONE, FeatureManager? manager = null)
    {
        manager ??= TestSupport.NewManager(save, ("consentSettings", settings));
        var consent = new ConsentFeature(manager);
        Assert.True(consent.LoadSettings());
        consent.Init();
        return consent;
    }

    /// <summary>
    /// The options are written as their number, so a combination of flags would also fit in the one
    /// JSON field.
    /// </summary>
    static string Settings(ConsentOptions options) => "{\"saveKey\":\"consent\",\"android\":{\"options\":" + (int)options + "}}";

    const int UNSET = ConsentState.AGE_UNSET;
    const ConsentStateType U = ConsentStateType.UNKNOWN, Y = ConsentStateType.YES, N = ConsentStateType.NO;
    /// <summary>
    /// These are constants rather than static fields because the InlineData attributes further down
    /// accept only compile-time constants.
    /// </summary>
    const SpecialRegions UNKNOWN = SpecialRegions.UNKNOWN, GLOBAL = SpecialRegions.GLOBAL, GDPR = SpecialRegions.GDPR;
    const ConsentOptions NONE = ConsentOptions.NONE, OFF = ConsentOptions.DISABLE_ALL_CONSENT, GDPR_GATE = ConsentOptions.AGE_GATE_ONLY_REQUIRED_IN_GDPR;

    // options, region, age, tracking answer, ads answer =>
    // child, age prompt, tracking prompt, ads prompt, tracking allowed, ads allowed, ad limiting, services login, automatic login
    public static TheoryData<ConsentOptions, SpecialRegions, int, ConsentStateType, ConsentStateType, string> Rules => new()
    {
        // outside GDPR (the unknown region counts as outside)
        { NONE, UNKNOWN, UNSET, U, U, "child agegate - - - - 3 - -" },
        { NONE, UNKNOWN, 12, U, U, "child - - - - - 3 - -" },
        { NONE, UNKNOWN, 13, U, U, "- - - - track ads 0 login auto" },
        { NONE, GLOBAL, 30, N, U, "- - - - - ads 0 login auto" },
        { NONE, GLOBAL, 30, U, N, "- - - - track - 1 login auto" },
        // in GDPR: 13 to 15 are children, 16 needs both answers
        { NONE, GDPR, 13, U, U, "child - - - - - 3 login -" },
        { NONE, GDPR, 15, U, U, "child - - - - - 3 login -" },
        { NONE, GDPR, 16, U, U, "- - tprompt aprompt - - 1 login auto" },
        { NONE, GDPR, 16, Y, N, "- - - - track - 1 login auto" },
        { NONE, GDPR, 40, Y, Y, "- - - - track ads 0 login auto" },
        // an earlier yes never covers a child
        { NONE, GDPR, 14, Y, Y, "child - - - - - 3 login -" },
        { NONE, GLOBAL, 10, Y, Y, "child - - - - - 3 - -" },
        // everything off
        { OFF, GDPR, UNSET, U, U, "- - - - track ads 0 login auto" },
        { OFF, GDPR, 10, N, N, "- - - - track ads 0 login auto" },
        // age gate asked only in GDPR
        { GDPR_GATE, GLOBAL, UNSET, U, U, "- - - - track ads 0 - -" },
        { GDPR_GATE, UNKNOWN, 8, U, U, "- - - - track ads 0 - -" },
        { GDPR_GATE, GDPR, UNSET, U, U, "child agegate - - - - 3 - -" },
    };

    /// <summary>
    /// Each row is one state and its nine results. Take age 13: outside GDPR it reads as an adult
    /// with tracking and ads allowed and limiting 0, while in GDPR it is a child with both refused
    /// and limiting 3. At 16 in GDPR the child flag goes, but with both answers unknown the two
    /// prompts appear and both permissions stay off until a yes is given.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rules))]
    public void Consent_rules(ConsentOptions options, SpecialRegions region, int age, ConsentStateType tracking, ConsentStateType ads, string expected)
    {
        var consent = NewConsent(TestSupport.NewSave(), Settings(options));
        // An unknown region is left unset instead of being passed in, so these rows test a feature
        // that was never told a region.
        if (region != UNKNOWN)
            consent.SetUserSpecialRegion(region);
        // Skipping the call keeps the age as a new save has it, which is what the rows expecting
        // an age gate depend on.
        if (age != UNSET)
            consent.SetAge(age);
        // The answers go in last and even when unknown, so a row with two unknowns also shows that
        // setting them changes nothing.
        consent.SetConsentServerConnect(tracking);
        consent.SetConsentTargettedAds(ads);

        string Flag(bool on, string name) => on ? name : "-";
        // Joins the nine results in the order of the table's heading, with a dash for a false one.
        // Comparing one string shows all the differences of a failing row at once, where separate
        // asserts would stop at the first.
        string actual = string.Join(" ",
            Flag(consent.IsChildTreated(), "child"),
            Flag(consent.IsPromptRequiredAgeGate(), "agegate"),
            Flag(consent.IsPromptRequiredTracking(), "tprompt"),
            Flag(consent.IsPromptRequiredTargettedAds(), "aprompt"),
            Flag(consent.IsTrackingAllowed(), "track"),
            Flag(consent.IsTargetedAdsAllowed(), "ads"),
            ((int)consent.GetAdLimiting()).ToString(),
            Flag(consent.IsGameServicesLoginAllowed(), "login"),
            Flag(consent.IsAutomaticGameServicesLoginAllowed(), "auto"));
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void The_ad_limiting_query_answers_with_the_current_flags()
    {
        var manager = TestSupport.NewManager(TestSupport.NewSave(), ("consentSettings", SETTINGS_NONE));
        // The save given here goes unused, since the manager already has its own.
        var consent = NewConsent(TestSupport.NewSave(), manager: manager);

        // The second argument is the default returned if nobody answers. Each call passes a
        // default that differs from the expected flags, so a match proves that the feature
        // replied. The state is that of the first rules row, whose limiting number is 3.
        Assert.Equal(AdLimitingFlags.CHILD_DIRECTED | AdLimitingFlags.DO_NOT_TRACK, manager.QueryCustomGameData("AdLimiting", AdLimitingFlags.NONE));
        consent.SetAge(30);
        Assert.Equal(AdLimitingFlags.NONE, manager.QueryCustomGameData("AdLimiting", AdLimitingFlags.CHILD_DIRECTED));
    }

    /// <summary>
    /// Records each consent event as one line of text, together with the age in the save at that
    /// moment, so that a test can check the order of events against the order of writes.
    /// </summary>
    sealed class EventNotes
    {
        public readonly List<string> Lines = new();
        public EventNotes(FeatureManager manager, GameSave save)
        {
            // Only these five names are heard; an event under another name would leave no line and
            // go unnoticed by these tests.
            foreach (var name in new[] { "OnAgeChanged", "OnTrackingAllowedChanged", "OnTargettedAdsConsentChanged", "OnTrackingConsentChanged", "OnSpecialRegionChange" })
            {
                manager.ListenForGameFeatureEvent(name, (e, sender, args) =>
                {
                    // The feature itself must be the sender, also when the change began with a
                    // broadcast from elsewhere.
                    Assert.IsType<ConsentFeature>(sender);
                    string value = args switch
                    {
                        AgeEventArgs a => a.age.ToString(),
                        BoolEventArgs b => b.value.ToString(),
                        SpecialRegionEventArgs r => r.region.ToString(),
                        _ => "?",
                    };
                    // What the store holds when the event arrives.
                    var stored = save.GetJson<ConsentState>("consent");
                    // Gives, for example, "OnAgeChanged 20 stored age none" when no state has been
                    // saved yet. An argument type the switch doesn't know shows as "?" and so
                    // fails the comparison.
                    Lines.Add(e + " " + value + " stored age " + (stored?.age.ToString() ?? "none"));
                });
            }
        }
    }

    [Fact]
    public void Setting_the_age_raises_its_events_in_order_and_writes_before_the_permission_events()
    {
        var save = TestSupport.NewSave();
        var manager = TestSupport.NewManager(save, ("consentSettings", SETTINGS_NONE));
        var consent = NewConsent(save, manager: manager);
        var notes = new EventNotes(manager, save);

        // The age event arrives while the save is still empty, and the two permission events
        // arrive after 20 is stored. A listener of the age event must therefore take the age from
        // its arguments, not from the save.
        consent.SetAge(20);
        Assert.Equal(new[]
        {
            "OnAgeChanged 20 stored age none",
            "OnTrackingAllowedChanged True stored age 20",
            "OnTargettedAdsConsentChanged True stored age 20",
        }, notes.Lines);

        // A later age that changes no permission raises only the age event.
        notes.Lines.Clear();
        // Both 20 and 25 are adult ages outside GDPR, so no permission moves; the stored 20 shows
        // again that the event precedes the write.
        consent.SetAge(25);
        Assert.Equal(new[] { "OnAgeChanged 25 stored age 20" }, notes.Lines);

        // Becoming a child flips both permissions.
        notes.Lines.Clear();
        consent.SetAge(9);
        Assert.Equal(new[]
        {
            "OnAgeChanged 9 stored age 25",
            "OnTrackingAllowedChanged False stored age 9",
            "OnTargettedAdsConsentChanged False stored age 9",
        }, notes.Lines);
    }

    [Fact]
    public void The_first_age_raises_all_three_events_even_when_nothing_flips()
    {
        var save = TestSupport.NewSave();
        var manager = TestSupport.NewManager(save, ("consentSettings", SETTINGS_NONE));
        var consent = NewConsent(save, manager: manager);
        var notes = new EventNotes(manager, save);

        // Unset is child-treated, and so is 5: no permission changes, yet all three are raised.
        consent.SetAge(5);

        // Only the first word, the event name, is compared, because the stored ages are covered by
        // the test above.
        Assert.Equal(new[] { "OnAgeChanged", "OnTrackingAllowedChanged", "OnTargettedAdsConsentChanged" },
            notes.Lines.Select(l => l.Split(' ')[0]));
        // The second line is the tracking event; its False shows that it carries the current
        // permission, not a change.
        Assert.Contains("False", notes.Lines[1]);
    }

    [Fact]
    public void An_answer_given_twice_is_announced_once()
    {
        var save = TestSupport.NewSave();
        var manager = TestSupport.NewManager(save, ("consentSettings", SETTINGS_NONE));
        var consent = NewConsent(save, manager: manager);
        // Region and age are set before the notes are attached, so their own events stay out of
        // the list.
        consent.SetUserSpecialRegion(GDPR);
        consent.SetAge(30);
        var notes = new EventNotes(manager, save);

        // The first yes raises two events, the answer and the permission it turns on. The repeat
        // raises none.
        consent.SetConsentServerConnect(Y);
        consent.SetConsentServerConnect(Y);
        // With an unknown answer in GDPR ads were already refused, so this no changes the answer
        // but not the permission, and one event is expected.
        consent.SetConsentTargettedAds(N);
        consent.SetConsentTargettedAds(N);

        Assert.Equal(new[]
        {
            "OnTrackingConsentChanged True stored age 30",
            "OnTrackingAllowedChanged True stored age 30",
            "OnTargettedAdsConsentChanged False stored age 30",
        }, notes.Lines);
    }

    /// <summary>
    /// Upper and lower case must give the same region. NOK, ISK and GBP count as GDPR while CHF
    /// does not, so the rule is neither the euro alone nor Europe as a whole.
    /// </summary>
    [Theory]
    [InlineData("eur", GDPR)]
    [InlineData("EUR", GDPR)]
    [InlineData("RON", GDPR)]
    [InlineData("ROL", GDPR)]
    [InlineData("NOK", GDPR)]
    [InlineData("isk", GDPR)]
    [InlineData("GBP", GDPR)]
    [InlineData("USD", GLOBAL)]
    [InlineData("CHF", GLOBAL)]
    [InlineData("JPY", GLOBAL)]
    public void Currency_codes_set_the_region(string code, SpecialRegions region)
    {
        var save = TestSupport.NewSave();
        var manager = TestSupport.NewManager(save, ("consentSettings", SETTINGS_NONE));
        var consent = NewConsent(save, manager: manager);

        // The code arrives as the feature event it listens for.
        manager.BroadcastGameFeatureEvent(EVENT_CURRENCY_CODE, null, code);

        Assert.Equal(region, consent.SpecialRegion);
        // The stored state is checked too, because a region held only in memory would be lost at
        // the next launch.
        Assert.Equal(region, save.GetJson<ConsentState>("consent")!.specialRegions);
    }

    [Fact]
    public void An_empty_currency_code_leaves_the_region_unknown_and_raises_nothing()
    {
        var save = TestSupport.NewSave();
        var manager = TestSupport.NewManager(save, ("consentSettings", SETTINGS_NONE));
        var consent = NewConsent(save, manager: manager);
        var notes = new EventNotes(manager, save);

        consent.SetCurrencyCode("");
        consent.SetCurrencyCode(null);

        Assert.Equal(UNKNOWN, consent.SpecialRegion);
        Assert.Empty(notes.Lines);
    }

    [Fact]
    public void Answers_are_kept_across_launches()
    {
        var save = TestSupport.NewSave();
        var first = NewConsent(save);
        first.SetUserSpecialRegion(GDPR);
        first.SetAge(17);
        first.SetConsentServerConnect(Y);
        first.SetConsentTargettedAds(N);

        // The second feature gets a manager of its own, so the save is the only thing the two
        // share, as with two launches of the game.
        var second = NewConsent(save);

        Assert.Equal(17, second.GetAge());
        Assert.Equal(Y, second.CurrentTrackingState);
        Assert.Equal(N, second.CurrentAdvertisingState);
        Assert.Equal(GDPR, second.SpecialRegion);
        // A restored age must also silence the age gate, or the player would be asked at each
        // launch.
        Assert.False(second.IsPromptRequiredAgeGate());
    }

    /// <summary>
    /// With null the manager has no consentSettings at all; the other case has settings that lack
    /// only the saveKey.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"android\":{\"options\":0}}")]
    public void Without_a_save_key_the_feature_is_not_activated(string? settings)
    {
        var save = TestSupport.NewSave();
        var manager = settings == null ? TestSupport.NewManager(save) : TestSupport.NewManager(save, ("consentSettings", settings));
        using var log = Log.Capture();

        Assert.False(new ConsentFeature(manager).LoadSettings());
        Assert.Contains(log.Errors, e => e.Contains("saveKey"));
        // Its query stays registered: asked, it leaves the asker's default in place.
        Assert.Equal(AdLimitingFlags.DO_NOT_TRACK, manager.QueryCustomGameData("AdLimiting", AdLimitingFlags.DO_NOT_TRACK));
    }

    [Fact]
    public void Missing_platform_entries_default_to_no_options()
    {
        // There is no android entry here, so the options fall back to NONE and the age gate is
        // still asked, as in the first rules row.
        var consent = NewConsent(TestSupport.NewSave(), "{\"saveKey\":\"consent\"}");

        Assert.Equal(ConsentOptions.NONE, consent.Options);
        Assert.True(consent.IsPromptRequiredAgeGate());
    }
}
