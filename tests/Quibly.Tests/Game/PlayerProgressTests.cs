/*
 * Checks the player's progress record: what a finished run changes, what goes to the leaderboards
 * and statistics, and what survives a save. Load puts an optional JSON text into the save, reads
 * it through a PlayerProgressContainer and returns the record, which is then tied to FakeServices.
 * The tests submit runs to that record and compare its values with the calls the services noted.
 * The services also supply the current time, which decides when a new daily best begins.
 */
using System.Globalization;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>The player's progress record: submitting runs, the daily best, and what is saved.</summary>
public sealed class PlayerProgressTests
{
    /// <summary>
    /// Keeps the calls in lists and counters, so a test can check their values and number. Now can
    /// be set, which lets a test move between dates.
    /// </summary>
    sealed class FakeServices : PlayerProgress.IProgressServices
    {
        public DateTime Now { get; set; } = new(2026, 3, 14, 12, 0, 0, DateTimeKind.Local);
        public readonly Dictionary<string, float> Stats = new();
        public readonly List<(string board, int score)> Scores = new();
        public readonly List<(int totalRuns, int score, bool checkpoint)> Runs = new();
        public int Saves;

        /// <summary>
        /// A statistic that was never set counts as 0, so the first change creates it.
        /// </summary>
        public void AdjustPersistentStat(string name, float delta) => Stats[name] = GetPersistentStat(name) + delta;
        public float GetPersistentStat(string name) => Stats.TryGetValue(name, out var v) ? v : 0f;
        public void SubmitScore(string leaderboard, int score) => Scores.Add((leaderboard, score));
        public void ReportRunComplete(int totalRuns, int score, bool checkpointReached) => Runs.Add((totalRuns, score, checkpointReached));
        public void SaveGame() => Saves++;
    }

    readonly GameSave m_save = new(new PreferenceStoreAdapter(new PreferenceStore(null)));
    readonly FakeServices m_services = new();

    /// <summary>
    /// Null leaves the key unset, as on a first launch. Each call builds a new container over the
    /// same save, so a later call reads what an earlier one stored.
    /// </summary>
    PlayerProgress Load(string? savedJson = null)
    {
        if (savedJson != null)
            m_save.SetStringValue(PlayerProgressContainer.SAVE_KEY, savedJson);
        var container = new PlayerProgressContainer(PlayerProgressContainer.SAVE_KEY, m_save, m_services);
        container.LoadState();
        return container.GetState();
    }

    static DateTime At(string localTime) => DateTime.ParseExact(localTime, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal);

    // best and its head before, the run's score; the best and head after, and whether it was a new best
    [Theory]
    [InlineData(0, null, 0, 0, null, false)]
    [InlineData(10, "fox", 10, 10, "fox", false)]
    [InlineData(10, "fox", 3, 10, "fox", false)]
    [InlineData(10, "fox", 11, 11, "owl", true)]
    [InlineData(0, null, 1, 1, "owl", true)]
    public void An_endless_run_sets_the_best_only_when_it_beats_it(int best, string? bestId, int score, int expectedBest, string? expectedId, bool expectedNewBest)
    {
        // A missing id must be the bare JSON null, since in quotes it would be a head named null.
        string id = bestId == null ? "null" : "\"" + bestId + "\"";
        var progress = Load("{\"totalScore\":40,\"highScore\":" + best + ",\"highScoreId\":" + id + ",\"currentSection\":3,\"runsSincePrize\":2}");
        // The count starts at 4 and the reported run must carry 5, so the statistic has to be
        // raised before the run is reported.
        m_services.Stats["totalRuns"] = 4f;

        progress.SubmitScoreEndless(score, "owl", 12.5f, true, out bool newBest, out _);

        // A run equal to the best does not beat it: with 10 against 10 the head stays fox and no
        // new best is told. A score of 0 against 0 leaves the head null for the same reason.
        Assert.Equal((expectedBest, expectedId, expectedNewBest), (progress.HighScore, progress.HighScoreId, newBest));
        Assert.Equal((40 + score, 40, score, 3), (progress.TotalScore, progress.TotalScorePrev, progress.PrevScore, progress.RunsSincePrize));
        // The leaderboard gets the best after the run, not the run's own score: a run of 3 against
        // a best of 10 sends 10. The level entry is the record's current section.
        Assert.Equal(new[] { ("best_score", expectedBest), ("level", 3) }, m_services.Scores);
        Assert.Equal((5f, 12.5f), (m_services.Stats["totalRuns"], m_services.Stats["gameTimeExTut"]));
        Assert.Equal(new[] { (5, score, true) }, m_services.Runs);
        Assert.Equal(1, m_services.Saves);
    }

    // first run's local time and score, second run's; the daily best after the second and whether it was a new daily best
    [Theory]
    [InlineData("2026-03-14 23:59", 50, "2026-03-15 00:01", 10, 10, true)]
    [InlineData("2026-03-14 23:59", 50, "2026-03-15 00:01", 0, 0, false)]
    [InlineData("2026-03-14 00:01", 50, "2026-03-14 23:59", 10, 50, false)]
    [InlineData("2026-03-14 00:01", 50, "2026-03-14 23:59", 60, 60, true)]
    // a clock put back across midnight is another day too
    [InlineData("2026-03-15 00:01", 50, "2026-03-14 23:59", 10, 10, true)]
    public void The_daily_best_starts_again_on_a_new_local_date(string first, int firstScore, string second, int secondScore, int expectedDaily, bool expectedNewDaily)
    {
        var progress = Load();
        m_services.Now = At(first);
        progress.SubmitScoreEndless(firstScore, "owl", 1f, false, out _, out bool firstNewDaily);
        // On an empty record the first run above 0 is a new daily best.
        Assert.True(firstNewDaily);

        m_services.Now = At(second);
        progress.SubmitScoreEndless(secondScore, "owl", 1f, false, out _, out bool newDaily);

        // Dates are compared, not hours passed. From 23:59 to 00:01 the day changes after two
        // minutes, so the 50 is dropped and 10 is a new best; nearly 24 hours within one date keep
        // the 50. A score of 0 on a new day starts the best at 0 but does not beat it.
        Assert.Equal((expectedDaily, expectedNewDaily), (progress.HighScoreDaily, newDaily));
        // The saved time is the wall clock as it reads, with no time-zone step, and reads back the same.
        Assert.Equal(new DateTimeOffset(At(second).Ticks, TimeSpan.Zero).ToUnixTimeMilliseconds(), progress.lastScoreTime);
        Assert.Equal(At(second), PlayerProgress.FromSavedMillis(progress.lastScoreTime));
    }

    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    [InlineData(-62135596800001L)] // a millisecond before the earliest date
    public void A_saved_time_no_date_can_hold_counts_as_another_day(long saved)
    {
        // These times lie outside what a DateTime can hold. They must not make the run fail: the
        // saved 50 is dropped and the 10 becomes the new daily best.
        var progress = Load("{\"highScoreDaily\":50,\"lastScoreTime\":" + saved + "}");
        progress.SubmitScoreEndless(10, "owl", 1f, false, out _, out bool newDaily);
        Assert.Equal((10, true), (progress.HighScoreDaily, newDaily));
    }

    // section before, success; section after and what the challenge leaderboard got
    [Theory]
    [InlineData(-1, true, 0, new[] { 0 })]
    [InlineData(4, true, 5, new[] { 5 })]
    [InlineData(3, false, 3, new int[0])]
    [InlineData(-1, false, -1, new int[0])]
    public void A_challenge_attempt_counts_and_only_a_success_moves_the_section(int section, bool success, int expected, int[] submitted)
    {
        // The value -1 stands before the first section, so a success moves it to 0 and sends 0. A
        // failed attempt leaves the section alone and sends nothing.
        var progress = Load("{\"currentChallengeSection\":" + section + ",\"runsSincePrize\":1,\"highScore\":9}");

        progress.SubmitScoreChallenge("owl", 20f, success);

        Assert.Equal(expected, progress.CurrentChallengeSection);
        Assert.Equal(submitted.Select(s => ("levelChallenge", s)), m_services.Scores);
        // Challenge runs have a counter of their own and leave totalRuns untouched, while the play
        // time goes into the same statistic as for endless runs.
        Assert.Equal((1f, 20f), (m_services.Stats["totalRunsChal"], m_services.Stats["gameTimeExTut"]));
        Assert.False(m_services.Stats.ContainsKey("totalRuns"));
        // Every finished run counts toward the first coin bird, challenges included.
        Assert.Equal(2, progress.RunsSincePrize);
        // The endless best stays at 9, and the game is saved once whether the attempt succeeded or
        // not.
        Assert.Equal((9, 1), (progress.HighScore, m_services.Saves));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not a record")]
    public void A_missing_or_unreadable_record_gives_the_defaults(string? saved)
    {
        // Text that cannot be read as a record gives the same defaults as no text at all, without
        // throwing. The challenge section starts at -1, which is what makes the zone a tutorial.
        var progress = Load(saved);
        Assert.Equal((-1, 0, 0, (string?)null), (progress.CurrentChallengeSection, progress.HighScore, progress.RunsSincePrize, progress.HighScoreId));
        Assert.True(progress.CurrentZoneProgress.IsTutorial);
    }

    [Fact]
    public void The_saved_record_keeps_the_last_score_but_not_the_total_before_it()
    {
        var container = new PlayerProgressContainer(PlayerProgressContainer.SAVE_KEY, m_save, m_services);
        // Before the load the defaults are handed out, and nothing is written over the stored record.
        Assert.Equal(-1, container.GetState().CurrentChallengeSection);
        container.SaveState();
        Assert.False(m_save.HasKey(PlayerProgressContainer.SAVE_KEY));

        container.LoadState();
        // Runs of 7 and 5 give a total of 12, a last score of 5, a best of 7 and two runs since
        // the prize.
        container.GetState().SubmitScoreEndless(7, "owl", 1f, false, out _, out _);
        container.GetState().SubmitScoreEndless(5, "owl", 1f, false, out _, out _);
        container.SaveState();

        string json = m_save.GetStringValue(PlayerProgressContainer.SAVE_KEY);
        Assert.Contains("\"m_prevScore\":5", json);
        Assert.Contains("\"currentChallengeSection\":-1", json);
        Assert.DoesNotContain("m_totalScorePrev", json);
        Assert.DoesNotContain("m_services", json);

        var again = Load();
        // The total before the last run is not saved, so it reads 0 after a load until Init sets
        // it to the loaded total of 12.
        Assert.Equal((12, 5, 0, 7, 2), (again.TotalScore, again.PrevScore, again.TotalScorePrev, again.HighScore, again.RunsSincePrize));
        again.Init();
        Assert.Equal(12, again.TotalScorePrev);
    }

    [Fact]
    public void A_record_outside_its_container_changes_nothing_and_says_so()
    {
        // A record made directly has no services. Each submit then logs one error and leaves the
        // values as they were, and newBest comes out false.
        var progress = new PlayerProgress();
        using var log = Log.Capture();
        progress.SubmitScoreEndless(5, "owl", 1f, false, out bool newBest, out _);
        progress.SubmitScoreChallenge("owl", 1f, true);
        Assert.Equal((0, -1, false), (progress.TotalScore, progress.CurrentChallengeSection, newBest));
        Assert.Equal(2, log.Errors.Count());
    }

    // challenge number; zone, level in zone, zone progress, tutorial, milestone, milestone number
    [Theory]
    [InlineData(-1, 0, -1, 0f, true, false, 0)]
    [InlineData(0, 0, 0, 0f, false, false, 0)]
    [InlineData(1, 0, 1, 0.2f, false, false, 0)]
    [InlineData(4, 0, 4, 0.8f, false, true, 1)]
    [InlineData(5, 1, 0, 0f, false, false, 1)]
    [InlineData(9, 1, 4, 0.8f, false, true, 2)]
    [InlineData(14, 2, 4, 0.8f, false, true, 3)]
    public void The_current_challenge_places_the_player_in_a_zone(int challenge, int zone, int level, float progress, bool tutorial, bool milestone, int milestoneNum)
    {
        // A zone holds five challenges. Challenge 9 is zone 1 (9 / 5), level 4 (the remainder) and
        // progress 4 / 5 = 0.8. The fifth level is a milestone, and the milestone number counts
        // those reached: 1 at challenge 4, still 1 at 5, and 2 at 9. For -1 the level is -1, but
        // the zone and the progress stay at 0.
        var z = Load("{\"currentChallengeSection\":" + challenge + "}").CurrentZoneProgress;
        Assert.Equal((zone, level, progress, tutorial, milestone, milestoneNum, challenge),
                     (z.Zone, z.LevelInZone, z.ZoneProgress, z.IsTutorial, z.IsMilestone, z.MilestoneNum, z.currentChallenge));
    }
}
