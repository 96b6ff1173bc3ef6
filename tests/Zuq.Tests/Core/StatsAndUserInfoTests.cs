/*
 * Exercises the stats feature and the user record against a memory-only save store. Both test
 * classes imitate an app restart by building a new object over the same store, so whatever the
 * second object knows must have been saved by the first. Stats live in a persistent and a session
 * set, and the persistent one reaches the store when the game-saved event is broadcast. The user
 * record is written during Init instead, and its version answers depend on what the previous
 * launch left behind.
 */
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.Core;

public class StatsFeatureTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a store is shared between
    /// the Start calls of one test but not between tests.
    /// </summary>
    readonly GameSave m_save = TestSupport.NewSave();

    /// <summary>
    /// Each call builds a new manager and feature over the same store, which makes a second call in
    /// one test a second launch. The settings must name a saveKey, or the feature is not activated.
    /// </summary>
    StatsFeature Start(string settings = "{\"saveKey\":\"stats\"}")
    {
        var manager = TestSupport.NewManager(m_save, ("statsSettings", settings));
        manager.Init(null, new[] { typeof(StatsFeature) });
        return manager.GetRequiredFeature<StatsFeature>()!;
    }

    [Fact]
    public void Adjusting_adds_a_missing_stat_and_reaches_both_sets()
    {
        var stats = Start();
        stats.AdjustStat("x", 2.5f, true);
        stats.AdjustStat("x", 2.5f, true);
        // The flag adds the persistent set to the session set rather than choosing between them:
        // the persistent value stays at 2.5 + 2.5 = 5, while the session reaches 6.
        stats.AdjustStat("x", 1f, false);

        Assert.Equal(5f, stats.GetStatPersistent("x"));
        Assert.Equal(6f, stats.GetStatSession("x"));
        stats.SetStat("s", 4f, false);
        Assert.Equal(4f, stats.GetStatSession("s"));
        Assert.False(stats.HasStatPersistent("s"));
        // A missing stat reads as 0, so only HasStatPersistent can tell it from a stored zero.
        Assert.Equal(0f, stats.GetStatPersistent("s"));
    }

    /// <summary>
    /// A missing stat takes whatever is offered. This matters for "lower": if missing counted as 0,
    /// an offer of 3 would be refused. An equal value changes nothing and returns false in both
    /// directions.
    /// </summary>
    [Theory]
    // stored value (null: missing), offered value, higher?, expected result, expected stored value
    [InlineData(null, 3f, true, true, 3f)]
    [InlineData(5f, 5f, true, false, 5f)]
    [InlineData(5f, 6f, true, true, 6f)]
    [InlineData(5f, 4f, true, false, 5f)]
    [InlineData(null, 3f, false, true, 3f)]
    [InlineData(5f, 5f, false, false, 5f)]
    [InlineData(5f, 4f, false, true, 4f)]
    [InlineData(5f, 6f, false, false, 5f)]
    public void Set_if_higher_or_lower_changes_only_on_a_strict_improvement(float? stored, float offered, bool higher, bool changed, float expected)
    {
        var stats = Start();
        if (stored.HasValue)
            stats.SetStat("best", stored.Value, true);

        bool result = higher ? stats.SetStatIfHigher("best", offered, true) : stats.SetStatIfLower("best", offered, true);

        Assert.Equal(changed, result);
        Assert.Equal(expected, stats.GetStatPersistent("best"));
        Assert.Equal(expected, stats.GetStatSession("best"));
    }

    [Fact]
    public void Set_if_higher_for_the_session_only_reports_no_persistent_change()
    {
        var stats = Start();
        // The return value speaks for the persistent set alone: the session set takes the 9, yet
        // the call answers false.
        Assert.False(stats.SetStatIfHigher("best", 9f, false));
        Assert.Equal(9f, stats.GetStatSession("best"));
        Assert.False(stats.HasStatPersistent("best"));
    }

    [Fact]
    public void The_persistent_set_is_written_on_a_game_save_and_read_at_the_next_start()
    {
        var stats = Start();
        stats.AdjustStat("totalRuns", 1f, true);
        stats.AdjustStat("gameTimeExTut", 42.5f, true);
        // Adjustments stay in memory until the game-saved event, so the key must not exist yet.
        Assert.False(m_save.HasKey("stats"));
        stats.FeatureManager.BroadcastGameFeatureEvent(GameFeatureEventTypes.OnGameSaved, this);
        stats.AdjustStat("totalRuns", 1f, true); // after the last save: lost

        var next = Start();
        // The value is 1 and not 2 because the second adjustment came after the broadcast. The
        // session set starts empty at each launch, and the saved names keep the order in which
        // they were first added.
        Assert.Equal(1f, next.GetStatPersistent("totalRuns"));
        Assert.Equal(42.5f, next.GetStatPersistent("gameTimeExTut"));
        Assert.Equal(0f, next.GetStatSession("totalRuns"));
        Assert.Equal(new[] { "totalRuns", "gameTimeExTut" }, next.GetStatsPersistent().m_keys);
    }

    [Fact]
    public void A_name_stored_twice_reads_its_last_value_and_a_damaged_pair_list_is_cut_to_its_pairs()
    {
        // Names and values pair up by index. The second "a" (3) overrides the first (1), and "c",
        // the fourth name, has no fourth value and is dropped.
        m_save.SetStringValue("stats", "{\"m_keys\":[\"a\",\"b\",\"a\",\"c\"],\"m_values\":[1,2,3]}");
        var stats = Start();
        Assert.Equal(3f, stats.GetStatPersistent("a"));
        Assert.False(stats.HasStatPersistent("c"));
        // Adding "c" after the cut shows that both lists have equal length again; a leftover name
        // would shift the new value onto the wrong stat.
        stats.AdjustStat("c", 1f, true);
        Assert.Equal(1f, stats.GetStatPersistent("c"));
    }

    [Fact]
    public void Without_a_save_key_the_feature_is_not_activated()
    {
        using var log = Log.Capture();
        var manager = TestSupport.NewManager(m_save, ("statsSettings", "{}"));
        manager.Init(null, new[] { typeof(StatsFeature) });

        // The lookup has to come before the log check, because the third expected line is the
        // complaint about this missing required feature. The whole list is compared, so an extra
        // error fails the test too.
        Assert.Null(manager.GetRequiredFeature<StatsFeature>());
        Assert.Equal(new[]
        {
            "No name supplied for saveKey so save container could not be created",
            "Failed to load settings for StatsFeature, so it will not be activated",
            "Required feature StatsFeature has not been registered, check that you've eanabled it in ZUQ Manager and that you have defined an implimentation",
        }, log.Errors);
    }

    [Fact]
    public void Merging_keeps_the_higher_value_and_adds_missing_stats()
    {
        var mine = new StatsFeature.StatsSet { m_keys = { "a", "b" }, m_values = { 5, 1 } };
        mine.Init();
        var other = new StatsFeature.StatsSet { m_keys = { "a", "b", "c" }, m_values = { 3, 4, 7 } };
        // The other set never has Init called on it, so the merge has to work from its plain
        // lists. Per stat the larger value wins: a = max(5, 3), b = max(1, 4), and c is taken over
        // as 7.
        mine.MergeStatsFromCloud(other);
        Assert.Equal(new[] { 5f, 4f, 7f }, new[] { mine.GetStat("a"), mine.GetStat("b"), mine.GetStat("c") });
    }
}

public class UserInfoTests
{
    readonly GameSave m_save = TestSupport.NewSave();

    /// <summary>
    /// Stands for one app launch: a new object reads what earlier launches left in the store, and
    /// Init applies the given version to it.
    /// </summary>
    UserInfo Launch(int version)
    {
        var info = new UserInfo("userInfo", m_save);
        info.Init(version);
        return info;
    }

    [Fact]
    public void Launches_answer_the_version_questions_as_the_table_says()
    {
        // launch version, stored last version after, just updated (and first play), what's new (5)
        var launches = new (int version, int lastAfter, bool updated, bool whatsNew)[]
        {
            (5, 0, true, true),
            (5, 5, true, true),
            (5, 5, false, false),
            (6, 6, true, false),
        };
        string? id = null;
        // The first launch stores 0 as the last version, so the second launch of version 5 still
        // counts as updated and only then stores 5. The third finds 5 and reports nothing new.
        // Version 6 counts as updated, but what's new for 5 stays false because the launch began
        // with 5 stored.
        foreach (var (version, lastAfter, updated, whatsNew) in launches)
        {
            var info = Launch(version);
            Assert.Equal(lastAfter, info.State.lastPlayedVersion);
            Assert.Equal(lastAfter, m_save.GetJson<UserInfo.UserInfoData>("userInfo")!.lastPlayedVersion);
            Assert.Equal(updated, info.IsVersionJustUpdated());
            // Despite its name this gives the same answer as IsVersionJustUpdated, so it is also
            // true on the first launch of version 6.
            Assert.Equal(updated, info.IsFirstPlay());
            Assert.Equal(whatsNew, info.CheckWhatsNew(5));
            Assert.Equal(5, info.GetFirstVersion());
            id ??= info.GetUserId();
            Assert.Equal(id, info.GetUserId());
        }
    }

    [Fact]
    public void The_first_launch_writes_a_version_4_guid_at_once()
    {
        var info = Launch(1);
        string id = info.GetUserId();
        // The 4 that opens the third group is the GUID version, and 8, 9, a or b opening the
        // fourth is its variant. Letters must be lower case.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", id);
        Assert.Equal(id, m_save.GetJson<UserInfo.UserInfoData>("userInfo")!.guid);
        Assert.NotEqual(id, new UserInfo("userInfo", TestSupport.NewSave()).Also(u => u.Init(1)).GetUserId());
    }

    /// <summary>
    /// The record is missing, unparsable, or parsable without an id. In the last case the stored
    /// version 4 is dropped as well, since the first version becomes 7.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ broken")]
    [InlineData("{\"guid\":\"\",\"lastPlayedVersion\":4}")]
    public void A_lost_or_damaged_record_makes_a_first_launch(string? stored)
    {
        if (stored != null)
            m_save.SetStringValue("userInfo", stored);
        var info = Launch(7);
        Assert.NotEqual("", info.GetUserId());
        Assert.Equal(7, info.GetFirstVersion());
        Assert.True(info.IsVersionJustUpdated());
    }

    [Fact]
    public void Whats_new_keeps_the_highest_version_and_the_check_looks_only_at_the_launch_start()
    {
        // The first launch leaves 0 as the last version, so the second one also starts from 0 and
        // what's new for 3 is due.
        Launch(2);
        var info = Launch(2);
        Assert.True(info.CheckWhatsNew(3));
        info.WhatsNewShown(7);
        info.WhatsNewShown(3);
        Assert.Equal(7, m_save.GetJson<UserInfo.UserInfoData>("userInfo")!.lastViewedWhatsNew);
        // Still true although 7 has been marked as shown: the check compares with the last version
        // at launch start and does not look at lastViewedWhatsNew.
        Assert.True(info.CheckWhatsNew(3));
    }

    [Fact]
    public void The_saved_record_holds_exactly_its_four_fields()
    {
        Launch(5);
        var json = m_save.GetStringValue("userInfo");
        // The id is random, so the text is checked from its two ends. The ending fixes the names,
        // order and values of the three version fields.
        Assert.StartsWith("{\"guid\":\"", json);
        Assert.EndsWith("\"firstPlayedVersion\":5,\"lastPlayedVersion\":0,\"lastViewedWhatsNew\":0}", json);
    }
}

static class TestExtensions
{
    /// <summary>
    /// Lets a call such as Init, whose result is not the object, sit inside a single expression.
    /// </summary>
    public static T Also<T>(this T value, Action<T> action)
    {
        action(value);
        return value;
    }
}
