using Flipside.Engine.Physics;

namespace Flipside.Bench.Physics;

/// <summary>Counts pairs and folds them into a checksum, so no pair test can be skipped.</summary>
public struct PairCounter : IPairSink
{
    private int _count;
    private long _checksum;

    public readonly int Count => _count;
    public readonly long Checksum => _checksum;

    public void Pair(int a, int b)
    {
        _count++;
        _checksum += (long)a * 40_503 + b;
    }
}
