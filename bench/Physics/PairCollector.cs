using Flipside.Engine.Physics;

namespace Flipside.Bench.Physics;

/// <summary>Keeps every pair, to compare the broad phase with all-pairs in setup.</summary>
public readonly struct PairCollector(HashSet<(int, int)> pairs) : IPairSink
{
    public HashSet<(int, int)> Pairs { get; } = pairs;

    public void Pair(int a, int b)
    {
        if (!Pairs.Add((a, b))) throw new InvalidOperationException($"pair ({a}, {b}) reported twice");
    }
}
