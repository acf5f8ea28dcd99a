using BenchmarkDotNet.Attributes;
using Flipside.Engine.Core;
using Flipside.Engine.Timing;

namespace Flipside.Bench.Routines;

/// <summary>
/// Resuming timed routines that yield <see cref="Wait.NextFrame"/> forever, against stepping
/// the same iterators by hand. One operation is one frame's resume of every routine: with
/// one routine, the Allocated column is the bytes of one resume.
/// </summary>
[MemoryDiagnoser]
public class RoutineResumeBenchmarks
{
    private GameEngine _engine = null!;
    private IEnumerator<Wait>[] _bare = null!;
    private List<Ticker> _tickers = null!;

    [Params(1, 1000)]
    public int Routines { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(new EngineOptions { Seed = 1 });
        _tickers = new List<Ticker>();
        _engine.Build(() =>
        {
            for (int i = 0; i < Routines; i++) _tickers.Add(_engine.CreateObject($"t{i}").AddComponent<Ticker>());
        });
        _engine.Frame(1f / 300);
        foreach (var t in _tickers) t.StartRoutine(t.Forever());
        // The baseline steps iterators of the same kind, owned by no engine.
        _bare = new IEnumerator<Wait>[Routines];
        for (int i = 0; i < Routines; i++) _bare[i] = new Ticker().Forever();
        if (_engine.Routines.Count != Routines) throw new InvalidOperationException("routines did not start");
        long before = _tickers.Sum(t => t.Steps);
        NextFrameResume();
        if (_tickers.Sum(t => t.Steps) != before + Routines) throw new InvalidOperationException("not every routine resumed");
    }

    /// <summary>The bare iterators: one MoveNext and Current each.</summary>
    [Benchmark(Baseline = true)]
    public Wait BareMoveNext()
    {
        Wait last = default;
        var bare = _bare;
        for (int i = 0; i < bare.Length; i++)
        {
            bare[i].MoveNext();
            last = bare[i].Current;
        }
        return last;
    }

    /// <summary>The engine's routine phase after a new frame began (the clock advances so the one-frame waits are due).</summary>
    [Benchmark]
    public void NextFrameResume()
    {
        _engine.Time.BeginFrame(1f / 300);
        _engine.Routines.Resume();
    }
}
