/*
 * Generates a repeatable sequence of pseudo-random numbers from a 32-bit seed. Init fills the
 * 624-word state, Twist renews all of it once every 624 outputs, and NextUInt scrambles one word
 * per call, so equal seeds give equal sequences.
 */
namespace ZUQ.ProcGen;

/// <summary>The standard MT19937 Mersenne Twister, for selectors that keep a sequence of their own.</summary>
public sealed class MTRandom
{
    const int N = 624;
    const int M = 397;
    const uint MatrixA = 0x9908b0dfu;
    const uint UpperMask = 0x80000000u;
    const uint LowerMask = 0x7fffffffu;

    readonly uint[] m_mt = new uint[N];
    int m_index = N + 1;

    public MTRandom() : this(5489u) { }

    public MTRandom(uint seed) => Init(seed);

    public MTRandom(int seed) : this(unchecked((uint)seed)) { }

    public void Init(uint seed)
    {
        m_mt[0] = seed;
        for (int i = 1; i < N; i++)
            m_mt[i] = unchecked(1812433253u * (m_mt[i - 1] ^ (m_mt[i - 1] >> 30)) + (uint)i);
        m_index = N;
    }

    /// <summary>The next 32-bit output.</summary>
    public uint NextUInt()
    {
        // Init leaves the index at N, so the first call after seeding twists before it reads a
        // word.
        if (m_index >= N)
            Twist();
        uint y = m_mt[m_index++];
        y ^= y >> 11;
        y ^= (y << 7) & 0x9d2c5680u;
        y ^= (y << 15) & 0xefc60000u;
        y ^= y >> 18;
        return y;
    }

    /// <summary>A uniform value in [0, 1], both ends included.</summary>
    public float NextFloat() => (float)(NextUInt() * (1.0 / 4294967295.0));

    void Twist()
    {
        // Works in place and in order: from i = 227 on, (i + 397) % 624 wraps round to words
        // already renewed in this pass.
        for (int i = 0; i < N; i++)
        {
            uint y = (m_mt[i] & UpperMask) | (m_mt[(i + 1) % N] & LowerMask);
            uint next = m_mt[(i + M) % N] ^ (y >> 1);
            if ((y & 1u) != 0)
                next ^= MatrixA;
            m_mt[i] = next;
        }
        m_index = 0;
    }
}
