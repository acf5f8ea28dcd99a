using BenchmarkDotNet.Attributes;
using Flipside.Bench.Scenes;
using Flipside.Engine.Core;

namespace Flipside.Bench.Frame;

/// <summary>
/// Bytes allocated by one frame of the steady synthetic scene (the budget is 0). The baseline
/// calls the same scene's every-frame callbacks in a plain loop, to show what the frame costs
/// beyond the game's own work.
/// </summary>
[MemoryDiagnoser]
public class SteadyFrameBenchmarks
{
    private GameEngine _engine = null!;
    private List<Behaviour> _list = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(new EngineOptions { Seed = 1 });
        SyntheticScene.Build(_engine);
        // Well into the run: every routine, timer and contact has gone round at least once.
        for (int i = 0; i < 3000; i++) _engine.Frame(1f / 300);
        _list = _engine.Scene.BehaviourList;
    }

    [Benchmark(Baseline = true)]
    public void UpdateCallbacksOnly()
    {
        var list = _list;
        for (int i = 0; i < list.Count; i++) list[i].OnUpdate();
    }

    [Benchmark]
    public void SteadyFrame() => _engine.Frame(1f / 300);
}
