namespace SlotGame.Logic;

/// <summary>
/// The seedable random source of the reels: xoshiro256** seeded through splitmix64. Bounded draws are unbiased
/// (multiply-shift with rejection), and nothing allocates, so a spin costs a few nanoseconds of randomness.
/// </summary>
public sealed class SlotRandom
{
    private ulong m_s0, m_s1, m_s2, m_s3;

    public SlotRandom(ulong seed) => Reseed(seed);

    /// <summary>A source seeded from the system's entropy.</summary>
    public static SlotRandom FromEntropy() => new((ulong)Random.Shared.NextInt64() ^ (ulong)Environment.TickCount64 << 17);

    public void Reseed(ulong seed)
    {
        m_s0 = SplitMix(ref seed);
        m_s1 = SplitMix(ref seed);
        m_s2 = SplitMix(ref seed);
        m_s3 = SplitMix(ref seed);
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public ulong NextUInt64()
    {
        ulong result = ulong.RotateLeft(m_s1 * 5, 7) * 9;
        ulong t = m_s1 << 17;
        m_s2 ^= m_s0;
        m_s3 ^= m_s1;
        m_s1 ^= m_s2;
        m_s0 ^= m_s3;
        m_s2 ^= t;
        m_s3 = ulong.RotateLeft(m_s3, 45);
        return result;
    }

    /// <summary>A uniform integer in [0, bound).</summary>
    public int Next(int bound)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bound);
        uint b = (uint)bound;
        ulong m = (ulong)(uint)(NextUInt64() >> 32) * b;
        if ((uint)m < b)
        {
            uint threshold = (uint)(-(int)b) % b;
            while ((uint)m < threshold) m = (ulong)(uint)(NextUInt64() >> 32) * b;
        }
        return (int)(m >> 32);
    }
}
