using Quibly.Engine;

namespace Quibly.Engine.Tests.Random;

public class EngineRandomTests
{
    static int[] Draw(int n)
    {
        var a = new int[n];
        for (int i = 0; i < n; i++)
            a[i] = EngineRandom.Range(0, 1000);
        return a;
    }

    [Fact]
    public void SameSeedRepeatsAndDifferentSeedsDiffer()
    {
        EngineRandom.InitState(42);
        var a = Draw(50);
        EngineRandom.InitState(42);
        var b = Draw(50);
        EngineRandom.InitState(43);
        var c = Draw(50);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void SavedStateResumesTheSequence()
    {
        EngineRandom.InitState(7);
        Draw(10);
        var saved = EngineRandom.State;
        var expected = Draw(20);
        EngineRandom.InitState(999);
        Draw(3);
        EngineRandom.State = saved;
        Assert.Equal(expected, Draw(20));
    }

    [Fact]
    public void StateWrittenAsARecordResumesTheSequenceAfterReading()
    {
        EngineRandom.InitState(2024);
        Draw(7);
        string json = Quibly.Engine.Records.ToJson(EngineRandom.State);
        var expected = Draw(20);
        EngineRandom.InitState(1);
        var read = Quibly.Engine.Records.FromJson<RandomGeneratorState>(json, out var error);
        Assert.Null(error);
        EngineRandom.State = read;
        Assert.Equal(expected, Draw(20));
    }

    [Fact]
    public void AllZeroStateActsAsSeedZero()
    {
        EngineRandom.InitState(0);
        var seeded = Draw(10);
        EngineRandom.State = default;
        Assert.Equal(seeded, Draw(10));
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    [InlineData(-3, -3)]
    public void MinNotBelowMaxReturnsMin(int min, int max)
    {
        EngineRandom.InitState(1);
        Assert.Equal(min, EngineRandom.Range(min, max));
        Assert.Equal((float)min, EngineRandom.Range((float)min, max));
    }

    [Fact]
    public void IntRangeExcludesMaxAndCoversEveryValue()
    {
        EngineRandom.InitState(3);
        var seen = new bool[4];
        for (int i = 0; i < 2000; i++)
        {
            int v = EngineRandom.Range(-2, 2);
            Assert.InRange(v, -2, 1);
            seen[v + 2] = true;
        }
        Assert.All(seen, Assert.True);
    }

    [Fact]
    public void IntRangeCopesWithTheWholeIntSpan()
    {
        EngineRandom.InitState(3);
        for (int i = 0; i < 1000; i++)
            Assert.True(EngineRandom.Range(int.MinValue, int.MaxValue) < int.MaxValue);
    }

    [Fact]
    public void FloatDrawsStayInsideTheirClosedRange()
    {
        EngineRandom.InitState(11);
        for (int i = 0; i < 5000; i++)
        {
            Assert.InRange(EngineRandom.Value, 0f, 1f);
            Assert.InRange(EngineRandom.Range(-1.5f, 2.5f), -1.5f, 2.5f);
        }
    }

    [Fact]
    public void BothEndsOfTheUnitValueAreReachable()
    {
        // The value is a 24-bit draw over 2^24 - 1, so both ends can come up; 200,000 draws come close to each.
        var g = new RandomGenerator(0);
        float min = 1f, max = 0f;
        for (int i = 0; i < 200000; i++)
        {
            float v = g.NextValue();
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        Assert.True(min < 0.0001f && max > 0.9999f);
    }

    [Fact]
    public void EachThreadHasItsOwnGenerator()
    {
        EngineRandom.InitState(5);
        var expected = Draw(5);
        EngineRandom.InitState(5);
        var other = new Thread(() =>
        {
            EngineRandom.InitState(77);
            Draw(100);
        });
        other.Start();
        other.Join();
        Assert.Equal(expected, Draw(5));
    }
}
