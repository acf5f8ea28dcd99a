using Flipside.Engine.Physics;

namespace Flipside.Engine.Tests.Physics;

public class PairKeyComparerTests
{
    [Fact]
    public void Neighbouring_pairs_get_distinct_hash_codes()
    {
        // Pairs among 300 neighbouring ids: the plain hash of a long gives them a few
        // hundred codes in all, which made the contact set crawl.
        var keys = new List<long>();
        for (long a = 1; a <= 300; a++)
            for (long b = a + 1; b <= 300; b++) keys.Add((a << 32) | b);
        int mixed = keys.Select(PairKeyComparer.Instance.GetHashCode).Distinct().Count();
        int plain = keys.Select(k => k.GetHashCode()).Distinct().Count();
        Assert.True(plain < keys.Count / 50, $"the fixture no longer shows the fault ({plain} codes)");
        Assert.True(mixed > keys.Count * 99 / 100, $"{mixed} codes for {keys.Count} pairs");
        Assert.True(PairKeyComparer.Instance.Equals(keys[7], keys[7]));
        Assert.False(PairKeyComparer.Instance.Equals(keys[7], keys[8]));
    }
}
