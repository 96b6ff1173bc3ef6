/*
 * Tests two weighted random pickers. VelkoSelector holds a tree of entries whose order and chances
 * change with each pick; RegrowthSelector holds a flat list whose chances grow back when Update is
 * called. Each test class has a Build helper that adds the entries and hands over a selector, and
 * the tests then pick and read back chances, order and counts. The order of calls matters:
 * VelkoSelector gets its entries before Init and InitSession, while RegrowthSelector needs one
 * Update before anything is selectable. Where a draw could affect the result, the test seeds the
 * shared EngineRandom first.
 */
using Quibly.Engine;
using ZUQ.ProcGen;

namespace Zuq.Tests.Toolkit;

public class VelkoSelectorTests
{
    /// <summary>
    /// The label repeats the item, so a test can look an entry up with the same string it expects
    /// from a pick. A parent is given as a position in the order of adding, and -1 leaves the entry
    /// at the top level.
    /// </summary>
    static VelkoSelector.SelectionParams Entry(string item, float regrowth = 1f, int ticks = 0, int parent = -1) =>
        new() { m_item = item, m_regrowth = regrowth, m_nonSelectTicks = ticks, m_parentIndex = parent, m_label = item };

    static VelkoSelector Build(params VelkoSelector.SelectionParams[] entries)
    {
        var s = new VelkoSelector();
        foreach (var e in entries)
            s.AddSelection(e);
        s.Init();
        s.InitSession();
        return s;
    }

    /// <summary>
    /// Three seeds are used because the draw decides which entry wins; the checks are written in
    /// terms of the winner and hold either way.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void APickHalvesThePickedChanceAndMovesItBehindTheOthers(int seed)
    {
        EngineRandom.InitState(seed);
        var s = Build(Entry("a", 0.5f), Entry("b", 0.5f));
        var picked = (string)s.SelectObject()!;
        var p = s.GetSelectionTopLevel(picked)!;
        var other = s.GetSelectionTopLevel(picked == "a" ? "b" : "a")!;
        Assert.Equal(0.5f, p.CurrentChance);
        Assert.Equal(1f, other.CurrentChance);
        Assert.Same(other, s.Root.GetSelectionCurrent(0));
        Assert.Same(p, s.Root.GetSelectionCurrent(1));
        // The count leaves out the entry just picked: two were available, one was taken, so 1
        // remains. A pick with a single candidate therefore gives 0.
        Assert.Equal(1, s.GetNumValidSelections());
    }

    [Fact]
    public void AnEntryWithTwoTicksSitsOutTheNextTwoPicks()
    {
        EngineRandom.InitState(4);
        var s = Build(Entry("a", ticks: 2), Entry("b"));
        var b = s.GetSelectionTopLevel("b")!;
        s.SetMaskingFunction(_ => false);
        // Masking b by hand forces the first pick to be a, whatever the seed, so the cool-down
        // starts at a known pick.
        b.SetManualMasked(true);
        Assert.Equal("a", s.SelectObject());
        b.SetManualMasked(false);

        // a has two ticks, so picks two and three can only give b and the count is 0 each time. On
        // the fourth pick a is back; its result is random, so only the count of 1 is checked.
        Assert.Equal("b", s.SelectObject());
        Assert.Equal(0, s.GetNumValidSelections());
        Assert.Equal("b", s.SelectObject());
        Assert.Equal(0, s.GetNumValidSelections());
        s.SelectObject();
        Assert.Equal(1, s.GetNumValidSelections()); // both were available this time
    }

    [Fact]
    public void WithEverythingMaskedThePickFallsBackToTheFrontOfTheCurrentOrder()
    {
        EngineRandom.InitState(9);
        var s = Build(Entry("a"), Entry("b"));
        var first = (string)s.SelectObject()!;
        // With each entry masked there is no candidate to draw, yet SelectObject still returns an
        // item instead of null. The count of 0 is what tells a caller that the pick was a
        // fallback.
        s.SetMaskingFunction(_ => true);
        // The first pick went behind the other: position 0 now holds the other entry.
        Assert.Equal(first == "a" ? "b" : "a", s.SelectObject());
        Assert.Equal(0, s.GetNumValidSelections());
    }

    [Fact]
    public void SubGroupsArePickedFromAndAGroupWithNothingAvailableIsSkipped()
    {
        // g1 and g2 name position 0 as their parent, so they become children of "group", in the
        // order they were added.
        var s = Build(Entry("group"), Entry("g1", parent: 0), Entry("g2", parent: 0), Entry("x"));
        var group = s.GetSelectionTopLevel("group")!;
        Assert.True(group.HasSubSelections);
        Assert.Equal(3, s.GetNumSelectionsTopLevel());
        Assert.Equal("g2", group.GetSubSelection(1)!.Label);
        Assert.Equal("group", group.ToString());

        s.SetMaskingFunction(item => (string)item! == "x");
        EngineRandom.InitState(2);
        for (int i = 0; i < 6; i++)
            Assert.StartsWith("g", (string)s.SelectObject()!);

        // This mask matches the group's own item as well as both children, so the group has
        // nothing to offer and x must win each pick.
        s.SetMaskingFunction(item => ((string)item!).StartsWith('g'));
        s.InitSession();
        for (int i = 0; i < 6; i++)
            Assert.Equal("x", s.SelectObject());
        Assert.False(group.IsAvailable);
    }

    [Fact]
    public void ANodeWithoutAnItemIsNeverAvailable()
    {
        var s = Build(new VelkoSelector.SelectionParams { m_label = "empty" }, Entry("a"));
        for (int i = 0; i < 4; i++)
            Assert.Equal("a", s.SelectObject());
        // The node carries the label "empty" but no item, and its text is still "Unknown Object",
        // so a label alone does not name a node here.
        Assert.Equal("Unknown Object", s.GetSelectionTopLevel(0)!.ToString());
    }
}

public class RegrowthSelectorTests
{
    static RegrowthSelector<string> Build(RegrowthSelectionParams p, params string[] items)
    {
        var s = new RegrowthSelector<string>();
        foreach (var i in items)
            s.AddSelection(i, p);
        return s;
    }

    /// <summary>
    /// The chance is already 1 before any Update, but the entries do not count as selectable yet.
    /// SelectObject then returns the first item and leaves its chance at 1, where a real pick would
    /// drop it.
    /// </summary>
    [Fact]
    public void BeforeTheFirstUpdateNothingIsSelectableAndTheFirstItemStandsIn()
    {
        var s = Build(new RegrowthSelectionParams(), "a", "b");
        Assert.Equal(0, s.GetNumValidSelections());
        Assert.Equal("a", s.SelectObject());
        Assert.Equal(1f, s.GetSelection(0).CurrentChance); // the stand-in is not counted as picked
        s.Update();
        Assert.Equal(2, s.GetNumValidSelections());
    }

    /// <summary>
    /// A pick drops the chance to 0. Each Update then adds m_maxChance * m_regrowth, here 2 * 0.25
    /// = 0.5, and stops at the maximum, so the fifth value stays at 2.
    /// </summary>
    [Fact]
    public void APickedEntryRegrowsByItsShareEachUpdate()
    {
        EngineRandom.InitState(3);
        var s = Build(new RegrowthSelectionParams { m_maxChance = 2f, m_regrowth = 0.25f }, "a");
        s.Update();
        Assert.Equal(0, s.Select());
        var chances = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            s.Update();
            chances.Add(s.GetSelection(0).CurrentChance);
        }
        Assert.Equal(new[] { 0.5f, 1f, 1.5f, 2f, 2f }, chances);
    }

    /// <summary>
    /// Columns are the cool-down, the first Update with a chance above 0, and the first Update at
    /// which the entry is selectable. A cool-down of 3 regrows from update 3 and is selectable from
    /// 4; with 0 both happen on update 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(1, 1, 2)]
    [InlineData(2, 2, 3)]
    [InlineData(3, 3, 4)]
    public void TheCoolDownDelaysRegrowthThenSelection(int ticks, int regrowsOn, int selectableOn)
    {
        var s = Build(new RegrowthSelectionParams { m_regrowth = 0.5f, m_nonSelectTicks = ticks }, "a");
        s.Update();
        s.Select();
        for (int tick = 1; tick <= 5; tick++)
        {
            s.Update();
            var e = s.GetSelection(0);
            Assert.Equal(tick >= regrowsOn, e.CurrentChance > 0f);
            Assert.Equal(tick >= selectableOn, e.IsSelectable);
        }
    }

    [Fact]
    public void MaskedEntriesAreNotPickedAndIndicesOutsideTheListAreIgnored()
    {
        EngineRandom.InitState(11);
        var s = Build(new RegrowthSelectionParams(), "a", "b", "c");
        s.SetMaskedByIndex(0, true);
        s.SetMaskedByIndex(2, true);
        // The list has positions 0 to 2, so 3 and -1 fall just outside either end. Both calls must
        // return quietly and leave the masks on a and c alone.
        s.SetMaskedByIndex(3, false);
        s.SetMaskedByIndex(-1, false);
        for (int i = 0; i < 5; i++)
        {
            s.Update();
            Assert.Equal("b", s.SelectObject());
        }
        Assert.True(s.GetSelection(0).IsMasked);
        Assert.Null(s.GetObject(3));
    }

    [Fact]
    public void AnOwnGeneratorGivesTheSameSequenceWhateverTheGlobalDraws()
    {
        // The global seed differs between the two runs while the selector's own generator starts
        // from 42 in both. Equal sequences therefore show that the picks do not draw from
        // EngineRandom.
        List<string> Run(int globalSeed)
        {
            EngineRandom.InitState(globalSeed);
            var s = Build(new RegrowthSelectionParams { m_regrowth = 0.3f }, "a", "b", "c", "d");
            s.SetGenny(new MTRandom(42));
            var picks = new List<string>();
            for (int i = 0; i < 20; i++)
            {
                s.Update();
                picks.Add(s.SelectObject()!);
            }
            return picks;
        }
        Assert.Equal(Run(1), Run(2));
    }

    [Fact]
    public void TheTwisterMatchesTheReferenceOutput()
    {
        // Reference outputs of MT19937 for the default seed 5489.
        var mt = new MTRandom(5489u);
        Assert.Equal(3499211612u, mt.NextUInt());
        Assert.Equal(581869302u, mt.NextUInt());
        // Two numbers were drawn above and this loop draws 9997 more, so the next one is the
        // 10000th output.
        for (int i = 2; i < 9999; i++)
            mt.NextUInt();
        Assert.Equal(4123659995u, mt.NextUInt());
    }
}
