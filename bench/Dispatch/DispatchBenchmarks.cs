using BenchmarkDotNet.Attributes;
using Flipside.Engine.Core;

namespace Flipside.Bench.Dispatch;

/// <summary>
/// Every-frame dispatch over 10,000 behaviours against a plain loop of virtual calls over the
/// same objects in the same order. The whole frame also runs physics steps (one every sixth
/// frame at 1/300 s, calling every behaviour's physics-step callback), the after-frame
/// callbacks, routines, timers, view detection and UI, so it is reported beside the
/// dispatch alone.
/// </summary>
[MemoryDiagnoser]
public class DispatchBenchmarks
{
    private const int Behaviours = 10_000;
    private GameEngine _engine = null!;
    private List<Behaviour> _list = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(new EngineOptions { Seed = 1 });
        _engine.Build(() =>
        {
            for (int i = 0; i < Behaviours; i++) _engine.CreateObject($"o{i}").AddComponent<Counter>();
        });
        _engine.Frame(1f / 300); // starts them all
        _list = _engine.Scene.BehaviourList;
        if (_list.Count != Behaviours) throw new InvalidOperationException($"{_list.Count} behaviours, expected {Behaviours}");
        long before = Sum();
        _engine.DispatchUpdate();
        if (Sum() != before + Behaviours) throw new InvalidOperationException("dispatch did not reach every behaviour");
    }

    private long Sum()
    {
        long s = 0;
        foreach (var b in _list) s += ((Counter)b).Count;
        return s;
    }

    /// <summary>The same objects, the same order, the same work: a virtual call each.</summary>
    [Benchmark(Baseline = true)]
    public void VirtualCallLoop()
    {
        var list = _list;
        int n = list.Count;
        for (int i = 0; i < n; i++) list[i].OnUpdate();
    }

    /// <summary>The engine's every-frame phase alone (step 3 of the frame).</summary>
    [Benchmark]
    public void EngineDispatch() => _engine.DispatchUpdate();

    /// <summary>The whole frame at 1/300 s.</summary>
    [Benchmark]
    public void EngineFrame() => _engine.Frame(1f / 300);
}
