/*
 * Checks the prize manager through its public calls, with FakeServices answering for the game and
 * the design data parsed from a JSON string. A typical test builds a PrizeStateData with Stamped
 * and passes it to Start, which stores it and runs Init; the test then reads manager.State, the
 * stored record, the logged lines or the write count. Init itself drops, refills and tops up
 * prizes, so conditions meant for Init are set before Start and conditions meant for a later call
 * after it. Clock, stats, catalog and store are shared with the manager through m_services.
 */
using Quibly.Engine;
using Quibly.Engine.Tests;
using ZUQ;
using static Quibly.PrizeManager;
using Record = Quibly.PrizeManager.PrizeStateData.PrizeRecord;

namespace Quibly.Tests;

/// <summary>The prize manager's timers, drums and refills on a manual clock and a seeded generator.</summary>
public sealed class PrizeManagerTests
{
    /// <summary>
    /// A fixed UTC instant, so the stamps worked out from it are the same on any machine and in any
    /// time zone.
    /// </summary>
    static readonly DateTime s_start = new(2025, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The two-entry tables answer for plays 0 and 1, so Plays = 2 reaches the ongoing range. The
    /// starting list has nine entries, one more than is used, and one id that the catalog lacks. In
    /// m_powerupPrizes revive gives no amount and counts as 1. Expected values in many tests are
    /// worked out from these numbers.
    /// </summary>
    const string DesignJson = """
    {
      "m_costToPlay": 100,
      "m_initialPrizeSeconds": [ 120, 240 ],
      "m_initialPrizeMinRuns": [ 1, 3 ],
      "m_ongoingPrizeSecondsMin": 600,
      "m_ongoingPrizeSecondsMax": 1000,
      "m_initialPrizes": [ "hypatia", "nosuchhead", "highJump", "bigger", "revive", "archimedes", "highJump", "bigger", "leonardo" ],
      "m_coinPrizeDefinitions": [ { "itemId": "coins25" }, { "itemId": "coins50", "amount": 2 }, { "itemId": "coins100" } ],
      "m_initialPowerupTopup": [ "highJump", "bigger", "revive" ],
      "m_powerupPrizes": [ { "itemId": "highJump", "amount": 2 }, { "itemId": "bigger", "amount": 2 }, { "itemId": "revive" } ]
    }
    """;

    /// <summary>
    /// Six heads, of which ostrel is owned from the start, so a new player lacks 5 of 6; the
    /// AddPrizes cases are worked from that share. ostrel has to stay the first head, because one
    /// test skips one entry to choose which further heads are owned.
    /// </summary>
    static readonly (string Id, string Class)[] s_smallCatalog =
    {
        ("ostrel", "head"), ("hypatia", "head"), ("archimedes", "head"), ("cleopatra", "head"), ("leonardo", "head"), ("newton", "head"),
        ("highJump", "powerup"), ("bigger", "powerup"), ("revive", "powerup"),
        ("coins25", "bundle"), ("coins50", "bundle"), ("coins100", "bundle"),
    };

    /// <summary>The store, counting the records written to it.</summary>
    sealed class CountingSave : IGameSave
    {
        /// <summary>
        /// Public so that a test can store a state past the counter; a write made through the
        /// interface is counted.
        /// </summary>
        public readonly GameSave Inner = new(new PreferenceStoreAdapter(new PreferenceStore(null)));
        /// <summary>
        /// Goes up by one per record or string set and is untouched by loads, so it tells whether
        /// the manager saved, not just whether its state is right.
        /// </summary>
        public int Writes;

        public T LoadFromJsonOrNewString<T>(string key) where T : class, new() => Inner.LoadFromJsonOrNewString<T>(key);

        public void SetJsonStringValue(string key, object record)
        {
            Writes++;
            Inner.SetJsonStringValue(key, record);
        }

        public string GetStringValue(string key) => Inner.GetStringValue(key);

        public void SetStringValue(string key, string value)
        {
            Writes++;
            Inner.SetStringValue(key, value);
        }
    }

    /// <summary>
    /// The properties can be changed at any time and the manager reads them when it is called, so a
    /// test can alter one condition after Start without a second Init.
    /// </summary>
    sealed class FakeServices : IPrizeServices
    {
        public readonly ManualClock Clock = new(s_start);
        public readonly Dictionary<string, float> Stats = new();
        public (string Id, string Class)[] Catalog = s_smallCatalog;
        public readonly HashSet<string> Owned = new() { "ostrel" };
        public readonly CountingSave Store = new();
        public readonly List<string> SupportLines = new();
        public readonly List<(PrizeBirdType Type, Record Record)> Reports = new();
        /// <summary>
        /// Providers are kept uncalled, so a test can change the state or the tutorial flag first
        /// and then ask for the notification.
        /// </summary>
        public readonly List<(int Id, int Priority, Func<PrizeNotification?> Provider)> Registrations = new();

        public DateTime Now => Clock.Now;
        /// <summary>
        /// A stat that was not set reads as 0, so a test that sets no plays describes a player who
        /// has not yet used either bird.
        /// </summary>
        public float GetPersistentStat(string name) => Stats.GetValueOrDefault(name);
        public int RunsSincePrize { get; set; }
        public int CurrentChallengeSection { get; set; }
        public bool ShouldDoTutorial { get; set; }
        public bool HasActivePowerup { get; set; }
        /// <summary>
        /// Head refills fall due 24 hours after their stamp and coin refills 8 hours after theirs;
        /// the hour offsets in the case tables are chosen around these two lengths.
        /// </summary>
        public float NewPrizeIntervalHours { get; set; } = 24;
        public float NewCoinsIntervalHours { get; set; } = 8;
        public float PrizeTimeModifier { get; set; } = 1;
        public IGameSave Save => Store;
        public bool HasNotifications { get; set; }

        /// <summary>
        /// For an unknown id Array.Find returns a default tuple, whose Class is null, so
        /// 'nosuchhead' gives null rather than an exception.
        /// </summary>
        public string? ItemClassOf(string itemId) => Array.Find(Catalog, e => e.Id == itemId).Class;

        /// <summary>
        /// Appends in catalog order and does not clear the list, so whatever the caller left in it
        /// stays.
        /// </summary>
        public void GetUnownedItemIds(string itemClass, List<string> into)
        {
            foreach (var (id, cls) in Catalog)
                if (cls == itemClass && !Owned.Contains(id))
                    into.Add(id);
        }

        public int CountCatalogItems(string itemClass) => Catalog.Count(e => e.Class == itemClass);
        public void SupportLog(string line) => SupportLines.Add(line);
        public void ReportGotPrize(PrizeBirdType type, Record record) => Reports.Add((type, record));
        public void RegisterNotification(int id, int priority, Func<PrizeNotification?> provider) => Registrations.Add((id, priority, provider));

        /// <summary>
        /// Sets the head-bird play count, which picks the countdown table entry and the early
        /// top-up powerup and decides whether the coin bird may come.
        /// </summary>
        public int Plays { set => Stats[STAT_PRIZE_MACHINE_PLAYS] = value; }
        /// <summary>
        /// Positive hours lie ahead of the clock and negative ones behind it: Ms(-30) is a stamp 30
        /// hours old. The clock is read at the call, so moving it changes later answers.
        /// </summary>
        public long Ms(double hoursFromNow) => Now.AddHours(hoursFromNow).ToJsMillis();
    }

    /// <summary>
    /// xUnit creates the class anew for each test case, so no stat, save or registration carries
    /// over from one to the next.
    /// </summary>
    readonly FakeServices m_services = new();

    /// <summary>
    /// Reseeds the static generator before each case; otherwise the drawn prizes and countdowns
    /// would depend on which tests ran earlier.
    /// </summary>
    public PrizeManagerTests() => EngineRandom.InitState(1234);

    /// <summary>
    /// Load returns null for a record it cannot use, so json has to be valid here; the tests of bad
    /// records call Load themselves.
    /// </summary>
    static PrizeManager Design(string json = DesignJson)
    {
        var resources = new ResourceRegistry(null);
        resources.SetRecordText(RESOURCE_NAME, json);
        return Load(resources)!;
    }

    /// <summary>A manager started over the given saved state (a fresh install without one).</summary>
    PrizeManager Start(PrizeStateData? saved = null, PrizeManager? design = null)
    {
        // Has to be stored before Init, which loads it. Going through Inner leaves Writes at 0, so
        // what is counted afterwards is the manager's own saving.
        if (saved != null)
            m_services.Store.Inner.SetJsonStringValue(SAVE_KEY, saved);
        // A test passes its own design when a field has to be changed before Init runs.
        var manager = design ?? Design();
        manager.Init(m_services);
        return manager;
    }

    /// <summary>
    /// The default state is the acknowledged one, so an UNACKED prize found after Start was added
    /// by the manager unless the test asked for it.
    /// </summary>
    static Record Prize(string id, Record.State state = Record.State.NORMAL, int amount = 1) =>
        new() { prize = new PrizeDefinition { itemId = id, amount = amount }, state = state };

    /// <summary>
    /// An empty string gives an empty drum, because empty pieces are removed before they could
    /// become a prize without an id.
    /// </summary>
    static List<Record> Drum(string ids) => ids.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(id => Prize(id)).ToList();

    /// <summary>A state whose head drum was last refilled the given hours ago.</summary>
    PrizeStateData Stamped(double hoursAgo, string drum, int countdown = 500) => new()
    {
        lastNewPrizesTime = m_services.Ms(-hoursAgo),
        lastNewCoinPrizesTime = m_services.Ms(0),
        currentPrizes = Drum(drum),
        secondsUntilNextPrize = countdown,
    };

    static string Ids(IEnumerable<Record> drum) => string.Join(",", drum.Select(r => r.prize!.itemId));

    /// <summary>
    /// Counts heads in either state when state is null. The class is looked up in the current
    /// catalog, so replacing Catalog also changes what counts as a head.
    /// </summary>
    int Heads(PrizeManager manager, Record.State? state = null) =>
        manager.State.currentPrizes.Count(r => m_services.ItemClassOf(r.prize!.itemId) == "head" && (state == null || r.state == state));

    // ---- Loading ----

    [Theory]
    [InlineData(null, "PrizeManager: the record 'prizeManager' is missing")]
    [InlineData("{ \"m_costToPlay\": ", "PrizeManager: the record 'prizeManager' could not be read (")]
    [InlineData("{ \"m_powerupPrizes\": null }", "PrizeManager: the record 'prizeManager' could not be read (its field 'm_powerupPrizes' holds null)")]
    [InlineData("{ \"m_initialPrizes\": [ \"hypatia\", null ] }", "PrizeManager: the record 'prizeManager' could not be read (its field 'm_initialPrizes[1]' holds null)")]
    [InlineData("{ \"m_initialPowerupTopup\": [ null ] }", "PrizeManager: the record 'prizeManager' could not be read (its field 'm_initialPowerupTopup[0]' holds null)")]
    public void A_missing_or_unreadable_record_is_one_error_line_and_no_manager(string? json, string line)
    {
        // Built here rather than with Design, because a null json has to leave the record absent,
        // which is a different case from a record with bad text.
        var resources = new ResourceRegistry(null);
        if (json != null)
            resources.SetRecordText(RESOURCE_NAME, json);
        using var log = Log.Capture();

        Assert.Null(Load(resources));
        // Compares the start of the line, since for broken JSON the text after the bracket comes
        // from the reader. Single holds Load to one line per bad record.
        Assert.StartsWith(line, Assert.Single(log.Errors));
    }

    [Theory]
    // A damaged save's stamps: past the last date there is and before the first (a refill long
    // due), and the last millisecond a date can hold (a refill too far ahead, stepped back).
    [InlineData(9_000_000_000_000_000_000L, true)]
    [InlineData(long.MinValue, true)]
    [InlineData(253_402_300_799_999L, false)]
    public void A_stamp_no_date_can_hold_is_read_without_failing_the_load(long stamp, bool refillDue)
    {
        // Three powerups and no head, so a head found afterwards must come from a refill; between
        // refills the drum is topped up with powerups alone.
        var saved = Stamped(0, "highJump,bigger,revive");
        saved.lastNewPrizesTime = stamp;
        saved.lastNewCoinPrizesTime = stamp;

        var manager = Start(saved);

        Assert.Equal(refillDue, Heads(manager, Record.State.UNACKED) > 0);
        // Whatever the stamp held, it ends within three days of the clock, so the next load starts
        // from a usable value.
        Assert.InRange(manager.State.lastNewPrizesTime, m_services.Ms(-72), m_services.Ms(72));
        Assert.InRange(manager.GetTimeTillNextPrizes(PrizeBirdType.HEAD), TimeSpan.Zero, TimeSpan.FromDays(3));
        // A coin stamp that is no date counts as long ago; one far ahead is a date and waits.
        var coin = manager.GetTimeTillNextPrizes(PrizeBirdType.COIN);
        Assert.Equal(refillDue, coin <= TimeSpan.Zero);
    }

    [Fact]
    public void An_empty_powerup_list_is_reported_at_load_and_throws_when_a_powerup_is_needed()
    {
        using var log = Log.Capture();
        // Leaving m_powerupPrizes out gives an empty list and a manager that loads, whereas an
        // explicit null makes Load refuse the whole record.
        var manager = Design("{ \"m_initialPrizeSeconds\": [ 100 ] }");
        Assert.Equal("PrizeManager: m_powerupPrizes is empty; the first refill that needs a powerup will fail", Assert.Single(log.Errors));

        // A fresh install takes its drum from the starting list, so Init gets by without a
        // powerup.
        manager.Init(m_services);
        m_services.Plays = 1;
        // With heads not allowed, the free slots need powerups, and the call throws rather than
        // leave the drum short.
        var e = Assert.Throws<InvalidOperationException>(() => manager.AddPrizes(6, false));
        Assert.Equal("No Prize Definitions for Powerups in PrizeManager", e.Message);
    }

    [Fact]
    public void Saved_prizes_whose_items_the_catalog_lacks_are_dropped_at_load_from_both_drums()
    {
        // Seven named prizes, two of whose neighbours below matter: one unknown id and one record
        // without an item are dropped, leaving six. Below six Init would top the drum up, so at
        // this size the expected drum is just the survivors in their old order.
        var saved = Stamped(1, "hypatia,nosuchhead,highJump,bigger,revive,highJump,bigger");
        saved.currentPrizes.Add(new Record());
        saved.currentCoinPrizes = Drum("coins25,nosuchcoins,coins50");
        using var log = Log.Capture();

        var manager = Start(saved);

        Assert.Equal("hypatia,highJump,bigger,revive,highJump,bigger", Ids(manager.State.currentPrizes));
        Assert.Equal("coins25,coins50", Ids(manager.State.currentCoinPrizes));
        // The head drum is gone through before the coin drum, which fixes the order of the lines.
        Assert.Equal(new[]
        {
            "PrizeManager: dropped a saved prize for 'nosuchhead', which the catalog does not hold",
            "PrizeManager: dropped a saved prize without an item",
            "PrizeManager: dropped a saved prize for 'nosuchcoins', which the catalog does not hold",
        }, log.Errors);
        // The cleaned drum has also been written back, so the next load does not meet the same
        // unknown items again.
        Assert.Equal(Ids(manager.State.currentPrizes), Ids(m_services.Store.LoadFromJsonOrNewString<PrizeStateData>(SAVE_KEY).currentPrizes));
    }

    // ---- The head drum's refills ----

    [Fact]
    public void The_first_refresh_sets_the_starting_drum_stamps_now_and_waits_the_first_countdown()
    {
        // Set before Start because Init works out the first countdown: 120 x 1.5 = 180. Section 1
        // is the lowest that lets the bird of play 0 come.
        m_services.PrizeTimeModifier = 1.5f;
        m_services.CurrentChallengeSection = 1;

        var manager = Start();

        // The first 8 entries, the unknown one skipped; the 9th is never used.
        Assert.Equal("hypatia,highJump,bigger,revive,archimedes,highJump,bigger", Ids(manager.State.currentPrizes));
        // The starting amount of 3 applies to heads as well as powerups, and the NORMAL state
        // keeps these prizes from being counted as new.
        Assert.All(manager.State.currentPrizes, r => Assert.Equal((3, Record.State.NORMAL), (r.prize!.amount, r.state)));
        Assert.Equal(m_services.Ms(0), manager.State.lastNewPrizesTime);
        Assert.Equal(180, manager.State.secondsUntilNextPrize);
        Assert.Equal(manager.State.currentPrizes.Count, m_services.Store.LoadFromJsonOrNewString<PrizeStateData>(SAVE_KEY).currentPrizes.Count);

        // Stops one tick short: 180 - 179 = 1 still holds the bird back, which TOTAL stands for,
        // and the next tick brings the countdown to 0.
        for (int second = 0; second < 179; second++)
            manager.UpdateTimer();
        Assert.Equal(PrizeBirdType.TOTAL, manager.IsTimeForBird());
        manager.UpdateTimer();
        Assert.Equal(PrizeBirdType.HEAD, manager.IsTimeForBird());
    }

    /// <summary>
    /// The elapsed hours are divided by 24, cut toward zero, and that many whole intervals are
    /// added to the stamp. 50 hours is 2 intervals, so -50 + 48 = -2; -100 hours is -4, so 100 - 96
    /// = 4. The refill thus keeps its time of day however late the player returns, and less than
    /// one interval either way leaves the stamp where it is.
    /// </summary>
    [Theory]
    // hours since the stamp (negative: ahead), the stamp afterwards in hours from now
    [InlineData(30, -6)]
    [InlineData(50, -2)]
    [InlineData(23, -23)]
    [InlineData(24, 0)]
    [InlineData(-10, 10)]
    [InlineData(-100, 4)]
    public void The_head_stamp_steps_by_whole_signed_intervals(double hoursSinceStamp, double stampAfter)
    {
        // Uses a bare state without a manager, so neither a refill nor the three-day reset takes
        // part.
        var state = new PrizeStateData { lastNewPrizesTime = m_services.Ms(-hoursSinceStamp) };
        state.SetLastPrizesTime(m_services.Now, PrizeBirdType.HEAD, 24);
        Assert.Equal(m_services.Ms(stampAfter), state.lastNewPrizesTime);
    }

    /// <summary>
    /// Here the stamp becomes the current time. An interval of 0 gives no step to count in, and the
    /// coin stamp restarts at the moment of the call whatever it held before.
    /// </summary>
    [Theory]
    [InlineData(0L, PrizeBirdType.HEAD, 24)]   // never stamped
    [InlineData(1L, PrizeBirdType.HEAD, 0)]    // no interval to keep to
    [InlineData(1L, PrizeBirdType.COIN, 8)]
    public void Without_a_beat_to_keep_the_stamp_is_the_time(long previous, PrizeBirdType type, double interval)
    {
        var state = new PrizeStateData { lastNewPrizesTime = previous, lastNewCoinPrizesTime = previous };
        state.SetLastPrizesTime(m_services.Now, type, interval);
        Assert.Equal(m_services.Ms(0), type == PrizeBirdType.HEAD ? state.lastNewPrizesTime : state.lastNewCoinPrizesTime);
    }

    /// <summary>
    /// The next refill is the stamp plus 24 hours, held against a limit of 72. A stamp 49 hours
    /// ahead gives 73, so it steps back two whole intervals to 1; 47 gives 71 and stands.
    /// </summary>
    [Theory]
    // stamp hours ahead of the clock, whether the reset fires, the stamp afterwards
    [InlineData(100, true, 4)]
    [InlineData(49, true, 1)]
    [InlineData(47, false, 47)]
    [InlineData(0, false, 0)]
    public void A_next_refill_over_three_days_away_resets_the_stamp(double hoursAhead, bool resets, double stampAfter)
    {
        // Stamped counts hours into the past, hence the minus. Six prizes keep the top-up out of
        // the way.
        var manager = Start(Stamped(-hoursAhead, "highJump,bigger,revive,highJump,bigger,revive"));

        Assert.Equal(resets ? new[] { "Prizes: Next Prize time was over 3 days away. Resetting time" } : Array.Empty<string>(), m_services.SupportLines);
        Assert.Equal(m_services.Ms(stampAfter), manager.State.lastNewPrizesTime);
    }

    /// <summary>
    /// A refill fills the drum to 8 and a top-up to 6. In the first row dropping two heads leaves 6
    /// prizes and so 2 free slots; with 5 of 6 heads unowned 3 could come, and the slots cut that
    /// to 2. Adding a head zeroes the countdown so that the bird can come at once, while adding
    /// powerups alone does not.
    /// </summary>
    public static TheoryData<string, double, string, int, int, bool, int> Refills => new()
    {
        // drum, hours since the stamp, owned heads besides ostrel, drum size after, heads after, countdown zeroed, writes
        // A full drum loses its old heads (acknowledged ones) before two new unseen heads come.
        { "hypatia,archimedes,highJump,bigger,revive,highJump,bigger,revive", 30, "", 8, 2, true, 1 },
        // With every head owned only powerups come, and the countdown stands.
        { "highJump,bigger,revive", 30, "hypatia,archimedes,cleopatra,leonardo,newton", 8, 0, false, 1 },
        // Between refills a drum below 6 is topped up with powerups only.
        { "hypatia,highJump,bigger,revive,highJump", 5, "", 6, 1, false, 1 },
        // A drum of 6 between refills is left alone and not written.
        { "hypatia,highJump,bigger,revive,highJump,bigger", 5, "", 6, 1, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Refills))]
    public void Refresh_refills_or_tops_up_the_head_drum(string drum, double hoursSinceStamp, string owned, int sizeAfter, int headsAfter, bool countdownZeroed, int writes)
    {
        // The owned heads have to be in place before Start, because the refill being checked
        // happens inside Init.
        m_services.Owned.UnionWith(owned.Split(',', StringSplitOptions.RemoveEmptyEntries));
        var manager = Start(Stamped(hoursSinceStamp, drum));

        Assert.Equal(sizeAfter, manager.State.currentPrizes.Count);
        Assert.Equal(headsAfter, Heads(manager));
        // After a refill the heads present are all new ones, the old having been removed, and a
        // stamp 30 hours old has moved one interval to 6 hours ago.
        if (hoursSinceStamp >= 24)
        {
            Assert.Equal(headsAfter, Heads(manager, Record.State.UNACKED));
            Assert.Equal(m_services.Ms(-hoursSinceStamp + 24), manager.State.lastNewPrizesTime);
        }
        // 500 is the countdown that Stamped gives by default, so finding it again means it was not
        // touched.
        Assert.Equal(countdownZeroed ? 0 : 500, manager.State.secondsUntilNextPrize);
        // Dropping, adding and restamping together cost one write, and a drum that needs no change
        // costs none.
        Assert.Equal(writes, m_services.Store.Writes);
    }

    // ---- AddPrizes ----

    [Theory]
    // heads owned besides ostrel (of 6), total wanted, heads allowed, heads added
    [InlineData(0, 8, true, 3)]  // 5/6 x 3 = 2.5, up to 3
    [InlineData(4, 8, true, 1)]  // 1/6 x 3 = 0.5, up to 1
    [InlineData(5, 8, true, 0)]
    [InlineData(0, 2, true, 2)]  // the slots bound it
    [InlineData(0, 8, false, 0)]
    public void AddPrizes_brings_fewer_heads_as_the_collection_fills(int alsoOwned, int totalWanted, bool allowHeads, int headsAdded)
    {
        // Init tops an empty drum up with powerups, so the drum is cleared afterwards to leave all
        // slots free for the call below.
        var manager = Start(Stamped(1, ""));
        manager.State.currentPrizes.Clear();
        // Skip(1) passes over ostrel, which is owned already; taking all five others leaves no
        // head to offer.
        m_services.Owned.UnionWith(s_smallCatalog.Where(e => e.Class == "head").Select(e => e.Id).Skip(1).Take(alsoOwned));

        manager.AddPrizes(totalWanted, allowHeads);

        Assert.Equal(totalWanted, manager.State.currentPrizes.Count);
        Assert.Equal(headsAdded, Heads(manager));
        // No owned head may be offered. Powerups pass by themselves, as they are not listed in
        // Owned.
        Assert.All(manager.State.currentPrizes, r => Assert.DoesNotContain(r.prize!.itemId, m_services.Owned));
    }

    [Fact]
    public void AddPrizes_without_any_head_in_the_catalog_logs_once_and_adds_powerups()
    {
        var manager = Start(Stamped(1, ""));
        manager.State.currentPrizes.Clear();
        // Swapped after Start, so Init still runs on the full catalog and the captured line comes
        // from the call below. With no heads at all there is no unowned share to work out, and
        // zero plays makes highJump the powerup for the four slots.
        m_services.Catalog = s_smallCatalog.Where(e => e.Class != "head").ToArray();
        using var log = Log.Capture();

        manager.AddPrizes(4, true);

        Assert.Equal("PrizeManager: the catalog holds no head, so no heads are added to the drum", Assert.Single(log.Errors));
        Assert.Equal("highJump,highJump,highJump,highJump", Ids(manager.State.currentPrizes));
    }

    [Fact]
    public void A_head_already_in_the_drum_still_takes_its_slot()
    {
        // Six prizes keep Init from topping up; removing the revive then leaves five heads and
        // three free slots.
        var manager = Start(Stamped(1, "hypatia,archimedes,cleopatra,leonardo,newton,revive"));
        manager.State.currentPrizes.RemoveAt(5);

        manager.AddPrizes(8, true);

        // Three heads considered, all already there: their slots stay empty.
        Assert.Equal("hypatia,archimedes,cleopatra,leonardo,newton", Ids(manager.State.currentPrizes));
    }

    /// <summary>
    /// The entry used is plays minus 1, with 0 plays treated like 1: 1 gives entry 0 and 3 gives
    /// entry 2. One refill repeats the same powerup instead of moving along the list from slot to
    /// slot.
    /// </summary>
    [Theory]
    [InlineData(0, "highJump")]
    [InlineData(1, "highJump")]
    [InlineData(2, "bigger")]
    [InlineData(3, "revive")]
    public void Early_refills_give_the_top_up_powerup_of_the_play_count_in_every_slot(int plays, string powerup)
    {
        var manager = Start(Stamped(1, "hypatia,highJump,bigger,revive,highJump,bigger"));
        // Cut down after Start, so Init cannot fill the gap first. Two prizes remain and the
        // top-up to six adds four.
        manager.State.currentPrizes.RemoveRange(2, 4);
        m_services.Plays = plays;

        manager.AddTopUpPrizes();

        Assert.Equal("hypatia,highJump," + string.Join(",", Enumerable.Repeat(powerup, 4)), Ids(manager.State.currentPrizes));
        // Early top-ups hand out 3 of the powerup, not the amount listed in m_powerupPrizes, and
        // they arrive unseen.
        Assert.All(manager.State.currentPrizes.Skip(2), r => Assert.Equal((3, Record.State.UNACKED), (r.prize!.amount, r.state)));
    }

    [Fact]
    public void Later_refills_pick_powerups_at_random_from_the_list()
    {
        var manager = Start(Stamped(1, "hypatia"));
        manager.State.currentPrizes.Clear();
        // Four plays is the first count beyond the three top-up entries, where the random choice
        // takes over.
        m_services.Plays = 4;

        // Sixty slots make it very unlikely that one of the three powerups is missed, and the
        // fixed seed makes the outcome repeatable.
        manager.AddPrizes(60, false);

        var picked = manager.State.currentPrizes.Select(r => (r.prize!.itemId, r.prize.amount)).ToList();
        // The amounts now come from the list entries, so revive appears as 1. Distinct and Order
        // take the random order out of the comparison.
        Assert.Equal(new[] { ("bigger", 2), ("highJump", 2), ("revive", 1) }, picked.Distinct().Order());
    }

    // ---- The countdown ----

    [Theory]
    // plays, shorter wait, modifier, countdown
    [InlineData(0, false, 1f, 120)]
    [InlineData(1, true, 1.5f, 360)]   // the initial table ignores the shorter wait
    [InlineData(1, false, 0.999f, 239)] // truncated toward zero
    [InlineData(0, false, 1e30f, int.MaxValue)]
    [InlineData(0, false, float.PositiveInfinity, int.MaxValue)]
    public void The_countdown_comes_from_the_initial_table_times_the_modifier(int plays, bool shorter, float modifier, int countdown)
    {
        // The table's seconds are multiplied by the modifier and cut to a whole number: 240 x
        // 0.999 = 239.76 gives 239. A product too large for an int, infinity included, is held at
        // int.MaxValue; a wrapped negative countdown would count as a bird already due.
        var manager = Start(Stamped(1, "hypatia,highJump,bigger,revive,highJump,bigger"));
        m_services.Plays = plays;
        m_services.PrizeTimeModifier = modifier;

        manager.SetNextPrizeTime(shorter);

        Assert.Equal(countdown, manager.State.secondsUntilNextPrize);
    }

    [Fact]
    public void A_modifier_that_is_not_a_number_counts_as_one_with_an_error_line()
    {
        var manager = Start(Stamped(1, "hypatia,highJump,bigger,revive,highJump,bigger"));
        // NaN compares false with any number, so an upper limit alone would not catch it. It is
        // counted as 1, which gives 120 x 1.
        m_services.PrizeTimeModifier = float.NaN;
        using var log = Log.Capture();

        manager.SetNextPrizeTime(false);

        Assert.Equal(120, manager.State.secondsUntilNextPrize);
        Assert.Equal("PrizeManager: the prize time modifier is not a number; counting it as 1", Assert.Single(log.Errors));
    }

    /// <summary>
    /// The upper end is exclusive, so 600 to 1000 stops at 999. The shorter wait draws from the
    /// lower half: 600 + 400 / 2 = 800, so it stops at 799. An empty or reversed range gives its
    /// minimum.
    /// </summary>
    [Theory]
    // ongoing min, max, shorter wait, lowest and highest countdown
    [InlineData(600, 1000, false, 600, 999)]
    [InlineData(600, 1000, true, 600, 799)]
    [InlineData(600, 600, false, 600, 600)]
    [InlineData(700, 600, true, 700, 700)]
    public void Once_the_table_is_used_up_the_countdown_is_drawn_from_the_ongoing_range(int min, int max, bool shorter, int lowest, int highest)
    {
        var manager = Start(Stamped(1, "hypatia,highJump,bigger,revive,highJump,bigger"));
        manager.m_ongoingPrizeSecondsMin = min;
        manager.m_ongoingPrizeSecondsMax = max;
        // The table has entries for 0 and 1 plays, so 2 is the first count past it.
        m_services.Plays = 2;
        var seen = new List<int>();

        // At most 400 values are possible, so 5000 draws almost surely reach both ends, and the
        // seed makes each run draw the same ones.
        for (int i = 0; i < 5000; i++)
        {
            manager.SetNextPrizeTime(shorter);
            seen.Add(manager.State.secondsUntilNextPrize);
        }

        Assert.Equal((lowest, highest), (seen.Min(), seen.Max()));
    }

    [Fact]
    public void Skipping_the_head_bird_waits_the_shorter_time_and_counts_runs_again()
    {
        var manager = Start(Stamped(1, "hypatia,highJump,bigger,revive,highJump,bigger"));
        m_services.Plays = 5;
        m_services.RunsSincePrize = 4;
        // Read after Start, so the difference checked below belongs to the skip alone.
        int writes = m_services.Store.Writes;

        manager.OnSkipPrizes();

        // Five plays is past the table, so this is the lower half of the 600 to 1000 range.
        Assert.InRange(manager.State.secondsUntilNextPrize, 600, 799);
        Assert.Equal(0, m_services.RunsSincePrize);
        Assert.Equal(writes + 1, m_services.Store.Writes);
    }

    // ---- Which bird comes ----

    public static TheoryData<int, int, int, bool, int, int, bool, bool, PrizeBirdType> Birds => new()
    {
        // plays, coin plays, runs since prize, coin refill due, countdown, challenge section, powerup, tutorial, bird
        { 0, 0, 0, false, 0, 1, false, false, PrizeBirdType.HEAD },
        { 0, 0, 0, false, 0, 0, false, false, PrizeBirdType.TOTAL },   // below the section of play 0
        { 1, 0, 0, false, 0, 2, false, false, PrizeBirdType.TOTAL },   // below the section of play 1
        { 2, 0, 0, false, 0, -1, false, false, PrizeBirdType.HEAD },   // past the table: no section needed
        { 0, 0, 0, false, 1, 9, false, false, PrizeBirdType.TOTAL },   // countdown still running
        { 0, 0, 0, false, -5, 9, false, false, PrizeBirdType.HEAD },
        { 0, 0, 0, false, 0, 9, true, false, PrizeBirdType.TOTAL },    // an active powerup
        { 2, 0, 3, true, 0, 9, false, true, PrizeBirdType.TOTAL },     // the tutorial is pending
        { 2, 0, 3, true, 0, 9, false, false, PrizeBirdType.COIN },     // the coin bird goes first
        { 2, 0, 2, true, 0, 9, false, false, PrizeBirdType.HEAD },     // its first visit waits for 3 runs
        { 2, 0, 2, true, 50, 9, false, false, PrizeBirdType.TOTAL },
        { 2, 1, 0, true, 50, 9, false, false, PrizeBirdType.COIN },    // later visits do not
        { 1, 3, 9, true, 50, 9, false, false, PrizeBirdType.TOTAL },   // never before the second head-bird play
        { 2, 1, 9, false, 50, 9, false, false, PrizeBirdType.TOTAL },  // its refill is not due
    };

    /// <summary>
    /// The rows fix an order of rules. A pending tutorial rules out both birds. Then the coin bird
    /// is tried: its refill must be due, with 2 head-bird plays made and, for its first visit, 3
    /// runs since a prize. Last comes the head bird, which needs a countdown of 0 or less, no
    /// active powerup and, while the table lasts, the challenge section listed in
    /// m_initialPrizeMinRuns. TOTAL means no bird.
    /// </summary>
    [Theory]
    [MemberData(nameof(Birds))]
    public void The_bird_that_is_due(int plays, int coinPlays, int runs, bool coinDue, int countdown, int section, bool powerup, bool tutorial, PrizeBirdType bird)
    {
        var saved = Stamped(1, "hypatia,highJump,bigger,revive,highJump,bigger", countdown);
        // A stamp of 0 is long overdue, while one from 7 hours ago leaves one of the coin bird's 8
        // hours to run.
        saved.lastNewCoinPrizesTime = coinDue ? 0 : m_services.Ms(-7);
        var manager = Start(saved);
        // Set after Start, so a row describes the moment of the question and does not influence
        // what Init does.
        m_services.Plays = plays;
        m_services.Stats[STAT_COIN_MACHINE_PLAYS] = coinPlays;
        m_services.RunsSincePrize = runs;
        m_services.CurrentChallengeSection = section;
        m_services.HasActivePowerup = powerup;
        m_services.ShouldDoTutorial = tutorial;

        Assert.Equal(bird, manager.IsTimeForBird());
    }

    /// <summary>
    /// The bird with the shorter wait is given if that wait is under 300 seconds, and the coin bird
    /// takes a tie; 300 itself is too late. Plays stays at 0 here, so unlike IsTimeForBird this
    /// answer does not wait for the second head-bird play.
    /// </summary>
    [Theory]
    // seconds to the coin refill (negative: overdue), head countdown, bird appearing soon
    [InlineData(200, 200, PrizeBirdType.COIN)]
    [InlineData(100, 250, PrizeBirdType.COIN)]
    [InlineData(250, 100, PrizeBirdType.HEAD)]
    [InlineData(299, 5000, PrizeBirdType.COIN)]
    [InlineData(5000, 299, PrizeBirdType.HEAD)]
    [InlineData(300, 300, PrizeBirdType.TOTAL)]
    [InlineData(-50, -3, PrizeBirdType.COIN)]
    public void The_bird_appearing_within_five_minutes(int coinSeconds, int countdown, PrizeBirdType bird)
    {
        var saved = Stamped(1, "hypatia,highJump,bigger,revive,highJump,bigger", countdown);
        // Eight hours back plus the offset puts the refill exactly coinSeconds from now: 200 gives
        // a stamp 7 h 56 min 40 s old.
        saved.lastNewCoinPrizesTime = m_services.Now.AddHours(-8).AddSeconds(coinSeconds).ToJsMillis();
        var manager = Start(saved);

        Assert.Equal(bird, manager.GetPrizeBirdAppearingSoon());
    }

    // ---- The coin drum, plays and wins ----

    [Fact]
    public void The_coin_drum_fills_to_eight_in_rotation()
    {
        var saved = Stamped(1, "hypatia,highJump,bigger,revive,highJump,bigger");
        saved.currentCoinPrizes = Drum("coins25,coins25,coins25,coins25,coins25,coins25");
        // The next entry is this counter modulo the length of the list: 7 % 3 = 1 gives coins50
        // and 8 % 3 = 2 gives coins100, leaving the counter at 9. As the counter is part of the
        // saved state, the rotation continues after a restart instead of beginning again with
        // coins25.
        saved.coinPrizesAdded = 7;
        var manager = Start(saved);

        manager.RefreshCoinPrizes();

        Assert.Equal("coins25,coins25,coins25,coins25,coins25,coins25,coins50,coins100", Ids(manager.State.currentCoinPrizes));
        Assert.Equal((2, 1), (manager.State.currentCoinPrizes[6].prize!.amount, manager.State.currentCoinPrizes[7].prize!.amount));
        Assert.Equal(9, manager.State.coinPrizesAdded);
        Assert.Equal(8, m_services.Store.LoadFromJsonOrNewString<PrizeStateData>(SAVE_KEY).currentCoinPrizes.Count);
    }

    [Fact]
    public void An_empty_coin_list_stops_the_coin_refill_with_one_error_line()
    {
        var design = Design();
        design.m_coinPrizeDefinitions.Clear();
        var manager = Start(Stamped(1, "hypatia,highJump,bigger,revive,highJump,bigger"), design);
        using var log = Log.Capture();

        // With no entry to rotate through, the refill gives up with one line for the whole call,
        // not one for each of the free slots.
        manager.RefreshCoinPrizes();

        Assert.Empty(manager.State.currentCoinPrizes);
        Assert.Equal("PrizeManager: m_coinPrizeDefinitions is empty, so the coin bird's drum cannot be filled", Assert.Single(log.Errors));
    }

    [Theory]
    [InlineData(PrizeBirdType.HEAD, 0)]
    [InlineData(PrizeBirdType.COIN, 4)]
    public void Winning_a_prize_takes_it_from_its_drum_reports_it_and_saves(PrizeBirdType type, int runsAfter)
    {
        var saved = Stamped(1, "hypatia,highJump,bigger,revive,highJump,bigger");
        saved.currentCoinPrizes = Drum("coins25,coins50");
        var manager = Start(saved);
        m_services.RunsSincePrize = 4;
        // Taken from the manager's own drum, because the records in saved went through the store
        // as JSON and are different objects.
        var won = manager.GetCurrentPrizes(type)![1];

        manager.WinPrize(type, won);

        Assert.DoesNotContain(won, manager.GetCurrentPrizes(type)!);
        Assert.Equal((type, won), Assert.Single(m_services.Reports));
        // A head win starts the count of runs again, the count that the coin bird's first visit
        // waits on; a coin win leaves it at 4.
        Assert.Equal(runsAfter, m_services.RunsSincePrize);
        var stored = m_services.Store.LoadFromJsonOrNewString<PrizeStateData>(SAVE_KEY);
        Assert.Equal(Ids(manager.GetCurrentPrizes(type)!), Ids(type == PrizeBirdType.HEAD ? stored.currentPrizes : stored.currentCoinPrizes));
    }

    [Fact]
    public void A_play_restarts_its_birds_timer()
    {
        var saved = Stamped(1, "hypatia,highJump,bigger,revive,highJump,bigger");
        saved.lastNewCoinPrizesTime = 0;
        var manager = Start(saved);
        m_services.Plays = 1;

        // The coin bird's timer is its stamp, so the head countdown keeps its 500.
        manager.SetNextPrizeTimer(PrizeBirdType.COIN);
        Assert.Equal((m_services.Ms(0), 500), (manager.State.lastNewCoinPrizesTime, manager.State.secondsUntilNextPrize));
        Assert.Equal(8 * 3600.0, manager.GetSecondsTillNewPrizes(PrizeBirdType.COIN));

        // The head bird's timer is the countdown, looked up by the plays already made: 1 play
        // takes the second table entry, 240.
        manager.SetNextPrizeTimer(PrizeBirdType.HEAD);
        Assert.Equal(240, manager.State.secondsUntilNextPrize);
        Assert.Equal(240, m_services.Store.LoadFromJsonOrNewString<PrizeStateData>(SAVE_KEY).secondsUntilNextPrize);
    }

    [Fact]
    public void A_free_play_costs_nothing_until_it_is_used()
    {
        var saved = Stamped(1, "hypatia,highJump,bigger,revive,highJump,bigger");
        saved.freePlays = 1;
        var manager = Start(saved);
        // The cost reads 0 while a free play is held and goes back to m_costToPlay once none is
        // left.
        Assert.Equal((true, 0), (manager.HasFreePlay(), manager.CostToPlay));

        manager.ConsumeFreePlay();

        Assert.Equal((false, 100), (manager.HasFreePlay(), manager.CostToPlay));
        // Using the free play is saved at once, so a restart does not bring it back.
        Assert.Equal(0, m_services.Store.LoadFromJsonOrNewString<PrizeStateData>(SAVE_KEY).freePlays);
    }

    [Fact]
    public void Unacknowledged_prizes_are_counted_by_item_class_until_acknowledged()
    {
        // With the three added below the drum holds seven prizes, enough to keep Init from adding
        // unseen powerups that would change the counts.
        var saved = Stamped(1, "highJump,bigger,revive,highJump");
        saved.currentPrizes.AddRange(new[] { Prize("hypatia", Record.State.UNACKED), Prize("newton", Record.State.UNACKED), Prize("revive", Record.State.UNACKED) });
        var manager = Start(saved);
        // Eggs are the unseen heads. HasUnAckedPrizes returns a number for the class it is given,
        // not a yes or no.
        Assert.Equal((2, 1), (manager.GetNumUnacknowlegedEggs(), manager.HasUnAckedPrizes("powerup")));

        manager.AcknowledgeNewPrizes();

        Assert.Equal(0, manager.GetNumUnacknowlegedEggs());
        Assert.Equal(0, m_services.Store.LoadFromJsonOrNewString<PrizeStateData>(SAVE_KEY).currentPrizes.Count(r => r.state == Record.State.UNACKED));
    }

    [Fact]
    public void Only_the_head_and_coin_birds_have_an_interval()
    {
        var manager = Start();
        Assert.Equal((24f, 8f), (manager.GetPrizeIntervalHours(PrizeBirdType.HEAD), manager.GetPrizeIntervalHours(PrizeBirdType.COIN)));
        // TOTAL is the answer for no bird, so asking for its interval throws instead of giving a
        // length that could end up in a stamp.
        Assert.Equal("GetPrizeInterval Unknown PrizeBirdType", Assert.Throws<ArgumentException>(() => manager.GetPrizeIntervalHours(PrizeBirdType.TOTAL)).Message);
    }

    /// <summary>
    /// Whole-number division by 20, plus 1, times 20: 45 gives 3 x 20 = 60. A count that is already
    /// a multiple moves on, so 20 gives 40. The manager needs no Init for this.
    /// </summary>
    [Theory]
    [InlineData(0, 20)]
    [InlineData(19, 20)]
    [InlineData(20, 40)]
    [InlineData(45, 60)]
    public void The_next_global_milestone_is_the_next_multiple_of_twenty(int last, int next) =>
        Assert.Equal(next, Design().GetNextMileStoneGlobal(last, MileStoneType.HEAD));

    // ---- Notifications ----

    [Theory]
    // bird, hours since its refill, tutorial pending, expected delay in hours (null: no notification)
    [InlineData(PrizeBirdType.HEAD, 19, false, 5.0)]
    [InlineData(PrizeBirdType.HEAD, 24, false, null)]
    [InlineData(PrizeBirdType.HEAD, 19, true, null)]
    [InlineData(PrizeBirdType.COIN, 6.5, false, 1.5)]
    [InlineData(PrizeBirdType.COIN, 30, false, null)]
    public void The_notification_providers_give_the_time_to_the_next_refill(PrizeBirdType type, double hoursSince, bool tutorial, double? delayHours)
    {
        // Has to be set before Start, because the providers are registered during Init.
        m_services.HasNotifications = true;
        var manager = Start(Stamped(1, "hypatia,highJump,bigger,revive,highJump,bigger"));
        // The stamp is aged after Start, since Init would refill a head drum stamped 24 hours ago
        // and move the stamp on. The provider reads the state when it is called and so sees the
        // new value.
        if (type == PrizeBirdType.HEAD)
            manager.State.lastNewPrizesTime = m_services.Ms(-hoursSince);
        else
            manager.State.lastNewCoinPrizesTime = m_services.Ms(-hoursSince);
        m_services.ShouldDoTutorial = tutorial;
        // The head bird registers first and the coin bird second, so the index picks the provider.
        var (id, priority, provider) = m_services.Registrations[type == PrizeBirdType.HEAD ? 0 : 1];

        var notification = provider();

        Assert.Equal((type == PrizeBirdType.HEAD ? 1 : 2, 1), (id, priority));
        // 19 of 24 hours leaves 5. With no time left, or with the tutorial pending for the head
        // bird, the provider returns null, which matches a null delayHours.
        Assert.Equal(delayHours, notification?.Delay.TotalHours);
        if (notification != null)
        {
            string terms = type == PrizeBirdType.HEAD ? "PRIZES" : "COINS";
            Assert.Equal(Localisation.Localise("GAME/NOTIFY_NEW_" + terms + "_BODY"), notification.Body);
            Assert.Equal(Localisation.Localise("GAME/NOTIFY_NEW_" + terms + "_ACTION"), notification.Action);
        }
    }

    [Fact]
    public void Without_notifications_nothing_is_registered()
    {
        Start();
        Assert.Empty(m_services.Registrations);
    }

    // ---- The saved record ----

    [Fact]
    public void The_saved_state_has_the_fields_of_the_save_and_reads_back_whole()
    {
        var state = new PrizeStateData
        {
            secondsUntilNextPrize = 42,
            currentPrizes = { Prize("hypatia", Record.State.UNACKED), Prize("revive", amount: 3) },
            currentCoinPrizes = { Prize("coins50", Record.State.UNACKED, 2) },
            lastNewPrizesTime = 1741608000000,
            lastNewCoinPrizesTime = 1741600000000,
            freePlays = 1,
            coinPrizesAdded = 5,
        };
        string json = Records.ToJson(state);

        // Compares the exact text, so field names, their order and the numbers of the states
        // (UNACKED 0, NORMAL 1) are all held in place. Renumbering the states would change the
        // meaning of prizes already saved. daysPlayed was not set above and is written as -1.
        Assert.Equal("{\"secondsUntilNextPrize\":42,"
            + "\"currentPrizes\":[{\"prize\":{\"itemId\":\"hypatia\",\"amount\":1},\"state\":0},{\"prize\":{\"itemId\":\"revive\",\"amount\":3},\"state\":1}],"
            + "\"currentCoinPrizes\":[{\"prize\":{\"itemId\":\"coins50\",\"amount\":2},\"state\":0}],"
            + "\"daysPlayed\":-1,\"lastNewPrizesTime\":1741608000000,\"lastNewCoinPrizesTime\":1741600000000,\"freePlays\":1,\"coinPrizesAdded\":5}", json);

        // A drum of 6 between refills, so starting changes nothing.
        state.currentPrizes.AddRange(Drum("highJump,bigger,revive,bigger"));
        json = Records.ToJson(state);
        // Two hours past the head stamp no refill is due, and the stamp is not far enough ahead
        // for the three-day reset.
        m_services.Clock.UtcNow = ExtensionsTime.JsMillisecondsToDateTime(state.lastNewPrizesTime).AddHours(2);
        var manager = Start(Records.FromJson<PrizeStateData>(json, out _));
        manager.Save();
        // Comparing the text after a load and a save shows up a field that either direction loses
        // or alters.
        Assert.Equal(json, m_services.Store.Inner.GetStringValue(SAVE_KEY));
    }

    // ---- The shipped design data ----

    static readonly string[] s_shippedHeads =
    {
        "ostrel", "hypatia", "archimedes", "cleopatra", "leonardo", "socrates", "charlemagne", "joan", "marcopolo", "hildegard", "saladin", "ibnbattuta",
        "leonidas", "galileo", "shakespeare", "elizabeth", "copernicus", "michelangelo", "newton", "mozart", "napoleon", "lovelace", "lincoln", "darwin",
    };

    [Fact]
    public void With_the_shipped_values_a_new_player_meets_the_head_bird_within_three_to_five_minutes()
    {
        // An id in the shipped starting list that is missing here would be skipped and make the
        // count below fall short.
        m_services.Catalog = s_shippedHeads.Select(id => (id, "head"))
            .Concat(new[] { "highJump", "bigger", "revive" }.Select(id => (id, "powerup")))
            .Concat(new[] { "coins25", "coins50", "coins100", "coins250" }.Select(id => (id, "bundle"))).ToArray();
        using var log = Log.Capture();
        var manager = Load(ContentFolder.Resources)!;
        // One below section 0, so the challenge that serves as the tutorial brings the player to
        // 0.
        m_services.CurrentChallengeSection = -1;
        m_services.ShouldDoTutorial = true;
        manager.Init(m_services);

        // Every starting prize is in the catalog, and a head the player lacks is among them.
        Assert.Equal(manager.m_initialPrizes.Length, manager.State.currentPrizes.Count);
        Assert.Contains(manager.State.currentPrizes, r => m_services.ItemClassOf(r.prize!.itemId) == "head" && !m_services.Owned.Contains(r.prize.itemId));
        Assert.InRange(manager.CostToPlay, 1, 200);

        // 45-second challenges, each passed, the first the tutorial; home after each.
        int seconds = 0;
        // Time is checked after each 45 seconds, so the accepted range of 180 to 300 means four,
        // five or six challenges (180, 225 or 270 seconds). UpdateTimer moves the countdown but
        // the clock stands still, so RefreshPrizes finds no refill due that could zero the
        // countdown early.
        while (manager.IsTimeForBird() != PrizeBirdType.HEAD)
        {
            for (int s = 0; s < 45; s++, seconds++)
                manager.UpdateTimer();
            m_services.CurrentChallengeSection++;
            m_services.ShouldDoTutorial = false;
            manager.RefreshPrizes();
            // Ends the loop with a clear message if the countdown or the required section keeps
            // the bird away, where it would otherwise run on.
            Assert.True(seconds < 600, "no head bird after 10 minutes");
        }
        Assert.InRange(seconds, 180, 300);

        // ItemClassOf gives null for an unknown id, so these checks catch a misspelt item as well
        // as one of the wrong class.
        manager.m_coinPrizeDefinitions.ForEach(d => Assert.Equal("bundle", m_services.ItemClassOf(d.itemId)));
        manager.m_powerupPrizes.ForEach(d => Assert.Equal("powerup", m_services.ItemClassOf(d.itemId)));
        Assert.All(manager.m_initialPowerupTopup, id => Assert.Equal("powerup", m_services.ItemClassOf(id)));
        // The capture began before Load, so this covers loading, Init and the refreshes in the
        // loop.
        Assert.Empty(log.Errors);
    }
}
