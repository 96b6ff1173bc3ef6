using Quibly.Engine;

namespace Quibly.Engine.Tests.Random;

/// <summary>
/// Checks the shared random source and the generator type: repeatable seeds, saved state, range
/// limits and separation between threads. The tests that use EngineRandom set its seed first, since
/// its state outlives a single call, and then compare sequences taken with Draw. Values too rare to
/// wait for are forced by NextGives, which computes a generator state backwards from the wanted
/// output.
/// </summary>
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
        // Moving past the seed first means the saved state is from the middle of a sequence, so
        // restoring it cannot be mistaken for seeding again.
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
        // The four slots stand for -2, -1, 0 and 1, so an unreachable value leaves its slot false.
        Assert.All(seen, Assert.True);
    }

    [Fact]
    public void IntRangeCopesWithTheWholeIntSpan()
    {
        // The span does not fit an int; an overflow would squeeze the draws into part of it.
        EngineRandom.InitState(3);
        var quarters = new int[4];
        for (int i = 0; i < 1000; i++)
        {
            int v = EngineRandom.Range(int.MinValue, int.MaxValue);
            Assert.True(v < int.MaxValue);
            // Subtracting as long gives 0 to 2^32 - 2, and the shift by 30 leaves a quarter from 0
            // to 3. For v = 0 that is 2147483648 >> 30 = 2. An even spread puts about 250 of the
            // 1000 draws in each.
            quarters[(int)(((long)v - int.MinValue) >> 30)]++;
        }
        Assert.All(quarters, n => Assert.InRange(n, 150, 350));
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

    /// <summary>A state whose next 32-bit output is <paramref name="output"/> (xoshiro128** runs backwards on its second word).</summary>
    static RandomGenerator NextGives(uint output)
    {
        static uint Inverse(uint a)
        {
            uint x = a; // Newton's step doubles the correct low bits of an odd number's inverse
            // An odd number is its own inverse in the lowest 3 bits, so the steps give 6, 12, 24,
            // 48 and more correct bits, enough for 32.
            for (int i = 0; i < 5; i++)
                x *= 2 - a * x;
            return x;
        }
        // The output is rotl(s1 * 5, 7) * 9, so this undoes the steps in reverse: divide out 9,
        // rotate back by 7, divide out 5. The divisions are products with inverses modulo 2^32.
        uint s1 = System.Numerics.BitOperations.RotateRight(output * Inverse(9), 7) * Inverse(5);
        var g = new RandomGenerator(0);
        // An output of 0 gives S1 = 0, so the other words are nonzero to keep the whole state from
        // being zero, which EngineRandom treats as seed zero.
        g.State = new RandomGeneratorState { S0 = 1, S1 = s1, S2 = 2, S3 = 3 };
        // The check draws from a second generator with the same state, so the returned one has
        // still not been advanced.
        Assert.Equal(output, new RandomGenerator { State = g.State }.NextUInt());
        return g;
    }

    [Theory]
    [InlineData(0u, 0f)]
    [InlineData(0x000000FFu, 0f)]  // the low 8 bits are dropped
    [InlineData(0xFFFFFF00u, 1f)]
    [InlineData(0xFFFFFFFFu, 1f)]
    public void BothEndsOfTheUnitValueAreReachable(uint output, float value)
    {
        var g = NextGives(output);
        Assert.Equal(value, g.NextValue());
        // NextValue used up the prepared output, so the range draw needs a newly prepared
        // generator.
        g = NextGives(output);
        Assert.Equal(value == 0f ? -1.5f : 2.5f, g.Range(-1.5f, 2.5f));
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
        // Joining first makes sure the other thread has seeded and drawn before this one goes on;
        // a shared generator would then give different numbers.
        other.Join();
        Assert.Equal(expected, Draw(5));
    }
}
