using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// An independent seeded sequence over the engine's global generator: each draw swaps this state
/// in, draws once, keeps the advanced state and puts the global state back, so seeded sequences
/// and the rest of the game's draws never disturb each other. Draws allocate nothing.
/// </summary>
public sealed class RandomState
{
    RandomGeneratorState m_state;

    /// <summary>All-zero until <see cref="Init"/>; draws from it act as seed 0.</summary>
    public RandomState() { }

    public RandomState(int seed) => Init(seed);

    public void Init(int seed)
    {
        var global = EngineRandom.State;
        EngineRandom.InitState(seed);
        m_state = EngineRandom.State;
        EngineRandom.State = global;
    }

    /// <summary>An int in [minInclusive, maxExclusive).</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        var global = EngineRandom.State;
        EngineRandom.State = m_state;
        int v = EngineRandom.Range(minInclusive, maxExclusive);
        m_state = EngineRandom.State;
        EngineRandom.State = global;
        return v;
    }

    /// <summary>A float in [min, max], both ends inclusive.</summary>
    public float Range(float min, float max)
    {
        var global = EngineRandom.State;
        EngineRandom.State = m_state;
        float v = EngineRandom.Range(min, max);
        m_state = EngineRandom.State;
        EngineRandom.State = global;
        return v;
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value
    {
        get
        {
            var global = EngineRandom.State;
            EngineRandom.State = m_state;
            float v = EngineRandom.Value;
            m_state = EngineRandom.State;
            EngineRandom.State = global;
            return v;
        }
    }
}

/// <summary>
/// Seeds the global generator itself for a stretch of code and later puts back what was there.
/// Restoring may be done more than once; each restores the same state.
/// </summary>
public struct RandomStateSave
{
    RandomGeneratorState m_prevState;

    public RandomStateSave(int seed)
    {
        m_prevState = EngineRandom.State;
        EngineRandom.InitState(seed);
    }

    public readonly void RestorePrevious() => EngineRandom.State = m_prevState;
}

public static class RandomUtils
{
    /// <summary>Element index mod length of a seeded permutation of 0..length-1; with
    /// <paramref name="changeEachWrap"/> each pass through the sequence is a new permutation.</summary>
    public static int DeterministicSequenceGetIndex(int index, int length, int seed, bool changeEachWrap)
    {
        var order = new int[length];
        for (int i = 0; i < length; i++)
            order[i] = i;
        if (changeEachWrap)
            seed += index / length;
        var global = EngineRandom.State;
        EngineRandom.InitState(seed);
        order.Shuffle(0);
        EngineRandom.State = global;
        return order[index % length];
    }

    /// <summary>
    /// Intervals grow as startInterval * n^exponent; returns the number n of the one holding x and
    /// its bounds (from, to).
    /// </summary>
    public static int GetReverseExpandingInterval(int x, int startInterval, float exponent, out (int from, int to) intervalBounds)
    {
        int q = x / startInterval;
        int n = (int)Math.Pow(q, 1.0 / exponent);
        // The root can land a hair under a whole number (8^(1/3) = 1.999...); step up when x is
        // already past the interval's end so the bounds always hold x.
        if ((int)(Math.Pow(n + 1, exponent) * startInterval) <= x)
            n++;
        intervalBounds = ((int)(Math.Pow(n, exponent) * startInterval), (int)(Math.Pow(n + 1, exponent) * startInterval));
        return n;
    }

    public static void TestGetReverseExpandingInterval()
    {
        for (int x = 0; x < 1000; x++)
        {
            int n = GetReverseExpandingInterval(x, 5, 2f, out var bounds);
            Log.Info("Value " + x + " Interval " + n + " - From " + bounds.from + " to " + bounds.to);
        }
    }
}

/// <summary>A float range edited in design data.</summary>
[Serializable]
public sealed class RandomRange
{
    public float min;
    public float max;

    public RandomRange() { }

    public RandomRange(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    public float Min => min;
    public float Max => max;

    public float GetValue() => EngineRandom.Range(min, max);

    public float GetValueSkewedTowardsMin()
    {
        float v = EngineRandom.Value;
        return min + v * v * (max - min);
    }

    public float GetValueSkewedTowardsMax()
    {
        float v = EngineRandom.Value;
        return min + (1f - v * v) * (max - min);
    }

    /// <summary>The value at a progress through the range; no draw.</summary>
    public float GetValue(float prog) => min + (max - min) * Math.Clamp(prog, 0f, 1f);
}

/// <summary>An int range edited in design data; draws include both ends.</summary>
[Serializable]
public sealed class RandomRangeInt
{
    public int min;
    public int max;

    public RandomRangeInt() { }

    public RandomRangeInt(int min, int max)
    {
        this.min = min;
        this.max = max;
    }

    public int Min => min;
    public int Max => max;

    public int GetValue() => EngineRandom.Range(min, max + 1);

    public int GetValue(float prog) => min + (int)(Math.Clamp(prog, 0f, 1f) * (max - min));
}

/// <summary>Maps an input range onto an output range (0 at or below the lower input, 1 at or above the upper).</summary>
[Serializable]
public sealed class RangeNormaliser
{
    public float m_inputLower;
    public float m_inputUpper = 1f;
    public float m_outputLower;
    public float m_outputUpper = 1f;

    public float InputLower => m_inputLower;
    public float InputUpper => m_inputUpper;
    public float OutputLower => m_outputLower;
    public float OutputUpper => m_outputUpper;

    public float Normalise(float x) => MathF.Max(MathF.Min(x, m_inputUpper) - m_inputLower, 0f) / (m_inputUpper - m_inputLower);

    public float GetOutput(float x) => m_outputLower + (m_outputUpper - m_outputLower) * Normalise(x);

    public float GetOutputReversed(float x) => m_outputUpper + (m_outputLower - m_outputUpper) * Normalise(x);

    public float GetOutputFromNormalised(float t) => m_outputLower + (m_outputUpper - m_outputLower) * t;
}

[Serializable]
public sealed class RangeMapper
{
    public float m_lower;
    public float m_upper = 1f;

    public float InputLower => m_lower;
    public float InputUpper => m_upper;

    public float GetNormalisedInput(float x) => MathF.Max(MathF.Min(x, m_upper) - m_lower, 0f) / (m_upper - m_lower);

    public float GetMappedOutput(float t) => m_lower + Math.Clamp(t, 0f, 1f) * (m_upper - m_lower);
}
