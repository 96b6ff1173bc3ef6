using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>
/// The endless row as planned, before any pillar is placed: the kinds of each section, the width,
/// gap and height bounds, the difficulty ramp and the seeded sequences.
/// </summary>
public sealed class EndlessLayoutTests
{
    /// <summary>
    /// A manager planning pillars the way <see cref="ChunkManagerEndless.SpawnChunk"/> does, each one
    /// stepping from the height of the one before.
    /// </summary>
    sealed class Planner
    {
        public readonly ChunkManagerEndless Manager = new();
        float m_lastY;
        bool m_first = true;

        public Planner(int currentSection, EndlessManager? settings = null, float maxGap = 7f) =>
            Manager.InitLayout(settings ?? new EndlessManager(), new TestWorld { difficulty = new DifficultyTesting { maxGap = maxGap } }, currentSection);

        public ChunkManagerEndless.ChunkPlan Next()
        {
            var kind = Manager.ChooseKind(m_first, m_first ? Level.PILLAR_BASE_HEIGHT : m_lastY, out float y);
            var plan = Manager.PlanChunk(kind, y, tilted: true);
            m_first = false;
            m_lastY = plan.Y;
            return plan;
        }

        public List<ChunkManagerEndless.ChunkPlan> Next(int count) => Enumerable.Range(0, count).Select(_ => Next()).ToList();
    }

    const ChunkType D = ChunkType.DEFAULT;
    const ChunkType C = ChunkType.CHECKPOINT;
    const ChunkType M10 = ChunkType.MAJOR_CHECKPOINT_10;
    const ChunkType M100 = ChunkType.MAJOR_CHECKPOINT_100;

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
        Assert.Equal(Enumerable.Range(0, kinds.Length), plans.Select(p => p.Order));
        foreach (var p in plans)
        {
            if (p.Kind is M10 or M100)
                Assert.Equal(16f, p.Width);
            if (p.Kind == C)
                Assert.InRange(p.Width, ChunkManagerBase.MIN_CHECKPOINT_SIZE, ChunkManagerBase.MAX_CHECKPOINT_SIZE);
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

        Assert.NotEqual(Width(0), Width(100));
        Assert.Equal((Width(0) + Width(100)) / 2f, Width(50), 4);
        Assert.Equal(Width(0) + (Width(100) - Width(0)) * 0.3f, Width(30), 4);
        Assert.Equal(Width(100), Width(250));

        Assert.NotEqual(Gap(0), Gap(100));
        Assert.Equal((Gap(0) + Gap(100)) / 2f, Gap(50), 4);
        Assert.Equal(Gap(100), Gap(250));
    }

    [Fact]
    public void A_peak_of_no_pillars_takes_the_hard_ranges_at_once_with_one_error_line()
    {
        float hard = new Planner(25).Manager.GetChunkWidth(D, 100, 25);
        using var log = Log.Capture();
        var manager = new Planner(25, new EndlessManager { m_peakDifficultyChunks = 0 }).Manager;
        Assert.Equal(hard, manager.GetChunkWidth(D, 0, 25));
        manager.GetChunkGap(0, 25);
        manager.GetChunkWidth(D, 5, 25);
        Assert.Equal(new[] { "ChunkManagerEndless: m_peakDifficultyChunks is 0; the pillars take the hard ranges from the start" }, log.Errors);
    }

    [Fact]
    public void The_largest_gap_comes_from_the_difficulty_record()
    {
        var narrow = new Planner(40, maxGap: 3f).Manager;
        var wide = new Planner(40, maxGap: 12f).Manager;
        var narrowGaps = Enumerable.Range(0, 200).Select(n => narrow.GetChunkGap(100 + n, 40)).ToList();
        var wideGaps = Enumerable.Range(0, 200).Select(n => wide.GetChunkGap(100 + n, 40)).ToList();
        Assert.All(narrowGaps, g => Assert.InRange(g, 1.1f, 3f));
        Assert.Contains(wideGaps, g => g > 3f);
        Assert.All(wideGaps, g => Assert.InRange(g, 1.1f, 12f));
    }

    [Fact]
    public void A_section_has_one_difficulty()
    {
        var manager = new Planner(5).Manager;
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
            Assert.Equal(D, manager.ChooseKind(false, 17f, out float high));
            Assert.Equal(D, manager.ChooseKind(false, 4f, out float low));
            afterTop.Add(high);
            afterBottom.Add(low);
        }
        Assert.All(afterTop, y => Assert.InRange(y, 15f, 17f));
        Assert.All(afterBottom, y => Assert.InRange(y, 4f, 6f));
        Assert.Contains(afterTop, y => y < 16f);
        Assert.Contains(afterBottom, y => y > 5f);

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
        Assert.NotEqual(new Planner(7).Next(12), new Planner(8).Next(12));
    }

    [Fact]
    public void The_layout_leaves_the_global_sequence_where_it_was()
    {
        EngineRandom.InitState(55);
        float expected = new[] { EngineRandom.Value, EngineRandom.Value }[1];
        EngineRandom.InitState(55);
        _ = EngineRandom.Value;
        new Planner(9).Next(25);
        Assert.Equal(expected, EngineRandom.Value);
    }
}
