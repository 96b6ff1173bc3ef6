/*
 * Tests an endless row of pillars at two levels. Planner drives only the layout maths of a
 * ChunkManagerEndless, with no scene behind it, so widths, gaps, heights and section order can be
 * checked as plain numbers. EndlessStage sets the same manager up on a scene, level and pool, and
 * its tests check that the spawned pillars match a Planner started from the same section. They
 * then cover laying, recycling, pickups, the tutorial pillar and leaving the mode. Managers are
 * stateful: each plan or spawn moves their sequences and counters on, so the tests build fresh
 * ones wherever draws must line up.
 */
using System.Numerics;
using Quibly.Content;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>
/// A manager planning pillars the way <see cref="ChunkManagerEndless.SpawnChunk"/> does, each one
/// stepping from the height of the one before.
/// </summary>
sealed class Planner
{
    public readonly ChunkManagerEndless Manager = new();
    /// <summary>
    /// Its starting 0 is never used as a height: while m_first is set, Next passes
    /// PILLAR_BASE_HEIGHT instead.
    /// </summary>
    float m_lastY;
    bool m_first = true;

    /// <summary>
    /// Calls InitLayout alone, so no level is needed and no pool is filled. The default maxGap of 7
    /// is the upper bound the gap tests assert.
    /// </summary>
    public Planner(int currentSection, EndlessManager? settings = null, float maxGap = 7f) =>
        Manager.InitLayout(settings ?? new EndlessManager(), new TestWorld { difficulty = new DifficultyTesting { maxGap = maxGap } }, currentSection);

    /// <summary>
    /// Two steps per pillar: ChooseKind picks the kind and a height to aim for, then PlanChunk
    /// settles width, gap, tilt and bobbing. Each call moves the manager on, so the call order is
    /// part of the result.
    /// </summary>
    public ChunkManagerEndless.ChunkPlan Next()
    {
        var kind = Manager.ChooseKind(m_first, m_first ? Level.PILLAR_BASE_HEIGHT : m_lastY, out float y);
        var plan = Manager.PlanChunk(kind, y, tilted: true);
        m_first = false;
        // Keeps the planned height, not the y that ChooseKind gave, because PlanChunk may raise
        // it: a bobbing pillar asked for at 4 is planned at 5, and the next one has to step from
        // 5.
        m_lastY = plan.Y;
        return plan;
    }

    /// <summary>
    /// ToList runs the planning once, here. Left lazy, each enumeration of the result would plan
    /// further pillars and give different ones.
    /// </summary>
    public List<ChunkManagerEndless.ChunkPlan> Next(int count) => Enumerable.Range(0, count).Select(_ => Next()).ToList();
}

/// <summary>
/// The endless row as planned, before any pillar is placed: the kinds of each section, the width,
/// gap and height bounds, the difficulty ramp and the seeded sequences.
/// </summary>
public sealed class EndlessLayoutTests
{
    const ChunkType D = ChunkType.DEFAULT;
    const ChunkType C = ChunkType.CHECKPOINT;
    const ChunkType M10 = ChunkType.MAJOR_CHECKPOINT_10;
    const ChunkType M100 = ChunkType.MAJOR_CHECKPOINT_100;

    /// <summary>
    /// Each row holds the starting section, then the expected section and kind of each pillar,
    /// index by index. A section has ten pillars, except section 0 with one. Its opening kind
    /// follows its number: 200 divides by 100 and gives M100, 110 divides only by 10 and gives M10,
    /// 12 gives a plain checkpoint. The row for 99 runs on to show the change into 100.
    /// </summary>
    public static TheoryData<int, int[], ChunkType[]> Sections => new()
    {
        // Section 0 is a lone major checkpoint, then section 1 opens.
        { 0, new[] { 0, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 2 }, new[] { M100, C, D, D, D, D, D, D, D, D, D, C } },
        { 10, new[] { 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 11 }, new[] { M10, D, D, D, D, D, D, D, D, D, C } },
        { 12, new[] { 12, 12, 12, 12, 12, 12, 12, 12, 12, 12, 13 }, new[] { C, D, D, D, D, D, D, D, D, D, C } },
        { 99, new[] { 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 100, 100 }, new[] { C, D, D, D, D, D, D, D, D, D, M100, D } },
        { 100, new[] { 100, 100 }, new[] { M100, D } },
        { 200, new[] { 200 }, new[] { M100 } },
        { 110, new[] { 110 }, new[] { M10 } },
    };

    [Theory]
    [MemberData(nameof(Sections))]
    public void Each_section_opens_with_its_checkpoint_and_then_plain_pillars(int currentSection, int[] sections, ChunkType[] kinds)
    {
        var plans = new Planner(currentSection).Next(kinds.Length);
        Assert.Equal(kinds, plans.Select(p => p.Kind));
        Assert.Equal(sections, plans.Select(p => p.Section));
        // Order counts from 0 in each new manager, whatever section it starts in.
        Assert.Equal(Enumerable.Range(0, kinds.Length), plans.Select(p => p.Order));
        foreach (var p in plans)
        {
            if (p.Kind is M10 or M100)
                Assert.Equal(16f, p.Width);
            if (p.Kind == C)
                Assert.InRange(p.Width, ChunkManagerBase.MIN_CHECKPOINT_SIZE, ChunkManagerBase.MAX_CHECKPOINT_SIZE);
            // Checkpoints of all three kinds stand still and share one fixed tilt, unlike plain
            // pillars, whose tilt varies between -5 and -1.
            if (p.Kind != D)
            {
                Assert.InRange(p.Y, 3f, 5f);
                Assert.Equal(0f, p.Phase);
                Assert.Equal(-3f, p.Rot);
            }
        }
    }

    [Fact]
    public void Pillars_follow_each_other_with_their_gaps_between()
    {
        var plans = new Planner(4).Next(12);
        // The row starts with its left edge at 0. X is a pillar's centre and Gap lies after it: a
        // pillar 16 wide with a gap of 2 has its centre at 8 and moves the edge to 18, so a
        // following one 10 wide is centred at 23.
        float edge = 0f;
        foreach (var p in plans)
        {
            Assert.Equal(edge + p.Width / 2f, p.X, 4);
            edge = p.X + p.Width / 2f + p.Gap;
        }
    }

    [Fact]
    public void Early_sections_keep_pillars_wide_and_gaps_narrow()
    {
        // Section 3 eases in: no plain pillar under 10 - 4 * 2/9, no gap over 1.1 + 2.4 * 2/9.
        var manager = new Planner(3).Manager;
        // Pillar numbers run well past 100, where the ramp has ended, so the limits must come from
        // the section and not from an early pillar number. In figures they are about 9.11 for the
        // width and 1.63 for the gap; the 1e-4 absorbs float rounding.
        for (int n = 0; n < 300; n++)
        {
            Assert.True(manager.GetChunkWidth(D, n, 3) >= 10f - 4f * 2f / 9f - 1e-4f);
            Assert.True(manager.GetChunkGap(n, 3) <= 1.1f + 2.4f * 2f / 9f + 1e-4f);
        }
        // Sections 0 and 1 keep the widest floor and the smallest gap.
        Assert.True(manager.GetChunkWidth(D, 300, 1) >= 10f);
        Assert.Equal(1.1f, manager.GetChunkGap(300, 0), 5);
        Assert.Equal(1.1f, manager.GetChunkGap(300, 1), 5);

        // From section 10 on the floor and the ceiling are gone.
        var later = new Planner(30).Manager;
        var widths = Enumerable.Range(0, 300).Select(n => later.GetChunkWidth(D, n, 30)).ToList();
        var gaps = Enumerable.Range(0, 300).Select(n => later.GetChunkGap(n, 30)).ToList();
        // A width under 9 or a gap over 2 would break section 3's limits, so finding one of each
        // proves that the easing no longer applies.
        Assert.Contains(widths, w => w < 9f);
        Assert.Contains(gaps, g => g > 2f);
        Assert.All(widths, w => Assert.InRange(w, 5f, 16f));
        Assert.All(gaps, g => Assert.InRange(g, 1.1f, 7f));
    }

    [Fact]
    public void The_ramp_to_the_hard_ranges_runs_evenly_over_the_peak_pillars_then_holds()
    {
        // The same draw at different pillar numbers: each planner starts its sequences alike.
        float Width(int chunkNumber) => new Planner(25).Manager.GetChunkWidth(D, chunkNumber, 25);
        float Gap(int chunkNumber) => new Planner(25).Manager.GetChunkGap(chunkNumber, 25);

        // Without a difference between the two ends, the midpoint checks below would pass on a
        // flat line.
        Assert.NotEqual(Width(0), Width(100));
        Assert.Equal((Width(0) + Width(100)) / 2f, Width(50), 4);
        // Pillar 30 of a 100-pillar ramp has to be 30% of the way; together with the midpoint this
        // pins a straight line. Past 100 the value holds, as 250 shows.
        Assert.Equal(Width(0) + (Width(100) - Width(0)) * 0.3f, Width(30), 4);
        Assert.Equal(Width(100), Width(250));

        Assert.NotEqual(Gap(0), Gap(100));
        Assert.Equal((Gap(0) + Gap(100)) / 2f, Gap(50), 4);
        Assert.Equal(Gap(100), Gap(250));
    }

    [Fact]
    public void A_peak_of_no_pillars_takes_the_hard_ranges_at_once_with_one_error_line()
    {
        // The reference is the fully ramped width at pillar 100 under the default settings. It is
        // the first draw of its manager, like the one it is compared with below, so the two can be
        // equal exactly.
        float hard = new Planner(25).Manager.GetChunkWidth(D, 100, 25);
        // Capturing starts before the manager under test is built, so the error is seen whether
        // setup or the first draw writes it.
        using var log = Log.Capture();
        var manager = new Planner(25, new EndlessManager { m_peakDifficultyChunks = 0 }).Manager;
        Assert.Equal(hard, manager.GetChunkWidth(D, 0, 25));
        // Further draws of both sorts, only to show that the error line is not written again.
        manager.GetChunkGap(0, 25);
        manager.GetChunkWidth(D, 5, 25);
        Assert.Equal(new[] { "ChunkManagerEndless: m_peakDifficultyChunks is 0; the pillars take the hard ranges from the start" }, log.Errors);
    }

    [Fact]
    public void The_largest_gap_comes_from_the_difficulty_record()
    {
        // Section 40 is past the easing and the numbers from 100 on are past the ramp, so maxGap
        // is the only upper limit left on the gaps.
        var narrow = new Planner(40, maxGap: 3f).Manager;
        var wide = new Planner(40, maxGap: 12f).Manager;
        var narrowGaps = Enumerable.Range(0, 200).Select(n => narrow.GetChunkGap(100 + n, 40)).ToList();
        var wideGaps = Enumerable.Range(0, 200).Select(n => wide.GetChunkGap(100 + n, 40)).ToList();
        Assert.All(narrowGaps, g => Assert.InRange(g, 1.1f, 3f));
        // A gap over 3 shows that the wide manager is not held to the narrow one's limit.
        Assert.Contains(wideGaps, g => g > 3f);
        Assert.All(wideGaps, g => Assert.InRange(g, 1.1f, 12f));
    }

    [Fact]
    public void A_section_has_one_difficulty()
    {
        var manager = new Planner(5).Manager;
        // Difficulty depends on the section number alone: neither a width drawn in between nor a
        // manager started at section 80 changes the value for 17.
        float d = manager.GetDifficulty(17);
        manager.GetChunkWidth(D, 3, 17);
        Assert.Equal(d, manager.GetDifficulty(17));
        Assert.Equal(d, new Planner(80).Manager.GetDifficulty(17));
        Assert.NotEqual(d, manager.GetDifficulty(18));
        Assert.InRange(d, 0f, 1f);
    }

    [Fact]
    public void Plain_pillars_stay_between_4_and_17_and_a_bobbing_one_at_least_5()
    {
        var planner = new Planner(20);
        planner.Next(); // the section's checkpoint
        var manager = planner.Manager;
        var afterTop = new List<float>();
        var afterBottom = new List<float>();
        for (int i = 0; i < 200; i++)
        {
            // ChooseKind alone does not use up a section: 400 calls in a row still answer DEFAULT,
            // although a section holds only ten pillars.
            Assert.Equal(D, manager.ChooseKind(false, 17f, out float high));
            Assert.Equal(D, manager.ChooseKind(false, 4f, out float low));
            afterTop.Add(high);
            afterBottom.Add(low);
        }
        // A step is at most 2 and the result stays within 4 to 17, so from the top only 15 to 17
        // can be reached and from the bottom only 4 to 6. The Contains checks below make sure that
        // steps larger than 1 occur.
        Assert.All(afterTop, y => Assert.InRange(y, 15f, 17f));
        Assert.All(afterBottom, y => Assert.InRange(y, 4f, 6f));
        Assert.Contains(afterTop, y => y < 16f);
        Assert.Contains(afterBottom, y => y > 5f);

        // All are asked for at the lowest height, 4, so the rise to 5 shows on every bobbing
        // pillar. A Phase other than 0 marks a pillar as bobbing; its upper bound is a full turn
        // in radians.
        var plans = Enumerable.Range(0, 200).Select(_ => manager.PlanChunk(D, 4f, tilted: true)).ToList();
        Assert.Contains(plans, p => p.Phase != 0f);
        Assert.Contains(plans, p => p.Phase == 0f);
        Assert.All(plans, p =>
        {
            Assert.Equal(p.Phase != 0f ? 5f : 4f, p.Y);
            Assert.InRange(p.Phase, 0f, 6.2831855f);
            Assert.InRange(p.Rot, -5f, -1f);
        });
    }

    [Fact]
    public void The_same_progress_lays_the_same_row_whatever_else_draws_from_the_generator()
    {
        foreach (int section in new[] { 0, 7 })
        {
            EngineRandom.InitState(123);
            var quiet = new Planner(section).Next(40);

            // A different global seed, and extra draws between the pillars below, must not change
            // a single plan: the layout draws from sequences seeded by the section.
            EngineRandom.InitState(987);
            var busy = new Planner(section);
            var noisy = new List<ChunkManagerEndless.ChunkPlan>();
            for (int i = 0; i < 40; i++)
            {
                noisy.Add(busy.Next());
                EngineRandom.Range(0, 1000);
                _ = EngineRandom.Value;
            }
            Assert.Equal(quiet, noisy);
        }
        // Guards against a layout that ignores the section, which would pass the loop above.
        Assert.NotEqual(new Planner(7).Next(12), new Planner(8).Next(12));
    }

    [Fact]
    public void The_layout_leaves_the_global_sequence_where_it_was()
    {
        EngineRandom.InitState(55);
        // The second value after seeding. Below, the first value is drawn, 25 pillars are planned,
        // and the next global draw must still be this one.
        float expected = new[] { EngineRandom.Value, EngineRandom.Value }[1];
        EngineRandom.InitState(55);
        _ = EngineRandom.Value;
        new Planner(9).Next(25);
        Assert.Equal(expected, EngineRandom.Value);
    }
}

/// <summary>
/// An endless row on the shipped pillars and pickups: a level, the game's stand-in with the endless
/// record and the player's section, and the chunk manager set up on them.
/// </summary>
sealed class EndlessStage
{
    public readonly PickupWorld Pickups = new();
    public readonly Level Level;
    public readonly ChunkManagerEndless Manager = new();

    public EndlessStage(int currentSection = 12, EndlessManager? settings = null)
    {
        Level = Scene.CreateObject("level").AddComponent<Level>();
        World.level = Level;
        World.endless = settings ?? new EndlessManager();
        World.progress!.currentSection = currentSection;
        World.stateId = Game.STATE_PLAYING_ENDLESS;
        // Init comes last because the settings, the starting section and the state have to be in
        // the world before the manager is set up on the level.
        Manager.Init(Level);
    }

    public Scene Scene => Pickups.Scene;
    public TestWorld World => Pickups.World;
    public IReadOnlyList<LevelChunkStandard> Spawned => Manager.GetSpawnedChunks();

    /// <summary>Where a sunk pillar ends: its body gone under the water.</summary>
    public static void Sunk(LevelChunkStandard chunk) => chunk.m_pillar!.SetActive(false);
}

public sealed class EndlessRowTests
{
    /// <summary>
    /// The centre of a pillar, so its edges lie half a width to either side.
    /// </summary>
    static float X(Component c) => c.Transform.Position.X;

    [Fact]
    public void A_launch_fills_the_pool_and_lays_the_planned_row_from_the_players_section()
    {
        var stage = new EndlessStage(12);
        var pool = stage.Manager.Pool;
        Assert.Equal(15, pool.Count);
        // GroupBy keeps the order of first appearance, so this checks the order in which the kinds
        // enter the pool as well as their counts, which add up to 15.
        Assert.Equal(new[] { (ChunkType.DEFAULT, 10), (ChunkType.CHECKPOINT, 3), (ChunkType.MAJOR_CHECKPOINT_10, 1), (ChunkType.MAJOR_CHECKPOINT_100, 1) },
            pool.GroupBy(c => c.ChunkType).Select(g => (g.Key, g.Count())));
        Assert.All(pool, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.All(pool, c => Assert.Same(stage.Level.Transform, c.Transform.Parent));

        // Twelve pillars from section 12 are its checkpoint and nine plain ones, then section 13's
        // checkpoint and one plain: ten plain and two checkpoints, which the pool's ten and three
        // can cover.
        var planned = new Planner(12).Next(12);
        var laid = Enumerable.Range(0, 12).Select(_ => stage.Manager.SpawnChunk(false)).ToList();
        Assert.Equal(laid, stage.Spawned);
        // Only the first pillar of a row becomes the respawn pillar and the last one touched, so a
        // run has a place to start before anything is landed on.
        Assert.Same(laid[0], stage.Level.LastChunkTouched);
        Assert.True(laid[0].IsRespawnChunk);
        Assert.All(laid.Skip(1), c => Assert.False(c.IsRespawnChunk));
        for (int i = 0; i < laid.Count; i++)
        {
            var (c, p) = (laid[i], planned[i]);
            Assert.True(c.SceneObject.ActiveSelf);
            Assert.Equal((p.Kind, p.Section, p.Order), (c.ChunkType, c.Section, c.GetChunkOrder()));
            Assert.Equal(p.Width, c.GetWidth());
            Assert.Equal(p.Y, c.GetHeight());
            Assert.Equal(p.X, X(c), 4);
            Assert.Equal(p.Phase != 0f, c.IsMoving);
        }
        // NextChunkPos is the left edge of the pillar to come: the last centre plus half its width
        // plus its gap.
        Assert.Equal(planned[^1].X + planned[^1].Width / 2f + planned[^1].Gap, stage.Manager.NextChunkPos, 4);
    }

    [Fact]
    public void A_kind_the_pool_lacks_is_made_with_a_warning_and_one_no_template_makes_is_an_error()
    {
        using var log = Log.Capture();
        var stage = new EndlessStage(0);
        // A new player's first pillar, the grand checkpoint, waits in the pool.
        var first = stage.Manager.SpawnChunk(false);
        Assert.Equal(ChunkType.MAJOR_CHECKPOINT_100, first.ChunkType);
        Assert.Equal(16f, first.GetWidth());
        Assert.Empty(log.Warnings);

        // The pool held a single pillar of this kind and it now stands in the row, so another has
        // to be made.
        var second = stage.Manager.GetDespawnedChunk(ChunkType.MAJOR_CHECKPOINT_100);
        Assert.Equal(new[] { "Tried to spawn chunk of type MAJOR_CHECKPOINT_100, but failed to get one. Adding another to pool." }, log.Warnings);
        Assert.NotSame(first, second);
        Assert.Equal(ChunkType.MAJOR_CHECKPOINT_100, second!.ChunkType);

        Assert.Null(stage.Manager.InstantiateChunk(ChunkType.COLLECTION));
        Assert.Equal(new[] { "Couldn't find chunk type: COLLECTION" }, log.Errors);
        // Laying the first pillar left 14 and the newly made one brings the pool back to 15:
        // GetDespawnedChunk hands a pillar out without removing it from the pool.
        Assert.Equal(15, stage.Manager.PoolCount);
    }

    [Fact]
    public void Without_pillars_to_make_a_spawn_fails_loudly()
    {
        using var log = Log.Capture();
        var stage = new EndlessStage(12, new EndlessManager { m_basicPillarTemplate = "Level/none" });
        Assert.Equal(0, stage.Manager.PoolCount);
        // Section 12 opens with a checkpoint, hence the kind in the message. The exception comes
        // before anything joins the row, which stays empty.
        var e = Assert.Throws<InvalidOperationException>(() => stage.Manager.SpawnChunk(false));
        Assert.Equal("Couldnt get requested chunk type CHECKPOINT", e.Message);
        Assert.Empty(stage.Spawned);
    }

    [Fact]
    public void The_row_keeps_24_units_ahead_of_the_camera_and_stops_while_the_pool_is_empty()
    {
        var stage = new EndlessStage(12);
        var m = stage.Manager;
        m.UpdateChunks(0f, GameMode.CHALLENGE);
        Assert.Empty(stage.Spawned);

        foreach (float camera in new[] { 0f, 40f, 75f })
        {
            m.UpdateChunks(camera, GameMode.ENDLESS);
            var newest = stage.Spawned[^1];
            // The newest pillar's left edge is where NextChunkPos stood before it was laid. With
            // the camera at 40, the row must reach 64 or more, while the newest pillar starts
            // before 64: enough pillars, and not one too many.
            float beforeNewest = X(newest) - newest.GetWidth() / 2f;
            Assert.True(m.NextChunkPos - 24f >= camera);
            Assert.True(beforeNewest - 24f < camera);
        }

        // A camera this far off can never be satisfied, so laying ends only when the pool runs
        // out. Several tests use this to empty the pool.
        m.UpdateChunks(100000f, GameMode.ENDLESS);
        Assert.Equal(0, m.PoolCount);
        int count = stage.Spawned.Count;
        Assert.True(m.NextChunkPos - 24f < 100000f);
        m.UpdateChunks(100000f, GameMode.ENDLESS);
        Assert.Equal(count, stage.Spawned.Count);
    }

    [Fact]
    public void One_sunk_pillar_goes_back_a_frame_and_only_while_the_endless_run_is_played()
    {
        var stage = new EndlessStage(12);
        var m = stage.Manager;
        m.UpdateChunks(100000f, GameMode.ENDLESS);
        var oldest = stage.Spawned.Take(2).ToList();
        int count = stage.Spawned.Count;
        // Both are sunk at once, so a frame that took back more than one would show.
        oldest.ForEach(EndlessStage.Sunk);

        stage.World.stateId = Game.STATE_RESULTS;
        m.UpdateChunks(100000f, GameMode.ENDLESS);
        Assert.Equal(count, stage.Spawned.Count);

        stage.World.stateId = Game.STATE_PLAYING_ENDLESS;
        m.UpdateChunks(100000f, GameMode.ENDLESS);
        Assert.Equal(count - 1, stage.Spawned.Count);
        // The pool was empty, so the pillar in it now is the recycled one. It was not laid again
        // at once because laying comes before recycling within a frame.
        Assert.Same(oldest[0], Assert.Single(m.Pool));
        Assert.False(oldest[0].SceneObject.ActiveSelf);

        // The next frame lays the recycled pillar again (making the kinds the pool lacks until then)
        // and takes the second one back.
        m.UpdateChunks(100000f, GameMode.ENDLESS);
        Assert.Same(oldest[1], Assert.Single(m.Pool));
        Assert.Contains(oldest[0], stage.Spawned);
        Assert.True(oldest[0].SceneObject.ActiveSelf);
        Assert.True(X(oldest[0]) > X(stage.Spawned[0]));
    }

    [Fact]
    public void A_coin_by_a_bobbing_pillar_floats_over_the_gap_behind_it()
    {
        // With a move chance of 1 the rule for bobbing pillars is tested; with 0 no pillar moves,
        // and coins must turn up in both places.
        foreach (float moveChance in new[] { 1f, 0f })
        {
            var stage = new EndlessStage(12, new EndlessManager { m_chanceForPickup = 1f, m_randomMoveChance = moveChance });
            var m = stage.Manager;
            var placements = new List<(bool Moving, bool OverGap)>();
            for (int i = 0; i < 40; i++)
            {
                m.SpawnChunk(false);
                var newest = stage.Spawned[^1];
                var pickup = m.SpawnPickup(ChunkManagerEndless.SOFT_CURRENCY_PICKUP);
                Assert.NotNull(pickup);
                Assert.Contains(pickup, newest.Pickups);
                var at = pickup.Transform.Position;
                var point = newest.GetSpawnPoint()!.Position;
                // The first pillar has no gap behind it, so its coin has to float 2 above its own
                // spawn point.
                if (stage.Spawned.Count < 2)
                {
                    Assert.Equal(point + new Vector3(0f, 2f, 0f), at);
                    continue;
                }
                var previous = stage.Spawned[^2].GetSpawnPoint()!.Position;
                // A coin counts as over the gap when it hangs halfway between the two pillars'
                // spawn points. Its height is then measured from the earlier pillar and is a whole
                // 4 to 7 units; the rounding only removes float error.
                bool overGap = MathF.Abs(at.X - (point.X + previous.X) / 2f) < 1e-3f;
                if (overGap)
                {
                    float rise = at.Y - previous.Y;
                    Assert.Contains(MathF.Round(rise, 3), new[] { 4f, 5f, 6f, 7f });
                }
                else
                {
                    Assert.Equal(point + new Vector3(0f, 2f, 0f), at);
                }
                placements.Add((newest.IsMoving, overGap));
            }
            Assert.All(placements.Where(p => p.Moving), p => Assert.True(p.OverGap));
            // The All check above passes on an empty set, so each setting also has to prove that
            // its cases occurred. Contains is enough for movers, since checkpoints stand still
            // even at a chance of 1.
            if (moveChance == 1f)
                Assert.Contains(placements, p => p.Moving);
            else
            {
                Assert.Contains(placements, p => p.OverGap);
                Assert.Contains(placements, p => !p.OverGap);
            }
        }
    }

    [Fact]
    public void A_coin_is_laid_by_chance_and_never_in_the_tutorial()
    {
        var always = new EndlessStage(12, new EndlessManager { m_chanceForPickup = 1f });
        always.Manager.UpdateChunks(40f, GameMode.ENDLESS);
        // At a chance of 1 each pillar laid brings exactly one coin.
        Assert.Equal(always.Spawned.Count, always.Manager.PickupCount);

        var tutorial = new EndlessStage(12, new EndlessManager { m_chanceForPickup = 1f });
        tutorial.Level.DoingTutorial = true;
        tutorial.Manager.UpdateChunks(40f, GameMode.ENDLESS);
        Assert.Equal(0, tutorial.Manager.PickupCount);

        var never = new EndlessStage(12, new EndlessManager { m_chanceForPickup = 0f });
        never.Manager.UpdateChunks(40f, GameMode.ENDLESS);
        Assert.Equal(0, never.Manager.PickupCount);
    }

    [Fact]
    public void Pickups_far_behind_the_camera_are_culled_one_check_a_frame()
    {
        var stage = new EndlessStage(12);
        var m = stage.Manager;
        m.SpawnChunk(false);
        var a = m.SpawnPickup(ChunkManagerEndless.SOFT_CURRENCY_PICKUP)!;
        var b = m.SpawnPickup(ChunkManagerEndless.SOFT_CURRENCY_PICKUP)!;
        var c = m.SpawnPickup(ChunkManagerEndless.SOFT_CURRENCY_PICKUP)!;
        a.Transform.Position = new Vector3(0f, 8f, 0f);
        b.Transform.Position = new Vector3(10f, 8f, 0f);
        c.Transform.Position = new Vector3(20f, 8f, 0f);
        // Given back directly, not through the manager, so the manager still lists it until its
        // turn in the checks comes.
        c.Despawn();

        // Each call looks at one list entry and then moves to the next, wrapping round at the end,
        // so a pickup past the limit may stay live for some frames. The limit itself is kept: only
        // more than 60 behind is culled.
        m.UpdatePickups(60f);    // a: exactly 60 behind, kept
        Assert.True(a.IsLive);
        m.UpdatePickups(60.5f);  // b: 50.5 behind, kept
        m.UpdatePickups(60.5f);  // c: given back elsewhere, dropped from the list
        Assert.Equal(2, m.PickupCount);
        m.UpdatePickups(60.5f);  // a again: 60.5 behind, culled
        Assert.False(a.IsLive);
        Assert.True(b.IsLive);
        Assert.Equal(b, m.GetPickup(0));
        Assert.Equal(1, m.PickupCount);
    }

    [Fact]
    public void At_a_runs_end_the_pickups_behind_the_last_touched_pillar_go_and_those_ahead_stay()
    {
        var stage = new EndlessStage(12, new EndlessManager { m_chanceForPickup = 1f });
        var m = stage.Manager;
        m.UpdateChunks(60f, GameMode.ENDLESS);
        var touched = stage.Spawned[3];
        stage.Level.LastChunkTouched = touched;
        // The extra 1 puts a coin floating right over the touched pillar on the past side, so it
        // goes too.
        float limit = touched.GetSpawnPoint()!.Position.X + 1f;
        // Copied before the cull, which shortens the manager's list and shifts its indices. The
        // two checks below make sure that there are pickups on both sides of the limit.
        var all = Enumerable.Range(0, m.PickupCount).Select(m.GetPickup).ToList();
        Assert.Contains(all, p => p.Transform.Position.X < limit);
        Assert.Contains(all, p => p.Transform.Position.X >= limit);

        m.CullPastPickups();
        Assert.All(all, p => Assert.Equal(p.Transform.Position.X >= limit, p.IsLive));
        Assert.Equal(all.Count(p => p.IsLive), m.PickupCount);
    }

    [Fact]
    public void Leaving_the_mode_clears_the_row_and_coming_back_lays_from_0_with_the_counters_going_on()
    {
        var stage = new EndlessStage(12, new EndlessManager { m_chanceForPickup = 1f });
        var m = stage.Manager;
        for (int i = 0; i < 12; i++)
        {
            m.SpawnChunk(false);
            m.TrySpawnPickup();
        }
        // Taken before ExitMode, since the manager's list is empty afterwards and the pickups
        // could no longer be reached through it.
        var pickups = Enumerable.Range(0, m.PickupCount).Select(m.GetPickup).ToList();
        m.ExitMode();
        Assert.Empty(stage.Spawned);
        Assert.Equal(0, m.PickupCount);
        Assert.All(pickups, p => Assert.False(p.IsLive));
        Assert.Equal(0f, m.NextChunkPos);
        Assert.All(m.Pool, c => Assert.False(c.SceneObject.ActiveSelf));

        var first = m.SpawnChunk(false);
        Assert.Equal(first.GetWidth() / 2f, X(first), 4);
        Assert.True(first.IsRespawnChunk);
        Assert.Same(first, stage.Level.LastChunkTouched);
        // Position restarts at 0 but the counters do not: orders 0 to 11 were used before, so this
        // pillar is order 12 and the 13th of the run. Section 12 took the first ten, which leaves
        // it in section 13.
        Assert.Equal(12, first.GetChunkOrder());
        Assert.Equal(13, first.Section);
        Assert.Equal(13, m.NumChunksInRun);
    }

    [Fact]
    public void The_tutorial_pillar_is_made_apart_from_the_pool_and_ends_the_tutorial_when_it_goes()
    {
        var stage = new EndlessStage(12);
        stage.Level.DoingTutorial = true;
        var m = stage.Manager;
        var tutorial = m.SpawnChunk(true);
        Assert.Equal(ChunkType.TUTORIAL, tutorial.ChunkType);
        Assert.Equal((300f, 5f, false), (tutorial.GetWidth(), tutorial.GetHeight(), tutorial.IsMoving));
        Assert.True(tutorial.IsRespawnChunk);
        Assert.Same(tutorial, stage.Level.LastChunkTouched);
        // Still the full 15: the tutorial pillar was made separately and took none of them.
        Assert.Equal(15, m.PoolCount);

        m.DespawnChunk(tutorial);
        Assert.False(stage.Level.DoingTutorial);
        Assert.DoesNotContain(tutorial, m.Pool);
        // Destruction takes effect with the frame, so one has to pass before IsDestroyed can be
        // checked.
        stage.Pickups.Frame();
        Assert.True(tutorial.IsDestroyed);
    }

    [Fact]
    public void Hiding_the_row_hides_its_pillars_and_pickups()
    {
        // A pickup chance of 1 guarantees that GetPickup(0) below has a coin to return.
        var stage = new EndlessStage(12, new EndlessManager { m_chanceForPickup = 1f });
        stage.Manager.UpdateChunks(0f, GameMode.ENDLESS);
        var pickup = stage.Manager.GetPickup(0);
        stage.Manager.ShowChunks(false);
        Assert.All(stage.Spawned, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.False(pickup.SceneObject.ActiveSelf);
        stage.Manager.ShowChunks(true);
        Assert.All(stage.Spawned, c => Assert.True(c.SceneObject.ActiveSelf));
        Assert.True(pickup.SceneObject.ActiveSelf);
    }
}
