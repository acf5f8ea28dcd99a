using Flipside.Engine.Physics;

namespace Flipside.Bench.Physics;

/// <summary>Counts pairs and folds them into a checksum, so no pair test can be skipped.</summary>
public struct PairCounter : IPairSink
{
    public int Count;
    public long Checksum;

    public void Pair(int a, int b)
    {
        Count++;
        Checksum += (long)a * 40_503 + b;
    }
}
