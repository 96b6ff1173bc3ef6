/*
 * Checks the seeded random tools: RandomState with its private sequence, RandomStateSave that
 * borrows the global generator, and the shuffles, picks, ranges and intervals built on them.
 * EngineRandom is global state, so the tests that draw from it set its seed first. To count draws,
 * several tests run a second state with the same seed beside the first and compare the next value:
 * it matches only if both have advanced equally.
 */
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.Toolkit;

public class RandomStateTests
{
    [Fact]
    public void TwoStatesWithOneSeedAgreeWhateverTheGlobalDrawsBetween()
    {
        EngineRandom.InitState(100);
        var a = new RandomState(5);
        var b = new RandomState(5);
        for (int i = 0; i < 20; i++)
        {
            int x = a.Range(0, 1000);
            // This global draw between the two would push b off course if the states shared a
            // sequence.
            EngineRandom.Range(0, 10);
            Assert.Equal(x, b.Range(0, 1000));
        }
    }

    [Fact]
    public void StateDrawsLeaveTheGlobalSequenceUntouched()
    {
        EngineRandom.InitState(8);
        // The reference pair comes from seed 8 with nothing in between. The same seed is then set
        // again and state draws are mixed in before and between the global ones.
        var expected = new[] { EngineRandom.Range(0, 1000), EngineRandom.Range(0, 1000) };
        EngineRandom.InitState(8);
        var s = new RandomState(3);
        s.Range(0, 5);
        s.Range(0f, 1f);
        _ = s.Value;
        int first = EngineRandom.Range(0, 1000);
        s.Range(0, 5);
        Assert.Equal(expected, new[] { first, EngineRandom.Range(0, 1000) });
    }

    [Fact]
    public void StateSeededWithSMatchesTheGlobalGeneratorSeededWithS()
    {
        var s = new RandomState(77);
        EngineRandom.InitState(77);
        Assert.Equal(EngineRandom.Range(0, 100000), s.Range(0, 100000));
        Assert.Equal(EngineRandom.Value, s.Value);
    }

    [Fact]
    public void UnseededStateActsAsSeedZero()
    {
        // The parameterless form must be usable without seeding and gives the same sequence as
        // seed 0.
        var unseeded = new RandomState();
        var zero = new RandomState(0);
        Assert.Equal(zero.Range(0, 1000), unseeded.Range(0, 1000));
    }

    [Fact]
    public void StateSaveSeedsTheGlobalGeneratorAndRestoresIt()
    {
        EngineRandom.InitState(1);
        EngineRandom.Range(0, 10);
        var before = EngineRandom.State;
        var expectedAfter = EngineRandom.Range(0, 1000);
        // Puts back the state from before the reference draw, so expectedAfter is exactly what the
        // next global draw must give once the save has been restored.
        EngineRandom.State = before;

        var save = new RandomStateSave(42);
        int a = EngineRandom.Range(0, 1000);
        save.RestorePrevious();
        save = new RandomStateSave(42);
        Assert.Equal(a, EngineRandom.Range(0, 1000));
        save.RestorePrevious();
        // A second restore must do no harm: the generator still stands at the saved state, and the
        // next draw is expectedAfter.
        save.RestorePrevious();
        Assert.Equal(expectedAfter, EngineRandom.Range(0, 1000));
    }

    [Fact]
    public void ShuffleOfAFrontSectionMovesOnlyItAndDrawsOncePerElement()
    {
        var s = new RandomState(9);
        var copy = new RandomState(9);
        var array = new[] { 0, 1, 2, 3, 4 };
        array.Shuffle(s, 3);
        Assert.Equal(3, array[3]);
        Assert.Equal(4, array[4]);
        Assert.Equal(new[] { 0, 1, 2 }, array.Take(3).OrderBy(x => x));
        // One draw per shuffled element, including the last, brings copy level with s. The bounds
        // may differ from those of the shuffle because only the number of draws matters here.
        for (int i = 0; i < 3; i++)
            copy.Range(0, 10);
        Assert.Equal(copy.Range(0, 1000), s.Range(0, 1000));

        var all = new List<string> { "a", "b", "c", "d", "e" };
        var s2 = new RandomState(9);
        var copy2 = new RandomState(9);
        // A count of 0 means the whole list, so five draws are expected.
        all.Shuffle(s2, 0);
        for (int i = 0; i < 5; i++)
            copy2.Range(0, 10);
        Assert.Equal(copy2.Range(0, 1000), s2.Range(0, 1000));
    }

    [Fact]
    public void PickFromAnEmptyListReturnsNullWithoutADraw()
    {
        var s = new RandomState(4);
        var copy = new RandomState(4);
        Assert.Null(new List<string>().PickRandom(s));
        Assert.Null(Array.Empty<string>().PickRandom(s));
        // A count of 0 means nothing to pick from here, even though the array holds an item; for
        // Shuffle the same 0 covers the whole list.
        Assert.Null(new[] { "x" }.PickRandom(0));
        Assert.Equal(copy.Range(0, 1000), s.Range(0, 1000));
    }

    [Fact]
    public void IntRangeDrawsIncludeBothEnds()
    {
        EngineRandom.InitState(2);
        var r = new RandomRangeInt(2, 4);
        var seen = new HashSet<int>();
        for (int i = 0; i < 300; i++)
            seen.Add(r.GetValue());
        Assert.Equal(new[] { 2, 3, 4 }, seen.OrderBy(x => x));
        // The fraction is scaled by upper minus lower and cut: 2 + 0.99 * 2 = 3.98 gives 3, so 4
        // needs a fraction of 1. Fractions outside 0 to 1 are clamped, hence 2 for -5.
        Assert.Equal(3, r.GetValue(0.99f));
        Assert.Equal(4, r.GetValue(1f));
        Assert.Equal(2, r.GetValue(-5f));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(7f, 1f)]
    public void NormaliserClampsToItsInputRange(float x, float expected)
    {
        var n = new RangeNormaliser();
        Assert.Equal(expected, n.Normalise(x));
        Assert.Equal(expected, n.GetOutput(x));
        Assert.Equal(expected, new RangeMapper().GetNormalisedInput(x));
    }

    [Fact]
    public void NormaliserReversedAndMapperOutputs()
    {
        var n = new RangeNormaliser { m_outputLower = 2, m_outputUpper = 4 };
        // Reversed output counts down from the upper end: 4 - 0.25 * 2 = 3.5.
        Assert.Equal(3.5f, n.GetOutputReversed(0.25f));
        Assert.Equal(0.75f, new RangeNormaliser().GetOutputReversed(0.25f));
        Assert.Equal(6f, n.GetOutputFromNormalised(2f)); // not clamped
        var m = new RangeMapper { m_lower = 10, m_upper = 20 };
        // The input 3 is clamped to 1 before mapping, so the output stops at the upper end, 20.
        Assert.Equal(20f, m.GetMappedOutput(3f));
    }

    [Fact]
    public void SkewedRangeDrawsStayInsideTheRange()
    {
        EngineRandom.InitState(6);
        var r = new RandomRange(1f, 3f);
        for (int i = 0; i < 500; i++)
        {
            Assert.InRange(r.GetValue(), 1f, 3f);
            Assert.InRange(r.GetValueSkewedTowardsMin(), 1f, 3f);
            Assert.InRange(r.GetValueSkewedTowardsMax(), 1f, 3f);
        }
        Assert.Equal(2f, r.GetValue(0.5f));
    }

    /// <summary>
    /// Interval n starts at 5 * n squared, giving 0, 5, 20, 45 and 80, and its end is exclusive, so
    /// 45 opens interval 3. For 999, n is 14, since 5 * 196 = 980 and 5 * 225 = 1125.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 0, 5)]
    [InlineData(12, 1, 5, 20)]
    [InlineData(30, 2, 20, 45)]
    [InlineData(45, 3, 45, 80)]
    [InlineData(999, 14, 980, 1125)]
    public void ExpandingIntervalHoldsItsValue(int x, int n, int from, int to)
    {
        Assert.Equal(n, RandomUtils.GetReverseExpandingInterval(x, 5, 2f, out var bounds));
        Assert.Equal((from, to), bounds);
    }

    [Fact]
    public void ExpandingIntervalBoundsAlwaysHoldTheValueEvenForCubes()
    {
        for (int x = 0; x < 2000; x++)
        {
            RandomUtils.GetReverseExpandingInterval(x, 1, 3f, out var b);
            // The end is exclusive, hence to - 1. Exact cubes are the edge: a cube root of 1000
            // rounded just below 10 would give 729 to 1000, which does not hold 1000.
            Assert.InRange(x, b.from, b.to - 1);
        }
    }

    [Fact]
    public void DeterministicSequenceRepeatsPerPassOrChangesEachPass()
    {
        EngineRandom.InitState(3);
        var before = EngineRandom.State;
        // Positions 0 to 9 form the first pass over ten entries and 10 to 19 the second. A pass
        // visits all ten indices once, in shuffled order.
        var pass0 = Enumerable.Range(0, 10).Select(i => RandomUtils.DeterministicSequenceGetIndex(i, 10, 5, false)).ToArray();
        var pass1 = Enumerable.Range(10, 10).Select(i => RandomUtils.DeterministicSequenceGetIndex(i, 10, 5, false)).ToArray();
        Assert.Equal(pass0, pass1);
        Assert.Equal(Enumerable.Range(0, 10), pass0.OrderBy(x => x));
        var changing0 = Enumerable.Range(0, 10).Select(i => RandomUtils.DeterministicSequenceGetIndex(i, 10, 5, true)).ToArray();
        var changing1 = Enumerable.Range(10, 10).Select(i => RandomUtils.DeterministicSequenceGetIndex(i, 10, 5, true)).ToArray();
        // The first pass is the same in both modes; the flag only alters the order from the next
        // pass on.
        Assert.Equal(pass0, changing0);
        Assert.NotEqual(changing0, changing1);
        // The helper must leave the global generator where it was, whatever it uses to shuffle.
        Assert.Equal(before, EngineRandom.State);
    }

    [Fact]
    public void IntervalTestLogsEveryValue()
    {
        using var log = Log.Capture();
        RandomUtils.TestGetReverseExpandingInterval();
        Assert.Equal(1000, log.Infos.Count());
        Assert.True(log.Contains("Value 12 Interval 1 - From 5 to 20"));
    }
}
