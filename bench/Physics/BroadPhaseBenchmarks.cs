using BenchmarkDotNet.Attributes;
using Flipside.Engine.Physics;

namespace Flipside.Bench.Physics;

/// <summary>
/// The broad phase against the all-pairs check on the same boxes. Setup throws unless both
/// find exactly the same pairs. The boxes stand still between calls, so the broad phase's
/// kept order makes its sort a single pass, as in a step where things move a little.
/// </summary>
[MemoryDiagnoser]
public class BroadPhaseBenchmarks
{
    private Aabb[] _boxes = null!;
    private bool[] _triggers = null!;
    private BroadPhase _broad = null!;

    [Params(32, 10_000)]
    public int Colliders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (_boxes, _triggers) = ColliderLayout.Make(Colliders);
        _broad = new BroadPhase();
        var swept = new PairCollector(new HashSet<(int, int)>());
        _broad.FindPairs(_boxes, _triggers, ref swept);
        var all = new PairCollector(new HashSet<(int, int)>());
        BroadPhase.AllPairs(_boxes, _triggers, ref all);
        if (!swept.Pairs.SetEquals(all.Pairs))
            throw new InvalidOperationException(
                $"broad phase found {swept.Pairs.Count} pairs, all-pairs {all.Pairs.Count}; they differ");
        if (all.Pairs.Count == 0) throw new InvalidOperationException("the layout has no pairs: nothing is measured");
        Console.WriteLine($"// {Colliders} colliders: both find the same {all.Pairs.Count} pairs");
    }

    [Benchmark(Baseline = true)]
    public long AllPairs()
    {
        var sink = new PairCounter();
        BroadPhase.AllPairs(_boxes, _triggers, ref sink);
        return sink.Checksum;
    }

    [Benchmark]
    public long SweepAndPrune()
    {
        var sink = new PairCounter();
        _broad.FindPairs(_boxes, _triggers, ref sink);
        return sink.Checksum;
    }
}
