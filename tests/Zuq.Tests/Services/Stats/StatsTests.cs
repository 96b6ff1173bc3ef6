/*
 * Checks how StatsFeature keeps named numbers in a persistent set and a session set, and how the
 * persistent one travels through a GameSave. Start builds a new feature manager over the save held
 * by the test class, so calling it twice in one test plays the part of closing and reopening the
 * game. The flag passed last to the setters chooses whether the persistent set changes along with
 * the session set. The closing tests cover damaged stored data, a missing save key and the merging
 * of two sets.
 */
using Quibly.Engine;
using ZUQ;
using Zuq.Tests.Core;

namespace Zuq.Tests.Services;

public class StatsFeatureTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so stats saved by one case
    /// cannot reach another.
    /// </summary>
    readonly GameSave m_save = TestSupport.NewSave();

    /// <summary>
    /// The settings record supplies the save key under which the persistent set is stored; the
    /// default is "stats", the same key the tests read and write directly in the save.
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
        // With the flag false the persistent set stays at 2.5 + 2.5 = 5 while the session set goes
        // on to 6.
        stats.AdjustStat("x", 1f, false);

        Assert.Equal(5f, stats.GetStatPersistent("x"));
        Assert.Equal(6f, stats.GetStatSession("x"));
        stats.SetStat("s", 4f, false);
        Assert.Equal(4f, stats.GetStatSession("s"));
        Assert.False(stats.HasStatPersistent("s"));
        Assert.Equal(0f, stats.GetStatPersistent("s"));
    }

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
        // Seeding with the flag true puts the value in both sets. A null row leaves the stat
        // missing, and then any first offer counts as a change in either direction.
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
        // The answer speaks for the persistent set: the session value does rise to 9, yet the
        // result is false.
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
        Assert.False(m_save.HasKey("stats"));
        // The broadcast is what writes the set; until then the save has no "stats" key at all.
        stats.FeatureManager.BroadcastGameFeatureEvent(GameFeatureEventTypes.OnGameSaved, this);
        stats.AdjustStat("totalRuns", 1f, true); // after the last save: lost

        var next = Start();
        Assert.Equal(1f, next.GetStatPersistent("totalRuns"));
        Assert.Equal(42.5f, next.GetStatPersistent("gameTimeExTut"));
        // The session set starts empty even when the persistent set was loaded from the save.
        Assert.Equal(0f, next.GetStatSession("totalRuns"));
        Assert.Equal(new[] { "totalRuns", "gameTimeExTut" }, next.GetStatsPersistent().m_keys);
    }

    [Fact]
    public void A_name_stored_twice_reads_its_last_value_and_a_damaged_pair_list_is_cut_to_its_pairs()
    {
        // Four keys meet three values, so the pairs are a=1, b=2, a=3 and the last key, c, has no
        // partner.
        m_save.SetStringValue("stats", "{\"m_keys\":[\"a\",\"b\",\"a\",\"c\"],\"m_values\":[1,2,3]}");
        var stats = Start();
        Assert.Equal(3f, stats.GetStatPersistent("a"));
        Assert.False(stats.HasStatPersistent("c"));
        // The cut key must behave as a new stat: adjusting it starts from 0 and gives 1.
        stats.AdjustStat("c", 1f, true);
        Assert.Equal(1f, stats.GetStatPersistent("c"));
    }

    [Fact]
    public void Without_a_save_key_the_feature_is_not_activated()
    {
        using var log = Log.Capture();
        var manager = TestSupport.NewManager(m_save, ("statsSettings", "{}"));
        manager.Init(null, new[] { typeof(StatsFeature) });

        // This request logs the third error line, so it has to run before the errors are compared.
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
        // The lists are filled directly by the initializer, so Init runs before the set is merged
        // into and read.
        mine.Init();
        var other = new StatsFeature.StatsSet { m_keys = { "a", "b", "c" }, m_values = { 3, 4, 7 } };
        mine.MergeStatsFromCloud(other);
        Assert.Equal(new[] { 5f, 4f, 7f }, new[] { mine.GetStat("a"), mine.GetStat("b"), mine.GetStat("c") });
    }
}
