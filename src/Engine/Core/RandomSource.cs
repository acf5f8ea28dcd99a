namespace Flipside.Engine.Core;

/// <summary>A seedable uniform random source (xoshiro128**), the same sequence on every machine.</summary>
public sealed class RandomSource
{
    private uint _s0, _s1, _s2, _s3;

    public RandomSource(ulong seed) => Reseed(seed);

    /// <summary>Where the sequence stands (a run's progress notes hash it: its re-play must stand at the same place).</summary>
    public UInt128 State => new((ulong)_s0 << 32 | _s1, (ulong)_s2 << 32 | _s3);

    public void Reseed(ulong seed)
    {
        // splitmix64 spreads any seed over the four words, never all zero.
        ulong Next()
        {
            seed += 0x9E3779B97F4A7C15UL;
            ulong z = seed;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
        ulong a = Next(), b = Next();
        _s0 = (uint)a; _s1 = (uint)(a >> 32); _s2 = (uint)b; _s3 = (uint)(b >> 32);
    }

    public uint NextUInt()
    {
        uint result = uint.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = uint.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A uniform integer in the half-open range [min, max); min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        uint span = (uint)((long)maxExclusive - minInclusive);
        // Rejection keeps every value equally likely.
        uint limit = uint.MaxValue - uint.MaxValue % span;
        uint r;
        do r = NextUInt(); while (r >= limit);
        return (int)(minInclusive + r % span);
    }

    /// <summary>A uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)NextDouble() * (max - min);

    public double NextDouble() => (NextUInt() >> 8) * (1.0 / (1 << 24));
}
