using System.Numerics;
using BenchmarkDotNet.Attributes;
using Flipside.Engine.Core;
using Flipside.Engine.Physics;

namespace Flipside.Bench.Physics;

/// <summary>
/// More colliders in one area (so contacts grow with the square of the count): the engine's
/// whole physics step, and the contact finding alone with the pair keys hashed by the
/// world's comparer against the default hash of a long.
/// </summary>
[MemoryDiagnoser]
public class FixedAreaBenchmarks
{
    // About 90,000 contacts at 5,000 colliders.
    private const float Side = 22;

    private GameEngine _engine = null!;
    private Aabb[] _boxes = null!;
    private bool[] _triggers = null!;
    private readonly BroadPhase _broad = new();
    private readonly HashSet<long> _mixed = new(PairKeyComparer.Instance);
    private readonly HashSet<long> _plain = new();
    private readonly List<Transform> _few = new();
    private float _nudge = 0.01f;

    [Params(1_000, 3_000, 5_000, 10_000)]
    public int Colliders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (_boxes, _triggers) = ColliderLayout.InArea(Colliders, Side, Side);
        _engine = new GameEngine(new EngineOptions { Seed = 1 });
        _engine.Scenes.Add("area", e =>
        {
            for (int i = 0; i < _boxes.Length; i++)
            {
                var b = _boxes[i];
                var o = e.CreateObject("box");
                o.Transform.Position = new Vector3((b.MinX + b.MaxX) / 2, (b.MinY + b.MaxY) / 2, 0);
                var c = o.AddComponent<BoxCollider2D>();
                c.Size = new Vector2(b.MaxX - b.MinX, b.MaxY - b.MinY);
                c.IsTrigger = _triggers[i];
                if (i % 50 == 0) _few.Add(o.Transform);
            }
        });
        _engine.StartScene("area");
        // Past the first step, whose contacts are all new.
        for (int i = 0; i < 3; i++) _engine.Frame(0.02f);
        var count = new PairCounter();
        _broad.FindPairs(_boxes, _triggers, ref count);
        Console.WriteLine($"// {Colliders} colliders in {Side}×{Side}: {count.Count} contacts");
    }

    /// <summary>One frame of exactly one fixed step: bodies, contacts, reports.</summary>
    [Benchmark]
    public void PhysicsStep() => _engine.Frame(0.02f);

    /// <summary>The same with one collider in fifty moved a little before each step.</summary>
    [Benchmark]
    public void PhysicsStepFewMoving()
    {
        _nudge = -_nudge;
        foreach (var t in _few) t.Position += new Vector3(_nudge, 0, 0);
        _engine.Frame(0.02f);
    }

    [Benchmark]
    public int ContactsMixedHash() => Collect(_mixed);

    [Benchmark]
    public int ContactsDefaultHash() => Collect(_plain);

    private int Collect(HashSet<long> set)
    {
        set.Clear();
        var sink = new KeySink(set);
        _broad.FindPairs(_boxes, _triggers, ref sink);
        return set.Count;
    }

    private readonly struct KeySink(HashSet<long> set) : IPairSink
    {
        public void Pair(int a, int b) => set.Add(((long)a << 32) | (uint)b);
    }
}
