namespace Flipside.Engine.Physics;

/// <summary>
/// Hashes pair keys <c>(idA &lt;&lt; 32) | idB</c>. The default hash of a long folds it to
/// <c>idA ^ idB</c>, which piles neighbouring pairs onto a few buckets; this mixes every bit.
/// </summary>
internal sealed class PairKeyComparer : IEqualityComparer<long>
{
    /// <summary>The one instance; it keeps no state.</summary>
    public static readonly PairKeyComparer Instance = new();

    public bool Equals(long x, long y) => x == y;

    // The finaliser of splitmix64: each input bit moves about half of the output bits.
    public int GetHashCode(long key)
    {
        ulong z = (ulong)key;
        z = (z ^ (z >> 30)) * 0xbf58476d1ce4e5b9UL;
        z = (z ^ (z >> 27)) * 0x94d049bb133111ebUL;
        z ^= z >> 31;
        return (int)z ^ (int)(z >> 32);
    }
}
