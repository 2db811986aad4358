namespace Tilebrawl.Game.Audio;

/// <summary>
/// Xorshift noise source for synthesis. A value type with a fixed seed, so a clip is the
/// same on every run and drawing noise in an inner loop allocates nothing.
/// </summary>
internal struct SynthRandom
{
    private uint state;

    public SynthRandom(uint seed)
    {
        // Zero is a fixed point of xorshift; any other seed gives the full period.
        state = seed == 0 ? 0x9E3779B9u : seed;
    }

    public uint NextUInt()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [−1, 1).</summary>
    public float NextSigned() => NextFloat() * 2f - 1f;

    /// <summary>Uniform integer in [0, n).</summary>
    public int Next(int n) => (int)(NextFloat() * n);

    /// <summary>A stable seed from a text (FNV-1a), so a song's seed follows its title.</summary>
    public static uint SeedFrom(string text)
    {
        uint h = 2166136261u;
        foreach (char c in text)
        {
            h ^= c;
            h *= 16777619u;
        }
        return h;
    }
}
