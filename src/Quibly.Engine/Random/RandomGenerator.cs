using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quibly.Engine;

/// <summary>
/// The 128 bits of a random generator, copied by value. Callers keep and restore it; nothing outside
/// the generator reads its words (they are public fields only so saves can write them as records).
/// </summary>
public struct RandomGeneratorState : IEquatable<RandomGeneratorState>
{
    public uint S0;
    public uint S1;
    public uint S2;
    public uint S3;

    public readonly bool IsZero => (S0 | S1 | S2 | S3) == 0;

    public readonly bool Equals(RandomGeneratorState other) =>
        S0 == other.S0 && S1 == other.S1 && S2 == other.S2 && S3 == other.S3;
    public override readonly bool Equals(object? obj) => obj is RandomGeneratorState s && Equals(s);
    public override readonly int GetHashCode() => HashCode.Combine(S0, S1, S2, S3);
    public static bool operator ==(RandomGeneratorState a, RandomGeneratorState b) => a.Equals(b);
    public static bool operator !=(RandomGeneratorState a, RandomGeneratorState b) => !a.Equals(b);
}

/// <summary>
/// A small value-type generator (xoshiro128**) with the draws the game uses. The engine's global
/// generator is one of these; systems that must not disturb the game's sequences (particles, audio
/// variation) keep their own.
/// </summary>
public struct RandomGenerator
{
    // 2^24 - 1: a 24-bit draw divided by this reaches both 0 and 1 exactly.
    const float UnitDivisor = 16777215f;

    RandomGeneratorState m_state;

    public RandomGenerator(int seed) => m_state = StateForSeed(seed);

    public RandomGeneratorState State
    {
        readonly get => m_state;
        set => m_state = value;
    }

    public void InitState(int seed) => m_state = StateForSeed(seed);

    /// <summary>The state a seed gives: four words spread from the seed by a splitmix step each.</summary>
    public static RandomGeneratorState StateForSeed(int seed)
    {
        uint x = unchecked((uint)seed);
        var s = new RandomGeneratorState
        {
            S0 = SplitMix(ref x),
            S1 = SplitMix(ref x),
            S2 = SplitMix(ref x),
            S3 = SplitMix(ref x),
        };
        if (s.IsZero)
            s.S0 = 1; // cannot happen for any seed in practice; keeps the generator from sticking
        return s;
    }

    static uint SplitMix(ref uint x)
    {
        unchecked
        {
            x += 0x9E3779B9u;
            uint z = x;
            z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
            z = (z ^ (z >> 13)) * 0xC2B2AE35u;
            return z ^ (z >> 16);
        }
    }

    /// <summary>The next 32 random bits. An all-zero state (never seeded) is read as the state of seed 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint NextUInt()
    {
        if (m_state.IsZero)
            m_state = StateForSeed(0);
        unchecked
        {
            uint result = BitOperations.RotateLeft(m_state.S1 * 5, 7) * 9;
            uint t = m_state.S1 << 9;
            m_state.S2 ^= m_state.S0;
            m_state.S3 ^= m_state.S1;
            m_state.S1 ^= m_state.S2;
            m_state.S0 ^= m_state.S3;
            m_state.S2 ^= t;
            m_state.S3 = BitOperations.RotateLeft(m_state.S3, 11);
            return result;
        }
    }

    /// <summary>An int in [min, max); min when min is not below max.</summary>
    public int Range(int min, int max)
    {
        if (min >= max)
            return min;
        uint span = (uint)((long)max - min);
        // Multiply-shift keeps the draw to one word and the bias below 2^-32 per value.
        uint offset = (uint)(((ulong)NextUInt() * span) >> 32);
        return (int)(min + (long)offset);
    }

    /// <summary>A float in [min, max], both ends reachable; min when min is not below max.</summary>
    public float Range(float min, float max)
    {
        if (!(min < max))
            return min;
        float v = min + (max - min) * NextValue();
        return v > max ? max : v;
    }

    /// <summary>A float in [0, 1], both ends reachable.</summary>
    public float NextValue() => (NextUInt() >> 8) / UnitDivisor;
}

/// <summary>
/// The engine's one global generator. Game code draws from it directly or through seeded states that
/// swap their own state in and out. The game draws on one thread; the backing state is per thread so
/// tests running in parallel stay isolated. The platform itself never draws from it.
/// </summary>
public static class EngineRandom
{
    [ThreadStatic] static RandomGenerator t_generator;

    public static void InitState(int seed) => t_generator.InitState(seed);

    public static RandomGeneratorState State
    {
        get => t_generator.State;
        set => t_generator.State = value;
    }

    /// <summary>An int in [min, max); min when min is not below max.</summary>
    public static int Range(int min, int max) => t_generator.Range(min, max);

    /// <summary>A float in [min, max], both ends inclusive; min when min is not below max.</summary>
    public static float Range(float min, float max) => t_generator.Range(min, max);

    /// <summary>A float in [0, 1], both ends inclusive.</summary>
    public static float Value => t_generator.NextValue();
}
